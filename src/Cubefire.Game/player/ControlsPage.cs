namespace Cubefire.Game.Players;

/// <summary>
/// The Controls page of the lobby's settings and the room window: every action with its keys and its pad button.
/// Clicking the keys waits for the next key or mouse button, clicking the pad button for the next pad button
/// (Escape or the pad's Start gives up); an action that had it loses it and the page says so.
/// </summary>
public sealed class ControlsPage
{
    private string? _listening;
    private bool _listeningPad;
    private int _listenFrame;
    private Vector2 _scroll;
    // The pad's cursor: a row (the last one is the reset) and a column (0 the keys, 1 the pad button).
    private int _row = -1;
    private int _column = 1;
    private Rect? _cursorRect;

    private static readonly Color s_cursor = new(0.95f, 0.56f, 0.12f, 1f);

    /// <summary>What the last change did, shown under the list.</summary>
    public string Message { get; private set; } = "Pick an action's keys or pad button, then press the new key, mouse or pad button.";

    public static string KeysText(KeyCode[]? keys) => keys is { Length: > 0 } ? string.Join(" / ", keys.Select(KeyNames.NameOf)) : "(none)";

    /// <summary>The page's width: the action, its keys and its pad button side by side.</summary>
    public const float Width = 230 + 200 + 150 + 30;

    public static string PadText(KeyCode[] buttons) => buttons.Length > 0 ? string.Join(" / ", buttons.Select(KeyNames.Spoken)) : "-";

    public void Draw(float height, float width = Width)
    {
        var input = InputSystem.Of(World.Current);
        Capture(input);
        // The columns share what room there is in the proportions of the full page.
        var labelW = (width - 30) * 230 / (Width - 30);
        var keysW = (width - 30) * 200 / (Width - 30);
        var padW = (width - 30) * 150 / (Width - 30);
        GUILayout.BeginHorizontal();
        GUILayout.Label("Action", GUILayout.Width(labelW));
        GUILayout.Label("Keyboard / mouse", GUILayout.Width(keysW));
        GUILayout.Label(input.padConnected ? "Gamepad" : "Gamepad (none found)", GUILayout.Width(padW));
        GUILayout.EndHorizontal();
        var pressed = PadCursor(input, height);
        _scroll = GUILayout.BeginScrollView(_scroll, GUILayout.Height(height));
        var actions = InputBindings.Actions;
        for (var row = 0; row < actions.Count; row++)
        {
            var action = actions[row];
            GUILayout.BeginHorizontal();
            GUILayout.Label(action.Label, GUILayout.Width(labelW));
            var listening = _listening == action.Name;
            var text = listening && !_listeningPad ? "press a key..." : KeysText(input.Bindings.GetButton(action.Name));
            if (CursorButton(text, keysW, row, 0, input) || pressed == (row, 0))
                Listen(action.Name);
            var pad = listening && _listeningPad ? "press a button..." : PadText(input.Bindings.GetPadButtons(action.Name));
            if (CursorButton(pad, padW, row, 1, input) || pressed == (row, 1))
                Listen(action.Name, pad: true);
            GUILayout.EndHorizontal();
        }
        GUILayout.EndScrollView();
        GUILayout.Label(Message);
        if (CursorButton("Reset to defaults", 200, actions.Count, 0, input) || pressed?.Row == actions.Count)
        {
            input.Bindings.ResetToDefaults();
            input.SaveBindings();
            _listening = null;
            Message = "Every action has its default keys again.";
        }
    }

