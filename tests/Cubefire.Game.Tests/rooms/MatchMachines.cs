using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.rooms;

/// <summary>
/// One player's machine for match tests: the online game and two small test arenas, pointed at the kit's room
/// server.
/// </summary>
public sealed class MatchMachine : KitMachine
{
    public const string ArenaA = "TestArenaA";
    public const string ArenaB = "TestArenaB";

    private MatchMachine(MachineKit kit, string name, Action<World>? setup) : base(kit, name, world =>
    {
        OnlineGame.Register(world);
        AddArena(world, ArenaA);
        AddArena(world, ArenaB);
        RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{kit.Server.Port}");
        setup?.Invoke(world);
    })
    {
    }

    /// <summary>A machine that plays the quick match of that arena and mode.</summary>
    public static MatchMachine QuickMatch(MachineKit kit, string name, string map = ArenaA, string mode = GameModes.TDM, int kills = 15) =>
        new(kit, name, world =>
        {
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(map, mode, kills, name);
        });

    /// <summary>
    /// A quick-match player whose rooms keep <paramref name="fillBots"/> players with bots; the bots are machines of
    /// the kit, which <paramref name="bots"/> makes between steps.
    /// </summary>
    public static MatchMachine WithBots(MachineKit kit, string name, KitBots bots, int fillBots, int kills = 15, int skill = 2,
        string map = ArenaA, string mode = GameModes.TDM) =>
        new(kit, name, world =>
        {
            world.GetService<IBotHost>(_ => bots);
            bots.MachineSetup?.Invoke(world);
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(map, mode, kills, name, fillBots: fillBots, botSkill: skill);
        });

    /// <summary>A bot's machine, as a master asked for it.</summary>
    public static MatchMachine Bot(MachineKit kit, BotOrder order, Action<World>? setup = null) => new(kit, order.NickName, world =>
    {
        setup?.Invoke(world);
        OnlineGame.StartBot(order);
    });

    /// <summary>A machine with the online game, the test arenas and whatever else <paramref name="setup"/> adds.</summary>
    public static MatchMachine With(MachineKit kit, string name, Action<World> setup) => new(kit, name, setup);

    /// <summary>A machine in the lobby with the connection manager ready, not yet connected.</summary>
    public static MatchMachine InLobby(MachineKit kit, string name) =>
        new(kit, name, world => world.Scenes.LoadScene(SceneNames.Lobby));

    public Task<T> Run<T>(Func<T> action) => Get(action);

    public Task Run(Action action) => Do(action);

    /// <summary>The local player's property as this machine's copy has it.</summary>
    public static object? Mine(string key) => RoomClient.Current.LocalPlayer?[key];

    public static RoomMultiplayerMenu Menu => RoomMultiplayerMenu.instance ?? throw new InvalidOperationException("no match manager");

    public static bool InMatch => RoomMultiplayerMenu.instance != null && RoomClient.Current.InRoom;

    public static bool Spawned => InMatch && RoomMultiplayerMenu.instance!.Player != null;

    /// <summary>What each of <see cref="Shoot"/>'s hits takes: about a rifle's round on the head.</summary>
    public const float HitDamage = 60f;

    /// <summary>
    /// On this machine: hits the named player's copy, as this machine's weapon would, until it falls; false when
    /// there is no copy to hit. Its own machine then confirms the death, and this one is credited the kill.
    /// </summary>
    public static bool Shoot(string victim)
    {
        var copy = EngineObject.FindObjectsOfType<Players.PlayerDamage>()
            .FirstOrDefault(d => d.GetComponent<NetworkView>() is { isMine: false } view && view.owner?.NickName == victim && !d.weKilled);
        for (var i = 0; copy is not null && !copy.weKilled && i < 5; i++)
            copy.TotalDamage(HitDamage);
        return copy is { weKilled: true };
    }

    /// <summary>Whether the named player's character (this machine's copy) is out of its spawn protection.</summary>
    public static bool Unprotected(string player) => EngineObject.FindObjectsOfType<Players.PlayerNetworkController>()
        .Any(c => c.View?.owner?.NickName == player && !c.IsSpawnProtected && c.GetComponent<Players.PlayerDamage>() is { weKilled: false });

    /// <summary>A kill the way the game makes one: once the victim's spawn protection is over, the killer shoots it down.</summary>
    public static async Task ShootDead(MatchMachine killer, MatchMachine victim)
    {
        await victim.Until(() => Unprotected(victim.Name), $"{victim.Name} out of spawn protection", seconds: 15);
        await killer.Until(() => Unprotected(victim.Name), $"{killer.Name} seeing {victim.Name} out of spawn protection", seconds: 5);
        Assert.True(await killer.Run(() => Shoot(victim.Name)), $"{killer.Name} shooting {victim.Name} dead");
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

/// <summary>
/// The bot machines the masters of a kit ask for: made as kit machines at the next step, and ended once they have
/// left their room. Every machine of a test can share one.
/// </summary>
public sealed class KitBots : IBotHost
{
    private readonly MachineKit _kit;
    private readonly System.Collections.Concurrent.ConcurrentQueue<BotOrder> _orders = new();
    private readonly List<MatchMachine> _running = [];

    /// <param name="machineSetup">What every machine of the test adds (a map of its own), bots' and players' alike.</param>
    public KitBots(MachineKit kit, Action<World>? machineSetup = null)
    {
        _kit = kit;
        MachineSetup = machineSetup;
        kit.BetweenSteps += Tend;
    }

    public Action<World>? MachineSetup { get; }

    /// <summary>The bot machines running now.</summary>
    public IReadOnlyList<MatchMachine> Running => _running;

    /// <summary>Every order received, in order.</summary>
    public List<BotOrder> Orders { get; } = [];

    /// <summary>Ends every bot machine at once, as when the program that ran them closes.</summary>
    public void EndAll()
    {
        foreach (var machine in _running)
            machine.Dispose();
        _running.Clear();
    }

    public void Start(BotOrder order)
    {
        lock (Orders)
            Orders.Add(order);
        _orders.Enqueue(order);
    }

    private void Tend()
    {
        foreach (var ended in _running.Where(m => m.World.QuitRequested).ToList())
        {
            _running.Remove(ended);
            ended.Dispose();
        }
        while (_orders.TryDequeue(out var order))
            _running.Add(MatchMachine.Bot(_kit, order, MachineSetup));
    }
}
