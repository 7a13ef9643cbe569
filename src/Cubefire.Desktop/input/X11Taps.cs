using System.Runtime.InteropServices;

namespace Cubefire.Desktop;

/// <summary>
/// Whole clicks (a press and its release between two polls) as the X server saw them. The window's own events only
/// leave Raylib the state at each poll, so these are read on a connection of our own, from the raw button events
/// every client may listen to. Raw events are not tied to a window: the caller counts them only while the window
/// has the focus and the pointer.
/// </summary>
internal sealed unsafe class X11Taps
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly bool[] _pressedSincePoll = new bool[ButtonCount];

    /// <summary>Raylib's mouse buttons: left, right, middle, side, extra, forward, back.</summary>
    public const int ButtonCount = 7;

    private X11Taps(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>The X server's raw clicks, or null where there is none (Windows, macOS, no XInput 2).</summary>
    public static X11Taps? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            int major = 2, minor = 2; // raw events reach every listener from 2.1 on
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[RawButtonPress / 8] |= 1 << (RawButtonPress % 8);
            bits[RawButtonRelease / 8] |= 1 << (RawButtonRelease % 8);
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Bits = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11Taps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("Quick clicks are read from the window's state only: " + e.Message);
            return null;
        }
    }

    /// <summary>Adds to <paramref name="taps"/> (one per Raylib button) the clicks since the last call; with
    /// <paramref name="count"/> false they are read and dropped.</summary>
    public void Read(Span<int> taps, bool count)
    {
        Array.Clear(_pressedSincePoll);
        var ev = stackalloc byte[192];
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (Cookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode || !XGetEventData(_display, cookie))
                continue;
            var button = ToRaylib(((RawEvent*)cookie->Data)->Detail);
            if (count && button >= 0)
            {
                if (cookie->EventType == RawButtonPress)
                    _pressedSincePoll[button] = true;
                else if (cookie->EventType == RawButtonRelease && _pressedSincePoll[button])
                {
                    _pressedSincePoll[button] = false;
                    taps[button]++;
                }
            }
            XFreeEventData(_display, cookie);
        }
    }

    /// <summary>X numbers the buttons 1 left, 2 middle, 3 right, 4 to 7 the wheel, 8 on the rest (as the window does).</summary>
    private static int ToRaylib(int x) => x switch
    {
        1 => 0,
        2 => 2,
        3 => 1,
        >= 8 and < 8 + ButtonCount - 3 => x - 5,
        _ => -1,
    };

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Bits;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Cookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public uint Id;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EventType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern bool XGetEventData(IntPtr display, Cookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, Cookie* cookie);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);
}
