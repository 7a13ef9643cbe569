using System.Collections;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// What ground vehicles and helicopters share: the one seat and who sits in it, the team, the weapon slots and
/// their firing, boarding and leaving, the idle rule, and the calls every copy answers. The network view's owner
/// simulates the vehicle; a subclass drives it, streams it and says where its differences lie.
/// </summary>
public abstract class VehicleBase : Component, INetworkObserved, IVehicleWeaponBar, IRoomCallbacks
{
    /// <summary>Seconds after boarding before the key leaves the vehicle again.</summary>
    public const float ExitKeyDelay = 0.5f;

    /// <summary>The driver gets out this far to the vehicle's left.</summary>
    public const float ExitSideDistance = 5f;

    /// <summary>Other machines put the leaving driver this much higher, clear of the ground.</summary>
    public const float TeleportLift = 2f;

    public const float InactivityDamage = 1e10f;
    public const string InactivityText = "Destroying Vehicle because of inactivity";

    public Rigidbody? r;
    public VehicleSpawn? origin;
    public bool IsBeingDriven;
    public List<VehicleWeaponSet> Weapons = [];
    public VehicleWeaponSet? CurWeapon;
    public SceneObject? PlayerInside;
    public string teamName = "";
    public VehicleKind kind = new();
    public float timeWithoutPlayerInside;
    public bool PlayerEnteredAtLeastOneTime;
    public float timer;
    public float EnterTimer;
    public bool IsShooting;
    public int CurrentWeapon;
    public float CameraForwardOffset;
    public float CameraHorizontalOffset;
    public float CameraVerticalOffset;
    public float AltCameraForwardOffset;
    public float AltCameraHorizontalOffset;
    public float AltCameraVerticalOffset;
    public AudioClip? ReloadClip;
    public Sprite? CrossHair;
    public Vector3 remotePos;
    public Vector3 remoteVel;
    public Quaternion remoteRot = Quaternion.Identity;

    private NetworkView? _view;
    private bool _idleDamageSent;

    public NetworkView? View => _view;

    /// <summary>This machine simulates the vehicle (it owns the view, or there is no room).</summary>
    public bool IsMine => _view == null || _view!.isMine;

    /// <summary>The camera mode of a driver inside.</summary>
    public abstract CameraMode ChaseMode { get; }

    /// <summary>Undriven seconds (summed over the vehicle's life, once someone drove it) before it is destroyed.</summary>
    public abstract float IdleSeconds { get; }

    /// <summary>What the chase camera follows and looks along.</summary>
    public abstract Transform CameraAnchor { get; }

    /// <summary>Where the leaving driver stands on the driver's machine.</summary>
    protected abstract Vector3 ExitPoint { get; }

    /// <summary>Whether boarding puts the whole vehicle on the ignore-ray-cast layer, or only its root.</summary>
    protected abstract bool LayersRecursive { get; }

    /// <summary>Leaving a ground vehicle restarts the short wait before boarding again.</summary>
    protected abstract bool ResetsBoardingWait { get; }

    /// <summary>The engine's side of boarding, on the driver's machine.</summary>
    protected abstract void EngineOnBoarding();

    /// <summary>The engine's side of leaving, on the driver's machine.</summary>
    protected abstract void EngineOnLeaving();

    /// <summary>What leaving does before anything else on the driver's machine (not when forced out).</summary>
    protected virtual void BeforeLeaving()
    {
    }

    /// <summary>What leaving also does on the driver's machine, forced or not.</summary>
    protected virtual void WhileLeaving()
    {
    }

    public abstract void OnSerializeView(StateStream stream, NetworkView view);

    /// <summary>The fields every vehicle's stream opens with: driven, place, velocity, turn.</summary>
    protected void WriteBody(StateStream stream)
    {
        remotePos = transform.position;
        remoteRot = transform.rotation;
        stream.SendNext(IsBeingDriven);
        stream.SendNext(transform.position);
        stream.SendNext(r?.velocity ?? Vector3.Zero);
        stream.SendNext(transform.rotation);
    }

