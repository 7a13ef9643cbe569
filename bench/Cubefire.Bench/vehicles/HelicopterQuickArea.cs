/*
 * Takes two separate measurements and reports them as five named figures. The frame part builds
 * the same seeded map twice in a headless host, once empty and once with the fleet in the air, and
 * takes the median frame of each. The stream part starts a room server on loopback, joins a host
 * and then a watcher, and reads the watcher's traffic counter in three states: no helicopter, one
 * standing, one flown. The first reading is the baseline subtracted from the other two, so the
 * three must stay in that order.
 */
using System.Diagnostics;
using System.Globalization;
using Cubefire.Bench.Engine;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;
using Cubefire.Server.Rooms;

namespace Cubefire.Bench.Vehicles;

/// <summary>
/// What helicopters cost: a frame of the large map with 32 of them flying on one machine, against the same map
/// without them; and the state-stream bytes a second machine receives for one, standing and then flying.
/// </summary>
public sealed class HelicopterQuickArea : IQuickArea
{
    /// <summary>
    /// The figure names in Run carry the number 32 as plain text, so a change here needs those
    /// names changed too.
    /// </summary>
    public const int Fleet = 32;

    public string Name => "helicopters";

    public IEnumerable<(string Name, string Value)> Run()
    {
        // Both calls use the same seed, map and frame length, so the difference between the two
        // medians is put down to the helicopters.
        var alone = FrameMilliseconds(0);
        var flying = FrameMilliseconds(Fleet);
        // Run is synchronous, so it blocks here until the whole networked measurement has finished
        // or thrown.
        var (standing, flown) = StreamBytes().GetAwaiter().GetResult();
        return
        [
            ("map-frame-ms", Figure(alone, "0.000")),
            ("helicopters-32-frame-ms", Figure(flying, "0.000")),
            ("helicopters-32-extra-frame-ms", Figure(flying - alone, "0.000")),
            ("bytes-per-standing-helicopter-per-second", Figure(standing, "0")),
            ("bytes-per-flying-helicopter-per-second", Figure(flown, "0")),
        ];
    }

    /// <summary>Median frame (a sixtieth of a second, its physics steps included) with this many helicopters climbing and flying forward.</summary>
    private static double FrameMilliseconds(int count)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "helicopters", Seed = 5 }, 1f / 60f);
        var keys = new ScriptedInputSource();
        host.Run(() =>
        {
            InputSystem.Of(World.Current).Source = keys;
            HelicopterTemplate.Register(World.Current);
            MapBuilder.Build(MapCatalog.Load(MapCatalog.Riverside));
            for (var i = 0; i < count; i++)
            {
                // Lays the fleet out in rows of eight, 15 apart, each row 25 further on and 6
                // higher. For i = 9 that is column 1 of row 1: x = 8 + 15 = 23, y = 12 + 6 = 18, z
                // = 10 + 25 = 35.
                var at = new Vector3(8f + i % 8 * 15f, 12f + i / 8 * 6f, 10f + i / 8 * 25f);
                var helicopter = EngineObject.Instantiate(HelicopterTemplate.Template, at, Quaternion.Identity).GetComponent<HelicopterBehaviour>()!;
                helicopter.IsBeingDriven = true;
                // The force cycles through 12, 13 and 14, so neighbours in a row do not all climb
                // alike.
                helicopter.controller!.EngineForce = 12f + i % 3;
                helicopter.controller.IsOnGround = false;
            }
        });
        // Nothing releases W, so it stays held through the settling frames and the measured ones.
        keys.Press(KeyCode.W);
        // Sixty frames of a sixtieth are one simulated second, run before any frame counts towards
        // the median.
        host.StepFrames(60);
        return EngineQuick.MedianFrameMilliseconds(host);
    }

    /// <summary>Stream bytes a second the watcher receives for one helicopter, standing, then flown by the host.</summary>
    private static async Task<(double Standing, double Flying)> StreamBytes()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1", Log = _ => { } });
        using var host = await Join(server, "host", create: true);
        using var watcher = await Join(server, "watcher", create: false);
        // The baseline is taken with both clients already in the room, so it holds whatever the
        // stream carries without a helicopter.
        var none = await Measure(watcher);
        await host.InvokeAsync(() =>
            RoomClient.Current.InstantiateSceneObject(HelicopterTemplate.Path, new Vector3(0, 0.02f, 0), Quaternion.Identity, allowTakeover: true));
        // The object is made on the host; measuring before the watcher has its own copy would
        // count part of the empty room as standing.
        await Until(watcher, () => EngineObject.FindObjectOfType<HelicopterBehaviour>() is not null);
        var standing = await Measure(watcher);
        await host.InvokeAsync(() =>
        {
            // The state is changed on the host's copy, while the bytes are still counted at the
            // watcher.
            var helicopter = EngineObject.FindObjectOfType<HelicopterBehaviour>()!;
            helicopter.IsBeingDriven = true;
            helicopter.controller!.EngineForce = 13f;
        });
        var flying = await Measure(watcher);
        // With readings of 100, 700 and 1500 bytes a second, the results would be 600 standing and
        // 1400 flying.
        return (standing - none, flying - none);
    }

    /// <summary>
    /// Returns only once the machine is in the room. The host's call is awaited before the
    /// watcher's begins, so the room exists when the watcher asks to join it by name.
    /// </summary>
    private static async Task<WorldThread> Join(RoomServer server, string name, bool create)
    {
        var machine = new WorldThread(new WorldOptions { Name = name, Seed = name.Length }, 1f / 60f, world =>
        {
            HelicopterTemplate.Register(world);
            var floor = new SceneObject("Floor");
            // The floor is 1 thick and centred at -0.5, which puts its top at y = 0, just under
            // the helicopter's start height of 0.02.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
            var client = RoomClient.Of(world);
            client.NickName = name;
            client.Regions.Set("Bench", $"127.0.0.1:{server.Port}");
            client.ConnectToRegion("Bench", "1.0");
        });
        // Creating or joining a room has to wait for the lobby, since the connection started above
        // completes later.
        await Until(machine, () => RoomClient.Current.InLobby);
        await machine.InvokeAsync(() =>
        {
            if (create)
                RoomClient.Current.CreateRoom("helicopters");
            else
                RoomClient.Current.JoinRoom("helicopters");
        });
        await Until(machine, () => RoomClient.Current.InRoom);
        return machine;
    }

    private static async Task<double> Measure(WorldThread watcher)
    {
        // This second is left out of the figure, so that traffic from the change just made can die
        // down.
        await Task.Delay(TimeSpan.FromSeconds(1));
        var before = await watcher.InvokeAsync(() => RoomClient.Current.StreamTraffic.Bytes);
        var clock = Stopwatch.StartNew();
        await Task.Delay(Quick.Span(4));
        var after = await watcher.InvokeAsync(() => RoomClient.Current.StreamTraffic.Bytes);
        // Divides by the time that really passed, as a delay may run longer than asked.
        return (after - before) / clock.Elapsed.TotalSeconds;
    }

    private static async Task Until(WorldThread machine, Func<bool> condition)
    {
        // WaitUntilAsync reports a timeout as false; throwing here stops the run before it can
        // measure a half-built room.
        if (!await machine.WaitUntilAsync(condition, TimeSpan.FromSeconds(20)))
            throw new TimeoutException("the helicopter room did not come together");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine.
    /// </summary>
    private static string Figure(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}
