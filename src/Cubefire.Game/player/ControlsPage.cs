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

    /// <summary>What the last change did, shown under the list.</summary>
    public string Message { get; private set; } = "Click an action, then press its new key or mouse button.";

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
        _scroll = GUILayout.BeginScrollView(_scroll, GUILayout.Height(height));
        foreach (var action in InputBindings.Actions)
        {
            GUILayout.BeginHorizontal();
            GUILayout.Label(action.Label, GUILayout.Width(labelW));
            var listening = _listening == action.Name;
            var text = listening && !_listeningPad ? "press a key..." : KeysText(input.Bindings.GetButton(action.Name));
            if (GUILayout.Button(text, GUILayout.Width(keysW)))
                Listen(action.Name);
            var pad = listening && _listeningPad ? "press a button..." : PadText(input.Bindings.GetPadButtons(action.Name));
            if (GUILayout.Button(pad, GUILayout.Width(padW)))
                Listen(action.Name, pad: true);
            GUILayout.EndHorizontal();
        }
        GUILayout.EndScrollView();
        GUILayout.Label(Message);
        if (GUILayout.Button("Reset to defaults", GUILayout.Width(200)))
        {
            input.Bindings.ResetToDefaults();
            input.SaveBindings();
            _listening = null;
            Message = "Every action has its default keys again.";
        }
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
