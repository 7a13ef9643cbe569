using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// The local player's vehicle state, on the camera rig: on foot it looks for a vehicle within reach, shows the
/// prompt and boards (asking for the vehicle first when another machine holds it); inside it is the chase camera.
/// </summary>
public sealed class VehicleDetector : Component, IVehicleDetector
{
    public const float OwnershipWaitSeconds = 1f;
    public const float BoardAgainSeconds = 0.25f;
    public const float ZoomedFieldOfView = 30f;
    public static string EnterText => $"[{Input.KeyName("Use")}] To Enter";
    public static string BuyText => $"[{Input.KeyName("Use")}] To Buy Vehicle";
    public const string OtherVehicleText = "Your other Vehicle is still active!";
    public const string RankText = "Cannot use until Rank ";

    public Vector3 OriginalPos;
    public Quaternion OriginalRot = Quaternion.Identity;
    public CameraBob? camBob;
    public CharacterController? controller;
    public WeaponManager? wepManager;
    public float originalFoV;
    public float maxInteractDistance = 4f;
    public List<SceneObject> ObjectsToDisableWhenUsingVehicle { get; set; } = [];
    public CameraMode mode { get; set; } = CameraMode.FPS;
    public Transform? CurrentVehicle;
    public int CurrentAim;
    public float TimeSinceExittedVehicle;
    public float VehicleForwardOffset;
    public float VehicleHorizontalOffset;
    public float VehicleVerticalOffset;
    public float AltVehicleForwardOffset;
    public float AltVehicleHorizontalOffset;
    public float AltVehicleVerticalOffset;
    public float x;
    public float y;
    public float VerticalOffset = 7f;
    public float ChaseDistance = 7f;
    public Vector3 LastHeliHitPoint;

    private bool _awaitingOwnership;

    public static VehicleDetector? instance => WorldServices.Find<VehicleDetector>();

    SceneObject? IVehicleDetector.CurrentVehicle => CurrentVehicle?.sceneObject;

    public bool MenuOpen => BuyVehicleMenu.AnyShown;

    /// <summary>The local player's network controller (on the player root above the rig).</summary>
    public PlayerNetworkController? Player { get; private set; }

    private static Camera? MainCamera => Camera.main;

    protected override void Awake()
    {
        Player = GetComponentInParent<PlayerNetworkController>();
        // Only the local player looks for vehicles; a remote copy's rig rests.
        if (Player is { playerIsOurs: false })
        {
            enabled = false;
            return;
        }
        WorldServices.Serve(this);
        WorldServices.Serve<IVehicleDetector>(this);
        OriginalPos = transform.localPosition;
        camBob = GetComponentInChildren<CameraBob>(includeInactive: true);
        controller = GetComponentInParent<CharacterController>();
        wepManager = GetComponentInChildren<WeaponManager>(includeInactive: true);
        originalFoV = MainCamera?.fieldOfView ?? 60f;
    }

    /// <summary>The local player's character died or left: a vehicle it drove is free again.</summary>
    private void Release()
    {
        if (CurrentVehicle != null && CurrentVehicle!.GetComponent<VehicleBase>() is { } vehicle)
            vehicle.IsBeingDriven = false;
        IMatchHud.Current?.HideCrosshair();
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        Release();
    }

    protected override void Update()
    {
        TimeSinceExittedVehicle += Time.deltaTime;
        if (mode == CameraMode.FPS)
            LookForVehicle();
    }

    protected override void LateUpdate()
    {
        if (mode != CameraMode.FPS && CurrentVehicle != null)
            Chase();
    }

    // ---- on foot ----

