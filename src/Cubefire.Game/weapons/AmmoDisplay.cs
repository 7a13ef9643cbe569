using Cubefire.Game.Interface;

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
public sealed class AmmoDisplay : Component
{
    public const string Infinite = "∞";

    [ThreadStatic] private static AmmoDisplay? s_instance;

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

    public static AmmoDisplay? instance => s_instance == null ? null : s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    protected override void Start()
    {
        ammoText ??= IngameInterface.instance?.ammoText;
        weaponManager ??= GetComponentInChildren<WeaponManager>(includeInactive: true);
    }

    /// <summary>What the counter shows for a weapon.</summary>
    public static string TextFor(WeaponScript weapon) => weapon.GunType switch
    {
        gunType.MACHINE_GUN => weapon.machineGun.bulletsLeft + " | " + weapon.machineGun.clips,
        gunType.SHOTGUN => weapon.ShotGun.bulletsLeft + " | " + weapon.ShotGun.clips,
        gunType.GRENADE_LAUNCHER => weapon.grenadeLauncher.ammoCount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => Infinite,
    };

    protected override void Update()
    {
        if (weaponManager == null)
            return;
        var manager = weaponManager!;
        weaponscript = manager.SelectedWeapon;
        if (weaponscript == null)
            return;
        (bulletsLeft, clips) = (weaponscript!.Loaded, weaponscript.Reserve);
        if (mode == AmmoDisplayMode.Vehicle)
            return;
        if (!weaponscript.sceneObject.activeInHierarchy && manager.index >= 0 && manager.index < manager.allWeapons.Count)
            weaponscript = manager.allWeapons[manager.index];
        if (ammoText != null && weaponscript != null)
            ammoText!.text = TextFor(weaponscript!);
    }

    protected override void OnGUI()
    {
        if (!display || mode != AmmoDisplayMode.Vehicle || CurrentVehicle == null)
            return;
        if (guiStyle is not null)
            GUI.skin = guiStyle;
        color = Mathx.Lerp(color, 0.9f, Time.deltaTime * 20f);
        foreach (var bar in CurrentVehicle!.GetComponents<IVehicleWeaponBar>())
            DrawBar(bar);
        GUI.color = Color.white;
    }

    private void DrawBar(IVehicleWeaponBar bar)
    {
        var names = bar.WeaponSetNames;
        if (names.Count == 0)
            return;
        var width = MathF.Min(150f, Screen.width / (float)names.Count);
        for (var i = 0; i < names.Count; i++)
        {
            GUI.color = new Color(1f, 1f, 1f, names[i] == bar.CurrentWeaponName ? color : 0.3f);
            GUI.Box(new Rect(i * width, 0, width, 30), names[i]);
        }
    }
}
