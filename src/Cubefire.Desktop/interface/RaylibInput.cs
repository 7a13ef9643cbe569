/*
 * Polls Raylib once per frame and passes what it finds to the current world's pointer and keyboard
 * state. Pointer position goes first, then buttons, wheel, typed text and keys. Only changes are
 * sent for buttons and keys, so the receiving state has to remember what is held.
 */
using Raylib_cs;

namespace Cubefire.Desktop.Interface;

/// <summary>Reports Raylib's mouse and keyboard to the World's pointer and keyboard state at the start of each frame.</summary>
internal sealed class RaylibInput : IFrameSystem
{
    /// <summary>
    /// Only keys in this map are reported; a new GuiKey needs an entry here to be seen.
    /// </summary>
    private static readonly Dictionary<GuiKey, KeyboardKey> s_keys = BuildKeys();

    // Before the state takes its reports in.
    public int Order => -2000;

    private static Dictionary<GuiKey, KeyboardKey> BuildKeys()
    {
        var map = new Dictionary<GuiKey, KeyboardKey>
        {
            [GuiKey.Backspace] = KeyboardKey.Backspace, [GuiKey.Delete] = KeyboardKey.Delete, [GuiKey.Left] = KeyboardKey.Left,
            [GuiKey.Right] = KeyboardKey.Right, [GuiKey.Up] = KeyboardKey.Up, [GuiKey.Down] = KeyboardKey.Down,
            [GuiKey.Home] = KeyboardKey.Home, [GuiKey.End] = KeyboardKey.End, [GuiKey.Enter] = KeyboardKey.Enter,
            [GuiKey.Escape] = KeyboardKey.Escape, [GuiKey.Tab] = KeyboardKey.Tab, [GuiKey.Space] = KeyboardKey.Space,
            [GuiKey.LeftShift] = KeyboardKey.LeftShift, [GuiKey.LeftControl] = KeyboardKey.LeftControl, [GuiKey.LeftAlt] = KeyboardKey.LeftAlt,
        };
        // The offset arithmetic needs both enums to list these keys in the same unbroken order: C
        // is A + 2 in each. The digit and function key loops rely on the same.
        for (var k = GuiKey.A; k <= GuiKey.Z; k++)
            map[k] = KeyboardKey.A + (k - GuiKey.A);
        for (var k = GuiKey.Digit0; k <= GuiKey.Digit9; k++)
            map[k] = KeyboardKey.Zero + (k - GuiKey.Digit0);
        for (var k = GuiKey.F1; k <= GuiKey.F12; k++)
            map[k] = KeyboardKey.F1 + (k - GuiKey.F1);
        return map;
    }

    public void EarlyUpdate()
    {
        var world = World.Current;
        var state = PointerKeyboardState.Of(world);
        state.MovePointer(Raylib.GetMousePosition());
        // Raylib numbers the left, right and middle buttons 0, 1 and 2, and those numbers are
        // passed on unchanged.
        for (var b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b))
                state.PressButton(b);
            if (Raylib.IsMouseButtonReleased((MouseButton)b))
                state.ReleaseButton(b);
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            state.AddScroll(wheel);
        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // in one frame all arrive. Code points above U+FFFF become a two-char surrogate pair.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            state.TypeText(char.ConvertFromUtf32(c));
        foreach (var (key, raylibKey) in s_keys)
        {
            // A held key's repeats are sent as further presses, with no release between them.
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey))
                state.PressKey(key);
            if (Raylib.IsKeyReleased(raylibKey))
                state.ReleaseKey(key);
        }
    }
}
