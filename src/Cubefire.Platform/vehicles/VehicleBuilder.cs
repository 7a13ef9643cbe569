/*
 * Turns a record of measures into a car or tank ready to drive, with its look or as bare physics.
 * Both builders go the same way: root object and pose, rigid body, box colliders, controller,
 * wheel colliders handed to that controller, then the visible boxes unless Visuals is off.
 * Positions are in the root's own space, x to the right, y up and z ahead, which is why the rear
 * axle is negative. TankController later relies on object names, run heights and the wheel order
 * chosen here.
 */
namespace Cubefire.Platform.Vehicles;

/// <summary>The measures of a box car: its body, where its wheels sit and how they are sprung.</summary>
public sealed record CarDesign
{
    public float Mass { get; init; } = 1300f;

    /// <summary>The body's box, centred on the car's origin.</summary>
    public Vector3 Hull { get; init; } = new(1.76f, 0.55f, 4.2f);

    /// <summary>The cabin's box on top of the body, and where its centre sits.</summary>
    public Vector3 Cabin { get; init; } = new(1.5f, 0.5f, 2.0f);

    /// <summary>
    /// Measured from the body's centre. The default puts the cabin's underside at 0.52 - 0.25 =
    /// 0.27, just inside the body's top at 0.275, so no gap shows.
    /// </summary>
    public Vector3 CabinCenter { get; init; } = new(0f, 0.52f, -0.25f);

    public float WheelRadius { get; init; } = 0.36f;

    /// <summary>
    /// Only shapes the visible wheel and its hub; the wheel collider is given a radius but no
    /// width.
    /// </summary>
    public float WheelWidth { get; init; } = 0.32f;

    /// <summary>Half the distance between the left and right wheels.</summary>
    public float HalfTrack { get; init; } = 0.9f;

    public float FrontAxle { get; init; } = 1.35f;

    public float RearAxle { get; init; } = -1.3f;

    /// <summary>The tops of the wheels' travel, relative to the body's centre.</summary>
    public float MountHeight { get; init; } = -0.05f;

    /// <summary>
    /// How far the wheel can travel down from MountHeight.
    /// </summary>
    public float SuspensionDistance { get; init; } = 0.32f;

    /// <summary>
    /// Per wheel. With the default mass spread evenly, each wheel carries 1300 * 9.81 / 4 = 3188,
    /// which presses the spring in by about 0.084 of its 0.32 travel.
    /// </summary>
    public float Spring { get; init; } = 38_000f;

    public float Damper { get; init; } = 4_200f;

    /// <summary>The centre of mass relative to the body's centre: low, for a car that corners without tipping.</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, -0.3f, 0.05f);

    public Color Paint { get; init; } = new(0.85f, 0.2f, 0.15f);

    public DriveType Drive { get; init; } = DriveType.RearWheels;

    /// <summary>Renderers for the body and wheels; off for benches and tests that only need the physics.</summary>
    public bool Visuals { get; init; } = true;
}

/// <summary>The measures of a box tank: hull, turret, tracks and road wheels.</summary>
public sealed record TankDesign
{
    /// <summary>
    /// Besides weighing the body, this sets the height of the visible tracks, because TankBody
    /// works out the spring sag from it.
    /// </summary>
    public float Mass { get; init; } = 9000f;

    /// <summary>
    /// The collider takes the full box, while the visible hull is drawn 0.2 narrower and at 0.8 of
    /// the height. The length also spaces the road wheels.
    /// </summary>
    public Vector3 Hull { get; init; } = new(2.6f, 1.0f, 5.4f);

    /// <summary>
    /// Tank builds at least two per side, whatever is asked for.
    /// </summary>
    public int WheelsPerSide { get; init; } = 6;

    public float WheelRadius { get; init; } = 0.42f;

    public float HalfTrack { get; init; } = 1.35f;

    public float MountHeight { get; init; } = -0.3f;

    public float SuspensionDistance { get; init; } = 0.35f;

    public float Spring { get; init; } = 80_000f;

    public float Damper { get; init; } = 14_000f;

    public Vector3 CenterOfMass { get; init; } = new(0f, -0.45f, 0f);

    public Color Paint { get; init; } = new(0.36f, 0.42f, 0.26f);

    /// <summary>
    /// When off, the controller's turret and both tracks stay null; its track scrolling skips a
    /// null track.
    /// </summary>
    public bool Visuals { get; init; } = true;
}

