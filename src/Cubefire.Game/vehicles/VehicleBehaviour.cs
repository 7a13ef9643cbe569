/*
 * Runs a ground vehicle in one of two modes, picked in LateUpdate by IsMine. The owner's copy goes
 * through Local, which reads input, aims, fires and notes the wheel rotations; other copies go
 * through Remote, which freezes the body and eases it towards streamed values. OnSerializeView
 * joins the two: what Local leaves in fields such as WheelQuaternions and IsShooting is written on
 * one side and read into the same fields on the other. Engine starts and skid marks travel as
 * calls instead. Reader and writer must agree on order, types and counts, because the stream code
 * sends no names or lengths.
 */
using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// A ground combat vehicle (jeep, tank) on top of the car or tracked-vehicle controller: the turret follows the
/// driver's camera, the weapon slots fire with magazine cool-downs, missiles kick the vehicle back, ramming hurts
/// enemies, the engine starts and stops on every machine, and the state stream replays it on the others.
/// </summary>
public sealed class VehicleBehaviour : VehicleBase
{
    public const float GroundIdleSeconds = 30f;

    /// <summary>Run-over damage per unit of speed.</summary>
    public const float RamDamagePerSpeed = 25f;

    /// <summary>Fixed per-frame smoothing of a copy towards the streamed state.</summary>
    public const float RemoteBlend = 0.1f;

    public CarController? controller;
    public TankController? tankController;
    /// <summary>
    /// World rotations of the four wheels: the owner copies them from its wheel transforms, and
    /// other copies fill them from the stream and put them on theirs.
    /// </summary>
    public List<Quaternion> WheelQuaternions = [];
    public Transform? turret;
    public float MaxAudioVolume = 0.5f;
    /// <summary>
    /// Speed taken straight off the velocity by a missile shot, not a physics force, so the body's
    /// mass plays no part in it.
    /// </summary>
    public float rocketShootForce = 5f;
    public float rocketShootStopTime = 0.65f;
    public float rocketShootThreshold = 1f;
    public bool CanShoot;
    public Vector3 lastHitPoint;
    /// <summary>
    /// The turret's streamed rotation, relative to its parent; Remote eases the turret towards it,
    /// while the owner turns its turret from the camera and leaves this alone.
    /// </summary>
    public Quaternion turretRot = Quaternion.Identity;

    public override CameraMode ChaseMode => CameraMode.VehicleChase;

    public override float IdleSeconds => GroundIdleSeconds;

    /// <summary>
    /// VehicleDetector places the chase camera behind this transform, so with a turret the view
    /// swings with the gun rather than with the hull.
    /// </summary>
    public override Transform CameraAnchor => turret ?? transform;

    protected override Vector3 ExitPoint => transform.position - transform.right * ExitSideDistance;

    protected override bool LayersRecursive => true;

    protected override bool ResetsBoardingWait => true;

    protected override void Awake()
    {
        base.Awake();
        controller = GetComponent<CarController>();
        tankController = GetComponent<TankController>();
        // Local and Remote index entries 0 to 3 and the stream loops over the whole list, so it
        // must hold four entries before any of them runs.
        for (var i = 0; i < 4; i++)
            WheelQuaternions.Add(Quaternion.Identity);
    }

    protected override void Start()
    {
        base.Start();
        // Sent by the owner alone, or each machine's copy would send its own; buffering lets a
        // late joiner get the call too.
        if (IsMine)
            View?.RPC(nameof(NetStopEngine), RpcTarget.AllBuffered);
        StartCoroutine(ShutEngineOnStartWithDelay());
    }

    private IEnumerator ShutEngineOnStartWithDelay()
    {
        yield return new WaitForSeconds(1f);
        if (controller != null)
            controller!.engineRunning = false;
    }

    protected override void LateUpdate()
    {
        var dt = Time.deltaTime;
        if (!IsMine)
        {
            // The return below keeps idle counting on the owner's machine, so copies don't count
            // it as well.
            Remote();
            return;
        }
        Local(dt);
        CountIdleTime(dt);
    }

    // ---- the owner's copy ----

