namespace Cubefire.Platform.Rendering;

/// <summary>A screen mode the display offers.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60)
{
    public override string ToString() => $"{width} x {height}";
}

/// <summary>How the game's window sits on the screen.</summary>
public enum WindowMode
{
    Windowed,
    /// <summary>The display switched to the game's resolution.</summary>
    FullScreen,
    /// <summary>A window without a frame covering the whole screen at the desktop's own resolution.</summary>
    Borderless,
}

/// <summary>
/// A World's window: its size in pixels, the modes it offers, full screen and the frame-rate cap. The backend
/// writes the real size each frame and applies what the game asked for; a headless World keeps what it is given.
/// </summary>
public sealed class DisplaySettings
{
    private Resolution[] _resolutions =
    [
        new(800, 600), new(1024, 768), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080),
    ];

    public static DisplaySettings Of(World world) => world.GetService(_ => new DisplaySettings());

    public static DisplaySettings Current => Of(World.Current);

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool FullScreen => Mode != WindowMode.Windowed;

    public WindowMode Mode { get; private set; }

    /// <summary>A size or mode change the game asked for, for the backend to apply.</summary>
    public (int Width, int Height, WindowMode Mode)? PendingMode { get; private set; }

    /// <summary>Frames per second to aim for; 0 is no cap, -1 the backend's own choice.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether frames wait for the display's refresh; the backend applies it when it changes.</summary>
    public bool VSync { get; set; }

    public const float MinHudScale = 0.75f, MaxHudScale = 1.5f;

    private float _hudScale = 1f;

    /// <summary>The player's size for what is drawn over the view, on top of the window's own scale.</summary>
    public float HudScale { get => _hudScale; set => _hudScale = Math.Clamp(value, MinHudScale, MaxHudScale); }

    /// <summary>Team colours that colour-blind players tell apart.</summary>
    public bool ColourBlindTeams { get; set; }

    public const float MinFieldOfView = 60f, MaxFieldOfView = 110f, DefaultFieldOfView = 65f;

    private float _fieldOfView = DefaultFieldOfView;

    /// <summary>The first-person view's vertical angle in degrees, as the player chose it.</summary>
    public float FieldOfView { get => _fieldOfView; set => _fieldOfView = Math.Clamp(value, MinFieldOfView, MaxFieldOfView); }

    public IReadOnlyList<Resolution> Resolutions => _resolutions;

    /// <summary>Called by the backend (and tests) with the window's real size.</summary>
    public void SetActualSize(int width, int height, bool fullScreen) =>
        SetActualSize(width, height, !fullScreen ? WindowMode.Windowed : Mode == WindowMode.Windowed ? WindowMode.FullScreen : Mode);

    public void SetActualSize(int width, int height, WindowMode mode)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Mode = mode;
    }

    public void SetAvailableResolutions(IEnumerable<Resolution> modes)
    {
        var list = modes.Distinct().OrderBy(m => m.width * m.height).ThenBy(m => m.width).ToArray();
        if (list.Length > 0)
            _resolutions = list;
    }

    public void RequestMode(int width, int height, bool fullScreen) =>
        RequestMode(width, height, fullScreen ? (Mode == WindowMode.Borderless ? WindowMode.Borderless : WindowMode.FullScreen) : WindowMode.Windowed);

    public void RequestMode(int width, int height, WindowMode mode)
    {
        PendingMode = (Math.Max(1, width), Math.Max(1, height), mode);
        // Headless worlds have no backend: the request simply takes effect.
        Width = PendingMode.Value.Width;
        Height = PendingMode.Value.Height;
        Mode = mode;
    }

    public (int Width, int Height, WindowMode Mode)? TakePendingMode()
    {
        var pending = PendingMode;
        PendingMode = null;
        return pending;
    }
}

/// <summary>The window of the World running on this thread.</summary>
public static class Screen
{
    private static DisplaySettings Display => DisplaySettings.Current;

    public static int width => Display.Width;

    public static int height => Display.Height;

    public static bool fullScreen
    {
        get => Display.FullScreen;
        set => Display.RequestMode(Display.Width, Display.Height, value);
    }

    public static Resolution[] resolutions => [.. Display.Resolutions];

    public static Resolution currentResolution => new(Display.Width, Display.Height);

    public static void SetResolution(int width, int height, bool fullScreen) => Display.RequestMode(width, height, fullScreen);
}
