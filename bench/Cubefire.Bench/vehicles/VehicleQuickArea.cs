/*
 * Measures vehicle traffic as the difference between three readings of one receiver's stream
 * counter. RunAsync starts a loopback server, brings the driver into a match, then the watcher,
 * and waits until both see the same number of vehicles. It reads the standing traffic, has the
 * driver board a jeep and hold fixed controls, reads again, then removes the vehicles for a
 * baseline. Every change is made in the driver's world and every reading in the watcher's, each
 * through InvokeAsync.
 */
using System.Globalization;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Vehicles;
using Cubefire.Server.Rooms;

namespace Cubefire.Bench.Vehicles;

/// <summary>
/// What remote vehicles cost on the wire: two machines on the large map, the master with the map's vehicles,
/// the other counting the state-stream bytes it receives, first with every vehicle standing, then with the
/// master driving a jeep in circles, then with no vehicles at all.
/// </summary>
public sealed class VehicleQuickArea : IQuickArea
{
    private static TimeSpan Warmup => Quick.Span(2);
    private static TimeSpan Measured => Quick.Span(5);

    public string Name => "vehicles";

    public IEnumerable<(string Name, string Value)> Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<(string, string)>> RunAsync()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1", Log = _ => { } });
        using var driver = Machine(server, "driver");
        // The driver has to be in the match with its vehicles out before the watcher starts, so
        // that it is the one holding the room.
        await Until(driver, () => RoomMultiplayerMenu.instance?.Player != null && EngineObject.FindObjectsOfType<VehicleBase>().Length > 0);
        using var watcher = Machine(server, "watcher");
        // The wait above passed only with at least one vehicle present, and this count later
        // divides the standing traffic.
        var count = await driver.InvokeAsync(() => EngineObject.FindObjectsOfType<VehicleBase>().Length);
        // Asks for the same number and not just any vehicles, because a watcher still missing some
        // would make the standing figure too low.
        await Until(watcher, () => RoomMultiplayerMenu.instance?.Player != null && EngineObject.FindObjectsOfType<VehicleBase>().Length == count);

        var standing = await Measure(watcher);
        await driver.InvokeAsync(() =>
        {
            // First throws when no vehicle carries the jeep's name, so the map must have one.
            var jeep = EngineObject.FindObjectsOfType<VehicleBehaviour>().First(v => v.name == VehicleTemplates.Jeep);
            VehicleDetector.instance!.Board(jeep);
        });
        // Boarding takes the controls away for a moment; the throttle goes on once the driver has them.
        await Until(driver, () => EngineObject.FindObjectsOfType<VehicleBehaviour>().First(v => v.name == VehicleTemplates.Jeep) is { IsBeingDriven: true, controller.canControl: true });
        await Task.Delay(500);
        await driver.InvokeAsync(() =>
        {
            var car = EngineObject.FindObjectsOfType<VehicleBehaviour>().First(v => v.name == VehicleTemplates.Jeep).controller!;
            // The outside control flag is set along with the inputs; gas and steering then stay
            // constant, which keeps the jeep turning in a circle through the whole reading.
            car.externalController = true;
            car.gasInput = 0.6f;
            car.steerInput = 0.5f;
        });
        var driving = await Measure(watcher);
        await driver.InvokeAsync(() =>
        {
            // The handler and the spawners are stopped before the vehicles go, so that they do not
            // put new ones out during the baseline reading.
            EngineObject.Destroy(VehicleHandler.instance!.sceneObject);
            foreach (var spawner in EngineObject.FindObjectsOfType<VehicleSpawn>())
                spawner.enabled = false;
            // Removal goes through the room client, not the local engine call, because the
            // watcher's copies have to disappear as well.
            foreach (var vehicle in EngineObject.FindObjectsOfType<VehicleBase>())
                RoomClient.Current.Destroy(vehicle.sceneObject);
        });
        var none = await Measure(watcher);

        // With 10 vehicles and readings of 1200 standing, 1500 driving and 200 with none, idle is
        // (1200 - 200) / 10 = 100. The driven jeep is then 100 + 1500 - 1200 = 400: its own
        // standing share plus what driving added.
        var idle = (standing - none) / count;
        return
        [
            ("vehicles-on-the-map", Figure(count)),
            ("bytes-per-standing-vehicle-per-second", Figure(idle)),
            ("bytes-per-driven-jeep-per-second", Figure(idle + driving - standing)),
            ("bytes-per-second-with-no-vehicles", Figure(none)),
        ];
    }

    /// <summary>State-stream bytes per second the watcher receives.</summary>
    private static async Task<double> Measure(WorldThread watcher)
    {
        // Traffic caused by the preceding step falls into this pause and is not counted.
        await Task.Delay(Warmup);
        var before = await watcher.InvokeAsync(() => RoomClient.Current.StreamTraffic.Bytes);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.Delay(Measured);
        var after = await watcher.InvokeAsync(() => RoomClient.Current.StreamTraffic.Bytes);
        return (after - before) / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Returns without waiting for the match, so callers must use Until before they touch the
    /// player or the vehicles.
    /// </summary>
    private static WorldThread Machine(RoomServer server, string name) =>
        new(new WorldOptions { Name = name, Seed = name.GetHashCode() }, 1f / 60f, world =>
        {
            OnlineGame.Register(world);
            OnlineGame.RegisterMaps(world);
            // Whichever region the quick match picks, it reaches the local server.
            RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{server.Port}");
            world.Scenes.LoadScene(SceneNames.Lobby);
            // Both machines ask for the same map and mode, which is what brings them into one
            // room.
            OnlineGame.StartQuickMatch(MapCatalog.Riverside, GameModes.TDM, 40, name);
        });

    private static async Task Until(WorldThread machine, Func<bool> condition)
    {
        if (!await machine.WaitUntilAsync(condition, TimeSpan.FromSeconds(30)))
            throw new TimeoutException("the quick match did not start");
    }

    private static string Figure(double value) => value.ToString("0", CultureInfo.InvariantCulture);
}
