using System.Globalization;
using Cubefire.Automation;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Server.Rooms;

namespace Cubefire.Bench.Player;

/// <summary>
/// What one remote character costs on the wire: two machines in a quick match on a room server over loopback,
/// one playing its character as a bot (and then turning all the time, the dearest case), the other counting the
/// state-stream bytes it receives at the default send rate.
/// </summary>
public sealed class CharacterQuickArea : IQuickArea
{
    private static TimeSpan Warmup => Quick.Span(4);
    private static TimeSpan Measured => Quick.Span(8);

    /// <summary>The IP and UDP headers of one datagram, and the packet header of an unreliable message.</summary>
    private const int DatagramOverhead = 20 + 8 + 1;

    public string Name => "character";

    public IEnumerable<(string Name, string Value)> Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<(string, string)>> RunAsync()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1", Log = _ => { } });
        using var player = Machine(server, "walker", bot: true);
        using var watcher = Machine(server, "watcher", bot: false);
        await Until(player, () => RoomMultiplayerMenu.instance?.Player != null);
        await Until(watcher, () => EngineObject.FindObjectsOfType<PlayerNetworkController>().Any(c => !c.playerIsOurs && c.PlayerName == "walker"));

        var figures = new List<(string, string)>();
        var roaming = await Measure(watcher);
        figures.Add(("bytes-per-remote-character-per-second", Figure(roaming.Bytes)));
        figures.Add(("bytes-per-remote-character-per-second-with-udp-headers", Figure(roaming.Bytes + roaming.Updates * DatagramOverhead)));
        figures.Add(("stream-updates-per-second", Figure(roaming.Updates)));
        figures.Add(("send-rate", Figure(RoomClient.DefaultSendRate)));

        // The dearest case: walking a circle, so position, turn and aim all change on every send.
        await player.InvokeAsync(() => Script.Parse("stance:walk").Start());
        var turning = await Measure(watcher);
        figures.Add(("bytes-per-remote-character-per-second-turning", Figure(turning.Bytes)));
        figures.Add(("bytes-per-remote-character-per-second-turning-with-udp-headers", Figure(turning.Bytes + turning.Updates * DatagramOverhead)));
        return figures;
    }

    /// <summary>Stream updates and bytes per second the watcher receives.</summary>
    private static async Task<(double Updates, double Bytes)> Measure(WorldThread watcher)
    {
        await Task.Delay(Warmup);
        var before = await watcher.InvokeAsync(() => RoomClient.Current.StreamTraffic);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.Delay(Measured);
        var after = await watcher.InvokeAsync(() => RoomClient.Current.StreamTraffic);
        var seconds = clock.Elapsed.TotalSeconds;
        return ((after.Updates - before.Updates) / seconds, (after.Bytes - before.Bytes) / seconds);
    }

    private static WorldThread Machine(RoomServer server, string name, bool bot) =>
        new(new WorldOptions { Name = name, Seed = name.GetHashCode() }, 1f / 60f, world =>
        {
            OnlineGame.Register(world);
            OnlineGame.RegisterMaps(world);
            RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{server.Port}");
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(MapCatalog.Foundry, GameModes.TDM, 40, name, bot);
        });

    private static async Task Until(WorldThread machine, Func<bool> condition)
    {
        if (!await machine.WaitUntilAsync(condition, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("the quick match did not start");
    }

    private static string Figure(double value) => value.ToString("0", CultureInfo.InvariantCulture);
}