    protected void ReadBody(StateStream stream)
    {
        IsBeingDriven = stream.ReceiveNext<bool>();
        remotePos = stream.ReceiveNext<Vector3>();
        remoteVel = stream.ReceiveNext<Vector3>();
        remoteRot = stream.ReceiveNext<Quaternion>();
    }

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        r = GetComponent<Rigidbody>();
    }

    protected override void Start()
    {
        CurWeapon = Weapons.Count > 0 ? Weapons[0] : null;
        kind.actor = sceneObject;
        // A copy holds still where it was made until the owner's stream says otherwise.
        remotePos = transform.position;
        remoteRot = transform.rotation;
    }

    /// <summary>State-stream sends a second while nobody drives the vehicle and it stands still.</summary>
    public const float RestingSendRate = 1f;

    // A parked vehicle says the same thing every update; once a second keeps late joiners right at a tenth of the cost.
    protected override void Update()
    {
        if (_view != null && _view!.isMine)
            _view.sendRate = Resting ? RestingSendRate : 0f;
    }

    private bool Resting => !IsBeingDriven && (r == null || r!.isKinematic
        || (r!.velocity.LengthSquared() < 0.01f && r!.angularVelocity.LengthSquared() < 0.01f));

    // ---- boarding and leaving ----

    /// <summary>Takes the driver's seat on this machine: the camera follows, the weapons are the vehicle's.</summary>
    public void EnterVehicle()
    {
        PlayerEnteredAtLeastOneTime = true;
        if (VehicleDetector.instance is { } detector)
        {
            detector.CurrentVehicle = transform;
            detector.mode = ChaseMode;
            detector.VehicleForwardOffset = CameraForwardOffset;
            detector.VehicleHorizontalOffset = CameraHorizontalOffset;
            detector.VehicleVerticalOffset = CameraVerticalOffset;
            detector.AltVehicleForwardOffset = AltCameraForwardOffset;
            detector.AltVehicleHorizontalOffset = AltCameraHorizontalOffset;
            detector.AltVehicleVerticalOffset = AltCameraVerticalOffset;
            // The chase camera starts level behind the vehicle.
            detector.x = 0f;
            detector.y = transform.eulerAngles.Y;
            detector.LevelRig();
        }
        IsBeingDriven = true;
        EnterTimer = 0f;
        IMatchResources.SetCursorLocked(true);
        if (AmmoDisplay.instance is { } ammo)
        {
            ammo.CurrentVehicle = sceneObject;
            ammo.mode = AmmoDisplayMode.Vehicle;
        }
        SetLayer(LayerMask.IgnoreRaycast);
        EngineOnBoarding();
        IMatchHud.Current?.ShowCrosshair(CrossHair);
        // Another machine's occupant is on record: the newcomer gives way.
        if (IsBeingDriven && PlayerInside != null && PlayerInside!.GetComponent<NetworkView>() is { isMine: false })
            ForceExitVehicle();
    }

    /// <summary>Gets out. On a machine that does not own the vehicle only its sounds and layer are put right.</summary>
    public void ExitVehicle() => Leave(forced: false);

    /// <summary>Gets out whatever this machine's ownership.</summary>
    public void ForceExitVehicle() => Leave(forced: true);

    private void Leave(bool forced)
    {
        _view?.RPC(nameof(StopAudios), RpcTarget.All);
        if (!forced)
        {
            if (!IsMine)
            {
                SetLayer(0);
                return;
            }
            BeforeLeaving();
        }
        WhileLeaving();
        var detector = VehicleDetector.instance;
        var player = detector?.Player;
        if (player != null)
            player!.vehicleTransitionTimer = 0f;
        var side = transform.position - transform.right * ExitSideDistance + Vector3.UnitY * TeleportLift;
        if (detector != null)
        {
            detector!.mode = CameraMode.FPS;
            detector.transform.localPosition = detector.OriginalPos;
            if (detector.controller != null)
            {
                var root = detector.controller!.transform;
                root.position = ExitPoint;
                detector.controller.enabled = true;
                detector.transform.rotation = root.rotation;
            }
            if (ResetsBoardingWait)
                detector.TimeSinceExittedVehicle = 0f;
            detector.SetMouseLook(true);
        }
        IsBeingDriven = false;
        player?.View?.RPC(nameof(PlayerNetworkController.TeleportPosition), RpcTarget.All, side);
        IMatchResources.SetCursorLocked(true);
        if (AmmoDisplay.instance is { } ammo)
        {
            ammo.CurrentVehicle = null;
            ammo.mode = AmmoDisplayMode.Player;
        }
        if (ILookSensitivity.Current is { } settings)
            settings.Sensitivity = settings.OriginalSensitivity;
        SetLayer(0);
        EngineOnLeaving();
        IsShooting = false;
        if (detector != null)
            detector!.CurrentVehicle = null;
        IMatchHud.Current?.HideCrosshair();
        _view?.RPC(nameof(NotifyExitVehicle), RpcTarget.AllBuffered);
    }

    [Rpc]
    public void NotifyExitVehicle() => PlayerInside = null;

    [Rpc]
    public void StopAudios()
    {
        foreach (var source in GetComponentsInChildren<AudioSource>(includeInactive: true))
            source.Stop();
    }

    private void SetLayer(int layer)
    {
        if (!LayersRecursive)
        {
            sceneObject.layer = layer;
            return;
        }
        foreach (var part in GetComponentsInChildren<Transform>(includeInactive: true))
            part.sceneObject.layer = layer;
    }

    /// <summary>
    /// The room service gives a vehicle to whoever asked last. A driver whose vehicle was asked for by someone
    /// boarding at the same moment asks again, so the one in the seat keeps driving and the other finds, after
    /// its wait, that the vehicle is not its own.
    /// </summary>
    public void OnOwnershipChanged(NetworkView changed, int previousOwner)
    {
        var client = RoomClient.Current;
        // The driver left the room in the seat: the vehicle came back to the room empty, or its last streamed
        // "driven" would hold it for nobody and keep it streaming at a driver's pace, so no one could take it.
        if (changed == _view && changed.ownerId == 0 && previousOwner != 0 && client.FindPlayer(previousOwner) is null)
        {
            if (IsBeingDriven)
                Log.Info($"{name}: its driver left the room; the seat is free");
            IsBeingDriven = false;
            PlayerInside = null;
            IsShooting = false;
            EngineOnLeaving();
            return;
        }
        var wasMine = previousOwner == client.LocalActor || (previousOwner == 0 && client.IsMasterClient);
        if (changed != _view || !IsBeingDriven || PlayerInside == null || !wasMine || changed.isMine)
            return;
        Log.Info($"{name} was taken while driven here; asking for it back");
        changed.RequestOwnership();
    }

    // ---- weapons ----

    public IReadOnlyList<string> WeaponSetNames => [.. Weapons.Select(w => w.Name)];

    public string CurrentWeaponName => CurWeapon?.Name ?? "";

    /// <summary>The number keys pick a slot; the wheel, M and N step through them; nothing goes past either end.</summary>
    protected void ChooseWeapon()
    {
        for (var i = 0; i < Weapons.Count; i++)
            if (InputBindings.WeaponAction(i) is { } slotKey && Input.GetButtonDown(slotKey) && i != CurrentWeapon)
                Select(i);
        var scroll = Input.GetAxis("Mouse ScrollWheel");
        if (scroll > 0f || Input.GetButton("NextWeapon"))
            Select(CurrentWeapon + 1);
        if (scroll < 0f || Input.GetButton("PreviousWeapon"))
            Select(CurrentWeapon - 1);
    }

    private void Select(int index)
    {
        if (index < 0 || index >= Weapons.Count)
            return;
        CurrentWeapon = index;
        CurWeapon = Weapons[index];
    }

    /// <summary>The slot the stream names, on a copy.</summary>
    protected void FollowStreamedWeapon()
    {
        if (CurrentWeapon >= 0 && CurrentWeapon < Weapons.Count)
            CurWeapon = Weapons[CurrentWeapon];
    }

    /// <summary>Where the driver's camera looks: the first solid thing along it, starting level with the first muzzle.</summary>
    protected bool Aim(out Vector3 point)
    {
        point = default;
        if (Camera.main is not { } camera || CurWeapon is not { ShootPos.Length: > 0 } weapon)
            return false;
        var eye = camera.transform;
        var from = eye.position + eye.up * 0.15f;
        var d = Vector3.Distance(from, weapon.ShootPos[0].position);
        if (!Physics.Raycast(from + eye.forward * d, eye.forward, out var hit))
            return false;
        point = hit.point;
        return true;
    }

    /// <summary>One shot of the current slot at <paramref name="aimPoint"/>: a projectile from every muzzle.</summary>
    protected void Shoot(Vector3 aimPoint)
    {
        if (CurWeapon is not { } weapon)
            return;
        if (weapon.InstantiateOverNetwork)
        {
            IsShooting = false;
            _view?.RPC(nameof(MuzzleFlash), RpcTarget.All);
            foreach (var muzzle in weapon.ShootPos)
            {
                if (weapon.Projectile is null)
                    break;
                var shot = RoomClient.Current.Instantiate(weapon.Projectile.Name, muzzle.position, Towards(muzzle.position, aimPoint));
                if (shot?.GetComponent<BulletBase>() is { } bullet)
                    bullet.doDamage = true;
                weapon.CurAmmoSpent++;
            }
        }
        else
        {
            IsShooting = true;
            StartCoroutine(AnimateMuzzleFlash());
            foreach (var muzzle in weapon.ShootPos)
            {
                if (weapon.Projectile is null)
                    break;
                var shot = Instantiate(weapon.Projectile, muzzle.position, Towards(muzzle.position, aimPoint));
                Audio.PlaySound(weapon.clip, 0.5f, muzzle.position);
                if (shot.GetComponent<BulletBase>() is { } bullet)
                    bullet.doDamage = true;
                weapon.CurAmmoSpent++;
            }
        }
    }

    /// <summary>A copy plays the driver's fire at the rate of the slot; its shots never hurt.</summary>
    protected void ReplayShots(Func<Transform, Quaternion> aim)
    {
        timer += Time.deltaTime;
        if (!IsShooting || CurWeapon is not { } weapon || timer < weapon.FireRate)
            return;
        if (!weapon.InstantiateOverNetwork && weapon.Projectile is not null)
            foreach (var muzzle in weapon.ShootPos)
            {
                Instantiate(weapon.Projectile, muzzle.position, aim(muzzle));
                Audio.PlaySound(weapon.clip, 0.5f, muzzle.position);
            }
        StartCoroutine(AnimateMuzzleFlash());
        timer = 0f;
    }

    protected static Quaternion Towards(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-10f ? Rotation.LookRotation(d) : Quaternion.Identity;
    }

    [Rpc]
    public void MuzzleFlash() => StartCoroutine(AnimateMuzzleFlash());

    public IEnumerator AnimateMuzzleFlash()
    {
        if (CurWeapon is { } weapon)
            foreach (var flash in weapon.MuzzleFlashes)
                flash?.Play();
        yield return null;
    }

    /// <summary>The reloading indicator while a magazine is refilled.</summary>
    protected static void ShowReloading(bool shown) => IMatchHud.Current?.ShowReloading(shown);

    // ---- idle rule ----

    /// <summary>Counts undriven time once someone drove the vehicle; past the limit the vehicle is destroyed.</summary>
    protected void CountIdleTime(float dt)
    {
        if (IsBeingDriven || !PlayerEnteredAtLeastOneTime || _idleDamageSent)
            return;
        timeWithoutPlayerInside += dt;
        if (timeWithoutPlayerInside <= IdleSeconds)
            return;
        Log.Info(InactivityText);
        _idleDamageSent = true;
        GetComponent<VehicleDamage>()?.ApplyDamage(InactivityDamage);
    }

    /// <summary>An in-match screen is open (menus, scoreboard): the driving keys rest.</summary>
    protected static bool ScreenOpen => IMatchHud.Current is { ScreenOpen: true };
}
