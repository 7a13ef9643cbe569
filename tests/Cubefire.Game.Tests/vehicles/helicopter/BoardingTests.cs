using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>Getting into and out of a helicopter on its own machine, with the pilot's rig and chase camera.</summary>
public class BoardingTests
{
    [Fact]
    public void A_pilot_flies_from_the_seat_and_gets_out_beside_the_helicopter_two_units_up()
    {
        using var world = new HeliWorld();
        var helicopter = world.Spawn(driven: false, at: new Vector3(0, 0.02f, 0));
        var detector = world.Run(HeliMachine.AddPilot);
        world.Host.Step();
        world.Host.Run(() => detector.Board(helicopter));
        world.Host.Step();
        var (mode, layer, hull) = world.Run(() => (detector.mode, helicopter.sceneObject.layer, helicopter.transform.Find("Hull")!.sceneObject.layer));
        Assert.Equal(CameraMode.HelicopterChase, mode);
        // Only the helicopter itself goes to the ignore-ray-cast layer: its hull can still be shot.
        Assert.Equal((LayerMask.IgnoreRaycast, 0), (layer, hull));

        world.Hold(KeyCode.Space, 3.5);
        world.Seconds(1);
        var (eye, at, forward) = world.Run(() => (detector.transform.position, helicopter.transform.position, helicopter.transform.forward));
        Assert.True(at.Y > 3f, $"not flying: {at}");
        // The chase camera sits behind the helicopter and above its hub.
        Assert.True(Vector3.Dot(eye - at, forward) < -8f, $"the camera at {eye} is not behind the helicopter at {at}");
        Assert.InRange(eye.Y - at.Y, 2.5f, 5f);

        world.Keys.Tap(KeyCode.E);
        world.Host.StepFrames(2);
        var (left, exit, body, engine) = world.Run(() => (detector.mode, SceneObject.Find("Pilot")!.transform.position,
            helicopter.transform.position - helicopter.transform.right * VehicleBase.ExitSideDistance + Rotation.Up * VehicleBase.TeleportLift,
            helicopter.controller!.EngineForce));
        Assert.Equal(CameraMode.FPS, left);
        Assert.True(Vector3.Distance(exit, body) < 0.5f, $"the pilot got out at {exit}, not at {body}");
        Assert.Equal(0f, engine);
        Assert.Equal(0, world.Run(() => helicopter.sceneObject.layer));
    }
}
