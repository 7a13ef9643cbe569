/*
 * Reads and changes the player's display, sound and input choices. Getters read the live display,
 * mixer or input bindings of the current World, not the stored value, so they show what is in
 * force. Display and sound setters change the live object and write to StoredSettings under the
 * keys declared here, which ApplyStored reads back. The mouse and pad setters save with the input
 * bindings instead, so ApplyStored does not touch them.
 */
using System.Globalization;

namespace Cubefire.Game.Interface;

/// <summary>
/// The display, sound and feel choices of the settings pages beside sensitivity and quality: each applies at once
/// and is stored with the settings; <see cref="ApplyStored"/> puts them back when the game starts. A choice never
/// made is not stored, and the game keeps its own default for it (the window, for one, stays as it was opened).
/// </summary>
public static class PlayerOptions
{
    /// <summary>
    /// These strings name the values in the player's settings, so changing one makes the choice
    /// stored under the old name go unread.
    /// </summary>
    public const string WidthKey = "display.width";
    public const string HeightKey = "display.height";
    public const string WindowModeKey = "display.window";
    public const string VSyncKey = "display.vsync";
    public const string FrameCapKey = "display.framecap";
    public const string FieldOfViewKey = "fov";
    public const string HudScaleKey = "hudscale";
    public const string ColourBlindKey = "colourblind";
    public const string MasterVolumeKey = "volume.master";

    /// <summary>
    /// The key comes from the enum member's name, lowercased without regard to culture, so renaming
    /// a channel also changes where its volume is stored.
    /// </summary>
    public static string VolumeKey(AudioChannel channel) => "volume." + channel.ToString().ToLowerInvariant();

    /// <summary>The frame caps offered; 0 is none.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [30, 60, 120, 144, 240, 0];

    /// <summary>
    /// Used when no cap is stored and when the display's target is negative; 0 is a real choice and
    /// does not fall back to this.
    /// </summary>
    public const int DefaultFrameCap = 144;

    public static readonly IReadOnlyList<float> HudScales = [0.75f, 0.9f, 1f, 1.15f, 1.3f, 1.5f];

    /// <summary>
    /// Looked up on each access, like the three properties below, so a change reaches whichever
    /// World is current at that moment.
    /// </summary>
    private static World World => World.Current;

    private static DisplaySettings Display => DisplaySettings.Of(World);

    private static AudioMixer Mixer => AudioMixer.Of(World);

    private static InputSystem InputOf => InputSystem.Of(World);

    /// <summary>Everything stored, applied to this World: at the start of the game.</summary>
    public static void ApplyStored()
    {
        var store = World.Settings;
        var display = Display;
        // With neither key stored no mode is requested, which leaves the window as it was opened.
        if (store.HasKey(WidthKey) || store.HasKey(WindowModeKey))
        {
            // A number outside the three modes is pulled into range before the cast, so a stored 7
            // becomes 2.
            var mode = (WindowMode)Math.Clamp(store.GetInt(WindowModeKey), 0, 2);
            var width = store.GetInt(WidthKey, display.Width);
            var height = store.GetInt(HeightKey, display.Height);
            // A stored size of zero or less is ignored, and the stored mode with it.
            if (width > 0 && height > 0)
                display.RequestMode(width, height, mode);
        }
        display.VSync = store.GetInt(VSyncKey) != 0;
        // A missing key gives 144, while a stored negative becomes 0, which is no limit.
        display.TargetFrameRate = store.HasKey(FrameCapKey) ? Math.Max(0, store.GetInt(FrameCapKey)) : DefaultFrameCap;
        display.FieldOfView = store.GetFloat(FieldOfViewKey, DisplaySettings.DefaultFieldOfView);
        display.HudScale = store.GetFloat(HudScaleKey, 1f);
        display.ColourBlindTeams = store.GetInt(ColourBlindKey) != 0;
        var mixer = Mixer;
        mixer.MasterVolume = Math.Clamp(store.GetFloat(MasterVolumeKey, 1f), 0f, 1f);
        foreach (var channel in Enum.GetValues<AudioChannel>())
            mixer.SetVolume(channel, store.GetFloat(VolumeKey(channel), 1f));
    }

    // ---- display ----

    public static Resolution CurrentResolution => new(Display.Width, Display.Height);

    /// <summary>The resolutions offered; the window's own size among them even when it is none of the usual ones.</summary>
    public static IReadOnlyList<Resolution> Resolutions
    {
        get
        {
            // Giving all entries the same refresh rate lets Distinct merge those that differ only
            // in it: 1920x1080 at 60 and at 144 become one.
            var list = Display.Resolutions.Select(r => r with { refreshRate = 60 }).Distinct().ToList();
            if (!list.Any(r => r.width == Display.Width && r.height == Display.Height))
                list.Add(CurrentResolution);
            // Sorted by pixel count, and the narrower first on a tie: 1440x1000 comes before
            // 1600x900, both being 1,440,000 pixels.
            return [.. list.OrderBy(r => r.width * r.height).ThenBy(r => r.width)];
        }
    }

