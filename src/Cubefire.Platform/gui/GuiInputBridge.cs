namespace Cubefire.Platform.Gui;

/// <summary>
/// Feeds the interface's pointer and keyboard from the game's input layer, so one source (the window) serves
/// both and no key or typed letter is read twice. Editing keys held down repeat, as text fields expect.
/// </summary>
public sealed class GuiInputBridge(World world) : IFrameSystem
{
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;

    private static readonly (GuiKey Gui, KeyCode Key)[] s_keys = BuildKeys();
    private readonly Dictionary<GuiKey, double> _nextRepeat = [];

    // After the input layer has read its source, before the interface takes its reports in.
    public int Order => -1200;

    private static (GuiKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(GuiKey, KeyCode)>
        {
            (GuiKey.Backspace, KeyCode.Backspace), (GuiKey.Delete, KeyCode.Delete), (GuiKey.Left, KeyCode.LeftArrow),
            (GuiKey.Right, KeyCode.RightArrow), (GuiKey.Up, KeyCode.UpArrow), (GuiKey.Down, KeyCode.DownArrow),
            (GuiKey.Home, KeyCode.Home), (GuiKey.End, KeyCode.End), (GuiKey.Enter, KeyCode.Return),
            (GuiKey.Escape, KeyCode.Escape), (GuiKey.Tab, KeyCode.Tab), (GuiKey.Space, KeyCode.Space),
            (GuiKey.LeftShift, KeyCode.LeftShift), (GuiKey.LeftControl, KeyCode.LeftControl), (GuiKey.LeftAlt, KeyCode.LeftAlt),
        };
        for (var k = GuiKey.A; k <= GuiKey.Z; k++)
            keys.Add((k, KeyCode.A + (k - GuiKey.A)));
        for (var k = GuiKey.Digit0; k <= GuiKey.Digit9; k++)
            keys.Add((k, KeyCode.Alpha0 + (k - GuiKey.Digit0)));
        for (var k = GuiKey.F1; k <= GuiKey.F12; k++)
            keys.Add((k, KeyCode.F1 + (k - GuiKey.F1)));
        return [.. keys];
    }

    public void EarlyUpdate()
    {
        var input = InputSystem.Of(world);
        var state = PointerKeyboardState.Of(world);
        // The input layer counts pixels from the bottom-left, the interface from the top-left.
        state.MovePointer(new Vector2(input.mousePosition.X, input.screenSize.Y - input.mousePosition.Y));
        for (var b = 0; b < 3; b++)
        {
            if (input.GetPointerButtonDown(b))
                state.PressButton(b);
            if (input.GetPointerButtonUp(b))
                state.ReleaseButton(b);
        }
        if (input.scroll != 0)
            state.AddScroll(input.scroll);
        if (input.inputString.Length > 0)
            state.TypeText(input.inputString);
        var now = world.Time.unscaledTimeAsDouble;
        foreach (var (gui, key) in s_keys)
        {
            if (input.GetRawKeyDown(key))
            {
                state.PressKey(gui);
                _nextRepeat[gui] = now + RepeatDelay;
            }
            else if (input.GetRawKey(key) && _nextRepeat.TryGetValue(gui, out var due) && now >= due)
            {
                state.PressKey(gui);
                _nextRepeat[gui] = now + RepeatInterval;
            }
            if (input.GetRawKeyUp(key))
            {
                state.ReleaseKey(gui);
                _nextRepeat.Remove(gui);
            }
        }
    }
}
