using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// Four lines around the screen's centre that spread while walking and firing and close up at rest; hidden while
/// aimed, while driving and while a menu is open.
/// </summary>
public class WeaponCrosshair : Component
{
    /// <summary>The screen width the sizes are given for, on the design's 1280-wide window.</summary>
    public const float ReferenceWidth = 550f;

    public Texture2D? crosshairTexture;
    public float length = 15f;
    public float width = 1f;
    public bool dynamicCrosshair = true;
    public float crosshairResponce = 60f;
    public float defaultDistance = 40f;
    public float smooth = 0.3f;

    /// <summary>Draw it this frame.</summary>
    public bool crosshair = true;

    public GUIStyle? lineStyle;
    public float distance;
    public float currentDistance;
    public FPScontroller? motor;
    public WeaponManager? weaponManager;
    public WeaponScript? weaponScript;

    /// <summary>The weapon in hand, whose firing spreads the lines.</summary>
    protected virtual WeaponScript? Selected => weaponManager?.SelectedWeapon;

    /// <summary>Whether something over the play hides the crosshair besides the match's own screens.</summary>
    protected virtual bool Hidden => false;

    protected override void Start()
    {
        motor ??= GetComponent<FPScontroller>();
        weaponManager ??= GetComponentInChildren<WeaponManager>(includeInactive: true);
        distance = currentDistance = defaultDistance;
        lineStyle ??= new GUIStyle { normal = new GUIStyleState { background = crosshairTexture ?? Texture2D.whiteTexture } };
    }

    protected override void Update()
    {
        if (Time.timeScale < 0.01f)
            return;
        weaponScript = Selected;
        if (weaponScript == null)
            return;
        distance = NextSpread(weaponScript!, Input.GetButtonDown("Fire1"), Time.deltaTime);
        currentDistance = distance;
        crosshair = !weaponScript!.aimed;
    }

    /// <summary>The spread after one frame with this weapon, given whether the fire button went down.</summary>
    public float NextSpread(WeaponScript weapon, bool pressed, float deltaTime)
    {
        if (!dynamicCrosshair)
            return defaultDistance;
        var firing = pressed || weapon.fire;
        float target;
        if (!firing)
        {
            var walking = motor != null && motor!.Walking;
            target = walking ? crosshairResponce + 2f * motor!.movement.velocity.Length() : defaultDistance;
        }
        else if (weapon.singleFire)
        {
            if (pressed && weapon.canFire && !weapon.isReload && weapon.Loaded > 0)
                return distance < 4f * crosshairResponce ? distance + crosshairResponce : distance;
            target = defaultDistance;
        }
        else
        {
            target = !weapon.fire || weapon.Loaded == 0 ? defaultDistance : 2f * crosshairResponce;
        }
        return Mathx.Lerp(distance, target, deltaTime / smooth);
    }

    protected override void OnGUI()
    {
        // A menu over the view hides it too: a cross over the scoreboard or a kiosk's list reads as a fault.
        if (!VehicleLink.OnFoot || VehicleLink.MenuOpen || distance > Screen.height / 2f || !crosshair || IMatchHud.Current is { ScreenOpen: true } || Hidden)
            return;
        var style = lineStyle!;
        // Whole pixels, at least two wide: a thinner line blurs away on a small window.
        var s = HudScale.Factor * HudScale.DesignWidth / ReferenceWidth;
        var d = 2f * MathF.Round(distance * s / 2f);
        var l = MathF.Round(MathF.Max(length * s, 3f * HudScale.MinimumLine));
        var w = 2f * MathF.Round(MathF.Max(width * s * 0.6f, HudScale.MinimumLine) / 2f);
        float sw = Screen.width, sh = Screen.height;
        GUI.Box(new Rect((sw - d) / 2f - l, (sh - w) / 2f, l, w), "", style);
        GUI.Box(new Rect((sw + d) / 2f, (sh - w) / 2f, l, w), "", style);
        GUI.Box(new Rect((sw - w) / 2f, (sh - d) / 2f - l, w, l), "", style);
        GUI.Box(new Rect((sw - w) / 2f, (sh + d) / 2f, w, l), "", style);
    }
}
