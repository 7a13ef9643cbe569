using static Cubefire.TestKit.MachineKit;
using Cubefire.Platform.Tests.net;

namespace Cubefire.Platform.Tests.vehicles;

/// <summary>A car as the room service carries it between machines, through a real server on loopback.</summary>
public class VehicleNetworkTests
{
    private const int Timeout = 60_000;
    private const string CarPath = "Vehicles/NetCar";

    /// <summary>
    /// Looked up on each use, not stored, because the current client depends on the machine whose
    /// call is running.
    /// </summary>
    private static RoomClient Client => RoomClient.Current;

    /// <summary>What a networked vehicle's game code does with the skid marks the owner sends.</summary>
    private sealed class SkidMarkReceiver : Component
    {
        public readonly List<(string Wheel, int LastIndex, int Ground, double At)> Calls = [];

        /// <summary>
        /// Records the call, then lays the mark on the wheel with the same name on this copy. The
        /// sender's lastIndex is passed on unchanged; the wheel continues its own strip and does
        /// not look it up in the local ring.
        /// </summary>
        [Rpc]
        private void AddSkidMark(Vector3 position, Vector3 normal, float sensitivity, int lastIndex, int groundIndex, string wheelName)
        {
            Calls.Add((wheelName, lastIndex, groundIndex, Time.realtimeSinceStartup));
            foreach (var wheel in GetComponentsInChildren<WheelCollider>())
                if (wheel.name == wheelName)
                    wheel.AddSkidMark(position, normal, sensitivity, lastIndex, groundIndex);
        }
    }

    /// <summary>
    /// Has to run on each machine before the car is instantiated, since the others build their copy
    /// from their own template. The folder and template name together must match CarPath.
    /// </summary>
    private static void Register(World world) => world.Resources.Register("Vehicles", new Template("NetCar", () =>
    {
        var car = VehicleBuilder.Car("NetCar", Vector3.Zero, Quaternion.Identity, new CarDesign { Visuals = false });
        car.externalController = true;
        car.sceneObject.AddComponent<NetworkView>();
        car.sceneObject.AddComponent<SkidMarkReceiver>();
        return car.sceneObject;
    }));

    /// <summary>
    /// Null until the car has arrived on the machine. Each test spawns a single car, so the search
    /// cannot pick a wrong one.
    /// </summary>
    private static CarController? Car() => EngineObject.FindObjectOfType<CarController>();

    [Fact(Timeout = Timeout)]
    public async Task A_sliding_cars_owner_sends_its_skid_marks_to_the_others_a_few_a_second()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        foreach (var machine in new[] { a, b })
            await machine.Do(() => Register(World.Current));
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await a.Do(() =>
        {
            var ground = new SceneObject("ground").AddComponent<BoxCollider>();
            ground.size = new Vector3(2000, 1, 2000);
            ground.transform.position = new Vector3(0, -0.5f, 0);
            Client.Instantiate(CarPath, new Vector3(0, 0.75f, 0), Quaternion.Identity);
        });
        await b.Until(() => Car() is not null);
        // Bob's copy stays where it is told, as a game's copy does.
        await b.Do(() => Car()!.body!.constraints = RigidbodyConstraints.FreezeAll);
        await a.Until(() => Car()!.body!.IsSleeping() || Car()!.AllWheelColliders.All(w => w.isGrounded));
        await a.Do(() =>
        {
            var car = Car()!;
            car.body!.velocity = new Vector3(0, 0, 22f);
            car.handbrakeInput = 1f;
            car.steerInput = 0.5f;
        });
        await b.Until(() => Car()!.GetComponent<SkidMarkReceiver>()!.Calls.Count >= 12, seconds: 15);
        await a.Do(() => Car()!.handbrakeInput = 0f);
        var calls = await b.Get(() => Car()!.GetComponent<SkidMarkReceiver>()!.Calls.ToList());

        Assert.All(calls, c => Assert.Contains(c.Wheel, new[] { "RearLeftWheel", "RearRightWheel", "FrontLeftWheel", "FrontRightWheel" }));
        foreach (var wheel in calls.GroupBy(c => c.Wheel))
        {
            var list = wheel.ToList();
            Assert.Equal(-1, list[0].LastIndex);
            // One strip per slide: after its first mark, each call continues it.
            Assert.True(list.Skip(1).Count(c => c.LastIndex < 0) <= 1, $"{wheel.Key} starts new strips all the time");
            var span = list[^1].At - list[0].At;
            if (list.Count > 3)
                Assert.True(list.Count / span < 15, $"{wheel.Key}: {list.Count} calls in {span:0.00} s");
        }
        Assert.True(await b.Get(() => SkidMarks.Of(World.Current).count) > 0, "the copy laid no marks from the calls");
        Assert.Empty(await a.Get(() => Car()!.GetComponent<SkidMarkReceiver>()!.Calls.ToList()));
    }

    [Fact(Timeout = Timeout)]
    public async Task Two_machines_asking_for_the_same_vehicle_at_once_end_up_agreeing_on_one_owner()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        using var c = await Machine.ConnectAsync(kit, "carol");
        foreach (var machine in new[] { a, b, c })
            await machine.Do(() => Register(World.Current));
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await c.JoinAsync("R");
        await a.Do(() => Client.InstantiateSceneObject(CarPath, new Vector3(0, 0.75f, 0), Quaternion.Identity, allowTakeover: true));
        foreach (var machine in new[] { b, c })
            await machine.Until(() => Car() is not null);

        static NetworkView View() => Car()!.GetComponent<NetworkView>()!;
        await Task.WhenAll(b.Do(() => View().RequestOwnership()), c.Do(() => View().RequestOwnership()));
        // Whoever asked last wins; once the answers have come, every machine names the same owner.
        int[] owners = [];
        for (var i = 0; i < 50; i++)
        {
            owners = [await a.Get(() => View().ownerId), await b.Get(() => View().ownerId), await c.Get(() => View().ownerId)];
            if (owners.Distinct().Count() == 1 && owners[0] != 0)
                break;
            await kit.Run(Seconds(0.1));
        }
        Assert.Single(owners.Distinct());
        var mine = new[] { await a.Get(() => View().isMine), await b.Get(() => View().isMine), await c.Get(() => View().isMine) };
        Assert.Equal(1, mine.Count(m => m));
        Assert.False(mine[0], "the room's master still counts the vehicle as its own");
        var bobActor = await b.Get(() => Client.LocalActor);
        var carolActor = await c.Get(() => Client.LocalActor);
        Assert.Contains(owners[0], new[] { bobActor, carolActor });
    }
}
