namespace Cubefire.Platform.Navigation;

/// <summary>
/// The walkable grid of one World and the agents on it. The grid is built on first use (or by
/// <see cref="NavMesh.Build"/>) and thrown away when a scene loads. Path searches share a budget per frame;
/// requests beyond it wait for the next frame with <see cref="NavMeshAgent.pathPending"/> set.
/// </summary>
internal sealed class NavigationSystem : IFrameSystem
{
    // Node expansions per frame (a few milliseconds); a path across a big open map takes a few thousand.
    public const int ExpansionBudget = 40_000;

    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = [];
    private readonly Queue<NavMeshAgent> _waiting = new();
    private NavMeshAgent[] _frameAgents = [];
    private bool _agentsChanged;
    private NavGrid? _grid;
    private Pathfinder? _pathfinder;

    private NavigationSystem(World world)
    {
        _world = world;
        world.Scenes.sceneLoaded += _ => Invalidate();
    }

    public static NavigationSystem Of(World world) => world.GetService(static w => new NavigationSystem(w));

    public int Order => -10;

    public NavMeshBuildSettings Settings { get; set; } = new();

    /// <summary>Bumped each time the grid is rebuilt, so agents know their node numbers are stale.</summary>
    public int Version { get; private set; }

    public NavGrid Grid
    {
        get
        {
            if (_grid is null)
                Build(Settings);
            return _grid!;
        }
    }

    public Pathfinder Pathfinder
    {
        get
        {
            _ = Grid;
            return _pathfinder!;
        }
    }

    public bool Built => _grid is not null;

    public void Build(NavMeshBuildSettings settings)
    {
        Settings = settings;
        _grid = NavGridBuilder.Build(PhysicsScene.Of(_world).SolidShapes(), settings);
        _pathfinder = new Pathfinder(_grid);
        Version++;
    }

    public void Invalidate()
    {
        _grid = null;
        _pathfinder = null;
    }

    /// <summary>Walkable floors near a point: within a step of its height, or within its reach below.</summary>
    public int NodeUnder(Vector3 feet, float reach) => Grid.NodeAt(feet, reach);

    public void Register(NavMeshAgent agent)
    {
        if (_agents.Contains(agent))
            return;
        _agents.Add(agent);
        _agentsChanged = true;
    }

    public void Unregister(NavMeshAgent agent)
    {
        _agentsChanged |= _agents.Remove(agent);
    }

    public bool WithinBudget => Pathfinder.Expanded < ExpansionBudget;

    public void Wait(NavMeshAgent agent) => _waiting.Enqueue(agent);

    public void EarlyUpdate()
    {
        if (_pathfinder is not null)
            _pathfinder.Expanded = 0;
    }

    public void AfterUpdate()
    {
        var count = _waiting.Count;
        for (var i = 0; i < count && (_pathfinder is null || WithinBudget); i++)
            _waiting.Dequeue().RunWaitingRequest();
        if (_agentsChanged)
        {
            _frameAgents = [.. _agents];
            _agentsChanged = false;
        }
        var dt = _world.Time.deltaTime;
        foreach (var agent in _frameAgents)
            if (agent.isActiveAndEnabled)
            {
                try
                {
                    agent.Step(dt, _frameAgents);
                }
                catch (Exception error)
                {
                    Log.Error(error, $"Navigation agent on {agent.name} failed");
                }
            }
    }
}
