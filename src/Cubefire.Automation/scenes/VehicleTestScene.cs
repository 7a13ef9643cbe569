namespace Cubefire.Automation.Scenes;

/// <summary>
/// A proving ground for the vehicle layer: a tarmac loop round a grass infield with a jump, a plateau with ramps
/// a tank can climb, crates to knock over, a car to drive, a tank, and two computer-driven cars lapping. In
/// <see cref="AutoName"/> every vehicle drives itself, for screenshots.
/// </summary>
internal static class VehicleTestScene
{
    public const string Name = "VehicleTest";
    public const string AutoName = "VehicleTestAuto";

    // The loop: straights along z at x = ±StraightX joined by half circles round (0, ±StraightZ).
    private const float StraightX = 40f;
    private const float StraightZ = 55f;
    private const float TrackWidth = 13f;

    public static void Build() => Build(auto: false);

    public static void BuildAuto() => Build(auto: true);

    private static void Build(bool auto)
    {
        var kit = new DemoWorld();
        DemoWorld.DayLight(0.006f);

        var ground = new SceneObject("Ground").transform;
        var grassMaterial = new PhysicsMaterial("Grass");
        var asphaltMaterial = new PhysicsMaterial("Asphalt");
        var grass = new Material(new Color(0.85f, 0.95f, 0.8f), ProceduralTextures.Grass(), "grass") { mainTextureScale = new Vector2(0.25f, 0.25f) };
        var asphalt = new Material(new Color(0.42f, 0.42f, 0.45f), ProceduralTextures.Concrete(5), "asphalt") { mainTextureScale = new Vector2(0.3f, 0.3f) };
        var white = new Material(new Color(0.95f, 0.95f, 0.92f), null, "line");
        var red = new Material(new Color(0.85f, 0.15f, 0.12f), null, "kerb red");
        Slab(ground, "Grass", new Vector3(0, -0.5f, 0), new Vector3(1600, 1, 1600), 0f, grass, grassMaterial);

        var route = new SceneObject("Route").AddComponent<WaypointContainer>();
        route.cornerGrip = 0.75f;
        BuildTrack(ground, route.transform, asphalt, white, red, asphaltMaterial);
        route.CollectChildren();

        BuildInfield(kit, ground, asphaltMaterial);
        Scenery(kit);

        var vehicles = new SceneObject("Vehicles").transform;
        // The player starts in the infield, lined up with the jump.
        var player = VehicleBuilder.Car("Player Car", new Vector3(0f, 0.75f, -78f), Quaternion.Identity, new CarDesign(), vehicles);
        // The tank waits at the foot of the steep ramp up the plateau's east side.
        var tank = VehicleBuilder.Tank("Tank", new Vector3(22f, 1.1f, 25f), Rotation.Euler(0, -90, 0), new TankDesign(), vehicles);
        var rivals = new List<CarController>();
        foreach (var (name, paint, at, start) in new[]
        {
            ("Blue Car", new Color(0.15f, 0.35f, 0.85f), new Vector3(StraightX - 3f, 0.75f, 8f), 0),
            ("Yellow Car", new Color(0.95f, 0.75f, 0.1f), new Vector3(-StraightX, 0.75f, 0f), 0),
        })
        {
            var rotation = at.X < 0 ? Rotation.Euler(0, 180, 0) : Quaternion.Identity;
            var car = VehicleBuilder.Car(name, at, rotation, new CarDesign { Paint = paint, Drive = DriveType.AllWheels }, vehicles);
            car.StartEngine();
            var driver = car.sceneObject.AddComponent<ComputerDriver>();
            driver.FollowWaypoints(route, route.Nearest(at + car.transform.forward * 12f));
            driver.maxSpeed = name.StartsWith("Blue", StringComparison.Ordinal) ? 110f : 95f;
            rivals.Add(car);
        }

        var tankRoute = new SceneObject("Tank Route").AddComponent<WaypointContainer>();
        foreach (var p in new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 12), new Vector3(0, 3, 25), new Vector3(0, 0, 42), new Vector3(-13, 0, 46), new Vector3(-19, 0, 30), new Vector3(-19, 0, 6), new Vector3(-10, 0, -6) })
        {
            var point = new SceneObject("Point", tankRoute.transform);
            point.transform.position = p;
        }
        tankRoute.CollectChildren();

        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.fieldOfView = 62f;
        camera.farClipPlane = 500f;
        cameraObject.AddComponent<AudioListener>();
        var follow = cameraObject.AddComponent<RaceCamera>();

        var driving = new SceneObject("Driving").AddComponent<VehicleTestDriving>();
        driving.Setup(follow, player, tank, route, tankRoute, rivals, auto);
    }

    private static void BuildTrack(Transform ground, Transform route, Material asphalt, Material white, Material red, PhysicsMaterial surface)
    {
        var track = new SceneObject("Track", ground).transform;
        // The straights, each with a dashed centre line.
        foreach (var x in (ReadOnlySpan<float>)[-StraightX, StraightX])
        {
            Slab(track, "Straight", new Vector3(x, -0.02f, 0), new Vector3(TrackWidth, 0.1f, StraightZ * 2f), 0f, asphalt, surface);
            for (var z = -StraightZ + 4f; z < StraightZ; z += 8f)
                Slab(track, "Dash", new Vector3(x, 0.034f, z), new Vector3(0.25f, 0.01f, 3f), 0f, white, null);
        }
        // The start line across the right-hand straight.
        Slab(track, "Start", new Vector3(StraightX, 0.034f, 0f), new Vector3(TrackWidth, 0.01f, 0.8f), 0f, white, null);
        // The bends: short slabs round each half circle, with red and white kerbs inside.
        const int pieces = 28;
        foreach (var end in (ReadOnlySpan<float>)[1f, -1f])
        {
            var centre = new Vector3(0, 0, end * StraightZ);
            for (var i = 0; i < pieces; i++)
            {
                var a = MathF.PI * (i + 0.5f) / pieces;
                var dir = new Vector3(MathF.Cos(a), 0, end * MathF.Sin(a));
                var yaw = MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg;
                var length = MathF.PI * (StraightX + TrackWidth / 2f) / pieces + 0.6f;
                Slab(track, "Bend", centre + dir * StraightX + new Vector3(0, -0.02f, 0), new Vector3(TrackWidth, 0.1f, length), yaw + 90f, asphalt, surface);
                var kerbLength = MathF.PI * (StraightX - TrackWidth / 2f) / pieces;
                Slab(track, "Kerb", centre + dir * (StraightX - TrackWidth / 2f - 0.4f) + new Vector3(0, 0.0f, 0), new Vector3(0.8f, 0.08f, kerbLength), yaw + 90f, i % 2 == 0 ? red : white, surface);
            }
        }
        // Waypoints down the middle, running anticlockwise seen from above: north on the right, south on the left.
        var points = new List<Vector3>();
        for (var z = -StraightZ; z < StraightZ; z += 11f)
            points.Add(new Vector3(StraightX, 0, z));
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.PI * i / 12f;
            points.Add(new Vector3(MathF.Cos(a) * StraightX, 0, StraightZ + MathF.Sin(a) * StraightX));
        }
        for (var z = StraightZ; z > -StraightZ; z -= 11f)
            points.Add(new Vector3(-StraightX, 0, z));
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.PI + MathF.PI * i / 12f;
            points.Add(new Vector3(MathF.Cos(a) * StraightX, 0, -StraightZ + MathF.Sin(a) * StraightX));
        }
        foreach (var p in points)
        {
            var point = new SceneObject("Waypoint", route);
            point.transform.position = p;
        }
    }

    private static void BuildInfield(DemoWorld kit, Transform ground, PhysicsMaterial surface)
    {
        var infield = new SceneObject("Infield", ground).transform;
        var concrete = new Material(new Color(0.82f, 0.8f, 0.76f), ProceduralTextures.Concrete(), "concrete") { mainTextureScale = new Vector2(0.5f, 0.5f) };
        var stripes = new Material(new Color(1f, 0.8f, 0.2f), ProceduralTextures.Checker(new Color(1f, 0.8f, 0.15f), new Color(0.15f, 0.15f, 0.15f), 4, 16), "stripes")
        {
            mainTextureScale = new Vector2(0.5f, 0.5f),
        };

        // A jump: a ramp up to a lip, and open grass to land on.
        Ramp(infield, new Vector3(0, 0, -32f), 8f, 9f, 1.7f, 0f, stripes, surface);

        // A plateau with a ramp up from the south and one down to the north; and a steeper one up its east side.
        Slab(infield, "Plateau", new Vector3(0, 1.5f, 25f), new Vector3(12f, 3f, 14f), 0f, concrete, surface);
        Ramp(infield, new Vector3(0, 0, 10f), 10f, 8f, 3f, 0f, concrete, surface);
        Ramp(infield, new Vector3(0, 0, 40f), 10f, 8f, 3f, 180f, concrete, surface);
        Ramp(infield, new Vector3(11.2f, 0, 25f), 10f, 5.2f, 3f, -90f, stripes, surface);

        // Crates to push about, in a little pyramid.
        var crate = kit.Wood;
        var crates = new SceneObject("Crates").transform;
        var n = 0;
        for (var layer = 0; layer < 3; layer++)
            for (var i = 0; i < 3 - layer; i++)
            {
                var box = BoxModel.AddBox(crates, $"Crate{++n}", new Vector3(-14f + i * 1.05f + layer * 0.52f, 0.5f + layer * 1.0f, -10f), Vector3.One, crate);
                box.sceneObject.AddComponent<BoxCollider>();
                box.sceneObject.AddComponent<Rigidbody>().mass = 60f;
            }
        // Cones in a slalom down the middle of the infield.
        var cone = new Material(new Color(1f, 0.45f, 0.1f), null, "cone");
        for (var i = 0; i < 6; i++)
        {
            var box = BoxModel.AddBox(crates, "Cone", new Vector3(-20f, 0.3f, -25f + i * 7f), new Vector3(0.4f, 0.6f, 0.4f), cone);
            box.sceneObject.AddComponent<BoxCollider>();
            box.sceneObject.AddComponent<Rigidbody>().mass = 4f;
        }
    }

    private static void Scenery(DemoWorld kit)
    {
        var scenery = new SceneObject("Scenery").transform;
        foreach (var (x, z, h) in new[] { (-70, -20, 5), (-72, 30, 6), (66, -60, 4), (70, 10, 5), (-30, 95, 5), (25, -98, 6), (80, 70, 4), (-85, -75, 5) })
            kit.Tree(scenery, x, 0, z, h);
        kit.Building(scenery, 62, 30, 10, 8, 1, kit.Brick, 4);
        kit.Building(scenery, -75, -5, 8, 8, 2, kit.Concrete, 3);
        // A grandstand along the start straight.
        for (var row = 0; row < 4; row++)
            for (var z = -14; z < 14; z++)
                DemoWorld.Block(scenery, 50 + row, row, z, row % 2 == 0 ? kit.Concrete : kit.ContainerBlue);
    }

    /// <summary>A flat box, turned about its up axis, drawn and (with a surface) solid.</summary>
    private static void Slab(Transform parent, string name, Vector3 centre, Vector3 size, float yaw, Material material, PhysicsMaterial? surface)
    {
        var box = BoxModel.AddBox(parent, name, centre, size, material);
        box.isStatic = true;
        box.castShadows = false;
        box.transform.rotation = Rotation.Euler(0, yaw, 0);
        if (surface is null)
            return;
        var collider = box.sceneObject.AddComponent<BoxCollider>();
        collider.size = size;
        collider.sharedMaterial = surface;
    }

    /// <summary>A slab tilted to rise <paramref name="rise"/> over <paramref name="length"/>, its foot at <paramref name="foot"/>, climbing along <paramref name="yaw"/>.</summary>
    private static void Ramp(Transform parent, Vector3 foot, float width, float length, float rise, float yaw, Material material, PhysicsMaterial surface)
    {
        var pitch = MathF.Atan2(rise, length);
        var slope = MathF.Sqrt(length * length + rise * rise);
        const float thickness = 0.6f;
        var heading = Rotation.Euler(0, yaw, 0);
        var tilt = heading * Rotation.Euler(-pitch * Mathx.Rad2Deg, 0, 0);
        // The top face's middle sits halfway up the slope; the slab hangs below it.
        var middle = foot + Vector3.Transform(new Vector3(0, rise / 2f, length / 2f), heading);
        var centre = middle - Vector3.Transform(Vector3.UnitY, tilt) * (thickness / 2f);
        var box = BoxModel.AddBox(parent, "Ramp", centre, new Vector3(width, thickness, slope + 0.4f), material);
        box.transform.rotation = tilt;
        box.isStatic = true;
        var collider = box.sceneObject.AddComponent<BoxCollider>();
        collider.size = new Vector3(width, thickness, slope + 0.4f);
        collider.sharedMaterial = surface;
    }
}
