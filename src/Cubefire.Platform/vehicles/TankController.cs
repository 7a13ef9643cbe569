namespace Cubefire.Platform.Vehicles;

using Input = Cubefire.Platform.Input.Input;

/// <summary>
/// A tracked vehicle on the rigid body of its object: each side's road wheels are driven together, and steering
/// drives one side forwards and the other back (skid steering), so it turns on the spot when standing. The
/// tracks give sideways while it turns, and a turning push holds the turn rate the driver asks for. Inputs come
/// from the keyboard (W/S, A/D) unless <see cref="externalController"/> is set. A tank whose body is frozen or
/// kinematic (a copy placed by the network) only plays the state it is given.
/// </summary>
public sealed class TankController : Component
{
    private Rigidbody? _body;
    private AudioSource? _idleSound;
    private AudioSource? _runningSound;
    private AudioSource? _trackSound;
    private readonly Dictionary<WheelCollider, float> _baseSideStiffness = [];

    public List<WheelCollider> leftWheels { get; } = [];

    public List<WheelCollider> rightWheels { get; } = [];

    /// <summary>The turret, for the game to aim; the tank itself does not turn it.</summary>
    public Transform? turret { get; set; }

    /// <summary>The visible tracks; every renderer under each scrolls its texture as its side's wheels turn.</summary>
    public Transform? leftTrack { get; set; }

    public Transform? rightTrack { get; set; }

    /// <summary>Per side at full drive, shared by that side's wheels, in newton metres.</summary>
    public float engineTorque { get; set; } = 13_000f;

    /// <summary>Per wheel, holding the tank when nobody drives it.</summary>
    public float brakeTorque { get; set; } = 9_000f;

    /// <summary>Top speed in km/h.</summary>
    public float maxSpeed { get; set; } = 42f;

    public float maxReverseSpeed { get; set; } = 18f;

    /// <summary>The turn rate at full steering, in degrees per second (less at speed).</summary>
    public float defaultSteerAngle { get; set; } = 50f;

    /// <summary>How much of the tracks' side grip is left while turning.</summary>
    public float turningSideGrip { get; set; } = 0.45f;

    public float minEngineRPM { get; set; } = 700f;

    public float maxEngineRPM { get; set; } = 2600f;

    public bool canControl { get; set; } = true;

    public bool externalController { get; set; }

    public bool engineRunning { get; set; } = true;

    /// <summary>-1 full reverse to 1 full ahead.</summary>
    public float motorInput { get; set; }

    /// <summary>-1 turn left to 1 turn right.</summary>
    public float steerInput { get; set; }

    /// <summary>Speed in km/h, whichever way the tank goes.</summary>
    public float speed { get; set; }

    /// <summary>Change of forward speed in m/s² over the last step.</summary>
    public float acceleration { get; set; }

    /// <summary>The forward speed of the step before, in m/s.</summary>
    public float lastVelocity { get; set; }

    public float engineRPM { get; set; }

    public float idleAudioPitch { get; set; } = 0.8f;

    public float runningAudioPitch { get; set; } = 0.8f;

    public float runningAudioVolume { get; set; }

    /// <summary>How each road wheel has turned, in degrees, in the order of <see cref="leftWheels"/>.</summary>
    public float[] leftTrackRotations => Rotations(leftWheels, ref _left);

    public float[] rightTrackRotations => Rotations(rightWheels, ref _right);

    private float[] _left = [];
    private float[] _right = [];

    /// <summary>Writes turned angles back into the wheels (a copy receiving its owner's state).</summary>
    public void SetTrackRotations(float[] left, float[] right)
    {
        for (var i = 0; i < Math.Min(left.Length, leftWheels.Count); i++)
            leftWheels[i].rotationAngle = left[i];
        for (var i = 0; i < Math.Min(right.Length, rightWheels.Count); i++)
            rightWheels[i].rotationAngle = right[i];
    }

    private static float[] Rotations(List<WheelCollider> wheels, ref float[] into)
    {
        if (into.Length != wheels.Count)
            into = new float[wheels.Count];
        for (var i = 0; i < wheels.Count; i++)
            into[i] = wheels[i].rotationAngle;
        return into;
    }

    public bool isSimulated => _body is { } b && !b.isKinematic && (b.constraints & RigidbodyConstraints.FreezePosition) != RigidbodyConstraints.FreezePosition;

    public Rigidbody? body => _body;

