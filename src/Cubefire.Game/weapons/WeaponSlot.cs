using Cubefire.Game.Players;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Weapons;

/// <summary>The account level a menu slot's weapon needs.</summary>
public sealed class LevelRequirement : Component
{
    public int Level;
}

/// <summary>
/// One catalogue weapon on the loadout menu: a click puts it into the loadout or takes it out (never the last
/// one), stores the choice, and refuses weapons above the player's rank and more than the cap.
/// </summary>
public sealed class WeaponSlot : Component, IPointerClickHandler
{
    public const string RespawnNote = "Your changes will take effect after you respawn.";

    public Sprite? selected;
    public Sprite? unselected;
    public Sprite? locked;
    public Image? Ico;
    public Image? selectedImg;
    public SceneObject? Lock;
    /// <summary>Optional captions of a card: the weapon's name and the rank it needs.</summary>
    public Text? Title;
    public Text? Requirement;
    public bool IsSelected;
    public int WeaponId;
    public Weapon? weapon;

    /// <summary>The text shown when the loadout is full.</summary>
    public static string LimitText => $"You can't equip more than {WeaponList.LoadoutCap} weapons at the same time!";

    private static List<Weapon>? Loadout => ILoadoutMenu.Current?.Loadout;

    private int RequiredLevel => GetComponent<LevelRequirement>()?.Level ?? 0;

    private static IReadOnlyList<Weapon> Catalogue =>
        ILoadoutMenu.Current?.weaponCatalogue is { Count: > 0 } menu ? menu : WeaponList.Of(World.Current);

    protected override void Start()
    {
        var catalogue = Catalogue;
        weapon = WeaponId >= 0 && WeaponId < catalogue.Count ? catalogue[WeaponId] : null;
        if (weapon is null)
        {
            sceneObject.SetActive(false);
            return;
        }
        var unlocked = (Authentication.instance?.MyAccount.level ?? 0) >= RequiredLevel;
        weapon.IsUnlocked = unlocked;
        Lock?.SetActive(!unlocked);
        if (Ico != null)
            Ico!.sprite = weapon.Icon;
        if (Title != null)
            Title!.text = weapon.Name;
        if (Requirement != null)
            Requirement!.text = unlocked ? "Level " + RequiredLevel : "Needs rank " + RequiredLevel;
        IsSelected = Loadout?.Any(w => w.Name == weapon.Name) == true;
    }

    protected override void Update()
    {
        if (selectedImg == null || weapon is null)
            return;
        selectedImg!.sprite = !weapon.IsUnlocked ? locked : IsSelected ? selected : unselected;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == 0)
            Click();
    }

    public void Click()
    {
        if (weapon is null || Loadout is not { } loadout)
            return;
        var feedback = IFeedbackPopup.Current;
        if (loadout.Count >= WeaponList.LoadoutCap && !loadout.Any(w => w.Name == weapon.Name))
        {
            feedback?.ShowPopup(LimitText, 3);
            return;
        }
        if (!weapon.IsUnlocked)
        {
            feedback?.ShowPopup("Requirement:\nRank " + RequiredLevel, 1);
            return;
        }
        var key = LoadoutStore.SlotPrefix + WeaponId;
        if (!IsSelected)
        {
            IsSelected = true;
            loadout.Add(weapon);
            StoredSettings.SetInt(key, WeaponId);
            LoadoutStore.Save(Catalogue, loadout);
            NoteRespawn(feedback);
            Log.Info("Saving weapon id " + WeaponId + " on " + key);
            return;
        }
        // The last weapon of the loadout stays.
        if (FindObjectsOfType<WeaponSlot>().Count(s => s.IsSelected) == 1)
            return;
        IsSelected = false;
        StoredSettings.SetInt(key, -1);
        Log.Info("Clearing weapon id " + WeaponId + " from " + key);
        loadout.RemoveAll(w => w.Name == weapon.Name);
        LoadoutStore.Save(Catalogue, loadout);
        NoteRespawn(feedback);
    }

    private static void NoteRespawn(IFeedbackPopup? feedback)
    {
        if (SceneManager.GetActiveScene().name != SceneNames.Lobby)
            feedback?.ShowPopup(RespawnNote, 1);
    }
}
