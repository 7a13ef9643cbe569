using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

public enum AmmoDisplayMode
{
    Player = 0,
    Vehicle = 1,
}

/// <summary>
/// The ammunition counter of the weapon in hand ("12 | 80", the grenades left, "∞" for a knife) and, while
/// driving, the bar of the vehicle's weapons with the current one lit.
/// </summary>
[WorldService]
public sealed class AmmoDisplay : Component
{
    public const string Infinite = "∞";

    public Text? ammoText;

    /// <summary>Set by the vehicle code when the player gets in or out.</summary>
    public AmmoDisplayMode mode;

    public SceneObject? CurrentVehicle;
    public GUISkin? guiStyle;
    public bool display = true;
    public int bulletsLeft;
    public float clips;
    public WeaponScript? weaponscript;
    public WeaponManager? weaponManager;

    /// <summary>Opacity of the lit vehicle weapon.</summary>
    public float color;

    public static AmmoDisplay? instance => WorldServices.Find<AmmoDisplay>();

    private IDisposable? _ammunition;
    private AmmoDisplayMode _shownMode;

    protected override void Start()
    {
        ammoText ??= IMatchHud.Current?.ammoText;
        weaponManager ??= GetComponentInChildren<WeaponManager>(includeInactive: true);
        weaponManager?.InHand.Bind(this, Follow);
    }

    /// <summary>The counter follows the weapon taken into the hand.</summary>
    private void Follow(WeaponScript? weapon)
    {
        _ammunition?.Dispose();
        _ammunition = null;
        weaponscript = weapon;
        if (weapon != null)
            _ammunition = weapon!.Ammunition.Bind(this, _ => Show());
    }

    private void Show()
    {
        if (weaponscript == null)
            return;
        (bulletsLeft, clips) = weaponscript!.Ammunition.Value;
        if (mode != AmmoDisplayMode.Vehicle && ammoText != null)
            ammoText!.text = TextFor(weaponscript!);
    }

    /// <summary>What the counter shows for a weapon.</summary>
    public static string TextFor(WeaponScript weapon) => weapon.GunType switch
    {
        gunType.MACHINE_GUN => weapon.machineGun.bulletsLeft + " | " + weapon.machineGun.clips,
        gunType.SHOTGUN => weapon.ShotGun.bulletsLeft + " | " + weapon.ShotGun.clips,
        gunType.GRENADE_LAUNCHER => weapon.grenadeLauncher.ammoCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Infinite,
    };

    // Back on foot the counter is the weapon's again.
    protected override void Update()
    {
        if (mode == _shownMode)
            return;
        _shownMode = mode;
        Show();
    }

    /// <summary>Height of a vehicle's weapon bar and the gap between the bars and what they sit on.</summary>
    public const float BarHeight = 30f;
    public const float BarGap = 8f;

    /// <summary>How high the bars of the vehicle <paramref name="vehicle"/> stack over the weapon panel.</summary>
    public static float BarsHeight(SceneObject? vehicle) =>
        vehicle == null ? 0f : vehicle!.GetComponents<IVehicleWeaponBar>().Count(b => b.WeaponSetNames.Count > 0) * (BarHeight + BarGap);

    protected override void OnGUI()
    {
        if (!display || mode != AmmoDisplayMode.Vehicle || CurrentVehicle == null)
            return;
        if (guiStyle is not null)
            GUI.skin = guiStyle;
        color = Mathx.Lerp(color, 0.9f, Time.deltaTime * 20f);
        var rise = BarGap;
        foreach (var bar in CurrentVehicle!.GetComponents<IVehicleWeaponBar>())
            if (DrawBar(bar, rise))
                rise += BarHeight + BarGap;
        GUI.color = Color.white;
    }

    // Just above the weapon panel, where the top-left kill feed and the other corners' panels never reach.
    private bool DrawBar(IVehicleWeaponBar bar, float rise)
    {
        var names = bar.WeaponSetNames;
        if (names.Count == 0)
            return false;
        var row = IMatchHud.OverWeaponPanel(rise, BarHeight);
        var width = row.width / names.Count;
        for (var i = 0; i < names.Count; i++)
        {
            GUI.color = new Color(1f, 1f, 1f, names[i] == bar.CurrentWeaponName ? color : 0.3f);
            GUI.Box(new Rect(row.x + i * width, row.y, width, BarHeight), names[i]);
        }
        return true;
    }
}