/// <summary>
/// Builds drivable box vehicles: the rigid body, its colliders, the wheel colliders and their visible wheels,
/// and the controller. Game templates dress them further; tests, benches and the vehicle test scene use them as
/// they come.
/// </summary>
public static class VehicleBuilder
{
    /// <summary>
    /// A null design means the defaults. The caller gets the controller, with the wheels already
    /// assigned to it.
    /// </summary>
    public static CarController Car(string name, Vector3 position, Quaternion rotation, CarDesign? design = null, Transform? parent = null)
    {
        var d = design ?? new CarDesign();
        var root = new SceneObject(name, parent);
        root.transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.mass = d.Mass;
        body.angularDrag = 0.1f;
        AddBox(root.transform, "Hull", Vector3.Zero, d.Hull);
        AddBox(root.transform, "Cabin", d.CabinCenter, d.Cabin);
        body.centerOfMass = d.CenterOfMass;
        var car = root.AddComponent<CarController>();
        car.drive = d.Drive;
        // The order matters: the assignments after the loop pick colliders and models by index, 0
        // and 1 for the front pair, 2 and 3 for the rear, left before right.
        var wheels = new (string Name, float X, float Z)[]
        {
            ("FrontLeft", -d.HalfTrack, d.FrontAxle), ("FrontRight", d.HalfTrack, d.FrontAxle),
            ("RearLeft", -d.HalfTrack, d.RearAxle), ("RearRight", d.HalfTrack, d.RearAxle),
        };
        var colliders = new WheelCollider[4];
        var models = new Transform?[4];
        // One tyre material and one wheel mesh serve all four wheels; without visuals neither is
        // made, and the models array keeps its nulls.
        var tyre = d.Visuals ? TyreMaterial() : null;
        var wheelMesh = d.Visuals ? Mesh.Cylinder(d.WheelRadius, d.WheelWidth, 14, "wheel") : null;
        for (var i = 0; i < 4; i++)
        {
            var (wheelName, x, z) = wheels[i];
            colliders[i] = Wheel(root.transform, wheelName + "Wheel", new Vector3(x, d.MountHeight, z), d.WheelRadius, d.SuspensionDistance, d.Spring, d.Damper);
            if (d.Visuals)
                models[i] = WheelModel(root.transform, wheelName + "WheelModel", wheelMesh!, tyre!, d.WheelRadius, d.WheelWidth);
        }
        car.FrontLeftWheelCollider = colliders[0];
        car.FrontRightWheelCollider = colliders[1];
        car.RearLeftWheelCollider = colliders[2];
        car.RearRightWheelCollider = colliders[3];
        car.FrontLeftWheelTransform = models[0];
        car.FrontRightWheelTransform = models[1];
        car.RearLeftWheelTransform = models[2];
        car.RearRightWheelTransform = models[3];
        // Comes after all the collider and transform references are set; with Visuals off the four
        // transforms are null here.
        car.LinkWheelModels();
        if (d.Visuals)
            CarBody(root.transform, d);
        return car;
    }

    /// <summary>
    /// Same path as Car, but the wheels go into the controller's two lists, and the visible turret
    /// and tracks are handed over by TankBody.
    /// </summary>
    public static TankController Tank(string name, Vector3 position, Quaternion rotation, TankDesign? design = null, Transform? parent = null)
    {
        var d = design ?? new TankDesign();
        var root = new SceneObject(name, parent);
        root.transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.mass = d.Mass;
        body.angularDrag = 0.5f;
        AddBox(root.transform, "Hull", Vector3.Zero, d.Hull);
        body.centerOfMass = d.CenterOfMass;
        // The rigid body is already on the object, so the controller's Awake finds it; without one
        // the tank would count as not simulated and never drive.
        var tank = root.AddComponent<TankController>();
        var tyre = d.Visuals ? TyreMaterial() : null;
        var wheelMesh = d.Visuals ? Mesh.Cylinder(d.WheelRadius, 0.35f, 12, "road wheel") : null;
        // Two is the least that works, as the spacing below divides by n - 1.
        var n = Math.Max(2, d.WheelsPerSide);
        // The span between the first and last wheel centres. Taking off one wheel diameter and 0.2
        // keeps the end wheels 0.1 inside the hull: 5.4 - 0.84 - 0.2 = 4.36.
        var length = d.Hull.Z - 2f * d.WheelRadius - 0.2f;
        for (var side = 0; side < 2; side++)
        {
            var x = side == 0 ? -d.HalfTrack : d.HalfTrack;
            var list = side == 0 ? tank.leftWheels : tank.rightWheels;
            for (var i = 0; i < n; i++)
            {
                // Runs from rear to front in even steps: with six wheels from -2.18 to 2.18, 0.872
                // apart. The rearmost wheel is therefore first in its list, and it is the one
                // whose rotation scrolls the track texture.
                var z = -length / 2f + length * i / (n - 1);
                var wheelName = (side == 0 ? "Left" : "Right") + "Wheel" + (i + 1);
                var wheel = Wheel(root.transform, wheelName, new Vector3(x, d.MountHeight, z), d.WheelRadius, d.SuspensionDistance, d.Spring, d.Damper);
                // Tracks hold hard along their length and give sideways, which is what lets a tank turn on the spot.
                wheel.forwardFriction = new WheelFrictionCurve(0.2f, 1.2f, 0.8f, 0.9f);
                // Must be in place before the first physics step: the controller remembers the
                // stiffness it finds then and rewrites it from that value on each drive step, so a
                // stiffness set later is lost.
                wheel.sidewaysFriction = new WheelFrictionCurve(0.25f, 0.9f, 0.8f, 0.7f);
                wheel.mass = 60f;
                wheel.leavesSkidMarks = false;
                if (d.Visuals)
                    wheel.wheelModel = WheelModel(root.transform, wheelName + "Model", wheelMesh!, tyre!, d.WheelRadius, 0.35f);
                list.Add(wheel);
            }
        }
        if (d.Visuals)
            TankBody(root.transform, tank, d);
        return tank;
    }

