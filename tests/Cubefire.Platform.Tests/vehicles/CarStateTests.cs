/*
 * Runs cars on a ProvingGround and checks the state that passes between a car and the code around
 * it. Tests write inputs or flags on the car, advance simulated time with Run, RunUntil or
 * World.Step, then read back its state, its audio sources or a recording component. Cars from
 * ProvingGround.Car take the inputs the tests write, whereas the keyboard test builds its own car,
 * so that scripted keys drive it. RunUntil returns whether its condition came true within the time
 * limit, which is why its result is asserted.
 */
namespace Cubefire.Platform.Tests.vehicles;

/// <summary>What the game reads from and writes into a car: copies placed by the network, the drift scoring hook, sounds, the keyboard.</summary>
public class CarStateTests
{
    /// <summary>Counts what the car tells the drift scoring.</summary>
    private sealed class DriftLog : Component, IDriftScoring
    {
        /// <summary>
        /// Counts calls, not slides: the car repeats StartDrfit on each physics step while it
        /// slides and StopDrift while it grips, so a single slide adds many.
        /// </summary>
        public int Starts;
        public int Stops;
        public int Frames;
        public bool LastSliding;
        public float LastSpeed;
        public Transform? Probe;

        public void StartDrfit() => Starts++;

        public void StopDrift() => Stops++;

        public void CarState(bool sliding, float speed, Transform? raycastSpot)
        {
            Frames++;
            LastSliding = sliding;
            LastSpeed = speed;
            Probe = raycastSpot;
        }
    }

    [Fact]
    public void A_car_frozen_in_place_keeps_the_state_it_is_given_and_does_not_drive()
    {
        using var ground = new ProvingGround();
        var car = ProvingGround.Car();
        // Lets the car drop onto its wheels before it is frozen, so the position recorded next is
        // one at rest.
        ground.Run(1f);
        // Freezing the body is what makes the car behave as a copy: it shows the state it is given
        // and does not simulate its own.
        car.body!.constraints = RigidbodyConstraints.FreezeAll;
        var at = car.transform.position;
        // What the owner's stream writes into a copy, each frame.
        void Receive()
        {
            car.engineRunning = true;
            car.gasInput = 0.8f;
            car.steerAngle = 20f;
            car.engineRPM = 5000f;
            car.speed = 90f;
            car.RearLeftWheelCollider!.soundVolume = 0.7f;
            car.RearLeftWheelCollider.isSkidding = true;
        }
        // The values are written before each step, as a network stream would do, so the checks
        // below show that the step itself leaves them alone.
        for (var i = 0; i < 50; i++)
        {
            Receive();
            ground.World.Step();
        }
        Assert.Equal(0.8f, car.gasInput);
        Assert.Equal(90f, car.speed);
        Assert.Equal(0.7f, car.RearLeftWheelCollider!.soundVolume);
        Assert.True(car.RearLeftWheelCollider.isSkidding);
        // The steer angle was written to the car only, so the front wheel must have received it
        // from there.
        Assert.Equal(20f, car.FrontLeftWheelCollider!.steerAngle);
        Assert.Equal(at, car.transform.position);
        Assert.All(car.AllWheelColliders, w => Assert.True(w.isGrounded, "a copy's wheels still find the ground to sit on"));
        // The copy sounds like the car it copies.
        var engine = car.allAudioSources!.Find("Engine Sound")!.sceneObject.GetComponent<AudioSource>()!;
        var skid = car.allAudioSources.Find("Skid Sound")!.sceneObject.GetComponent<AudioSource>()!;
        // The pitch must come from the 5000 rpm written into the copy, since the car is not
        // driving.
        Assert.True(engine.isPlaying && engine.pitch > 1.2f, $"engine pitch {engine.pitch}");
        Assert.True(skid.isPlaying && skid.volume > 0.3f, $"skid volume {skid.volume}");
        // The wheel is flagged as skidding, yet a copy that stands still must lay no marks on the
        // ground.
        Assert.Equal(0, SkidMarks.Of(ground.World.World).count);

        // Released, it drives again under its own physics.
        car.body.constraints = RigidbodyConstraints.None;
        // There is no call to start the engine, because engineRunning is still true from the last
        // values received.
        car.canControl = true;
        car.gasInput = 1f;
        ground.Run(2f);
        Assert.True(car.transform.position.Z > at.Z + 3f, "the released car does not drive");
    }