    private void LookForVehicle()
    {
        if (wepManager?.SelectedWeapon is { isReload: true })
            return;
        if (camBob != null)
            camBob!.enabled = true;
        foreach (var obj in ObjectsToDisableWhenUsingVehicle)
            if (obj != null && !obj.activeSelf)
                obj.SetActive(true);
        var eye = MainCamera?.transform ?? transform;
        if (!Physics.Raycast(eye.position, eye.forward, out var hit, maxInteractDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return;
        var gated = false;
        if (hit.collider.GetComponentInParent<LevelRequirement>() is { } requirement)
        {
            if ((Authentication.instance?.MyAccount.level ?? 1) < requirement.Level)
            {
                IFeedbackLine.Current?.ShowFeedback(RankText + requirement.Level, 1f);
                return;
            }
            gated = true;
        }
        if (TargetOf(hit.collider) is { } target)
            Offer(target, gated);
        else if (gated)
            IFeedbackLine.Current?.CloseFeedback();
        else
            OfferPurchase(hit.transform);
    }

    /// <summary>The free ground vehicle under a collider, else the free other vehicle, else none.</summary>
    public static VehicleBase? TargetOf(Collider collider)
    {
        if (collider.GetComponentInParent<VehicleBehaviour>() is { IsBeingDriven: false } ground)
            return ground;
        foreach (var other in collider.sceneObject.GetComponentsInParent<VehicleBase>())
            if (other is not VehicleBehaviour && !other.IsBeingDriven)
                return other;
        return null;
    }

    private void Offer(VehicleBase target, bool gated)
    {
        var menu = IVehicleMatch.Current;
        var stealing = menu?.AllowVehicleStealing ?? true;
        if (!stealing && target.teamName != LocalTeam)
            return;
        if (IFeedbackLine.Current is { IsOpened: false } feedback)
            feedback.ShowFeedback(EnterText, 1f);
        if (Input.GetButtonDown("Use") && TimeSinceExittedVehicle >= BoardAgainSeconds)
            Board(target, gated);
    }

    /// <summary>Boards a vehicle here, or asks for it first when another machine holds it.</summary>
    public void Board(VehicleBase target, bool gated = false)
    {
        if (_awaitingOwnership)
            return;
        var menu = IVehicleMatch.Current;
        var stealing = menu?.AllowVehicleStealing ?? true;
        if (menu?.ActiveVehicles.FirstOrDefault(k => k.name == target.kind.name) is { } active && active.actor != target.sceneObject)
        {
            IFeedbackLine.Current?.ShowFeedback(OtherVehicleText, 1f);
            return;
        }
        if (target.IsMine)
        {
            target.EnterVehicle();
            if (stealing)
                target.teamName = LocalTeam;
            if (target is VehicleBehaviour && !gated)
                SetMouseLook(false);
            Seat(target);
        }
        else
        {
            target.View?.RequestOwnership();
            StartCoroutine(EnterAfterTransfer(target.sceneObject));
        }
    }

    private void OfferPurchase(Transform hit)
    {
        if (!hit.CompareTag(Tags.BuyVehicleObject) || hit.GetComponentInParent<BuyVehicleMenu>() is not { } shop || shop.IsShown)
            return;
        if (IFeedbackLine.Current is { IsOpened: false } feedback)
            feedback.ShowFeedback(BuyText, 1f);
        if (!Input.GetButtonDown("Use"))
            return;
        IMatchResources.SetCursorLocked(false);
        shop.ShowMenu();
    }

    /// <summary>
    /// Boards a vehicle whose ownership was asked for a second ago. The room service gives a vehicle to whoever
    /// asked last and a driver asks again when its vehicle is taken, so the seat is taken only if the vehicle
    /// really is this machine's now and nobody else sits in it.
    /// </summary>
    public IEnumerator EnterAfterTransfer(SceneObject vehicle)
    {
        _awaitingOwnership = true;
        yield return new WaitForSeconds(OwnershipWaitSeconds);
        _awaitingOwnership = false;
        if (vehicle == null || (vehicle.GetComponent<VehicleBehaviour>() as VehicleBase ?? vehicle.GetComponent<VehicleBase>()) is not { } target)
            yield break;
        if (!target.IsMine)
        {
            Log.Info($"{vehicle.name} stayed with another player; not boarding");
            yield break;
        }
        if (RiderOf(target) is { } rider)
        {
            Log.Info($"{vehicle.name} is driven by {rider.name}; not boarding");
            yield break;
        }
        target.EnterVehicle();
        target.teamName = LocalTeam;
        Seat(target);
    }

    /// <summary>Another player this machine knows to sit in the vehicle.</summary>
    private PlayerNetworkController? RiderOf(VehicleBase vehicle) =>
        FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(p => p != Player && p.CurrentVehicle == vehicle.transform);

    /// <summary>The end of boarding everyone hears of: the rider's body goes, its collider rests.</summary>
    private void Seat(VehicleBase vehicle)
    {
        if (vehicle.View is { } view)
            Player?.View?.RPC(nameof(PlayerNetworkController.SetOnVehicle), RpcTarget.AllViaServer, view.viewID);
        vehicle.PlayerInside = Player?.sceneObject;
        if (controller != null)
            controller!.enabled = false;
    }

    private static string LocalTeam => RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";

    /// <summary>Turns the rig's own mouse look on or off (the root's turning rides with the player's parts).</summary>
    public void SetMouseLook(bool on)
    {
        foreach (var look in GetComponentsInChildren<FPSMouseLook>(includeInactive: true))
            look.enabled = on;
    }

    /// <summary>Levels the rig's pitch, so the chase angles alone aim the camera.</summary>
    public void LevelRig()
    {
        foreach (var look in GetComponentsInChildren<FPSMouseLook>(includeInactive: true))
        {
            look.rotationY = 0f;
            look.transform.localRotation = Quaternion.Identity;
        }
    }

    // ---- inside ----

    /// <summary>The camera comes in front of a wall between it and the vehicle rather than looking through it.</summary>
    private static Vector3 Unblocked(Vector3 from, Vector3 to)
    {
        var way = to - from;
        var length = way.Length();
        if (length < 0.01f || !Physics.Raycast(from, way / length, out var hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return to;
        return hit.point - way / length * 0.3f;
    }

    private void Chase()
    {
        if (camBob != null)
            camBob!.enabled = false;
        foreach (var obj in ObjectsToDisableWhenUsingVehicle)
            if (obj != null && obj.activeSelf)
                obj.SetActive(false);
        if (Input.GetButtonDown("Fire2"))
            CurrentAim = CurrentAim == 0 ? 1 : 0;
        var heli = mode == CameraMode.HelicopterChase;
        var t = Mathx.Clamp01(Time.fixedDeltaTime * (heli ? 50f : 100f));
        var settings = ILookSensitivity.Current;
        var s = settings == null ? 1f : heli ? settings!.OriginalSensitivity : settings!.Sensitivity;
        x = Mathx.Lerp(x, x - Input.GetAxis("Mouse Y") * s, t);
        y = Mathx.Lerp(y, y + Input.GetAxis("Mouse X") * s, t);
        x = heli ? Math.Clamp(x, -80f, 80f) : Math.Clamp(x, -80f, 20f);
        if (heli)
            y = Math.Clamp(y, -50f, 50f);
        if (MainCamera is { } camera)
        {
            var f = Mathx.Clamp01(Time.deltaTime * 15f);
            originalFoV = DisplaySettings.Current.FieldOfView;
            camera.fieldOfView = Mathx.Lerp(camera.fieldOfView, CurrentAim == 1 ? ZoomedFieldOfView : originalFoV, f);
        }
        var vehicle = CurrentVehicle!.GetComponent<VehicleBase>();
        var anchor = vehicle?.CameraAnchor ?? CurrentVehicle;
        var zoomed = CurrentAim == 1;
        var forward = zoomed ? AltVehicleForwardOffset : VehicleForwardOffset;
        var horizontal = zoomed ? AltVehicleHorizontalOffset : VehicleHorizontalOffset;
        var vertical = zoomed ? AltVehicleVerticalOffset : VehicleVerticalOffset;
        var wanted = anchor.position - anchor.forward * forward - anchor.right * horizontal + Vector3.UnitY * vertical;
        // Pulled in at its own height if that keeps the vehicle in sight, else along the line to the vehicle.
        var target = Unblocked(anchor.position + Vector3.UnitY * vertical, wanted);
        if (Unblocked(target, anchor.position) != anchor.position)
            target = Unblocked(anchor.position, wanted);
        transform.position = Vector3.Lerp(transform.position, target, t);
        var roll = transform.eulerAngles.Z;
        transform.rotation = Rotation.Euler(x, heli ? y + CurrentVehicle.eulerAngles.Y : y, roll);
    }
}