    public static void SetResolution(Resolution r)
    {
        Display.RequestMode(r.width, r.height, Display.Mode);
        StoredSettings.SetInt(WidthKey, r.width);
        StoredSettings.SetInt(HeightKey, r.height);
    }

    public static WindowMode WindowMode => Display.Mode;

    /// <summary>
    /// The size is stored along with the mode, so that ApplyStored finds a width and height to
    /// request with it.
    /// </summary>
    public static void SetWindowMode(WindowMode mode)
    {
        Display.RequestMode(Display.Width, Display.Height, mode);
        StoredSettings.SetInt(WindowModeKey, (int)mode);
        StoredSettings.SetInt(WidthKey, Display.Width);
        StoredSettings.SetInt(HeightKey, Display.Height);
    }

    public static string WindowModeName(WindowMode mode) => mode switch
    {
        WindowMode.FullScreen => "Full screen",
        WindowMode.Borderless => "Borderless",
        _ => "Window",
    };

    public static bool VSync => Display.VSync;

    public static void SetVSync(bool on)
    {
        Display.VSync = on;
        StoredSettings.SetInt(VSyncKey, on ? 1 : 0);
    }

    /// <summary>
    /// A negative target reads as the default cap; 0 passes through as no limit.
    /// </summary>
    public static int FrameCap => Display.TargetFrameRate < 0 ? DefaultFrameCap : Display.TargetFrameRate;

    public static void SetFrameCap(int fps)
    {
        Display.TargetFrameRate = Math.Max(0, fps);
        // Stores the value read back from the display, so -5 is kept as 0.
        StoredSettings.SetInt(FrameCapKey, Display.TargetFrameRate);
    }

    public static string FrameCapName(int fps) => fps > 0 ? fps.ToString(CultureInfo.InvariantCulture) + " fps" : "No limit";

    public static float FieldOfView => Display.FieldOfView;

    /// <summary>
    /// Rounds to whole degrees, so 72.4 is applied and stored as 72.
    /// </summary>
    public static void SetFieldOfView(float degrees)
    {
        Display.FieldOfView = MathF.Round(degrees);
        StoredSettings.SetFloat(FieldOfViewKey, Display.FieldOfView);
    }

    public static float HudScale => Display.HudScale;

    public static void SetHudScale(float scale)
    {
        Display.HudScale = scale;
        StoredSettings.SetFloat(HudScaleKey, Display.HudScale);
    }

    public static bool ColourBlind => Display.ColourBlindTeams;

    public static void SetColourBlind(bool on)
    {
        Display.ColourBlindTeams = on;
        StoredSettings.SetInt(ColourBlindKey, on ? 1 : 0);
    }

    // ---- sound ----

    /// <summary>A channel's volume, or the master's for none.</summary>
    public static float Volume(AudioChannel? channel) => channel is { } c ? Mixer.GetVolume(c) : Mixer.MasterVolume;

    /// <summary>
    /// A null channel means the master volume; the level is held within 0 to 1 before it is applied
    /// or stored.
    /// </summary>
    public static void SetVolume(AudioChannel? channel, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (channel is { } c)
        {
            Mixer.SetVolume(c, volume);
            StoredSettings.SetFloat(VolumeKey(c), volume);
        }
        else
        {
            Mixer.MasterVolume = volume;
            StoredSettings.SetFloat(MasterVolumeKey, volume);
        }
    }

    // ---- the mouse and the pad, stored with the key bindings ----

    public static bool InvertMouse => InputOf.Bindings.GetAxis("Mouse Y")?.invert == true;

    public static void SetInvertMouse(bool on)
    {
        // Without a "Mouse Y" axis there is nothing to invert, so nothing is saved either.
        if (InputOf.Bindings.GetAxis("Mouse Y") is not { } axis)
            return;
        axis.invert = on;
        InputOf.SaveBindings();
    }

    public static GamepadFeel PadFeel => InputOf.Bindings.padFeel;

    public static void SetPadLookSpeed(float speed)
    {
        // Keeps one decimal: 1.26 becomes 12.6, rounds to 13 and is stored as 1.3.
        PadFeel.lookSpeed = MathF.Round(speed * 10f) / 10f;
        InputOf.SaveBindings();
    }

    public static void SetPadDeadZone(float zone)
    {
        // Both sticks get the same zone, kept to two decimals: 0.137 becomes 0.14.
        PadFeel.moveDeadZone = PadFeel.lookDeadZone = MathF.Round(zone * 100f) / 100f;
        InputOf.SaveBindings();
    }

    /// <summary>
    /// Rounds to the nearest whole percent, with halves going to the even number: 0.756 gives "76
    /// %" and 0.125 gives "12 %".
    /// </summary>
    public static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
}
