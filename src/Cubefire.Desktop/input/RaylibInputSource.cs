/*
 * Fills an InputReport from Raylib at each Poll: screen size, key edges, mouse, typed characters
 * and, when wanted, touches. Buttons pass through ClickEdges, which joins Raylib's edges with the
 * taps X11Taps counted and needs the mouse position in the report first. Finger positions and
 * click states live on between polls, because touch phases and late releases are worked out
 * against the poll before. The touch screen check and the tap listener start at first use and are
 * kept for the whole process.
 */
using Raylib_cs;

// Not Cubefire.Desktop.Input: such a namespace would hide the engine's Input class from all of the program's code.
namespace Cubefire.Desktop;

/// <summary>
/// The window's keyboard, mouse and (when asked for) touch screen as the game's input layer sees them. Raylib
/// measures from the top-left; the input layer from the bottom-left, so heights are turned over here.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] s_keys = BuildKeys();
    /// <summary>
    /// Fingers that have begun and not yet ended, by Raylib's id, at their last position measured
    /// from the bottom-left.
    /// </summary>
    private readonly Dictionary<int, Vector2> _fingers = [];
    private readonly ClickEdges _clicks = new(X11Taps.ButtonCount);

    // One listener for the process: the window it serves is the only one.
    private static readonly Lazy<X11Taps?> s_taps = new(X11Taps.Open);

    private static readonly Lazy<bool> s_touchScreen = new(FindTouchScreen);

    public bool HasTouchScreen => s_touchScreen.Value;

    /// <summary>
    /// Whether a touch screen is attached. Raylib cannot tell, so the system is asked: on Linux a device of the
    /// "direct" kind (its input lands where it touches, as on a touch screen), on Windows the number of touch points.
    /// </summary>
    private static bool FindTouchScreen()
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return GetSystemMetrics(MaximumTouches) > 0;
            // The hexadecimal digits start after the 8 characters of the prefix. "B: PROP=2" has
            // the direct bit and counts; "B: PROP=1" gives 1 & 2 = 0 and does not. A line that
            // will not parse is passed over.
            if (OperatingSystem.IsLinux() && File.Exists(LinuxDevices))
                return File.ReadLines(LinuxDevices).Any(line => line.StartsWith("B: PROP=", StringComparison.Ordinal)
                    && long.TryParse(line.AsSpan(8), System.Globalization.NumberStyles.HexNumber, null, out var props) && (props & DirectInput) != 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No touch screen found: " + e.Message);
        }
        return false;
    }

    private const string LinuxDevices = "/proc/bus/input/devices";
    private const long DirectInput = 1 << 1;
    private const int MaximumTouches = 95;

    [System.Runtime.InteropServices.DllImport("user32.dll")]
    private static extern int GetSystemMetrics(int index);

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
        };
        // Both enums must number the letters without gaps for the offset to pair them: i = 2 joins
        // C with C. The digits and function keys below rest on the same rule.
        for (var i = 0; i < 26; i++)
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            keys.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 12; i++)
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return [.. keys];
    }

    public void Poll(InputReport report)
    {
        var height = Raylib.GetScreenHeight();
        report.screenSize = new Vector2(Raylib.GetScreenWidth(), height);
        foreach (var (key, raylib) in s_keys)
        {
            if (Raylib.IsKeyPressed(raylib))
                report.KeyDown(key);
            if (Raylib.IsKeyReleased(raylib))
                report.KeyUp(key);
        }
        var mouse = Raylib.GetMousePosition();
        // Set before PollButtons, since ClickEdges stores this position for a made-up press and
        // puts it back in the report at the release. At height 600, a Raylib y of 10 becomes 590.
        report.mousePosition = new Vector2(mouse.X, height - mouse.Y);
        PollButtons(report);
        var delta = Raylib.GetMouseDelta();
        report.mouseDelta = new Vector2(delta.X, -delta.Y);
        report.scroll = Raylib.GetMouseWheelMove();
        // Raylib queues typed code points and gives 0 once the queue is empty; draining it keeps
        // several characters typed within one frame.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            report.Type(char.ConvertFromUtf32(c));
        // Raylib also reports the mouse as a finger on desktops, so fingers are read only while the game plays by touch.
        if (report.touchWanted)
            PollTouches(report, height);
    }

    private void PollButtons(InputReport report)
    {
        Span<int> taps = stackalloc int[X11Taps.ButtonCount];
        // Read even when the clicks don't count: it then drops them, so clicks made elsewhere
        // don't turn up once the pointer is back.
        s_taps.Value?.Read(taps, Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen());
        for (var b = 0; b < X11Taps.ButtonCount; b++)
        {
            var button = (MouseButton)b;
            // Called for each button even when nothing happened, because ClickEdges may still owe
            // the release of a click it made up a frame ago.
            _clicks.Report(report, b, new ButtonPoll(Raylib.IsMouseButtonPressed(button), Raylib.IsMouseButtonReleased(button),
                Raylib.IsMouseButtonDown(button), taps[b]));
        }
    }

    private void PollTouches(InputReport report, int height)
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Raylib.GetTouchPointCount(); i++)
        {
            var id = Raylib.GetTouchPointId(i);
            var p = Raylib.GetTouchPosition(i);
            var position = new Vector2(p.X, height - p.Y);
            seen.Add(id);
            // A finger new at (100, 200) is Began with no movement; at (104, 200) in the next poll
            // it is Moved by (4, 0), and if it then rests, Stationary. Began needs its own zero
            // delta because before holds only a default value there.
            var phase = !_fingers.TryGetValue(id, out var before) ? TouchPhase.Began : before == position ? TouchPhase.Stationary : TouchPhase.Moved;
            report.AddTouch(new Touch { fingerId = id, position = position, deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : position - before, phase = phase });
            _fingers[id] = position;
        }
        // Raylib stops listing a lifted finger, so its end is found by absence and reported at the
        // last known position. The loop runs over a copy because it removes entries.
        foreach (var (id, last) in _fingers.ToArray())
            if (!seen.Contains(id))
            {
                report.AddTouch(new Touch { fingerId = id, position = last, phase = TouchPhase.Ended });
                _fingers.Remove(id);
            }
    }

    public void SetCursor(CursorLockMode lockState, bool visible)
    {
        if (!Raylib.IsWindowReady())
            return;
        if (lockState == CursorLockMode.Locked)
            Raylib.DisableCursor();
        else
            Raylib.EnableCursor();
        // Comes after the lock, as EnableCursor also shows the pointer. A locked pointer stays
        // hidden whatever visible says.
        if (visible && lockState != CursorLockMode.Locked)
            Raylib.ShowCursor();
        else
            Raylib.HideCursor();
    }
}