    private void Local(float dt)
    {
        // Undoes the freeze that Remote sets. Ownership can pass to this machine while the vehicle
        // is in play, and the body would otherwise stay frozen under its new driver.
        if (r != null)
            r!.constraints = RigidbodyConstraints.None;
        // Only a driver's keys drive it: an empty vehicle stands with its handbrake on.
        if (controller != null)
            controller!.canControl = IsBeingDriven;
        if (tankController != null)
        {
            tankController!.canControl = IsBeingDriven;
            tankController.engineRunning = IsBeingDriven;
        }
        // Without a driver nothing below runs: no exit key, aiming, weapon choice or firing.
        if (!IsBeingDriven)
        {
            if (controller != null)
                controller!.engineRunning = false;
            return;
        }
        EnterTimer += dt;
        if (!ScreenOpen)
            IMatchResources.SetCursorLocked(true);
        // The key that boards is also the key that leaves, so EnterTimer must reach ExitKeyDelay
        // first; otherwise one press could seat the driver and throw them out again.
        if (Input.GetButtonDown("Use") && EnterTimer >= ExitKeyDelay && !ScreenOpen)
            ExitVehicle();
        // CanShoot is set afresh here on each driven frame, so it can't hold fire through a
        // reload; CurCooldown does that below. When there is no aim point, lastHitPoint keeps its
        // previous value.
        if (Aim(out var point))
        {
            lastHitPoint = point;
            CanShoot = true;
        }
        else
        {
            CanShoot = false;
        }
        AimTurret();
        if (controller != null)
        {
            var wheels = controller!.WheelTransforms;
            for (var i = 0; i < 4; i++)
                if (wheels[i] is { } wheel)
                    WheelQuaternions[i] = wheel.rotation;
        }
        ChooseWeapon();
        if (CurWeapon is not { } weapon)
            return;
        // Frame time comes off the selected weapon alone. The value may run below zero, which
        // counts as ready.
        weapon.CurCooldown -= dt;
        // Grows whether or not the trigger is held, so the first shot after a pause needs no wait.
        // It is one timer for all the weapon slots, not one per weapon.
        timer += dt;
        if (!CanShoot || !(Input.GetButtonDown("Fire1") || Input.GetButton("Fire1")) || ScreenOpen || weapon.CurCooldown > 0f)
        {
            IsShooting = false;
            return;
        }
        // FireRate is the seconds between shots, so a smaller value fires faster. The timer
        // restarts from zero and drops the excess: with 0.05 and frames of 0.02 s, shots come on
        // every third frame, 0.06 s apart.
        if (timer >= weapon.FireRate)
        {
            Shoot(lastHitPoint);
            if (weapon.Name == VehicleWeaponSet.MissileName)
                Recoil(weapon);
            if (weapon.shakeCamera && IsMine)
                CameraShaker.Instance?.ShakeOnce(4f, 4f, 0.2f, 1.2f);
            timer = 0f;
        }
        // Setting CurCooldown at once makes the check above return on the following frames, so
        // this block starts one reload for an empty magazine rather than one per frame.
        if (weapon.CurAmmoSpent >= weapon.AmmoToSpendTilCooldown)
        {
            weapon.CurCooldown = weapon.Cooldown;
            StartCoroutine(ReloadTransition(weapon.Cooldown, weapon));
        }
    }

    /// <summary>The turret turns to the camera's heading about the hull's own up axis.</summary>
    private void AimTurret()
    {
        if (turret == null || Camera.main is not { } camera)
            return;
        var hull = transform.eulerAngles;
        var eye = camera.transform.eulerAngles;
        // Sets the turret by the camera's world yaw, then keeps just the local yaw, so it can't
        // tilt off its ring when the hull stands on a slope. On a level hull heading 90 degrees
        // with the camera at 120, the local yaw comes out as 30.
        turret!.rotation = Rotation.Euler(hull.X, eye.Y, eye.Z + hull.Z);
        turret.localEulerAngles = new Vector3(0f, turret.localEulerAngles.Y, 0f);
    }

