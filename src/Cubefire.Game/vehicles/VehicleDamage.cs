using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// A vehicle's health. Damage is a call every copy answers; at zero the occupant dies with the vehicle, the
/// owner leaves a wreck and destroys the vehicle, and the spawner and the match manager are told. It also
/// flashes the driver's screen, marks a shooter's hits, and kills a driver who stays outside the battle area.
/// </summary>
public sealed class VehicleDamage : Component, IVehicleDamage
{
    /// <summary>What the occupant takes when the vehicle goes.</summary>
    public const float OccupantDamage = 10000f;

    public const string OutOfPerimeterText = "OUT OF BATTLE PERIMETER. GO BACK OR YOU WILL DIE.";

    public float Health = 100f;
    public Template? VehicleDeadRagdoll;
    /// <summary>
    /// Set once the owner has started the removal, so a further hit at or below zero health leaves
    /// no second wreck.
    /// </summary>
    public bool FinalDamageCalledAlready;
    public GUISkin? guiSKin;
    public Texture2D? bloodyScreen;
    public Texture2D? hitMarkTexture;
    /// <summary>
    /// Opacity of the hit marker, raised on the shooter's machine; fadeValueB is the same for the
    /// driver's blood overlay.
    /// </summary>
    public float fadeValue;
    public float fadeValueB;
    public float timeOutsidePerimeter;
    public bool InsidePerimeter = true;

    private NetworkView? _view;
    private VehicleBase? _vehicle;

    /// <summary>
    /// A vehicle without a network view counts as this machine's own.
    /// </summary>
    private bool IsMine => _view == null || _view!.isMine;

    public string TeamName => _vehicle?.teamName ?? "";

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>();
        _vehicle = GetComponent<VehicleBase>();
        // Textures assigned before Awake are kept; the shared HUD ones only fill gaps.
        bloodyScreen ??= HudTextures.BloodyScreen;
        hitMarkTexture ??= HudTextures.HitMarker;
    }

    protected override void Start()
    {
        // Every vehicle in the scene keeps the spawners near it from making another.
        if (VehicleHandler.instance is { } handler && !handler.Vehicles.Contains(this))
            handler.Vehicles.Add(this);
    }

    /// <summary>
    /// Without a network view the call is dropped and Health stays as it was.
    /// </summary>
    public void ApplyDamage(float damage) => _view?.RPC(nameof(GetVehicleDamage), RpcTarget.AllBuffered, damage);

    public void ApplyDamage(float damage, RoomPlayer? damager)
    {
        // Damage with no known shooter takes the one-argument call, which also hurts an empty
        // vehicle.
        if (damager is null)
        {
            ApplyDamage(damage);
            return;
        }
        _view?.RPC(nameof(GetVehicleDamage), RpcTarget.AllBuffered, damage, damager);
    }

    [Rpc]
    public void GetVehicleDamage(float damage) => Take(damage, null);

    [Rpc]
    public void GetVehicleDamage(float damage, RoomPlayer? damager)
    {
        // The shooter may have left the room since (a late joiner replays the call): the hit counts, credited to no one.
        if (damager is { IsLocal: true } && _vehicle is { IsBeingDriven: true })
            fadeValue = 2f;
        // Only the driver's machine counts a shooter's damage; an empty vehicle takes none.
        if (_vehicle?.PlayerInside == null)
            return;
        Take(damage, damager);
    }

    private void Take(float damage, RoomPlayer? killer)
    {
        Health -= damage;
        if (IsMine && _vehicle is { IsBeingDriven: true })
            fadeValueB = 2f;
        if (Health > 0f)
            return;
        if (_vehicle is { } vehicle)
        {
            vehicle.origin?.NotifyVehicleDestroyed();
            if (vehicle.PlayerInside is { } occupant && occupant != null)
            {
                occupant.GetComponent<NetworkView>()?.RPC(nameof(PlayerNetworkController.HideBody), RpcTarget.All);
                if (occupant.GetComponent<PlayerDamage>() is { } body)
                {
                    if (killer is null)
                        body.TotalDamageWithoutRagdoll(OccupantDamage);
                    else
                        body.TotalDamageWithoutRagdoll(OccupantDamage, killer);
                }
                vehicle.ExitVehicle();
            }
            IVehicleMatch.Current?.RemoveActiveVehicle(vehicle.kind.name);
        }
        if (FinalDamageCalledAlready || !IsMine)
            return;
        if (VehicleDeadRagdoll is { } wreck)
            RoomClient.Current.Instantiate(wreck.Name, transform.position, Quaternion.Identity);
        FinalDamageCalledAlready = true;
        RoomClient.Current.Destroy(sceneObject);
    }

    protected override void Update()
    {
        var fade = Mathx.Clamp01(2f * Time.deltaTime);
        fadeValue = Mathx.Lerp(fadeValue, 0f, fade);
        fadeValueB = Mathx.Lerp(fadeValueB, 0f, fade);
        if (InsidePerimeter || !IsMine)
            return;
        timeOutsidePerimeter += Time.deltaTime;
        if (timeOutsidePerimeter < (IMatchResources.Current?.OutOfPerimeterSeconds ?? 10f))
            return;
        // With nobody inside there is nobody to kill, and nothing to leave.
        if (_vehicle?.PlayerInside?.GetComponent<PlayerDamage>() is not { } driver)
            return;
        driver.TotalDamage(PlayerDamage.Lethal);
        _vehicle.ExitVehicle();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.name != ObjectNames.Perimeter || !IsMine)
            return;
        IFeedbackLine.Current?.ShowFeedback(OutOfPerimeterText, 10f);
        InsidePerimeter = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.name != ObjectNames.Perimeter || !IsMine)
            return;
        IFeedbackLine.Current?.CloseFeedback();
        timeOutsidePerimeter = 0f;
        InsidePerimeter = true;
    }

    protected override void OnGUI()
    {
        // The owner sees only the blood overlay; the return below keeps the hit marker for the
        // other machines.
        if (IsMine)
        {
            if (guiSKin is not null)
                GUI.skin = guiSKin;
            GUI.depth = 10;
            // The fade only approaches zero, so anything up to 0.01 counts as gone.
            if (bloodyScreen is not null && fadeValueB > 0.01f)
            {
                GUI.color = new Color(1f, 1f, 1f, fadeValueB);
                GUI.DrawTexture(new Rect(0, 0, Screen.width, Screen.height), bloodyScreen);
            }
            GUI.color = new Color(1f, 1f, 1f, 0.9f);
            return;
        }
        if (hitMarkTexture is null || fadeValue <= 0.01f)
            return;
        var h = Screen.height;
        // A fifteenth of the height doubled, less a thirtieth doubled: at 1080 that is 144 - 72, a
        // square of 72 pixels.
        var side = h / 15 * 2 - h / 30 * 2;
        GUI.color = new Color(1f, 1f, 1f, fadeValue);
        GUI.DrawTexture(new Rect((Screen.width - side) / 2f, (h - side) / 2f, side, side), hitMarkTexture);
        GUI.color = Color.white;
    }

    // Without a handler (the scene closing, or one built without) there is no list to leave: nothing to say.
    protected override void OnDestroy() => VehicleHandler.instance?.Vehicles.Remove(this);
}
