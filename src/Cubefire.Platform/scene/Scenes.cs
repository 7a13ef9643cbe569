namespace Cubefire.Platform.Scene;

/// <summary>A loaded scene: a name, its place in the build order and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = [];

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Place in the build order; -1 for the start-up scene and the scene of objects that survive loads.</summary>
    public int buildIndex { get; }

    public bool isLoaded { get; internal set; } = true;

    public SceneObject[] GetRootObjects() => [.. Roots.Where(r => r.IsAlive)];

    public override string ToString() => $"scene {name}";
}

/// <summary>How eagerly asynchronous loads run beside the game, from gentlest to fastest.</summary>
public enum BackgroundPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>An asynchronous scene load; yield it from a routine to wait until the scene is in.</summary>
public sealed class SceneLoadOperation : CustomWait
{
    internal readonly int BuildIndex;
    internal Task<object?>? Preparing;

    internal SceneLoadOperation(int buildIndex) => BuildIndex = buildIndex;

    /// <summary>0 to 0.9 while loading; it stays at 0.9 while activation is held back, and is 1 when done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    /// <summary>False holds the finished load at 0.9 until it is set true again.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? completed;

    public override bool KeepWaiting => !isDone;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// A World's scenes: named builders in a build order, the active scene, loads that replace it (at the end of the
/// frame they are asked for, or over several frames when asynchronous), and objects that survive loads.
/// </summary>
public sealed class SceneRegistry
{
    private sealed record Entry(string Name, Func<object?>? Prepare, Action<object?> Build);

    private readonly World _world;
    private readonly List<Entry> _buildOrder = [];
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1);
    private int? _pendingLoad;
    private SceneLoadOperation? _pendingAsync;

    internal SceneRegistry(World world)
    {
        _world = world;
        activeScene = new Scene("", -1);
    }

    public Scene activeScene { get; private set; }

    public Scene GetActiveScene() => activeScene;

    public int sceneCountInBuildSettings => _buildOrder.Count;

    public BackgroundPriority backgroundLoadingPriority { get; set; } = BackgroundPriority.Normal;

    /// <summary>Raised after a loaded scene's objects have had Awake and OnEnable, before their Start.</summary>
    public event Action<Scene>? sceneLoaded;

    /// <summary>Adds a scene at the end of the build order.</summary>
    public void Register(string name, Action build) => Add(new Entry(name, null, _ => build()));

    /// <summary>
    /// Adds a scene whose slow, object-free part (reading a map file, say) can run on a worker thread during an
    /// asynchronous load; the build step then makes the objects on the World's thread.
    /// </summary>
    public void Register<T>(string name, Func<T> prepare, Action<T> build) =>
        Add(new Entry(name, () => prepare(), data => build((T)data!)));

    private void Add(Entry entry)
    {
        if (IndexOf(entry.Name) >= 0)
            throw new InvalidOperationException($"scene {entry.Name} is registered twice");
        _buildOrder.Add(entry);
    }

    public int IndexOf(string name) => _buildOrder.FindIndex(e => e.Name == name);

    public string NameAt(int buildIndex) => _buildOrder[buildIndex].Name;

    public IReadOnlyList<string> SceneNames => [.. _buildOrder.Select(e => e.Name)];

    /// <summary>Replaces the scene at the end of this frame.</summary>
    public void LoadScene(string name) => LoadScene(Require(name));