    private void Recoil(VehicleWeaponSet weapon)
    {
        if (r == null || weapon.ShootPos.Length == 0)
            return;
        // Speed is measured before the kick, since the kick itself would push it over the
        // threshold. A vehicle standing still is halted again after rocketShootStopTime; one
        // already moving rolls on.
        if (r!.velocity.Length() < rocketShootThreshold)
            StartCoroutine(stopVehicle(rocketShootStopTime));
        var d = lastHitPoint - weapon.ShootPos[0].position;
        // Normalising a zero vector gives NaN, which would spoil the velocity, so a hit point on
        // the muzzle gives no kick. With the default force, a shot along +Z from rest leaves a
        // velocity of -5 on Z.
        var direction = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        r.velocity -= direction * rocketShootForce;
    }

    public IEnumerator stopVehicle(float s)
    {
        yield return new WaitForSeconds(s);
        // The vertical part is kept so that a falling vehicle goes on falling. The body is checked
        // again because it may have gone during the wait.
        if (r != null)
            r!.velocity = new Vector3(0f, r.velocity.Y, 0f);
    }

    /// <summary>Refills the weapon that ran dry (the current one unless given), even if the driver switched meanwhile.</summary>
    public IEnumerator ReloadTransition(float time, VehicleWeaponSet? emptied = null)
    {
        emptied ??= CurWeapon;
        CanShoot = false;
        Audio.PlaySound(ReloadClip, 1f, transform.position);
        ShowReloading(true);
        // The refill lands 0.05 s before the cool-down is due: with a cool-down of 3 s, at about
        // 2.95 s. Were the weapon ready first, its spent count would still be at the limit and a
        // second reload would start.
        yield return new WaitForSeconds(time - 0.05f);
        if (emptied is not null)
            emptied.CurAmmoSpent = 0;
        ShowReloading(false);
        CanShoot = true;
    }

    // ---- other machines' copies ----

    private void Remote()
    {
        // Position and rotation come from the stream, so local physics must not push this copy
        // about as well.
        if (r != null)
            r!.constraints = RigidbodyConstraints.FreezeAll;
        if (tankController != null)
            tankController!.engineRunning = IsBeingDriven;
        FollowStreamedWeapon();
        // Closes a tenth of the remaining gap per frame, whatever the frame time: a gap of 10
        // becomes 9, then 8.1, and is under half after seven frames. Higher frame rates catch up
        // sooner.
        transform.position = Vector3.Lerp(transform.position, remotePos, RemoteBlend);
        transform.rotation = Rotation.Lerp(transform.rotation, remoteRot, RemoteBlend);
        if (turret != null)
            turret!.localRotation = Rotation.Lerp(turret.localRotation, turretRot, RemoteBlend);
        if (controller != null)
        {
            var wheels = controller!.WheelTransforms;
            for (var i = 0; i < 4; i++)
                if (wheels[i] is { } wheel)
                    wheel.rotation = WheelQuaternions[i];
        }
        ReplayShots(muzzle => muzzle.rotation);
    }

    /// <summary>
    /// Null means not looked up yet. The first physics step fills it once, with an empty array if
    /// there is no controller or sound object, so sources added later are not picked up.
    /// </summary>
    private AudioSource[]? _engineSounds;

    // The speed the vehicle hit with: by the time the contact is told, the solver has already slowed it.
    private float _speedBeforeStep;

    protected override void FixedUpdate()
    {
        _speedBeforeStep = r?.velocity.Length() ?? 0f;
        _engineSounds ??= (controller?.allAudioSources ?? tankController?.allAudioSources)?.GetComponentsInChildren<AudioSource>(includeInactive: true) ?? [];
        foreach (var source in _engineSounds)
        {
            // Applied on all copies at each physics step, so a volume raised elsewhere is capped
            // again and an empty vehicle stays silent even if its sources are playing.
            source.volume = Math.Clamp(source.volume, 0f, MaxAudioVolume);
            source.mute = !IsBeingDriven;
        }
    }

