/*
 * Drives cars and tanks through scripted manoeuvres and checks the outcome against ranges, not
 * exact values. Wheel_case builds a fresh proving ground for each case, picks the check by the
 * case's name and runs it. A check places its vehicle, sets inputs that stay in force until
 * changed, advances the ground and reads the controller. Cars that must drive go through
 * ground.Start first, since the throttle does nothing until the engine has finished starting.
 * Speed is in km/h, while forwardSpeed is signed and in m/s.
 */
namespace Cubefire.Platform.Tests.vehicles;

/// <summary>How cars and tanks behave on their wheels: each case drives a vehicle on flat ground (or a ramp) and checks the result.</summary>
public class WheelCaseTests
{
    [Theory]
    [InlineData("at rest the suspension holds the car level")]
    [InlineData("full throttle accelerates")]
    [InlineData("handbrake at speed slides and reports a drift")]
    [InlineData("a tank turns on the spot")]
    [InlineData("steering turns the car the way it is told")]
    [InlineData("the brakes stop the car short and straight")]
    [InlineData("holding the brake once stopped reverses")]
    [InlineData("without a running engine the car does not drive")]
    [InlineData("a parked car holds on a slope")]
    [InlineData("a dropped car lands on its wheels and settles")]
    [InlineData("a tank climbs a thirty degree ramp")]
    public void Wheel_case(string name)
    {
        using var ground = new ProvingGround();
        // Each name must match an InlineData string exactly; one without an arm here fails its
        // case with the ArgumentException.
        Action<ProvingGround> check = name switch
        {
            "at rest the suspension holds the car level" => AtRest,
            "full throttle accelerates" => FullThrottle,
            "handbrake at speed slides and reports a drift" => HandbrakeDrift,
            "a tank turns on the spot" => TankTurnsOnTheSpot,
            "steering turns the car the way it is told" => Steering,
            "the brakes stop the car short and straight" => Braking,
            "holding the brake once stopped reverses" => Reversing,
            "without a running engine the car does not drive" => EngineOff,
            "a parked car holds on a slope" => ParkedOnSlope,
            "a dropped car lands on its wheels and settles" => Landing,
            "a tank climbs a thirty degree ramp" => TankClimbs,
            _ => throw new ArgumentException(name),
        };
        check(ground);
    }

    private static void AtRest(ProvingGround ground)
    {
        var design = new CarDesign { Visuals = false };
        var car = ProvingGround.Car(design: design);
        ground.Run(3f);
        Assert.All(car.AllWheelColliders, w => Assert.True(w.isGrounded, $"{w.name} is in the air"));
        Assert.True(car.transform.up.Y > 0.9999f, $"leaning: up {car.transform.up}");
        // Each axle carries its share of the weight by the centre of mass, and its springs squeeze by that much.
        var frontShare = (design.CenterOfMass.Z - design.RearAxle) / (design.FrontAxle - design.RearAxle);
        // Wheels on the left stand for their axle, as the car is level. A centre of mass 1.5 m
        // ahead of the rear axle on a 2.8 m wheelbase puts 1.5 / 2.8, about 54%, on the front.
        foreach (var (wheel, share) in new[] { (car.FrontLeftWheelCollider!, frontShare), (car.RearLeftWheelCollider!, 1 - frontShare) })
        {
            // Weight on one wheel divided by spring stiffness gives the squeeze in metres. For
            // example, 1200 kg with a share of 0.5 and a spring of 30000 N/m gives 11772 * 0.5 / 2
            // / 30000, about 0.098 m.
            var expected = design.Mass * 9.81f * share / 2f / design.Spring;
            // Compression is a fraction of the travel, so it is scaled by suspensionDistance to
            // compare in metres.
            var actual = wheel.compression * wheel.suspensionDistance;
            Assert.InRange(actual, expected * 0.8f, expected * 1.2f);
        }
        var hullBottom = car.transform.position.Y - design.Hull.Y / 2f;
        Assert.True(hullBottom > 0.2f, $"the body sits on the ground ({hullBottom:0.00} above it)");
        Assert.True(car.body!.IsSleeping(), "a car at rest should sleep");
        Assert.True(new Vector2(car.transform.position.X, car.transform.position.Z).Length() < 0.02f, $"crept to {car.transform.position}");
    }