    /// <summary>The child holding every audio source of the tank.</summary>
    public Transform? allAudioSources { get; private set; }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        allAudioSources = VehicleAudio.Container(transform);
        _idleSound = VehicleAudio.Loop(allAudioSources, "Idle Sound", VehicleAudio.Diesel, 6f);
        _runningSound = VehicleAudio.Loop(allAudioSources, "Running Sound", VehicleAudio.Diesel, 8f);
        _trackSound = VehicleAudio.Loop(allAudioSources, "Track Sound", VehicleAudio.Tracks, 5f);
    }

    protected internal override void Update()
    {
        if (isSimulated)
            ReadInputs();
        UpdateSounds();
        ScrollTracks();
    }

    private void ReadInputs()
    {
        if (!canControl)
        {
            motorInput = steerInput = 0f;
            return;
        }
        if (externalController)
            return;
        motorInput = Math.Clamp(Input.GetAxis("Vertical"), -1f, 1f);
        steerInput = Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
    }

    protected internal override void FixedUpdate()
    {
        if (!isSimulated || _body is null)
            return;
        var dt = Time.fixedDeltaTime;
        var forward = Vector3.Dot(_body.velocity, transform.forward);
        acceleration = (forward - lastVelocity) / dt;
        lastVelocity = forward;
        speed = _body.velocity.Length() * 3.6f;
        var drive = engineRunning ? motorInput : 0f;
        var steer = engineRunning ? steerInput : 0f;
        var limit = drive >= 0f ? maxSpeed : maxReverseSpeed;
        if (speed > limit && MathF.Sign(drive) == MathF.Sign(forward))
            drive = 0f;
        // Skid steering: the outer track drives on, the inner one holds back or runs backwards.
        var left = Math.Clamp(drive + steer, -1f, 1f);
        var right = Math.Clamp(drive - steer, -1f, 1f);
        var idle = MathF.Abs(drive) < 0.05f && MathF.Abs(steer) < 0.05f;
        DriveSide(leftWheels, left, idle, steer);
        DriveSide(rightWheels, right, idle, steer);
        HoldTurnRate(steer, dt);
        var trackSpeed = MathF.Abs(forward) + MathF.Abs(steer) * 2f;
        var target = engineRunning ? Mathx.Lerp(minEngineRPM, maxEngineRPM, MathF.Max(trackSpeed / (maxSpeed / 3.6f), MathF.Max(MathF.Abs(drive), MathF.Abs(steer)) * 0.6f)) : 0f;
        engineRPM = Mathx.Lerp(engineRPM, target, dt * 4f);
    }

    private void DriveSide(List<WheelCollider> wheels, float input, bool idle, float steer)
    {
        var each = wheels.Count > 0 ? engineTorque * input / wheels.Count : 0f;
        foreach (var wheel in wheels)
        {
            wheel.motorTorque = each;
            wheel.brakeTorque = idle ? brakeTorque : 0f;
            if (!_baseSideStiffness.TryGetValue(wheel, out var stiffness))
                _baseSideStiffness[wheel] = stiffness = wheel.sidewaysFriction.stiffness;
            var curve = wheel.sidewaysFriction;
            curve.stiffness = stiffness * Mathx.Lerp(1f, turningSideGrip, MathF.Abs(steer));
            wheel.sidewaysFriction = curve;
        }
    }

    // The tracks alone turn a heavy hull unevenly; a push about its up axis keeps the rate the driver asks for.
    private void HoldTurnRate(float steer, float dt)
    {
        if (_body is null)
            return;
        var up = transform.up;
        var rate = Vector3.Dot(_body.angularVelocity, up);
        if (MathF.Abs(steer) < 0.01f && MathF.Abs(rate) < 0.05f)
            return;
        var grounded = 0;
        foreach (var w in leftWheels)
            grounded += w.isGrounded ? 1 : 0;
        foreach (var w in rightWheels)
            grounded += w.isGrounded ? 1 : 0;
        var total = leftWheels.Count + rightWheels.Count;
        if (grounded == 0 || total == 0)
            return;
        var wanted = steer * defaultSteerAngle * Mathx.Deg2Rad * Mathx.Lerp(1f, 0.6f, speed / MathF.Max(1f, maxSpeed));
        var yawInertia = _body.inertiaTensor.Y;
        var push = (wanted - rate) * MathF.Min(1f, dt * 12f) / dt * yawInertia * grounded / total;
        _body.AddTorque(up * push);
    }

    private void ScrollTracks()
    {
        Scroll(leftTrack, leftWheels);
        Scroll(rightTrack, rightWheels);
    }

    private static void Scroll(Transform? track, List<WheelCollider> wheels)
    {
        if (track is null || wheels.Count == 0)
            return;
        var wheel = wheels[0];
        var travelled = wheel.rotationAngle * Mathx.Deg2Rad * wheel.radius;
        foreach (var renderer in track.sceneObject.GetComponentsInChildren<BoxRenderer>())
        {
            if (renderer.name == "Guard")
                continue;
            var m = renderer.material;
            // The run under the wheels moves back as the tank goes forward; the run over them moves forward.
            var sign = renderer.transform.localPosition.Y < 0f ? 1f : -1f;
            m.mainTextureOffset = new Vector2(0f, sign * travelled * m.mainTextureScale.Y);
        }
    }

    private void UpdateSounds()
    {
        var fraction = Mathx.Clamp01((engineRPM - minEngineRPM) / MathF.Max(1f, maxEngineRPM - minEngineRPM));
        if (isSimulated)
        {
            idleAudioPitch = Mathx.LerpUnclamped(0.75f, 1.0f, fraction);
            runningAudioPitch = Mathx.LerpUnclamped(0.8f, 1.6f, fraction);
            runningAudioVolume = engineRunning ? Mathx.Clamp01(fraction * 1.4f) : 0f;
        }
        var running = engineRunning && engineRPM > minEngineRPM * 0.5f;
        VehicleAudio.Drive(_idleSound, running ? 0.55f * (1f - runningAudioVolume * 0.6f) : 0f, idleAudioPitch);
        VehicleAudio.Drive(_runningSound, running ? 0.7f * runningAudioVolume : 0f, runningAudioPitch);
        VehicleAudio.Drive(_trackSound, Mathx.Clamp01(speed / 25f) * 0.6f, 0.7f + speed / 40f);
    }
}
