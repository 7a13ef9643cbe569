/*
 * Builds small scenes by hand in a headless World and checks one racing component at a time.
 * Objects are made inside _host.Run, the host is stepped so that their per-frame work happens, and
 * the results are read in a further Run. xUnit creates the class anew for each test case, so the
 * constructor registers the cars in a fresh World and Dispose ends it.
 */
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

/// <summary>The small parts around a race: the spawner, the names, the road length, the stunt tuning, the arrow.</summary>
public class RacePartsTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Name = "parts", Seed = 3 }, 0.02f);

    public RacePartsTests() => _host.Run(() => RaceCars.Register(World.Current));

    /// <summary>
    /// Makes the points children of the route in the order given, which is the order of the
    /// waypoints. CollectChildren comes last because it can gather just the children that exist by
    /// then.
    /// </summary>
    private static WaypointContainer Route(params Vector3[] points)
    {
        var route = new SceneObject("Route").AddComponent<WaypointContainer>();
        foreach (var p in points)
            new SceneObject("Point", route.transform).transform.position = p;
        route.CollectChildren();
        return route;
    }

    [Fact]
    public void A_spawner_puts_a_computer_driven_car_on_the_route_from_its_waypoint_and_gives_it_back_control()
    {
        var spawner = _host.Run(() =>
        {
            var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
            ground.size = new Vector3(200f, 1f, 200f);
            // The box is 1 high, so a centre at -0.5 puts its top at height 0, level with the
            // waypoints; the car needs it to stand on.
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            var route = Route(new(0, 0, 0), new(0, 0, 50), new(50, 0, 50), new(50, 0, 0));
            var s = new SceneObject("Spawner").AddComponent<r_OffroadAISpawner>();
            s.transform.position = new Vector3(0f, 0.8f, 5f);
            s.spawningVehicles.AddRange(RaceCars.RivalTemplates);
            s.m_Container = route;
            // The index counts from 0, so the car starts with the second point, (0, 0, 50), as its
            // target; driver.currentWaypoint is checked against the same 1.
            s.m_SpawnPoint = 1;
            s.spawned = RaceCars.DressRival;
            return s;
        });
        _host.StepFrames(3);
        _host.Run(() =>
        {
            var car = spawner.m_SpawnedAI!;
            Assert.Equal("OffroadSpawn", car.tag);
            Assert.Same(spawner.transform, car.transform.parent);
            var driver = car.GetComponent<ComputerDriver>()!;
            Assert.True(driver.enabled && car.GetComponent<m_CarAiActivator>()!.ai);
            Assert.Equal(1, driver.currentWaypoint);
            var controller = car.GetComponent<CarController>()!;
            Assert.True(controller.externalController && controller.allWheelDrive && controller.engineRunning);
            Assert.NotNull(car.GetComponent<CarLaps>());
            // Control is taken away on purpose: one step later it must be back, which shows that
            // it is restored while running and not just set at the spawn.
            controller.canControl = false;
        });
        _host.Step();
        Assert.True(_host.Run(() => spawner.m_SpawnedAI!.GetComponent<CarController>()!.canControl));
    }

    [Fact]
    public void Random_names_are_each_given_once_until_the_list_runs_out()
    {
        _host.Run(() =>
        {
            var names = new SceneObject("Names").AddComponent<RandomCarNames>();
            names.names = ["Ann", "Bob", "Cid"];
            // Four cars ask for three names. The first three answers are sorted before comparing
            // because their order is random, and the fourth car falls back on its object's own
            // name, "Car3".
            var given = Enumerable.Range(0, 4).Select(i => names.GetRandomName(new SceneObject($"Car{i}"))).ToList();
            Assert.Equal(["Ann", "Bob", "Cid"], given.Take(3).Order());
            Assert.Equal("Car3", given[3]);
        });
    }

    [Fact]
    public void The_road_length_adds_the_straight_steps_between_waypoints_in_kilometres()
    {
        _host.Run(() =>
        {
            var route = Route(new(0, 0, 0), new(300, 0, 0), new(300, 0, 400));
            var length = route.sceneObject.AddComponent<CalculateRoadLength>();
            // The legs are 300 and 400 units, 700 together, or 0.7 km. The way back from the last
            // point to the first, 500 more, is not counted, or the result would be 1.2.
            Assert.Equal(0.7f, length.lengthInKm, 0.001f);
        });
    }

    [Fact]
    public void The_stunt_tuning_holds_the_car_to_its_gears_speed_and_torque_and_a_new_one_replaces_the_old()
    {
        var (car, second) = _host.Run(() =>
        {
            var first = new SceneObject("Stunts1").AddComponent<r_mapTestStunts>();
            var c = VehicleBuilder.Car("Car", Vector3.Zero, Quaternion.Identity, new CarDesign { Visuals = false });
            first.SetupVehicle(c);
            // The second component is added after the first has taken the car, so that the later
            // checks can show a single one left, with the static myVehicle still on the same car.
            return (c, new SceneObject("Stunts2").AddComponent<r_mapTestStunts>());
        });
        _host.Run(() =>
        {
            second.SetupVehicle(car);
            // Set after SetupVehicle, so the 30 expected below proves that the tuning is applied
            // again while stepping and not once at setup.
            car.maxSpeed = 250f;
        });
        _host.StepFrames(2);
        _host.Run(() =>
        {
            Assert.Single(EngineObject.FindObjectsOfType<r_mapTestStunts>());
            Assert.Same(car, r_mapTestStunts.myVehicle);
            Assert.Equal((2, 6500f, 30f, 4000f, true, 0.35f), (car.totalGears, car.maxEngineRPM, car.maxSpeed, car.maxEngineTorque, car.allWheelDrive, car.gearShiftingDelay));
        });
    }

    /// <summary>
    /// The near object lies at (10, 10, 0) from an arrow at the origin: a quarter turn to the right
    /// gives yaw 90, and 45 degrees upward is pitch -45, read as 315. A mode that leaves out one
    /// axis must show 0 there. The far object is 50 away against about 14.
    /// </summary>
    [Theory]
    [InlineData(m_FollowMode.Horizontal, 0f, 90f)]
    [InlineData(m_FollowMode.Vertical, 315f, 0f)]
    [InlineData(m_FollowMode.Both, 315f, 90f)]
    public void The_arrow_keeps_only_the_turns_its_mode_follows_toward_the_nearest_tagged_object(m_FollowMode mode, float pitch, float yaw)
    {
        var arrow = _host.Run(() =>
        {
            var pointer = new SceneObject("Pointer").AddComponent<r_ArrowController>();
            pointer.m_Arrow = new SceneObject("Arrow").transform;
            pointer.m_FollowOption = mode;
            pointer.tags = ["Checkpoint"];
            new SceneObject("Far") { tag = "Checkpoint" }.transform.position = new Vector3(-50f, 0f, 0f);
            new SceneObject("Near") { tag = "Checkpoint" }.transform.position = new Vector3(10f, 10f, 0f);
            return pointer;
        });
        _host.Step();
        _host.Run(() =>
        {
            Assert.Equal("Near", arrow.m_Target!.name);
            var euler = arrow.m_Arrow!.eulerAngles;
            Assert.Equal(pitch, Normal(euler.X), 0.5f);
            Assert.Equal(yaw, Normal(euler.Y), 0.5f);
        });
    }

    /// <summary>
    /// Brings an angle into 0 up to 360. The remainder keeps the sign in C#, so -45 stays -45,
    /// becomes 315 after adding 360, and the second remainder brings 405 back to 45.
    /// </summary>
    private static float Normal(float degrees) => ((degrees % 360f) + 360f) % 360f;

    public void Dispose() => _host.Dispose();
}
