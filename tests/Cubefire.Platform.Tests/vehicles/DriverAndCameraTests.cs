/*
 * Tests the computer driver and the chase camera on simulated cars. Route builds a closed loop of
 * waypoints, which the driver tests follow and the speed limit test measures by index. The longer
 * tests step the world while collecting extremes such as top speed, distance from the route or
 * camera jump, and assert on them afterwards. DistanceToRoute supplies the measure of how far a
 * car has strayed.
 */
namespace Cubefire.Platform.Tests.vehicles;

public class DriverAndCameraTests
{
    /// <summary>A closed route: a long straight, a tight hairpin, another straight and a wide bend back.</summary>
    private static WaypointContainer Route()
    {
        var route = new SceneObject("route").AddComponent<WaypointContainer>();
        var points = new List<Vector3>();
        // The route has 30 points: 0 to 8 go up the first straight, 9 to 13 round the hairpin, 14
        // to 22 come back down, and 23 to 29 close the loop.
        for (var z = 0f; z <= 80f; z += 10f)
            points.Add(new Vector3(0, 0, z));
        // A half circle of radius 8 around (8, 80). Steps 0 and 6 are left out because they would
        // repeat the ends of the straights.
        for (var i = 1; i < 6; i++)
        {
            var a = MathF.PI * i / 6f;
            points.Add(new Vector3(8f - 8f * MathF.Cos(a), 0, 80f + 8f * MathF.Sin(a)));
        }
        for (var z = 80f; z >= 0f; z -= 10f)
            points.Add(new Vector3(16f, 0, z));
        // Half an ellipse, 8 to each side but 16 deep, which makes this bend wider than the
        // hairpin.
        for (var i = 1; i < 8; i++)
        {
            var a = MathF.PI * i / 8f;
            points.Add(new Vector3(8f + 8f * MathF.Cos(a), 0, -8f * MathF.Sin(a) * 2f));
        }
        foreach (var p in points)
            new SceneObject("point", route.transform).transform.position = p;
        // Called once the children exist, since it gathers the waypoints from them; their creation
        // order is the order of the route.
        route.CollectChildren();
        return route;
    }

    [Fact]
    public void Corner_limits_follow_the_bend_a_point_sits_in()
    {
        using var ground = new ProvingGround();
        var route = Route();
        // The middle point is raised by 5 but lies in line on the ground, so an infinite radius
        // shows that height is ignored.
        Assert.True(float.IsPositiveInfinity(WaypointContainer.TurnRadius(new(0, 0, 0), new(0, 5, 10), new(0, 0, 20))));
        // These three points lie on a circle of radius 5 around the origin.
        Assert.Equal(5f, WaypointContainer.TurnRadius(new(-5, 0, 0), new(0, 0, 5), new(5, 0, 0)), 0.01f);
        // Point 4 is in the middle of the first straight and point 11 is the tip of the hairpin,
        // at (8, 88).
        var straight = route.SpeedLimit(4);
        var hairpin = route.SpeedLimit(11);
        Assert.Equal(route.maxSpeed, straight);
        // v = sqrt(a r): 8 m at 0.8 g is about 28 km/h.
        Assert.InRange(hairpin, 25f, 33f);
        new SceneObject("slow", route.waypoints[4]).transform.SetParent(route.waypoints[4]);
        // A speed set on the waypoint itself takes the place of the limit worked out from the
        // bend.
        route.waypoints[4].sceneObject.AddComponent<WaypointSpeed>().maxSpeed = 40f;
        Assert.Equal(40f, route.SpeedLimit(4));
        // Indices past the end wrap round: with 30 points, 34 means point 4.
        Assert.Equal(route.SpeedLimit(4), route.SpeedLimit(4 + route.Count));
    }

    [Fact]
    public void A_computer_driven_car_laps_the_route_keeping_to_it_and_slowing_for_the_hairpin()
    {
        using var ground = new ProvingGround();
        var route = Route();
        var car = ProvingGround.Car(new Vector3(0, 0.75f, -2f));
        ground.Start(car);
        var driver = car.sceneObject.AddComponent<ComputerDriver>();
        // The car stands just before point 0 facing +Z, so point 1, ten metres up the straight, is
        // its first target.
        driver.FollowWaypoints(route, 1);
        driver.maxSpeed = 100f;
        Assert.True(car.externalController, "the driver does not take the car over");
        var fastest = 0f;
        var hairpinSpeed = float.MaxValue;
        var farthest = 0f;
        var steps = 0;
        // Two waypoints more than a full lap prove that the driver carries on past the join. The
        // step limit ends the loop if the car gets stuck.
        while (driver.waypointsPassed < route.Count + 2 && steps++ < 3000)
        {
            ground.World.Step();
            var p = car.transform.position;
            fastest = MathF.Max(fastest, car.speed);
            // Only the hairpin reaches beyond z 82, so this keeps the lowest speed within it.
            if (p.Z > 82f)
                hairpinSpeed = MathF.Min(hairpinSpeed, car.speed);
            farthest = MathF.Max(farthest, DistanceToRoute(route, p));
        }
        Assert.True(driver.waypointsPassed >= route.Count + 2, $"passed {driver.waypointsPassed} waypoints in {steps * ProvingGround.Step:0} s");
        Assert.True(fastest > 60f, $"never faster than {fastest:0} km/h on the straights");
        // If the car never got to the hairpin, the value is still float.MaxValue and fails here.
        // The lower bound catches a car that nearly stopped.
        Assert.InRange(hairpinSpeed, 5f, 45f);
        Assert.True(farthest < 5f, $"strayed {farthest:0.0} m from the route");
        Assert.True(car.transform.up.Y > 0.95f);
    }

