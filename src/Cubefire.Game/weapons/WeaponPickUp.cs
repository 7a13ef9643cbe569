namespace Cubefire.Game.Weapons;

/// <summary>
/// The local player's side of weapon items: walking over an item of a weapon in hand tops its reserve up at
/// once; over any other the prompt shows, and the action key swaps it for the weapon in hand (which drops) or
/// adds it. Recent pick-ups are listed in a corner for a few seconds. All of it stays on this machine.
/// </summary>
public sealed class WeaponPickUp : Component
{
    public static string PromptPrefix => $"Press {Input.KeyName("PickUp")} to pick up ";
    public const string PickedPrefix = "Picked up ";
    public const string PickedAmmoPrefix = "Picked up ammunition for ";

    /// <summary>The list ends this far above the bottom of the 1280 x 720 design, just over the health panel and in line with it.</summary>
    public const float ListBottom = 92f;

    public GUISkin? guiStyle;
    public PickUpStyle pickUpStyle;

    /// <summary>Clips (or grenades) an item adds.</summary>
    public int pickAmmoMultiply = 1;

    /// <summary>The reserve cap, in clips (or grenades).</summary>
    public int reserveAmmoLimit = 3;

    public float throwForce = 500f;

    /// <summary>Where a dropped weapon appears.</summary>
    public Transform? spawnObject;

    public WeaponManager? weapManager;
    public int actionsToDisplay = 5;
    public float messageTimeOut = 5f;

    /// <summary>The world items, one per weapon, named after its weapon.</summary>
    public List<Template> weapons = [];

    public List<WeaponScript> playerWeapons = [];
    /// <summary>
    /// Runs parallel to timer: entry i here expires with timer[i], so the two must be added to and
    /// removed from together.
    /// </summary>
    public List<string> actionsList = [];
    public List<float> timer = [];
    public SceneObject? WeaponToPick;
    public WeaponScript? newWeapon;
    public Template? weaponToThrow;
    public string weapName = "";
    /// <summary>
    /// Opacity of the prompt, eased between 0 and 0.9 by OnGUI.
    /// </summary>
    public float color;
    public string text = "";

    /// <summary>
    /// Copies the manager's availableWeapons, so the manager must have built its weapons before
    /// this runs.
    /// </summary>
    protected override void Start()
    {
        weapManager ??= GetComponentInChildren<WeaponManager>(includeInactive: true);
        if (weapManager != null)
            playerWeapons = [.. weapManager!.availableWeapons];
    }

    /// <summary>An item is in range that the action key would pick up.</summary>
    public bool ShowsPrompt => WeaponToPick != null && !InHand(newWeapon);

    private bool InHand(WeaponScript? weapon) => weapon != null && weapManager != null && weapManager!.allWeapons.Contains(weapon!);

    public void AssignWeapon(SceneObject weapon)
    {
        WeaponToPick = weapon;
        // The match is by name, so an item whose name equals no weaponName leaves newWeapon null
        // and the action key does nothing.
        newWeapon = playerWeapons.LastOrDefault(w => w != null && w.weaponName == weapon.name);
        var held = weapManager?.SelectedWeapon;
        // Null when no weapon is selected or no template bears its name; a swap then drops
        // nothing.
        weaponToThrow = held == null ? null : weapons.LastOrDefault(t => t.Name == held!.weaponName);
        if (newWeapon == null || !InHand(newWeapon))
            return;
        var gun = newWeapon!;
        switch (gun.GunType)
        {
            case gunType.MACHINE_GUN:
                // The reserve is counted in rounds, so the limit is scaled by the clip size: with
                // 30 a clip and a limit of 3, a reserve of 60 becomes 90, and at 90 the item stays
                // where it lies.
                if (gun.machineGun.clips < reserveAmmoLimit * gun.machineGun.bulletsPerClip)
                {
                    gun.machineGun.clips += gun.machineGun.bulletsPerClip * pickAmmoMultiply;
                    TakeItem(PickedAmmoPrefix + gun.weaponName);
                }
                break;
            case gunType.SHOTGUN:
                if (gun.ShotGun.clips < reserveAmmoLimit * gun.ShotGun.bulletsPerClip)
                {
                    gun.ShotGun.clips += gun.ShotGun.bulletsPerClip * pickAmmoMultiply;
                    TakeItem(PickedAmmoPrefix + gun.weaponName);
                }
                break;
            case gunType.GRENADE_LAUNCHER:
                // Grenades are counted singly, so the limit applies without scaling.
                if (gun.grenadeLauncher.ammoCount < reserveAmmoLimit)
                {
                    gun.grenadeLauncher.ammoCount += pickAmmoMultiply;
                    TakeItem(PickedAmmoPrefix + gun.weaponName);
                }
                break;
        }
    }

