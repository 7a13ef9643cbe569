namespace Cubefire.Platform.Gui;

/// <summary>
/// Sizes for what OnGUI draws over the view, given for the 1280 x 720 design and scaled with the window as the
/// canvases are (the smaller of the two ratios), never below a size that still reads on a small window.
/// </summary>
public static class HudScale
{
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    /// <summary>The smallest type that still reads: at 800 x 600 the design's sizes fall under it.</summary>
    public const int MinimumFont = 12;

    /// <summary>The thinnest line that survives being drawn: under a pixel it vanishes.</summary>
    public const float MinimumLine = 2f;

    /// <summary>The window's scale times the player's own HUD size.</summary>
    public static float Factor => (Screen.width <= 0 || Screen.height <= 0 ? 1f
        : MathF.Min(Screen.width / DesignWidth, Screen.height / DesignHeight)) * DisplaySettings.Current.HudScale;

    /// <summary>A length of the design on this window, at least <paramref name="minimum"/> pixels.</summary>
    public static float Pixels(float design, float minimum = 0f) => MathF.Max(design * Factor, minimum);

    /// <summary>A type size of the design on this window, at least <see cref="MinimumFont"/> (or the size itself if smaller).</summary>
    public static int Font(int design) => Font(design, Factor);

    /// <summary>A type size scaled by <paramref name="scale"/>, kept at <see cref="MinimumFont"/> or the size itself if smaller.</summary>
    public static int Font(int design, float scale) => Math.Max(Math.Min(design, MinimumFont), (int)MathF.Round(design * scale));
}
