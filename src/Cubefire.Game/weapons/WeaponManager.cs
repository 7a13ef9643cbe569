using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// The weapons in the local player's hands, under the camera: one per loadout entry, built when the character is
/// made, switched with the number keys, the wheel or M and N, hidden while driving. Every other catalogue weapon
/// is built too and kept put away, so a pick-up of a weapon not carried has one to hand over.
/// </summary>
[WorldService]
public sealed class WeaponManager : Component, IWeaponManager
{
    public float SwitchTime = 0.5f;

    /// <summary>The weapon in hand, refreshed every frame.</summary>
    public WeaponScript? SelectedWeapon;

    /// <summary>The weapon in hand as the screens follow it.</summary>
    public readonly Observable<WeaponScript?> InHand = new();

    /// <summary>Position of the weapon in hand within <see cref="allWeapons"/>.</summary>
    public int index;

    public AudioClip? takeInAudio;

    /// <summary>The weapons in hand, in loadout order; pick-ups may replace or add entries.</summary>
    public List<WeaponScript> allWeapons = [];

    /// <summary>Every weapon under the manager right after building; pick-ups map items to these.</summary>
    public WeaponScript[] availableWeapons = [];

    public bool canSwitch;
    public bool Initialized;

    /// <summary>The weapon was hidden because the player drives.</summary>
    public bool inVehicle;

    /// <summary>The loadout to build from; when empty, the menu's loadout or else the catalogue's default one.</summary>
    public List<Weapon> loadout = [];

    private AudioSource? _audio;

    /// <summary>The most recently made manager.</summary>
    public static WeaponManager? instance => WorldServices.Find<WeaponManager>();

    Component? IWeaponManager.SelectedWeapon => SelectedWeapon;

    public string SelectedWeaponName => SelectedWeapon != null ? SelectedWeapon!.weaponName : "";

    public bool IsAiming => SelectedWeapon != null && SelectedWeapon!.aimed;

    public void HideWeapons() => HideAllWeapons();

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        allWeapons.Clear();
        foreach (var child in transform)
        {
            // Gone from the list now: a destroyed placeholder must not be found below.
            child.SetParent(null);
            Destroy(child.sceneObject);
        }
        var catalogue = WeaponList.Of(World.Current);
        var carried = loadout.Count > 0 ? loadout
            : ILoadoutMenu.Current?.Loadout is { Count: > 0 } menu ? menu
            : LoadoutStore.Defaults(catalogue);
        foreach (var entry in carried)
            if (Build(entry) is { } weapon)
                allWeapons.Add(weapon);
        foreach (var entry in catalogue)
            if (!carried.Any(c => c.Name == entry.Name))
                Build(entry);
        foreach (var child in transform)
            child.sceneObject.SetActive(true);
        availableWeapons = GetComponentsInChildren<WeaponScript>(includeInactive: true);
        foreach (var child in transform)
            child.sceneObject.SetActive(false);
        if (allWeapons.Count > 0)
            TakeFirstWeapon(allWeapons[Math.Clamp(index, 0, allWeapons.Count - 1)]);
        Initialized = true;
    }

    /// <summary>A catalogue weapon under the manager, placed by its offset in the manager's own axes.</summary>
    private WeaponScript? Build(Weapon entry)
    {
        if (entry.Prefab is null)
            return null;
        var placed = Instantiate(entry.Prefab, transform.TransformPoint(entry.OffsetFromCamera), transform.rotation, transform);
        return placed.GetComponent<WeaponScript>();
    }

    public void TakeFirstWeapon(WeaponScript nextWeapon)
    {
        PlayTakeIn();
        nextWeapon.sceneObject.SetActive(true);
        Tell(nextWeapon, select: true);
        canSwitch = true;
    }

    private readonly WeaponSelectionTeller _selection = new();

    private void Tell(WeaponScript weapon, bool select) => _selection.Tell(weapon, select);

    private void PlayTakeIn()
    {
        if (_audio != null && takeInAudio is not null)
            _audio!.PlayOneShot(takeInAudio);
    }

    public void HideAllWeapons()
    {
        foreach (var weapon in allWeapons)
            if (weapon != null)
                weapon.sceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Time.timeScale < 0.01f || !Initialized)
            return;
        var vehicle = VehicleLink.Detector;
        // Any seat, the helicopter's too: the weapon stays put away and the number keys are the vehicle's.
        if (vehicle is not null && vehicle.mode != CameraMode.FPS)
        {
            inVehicle = true;
            return;
        }
        if (inVehicle)
        {
            if (At(index) is { } back)
                back.sceneObject.SetActive(true);
            inVehicle = false;
        }
        if (At(index) is { } selected)
            InHand.Value = SelectedWeapon = selected;
        if (allWeapons.Count < 2)
            return;
        for (var i = 0; i < allWeapons.Count; i++)
        {
            if (InputBindings.WeaponAction(i) is not { } slotKey || !Input.GetButtonDown(slotKey) || !canSwitch || i == index)
                continue;
            if (At(i) is { } chosen && At(index) is { } current && vehicle?.CurrentVehicle == null)
                StartCoroutine(SwitchWeapons(current, chosen));
            index = i;
        }
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel > 0f || Input.GetButtonDown("NextWeapon"))
            Step(index + 1 >= allWeapons.Count ? 0 : index + 1);
        else if (wheel < 0f || Input.GetButtonDown("PreviousWeapon"))
            Step(index - 1 < 0 ? allWeapons.Count - 1 : index - 1);
    }

    // The wheel and M / N go without waiting for a switch to end.
    private void Step(int to)
    {
        if (At(to) is not { } next || At(index) is not { } current)
            return;
        StartCoroutine(SwitchWeapons(current, next));
        index = to;
    }

    private WeaponScript? At(int position) =>
        position >= 0 && position < allWeapons.Count && allWeapons[position] != null ? allWeapons[position] : null;

    /// <summary>Puts one weapon away and, <see cref="SwitchTime"/> later, takes the next out.</summary>
    public IEnumerator SwitchWeapons(WeaponScript currentWeapon, WeaponScript nextWeapon)
    {
        canSwitch = false;
        if (currentWeapon.sceneObject.activeSelf)
            Tell(currentWeapon, select: false);
        yield return new WaitForSeconds(SwitchTime);
        PlayTakeIn();
        currentWeapon.sceneObject.SetActive(false);
        nextWeapon.sceneObject.SetActive(true);
        Tell(nextWeapon, select: true);
        canSwitch = true;
        if (VehicleLink.Detector?.ObjectsToDisableWhenUsingVehicle is { } hidden)
        {
            hidden.Remove(currentWeapon.sceneObject);
            hidden.Add(nextWeapon.sceneObject);
        }
    }
}