    /// <summary>Ramming an enemy hurts them by the vehicle's speed, credited to the driver; team-mates are spared.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        // The owner's machine alone judges the hit, so one collision isn't charged once per copy.
        if (!IsMine || !IsBeingDriven || r == null)
            return;
        if (collision.collider.GetComponentInParent<PlayerNetworkController>() is not { } victim || victim.playerIsOurs)
            return;
        var client = RoomClient.Current;
        var theirs = victim.View?.owner?[PlayerKeys.TeamName] as string;
        var ours = client.LocalPlayer?[PlayerKeys.TeamName] as string;
        // Two missing team names are both null and compare equal, so players without a team are
        // spared as well.
        if (theirs == ours)
            return;
        // A hit at 8 units of speed deals 8 × 25 = 200 damage.
        victim.playerDamage?.TotalDamage(_speedBeforeStep * RamDamagePerSpeed, client.LocalPlayer);
    }

    // ---- calls every copy answers ----

    [Rpc]
    public void NetStopEngine()
    {
        // Nothing to do for a tank: its engineRunning follows IsBeingDriven in Local and Remote.
        if (controller == null)
            return;
        controller!.engineRunning = false;
        controller.KillOrStartEngine();
    }

    [Rpc]
    public void NetStartEngine()
    {
        if (controller == null)
            return;
        controller!.engineRunning = true;
        controller.StartEngine();
        foreach (var source in GetComponentsInChildren<AudioSource>(includeInactive: true))
            source.Play();
    }

    [Rpc]
    public void AddSkidMark(Vector3 position, Vector3 normal, float sensitivity, int lastIndex, int groundIndex, string wheelName)
    {
        if (controller == null)
            return;
        // Each machine finds its own collider by name, so wheel names must match across copies and
        // differ within a vehicle. An unknown name leaves no mark.
        foreach (var wheel in controller!.AllWheelColliders)
            if (wheel.name == wheelName)
                wheel.AddSkidMark(position, normal, sensitivity, lastIndex, groundIndex);
    }

    // ---- boarding and leaving, the ground vehicle's part ----

    protected override void EngineOnBoarding() => View?.RPC(nameof(NetStartEngine), RpcTarget.AllBuffered);

    protected override void BeforeLeaving()
    {
        if (controller is { useDriftScoring: true, driftScoring: { } scoring })
            scoring.StopDrift();
    }

    protected override void EngineOnLeaving()
    {
        // No call is sent here; a car's other copies learn of the stop from the engineRunning
        // value in the stream.
        if (controller != null)
            controller!.engineRunning = false;
    }

    // ---- state stream ----

    public override void OnSerializeView(StateStream stream, NetworkView view)
    {
        if (stream.IsWriting)
        {
            WriteBody(stream);
            // A vehicle without a turret still sends a rotation, because the reader takes one here
            // regardless.
            stream.SendNext(turret?.localRotation ?? Quaternion.Identity);
            foreach (var wheel in WheelQuaternions)
                stream.SendNext(wheel);
            stream.SendNext(IsShooting);
            stream.SendNext(CurrentWeapon);
            stream.SendNext(teamName);
            if (controller != null)
                WriteCar(stream, controller!);
            if (tankController != null)
                WriteTank(stream, tankController!);
            return;
        }
        ReadBody(stream);
        turretRot = stream.ReceiveNext<Quaternion>();
        // The count comes from this copy's own list, not from the stream; both ends hold four from
        // Awake.
        for (var i = 0; i < WheelQuaternions.Count; i++)
            WheelQuaternions[i] = stream.ReceiveNext<Quaternion>();
        IsShooting = stream.ReceiveNext<bool>();
        CurrentWeapon = stream.ReceiveNext<int>();
        teamName = stream.ReceiveNext<string>() ?? "";
        // Nothing in the stream says which controller block follows, so both ends must have the
        // same controllers on the vehicle.
        if (controller != null)
            ReadCar(stream, controller!);
        if (tankController != null)
            ReadTank(stream, tankController!);
    }

    /// <summary>
    /// Fixes the wheel order for both WriteCar and ReadCar; changing it here changes both together.
    /// A missing wheel keeps its slot as null.
    /// </summary>
    private static WheelCollider?[] Wheels(CarController car) =>
        [car.FrontLeftWheelCollider, car.FrontRightWheelCollider, car.RearLeftWheelCollider, car.RearRightWheelCollider];

    private static void WriteCar(StateStream stream, CarController car)
    {
        stream.SendNext(car.speed);
        stream.SendNext(car.steerAngle);
        stream.SendNext(car.rawEngineRPM);
        stream.SendNext(car.engineRPM);
        stream.SendNext(car.canGoReverseNow);
        stream.SendNext(car.brakeSoundVolume);
        stream.SendNext(car.direction);
        stream.SendNext(car.engineRunning);
        stream.SendNext(car.gasInput);
        stream.SendNext(car.boostInput);
        stream.SendNext(car.brakeInput);
        stream.SendNext(car.handbrakeInput);
        stream.SendNext(car.changingGear);
        var wheels = Wheels(car);
        // Missing wheels send 0 and false, so a car block is 21 values long: 13 for the car, four
        // volumes, then four skid flags.
        foreach (var wheel in wheels)
            stream.SendNext(wheel?.soundVolume ?? 0f);
        foreach (var wheel in wheels)
            stream.SendNext(wheel?.isSkidding ?? false);
    }

    private static void ReadCar(StateStream stream, CarController car)
    {
        car.speed = stream.ReceiveNext<float>();
        car.steerAngle = stream.ReceiveNext<float>();
        car.rawEngineRPM = stream.ReceiveNext<float>();
        car.engineRPM = stream.ReceiveNext<float>();
        car.canGoReverseNow = stream.ReceiveNext<bool>();
        car.brakeSoundVolume = stream.ReceiveNext<float>();
        car.direction = stream.ReceiveNext<int>();
        car.engineRunning = stream.ReceiveNext<bool>();
        car.gasInput = stream.ReceiveNext<float>();
        car.boostInput = stream.ReceiveNext<float>();
        car.brakeInput = stream.ReceiveNext<float>();
        car.handbrakeInput = stream.ReceiveNext<float>();
        car.changingGear = stream.ReceiveNext<bool>();
        var wheels = Wheels(car);
        foreach (var wheel in wheels)
        {
            // Read before the null check, since skipping the read for a missing wheel would shift
            // all later values by one.
            var volume = stream.ReceiveNext<float>();
            if (wheel != null)
                wheel.soundVolume = volume;
        }
        foreach (var wheel in wheels)
        {
            var skidding = stream.ReceiveNext<bool>();
            if (wheel != null)
                wheel.isSkidding = skidding;
        }
    }

    private static void WriteTank(StateStream stream, TankController tank)
    {
        // The angles go out without a length, while ReadTank counts its wheels instead, so each
        // side's rotations must number the same as its wheels. With six wheels a side, 12 angles
        // precede idleAudioPitch; one too few on the left would pull the first right angle into
        // the left track.
        foreach (var angle in tank.leftTrackRotations)
            stream.SendNext(angle);
        foreach (var angle in tank.rightTrackRotations)
            stream.SendNext(angle);
        stream.SendNext(tank.idleAudioPitch);
        stream.SendNext(tank.runningAudioPitch);
        stream.SendNext(tank.runningAudioVolume);
        stream.SendNext(tank.speed);
        stream.SendNext(tank.defaultSteerAngle);
        stream.SendNext(tank.acceleration);
        stream.SendNext(tank.lastVelocity);
        stream.SendNext(tank.engineRPM);
        stream.SendNext(tank.motorInput);
        stream.SendNext(tank.steerInput);
    }

    private static void ReadTank(StateStream stream, TankController tank)
    {
        var left = new float[tank.leftWheels.Count];
        for (var i = 0; i < left.Length; i++)
            left[i] = stream.ReceiveNext<float>();
        var right = new float[tank.rightWheels.Count];
        for (var i = 0; i < right.Length; i++)
            right[i] = stream.ReceiveNext<float>();
        tank.SetTrackRotations(left, right);
        tank.idleAudioPitch = stream.ReceiveNext<float>();
        tank.runningAudioPitch = stream.ReceiveNext<float>();
        tank.runningAudioVolume = stream.ReceiveNext<float>();
        tank.speed = stream.ReceiveNext<float>();
        tank.defaultSteerAngle = stream.ReceiveNext<float>();
        tank.acceleration = stream.ReceiveNext<float>();
        tank.lastVelocity = stream.ReceiveNext<float>();
        tank.engineRPM = stream.ReceiveNext<float>();
        tank.motorInput = stream.ReceiveNext<float>();
        tank.steerInput = stream.ReceiveNext<float>();
    }
}