    /// <summary>
    /// The pad's way through the page: up and down go through the actions (and the reset below them), left and
    /// right between the keys and the pad button, A presses; the list scrolls to keep the cursor in sight.
    /// </summary>
    private (int Row, int Column)? PadCursor(InputSystem input, float height)
    {
        if (_listening is not null)
            return null;
        var (dx, dy) = input.padNavigation;
        if (dx != 0 || dy != 0)
        {
            if (_row < 0)
                _row = 0;
            else
            {
                _row = Math.Clamp(_row - dy, 0, InputBindings.Actions.Count);
                _column = Math.Clamp(_column + dx, 0, 1);
            }
        }
        // Keep the cursor's row in the scrolled view (its place is known from the frame before).
        if (_cursorRect is { } r && _row < InputBindings.Actions.Count)
        {
            if (r.y < _scroll.Y)
                _scroll.Y = r.y;
            else if (r.yMax > _scroll.Y + height - 20)
                _scroll.Y = r.yMax - height + 20;
        }
        return input.padSubmit && _row >= 0 && Time.frameCount > _listenFrame ? (_row, _row == InputBindings.Actions.Count ? 0 : _column) : null;
    }

    private bool CursorButton(string text, float width, int row, int column, InputSystem input)
    {
        var rect = GUILayout.GetRect(new GUIContent(text), GUI.skin.button, GUILayout.Width(width));
        var here = _row == row && (_column == column || row == InputBindings.Actions.Count);
        if (!here || input.lastDevice != InputDevice.Gamepad)
            return GUI.Button(rect, text);
        _cursorRect = rect;
        var clicked = GUI.Button(rect, text);
        // A frame in the accent colour round the button the pad is on.
        var before = GUI.color;
        GUI.color = s_cursor;
        const float t = 3f;
        GUI.DrawTexture(new Rect(rect.x - t, rect.y - t, rect.width + 2 * t, t), Texture2D.whiteTexture);
        GUI.DrawTexture(new Rect(rect.x - t, rect.yMax, rect.width + 2 * t, t), Texture2D.whiteTexture);
        GUI.DrawTexture(new Rect(rect.x - t, rect.y, t, rect.height), Texture2D.whiteTexture);
        GUI.DrawTexture(new Rect(rect.xMax, rect.y, t, rect.height), Texture2D.whiteTexture);
        GUI.color = before;
        return clicked;
    }

    /// <summary>Waiting for the key or button to bind.</summary>
    public bool IsListening => _listening is not null;

    public void Listen(string action, bool pad = false)
    {
        _listening = action;
        _listeningPad = pad;
        // The click that chose the action is not its new key.
        _listenFrame = Time.frameCount;
    }

    private void Capture(InputSystem input)
    {
        if (_listening is null || Time.frameCount <= _listenFrame)
            return;
        // Escape gives up on a pad button too; Start gives up on either.
        var pressed = _listeningPad ? input.FirstPadDown() ?? (input.GetRawKeyDown(KeyCode.Escape) ? KeyCode.Escape : null) : input.FirstKeyDown();
        if (!_listeningPad && pressed is null && input.GetRawKeyDown(KeyCode.PadStart))
            pressed = KeyCode.Escape;
        if (pressed is not { } key)
            return;
        var name = _listening;
        _listening = null;
        if (key is KeyCode.Escape or KeyCode.PadStart)
        {
            Message = "Nothing changed.";
            return;
        }
        Message = Rebind(input, name, key);
    }

    /// <summary>Binds the key and says what it took from where.</summary>
    public static string Rebind(InputSystem input, string action, KeyCode key)
    {
        var lost = input.Bindings.Rebind(action, key);
        input.SaveBindings();
        var label = InputBindings.FindAction(action)?.Label ?? action;
        var pad = KeyNames.IsPad(key);
        var said = $"{label}: {(pad ? KeyNames.Spoken(key) : KeyNames.NameOf(key))}.";
        bool Bare(InputAction a) => pad ? input.Bindings.GetPadButtons(a.Name).Length == 0 : input.Bindings.GetButton(a.Name) is not { Length: > 0 };
        return lost.Count == 0 ? said : said + $" {string.Join(", ", lost.Select(a => a.Label))} lost it" +
            (lost.Any(Bare) ? (pad ? " and has no pad button now." : " and has no key now.") : ".");
    }
}
