using System.Diagnostics;
using Cubefire.Game.Content.Maps;

namespace Cubefire.Bench.Physics;

/// <summary>
/// Vehicles driving on the large map's geometry: cars and tanks, each on its own small loop of waypoints round an
/// open patch of ground, so every one keeps accelerating, turning and loading its wheels unevenly. The town has
/// room for only so many loops; the rest drive on a flat field laid beside it, in the same physics scene.
/// </summary>
public sealed class VehicleFleet : IDisposable
{
    private const float LoopRadius = 4.5f;
    private const float FieldLoopRadius = 9f;
    private const float FieldSpacing = 22f;

    private readonly HeadlessHost _host;

    public VehicleFleet(int count, string mapName = MapCatalog.Riverside)
    {
        // One World step per physics step, so each timed step is exactly one fixed step and one frame.
        _host = new HeadlessHost(new WorldOptions { Name = "vehicle bench", Seed = 7 }, 0.02f);
        _host.Run(() =>
        {
            MapBuilder.Build(MapCatalog.Load(mapName));
            Cubefire.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
            var spots = OpenGround(count);
            OnMap = spots.Count;
            var field = Field(count - spots.Count);
            for (var i = 0; i < spots.Count; i++)
                AddVehicle(i, spots[i], LoopRadius);
            for (var i = 0; i < field.Count; i++)
                AddVehicle(spots.Count + i, field[i], FieldLoopRadius);
            Placed = spots.Count + field.Count;
        });
    }

    /// <summary>How many vehicles there are.</summary>
    public int Placed { get; private set; }

    /// <summary>How many of them found room in the town itself.</summary>
    public int OnMap { get; private set; }

    public int Steps { get; private set; }

    /// <summary>Places far enough apart with flat, clear ground round them for a loop.</summary>
    private static List<Vector3> OpenGround(int count)
    {
        var found = new List<Vector3>();
        var scene = PhysicsScene.Current;
        for (var pass = 0; pass < 2 && found.Count < count; pass++)
            for (var z = 10f + pass * 5f; z < 120f && found.Count < count; z += 2f)
                for (var x = 10f + pass * 5f; x < 120f && found.Count < count; x += 2f)
                {
                    var centre = new Vector3(x, 0, z);
                    if (GroundAt(scene, centre) is not { } height || found.Any(f => Vector3.Distance(f with { Y = 0 }, centre) < LoopRadius * 2.4f))
                        continue;
                    var flat = true;
                    for (var k = 0; k < 8 && flat; k++)
                    {
                        var a = MathF.Tau * k / 8f;
                        var edge = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (LoopRadius + 1.5f);
                        flat = GroundAt(scene, edge) is { } h && MathF.Abs(h - height) < 0.05f;
                    }
                    var room = new Vector3(LoopRadius + 1.5f, 1.2f, LoopRadius + 1.5f);
                    if (flat && !scene.CheckBox(new Vector3(x, height + 1.4f, z), room, Quaternion.Identity, Cubefire.Platform.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                        found.Add(new Vector3(x, height, z));
                }
        return found;
    }

    /// <summary>Loop centres on a flat field east of the map, level with its ground.</summary>
    private static List<Vector3> Field(int count)
    {
        var spots = new List<Vector3>();
        if (count <= 0)
            return spots;
        var across = 6;
        var rows = (count + across - 1) / across;
        var ground = new SceneObject("Bench field");
        ground.transform.position = new Vector3(140f + across * FieldSpacing / 2f, 0.5f, 10f + rows * FieldSpacing / 2f);
        ground.AddComponent<BoxCollider>().size = new Vector3(across * FieldSpacing + 10f, 1f, rows * FieldSpacing + 10f);
        for (var i = 0; i < count; i++)
            spots.Add(new Vector3(140f + 5f + FieldSpacing * (i % across + 0.5f), 1f, 10f + 5f + FieldSpacing * (i / across + 0.5f)));
        return spots;
    }

    private static float? GroundAt(PhysicsScene scene, Vector3 at) =>
        scene.Raycast(at with { Y = 60f }, -Vector3.UnitY, out var hit, 80f, Cubefire.Platform.Physics.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ? hit.point.Y : null;

    private static void AddVehicle(int index, Vector3 centre, float radius)
    {
        var route = new SceneObject($"Loop {index}").AddComponent<WaypointContainer>();
        for (var k = 0; k < 10; k++)
        {
            var a = MathF.Tau * k / 10f;
            new SceneObject("Point", route.transform).transform.position = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
        }
        route.CollectChildren();
        var start = centre + new Vector3(radius, 0, 0);
        var heading = Rotation.Euler(0, (index & 1) == 0 ? 0 : 180, 0);
        Component vehicle = index % 4 == 3
            ? VehicleBuilder.Tank($"Tank {index}", start + Vector3.UnitY * 1.1f, heading, new TankDesign { Visuals = false })
            : VehicleBuilder.Car($"Car {index}", start + Vector3.UnitY * 0.75f, heading, new CarDesign { Visuals = false });
        if (vehicle is CarController car)
            car.StartEngine();
        var driver = vehicle.sceneObject.AddComponent<ComputerDriver>();
        driver.FollowWaypoints(route, (index & 1) == 0 ? 3 : 8);
        driver.maxSpeed = 45f;
        driver.reachDistance = 3f;
    }

    /// <summary>One World step, which is one physics step.</summary>
    public double Step()
    {
        var start = Stopwatch.GetTimestamp();
        _host.Step();
        Steps++;
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>The fleet's mean speed in km/h, to show it is driving and not parked.</summary>
    public double MeanSpeed() => _host.Run(() =>
    {
        var speeds = EngineObject.FindObjectsOfType<CarController>().Select(c => (double)c.speed)
            .Concat(EngineObject.FindObjectsOfType<TankController>().Select(t => (double)t.speed)).ToList();
        return speeds.Count == 0 ? 0 : speeds.Average();
    });

    public void Dispose() => _host.Dispose();
}