    private static void FullThrottle(ProvingGround ground)
    {
        var car = ProvingGround.Car();
        ground.Start(car);
        car.gasInput = 1f;
        var speeds = new List<float>();
        for (var s = 0; s < 6; s++)
        {
            ground.Run(1f);
            speeds.Add(car.speed);
        }
        Assert.True(speeds[^1] > 80f, $"only {speeds[^1]:0} km/h after 6 s: {string.Join(", ", speeds.Select(v => v.ToString("0")))}");
        // Comparing the samples with their sorted copy shows that the speed did not drop from one
        // second to the next, gear changes included.
        Assert.Equal(speeds.OrderBy(v => v), speeds);
        // Gears count from 0, so 2 is third gear, and the message adds 1 for the reader.
        Assert.True(car.currentGear >= 2, $"still in gear {car.currentGear + 1}");
        Assert.InRange(car.transform.position.Z, 60f, 200f);
        Assert.InRange(MathF.Abs(car.transform.position.X), 0f, 0.5f);
        Assert.True(car.transform.forward.Z > 0.999f, "drifted off its line");
        Assert.InRange(car.engineRPM, car.minEngineRPM, car.maxEngineRPM * 1.05f);
    }

    private static void HandbrakeDrift(ProvingGround ground)
    {
        var car = ProvingGround.Car();
        var started = 0;
        var ended = 0;
        // Counting the events, not just reading isDrifting, also catches a slide that is reported
        // as several short drifts.
        car.DriftStarted += _ => started++;
        car.DriftEnded += _ => ended++;
        ground.Start(car);
        car.gasInput = 1f;
        Assert.True(ground.RunUntil(() => car.speed > 70f, 10f), "never got up to speed");
        Assert.False(car.isDrifting, "drifting in a straight line");
        // Taken before the slide begins, as the reference for how far the tail comes round.
        var heading = car.transform.eulerAngles.Y;
        car.gasInput = 0f;
        car.handbrakeInput = 1f;
        car.steerInput = 0.5f;
        Assert.True(ground.RunUntil(() => car.isDrifting, 1.5f), "the handbrake never made it slide");
        Assert.Equal(1, started);
        Assert.True(car.RearLeftWheelCollider!.isSkidding || car.RearRightWheelCollider!.isSkidding, "the rear wheels are not skidding");
        ground.Run(0.5f);
        // DeltaAngle gives the signed shortest turn, so crossing 360 does no harm: from 350 to 25
        // degrees is +35. Steering to the right must make it positive.
        Assert.True(Mathx.DeltaAngle(heading, car.transform.eulerAngles.Y) > 30f, "the tail did not come round");
        Assert.True(SkidMarks.Of(ground.World.World).count > 5, "no skid marks");
        car.handbrakeInput = 0f;
        car.steerInput = 0f;
        car.brakeInput = 1f;
        // Braking until all but stopped (held longer, the brake would start reversing).
        Assert.True(ground.RunUntil(() => car.speed < 4f, 8f), "never stopped");
        car.brakeInput = 0f;
        // Gives the drift state a second to clear before the end event is counted.
        ground.Run(1f);
        Assert.False(car.isDrifting);
        Assert.Equal(1, ended);
        Assert.True(car.transform.up.Y > 0.99f, "rolled over");
    }

    private static void TankTurnsOnTheSpot(ProvingGround ground)
    {
        var tank = ProvingGround.Tank();
        ground.Run(2f);
        var start = tank.transform.position;
        var yaw = tank.transform.eulerAngles.Y;
        tank.steerInput = 1f;
        ground.Run(3f);
        // Repeat wraps the difference into 0 to 360: from 350 to 170 degrees is -180, read as 180.
        // A full turn would wrap back to a small value, so the range also relies on the tank
        // turning less than once in 3 s.
        var turned = Mathx.Repeat(tank.transform.eulerAngles.Y - yaw, 360f);
        Assert.InRange(turned, 100f, 300f);
        Assert.True(Vector3.Distance(start, tank.transform.position) < 0.5f, $"wandered {Vector3.Distance(start, tank.transform.position):0.00} m");
        tank.steerInput = -1f;
        ground.Run(1f);
        // One second has to cancel the spin to the right and build up one to the left, so the
        // bound is a modest 0.3 rad/s.
        Assert.True(tank.body!.angularVelocity.Y < -0.3f, "does not turn back the other way");
        tank.steerInput = 0f;
        ground.Run(2f);
        Assert.True(MathF.Abs(tank.body.angularVelocity.Y) < 0.05f, "keeps turning with the steering let go");
        Assert.True(Vector3.Distance(start, tank.transform.position) < 0.8f);
    }