    public void LoadScene(int buildIndex)
    {
        RequireIndex(buildIndex);
        _pendingLoad = buildIndex;
        _pendingAsync = null;
    }

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(Require(name));

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        RequireIndex(buildIndex);
        var operation = new SceneLoadOperation(buildIndex);
        var prepare = _buildOrder[buildIndex].Prepare;
        if (prepare is not null)
            operation.Preparing = Task.Run(prepare);
        _pendingAsync = operation;
        _pendingLoad = null;
        return operation;
    }

    private int Require(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
            throw new ArgumentException($"no scene named '{name}' is in the build order", nameof(name));
        return index;
    }

    private void RequireIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _buildOrder.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"no scene at build index {buildIndex}");
    }

    internal void KeepAcrossLoads(EngineObject target)
    {
        var obj = target switch
        {
            SceneObject o => o,
            Component c => c.sceneObject,
            _ => null,
        };
        if (obj is null)
            return;
        if (obj.Dormant)
        {
            Log.Error($"{obj.name} belongs to an inspected template; it lives in no scene and is not kept across loads");
            return;
        }
        var root = obj.transform.root.sceneObject;
        MoveRoot(root, _persistent);
    }

    internal void AddRoot(SceneObject obj) => MoveRoot(obj, activeScene);

    internal void ParentChanged(SceneObject obj, Scene? oldScene, bool nowRoot)
    {
        if (obj.Dormant)
            return;
        if (nowRoot)
        {
            MoveRoot(obj, oldScene ?? activeScene);
        }
        else if (obj.OwnerScene is not null)
        {
            obj.OwnerScene.Roots.Remove(obj);
            obj.OwnerScene = null;
        }
    }

    internal void RemoveRoot(SceneObject obj)
    {
        obj.OwnerScene?.Roots.Remove(obj);
        obj.OwnerScene = null;
    }

    private static void MoveRoot(SceneObject root, Scene scene)
    {
        if (ReferenceEquals(root.OwnerScene, scene))
            return;
        root.OwnerScene?.Roots.Remove(root);
        root.OwnerScene = scene;
        scene.Roots.Add(root);
    }

    /// <summary>Runs at the end of each frame: advances an asynchronous load, or performs a requested one.</summary>
    internal void EndOfFrame()
    {
        if (_pendingLoad is { } index)
        {
            _pendingLoad = null;
            Perform(index, null);
            return;
        }
        var operation = _pendingAsync;
        if (operation is null)
            return;
        var ready = operation.Preparing is null || operation.Preparing.IsCompleted;
        var step = backgroundLoadingPriority switch
        {
            BackgroundPriority.Low => 0.15f,
            BackgroundPriority.BelowNormal => 0.3f,
            BackgroundPriority.Normal => 0.45f,
            _ => 0.9f,
        };
        operation.progress = Math.Min(ready ? 0.9f : 0.85f, operation.progress + step);
        if (!ready || operation.progress < 0.9f || !operation.allowSceneActivation)
            return;
        _pendingAsync = null;
        object? prepared = null;
        if (operation.Preparing is { } preparing)
        {
            if (preparing.IsFaulted)
            {
                Log.Error(preparing.Exception!.GetBaseException(), $"Scene {NameAt(operation.BuildIndex)} could not be prepared");
                operation.Complete();
                return;
            }
            prepared = preparing.GetAwaiter().GetResult();
        }
        Perform(operation.BuildIndex, prepared, hasPrepared: operation.Preparing is not null);
        operation.Complete();
    }

    private void Perform(int buildIndex, object? prepared, bool hasPrepared = false)
    {
        var entry = _buildOrder[buildIndex];
        var old = activeScene;
        foreach (var root in old.Roots.ToArray())
            _world.DestroyNow(root);
        old.Roots.Clear();
        old.isLoaded = false;

        var scene = new Scene(entry.Name, buildIndex);
        activeScene = scene;
        _world.Lifecycle.BeginBuild();
        try
        {
            if (!hasPrepared && entry.Prepare is not null)
                prepared = entry.Prepare();
            entry.Build(prepared);
        }
        catch (Exception e)
        {
            Log.Error(e, $"Scene {entry.Name} failed to build");
        }
        finally
        {
            _world.Lifecycle.EndBuild();
        }
        Log.Info($"Scene {entry.Name} loaded");
        try
        {
            sceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Error(e, "A scene-loaded handler failed");
        }
    }
}

/// <summary>The scenes of the World running on this thread.</summary>
public static class SceneManager
{
    private static SceneRegistry Scenes => World.Current.Scenes;

    public static Scene GetActiveScene() => Scenes.activeScene;
    public static void LoadScene(string name) => Scenes.LoadScene(name);
    public static void LoadScene(int buildIndex) => Scenes.LoadScene(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(string name) => Scenes.LoadSceneAsync(name);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Scenes.LoadSceneAsync(buildIndex);
    public static int sceneCountInBuildSettings => Scenes.sceneCountInBuildSettings;

    public static BackgroundPriority backgroundLoadingPriority
    {
        get => Scenes.backgroundLoadingPriority;
        set => Scenes.backgroundLoadingPriority = value;
    }

    public static event Action<Scene> sceneLoaded
    {
        add => Scenes.sceneLoaded += value;
        remove => Scenes.sceneLoaded -= value;
    }
}
