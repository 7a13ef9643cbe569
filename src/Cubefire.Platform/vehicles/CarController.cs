namespace Cubefire.Platform.Vehicles;

using Input = Cubefire.Platform.Input.Input;

/// <summary>Which wheels the engine turns.</summary>
public enum DriveType
{
    FrontWheels,
    RearWheels,
    AllWheels,
}

/// <summary>
/// A four-wheeled car on the rigid body of its object: an engine with a torque curve and an automatic gearbox,
/// brakes, a handbrake, steering that narrows with speed, anti-roll bars, engine and tyre sounds, and slide
/// (drift) detection. The driver's inputs come from the keyboard (W/S or arrows, A/D, Space for the handbrake,
/// Left Shift for boost) unless <see cref="externalController"/> is set, when a computer driver or the game
/// writes them. A car whose body is frozen or kinematic (a copy placed by the network) only plays the state it is
/// given: sounds, wheels and steering, no driving.
/// </summary>
public sealed class CarController : Component
{
    // Below this forward speed (m/s) the brake pedal becomes reverse, and the throttle forward again.
    private const float ReverseSwitchSpeed = 1.5f;

    // Sideways slip of a driving wheel above which the car counts as sliding, and the speed it needs (km/h).
    public const float DriftSlip = 0.25f;
    public const float DriftMinSpeed = 15f;

    private Rigidbody? _body;
    private float _shiftTimer;
    private float _startTimer;
    private int _nextGear;
    private float _sinceShift;
    private readonly float[] _traction = [1f, 1f, 1f, 1f];
    private readonly float[] _antiLock = [1f, 1f, 1f, 1f];
    private float _driftFindTimer;
    private float _driftEndTimer;
    private AudioSource? _engineSound;
    private AudioSource? _skidSound;
    private AudioSource? _brakeSound;
    private AudioSource? _starterSound;

    // ---- wheels ----

    private readonly WheelCollider?[] _wheels = new WheelCollider?[4];
    private WheelCollider[]? _present;

    public WheelCollider? FrontLeftWheelCollider { get => _wheels[0]; set => SetWheel(0, value); }
    public WheelCollider? FrontRightWheelCollider { get => _wheels[1]; set => SetWheel(1, value); }
    public WheelCollider? RearLeftWheelCollider { get => _wheels[2]; set => SetWheel(2, value); }
    public WheelCollider? RearRightWheelCollider { get => _wheels[3]; set => SetWheel(3, value); }

    private void SetWheel(int index, WheelCollider? wheel)
    {
        _wheels[index] = wheel;
        _present = null;
    }

    /// <summary>The visible wheels; each follows its collider (see <see cref="WheelCollider.wheelModel"/>).</summary>
    public Transform? FrontLeftWheelTransform { get; set; }
    public Transform? FrontRightWheelTransform { get; set; }
    public Transform? RearLeftWheelTransform { get; set; }
    public Transform? RearRightWheelTransform { get; set; }

    /// <summary>The four wheel colliders, front-left, front-right, rear-left, rear-right (missing ones left out).</summary>
    public IReadOnlyList<WheelCollider> AllWheelColliders => _present ??= [.. _wheels.OfType<WheelCollider>()];

    /// <summary>The four wheel transforms in the same order.</summary>
    public Transform?[] WheelTransforms => [FrontLeftWheelTransform, FrontRightWheelTransform, RearLeftWheelTransform, RearRightWheelTransform];

    // ---- engine and gearbox ----

    public DriveType drive { get; set; } = DriveType.RearWheels;

    /// <summary>Drive through all four wheels.</summary>
    public bool allWheelDrive
    {
        get => drive == DriveType.AllWheels;
        set => drive = value ? DriveType.AllWheels : DriveType.RearWheels;
    }

    /// <summary>The engine's best torque in newton metres, before the gearbox.</summary>
    public float maxEngineTorque { get; set; } = 300f;

    public float minEngineRPM { get; set; } = 900f;