    private static void Steering(ProvingGround ground)
    {
        // Both cars share one world, and the first drives on with its inputs held while the second
        // is tested; starting them 200 m apart keeps them clear of each other.
        foreach (var (steer, side) in new[] { (1f, 1f), (-1f, -1f) })
        {
            var car = ProvingGround.Car(new Vector3(side * 100f, 0.75f, 0f));
            ground.Start(car);
            car.gasInput = 0.6f;
            Assert.True(ground.RunUntil(() => car.speed > 40f, 6f));
            car.steerInput = steer;
            ground.Run(1.5f);
            // Multiplying by side folds left and right into one check: a left turn has a negative
            // X and side -1, which gives a positive product. The bound of 0.3 is a heading about
            // 17 degrees off straight.
            Assert.True(car.transform.forward.X * side > 0.3f, $"steering {steer} heads {car.transform.forward}");
            Assert.True(car.transform.up.Y > 0.97f, "rolled over in a corner");
        }
    }

    private static void Braking(ProvingGround ground)
    {
        var car = ProvingGround.Car();
        ground.Start(car);
        car.gasInput = 1f;
        Assert.True(ground.RunUntil(() => car.speed > 90f, 12f));
        var from = car.transform.position;
        car.gasInput = 0f;
        car.brakeInput = 1f;
        var locked = 0;
        var steps = 0;
        // Ends at 0.5 m/s, because a brake held after the stop puts the car into reverse. The 500
        // steps cap the wait at 10 s.
        while (car.forwardSpeed > 0.5f && steps++ < 500)
        {
            ground.World.Step();
            // A forward slip near -1 means that the wheel hardly turns while the car moves on;
            // below -0.9 the step counts as locked.
            if (car.FrontLeftWheelCollider!.GetGroundHit(out var hit) && hit.forwardSlip < -0.9f)
                locked++;
        }
        var distance = Vector3.Distance(from, car.transform.position);
        // From 90 km/h, or 25 m/s, stopping in 15 m takes about 21 m/s² and in 60 m about 5 m/s²,
        // so the range rules out both a dead stop and weak brakes.
        Assert.InRange(distance, 15f, 60f);
        Assert.True(locked < steps / 4, $"the front wheels locked for {locked} of {steps} steps");
        Assert.True(car.transform.forward.Z > 0.998f, "swerved while braking");
    }

    private static void Reversing(ProvingGround ground)
    {
        var car = ProvingGround.Car();
        ground.Start(car);
        // The car is standing still, so the brake pedal acts as the reverse throttle from the
        // start.
        car.brakeInput = 1f;
        ground.Run(4f);
        Assert.Equal(-1, car.direction);
        Assert.True(car.forwardSpeed < -3f, $"backing at {car.forwardSpeed:0.0} m/s");
        Assert.True(car.speed <= car.maxReverseSpeed + 3f, $"reverses at {car.speed:0} km/h");
        // The throttle stops the reversing car before driving it forwards.
        car.brakeInput = 0f;
        car.gasInput = 1f;
        Assert.True(ground.RunUntil(() => car.forwardSpeed > 1f, 5f));
        Assert.Equal(1, car.direction);
    }

    private static void EngineOff(ProvingGround ground)
    {
        var car = ProvingGround.Car();
        car.gasInput = 1f;
        ground.Run(2f);
        Assert.False(car.engineRunning);
        Assert.True(car.speed < 0.5f, $"drove at {car.speed:0.0} km/h with the engine off");
        car.StartEngine();
        // The engine counts as running as soon as it is asked to start; engineStarting is what
        // tells that it does not pull yet.
        Assert.True(car.engineRunning && car.engineStarting);
        // Stops at 80% of the starting time, so the speed is read while the starter is still at
        // work. The throttle has been held since the beginning.
        ground.Run(car.engineStartDuration * 0.8f);
        Assert.True(car.speed < 0.5f, "drove while the engine was still starting");
        ground.Run(2f);
        Assert.True(car.speed > 10f, "does not drive once started");
        car.engineRunning = false;
        car.KillOrStartEngine();
        var speed = car.speed;
        ground.Run(1.5f);
        Assert.True(car.speed < speed, "the engine still pulls after being killed");
        Assert.Equal(0f, car.RearLeftWheelCollider!.motorTorque);
    }

