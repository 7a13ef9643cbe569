namespace Cubefire.Game.Racing;

/// <summary>
/// The race car template: a box coupe on the vehicle layer's car, with its lap counter, its wall sensor for the
/// drift scoring and the switch that hands it to a computer driver.
/// </summary>
public static class RaceCars
{
    public const string Coupe = "RaceCars/Coupe";

    public static readonly Color DefaultPaint = new(0.85f, 0.2f, 0.15f);

    public static void Register(World world) => world.Resources.Register(Coupe, (object)new Template(Coupe, BuildCoupe));

    private static SceneObject BuildCoupe()
    {
        var car = VehicleBuilder.Car("Coupe", Vector3.Zero, Quaternion.Identity, new CarDesign { Paint = DefaultPaint, Drive = DriveType.RearWheels });
        car.maxSpeed = 175f;
        car.maxEngineTorque = 340f;
        var root = car.sceneObject;
        root.AddComponent<CarLaps>();
        root.AddComponent<DriftCollision>();
        root.AddComponent<m_CarAiActivator>();
        return root;
    }

    /// <summary>Gives a car's body its colour.</summary>
    public static void Paint(SceneObject car, Color paint)
    {
        foreach (var part in new[] { "BodyMesh", "Roof" })
            if (car.transform.Find(part)?.sceneObject.GetComponent<Renderer>() is { } renderer && renderer.material is { } material)
                material.color = paint;
        if (car.GetComponent<CarLaps>() is { } laps)
            laps.carColor = paint;
    }

    private static readonly Color[] s_rivals =
    [
        new(0.15f, 0.35f, 0.85f), new(0.95f, 0.75f, 0.1f), new(0.2f, 0.7f, 0.3f), new(0.9f, 0.9f, 0.92f),
        new(0.55f, 0.2f, 0.75f), new(0.1f, 0.1f, 0.12f), new(0.95f, 0.45f, 0.1f),
    ];

    /// <summary>A rival's paint until the garage gives the field its colours.</summary>
    public static Color RivalPaint(int i) => s_rivals[(i - 1 + s_rivals.Length) % s_rivals.Length];
}