    public float maxEngineRPM { get; set; } = 7000f;

    /// <summary>Torque over engine speed, both as fractions of their maximum.</summary>
    public AnimationCurve torqueCurve { get; set; } = new(new Keyframe(0f, 0.55f), new Keyframe(0.35f, 0.85f), new Keyframe(0.7f, 1f), new Keyframe(1f, 0.8f));

    /// <summary>Forward gears, first to top; ratios run evenly (geometrically) between the first and the top one.</summary>
    public int totalGears { get; set; } = 5;

    public float firstGearRatio { get; set; } = 3.4f;

    public float topGearRatio { get; set; } = 1.05f;

    public float reverseGearRatio { get; set; } = 3.2f;

    public float finalDriveRatio { get; set; } = 3.9f;

    /// <summary>Seconds with no drive while the gearbox changes gear.</summary>
    public float gearShiftingDelay { get; set; } = 0.25f;

    /// <summary>Top speed in km/h; the engine gives no more drive above it.</summary>
    public float maxSpeed { get; set; } = 190f;

    public float maxReverseSpeed { get; set; } = 45f;

    /// <summary>Multiplies the engine's torque while boost is held.</summary>
    public float boostMultiplier { get; set; } = 1.5f;

    /// <summary>Takes drive away from a wheel that spins past its best grip, so the car pulls instead of smoking.</summary>
    public bool tractionControl { get; set; } = true;

    /// <summary>Eases the brake on a wheel about to lock, so the car still steers under hard braking (not the handbrake).</summary>
    public bool antiLockBrakes { get; set; } = true;

    /// <summary>How hard the engine holds the driven wheels back with the throttle closed, in newton metres.</summary>
    public float engineBrakeTorque { get; set; } = 120f;

    /// <summary>Seconds from turning the key to the engine pulling.</summary>
    public float engineStartDuration { get; set; } = 0.7f;

    // ---- brakes and steering ----

    /// <summary>Per wheel at a full brake.</summary>
    public float brakeTorque { get; set; } = 2600f;

    /// <summary>Per rear wheel at a full handbrake.</summary>
    public float handbrakeTorque { get; set; } = 6000f;

    /// <summary>How much of the rear tyres' side grip is left with the handbrake pulled: lets the tail swing out.</summary>
    public float handbrakeSideGrip { get; set; } = 0.6f;

    public float maxSteerAngle { get; set; } = 35f;

    /// <summary>The steering lock left at <see cref="highSpeedSteerAngleAtSpeed"/> km/h and above.</summary>
    public float highSpeedSteerAngle { get; set; } = 10f;

    public float highSpeedSteerAngleAtSpeed { get; set; } = 130f;

    /// <summary>How fast the wheels turn to where the steering points, in degrees per second.</summary>
    public float steerSpeed { get; set; } = 180f;

    /// <summary>Newtons per metre of difference between the two wheels of an axle.</summary>
    public float antiRollStiffness { get; set; } = 9000f;

    /// <summary>Newtons per (m/s)² pressing the car down: keeps it planted at speed.</summary>
    public float downforce { get; set; } = 1.5f;

    // ---- control ----

    /// <summary>When false the driver's inputs are ignored and the handbrake holds the car.</summary>
    public bool canControl { get; set; } = true;

    /// <summary>Inputs are written by someone else (a computer driver, the game); the keyboard is not read.</summary>
    public bool externalController { get; set; }

    /// <summary>Feed the scene's drift scoring (an <see cref="IDriftScoring"/> component) while player-driven.</summary>
    public bool useDriftScoring { get; set; }

    /// <summary>The drift scoring this car feeds; found in the scene when not set.</summary>
    public IDriftScoring? driftScoring { get; set; }

    /// <summary>The car's road probe (a child named "Raycast Spot" under its centre), for the drift scoring.</summary>
    public Transform? raycastSpot { get; set; }

    // ---- inputs, 0 to 1 (steering -1 left to 1 right) ----