    private static void ParkedOnSlope(ProvingGround ground)
    {
        var ramp = new SceneObject("ramp").AddComponent<BoxCollider>();
        ramp.size = new Vector3(20, 1, 40);
        ramp.transform.SetPositionAndRotation(new Vector3(0, 3f, 0), Rotation.Euler(-12f, 0, 0));
        var up = ramp.transform.up;
        // From the ramp's centre, 0.5 along its normal reaches the surface of the 1 m thick box,
        // and 0.7 more leaves room for the wheels.
        var at = ramp.transform.position + up * 0.5f + up * 0.7f;
        var car = ProvingGround.Car(at, ramp.transform.rotation);
        car.canControl = false;
        // Lets the car drop onto its springs first, so that this movement is not counted as
        // rolling.
        ground.Run(1.5f);
        var settled = car.transform.position;
        ground.Run(5f);
        Assert.True(Vector3.Distance(settled, car.transform.position) < 0.2f, $"rolled {Vector3.Distance(settled, car.transform.position):0.00} m down the slope");
        Assert.All(car.AllWheelColliders, w => Assert.True(w.isGrounded));
    }

    private static void Landing(ProvingGround ground)
    {
        var car = ProvingGround.Car(new Vector3(0, 3f, 0), Rotation.Euler(4f, 0, 2f));
        // The upward 2 m/s adds about 0.2 m to the drop, and the car still touches down well
        // within the 2 s run that follows.
        car.body!.velocity = new Vector3(0, 2f, 12f);
        ground.Run(2f);
        var heights = new List<float>();
        // Reads the height at each step for 1.5 s, so a quick bounce cannot slip between samples.
        for (var i = 0; i < 75; i++)
        {
            ground.World.Step();
            heights.Add(car.transform.position.Y);
        }
        Assert.True(car.transform.up.Y > 0.995f, $"landed crooked: up {car.transform.up}");
        Assert.All(car.AllWheelColliders, w => Assert.True(w.isGrounded, $"{w.name} in the air"));
        Assert.True(heights.Max() - heights.Min() < 0.03f, $"still bouncing {heights.Max() - heights.Min():0.000} m");
        Assert.True(car.forwardSpeed > 3f, "lost all its speed on landing");
    }

    private static void TankClimbs(ProvingGround ground)
    {
        // A 30° ramp up to a 3 m plateau, as steep as the large map's ramps and more.
        var plateau = new SceneObject("plateau").AddComponent<BoxCollider>();
        plateau.size = new Vector3(12, 3, 14);
        plateau.transform.position = new Vector3(0, 1.5f, 30f);
        // The ramp's run along the ground: 3 / tan 30° is about 5.2 m, ending at z = 23, where the
        // plateau's front face stands (centre 30 less half of 14).
        var length = 3f / MathF.Tan(30f * Mathx.Deg2Rad);
        var slope = new SceneObject("slope").AddComponent<BoxCollider>();
        // The sloping side is 3 / sin 30° = 6 m; the extra 0.6 m pushes each end 0.3 m further, so
        // no gap opens at the foot or the top.
        slope.size = new Vector3(10, 0.6f, 3f / MathF.Sin(30f * Mathx.Deg2Rad) + 0.6f);
        var tilt = Rotation.Euler(-30f, 0, 0);
        // The first vector is the middle of the driving surface, at half the height and half the
        // run. Moving back 0.3 along the tilted normal, half the thickness, gives the box's
        // centre.
        slope.transform.SetPositionAndRotation(new Vector3(0, 1.5f, 23f - length / 2f) - Vector3.Transform(Vector3.UnitY, tilt) * 0.3f, tilt);
        var tank = ProvingGround.Tank(new Vector3(0, 1.1f, 0));
        ground.Run(1f);
        tank.motorInput = 1f;
        // z = 28 lies 5 m past the plateau's edge, so the tank must have come over the top and not
        // just reached the lip.
        Assert.True(ground.RunUntil(() => tank.transform.position.Z > 28f, 15f), $"stuck at {tank.transform.position}");
        Assert.True(tank.transform.position.Y > 3.5f, $"not on top: {tank.transform.position}");
        Assert.True(tank.transform.up.Y > 0.8f, "toppled");
    }
}
