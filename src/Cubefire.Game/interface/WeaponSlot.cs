/*
 * Runs the weapon entries of the loadout page and supplies their pictures. Start looks up a slot's
 * WeaponId in the catalogue and keeps the weapon, its lock state and whether it is carried; Update
 * turns that state into a colour, and Click changes it. A change must reach three places together:
 * the slot's IsSelected, the Loadout list held by ConnectMenu, and a stored setting per weapon id.
 * Weapons are matched by name, not by reference. WeaponIcons is the fallback for a weapon without
 * an icon texture of its own.
 */
using Cubefire.Common;
using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>
/// One weapon of the catalogue on the loadout page: click to carry it or leave it behind. A weapon above the
/// account's level is locked; the last weapon carried cannot be left behind.
/// </summary>
public sealed class WeaponSlot : Component, IPointerClickHandler
{
    public const int MaxLoadout = 8;
    public const string RespawnNote = "Your changes will take effect after you respawn.";

    public Color selected = new(0.95f, 0.56f, 0.12f, 1f);
    public Color unselected = Look.Row;
    public Color locked = new(0.1f, 0.1f, 0.12f, 0.9f);
    public Image? selectedImg;
    public SceneObject? Lock;
    public RawImage? Ico;
    public Text? Title;
    public Text? Requirement;
    public bool IsSelected;
    public int WeaponId;

    /// <summary>The account level the weapon needs (the catalogue's figure unless the page sets another).</summary>
    public int Level = -1;

    private Weapon? _weapon;

    /// <summary>
    /// An empty GameWeapons list counts as missing, so the menu's catalogue is tried next; with
    /// neither, the list is empty and Start hides the slot.
    /// </summary>
    private static IReadOnlyList<Weapon> Catalogue => GameResources.instance?.GameWeapons is { Count: > 0 } weapons ? weapons : ConnectMenu.instance?.weaponCatalogue ?? [];

    private static List<Weapon>? Loadout => ConnectMenu.instance?.Loadout;

    protected override void Start()
    {
        // An id outside the catalogue leaves _weapon null, which also turns Update and Click into
        // no-ops.
        if (WeaponId < 0 || WeaponId >= Catalogue.Count)
        {
            sceneObject.SetActive(false);
            return;
        }
        _weapon = Catalogue[WeaponId];
        // Negative means unset, so a page that wants its own level, 0 included, must set it before
        // Start runs.
        if (Level < 0)
            Level = _weapon.LevelRequired;
        // Without an account the level counts as 1. The result is written to the catalogue's own
        // Weapon object, not kept in the slot.
        _weapon.IsUnlocked = (Authentication.instance?.MyAccount.level ?? 1) >= Level;
        Lock?.SetActive(!_weapon.IsUnlocked);
        if (Ico != null)
            Ico!.texture = _weapon.Icon?.texture ?? WeaponIcons.For(_weapon.Name);
        if (Title != null)
            Title!.text = _weapon.Name;
        if (Requirement != null)
            Requirement!.text = _weapon.IsUnlocked ? "Level " + Level : "Needs rank " + Level;
        IsSelected = Loadout?.Any(w => w.Name == _weapon.Name) == true;
    }