    public float gasInput { get; set; }
    public float brakeInput { get; set; }
    public float steerInput { get; set; }
    public float handbrakeInput { get; set; }
    public float boostInput { get; set; }

    // ---- state ----

    public bool engineRunning { get; set; }

    /// <summary>The key has been turned and the engine is not pulling yet.</summary>
    public bool engineStarting => _startTimer > 0f;

    /// <summary>Speed in km/h, whichever way the car goes.</summary>
    public float speed { get; set; }

    /// <summary>Speed along the car's nose in m/s (negative when reversing).</summary>
    public float forwardSpeed { get; private set; }

    /// <summary>The front wheels' angle in degrees; positive to the right.</summary>
    public float steerAngle { get; set; }

    /// <summary>The engine speed the wheels and the throttle ask for, before the engine's own lag.</summary>
    public float rawEngineRPM { get; set; }

    public float engineRPM { get; set; }

    /// <summary>Slow enough that the brake pedal now means reverse.</summary>
    public bool canGoReverseNow { get; set; }

    public float brakeSoundVolume { get; set; }

    /// <summary>1 in a forward gear, -1 in reverse.</summary>
    public int direction { get; set; } = 1;

    /// <summary>0 is first gear.</summary>
    public int currentGear { get; set; }

    public bool changingGear { get; set; }

    /// <summary>A driving wheel slides sideways past <see cref="DriftSlip"/> at speed, this physics step.</summary>
    public bool isSliding { get; private set; }

    /// <summary>Sliding, with a short grace so one slide is not many.</summary>
    public bool isDrifting { get; private set; }

    /// <summary>Degrees between where the car points and where it goes.</summary>
    public float driftAngle { get; private set; }

    public event Action<CarController>? DriftStarted;
    public event Action<CarController>? DriftEnded;

    // ---- sound ----

    public float minEngineSoundPitch { get; set; } = 0.55f;
    public float maxEngineSoundPitch { get; set; } = 1.9f;
    public float minEngineSoundVolume { get; set; } = 0.25f;
    public float maxEngineSoundVolume { get; set; } = 0.8f;
    public float maxSkidSoundVolume { get; set; } = 0.7f;

    /// <summary>The child holding every audio source of the car.</summary>
    public Transform? allAudioSources { get; private set; }

    public float engineSoundPitch => _engineSound?.pitch ?? 0f;

    public float engineSoundVolume => _engineSound?.volume ?? 0f;

    /// <summary>The body moves under physics here (not a copy placed by the network).</summary>
    public bool isSimulated => _body is { } b && !b.isKinematic && (b.constraints & RigidbodyConstraints.FreezePosition) != RigidbodyConstraints.FreezePosition;

    public Rigidbody? body => _body;

    public float GearRatio(int gear)
    {
        var n = Math.Max(1, totalGears);
        if (n == 1)
            return firstGearRatio;
        var g = Math.Clamp(gear, 0, n - 1);
        return firstGearRatio * MathF.Pow(topGearRatio / firstGearRatio, g / (float)(n - 1));
    }

    /// <summary>Turns the key: after <see cref="engineStartDuration"/> the engine pulls.</summary>
    public void StartEngine()
    {
        if (engineRunning && !engineStarting && engineRPM > 0f)
            return;
        engineRunning = true;
        _startTimer = engineStartDuration;
        if (_starterSound is { } starter && sceneObject.activeInHierarchy)
        {
            starter.clip = VehicleAudio.EngineStart;
            starter.volume = maxEngineSoundVolume;
            starter.Play();
        }
    }

    /// <summary>Stops the engine; the car rolls on without drive.</summary>
    public void KillEngine()
    {
        engineRunning = false;
        _startTimer = 0f;
        _starterSound?.Stop();
    }

    /// <summary>Brings the engine in line with <see cref="engineRunning"/>: starts it when the flag is set, kills it when not.</summary>
    public void KillOrStartEngine()
    {
        if (engineRunning)
            StartEngine();
        else
            KillEngine();
    }

