namespace Cubefire.Platform.Tests.vehicles;

/// <summary>What a wheel takes for the ground under it.</summary>
public class WheelGroundTests
{
    [Fact]
    public void A_wheel_stands_on_solid_ground_only_not_on_triggers_or_its_own_car()
    {
        using var ground = new ProvingGround();
        var car = ProvingGround.Car();
        // A pick-up volume under the front and a skid plate of the car's own hanging below its wheels.
        var trigger = new SceneObject("pickup").AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(4, 0.4f, 1);
        trigger.transform.position = new Vector3(0, 0.2f, 1.35f);
        var plate = new SceneObject("plate", car.transform).AddComponent<BoxCollider>();
        plate.size = new Vector3(2.2f, 0.05f, 0.8f);
        plate.transform.localPosition = new Vector3(0, -0.62f, -1.3f);
        ground.Run(0.1f);
        foreach (var wheel in car.AllWheelColliders)
        {
            Assert.True(wheel.GetGroundHit(out var hit), $"{wheel.name} in the air");
            Assert.Same(ground.Ground, hit.collider);
            Assert.Equal(0, hit.surface);
        }
    }

    [Theory]
    [InlineData(WheelCastShape.Ray, false)]
    [InlineData(WheelCastShape.Sphere, true)]
    public void A_swept_wheel_meets_a_kerb_before_its_centre_reaches_it(WheelCastShape shape, bool onKerb)
    {
        using var ground = new ProvingGround();
        var kerb = new SceneObject("kerb").AddComponent<BoxCollider>();
        kerb.size = new Vector3(4, 0.15f, 4);
        kerb.transform.position = new Vector3(0, 0.075f, 2.2f);
        var body = new SceneObject("frame").AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.transform.position = new Vector3(0, 0.6f, 0);
        var wheel = VehicleBuilder.Wheel(body.transform, "wheel", Vector3.Zero, 0.35f, 0.4f, 30_000f, 3_000f);
        wheel.castShape = shape;
        ground.World.Step();
        // The wheel's centre is 0.2 m short of the kerb's edge, with its tyre over it.
        Assert.True(wheel.GetGroundHit(out var hit));
        Assert.Equal(onKerb, ReferenceEquals(hit.collider, kerb));
        // Swept, the tyre rests on the kerb's edge: its centre is a radius from the edge, 0.2 m behind it.
        var centre = onKerb ? 0.15f + MathF.Sqrt(0.35f * 0.35f - 0.2f * 0.2f) : 0.35f;
        Assert.Equal(0.6f - centre, wheel.suspensionLength, 0.01f);
    }

    [Fact]
    public void The_grass_under_a_wheel_is_known_by_its_material_and_grips_less_than_tarmac()
    {
        using var ground = new ProvingGround("Grass");
        var tarmac = new SceneObject("tarmac").AddComponent<BoxCollider>();
        tarmac.size = new Vector3(10, 0.1f, 400);
        tarmac.transform.position = new Vector3(0, 0.05f, 0);
        tarmac.sharedMaterial = new PhysicsMaterial("asphalt");
        var onTarmac = ProvingGround.Car(new Vector3(0, 0.85f, 0));
        var onGrass = ProvingGround.Car(new Vector3(30, 0.75f, 0));
        ground.Run(0.5f);
        Assert.True(onTarmac.RearLeftWheelCollider!.GetGroundHit(out var hard));
        Assert.True(onGrass.RearLeftWheelCollider!.GetGroundHit(out var soft));
        Assert.Equal(0, hard.surface);
        Assert.Equal(1, soft.surface);
        // Flat out from a standstill, the car on grass falls behind.
        foreach (var car in new[] { onTarmac, onGrass })
        {
            car.StartEngine();
            car.tractionControl = false;
        }
        ground.Run(1f);
        onTarmac.gasInput = onGrass.gasInput = 1f;
        ground.Run(3f);
        Assert.True(onTarmac.transform.position.Z > onGrass.transform.position.Z + 2f,
            $"tarmac {onTarmac.transform.position.Z:0.0} m, grass {onGrass.transform.position.Z:0.0} m");
    }
}
