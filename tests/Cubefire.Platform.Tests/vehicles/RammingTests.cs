namespace Cubefire.Platform.Tests.vehicles;

/// <summary>
/// A car that rams a tank, or that a network correction puts a tank onto, is stopped or shoved; it is not thrown
/// into the air or onto its roof.
/// </summary>
public class RammingTests
{
    // The game's jeep: a short, stiffly sprung, heavy car.
    private static readonly CarDesign s_jeep = new()
    {
        Visuals = false, Mass = 1600f, Hull = new Vector3(1.9f, 0.6f, 4.1f), Cabin = new Vector3(1.8f, 0.5f, 0.12f), CabinCenter = new Vector3(0f, 0.55f, 0.55f),
        WheelRadius = 0.44f, WheelWidth = 0.38f, HalfTrack = 0.98f, FrontAxle = 1.35f, RearAxle = -1.3f, SuspensionDistance = 0.36f, Spring = 42_000f, Damper = 4_800f,
    };

    public static TheoryData<string, bool, float> Rams => new()
    {
        // what happens, whether the tank is another machine's copy (held still and placed by the network), the
        // car's speed into the tank's rear (0: the tank is put half over the car's nose instead)
        { "rams the tank", false, 45f },
        { "rams another machine's tank", true, 45f },
        { "rams the tank slowly", false, 15f },
        { "gets the tank dropped on its nose", false, 0f },
        { "gets another machine's tank dropped on its nose", true, 0f },
    };

    [Theory]
    [MemberData(nameof(Rams))]
    public void A_jeep_that_meets_a_tank_stays_on_its_wheels_and_near_the_ground(string what, bool copy, float speed)
    {
        using var ground = new ProvingGround();
        var tank = ProvingGround.Tank();
        var tankBody = tank.GetComponent<Rigidbody>()!;
        var car = ProvingGround.Car(new Vector3(0f, 0.9f, -12f), design: s_jeep);
        var body = car.GetComponent<Rigidbody>()!;
        ground.Run(0.5f);
        if (copy)
            tankBody.constraints = RigidbodyConstraints.FreezeAll;
        var rest = car.transform.position.Y;
        if (speed > 0f)
            body.velocity = new Vector3(0f, 0f, speed);
        else
            tank.transform.position = car.transform.position + new Vector3(0f, 0f, 3.5f);
        var (highest, lowestUp, deepest) = (rest, 1f, float.MinValue);
        for (var step = 0; step < 150; step++)
        {
            ground.Run(ProvingGround.Step);
            highest = MathF.Max(highest, car.transform.position.Y);
            lowestUp = MathF.Min(lowestUp, Vector3.Transform(Vector3.UnitY, car.transform.rotation).Y);
            if (speed > 0f)
                deepest = MathF.Max(deepest, car.transform.position.Z + s_jeep.Hull.Z / 2f - (tank.transform.position.Z - new TankDesign().Hull.Z / 2f));
        }
        Assert.True(lowestUp > 0.6f, $"the jeep that {what} tipped to {lowestUp} (its up's height)");
        Assert.True(highest - rest < 1.2f, $"the jeep that {what} rose {highest - rest} m");
        if (speed > 0f)
            Assert.True(deepest < 0.3f, $"the jeep that {what} sank {deepest} m into the tank");
    }
}
