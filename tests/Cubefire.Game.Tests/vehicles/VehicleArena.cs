using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Vehicles;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>
/// A room server and quick-match machines in a flat arena with one jeep spawner in the middle, each machine
/// spawned, rid of its spawn protection and seeing the others. The master client is the first machine.
/// </summary>
internal sealed class VehicleArena : IDisposable
{
    public const string Map = "VehicleArena";

    /// <summary>Where the jeep spawner stands; the jeep faces +z.</summary>
    public static readonly Vector3 JeepSpot = new(0f, 1.2f, 0f);

    private readonly List<MatchMachine> _machines = [];
    private readonly Dictionary<MatchMachine, ScriptedInputSource> _inputs = [];

    /// <summary>Presses a key once on a machine, on its own thread.</summary>
    public Task Tap(MatchMachine machine, KeyCode key) => machine.Run(() => Press(machine, key));

    /// <summary>Presses a key once; call it on the machine's thread.</summary>
    public void Press(MatchMachine machine, KeyCode key) => _inputs[machine].Tap(key);

    /// <summary>Holds a key (or a mouse button) down for some frames; call it on the machine's thread.</summary>
    public void Hold(MatchMachine machine, KeyCode key, int frames) => _inputs[machine].Hold(key, frames);

    public MatchMachine this[int index] => _machines[index];

    // Hits of the tests' own sizes, not a weapon's.
    public MachineKit Kit { get; } = new(MachineKit.WithoutRuleChecks);

    public static async Task<VehicleArena> Start(params string[] names)
    {
        var arena = new VehicleArena();
        foreach (var name in names)
            await arena.Join(name);
        return arena;
    }

    /// <summary>Another machine joins the match and sees everyone there.</summary>
    public async Task<MatchMachine> Join(string name)
    {
        var input = new ScriptedInputSource();
        var machine = MatchMachine.With(Kit, name, world =>
        {
            InputSystem.Of(world).Source = input;
            OnlineGame.AddMap(world, new AllMaps { mapName = Map, modes = [.. GameModes.Online] }, Build);
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(Map, GameModes.TDM, 15, name);
        });
        _machines.Add(machine);
        _inputs[machine] = input;
        await machine.Until(() => Spawned && Jeep != null, $"{name} spawning and seeing the jeep");
        await machine.Run(() => Me.GetComponent<PlayerNetworkController>()!.SpawnProtectionTimer = 0);
        foreach (var other in _machines.Where(m => m != machine && Kit.Machines.Contains(m)))
        {
            await other.Until(() => CopyOf(name) is { IsSpawnProtected: false }, $"{other.Name} seeing {name}");
            await machine.Until(() => CopyOf(other.Name) is { IsSpawnProtected: false }, $"{name} seeing {other.Name}");
        }
        return machine;
    }

    /// <summary>The arena with a walkable grid over its floor, for bots that walk its paths.</summary>
    internal static MatchScene.Setup BuildWalkable()
    {
        var setup = Build();
        var world = World.Current;
        var settings = NavMesh.settings;
        void BuildWhenLoaded(Scene loaded)
        {
            world.Scenes.sceneLoaded -= BuildWhenLoaded;
            NavMesh.Build(settings);
        }
        world.Scenes.sceneLoaded += BuildWhenLoaded;
        return setup;
    }

    private static MatchScene.Setup Build()
    {
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(120, 1, 120);
        var camera = new SceneObject("RoomCamera");
        camera.AddComponent<Camera>();
        var handler = VehicleScene.AddToMatch();
        var spot = new SceneObject("JeepSpawner");
        spot.transform.position = JeepSpot;
        VehicleScene.AddSpawner(handler, spot.transform, VehicleTemplates.Jeep, 0);
        List<Transform> Points(string team, float x) =>
            [.. Enumerable.Range(0, 3).Select(i =>
            {
                var point = new SceneObject($"{team} spawn {i}");
                point.transform.position = new Vector3(x, 0.1f, i * 3 - 3);
                return point.transform;
            })];
        return new MatchScene.Setup(Map, Points("team1", -20), Points("team2", 20), camera);
    }

    /// <summary>The local character.</summary>
    public static SceneObject Me => Menu.Player!;

    public static PlayerNetworkController MyController => Me.GetComponent<PlayerNetworkController>()!;

    public static PlayerNetworkController? CopyOf(string name) =>
        EngineObject.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(c => !c.playerIsOurs && c.name == name);

    /// <summary>This machine's copy of the spawner's jeep.</summary>
    public static VehicleBehaviour? Jeep => EngineObject.FindObjectsOfType<VehicleBehaviour>().FirstOrDefault(v => v.name == VehicleTemplates.Jeep);

    public static VehicleDetector Detector => VehicleDetector.instance!;

    public static bool Driving => VehicleDetector.instance is { mode: CameraMode.VehicleChase };

    /// <summary>Stands the local character at <paramref name="from"/> and turns its eyes on <paramref name="target"/>.</summary>
    public static void LookAt(Vector3 from, Vector3 target)
    {
        var body = Me.GetComponent<CharacterController>()!;
        body.enabled = false;
        Me.transform.position = from;
        body.enabled = true;
        var eye = Camera.main!.transform.position;
        var flat = new Vector3(target.X - eye.X, 0f, target.Z - eye.Z);
        Me.transform.rotation = Rotation.LookRotation(Vector3.Normalize(flat));
        var down = MathF.Atan2(eye.Y - target.Y, flat.Length()) * 180f / MathF.PI;
        foreach (var look in Me.GetComponentsInChildren<FPSMouseLook>())
            if (look.axes == 2)
                look.rotationY = -down;
    }

    /// <summary>Boards the jeep as the E key does, from wherever the player stands.</summary>
    public static void BoardJeep() => Detector.Board(Jeep!);

    public void Dispose() => Kit.Dispose();
}