    [Fact]
    public void A_computer_driver_backs_out_of_a_wall_it_ran_into()
    {
        using var ground = new ProvingGround();
        var route = Route();
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.size = new Vector3(10, 3, 1);
        // The wall stands on the ground with its near face at z 4.5, between the car and its
        // target at z 20.
        wall.transform.position = new Vector3(0, 1.5f, 5f);
        var car = ProvingGround.Car(new Vector3(0, 0.75f, 1.5f));
        ground.Start(car);
        var driver = car.sceneObject.AddComponent<ComputerDriver>();
        driver.FollowWaypoints(route, 2);
        Assert.True(ground.RunUntil(() => driver.isReversing, 6f), "the driver never backs off");
        ground.Run(2f);
        // The car began at z 1.5, so being below 1 means it has backed up beyond its starting
        // place.
        Assert.True(car.transform.position.Z < 1f, "it did not back away from the wall");
    }

    /// <summary>
    /// Finds the shortest distance on the ground from a point to the route by trying each segment
    /// in turn. The last pass asks for Position(Count), relying on the index to wrap to the first
    /// point so that the closing segment counts.
    /// </summary>
    private static float DistanceToRoute(WaypointContainer route, Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < route.Count; i++)
        {
            var a = route.Position(i) with { Y = 0 };
            var b = route.Position(i + 1) with { Y = 0 };
            var q = p with { Y = 0 };
            // Projects the point onto the segment as a fraction of its length, held to 0 to 1 so
            // that it stays between the ends. From (0, 0) to (0, 10), the point (3, 4) gives 40 /
            // 100 = 0.4 and a distance of 3. The minimum divisor avoids dividing by zero when two
            // points coincide.
            var t = Mathx.Clamp01(Vector3.Dot(q - a, b - a) / MathF.Max(1e-4f, (b - a).LengthSquared()));
            best = MathF.Min(best, Vector3.Distance(q, a + (b - a) * t));
        }
        return best;
    }

    [Fact]
    public void The_chase_camera_trails_behind_through_turns_and_comes_in_front_of_a_wall()
    {
        using var ground = new ProvingGround();
        var car = ProvingGround.Car();
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>();
        var chase = cameraObject.AddComponent<RaceCamera>();
        chase.SetTarget(car.transform);
        ground.Start(car);
        car.gasInput = 0.6f;
        ground.Run(3f);
        void Behind(string when)
        {
            var toCar = car.transform.position - cameraObject.transform.position;
            var flat = Mathx.Normalized(toCar with { Y = 0 });
            // A dot product of 0.8 allows the camera to be about 37 degrees off the line straight
            // behind the car.
            Assert.True(Vector3.Dot(flat, car.transform.forward) > 0.8f, $"{when}: the camera is not behind the car");
            Assert.InRange((toCar with { Y = 0 }).Length(), chase.distance * 0.6f, chase.distance * 1.4f);
            Assert.True(cameraObject.transform.position.Y > car.transform.position.Y + 0.5f, $"{when}: the camera is not above the car");
            // Uses the full direction, height included, and allows about 14 degrees between it and
            // the camera's view.
            Assert.True(Vector3.Dot(cameraObject.transform.forward, Mathx.Normalized(toCar)) > 0.97f, $"{when}: the camera does not look at the car");
        }
        Behind("on the straight");
        // Turning, it swings round after the car: behind again once the turn settles, and never jumps.
        car.steerInput = 1f;
        var last = cameraObject.transform.position;
        var jump = 0f;
        for (var i = 0; i < 150; i++)
        {
            ground.World.Step();
            // The distance includes the camera's normal travel with the car, so the limit of 1 m
            // has to cover that as well as any jump.
            jump = MathF.Max(jump, Vector3.Distance(last, cameraObject.transform.position));
            last = cameraObject.transform.position;
        }
        Assert.True(jump < 1f, $"the camera jumped {jump:0.00} m in one frame");
        car.steerInput = 0f;
        ground.Run(3f);
        Behind("after the turn");

        // A wall between the car and where the camera would be: the camera comes in front of it.
        car.gasInput = 0f;
        car.brakeInput = 1f;
        // The car is brought to rest so that the wall can be placed behind it and stay there
        // relative to it.
        ground.Run(3f);
        car.brakeInput = 0f;
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.size = new Vector3(20, 10, 0.5f);
        var back = car.transform.position - car.transform.forward * 3.5f;
        // Turned with the car so that it stands square across the line behind it. It is 10 high
        // and centred at 2, so it reaches from below the ground up to 7.
        wall.transform.SetPositionAndRotation(back with { Y = 2f }, car.transform.rotation);
        ground.Run(0.2f);
        var camera = cameraObject.transform.position;
        // A positive result puts the camera on the car's side of the wall's middle plane.
        Assert.True(Vector3.Dot(camera - back, car.transform.forward) > 0f, "the camera sits behind the wall");
    }
}