    private void TakeItem(string message)
    {
        if (WeaponToPick != null)
            Destroy(WeaponToPick);
        WeaponToPick = null;
        AddMessage(message);
        Log.Info("Pick-up: " + message);
    }

    public void AddMessage(string message)
    {
        actionsList.Add(message);
        timer.Add(messageTimeOut);
    }

    protected override void Update()
    {
        if (WeaponToPick != null && Input.GetButtonDown("PickUp"))
        {
            if (InHand(newWeapon))
                return;
            if (newWeapon != null && weapManager?.SelectedWeapon is { } held)
                PickUp(held, newWeapon!);
        }
        for (var i = timer.Count - 1; i >= 0; i--)
        {
            timer[i] -= Time.deltaTime;
            if (timer[i] < 0f)
            {
                timer.RemoveAt(i);
                actionsList.RemoveAt(i);
            }
        }
        if (actionsList.Count > actionsToDisplay)
        {
            actionsList.RemoveAt(0);
            timer.RemoveAt(0);
        }
    }

    private void PickUp(WeaponScript held, WeaponScript picked)
    {
        var manager = weapManager!;
        if (pickUpStyle == PickUpStyle.Replace)
        {
            if (weaponToThrow is not null && spawnObject != null)
            {
                var dropped = Instantiate(weaponToThrow, spawnObject!.position, spawnObject.rotation);
                // AssignWeapon finds weapons by item name, so the dropped copy must carry the
                // template's exact name to be picked up again.
                dropped.name = weaponToThrow.Name;
                dropped.GetComponent<Rigidbody>()?.AddForce(-spawnObject.up * throwForce);
            }
            StartCoroutine(manager.SwitchWeapons(held, picked));
            // The new weapon takes the old one's slot, so the manager's index stays valid. The
            // coroutine was given both scripts and still puts the old one away after it leaves the
            // list.
            var at = manager.allWeapons.IndexOf(held);
            if (at >= 0)
                manager.allWeapons[at] = picked;
        }
        else
        {
            manager.allWeapons.Add(picked);
            // The manager selects allWeapons[index] every frame, so the index must move to the
            // appended entry.
            manager.index = manager.allWeapons.Count - 1;
            StartCoroutine(manager.SwitchWeapons(held, picked));
        }
        TakeItem(PickedPrefix + picked.weaponName);
    }

    protected override void OnGUI()
    {
        if (guiStyle is not null)
            GUI.skin = guiStyle;
        var target = 0f;
        if (WeaponToPick != null)
        {
            weapName = WeaponToPick!.name;
            target = 0.9f;
        }
        color = Mathx.Lerp(color, target, Time.deltaTime * 10f);
        GUI.color = new Color(1f, 1f, 1f, color);
        // Sized with the window like the panels under them, never below what reads.
        var box = BoxStyle;
        if (!InHand(newWeapon) && color > 0.01f)
        {
            text = PromptPrefix + weapName;
            box.fontSize = HudScale.Font(PromptFont);
            var width = MathF.Min(box.CalcSize(new GUIContent(text)).X + HudScale.Pixels(24f, 12f), Screen.width - 20f);
            var height = HudScale.Pixels(45f, 30f);
            GUI.Box(new Rect((Screen.width - width) / 2f, Screen.height - HudScale.Pixels(205f, 140f), width, height), text, box);
        }
        GUI.color = new Color(1f, 1f, 1f, 0.6f);
        box.fontSize = HudScale.Font(ListFont);
        var (rowWidth, rowHeight, step) = (HudScale.Pixels(300f, 220f), HudScale.Pixels(30f, 22f), HudScale.Pixels(33f, 24f));
        var top = Screen.height - step * actionsList.Count - HudScale.Pixels(ListBottom);
        for (var i = 0; i < actionsList.Count; i++)
            GUI.Box(new Rect(HudScale.Pixels(20f), top + step * i, MathF.Max(rowWidth, box.CalcSize(new GUIContent(actionsList[i])).X + HudScale.Pixels(16f, 8f)), rowHeight),
                actionsList[i], box);
        GUI.color = Color.white;
    }

    /// <summary>Type sizes of the prompt and the list on the 1280 x 720 design.</summary>
    public const int PromptFont = 18, ListFont = 15;

    // The skin's box, centred; copied again when another skin is set.
    private GUIStyle BoxStyle
    {
        get
        {
            if (_box is null || _boxOf != GUI.skin.box)
            {
                _boxOf = GUI.skin.box;
                _box = new GUIStyle(GUI.skin.box) { alignment = TextAnchor.MiddleCenter, wordWrap = false };
            }
            return _box;
        }
    }

    private GUIStyle? _box;
    private GUIStyle? _boxOf;
}
