/*
 * Loads a co-op match with one full wave and measures it from both ends at once. RunAsync starts
 * the server, brings in the master and lifts its enemy limit, then brings in the second client,
 * and waits until each side counts all the enemies. After a warm-up it samples the second client's
 * byte counters around a fixed window, while a frame timer records on the master. The timer object
 * is shared between this method and the master's world, so its flag and frames are touched only
 * through calls run on that world.
 */
using System.Globalization;
using Cubefire.Bench.Match;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Waves;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Waves;
using Cubefire.Server.Rooms;

namespace Cubefire.Bench.Waves;

/// <summary>
/// Forty live enemies on the co-op map: a master client and one other client in a "Survival" quick match on a
/// room server over loopback, one wave of 40 walkers, runners and riflemen all let in at once, both players
/// standing in the courtyard and never falling. Figures: the master's whole frame (navigation, targeting,
/// bursts, streams) while all 40 are alive, and what the other client receives per second meanwhile.
/// </summary>
public static class WavesFigures
{
    /// <summary>
    /// The wave text in Machine spells out 20 + 10 + 10 and the figure names say 40, so all of them
    /// have to change together.
    /// </summary>
    private const int Enemies = 40;
    private static TimeSpan Warmup => Quick.Span(3);
    private static TimeSpan Measured => Quick.Span(8);

    public static IEnumerable<(string Name, string Value)> Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<(string, string)>> RunAsync()
    {
        // The console switch is shared state outside this run; the finally block puts the old
        // value back even when a wait times out.
        var toConsole = Log.ToConsole;
        Log.ToConsole = false;
        try
        {
            using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1", Log = _ => { } });
            var timer = new BenchPlayer.FrameTimer();
            using var master = Machine(server, "horde-master", timer);
            await Until(master, () => RoomMultiplayerMenu.instance?.Player != null && MultiplayerWaveManager.instance != null);
            // Done before the second client joins, so the master's limit is already lifted while
            // the wave fills up.
            await master.InvokeAsync(() => Settle(lift: true));
            using var other = Machine(server, "horde-watcher", null);
            await Until(other, () => RoomMultiplayerMenu.instance?.Player != null && MultiplayerWaveManager.instance != null);
            await other.InvokeAsync(() => Settle(lift: false));
            // Gets 30 seconds where the other waits get 20, since the enemies have to arrive as
            // well.
            await Until(master, () => MultiplayerWaveManager.instance!.aiAlive.Count >= Enemies, seconds: 30);
            // The second client keeps its own count of the living; without this wait its window
            // could open while enemies are still appearing there.
            await Until(other, () => WaveZombieSpectatorManager.instance!.Alive.Count() >= Enemies);
            await Task.Delay(Warmup);

            // Both counters are read in one call, so they belong to the same moment.
            var before = await other.InvokeAsync(() => (RoomClient.Current.BytesReceived, RoomClient.Current.StreamTraffic.Bytes));
            await master.InvokeAsync(() => timer.Measuring = true);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            await Task.Delay(Measured);
            await master.InvokeAsync(() => timer.Measuring = false);
            var after = await other.InvokeAsync(() => (RoomClient.Current.BytesReceived, RoomClient.Current.StreamTraffic.Bytes));
            // Read after the second sample, so the time covers the whole span over which the bytes
            // were counted.
            var seconds = clock.Elapsed.TotalSeconds;
            // Reported beside the costs to show whether the full load lasted until the end of the
            // window.
            var alive = await master.InvokeAsync(() => MultiplayerWaveManager.instance!.aiAlive.Count);
            // The frames are copied on the master's thread and sorted here; the percentile below
            // relies on the ascending order.
            var frames = (await master.InvokeAsync(() => timer.Frames.ToArray())).Order().ToArray();
            return
            [
                ("enemies-40-master-frame-ms", F(frames.Average())),
                ("enemies-40-master-frame-ms-p99", F(frames[(int)((frames.Length - 1) * 0.99)])),
                ("enemies-40-master-frames", frames.Length.ToString(CultureInfo.InvariantCulture)),
                ("enemies-alive-at-end", alive.ToString(CultureInfo.InvariantCulture)),
                ("bytes-in-per-client-per-second-40-enemies", F((after.BytesReceived - before.BytesReceived) / seconds)),
                ("stream-bytes-in-per-client-per-second-40-enemies", F((after.Bytes - before.Bytes) / seconds)),
            ];
        }
        finally
        {
            Log.ToConsole = toConsole;
        }
    }

    /// <summary>A player who stands and takes it, and on the master the cap lifted so all 40 come at once.</summary>
    private static void Settle(bool lift)
    {
        // Both callers have waited for the player and the wave manager, so neither is null here.
        var me = RoomMultiplayerMenu.instance!.Player!;
        // Far more health than the enemies can take off during the run, so the player stays up as
        // a target.
        me.GetComponent<PlayerDamage>()!.currentHp = 1e9f;
        var manager = MultiplayerWaveManager.instance!;
        manager.timeBetweenWaves = 1;
        // Only the master's limit is raised; the second client's manager keeps its own.
        if (lift)
            manager.maxAILimit = Enemies;
    }

    private static WorldThread Machine(RoomServer server, string name, BenchPlayer.FrameTimer? timer) =>
        new(new WorldOptions { Name = name, Seed = name.GetHashCode() }, 1f / 60f, world =>
        {
            OnlineGame.Register(world);
            OnlineGame.RegisterMaps(world);
            // The waves are registered before the quick match starts, so the match finds this
            // single wave for the map.
            WaveCatalog.Register(world, MapCatalog.Outpost,
                $$"""[{"msg":"The horde","ai":[{"folders":"Walkers","numberToSpawn":20},{"folders":"Runners","numberToSpawn":10},{"folders":"Gunners","numberToSpawn":10}]}]""");
            // This gives 20, and Settle later sets the master's wave manager to the full 40.
            ConnectMenuMaxAi.Ensure().maxAi = Enemies / 2;
            // The second client passes null and runs without the timer, so only the master's
            // frames are recorded.
            if (timer is not null)
            {
                world.AddSystem(timer);
                world.AddSystem(timer.End);
            }
            RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{server.Port}");
            world.Scenes.LoadScene(SceneNames.Lobby);
            OnlineGame.StartQuickMatch(MapCatalog.Outpost, GameModes.Survival, 40, name);
        });

    private static async Task Until(WorldThread machine, Func<bool> condition, int seconds = 20)
    {
        if (!await machine.WaitUntilAsync(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("the co-op match did not get going");
    }

    /// <summary>
    /// Two decimals, with a dot whatever the machine's culture.
    /// </summary>
    private static string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
