namespace Cubefire.Platform.Rendering;

/// <summary>A screen mode the display offers.</summary>
public readonly record struct Resolution(int width, int height, int refreshRate = 60)
{
    public override string ToString() => $"{width} x {height}";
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

    public bool FullScreen { get; private set; }

    /// <summary>A size or mode change the game asked for, for the backend to apply.</summary>
    public (int Width, int Height, bool FullScreen)? PendingMode { get; private set; }

    /// <summary>Frames per second to aim for; -1 (or 0) means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public IReadOnlyList<Resolution> Resolutions => _resolutions;

    /// <summary>Called by the backend (and tests) with the window's real size.</summary>
    public void SetActualSize(int width, int height, bool fullScreen)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        FullScreen = fullScreen;
    }

    public void SetAvailableResolutions(IEnumerable<Resolution> modes)
    {
        var list = modes.Distinct().OrderBy(m => m.width * m.height).ThenBy(m => m.width).ToArray();
        if (list.Length > 0)
            _resolutions = list;
    }

    public void RequestMode(int width, int height, bool fullScreen)
    {
        PendingMode = (Math.Max(1, width), Math.Max(1, height), fullScreen);
        // Headless worlds have no backend: the request simply takes effect.
        Width = PendingMode.Value.Width;
        Height = PendingMode.Value.Height;
        FullScreen = fullScreen;
    }

    public (int Width, int Height, bool FullScreen)? TakePendingMode()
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
