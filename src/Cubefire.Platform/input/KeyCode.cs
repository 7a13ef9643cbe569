/*
 * Gives the input layer one number per key, mouse button and pad button, and turns those numbers
 * into text and back. The naming code works by arithmetic on runs of consecutive values, so the
 * order of the enum is part of its logic. At type initialisation a lookup table is filled from the
 * enum and the short names, then extended with aliases; parsing only reads that table. The
 * on-screen labels are a separate form, and some, such as "Left mouse", have no entry in it.
 */
namespace Cubefire.Platform.Input;

/// <summary>Keys and mouse buttons of the input layer.</summary>
public enum KeyCode
{
    /// <summary>
    /// Also the value TryParse leaves in its out parameter when a name is unknown.
    /// </summary>
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    /// <summary>
    /// Unnumbered members count on from the one before, so this run is 48 to 57. Naming subtracts
    /// Alpha0: Alpha7 is 55 - 48 = 7, giving "7".
    /// </summary>
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    CapsLock = 301,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    /// <summary>
    /// Runs from 323 to 329, and callers add a button index to Mouse0. Short names count from 0 but
    /// spoken ones from 1, so Mouse3 is "mouse 3" in one and "Mouse 4" in the other.
    /// </summary>
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4, Mouse5, Mouse6,

    // A gamepad's buttons in the common layout (A at the bottom of the four); the triggers count as pressed past half way.
    PadA = 400, PadB, PadX, PadY, PadLeftBumper, PadRightBumper, PadLeftTrigger, PadRightTrigger,
    /// <summary>
    /// Continues at 408 and ends at 415. Both pad name arrays are indexed by key - PadA, so a
    /// button added or moved here needs the same change in each.
    /// </summary>
    PadBack, PadStart, PadLeftStick, PadRightStick, PadUp, PadDown, PadLeft, PadRight,
}

/// <summary>Key names as the game writes them ("space", "left shift", "1", "e", "mouse 0"), both ways.</summary>
public static class KeyNames
{
    // What the buttons are printed as on most pads, in the order of the key codes.
    private static readonly string[] s_padNames = ["A", "B", "X", "Y", "LB", "RB", "LT", "RT", "Back", "Start", "LS", "RS", "D-pad up", "D-pad down", "D-pad left", "D-pad right"];

    /// <summary>
    /// NameOf puts "pad " in front, which keeps "pad a" apart from the letter "a" and "pad up" from
    /// the arrow's "up".
    /// </summary>
    private static readonly string[] s_padStored = ["a", "b", "x", "y", "lb", "rb", "lt", "rt", "back", "start", "ls", "rs", "up", "down", "left", "right"];

    // After the pad's names, which it reads.
    private static readonly Dictionary<string, KeyCode> s_byName = Build();

    private static Dictionary<string, KeyCode> Build()
    {
        var names = new Dictionary<string, KeyCode>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in Enum.GetValues<KeyCode>())
        {
            // For many keys the two names differ only in case ("Space" and "space"), which this
            // dictionary treats as one entry; TryAdd skips the second where Add would throw.
            names.TryAdd(key.ToString(), key);
            names.TryAdd(NameOf(key), key);
        }
        // A bare "enter" means the main key; the keypad's is reached as "KeypadEnter".
        names["enter"] = KeyCode.Return;
        names["esc"] = KeyCode.Escape;
        // Modifiers named without a side resolve to the left key.
        names["ctrl"] = KeyCode.LeftControl;
        names["shift"] = KeyCode.LeftShift;
        names["alt"] = KeyCode.LeftAlt;
        // NameOf shortens these to "left ctrl" and "right ctrl", so the long spelling needs its
        // own entries.
        names["left control"] = KeyCode.LeftControl;
        names["right control"] = KeyCode.RightControl;
        return names;
    }

    /// <summary>The usual short name: letters and digits as themselves, then "space", "left shift", "up", "[1]", "mouse 0"...</summary>
    public static string NameOf(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('a' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => $"[{key - KeyCode.Keypad0}]",
        >= KeyCode.F1 and <= KeyCode.F12 => $"f{key - KeyCode.F1 + 1}",
        >= KeyCode.Mouse0 and <= KeyCode.Mouse6 => $"mouse {key - KeyCode.Mouse0}",
        >= KeyCode.PadA and <= KeyCode.PadRight => "pad " + s_padStored[key - KeyCode.PadA],
        KeyCode.UpArrow => "up",
        KeyCode.DownArrow => "down",
        KeyCode.LeftArrow => "left",
        KeyCode.RightArrow => "right",
        KeyCode.LeftShift => "left shift",
        KeyCode.RightShift => "right shift",
        KeyCode.LeftControl => "left ctrl",
        KeyCode.RightControl => "right ctrl",
        KeyCode.LeftAlt => "left alt",
        KeyCode.RightAlt => "right alt",
        KeyCode.Return => "return",
        KeyCode.PageUp => "page up",
        KeyCode.PageDown => "page down",
        KeyCode.CapsLock => "caps lock",
        _ => key.ToString().ToLowerInvariant(),
    };

    /// <summary>A key as a player names it on screen: "F", "1", "Space", "Left Shift", "Left mouse", "Up arrow".</summary>
    public static string Spoken(KeyCode key) => key switch
    {
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (key - KeyCode.A))).ToString(),
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (key - KeyCode.Alpha0))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => $"Keypad {key - KeyCode.Keypad0}",
        >= KeyCode.F1 and <= KeyCode.F12 => $"F{key - KeyCode.F1 + 1}",
        KeyCode.Mouse0 => "Left mouse",
        KeyCode.Mouse1 => "Right mouse",
        KeyCode.Mouse2 => "Middle mouse",
        >= KeyCode.Mouse3 and <= KeyCode.Mouse6 => $"Mouse {key - KeyCode.Mouse0 + 1}",
        >= KeyCode.PadA and <= KeyCode.PadRight => s_padNames[key - KeyCode.PadA],
        KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow => Capitalised(NameOf(key)) + " arrow",
        KeyCode.LeftControl => "Left Ctrl",
        KeyCode.RightControl => "Right Ctrl",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.Escape => "Esc",
        _ => string.Join(' ', NameOf(key).Split(' ').Select(Capitalised)),
    };

    public static bool IsPad(KeyCode key) => key is >= KeyCode.PadA and <= KeyCode.PadRight;

    /// <summary>
    /// The length check keeps word[0] from throwing on an empty word.
    /// </summary>
    private static string Capitalised(string word) => word.Length == 0 ? word : char.ToUpperInvariant(word[0]) + word[1..];

    /// <summary>
    /// Ignores case and outer spaces, but inner spacing must match. Check the result rather than
    /// the key, since "none" parses successfully to None. A null name throws.
    /// </summary>
    public static bool TryParse(string name, out KeyCode key) => s_byName.TryGetValue(name.Trim(), out key);
}