    protected override void Update()
    {
        if (_weapon is null || selectedImg == null)
            return;
        selectedImg!.color = !_weapon.IsUnlocked ? locked : IsSelected ? selected : unselected;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0)
            Click();
    }

    public void Click()
    {
        if (_weapon is null || Loadout is not { } loadout)
            return;
        var carried = loadout.Any(w => w.Name == _weapon.Name);
        // Only adding is limited: with 8 carried, a click on a carried weapon still goes on to the
        // removal below.
        if (loadout.Count >= MaxLoadout && !carried)
        {
            Feedback.instance?.ShowPopup($"You can't equip more than {MaxLoadout} weapons at the same time!", 3);
            return;
        }
        if (!_weapon.IsUnlocked)
        {
            Feedback.instance?.ShowPopup("Requirement:\nRank " + Level, 1);
            return;
        }
        if (!IsSelected)
        {
            IsSelected = true;
            loadout.Add(_weapon);
            // The id is both key suffix and value: weapon 5 stores 5 under the prefix + "5", and
            // removal overwrites it with -1.
            StoredSettings.SetInt(LoadoutStore.SlotPrefix + WeaponId, WeaponId);
            NoteRespawn();
            Log.Info("Saving weapon id " + WeaponId + " on loadoutslot_" + WeaponId);
            return;
        }
        // This slot is selected here, so a count of 1 means it is the only one, and the click is
        // ignored without a message.
        if (FindObjectsOfType<WeaponSlot>().Count(s => s.IsSelected) == 1)
            return;
        IsSelected = false;
        StoredSettings.SetInt(LoadoutStore.SlotPrefix + WeaponId, -1);
        Log.Info("Clearing weapon id " + WeaponId + " from loadoutslot_" + WeaponId);
        loadout.RemoveAll(w => w.Name == _weapon.Name);
        NoteRespawn();
    }

    private static void NoteRespawn()
    {
        if (SceneManager.GetActiveScene().name != SceneNames.Lobby)
            Feedback.instance?.ShowPopup(RespawnNote, 1);
    }
}

/// <summary>
/// A weapon's picture: its "GunImage/" + name texture when the game has one, else a silhouette painted here
/// from the kind of weapon its name suggests.
/// </summary>
public static class WeaponIcons
{
    public const string Folder = "GunImage/";

    /// <summary>
    /// Each thread has its own cache, created in For because a field initializer would run for one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static Dictionary<string, Texture2D>? s_painted;

    public static Texture2D For(string name)
    {
        if (Resources.Load<Texture2D>(Folder + name) is { } found)
            return found;
        s_painted ??= [];
        if (!s_painted.TryGetValue(name, out var icon))
            s_painted[name] = icon = Paint(name);
        return icon;
    }

    private static Texture2D Paint(string name)
    {
        const int w = 96, h = 40;
        var texture = new Texture2D(w, h, "gun-" + name) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        texture.Fill(Color.clear);
        // The first match wins, so a name with both "pistol" and "sniper" gets the pistol shape; a
        // name matching nothing gets the last one.
        var lower = name.ToLowerInvariant();
        // Rectangles in the icon's cells: x, y (from the top), width, height.
        (int X, int Y, int W, int H)[] parts = lower.Contains("knife") ? [(20, 18, 44, 5), (64, 16, 16, 9), (28, 16, 36, 2)]
            : lower.Contains("pistol") ? [(30, 12, 36, 9), (54, 20, 10, 16), (64, 14, 6, 4)]
            : lower.Contains("shotgun") ? [(8, 14, 78, 6), (10, 20, 62, 5), (14, 24, 22, 12), (58, 24, 8, 8)]
            : lower.Contains("sniper") ? [(4, 16, 88, 4), (14, 20, 46, 6), (14, 24, 18, 12), (40, 8, 28, 6), (48, 24, 6, 12)]
            : lower.Contains("grenade") || lower.Contains("launcher") ? [(16, 12, 60, 12), (22, 24, 14, 12), (50, 24, 8, 10)]
            : [(6, 14, 82, 6), (20, 20, 50, 6), (22, 26, 14, 10), (50, 26, 8, 12), (36, 8, 18, 5)];
        // Later rectangles paint over earlier ones, clipped to the texture. The knife's (64, 16,
        // 16, 9) fills columns 64 to 79 and rows 16 to 24, with row 16 in the lighter colour.
        foreach (var (x, y, pw, ph) in parts)
            for (var yy = y; yy < y + ph && yy < h; yy++)
                for (var xx = x; xx < x + pw && xx < w; xx++)
                    texture.SetPixel(xx, yy, yy == y ? new Color(0.95f, 0.96f, 1f) : new Color(0.78f, 0.8f, 0.86f));
        texture.Apply();
        return texture;
    }
}