    [Fact]
    public void The_drift_scoring_hears_every_physics_step_and_every_frame_while_the_player_drives()
    {
        using var ground = new ProvingGround();
        // The log is made before the car and never handed to it, so the car has to find it in the
        // world.
        var log = new SceneObject("DriftManager").AddComponent<DriftLog>();
        var car = ProvingGround.Car();
        car.useDriftScoring = true;
        ground.Start(car);
        car.gasInput = 1f;
        // Reaches 70 km/h in a straight line first: this gives a long stretch of grip for counting
        // StopDrift, and enough speed for the slide that follows.
        Assert.True(ground.RunUntil(() => car.speed > 70f, 10f));
        Assert.Equal(0, log.Starts);
        Assert.True(log.Stops > 50, "StopDrift is not called each step while the car grips");
        // Driven by the test, not the player: no frame reports.
        Assert.Equal(0, log.Frames);
        car.gasInput = 0f;
        // Handbrake and steering together at speed break the grip.
        car.handbrakeInput = 1f;
        car.steerInput = 0.6f;
        Assert.True(ground.RunUntil(() => log.Starts > 10, 2f), "StartDrfit is not called while the car slides");
        Assert.Equal(0, log.Frames);

        // Player-driven (keyboard) cars also report their state each frame.
        car.externalController = false;
        ground.Run(0.2f);
        // Nine reports in 0.2 s is a lower bound that leaves room for the exact number of frames.
        Assert.True(log.Frames >= 9, $"{log.Frames} frames reported");
        Assert.Same(car.raycastSpot, log.Probe);
        Assert.InRange(log.LastSpeed, 1f, 200f);
        // A computer-driven car never feeds the player's score.
        var frames = log.Frames;
        // Adding the driver takes the car out of the player's hands, so the frame count must stay
        // where it was.
        car.sceneObject.AddComponent<ComputerDriver>();
        ground.Run(0.5f);
        Assert.Equal(frames, log.Frames);
    }

    [Fact]
    public void Keyboard_drives_the_car_only_while_it_may_be_controlled()
    {
        using var ground = new ProvingGround();
        var input = new ScriptedInputSource();
        InputSystem.Of(ground.World.World).Source = input;
        var car = VehicleBuilder.Car("car", new Vector3(0, 0.75f, 0), Quaternion.Identity, new CarDesign { Visuals = false });
        ground.Start(car);
        // A pressed key stays down until it is released, so W and D are held through the checks
        // below.
        input.Press(KeyCode.W);
        input.Press(KeyCode.D);
        ground.Run(2f);
        Assert.True(car.gasInput > 0.9f && car.steerInput > 0.9f, $"gas {car.gasInput}, steer {car.steerInput}");
        // The car starts facing +Z, so a positive X in its forward direction means that it has
        // turned right.
        Assert.True(car.speed > 15f && car.transform.forward.X > 0.2f, "W and D do not drive it forward and right");
        input.Press(KeyCode.Space);
        ground.Run(0.1f);
        Assert.Equal(1f, car.handbrakeInput);
        input.Release(KeyCode.Space);

        // W and D are still held here. The throttle must fall to zero all the same, and since
        // Space was released, the car has to brake by itself.
        car.canControl = false;
        ground.Run(3f);
        Assert.Equal(0f, car.gasInput);
        Assert.True(car.speed < 2f, "an uncontrolled car does not stop with its handbrake");
        input.Release(KeyCode.W);
        input.Release(KeyCode.D);
    }

    [Fact]
    public void Engine_sound_rises_with_revs_and_tyres_squeal_only_when_they_slide()
    {
        using var ground = new ProvingGround();
        var car = ProvingGround.Car();
        var engine = car.allAudioSources!.Find("Engine Sound")!.sceneObject.GetComponent<AudioSource>()!;
        var skid = car.allAudioSources.Find("Skid Sound")!.sceneObject.GetComponent<AudioSource>()!;
        ground.Run(0.5f);
        Assert.False(engine.isPlaying, "the engine sounds with the engine off");
        ground.Start(car);
        ground.Run(0.5f);
        // The later pitch is compared with this car's own idle pitch, not with a fixed number.
        var idle = engine.pitch;
        Assert.True(engine.isPlaying);
        car.gasInput = 1f;
        Assert.True(ground.RunUntil(() => car.engineRPM > car.maxEngineRPM * 0.8f, 5f));
        Assert.True(engine.pitch > idle + 0.5f, $"pitch {idle} at idle, {engine.pitch} at {car.engineRPM:0} rpm");
        // Checked under full throttle, so hard acceleration alone must not count as sliding.
        Assert.False(skid.isPlaying, "tyres squeal in a straight line");
        Assert.True(ground.RunUntil(() => car.speed > 60f, 10f));
        car.gasInput = 0f;
        car.handbrakeInput = 1f;
        car.steerInput = 0.6f;
        Assert.True(ground.RunUntil(() => skid.isPlaying && skid.volume > 0.2f, 2f), "no squeal in a slide");
        car.KillEngine();
        // The engine sound may fade after the kill, but it must have stopped within 1.5 s.
        ground.Run(1.5f);
        Assert.False(engine.isPlaying, "the engine sounds after being killed");
    }

    [Fact]
    public void Kill_or_start_brings_the_engine_in_line_with_its_flag()
    {
        using var ground = new ProvingGround();
        var car = ProvingGround.Car();
        // Setting the flag starts nothing by itself; KillOrStartEngine reads it and cranks the
        // engine when it is true, or stops it when it is false.
        car.engineRunning = true;
        car.KillOrStartEngine();
        Assert.True(car.engineStarting);
        ground.Run(1f);
        Assert.True(car.engineRunning && !car.engineStarting && car.engineRPM > 0f);
        car.engineRunning = false;
        car.KillOrStartEngine();
        Assert.False(car.engineRunning);
        // The flag drops at once, but the revs need time to run down to zero.
        ground.Run(2f);
        Assert.Equal(0f, car.engineRPM, 0.01f);
        // Starting a running engine again does not crank it.
        car.StartEngine();
        // Waits for cranking to finish, as engineStarting would otherwise still be true from the
        // first start.
        ground.Run(1f);
        car.StartEngine();
        Assert.False(car.engineStarting);
    }
}
