/*
 * Cycles the offline player's weapons by keeping an index into allWeapons and showing the weapon
 * object it points to. Awake hides them, then shows and selects the one at index; Update
 * republishes that weapon on each unpaused frame and, on a key press, moves index and starts
 * SwitchWeapons, which makes the visible swap after a delay. canSwitch ties them together: it is
 * false while a swap runs, so a second press cannot start another.
 */
using System.Collections;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline;

/// <summary>
/// The offline player's weapons, under its camera: the weapons of <see cref="allWeapons"/> in cycling order,
/// one in hand. The second weapon key takes the next (after the last, the first), the first weapon key the
/// previous (before the first, the last).
/// </summary>
[WorldService]
public sealed class WeaponManagerOffline : Component, IWeaponManager
{
    public float SwitchTime = 0.5f;
    public WeaponScript? SelectedWeapon;
    public int index;
    public AudioClip? takeInAudio;
    public List<WeaponScript> allWeapons = [];
    public WeaponScript[] availableWeapons = [];
    public bool canSwitch;

    /// <summary>The weapon in hand as the screens follow it.</summary>
    public readonly Observable<WeaponScript?> InHand = new();

    private readonly WeaponSelectionTeller _selection = new();
    private AudioSource? _audio;

    public static WeaponManagerOffline? instance => WorldServices.Find<WeaponManagerOffline>();

    Component? IWeaponManager.SelectedWeapon => SelectedWeapon;

    public string SelectedWeaponName => SelectedWeapon != null ? SelectedWeapon.weaponName : "";

    public bool IsAiming => SelectedWeapon != null && SelectedWeapon.aimed;

    public void HideWeapons()
    {
        foreach (var weapon in allWeapons)
            if (weapon != null)
                weapon.sceneObject.SetActive(false);
    }

    protected override void Awake()
    {
        _audio = GetComponent<AudioSource>();
        var children = transform.Cast<Transform>().Select(t => t.sceneObject).ToList();
        foreach (var child in children)
            child.SetActive(true);
        availableWeapons = GetComponentsInChildren<WeaponScript>(includeInactive: true);
        foreach (var child in children)
            child.SetActive(false);
        foreach (var weapon in allWeapons)
            weapon.sceneObject.SetActive(false);
        if (allWeapons.Count == 0)
            return;
        // An index set out of range is pulled in: 7 with 4 weapons becomes 3. The empty list must
        // have returned before this, as Clamp throws when its upper bound is -1.
        index = Math.Clamp(index, 0, allWeapons.Count - 1);
        PlayTakeIn();
        allWeapons[index].sceneObject.SetActive(true);
        _selection.Tell(allWeapons[index], select: true);
        InHand.Value = SelectedWeapon = allWeapons[index];
        canSwitch = true;
    }

    protected override void Update()
    {
        if (Time.timeScale < 0.01f || allWeapons.Count == 0)
            return;
        // A swap moves index at once, so from the next frame this names the new weapon while the
        // old one is still shown for the rest of SwitchTime.
        InHand.Value = SelectedWeapon = allWeapons[index];
        if (allWeapons.Count < 2 || !canSwitch)
            return;
        var next = Input.GetButtonDown(InputBindings.WeaponAction(1)!);
        var previous = Input.GetButtonDown(InputBindings.WeaponAction(0)!);
        if (!next && !previous)
            return;
        var current = allWeapons[index];
        // The next key wins if both go down in one frame. Count is added before the remainder
        // because C# keeps the sign: with 4 weapons, 0 - 1 + 4 gives 3, where -1 % 4 would stay
        // -1. Going on from 3 gives 4 % 4 = 0.
        index = next ? (index + 1) % allWeapons.Count : (index - 1 + allWeapons.Count) % allWeapons.Count;
        StartCoroutine(SwitchWeapons(current, allWeapons[index]));
    }

    private void PlayTakeIn()
    {
        if (_audio != null && takeInAudio is not null)
            _audio.PlayOneShot(takeInAudio);
    }

    public IEnumerator SwitchWeapons(WeaponScript currentWeapon, WeaponScript nextWeapon)
    {
        canSwitch = false;
        if (currentWeapon.sceneObject.activeSelf)
            _selection.Tell(currentWeapon, select: false);
        yield return new WaitForSeconds(SwitchTime);
        PlayTakeIn();
        currentWeapon.sceneObject.SetActive(false);
        nextWeapon.sceneObject.SetActive(true);
        _selection.Tell(nextWeapon, select: true);
        canSwitch = true;
    }
}
