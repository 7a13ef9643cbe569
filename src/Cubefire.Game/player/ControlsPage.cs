namespace Cubefire.Game.Players;

/// <summary>
/// The Controls page of the lobby's settings and the room window: every action with its keys. Clicking one waits
/// for the next key or mouse button (Escape gives up); an action that had the key loses it and the page says so.
/// </summary>
public sealed class ControlsPage
{
    private string? _listening;
    private int _listenFrame;
    private Vector2 _scroll;

    /// <summary>What the last change did, shown under the list.</summary>
    public string Message { get; private set; } = "Click an action, then press its new key or mouse button.";

    public static string KeysText(KeyCode[]? keys) => keys is { Length: > 0 } ? string.Join(" / ", keys.Select(KeyNames.NameOf)) : "(none)";

    public void Draw(float height)
    {
        var input = InputSystem.Of(World.Current);
        Capture(input);
        _scroll = GUILayout.BeginScrollView(_scroll, GUILayout.Height(height));
        foreach (var action in InputBindings.Actions)
        {
            GUILayout.BeginHorizontal();
            GUILayout.Label(action.Label, GUILayout.Width(230));
            var text = _listening == action.Name ? "press a key..." : KeysText(input.Bindings.GetButton(action.Name));
            if (GUILayout.Button(text, GUILayout.Width(200)))
                Listen(action.Name);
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

    public void Listen(string action)
    {
        _listening = action;
        // The click that chose the action is not its new key.
        _listenFrame = Time.frameCount;
    }

    private void Capture(InputSystem input)
    {
        if (_listening is null || Time.frameCount <= _listenFrame || input.FirstKeyDown() is not { } key)
            return;
        var name = _listening;
        _listening = null;
        if (key == KeyCode.Escape)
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
        var said = $"{label}: {KeyNames.NameOf(key)}.";
        return lost.Count == 0 ? said : said + $" {string.Join(", ", lost.Select(a => a.Label))} lost it" +
            (lost.Any(a => input.Bindings.GetButton(a.Name) is not { Length: > 0 }) ? " and has no key now." : ".");
    }
}
