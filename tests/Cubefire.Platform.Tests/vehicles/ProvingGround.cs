using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.vehicles;

/// <summary>A test World with flat ground (top at height 0), stepped one physics step per frame.</summary>
internal sealed class ProvingGround : IDisposable
{
    public ProvingGround(string surface = "Asphalt")
    {
        World = new TestWorld();
        Ground = new SceneObject("ground").AddComponent<BoxCollider>();
        Ground.transform.position = new Vector3(0, -0.5f, 0);
        Ground.size = new Vector3(2000, 1, 2000);
        Ground.sharedMaterial = new PhysicsMaterial(surface);
    }

    public TestWorld World { get; }

    public BoxCollider Ground { get; }

    public const float Step = 0.02f;

    /// <summary>A car with its engine started, driven by the test (not the keyboard).</summary>
    public static CarController Car(Vector3? at = null, Quaternion? rotation = null, CarDesign? design = null)
    {
        var car = VehicleBuilder.Car("car", at ?? new Vector3(0, 0.75f, 0), rotation ?? Quaternion.Identity, design ?? new CarDesign { Visuals = false });
        car.externalController = true;
        return car;
    }

    public static TankController Tank(Vector3? at = null)
    {
        var tank = VehicleBuilder.Tank("tank", at ?? new Vector3(0, 1.1f, 0), Quaternion.Identity, new TankDesign { Visuals = false });
        tank.externalController = true;
        return tank;
    }

    public void Run(float seconds) => World.Host.RunFor(seconds);

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float seconds) => World.Host.RunUntil(condition, (int)MathF.Ceiling(seconds / Step));

    /// <summary>Starts the engine and waits until it pulls.</summary>
    public void Start(CarController car)
    {
        car.StartEngine();
        Assert.True(RunUntil(() => !car.engineStarting, 2f), "the engine never started");
    }

    public void Dispose() => World.Dispose();
}
