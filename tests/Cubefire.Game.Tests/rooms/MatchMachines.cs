using Cubefire.Game.Rooms;
using Cubefire.Server.Rooms;

namespace Cubefire.Game.Tests.rooms;

/// <summary>
/// One player's machine for match tests: a World on its own thread with the online game and two small test
/// arenas, pointed at a room server on loopback, with the lines it logged.
/// </summary>
public sealed class MatchMachine : IDisposable
{
    public const string ArenaA = "TestArenaA";
    public const string ArenaB = "TestArenaB";

    private readonly List<string> _lines = [];

    private MatchMachine(string name, RoomServer server, Action<World>? setup)
    {
        Name = name;
        Log.LineWritten += Capture;
        Thread = new WorldThread(new WorldOptions { Name = name, Seed = name.GetHashCode() }, 1f / 120f, world =>
        {
            OnlineGame.Register(world);
            AddArena(world, ArenaA);
            AddArena(world, ArenaB);
            RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{server.Port}");
            setup?.Invoke(world);
        });
    }

    public string Name { get; }
    public WorldThread Thread { get; }

    /// <summary>A machine that plays the quick match of that arena and mode.</summary>
    public static MatchMachine QuickMatch(RoomServer server, string name, string map = ArenaA, string mode = GameModes.TDM, int kills = 15) =>
        new(name, server, world =>
        {
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(map, mode, kills, name);
        });

    /// <summary>A machine with the online game, the test arenas and whatever else <paramref name="setup"/> adds.</summary>
    public static MatchMachine With(RoomServer server, string name, Action<World> setup) => new(name, server, setup);

    /// <summary>A machine in the lobby with the connection manager ready, not yet connected.</summary>
    public static MatchMachine InLobby(RoomServer server, string name) =>
        new(name, server, world => world.Scenes.LoadScene(SceneNames.Lobby));

    public Task<T> Run<T>(Func<T> action) => Thread.InvokeAsync(action);

    public Task Run(Action action) => Thread.InvokeAsync(action);

    public async Task Until(Func<bool> condition, string what, int seconds = 20)
    {
        if (!await Thread.WaitUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{Name}: {what} did not happen within {seconds} s; it logged:\n{string.Join("\n", Lines())}");
    }

    public List<string> Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    public bool Logged(string line) => Lines().Contains(line);

    public int Count(string line) => Lines().Count(l => l == line);

    /// <summary>The local player's property as this machine's copy has it.</summary>
    public static object? Mine(string key) => RoomClient.Current.LocalPlayer?[key];

    public static RoomMultiplayerMenu Menu => RoomMultiplayerMenu.instance ?? throw new InvalidOperationException("no match manager");

    public static bool InMatch => RoomMultiplayerMenu.instance != null && RoomClient.Current.InRoom;

    public static bool Spawned => InMatch && RoomMultiplayerMenu.instance!.Player != null;

    private void Capture(LogLine line)
    {
        if (line.Source != Name)
            return;
        lock (_lines)
            _lines.Add(line.Text);
    }

    public void Dispose()
    {
        Thread.Dispose();
        Log.LineWritten -= Capture;
    }

    /// <summary>A flat 40 x 40 floor with three spawn points per team at either end.</summary>
    private static void AddArena(World world, string name)
    {
        var map = new AllMaps { mapName = name, modes = [.. GameModes.Online] };
        OnlineGame.AddMap(world, map, () =>
        {
            var floor = new SceneObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
            var camera = new SceneObject("RoomCamera");
            camera.AddComponent<Camera>();
            List<Transform> Points(string team, float z) =>
                [.. Enumerable.Range(0, 3).Select(i =>
                {
                    var point = new SceneObject($"{team} spawn {i}");
                    point.transform.position = new Vector3(i * 3 - 3, 0.1f, z);
                    return point.transform;
                })];
            return new MatchScene.Setup(name, Points("team1", -15), Points("team2", 15), camera);
        });
    }
}
