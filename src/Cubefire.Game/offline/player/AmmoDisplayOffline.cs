using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline;

/// <summary>
/// The offline player's ammunition: the count of the weapon in hand at the bottom right, and across the top a bar
/// of the weapons carried with the one in hand lit. On a switch the light dims first and moves to the new weapon
/// once it is nearly out.
/// </summary>
[WorldService]
public sealed class AmmoDisplayOffline : Component
{
    public const float BarHeight = 30f;
    public const float BarMaxWidth = 150f;

    /// <summary>The label, when the scene has one; else the count is drawn here.</summary>
    public Text? ammoText;

    public GUISkin? guiStyle;
    public bool display = true;

    /// <summary>Not 0: nothing is drawn (the player rides or a panel is up).</summary>
    public int mode;

    public WeaponManagerOffline? weaponManager;

    /// <summary>Opacity of the lit box.</summary>
    public float color = 0.3f;

    /// <summary>The weapon the bar lights.</summary>
    public WeaponScript? lit;

    private GUIStyle? _count;

    /// <summary>The offline player's display; its object's root is the player.</summary>
    public static AmmoDisplayOffline? instance => WorldServices.Find<AmmoDisplayOffline>();

    protected override void Start() => weaponManager ??= GetComponentInChildren<WeaponManagerOffline>(includeInactive: true);

    /// <summary>What the count shows for a weapon: "∞" for a knife, the grenades left, else bullets and reserve.</summary>
    public static string TextFor(WeaponScript weapon) => weapon.GunType switch
    {
        gunType.KNIFE => AmmoDisplay.Infinite,
        gunType.GRENADE_LAUNCHER => weapon.grenadeLauncher.ammoCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => weapon.Loaded + " | " + weapon.Reserve,
    };

    protected override void Update()
    {
        if (weaponManager?.SelectedWeapon is not { } selected)
            return;
        if (ammoText != null)
            ammoText.text = TextFor(selected);
        var step = Mathx.Clamp01(20f * Time.deltaTime);
        if (lit != selected)
        {
            color = Mathx.Lerp(color, 0.3f, step);
            if (color < 0.32f)
                lit = selected;
        }
        else
        {
            color = Mathx.Lerp(color, 0.9f, step);
        }
    }

    protected override void OnGUI()
    {
        if (!display || mode != 0 || weaponManager == null || weaponManager.SelectedWeapon is not { } selected)
            return;
        if (guiStyle is not null)
            GUI.skin = guiStyle;
        var weapons = weaponManager.allWeapons;
        var width = MathF.Min(BarMaxWidth, Screen.width / (float)Math.Max(1, weapons.Count));
        var left = (Screen.width - width * weapons.Count) / 2f;
        for (var i = 0; i < weapons.Count; i++)
        {
            GUI.color = new Color(1f, 1f, 1f, weapons[i] == lit ? color : 0.3f);
            GUI.Box(new Rect(left + i * width, 0f, width, BarHeight), weapons[i].weaponName);
        }
        GUI.color = Color.white;
        if (ammoText != null)
            return;
        _count ??= new GUIStyle(GUI.skin.label) { fontSize = HudScale.Font(26), alignment = TextAnchor.MiddleRight };
        var (w, h) = (HudScale.Pixels(260f, 180f), HudScale.Pixels(40f, 30f));
        GUI.Label(new Rect(Screen.width - w - HudScale.Pixels(20f, 14f), Screen.height - h - HudScale.Pixels(16f, 10f), w, h),
            "<b>" + selected.weaponName + "  " + TextFor(selected) + "</b>", _count);
    }
}
