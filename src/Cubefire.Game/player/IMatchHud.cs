using Cubefire.Game.Accounts;

namespace Cubefire.Game.Players;

/// <summary>
/// The in-match interface as the characters, guns and vehicles below it write to it: the health and magazine
/// lines, the weapon shown, the vehicle's crosshair and reloading mark. The in-match interface serves it.
/// </summary>
public interface IMatchHud
{
    /// <summary>The local character's health (": " and the number).</summary>
    Text? HealthText { get; }

    Text? ammoText { get; }

    /// <summary>A screen (menu, scoreboard, settings) is open over the match, so play input waits.</summary>
    bool ScreenOpen { get; }

    /// <summary>The vehicle's crosshair over the view.</summary>
    void ShowCrosshair(Sprite? sprite);

    void HideCrosshair();

    /// <summary>The reloading indicator; it turns by itself while shown.</summary>
    void ShowReloading(bool shown);

    /// <summary>Shows the weapon taken out: its picture and its name.</summary>
    void SetWeaponSelection(string weaponName);

    /// <summary>The weapon panel's top edge on screen (pixels, y down) and its width, when the panel is there.</summary>
    (float Right, float Top, float Width)? WeaponPanelTop();

    static IMatchHud? Current => WorldServices.Find<IMatchHud>();

    /// <summary>Design size and corner margin of the weapon panel, for screens without the interface.</summary>
    static readonly Vector2 WeaponPanelSize = new(300, 84);
    const float WeaponPanelMargin = 20f;

    /// <summary>
    /// A GUI rectangle (pixels, y down) right-aligned with the weapon panel, <paramref name="width"/> wide (the
    /// panel's width when 0), its bottom <paramref name="rise"/> pixels above the panel's top. The panel scales
    /// with the window, so this follows it at every size.
    /// </summary>
    static Rect OverWeaponPanel(float rise, float height, float width = 0f)
    {
        var (right, top, panelWidth) = Current?.WeaponPanelTop()
            ?? (Screen.width - WeaponPanelMargin, Screen.height - WeaponPanelMargin - WeaponPanelSize.Y, WeaponPanelSize.X);
        var w = width > 0f ? width : panelWidth;
        return new Rect(right - w, top - rise - height, w, height);
    }
}

/// <summary>The look sensitivity as the vehicles change it while driving; the settings serve it.</summary>
public interface ILookSensitivity
{
    float Sensitivity { get; set; }

    /// <summary>The sensitivity chosen in the settings, before any vehicle changed it.</summary>
    float OriginalSensitivity { get; }

    static ILookSensitivity? Current => WorldServices.Find<ILookSensitivity>();
}

/// <summary>
/// A match restart as the parts below the match manager hear it (the vehicles clear theirs): per World, so
/// several Worlds in one process keep their own listeners.
/// </summary>
public static class MatchRestart
{
    public static event Action? Restarting
    {
        add => WorldServices.Of<Listeners>().On += value;
        remove => WorldServices.Of<Listeners>().On -= value;
    }

    /// <summary>The match manager tells every listener of this World.</summary>
    public static void Announce() => WorldServices.Of<Listeners>().On?.Invoke();

    private sealed class Listeners
    {
        public Action? On;
    }
}

/// <summary>The co-op enemies as a character reaches them: a fallen player is no enemy's target any more. The enemies' keeper serves it.</summary>
public interface IEnemyKeeper
{
    void ForgetTarget(SceneObject player);

    static IEnemyKeeper? Current => WorldServices.Find<IEnemyKeeper>();
}

/// <summary>The match's rank table as the nameplates over characters read it; the match's resources serve it.</summary>
public interface IRankEmblems
{
    /// <summary>The emblem for a level; a level without one shows the first rank's.</summary>
    Texture2D? RankSpriteOf(int level);

    /// <summary>From the match's table, or in scenes without one from the World's emblems directly.</summary>
    static Texture2D? Of(int level) => WorldServices.Find<IRankEmblems>() is { } table ? table.RankSpriteOf(level)
        : Resources.Load<Texture2D>(RankEmblems.Folder + level) ?? Resources.Load<Texture2D>(RankEmblems.Folder + 1);
}

/// <summary>The game mode picked in the connection menu, as the parts below it read it; the menu serves it.</summary>
public interface IChosenMode
{
    string gameMode { get; }

    static IChosenMode? Current => WorldServices.Find<IChosenMode>();
}