    protected internal override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        allAudioSources = VehicleAudio.Container(transform);
        _engineSound = VehicleAudio.Loop(allAudioSources, "Engine Sound", VehicleAudio.Engine, 6f);
        _skidSound = VehicleAudio.Loop(allAudioSources, "Skid Sound", VehicleAudio.TyreSkid, 5f);
        _brakeSound = VehicleAudio.Loop(allAudioSources, "Brake Sound", VehicleAudio.TyreSkid, 3f);
        _starterSound = VehicleAudio.Loop(allAudioSources, "Starter Sound", null, 5f);
        if (raycastSpot is null)
        {
            raycastSpot = transform.Find("Raycast Spot");
            if (raycastSpot is null)
            {
                raycastSpot = new SceneObject("Raycast Spot", transform).transform;
                raycastSpot.localPosition = new Vector3(0f, 0.5f, 0f);
            }
        }
    }

    protected internal override void Start()
    {
        LinkWheelModels();
    }

    /// <summary>Points each wheel collider at its visible wheel when the template did not.</summary>
    public void LinkWheelModels()
    {
        void Link(WheelCollider? c, Transform? t)
        {
            if (c is not null && t is not null && c.wheelModel is null)
                c.wheelModel = t;
        }
        Link(FrontLeftWheelCollider, FrontLeftWheelTransform);
        Link(FrontRightWheelCollider, FrontRightWheelTransform);
        Link(RearLeftWheelCollider, RearLeftWheelTransform);
        Link(RearRightWheelCollider, RearRightWheelTransform);
    }

    protected internal override void Update()
    {
        if (isSimulated)
            ReadInputs();
        UpdateSounds();
        FeedDriftScoringFrame();
    }

    private void ReadInputs()
    {
        if (!canControl)
        {
            gasInput = brakeInput = steerInput = boostInput = 0f;
            handbrakeInput = 1f;
            return;
        }
        if (externalController)
            return;
        var vertical = Input.GetAxis("Vertical");
        gasInput = Mathx.Clamp01(vertical);
        brakeInput = Mathx.Clamp01(-vertical);
        steerInput = Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f);
        handbrakeInput = Input.GetButton("Handbrake") ? 1f : 0f;
        boostInput = Input.GetButton("Boost") ? 1f : 0f;
    }

    protected internal override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        if (!isSimulated || _body is null)
        {
            // A copy: its wheels show the steering it was given.
            SteerWheels(steerAngle);
            return;
        }
        var velocity = _body.velocity;
        forwardSpeed = Vector3.Dot(velocity, transform.forward);
        speed = velocity.Length() * 3.6f;
        var flat = velocity - transform.up * Vector3.Dot(velocity, transform.up);
        // Reversing, the angle is from the tail: backing straight is no slide.
        driftAngle = flat.LengthSquared() > 1f ? Mathx.Angle(transform.forward * (forwardSpeed >= 0f ? 1f : -1f), flat) : 0f;

        ChooseDirection();
        Steer(dt);
        RunEngine(dt);
        Shift(dt);
        DriveWheels();
        Brake();
        AntiRoll();
        if (downforce > 0f && AnyGrounded())
            _body.AddForceAtPositionQuietly(-transform.up * (downforce * velocity.LengthSquared()), _body.worldCenterOfMass);
        DetectSlide(dt);
    }

    // The brake pedal brakes, and reverses once the car has all but stopped; the throttle does the same the other way.
    private void ChooseDirection()
    {
        // Only once all but stopped: a car that spun round and slides backwards still brakes first.
        canGoReverseNow = speed < ReverseSwitchSpeed * 3.6f;
        if (direction == 1 && brakeInput > 0.1f && gasInput < 0.1f && canGoReverseNow)
            direction = -1;
        else if (direction == -1 && gasInput > 0.1f && (canGoReverseNow || forwardSpeed > 0f))
            direction = 1;
    }

    private float Throttle => direction == 1 ? gasInput : brakeInput;

    private float Pedal => direction == 1 ? brakeInput : gasInput;

    private void Steer(float dt)
    {
        var lockAngle = Mathx.Lerp(maxSteerAngle, highSpeedSteerAngle, speed / MathF.Max(1f, highSpeedSteerAngleAtSpeed));
        steerAngle = Mathx.MoveTowards(steerAngle, steerInput * lockAngle, steerSpeed * dt);
        SteerWheels(steerAngle);
    }

    private void SteerWheels(float angle)
    {
        if (FrontLeftWheelCollider is { } fl)
            fl.steerAngle = angle;
        if (FrontRightWheelCollider is { } fr)
            fr.steerAngle = angle;
    }

    private void RunEngine(float dt)
    {
        if (_startTimer > 0f)
            _startTimer = MathF.Max(0f, _startTimer - dt);
        var ratio = CurrentRatio() * finalDriveRatio;
        var fromWheels = MathF.Abs(DrivenWheelRpm()) * ratio;
        var throttle = Throttle;
        if (!engineRunning)
        {
            rawEngineRPM = 0f;
            engineRPM = Mathx.MoveTowards(engineRPM, 0f, maxEngineRPM * dt);
            return;
        }
        // The clutch slips at a standstill and while changing gear, so the engine revs with the throttle there.
        var free = minEngineRPM + throttle * (maxEngineRPM * 0.6f - minEngineRPM);
        var slipping = changingGear || speed < 12f;
        rawEngineRPM = Math.Clamp(MathF.Max(fromWheels, slipping ? free : minEngineRPM), 0f, maxEngineRPM * 1.05f);
        if (engineStarting)
            rawEngineRPM = minEngineRPM * (1f - _startTimer / MathF.Max(0.01f, engineStartDuration));
        engineRPM = Mathx.Lerp(engineRPM, rawEngineRPM, dt * 12f);
    }

    private float CurrentRatio() => direction == -1 ? reverseGearRatio : GearRatio(currentGear);

    private void Shift(float dt)
    {
        if (changingGear)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f)
            {
                currentGear = _nextGear;
                changingGear = false;
            }
            return;
        }
        if (direction == -1)
        {
            currentGear = 0;
            return;
        }
        var top = Math.Max(1, totalGears) - 1;
        currentGear = Math.Clamp(currentGear, 0, top);
        _sinceShift += dt;
        // The gearbox goes by road speed, not by wheelspin, and settles a moment after each change.
        var max = MathF.Max(1f, maxEngineRPM);
        var fraction = RoadRpm(currentGear) / max;
        // Spinning the wheels on the limiter, the next gear pulls better as long as it does not bog down.
        var onLimiter = engineRPM > max * 0.97f && RoadRpm(currentGear + 1) / max > 0.4f;
        if ((fraction > 0.9f || onLimiter) && currentGear < top && Throttle > 0.1f && AnyGrounded() && _sinceShift > 0.6f)
            BeginShift(currentGear + 1);
        else if (currentGear > 0 && (fraction < 0.3f || (fraction < 0.45f && _sinceShift > 0.8f)))
            BeginShift(currentGear - 1);
    }

    // What the engine would turn at in a gear if the driven wheels rolled at the car's speed.
    private float RoadRpm(int gear)
    {
        var radius = 0.35f;
        foreach (var wheel in AllWheelColliders)
            if (IsDriven(wheel))
                radius = wheel.radius;
        return MathF.Abs(forwardSpeed) / MathF.Max(0.05f, radius) * 60f / MathF.Tau * GearRatio(gear) * finalDriveRatio;
    }

    private void BeginShift(int gear)
    {
        _nextGear = gear;
        _sinceShift = 0f;
        if (gearShiftingDelay <= 0f)
        {
            currentGear = gear;
            return;
        }
        changingGear = true;
        _shiftTimer = gearShiftingDelay;
    }

    private void DriveWheels()
    {
        var torque = 0f;
        var throttle = Throttle;
        var limit = direction == 1 ? maxSpeed : maxReverseSpeed;
        if (engineRunning && !engineStarting && !changingGear && engineRPM < maxEngineRPM && speed < limit)
        {
            var engine = maxEngineTorque * torqueCurve.Evaluate(engineRPM / MathF.Max(1f, maxEngineRPM)) * throttle;
            if (boostInput > 0f)
                engine *= 1f + (boostMultiplier - 1f) * Mathx.Clamp01(boostInput);
            torque = engine * CurrentRatio() * finalDriveRatio * direction;
        }
        var driven = 0;
        foreach (var wheel in AllWheelColliders)
            driven += IsDriven(wheel) ? 1 : 0;
        var each = driven > 0 ? torque / driven : 0f;
        var dt = Time.fixedDeltaTime;
        for (var i = 0; i < 4; i++)
        {
            if (_wheels[i] is not { } wheel)
                continue;
            if (!IsDriven(wheel))
            {
                wheel.motorTorque = 0f;
                continue;
            }
            var spinning = tractionControl && wheel.GetGroundHit(out var hit) && hit.forwardSlip * MathF.Sign(each) > wheel.forwardFriction.extremumSlip;
            _traction[i] = Math.Clamp(_traction[i] + (spinning ? -6f : 3f) * dt, 0.15f, 1f);
            wheel.motorTorque = each * (tractionControl ? _traction[i] : 1f);
        }
    }

    private void Brake()
    {
        var pedal = Pedal;
        var engineBrake = engineRunning && Throttle < 0.05f ? engineBrakeTorque : 0f;
        var dt = Time.fixedDeltaTime;
        for (var i = 0; i < 4; i++)
        {
            if (_wheels[i] is not { } wheel)
                continue;
            var rear = i >= 2;
            var locking = antiLockBrakes && pedal > 0f && wheel.GetGroundHit(out var hit) && -hit.forwardSlip > wheel.forwardFriction.extremumSlip * 1.5f;
            _antiLock[i] = Math.Clamp(_antiLock[i] + (locking ? -8f : 4f) * dt, 0.2f, 1f);
            var b = brakeTorque * pedal * (antiLockBrakes ? _antiLock[i] : 1f) + (IsDriven(wheel) ? engineBrake : 0f);
            if (rear)
                b += handbrakeTorque * handbrakeInput;
            wheel.brakeTorque = b;
            if (rear)
            {
                var curve = wheel.sidewaysFriction;
                curve.stiffness = RearSideStiffness(wheel) * Mathx.Lerp(1f, handbrakeSideGrip, handbrakeInput);
                wheel.sidewaysFriction = curve;
            }
        }
        brakeSoundVolume = Mathx.Clamp01(pedal * Mathx.Clamp01((speed - 20f) / 60f));
    }

    private readonly Dictionary<WheelCollider, float> _baseSideStiffness = [];

    // The rear tyres' own side grip, remembered before the handbrake first changes it.
    private float RearSideStiffness(WheelCollider wheel)
    {
        if (!_baseSideStiffness.TryGetValue(wheel, out var stiffness))
            _baseSideStiffness[wheel] = stiffness = wheel.sidewaysFriction.stiffness;
        return stiffness;
    }

    private bool IsDriven(WheelCollider wheel) => drive switch
    {
        DriveType.FrontWheels => ReferenceEquals(wheel, FrontLeftWheelCollider) || ReferenceEquals(wheel, FrontRightWheelCollider),
        DriveType.RearWheels => ReferenceEquals(wheel, RearLeftWheelCollider) || ReferenceEquals(wheel, RearRightWheelCollider),
        _ => true,
    };

    private float DrivenWheelRpm()
    {
        var sum = 0f;
        var n = 0;
        foreach (var wheel in AllWheelColliders)
            if (IsDriven(wheel))
            {
                sum += wheel.rpm;
                n++;
            }
        return n > 0 ? sum / n : 0f;
    }

    private bool AnyGrounded()
    {
        foreach (var wheel in AllWheelColliders)
            if (wheel.isGrounded)
                return true;
        return false;
    }

    // Each axle's bar pushes the more squeezed side's wheel down and the other up, so the car leans less.
    private void AntiRoll()
    {
        if (antiRollStiffness <= 0f || _body is null)
            return;
        Bar(FrontLeftWheelCollider, FrontRightWheelCollider);
        Bar(RearLeftWheelCollider, RearRightWheelCollider);
    }

    private void Bar(WheelCollider? left, WheelCollider? right)
    {
        if (left is null || right is null || _body is null)
            return;
        var travelLeft = left.isGrounded ? left.compression * left.suspensionDistance : 0f;
        var travelRight = right.isGrounded ? right.compression * right.suspensionDistance : 0f;
        var force = (travelLeft - travelRight) * antiRollStiffness;
        if (MathF.Abs(force) < 1f)
            return;
        if (left.isGrounded)
            _body.AddForceAtPositionQuietly(left.transform.up * -force, left.transform.position);
        if (right.isGrounded)
            _body.AddForceAtPositionQuietly(right.transform.up * force, right.transform.position);
    }

    private void DetectSlide(float dt)
    {
        var sliding = Slides(RearLeftWheelCollider) || Slides(RearRightWheelCollider);
        isSliding = sliding && speed > DriftMinSpeed;
        if (isSliding)
        {
            _driftEndTimer = 0.4f;
            if (!isDrifting)
            {
                isDrifting = true;
                DriftStarted?.Invoke(this);
            }
        }
        else if (isDrifting && (_driftEndTimer -= dt) <= 0f)
        {
            isDrifting = false;
            DriftEnded?.Invoke(this);
        }
        if (FindDriftScoring(dt) is { } scoring)
        {
            if (isSliding)
                scoring.StartDrfit();
            else
                scoring.StopDrift();
        }
    }

    private static bool Slides(WheelCollider? wheel) => wheel is not null && wheel.GetGroundHit(out var hit) && MathF.Abs(hit.sidewaysSlip) > DriftSlip;

    private IDriftScoring? FindDriftScoring(float dt)
    {
        if (!useDriftScoring)
            return null;
        if (driftScoring is Component { } c && c == null)
            driftScoring = null;
        if (driftScoring is null && (_driftFindTimer -= dt) <= 0f)
        {
            _driftFindTimer = 1f;
            driftScoring = FindObjectsOfType<Component>().OfType<IDriftScoring>().FirstOrDefault();
        }
        return driftScoring;
    }

    private void FeedDriftScoringFrame()
    {
        if (!useDriftScoring || !canControl || externalController || !isSimulated)
            return;
        FindDriftScoring(0f)?.CarState(isSliding, speed, raycastSpot);
    }

    private void UpdateSounds()
    {
        var rpmFraction = Mathx.Clamp01((engineRPM - minEngineRPM) / MathF.Max(1f, maxEngineRPM - minEngineRPM));
        var running = engineRunning && engineRPM > minEngineRPM * 0.5f;
        var pitch = Mathx.LerpUnclamped(minEngineSoundPitch, maxEngineSoundPitch, rpmFraction);
        var volume = running ? Mathx.Lerp(minEngineSoundVolume, maxEngineSoundVolume, MathF.Max(Throttle, rpmFraction * 0.6f)) : 0f;
        VehicleAudio.Drive(_engineSound, volume, pitch);
        var skid = 0f;
        foreach (var wheel in AllWheelColliders)
            skid = MathF.Max(skid, wheel.soundVolume);
        VehicleAudio.Drive(_skidSound, skid * maxSkidSoundVolume, 0.9f + 0.25f * skid);
        VehicleAudio.Drive(_brakeSound, brakeSoundVolume * 0.35f, 1.5f);
    }
}
