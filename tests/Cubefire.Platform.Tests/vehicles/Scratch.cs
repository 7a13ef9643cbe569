/*
 * Drives a car and a tank over flat ground with scripted inputs and prints their motion to the
 * test output. Neither run asserts anything, so both pass unless a call throws. Each run builds
 * its own world, sets inputs on the controllers, then steps the world by hand and prints at
 * intervals. Inputs stay set until they are changed, so the order of the phases decides what each
 * printed block shows.
 */
using Cubefire.Platform.Tests.scene;
using Xunit.Abstractions;

namespace Cubefire.Platform.Tests.vehicles;

public class Scratch(ITestOutputHelper output)
{
    [Fact]
    public void Corner()
    {
        using var world = new TestWorld();
        var ground = new SceneObject("ground");
        // Half of the 1 m thick box lies above its centre, so a centre at -0.5 puts the driving
        // surface at height 0.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
        var car = VehicleBuilder.Car("car", new Vector3(0, 0.7f, 0), Quaternion.Identity, new CarDesign { Visuals = false });
        car.StartEngine();
        car.externalController = true;
        car.gasInput = 1;
        for (var i = 0; i < 250; i++) world.Step();
        output.WriteLine($"v={car.speed:0.0}");
        car.gasInput = 0.3f;
        car.steerInput = 1f;
        for (var i = 0; i < 200; i++)
        {
            world.Step();
            // The print follows the step, so the line marked t=0.00 already holds one step of
            // motion. At 0.02 s a step, 20 steps put 0.4 s between lines.
            if (i % 20 == 0)
            {
                var w = car.body!.angularVelocity.Y;
                var v = car.body.velocity.Length();
                // Lateral acceleration is speed times yaw rate over gravity: 10 m/s at 0.5 rad/s
                // gives 5 / 9.81, about 0.51 g. The GetGroundHit calls must stay ahead of the slip
                // values in the string, because they fill h and h2.
                output.WriteLine($"t={i * 0.02f:0.00} v={car.speed:0.0} steer={car.steerAngle:0.0} yawrate={w:0.00} lat={v * w / 9.81f:0.00}g slipF={car.FrontLeftWheelCollider!.GetGroundHit(out var h)} {h.sidewaysSlip:0.00} rear {car.RearLeftWheelCollider!.GetGroundHit(out var h2)} {h2.sidewaysSlip:0.00} drift={car.isDrifting} roll={car.transform.right.Y:0.00}");
            }
        }
        // The car keeps its throttle and steering and drives on in the same world, so the tank
        // starts 20 m to the side.
        var tank = VehicleBuilder.Tank("tank", new Vector3(20, 1.2f, 0), Quaternion.Identity, new TankDesign { Visuals = false });
        tank.externalController = true;
        for (var i = 0; i < 100; i++) world.Step();
        output.WriteLine($"tank rest {tank.transform.position} up={tank.transform.up}");
        tank.steerInput = 1;
        for (var i = 0; i < 200; i++)
        {
            world.Step();
            if (i % 25 == 0)
                output.WriteLine($"tank t={i * 0.02f:0.00} yaw={tank.transform.eulerAngles.Y:0} pos={tank.transform.position} rate={tank.body!.angularVelocity.Y:0.00}");
        }
        tank.steerInput = 0;
        tank.motorInput = 1;
        for (var i = 0; i < 300; i++)
        {
            world.Step();
            if (i % 50 == 0)
                output.WriteLine($"tank t={i * 0.02f:0.00} v={tank.speed:0.0} pos={tank.transform.position}");
        }
    }

    [Fact]
    public void Probe()
    {
        using var world = new TestWorld();
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
        var car = VehicleBuilder.Car("car", new Vector3(0, 1.0f, 0), Quaternion.Identity, new CarDesign { Visuals = false });
        for (var i = 0; i < 150; i++)
        {
            world.Step();
            if (i % 10 == 0)
                output.WriteLine($"t={i * 0.02f:0.00} pos={car.transform.position} up={car.transform.up} comp={car.FrontLeftWheelCollider!.compression:0.000} sleep={car.body!.IsSleeping()}");
        }
        car.StartEngine();
        car.externalController = true;
        car.gasInput = 1;
        for (var i = 0; i < 500; i++)
        {
            world.Step();
            if (i % 25 == 0)
                output.WriteLine($"t={i * 0.02f:0.00} v={car.speed:0.0} gear={car.currentGear} rpm={car.engineRPM:0} slip={car.RearLeftWheelCollider!.GetGroundHit(out var h)} {h.forwardSlip:0.00} pos={car.transform.position}");
        }
        // Throttle off and handbrake on together, so the slide starts from the speed gained in the
        // 10 s run above.
        car.gasInput = 0;
        car.handbrakeInput = 1;
        car.steerInput = 0.6f;
        for (var i = 0; i < 150; i++)
        {
            world.Step();
            if (i % 10 == 0)
                output.WriteLine($"t={i * 0.02f:0.00} v={car.speed:0.0} drift={car.isDrifting} angle={car.driftAngle:0} yaw={car.transform.eulerAngles.Y:0} up={car.transform.up.Y:0.00}");
        }
    }
}