    /// <summary>A wheel collider whose travel tops out at <paramref name="mount"/> in the parent's space.</summary>
    public static WheelCollider Wheel(Transform parent, string name, Vector3 mount, float radius, float travel, float spring, float damper)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.localPosition = mount;
        var wheel = obj.AddComponent<WheelCollider>();
        wheel.radius = radius;
        // Grows with the wheel: 0.144 for the default car and 0.168 for the default tank.
        wheel.forceAppPointDistance = radius * 0.4f;
        wheel.suspensionDistance = travel;
        wheel.suspensionSpring = spring;
        wheel.suspensionDamper = damper;
        return wheel;
    }

    /// <summary>
    /// Adds a collider with no renderer, on a child of its own. The visible counterpart is a
    /// separate object, such as HullMesh for the tank's Hull.
    /// </summary>
    private static void AddBox(Transform parent, string name, Vector3 center, Vector3 size)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.localPosition = center;
        obj.AddComponent<BoxCollider>().size = size;
    }

    private static Material TyreMaterial() => new(new Color(0.13f, 0.13f, 0.14f), ProceduralTextures.Speckle(31, 0.2f), "tyre");

    /// <summary>
    /// The model gets no position here, so it starts at the parent's origin. The hub is a flat bar,
    /// wider than the wheel by 0.01 on each side so that it shows on both faces.
    /// </summary>
    private static Transform WheelModel(Transform parent, string name, Mesh mesh, Material tyre, float radius, float width)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<MeshRenderer>().mesh = mesh;
        obj.GetComponent<MeshRenderer>()!.sharedMaterial = tyre;
        // A bright hub shows the wheel turning.
        var hub = BoxModel.AddBox(obj.transform, "Hub", Vector3.Zero, new Vector3(width + 0.02f, radius * 0.9f, radius * 0.25f),
            new Material(new Color(0.75f, 0.76f, 0.78f), ProceduralTextures.Metal(4), "hub"));
        hub.castShadows = false;
        return obj.transform;
    }

    private static void CarBody(Transform root, CarDesign d)
    {
        var paint = new Material(d.Paint, ProceduralTextures.Speckle(12, 0.05f), "paint");
        var glass = new Material(new Color(0.25f, 0.35f, 0.45f), ProceduralTextures.Window(3), "glass");
        var dark = new Material(new Color(0.12f, 0.12f, 0.13f), null, "trim");
        var lamp = new Material(new Color(1f, 0.95f, 0.8f), null, "headlamp") { emission = new Color(0.9f, 0.85f, 0.6f), lit = false };
        var rear = new Material(new Color(0.9f, 0.1f, 0.08f), null, "tail lamp") { emission = new Color(0.6f, 0.05f, 0.03f), lit = false };
        var h = d.Hull;
        BoxModel.AddBox(root, "BodyMesh", Vector3.Zero, h, paint);
        BoxModel.AddBox(root, "CabinMesh", d.CabinCenter, d.Cabin, glass);
        // Lies flush on the cabin: its centre is half the cabin's height plus half its own 0.08
        // thickness above the cabin's centre.
        BoxModel.AddBox(root, "Roof", d.CabinCenter + new Vector3(0, d.Cabin.Y / 2 + 0.04f, 0), new Vector3(d.Cabin.X + 0.04f, 0.08f, d.Cabin.Z * 0.9f), paint);
        // Sunk 0.01 into the body's end and standing out 0.13, so no seam shows; the lamps overlap
        // the body in the same way.
        BoxModel.AddBox(root, "FrontBumper", new Vector3(0, -h.Y * 0.3f, h.Z / 2 + 0.06f), new Vector3(h.X + 0.04f, 0.2f, 0.14f), dark);
        BoxModel.AddBox(root, "RearBumper", new Vector3(0, -h.Y * 0.3f, -h.Z / 2 - 0.06f), new Vector3(h.X + 0.04f, 0.2f, 0.14f), dark);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            BoxModel.AddBox(root, "Headlamp", new Vector3(side * h.X * 0.33f, h.Y * 0.15f, h.Z / 2 + 0.01f), new Vector3(0.36f, 0.14f, 0.04f), lamp).castShadows = false;
            BoxModel.AddBox(root, "TailLamp", new Vector3(side * h.X * 0.36f, h.Y * 0.15f, -h.Z / 2 - 0.01f), new Vector3(0.3f, 0.12f, 0.04f), rear).castShadows = false;
        }
        // A stripe down the middle makes the heading readable from above.
        BoxModel.AddBox(root, "Stripe", new Vector3(0, h.Y / 2 + 0.005f, 0.9f), new Vector3(0.35f, 0.01f, h.Z * 0.5f), new Material(Color.white, null, "stripe")).castShadows = false;
    }

    /// <summary>
    /// Builds the look only and adds no colliders itself, but it also fills in the controller's
    /// turret, leftTrack and rightTrack.
    /// </summary>
    private static void TankBody(Transform root, TankController tank, TankDesign d)
    {
        var camo = new Material(Color.white, ProceduralTextures.Camouflage([d.Paint, d.Paint * 0.75f, new Color(0.45f, 0.4f, 0.28f)], 41), "tank camo");
        var track = new Material(new Color(0.22f, 0.22f, 0.22f), ProceduralTextures.Checker(new Color(0.25f, 0.25f, 0.25f), new Color(0.12f, 0.12f, 0.12f), 8, 16), "track");
        var h = d.Hull;
        BoxModel.AddBox(root, "HullMesh", new Vector3(0, 0.1f, 0), new Vector3(h.X - 0.2f, h.Y * 0.8f, h.Z), camo);
        BoxModel.AddBox(root, "Glacis", new Vector3(0, 0.25f, h.Z / 2 - 0.2f), new Vector3(h.X - 0.3f, h.Y * 0.5f, 0.6f), camo);
        // An empty pivot: the mesh, barrel and hatch hang under it, so turning this one transform
        // aims them all.
        var turret = new SceneObject("Turret", root).transform;
        // The 0.35 is half the turret's height, which rests its underside on the top of the hull
        // collider.
        turret.localPosition = new Vector3(0, h.Y * 0.5f + 0.35f, -0.2f);
        BoxModel.AddBox(turret, "TurretMesh", Vector3.Zero, new Vector3(1.9f, 0.7f, 2.3f), camo);
        BoxModel.AddBox(turret, "Barrel", new Vector3(0, 0.05f, 2.4f), new Vector3(0.22f, 0.22f, 2.6f), camo);
        BoxModel.AddBox(turret, "Hatch", new Vector3(0.45f, 0.4f, -0.3f), new Vector3(0.6f, 0.12f, 0.6f), camo);
        tank.turret = turret;
        // Each track is a run over the wheels and a run under them, with the road wheels showing between.
        var rest = d.SuspensionDistance - d.Mass * 9.81f / (2 * d.WheelsPerSide) / d.Spring;
        // Height of the wheel centres once the tank has settled. By default each wheel carries
        // 7357.5, the spring gives 0.092, 0.258 of travel is left, and the axle sits at -0.558.
        // The tracks are placed there once and do not follow the suspension.
        var axle = d.MountHeight - rest;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var holder = new SceneObject(side < 0 ? "LeftTrack" : "RightTrack", root).transform;
            holder.localPosition = new Vector3(side * d.HalfTrack, axle, 0);
            // The controller tells the runs apart by the sign of their local height, so the lower
            // one must stay below zero. With a 0.42 radius they sit at 0.47 and -0.37, touching
            // the wheels' top and ending level with their bottom.
            foreach (var (runName, y) in (ReadOnlySpan<(string, float)>)[("Upper", d.WheelRadius + 0.05f), ("Lower", -d.WheelRadius + 0.05f)])
                BoxModel.AddBox(holder, runName, new Vector3(0, y, 0), new Vector3(0.5f, 0.1f, h.Z + 0.2f), track).material.mainTextureScale = new Vector2(1f, 0.6f);
            // The name matters: the controller's scrolling skips renderers called Guard, which
            // keeps the camouflage still while the runs move.
            BoxModel.AddBox(holder, "Guard", new Vector3(side * 0.05f, d.WheelRadius + 0.2f, 0), new Vector3(0.62f, 0.06f, h.Z + 0.3f), camo);
            if (side < 0)
                tank.leftTrack = holder;
            else
                tank.rightTrack = holder;
        }
    }
}
