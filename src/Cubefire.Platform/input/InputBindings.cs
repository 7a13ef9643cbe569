namespace Cubefire.Platform.Input;

/// <summary>What drives a named axis.</summary>
public enum AxisSource
{
    /// <summary>A positive and a negative set of keys, eased in and out.</summary>
    Keys,
    MouseX,
    MouseY,
    MouseWheel,
}

/// <summary>
/// A named axis. Key axes move towards ±1 at <see cref="sensitivity"/> per second while a key is held and fall
/// back at <see cref="gravity"/>; with <see cref="snap"/> they jump to 0 first when the direction flips. Mouse
/// axes are the movement of the frame times <see cref="sensitivity"/>.
/// </summary>
public sealed class AxisBinding
{
    public AxisBinding(string name, AxisSource source = AxisSource.Keys)
    {
        this.name = name;
        this.source = source;
    }

    public string name { get; }

    public AxisSource source { get; set; }

    public List<KeyCode> positive { get; } = [];

    public List<KeyCode> negative { get; } = [];

    public float sensitivity { get; set; } = 3f;

    public float gravity { get; set; } = 3f;

    /// <summary>Smaller values read as 0.</summary>
    public float dead { get; set; } = 0.001f;

    public bool snap { get; set; } = true;

    public bool invert { get; set; }
}

/// <summary>Where an action is used: two actions conflict only when they share a place.</summary>
[Flags]
public enum InputContext
{
    Foot = 1,
    Car = 2,
    Helicopter = 4,
    All = Foot | Car | Helicopter,
    /// <summary>The weapon preview of the shop, where E and Q change a gun's look.</summary>
    Shop = 8,
}

/// <summary>A game action the player can bind: its stored name, its label on the Controls page, its default keys and pad buttons.</summary>
public sealed record InputAction(string Name, string Label, InputContext Context, KeyCode[] Defaults, KeyCode[] PadDefaults)
{
    public InputAction(string name, string label, InputContext context, KeyCode[] defaults)
        : this(name, label, context, defaults, []) { }
}

/// <summary>Where W and A lie: the French keyboard puts Z and Q there.</summary>
public enum KeyboardPreset
{
    Wasd,
    Zqsd,
}

/// <summary>
/// Which physical keys stand for each key the game asks about, the named axes, and the actions the player binds
/// (<see cref="Actions"/>): W A S D and the arrows move, the mouse looks and fires (buttons 0 and 1), the wheel
/// scrolls. The four move actions are the key lists of the "Horizontal" and "Vertical" axes. Older settings could
/// remap keys: "input.key.C" = "c,left alt" makes both keys crouch; on load such a mapping passes to the actions.
/// </summary>
public sealed class InputBindings
{
    public const string SettingsPrefix = "input.";
    public const string ActionPrefix = SettingsPrefix + "action.";
    public const string PadPrefix = SettingsPrefix + "pad.";
    public const string PadFeelPrefix = SettingsPrefix + "gamepad.";

    private readonly Dictionary<KeyCode, KeyCode[]> _keys = [];
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> _pads = new(StringComparer.Ordinal);

    /// <summary>Dead zones and look speed of the pad's sticks.</summary>
    public GamepadFeel padFeel { get; } = new();

    /// <summary>Every bindable action in the order the Controls page lists them.</summary>
    public static readonly IReadOnlyList<InputAction> Actions = BuildActions();

    private static readonly Dictionary<string, InputAction> s_actions = Actions.ToDictionary(a => a.Name, StringComparer.Ordinal);

    // The move actions are the axes' key lists, so a rebound Forward moves the character too.
    private static readonly Dictionary<string, (string Axis, bool Positive)> s_moves = new(StringComparer.Ordinal)
    {
        ["Forward"] = ("Vertical", true), ["Back"] = ("Vertical", false), ["Left"] = ("Horizontal", false), ["Right"] = ("Horizontal", true),
    };

    /// <summary>The number keys pick the first slots.</summary>
    public const int WeaponSlots = 9;

    /// <summary>The action that picks a weapon slot (0 is the first); null past the last numbered slot.</summary>
    public static string? WeaponAction(int slot) => slot is >= 0 and < WeaponSlots ? "Weapon" + (slot + 1) : null;

    private static List<InputAction> BuildActions()
    {
        const InputContext all = InputContext.All, foot = InputContext.Foot, car = InputContext.Car, heli = InputContext.Helicopter;
        var list = new List<InputAction>
        {
            new("Forward", "Move forward", all, [KeyCode.W, KeyCode.UpArrow]),
            new("Back", "Move back", all, [KeyCode.S, KeyCode.DownArrow]),
            new("Left", "Move left", all, [KeyCode.A, KeyCode.LeftArrow]),
            new("Right", "Move right", all, [KeyCode.D, KeyCode.RightArrow]),
            new("Jump", "Jump", foot, [KeyCode.Space], [KeyCode.PadA]),
            new("Crouch", "Crouch", foot, [KeyCode.C], [KeyCode.PadB]),
            new("Prone", "Prone", foot, [KeyCode.LeftControl], [KeyCode.PadDown]),
            new("Run", "Run", foot, [KeyCode.LeftShift], [KeyCode.PadLeftStick]),
            new("Fire1", "Fire", all, [KeyCode.Mouse0], [KeyCode.PadRightTrigger]),
            new("Fire2", "Aim", all, [KeyCode.Mouse1], [KeyCode.PadLeftTrigger]),
            new("Reload", "Reload", foot, [KeyCode.R], [KeyCode.PadX]),
        };
        for (var i = 0; i < WeaponSlots; i++)
            list.Add(new(WeaponAction(i)!, "Weapon " + (i + 1), all, [KeyCode.Alpha1 + i]));
        list.AddRange(
        [
            new("NextWeapon", "Next weapon", all, [KeyCode.M], [KeyCode.PadRightBumper]),
            new("PreviousWeapon", "Previous weapon", all, [KeyCode.N], [KeyCode.PadLeftBumper]),
            new("PickUp", "Pick up a weapon", foot, [KeyCode.F], [KeyCode.PadLeft]),
            new("Flashlight", "Flashlight", foot, [KeyCode.G], [KeyCode.PadRight]),
            new("Use", "Use / board / leave a vehicle", all, [KeyCode.E], [KeyCode.PadY]),
            new("Scores", "Scoreboard / room window", all, [KeyCode.Tab], [KeyCode.PadBack]),
            new("Chat", "Chat", foot | car, [KeyCode.T]),
            new("Submit", "Chat / send", all, [KeyCode.Return]),
            new("Cancel", "Pause menu", all, [KeyCode.Escape], [KeyCode.PadStart]),
            new("FullScreen", "Full screen", all, [KeyCode.P]),
            new("SkipKillCam", "Skip the kill cam", foot, [KeyCode.X]),
            new("Handbrake", "Car: handbrake", car, [KeyCode.Space], [KeyCode.PadA]),
            new("Boost", "Car: boost", car, [KeyCode.LeftShift], [KeyCode.PadX]),
            new("CarCamera", "Car: change camera", car, [KeyCode.C], [KeyCode.PadRightStick]),
            new("HeliUp", "Helicopter: climb", heli, [KeyCode.Space], [KeyCode.PadA]),
            new("HeliDown", "Helicopter: descend", heli, [KeyCode.C], [KeyCode.PadB]),
            new("HeliTurnLeft", "Helicopter: turn left", heli, [KeyCode.Q], [KeyCode.PadLeft]),
            new("HeliTurnRight", "Helicopter: turn right", heli, [KeyCode.T], [KeyCode.PadRight]),
            new("Attachment", "Shop: next attachment", InputContext.Shop, [KeyCode.E]),
            new("Camouflage", "Shop: next camouflage", InputContext.Shop, [KeyCode.Q]),
        ]);
        return list;
    }

    public static InputAction? FindAction(string name) => s_actions.GetValueOrDefault(name);

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Axis("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow]);
        b.Axis("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]);
        b.SetAxis(new AxisBinding("Mouse X", AxisSource.MouseX) { sensitivity = 0.1f });
        b.SetAxis(new AxisBinding("Mouse Y", AxisSource.MouseY) { sensitivity = 0.1f });
        b.SetAxis(new AxisBinding("Mouse ScrollWheel", AxisSource.MouseWheel) { sensitivity = 0.1f });
        foreach (var action in Actions)
        {
            b.SetButton(action.Name, action.Defaults);
            b.SetPadButtons(action.Name, action.PadDefaults);
        }
        return b;
    }

    private void Axis(string name, KeyCode[] positive, KeyCode[] negative)
    {
        var axis = new AxisBinding(name);
        axis.positive.AddRange(positive);
        axis.negative.AddRange(negative);
        SetAxis(axis);
    }

    public void SetAxis(AxisBinding axis) => _axes[axis.name] = axis;

    public AxisBinding? GetAxis(string name) => _axes.TryGetValue(name, out var axis) ? axis : null;

    public IEnumerable<AxisBinding> Axes => _axes.Values;

    /// <summary>Makes <paramref name="key"/> mean any of <paramref name="physical"/> (itself when given none).</summary>
    public void MapKey(KeyCode key, params KeyCode[] physical)
    {
        if (physical.Length == 0 || (physical.Length == 1 && physical[0] == key))
            _keys.Remove(key);
        else
            _keys[key] = physical;
    }

    /// <summary>The physical keys that stand for a key.</summary>
    public ReadOnlySpan<KeyCode> Physical(KeyCode key) => _keys.TryGetValue(key, out var keys) ? keys : new[] { key };

    public void SetButton(string name, params KeyCode[] keys)
    {
        if (s_moves.TryGetValue(name, out var move) && GetAxis(move.Axis) is { } axis)
        {
            var list = move.Positive ? axis.positive : axis.negative;
            list.Clear();
            list.AddRange(keys.Distinct());
            return;
        }
        _buttons[name] = [.. keys.Distinct()];
    }

    /// <summary>The pad buttons of an action (none for an action that has no pad button).</summary>
    public KeyCode[] GetPadButtons(string name) => _pads.TryGetValue(name, out var pads) ? pads : [];

    public void SetPadButtons(string name, params KeyCode[] buttons) => _pads[name] = [.. buttons.Where(KeyNames.IsPad).Distinct()];

    /// <summary>The keys and the pad buttons of an action, for the input layer to read.</summary>
    internal IEnumerable<KeyCode> Everything(string name) => (GetButton(name) ?? []).Concat(GetPadButtons(name));

    public KeyCode[]? GetButton(string name)
    {
        if (s_moves.TryGetValue(name, out var move) && GetAxis(move.Axis) is { } axis)
            return [.. move.Positive ? axis.positive : axis.negative];
        return _buttons.TryGetValue(name, out var keys) ? keys : null;
    }

    /// <summary>What a hint on screen calls the action's key: its first key in a player's words ("F", "Left mouse").</summary>
    public string KeyName(string action) => GetButton(action) is [var first, ..] ? KeyNames.Spoken(first) : NoKey;

    /// <summary>The action's first button on that device; an action the pad has no button for names its key.</summary>
    public string KeyName(string action, InputDevice device) =>
        device == InputDevice.Gamepad && GetPadButtons(action) is [var pad, ..] ? KeyNames.Spoken(pad) : KeyName(action);

    /// <summary>What a hint says for an action the player left without a key.</summary>
    public const string NoKey = "(no key)";

    /// <summary>The actions other than <paramref name="action"/> that <paramref name="key"/> would also trigger there.</summary>
    public IReadOnlyList<InputAction> Conflicts(InputAction action, KeyCode key) =>
        [.. Actions.Where(a => a != action && (a.Context & action.Context) != 0 && Everything(a.Name).Contains(key))];

    /// <summary>
    /// Makes <paramref name="key"/> the action's first key (its other keys stay); every action it conflicts with
    /// loses the key. Returns those actions, for the page to say so.
    /// </summary>
    public IReadOnlyList<InputAction> Rebind(string name, KeyCode key)
    {
        var action = FindAction(name) ?? throw new ArgumentException($"no action called {name}", nameof(name));
        var lost = Conflicts(action, key);
        // A pad button takes the place of the action's first pad button; its keys stay as they are, and the other way round.
        var pad = KeyNames.IsPad(key);
        foreach (var other in lost)
        {
            if (pad)
                SetPadButtons(other.Name, [.. GetPadButtons(other.Name).Where(k => k != key)]);
            else
                SetButton(other.Name, [.. GetButton(other.Name)!.Where(k => k != key)]);
        }
        var keys = pad ? GetPadButtons(name) : GetButton(name) ?? [];
        KeyCode[] bound = [key, .. keys.Skip(1).Where(k => k != key)];
        if (pad)
            SetPadButtons(name, bound);
        else
            SetButton(name, bound);
        return lost;
    }

    /// <summary>Every action back to its default keys, and no key remapped.</summary>
    public void ResetToDefaults()
    {
        _keys.Clear();
        foreach (var action in Actions)
        {
            SetButton(action.Name, action.Defaults);
            SetPadButtons(action.Name, action.PadDefaults);
        }
    }

    /// <summary>The keys that depend on the keyboard's layout: the moves and the helicopter's turn left.</summary>
    public void UsePreset(KeyboardPreset preset)
    {
        var zqsd = preset == KeyboardPreset.Zqsd;
        Rebind("Forward", zqsd ? KeyCode.Z : KeyCode.W);
        Rebind("Left", zqsd ? KeyCode.Q : KeyCode.A);
        Rebind("HeliTurnLeft", zqsd ? KeyCode.A : KeyCode.Q);
    }

    /// <summary>
    /// Applies what a settings section holds: "input.action.NAME" (comma-separated keys, empty for none), and from
    /// older builds "input.key.NAME", "input.button.NAME", "input.axis.NAME.positive", "…negative", with
    /// "…sensitivity" and "…invert" (0 or 1). The actions are read last, so they win over an older entry. Names
    /// that cannot be read (an action this build does not have, a key with no name) are logged and skipped, so a
    /// bad entry never costs the defaults.
    /// </summary>
    public void Load(SettingsStore settings)
    {
        var keys = settings.Keys.Where(k => k.StartsWith(SettingsPrefix, StringComparison.Ordinal)).ToArray();
        foreach (var key in keys.Where(k => !k.StartsWith(ActionPrefix, StringComparison.Ordinal)).Concat(keys.Where(k => k.StartsWith(ActionPrefix, StringComparison.Ordinal))))
        {
            var rest = key[SettingsPrefix.Length..];
            try
            {
                Apply(rest, settings, key);
            }
            catch (FormatException e)
            {
                Log.Error($"Input setting {key} ignored: {e.Message}");
            }
        }
    }

    private void Apply(string rest, SettingsStore settings, string key)
    {
        if (rest.StartsWith("key.", StringComparison.Ordinal))
        {
            if (!KeyNames.TryParse(rest[4..], out var logical))
                throw new FormatException($"no key called {rest[4..]}");
            var physical = ParseKeys(settings.GetString(key));
            MapKey(logical, physical);
            // The actions that stood on the remapped key take its keys.
            foreach (var action in Actions)
                if (GetButton(action.Name) is { } bound && bound.Contains(logical))
                    SetButton(action.Name, [.. bound.SelectMany(k => k == logical ? physical : [k])]);
        }
        else if (rest.StartsWith("button.", StringComparison.Ordinal) || rest.StartsWith("action.", StringComparison.Ordinal) ||
                 rest.StartsWith("pad.", StringComparison.Ordinal))
        {
            var name = rest[(rest.IndexOf('.') + 1)..];
            if (FindAction(name) is null)
                throw new FormatException($"no action called {name}");
            var text = settings.GetString(key);
            var keys = text.Trim().Length == 0 ? [] : ParseKeys(text);
            // A table from before the pad keeps the pad's defaults; one that names pad buttons sets them.
            if (rest.StartsWith("pad.", StringComparison.Ordinal) || keys.Any(KeyNames.IsPad))
                SetPadButtons(name, keys);
            if (!rest.StartsWith("pad.", StringComparison.Ordinal))
                SetButton(name, [.. keys.Where(k => !KeyNames.IsPad(k))]);
        }
        else if (rest.StartsWith("gamepad.", StringComparison.Ordinal))
        {
            var value = settings.GetFloat(key, float.NaN);
            if (float.IsNaN(value))
                throw new FormatException("not a number");
            switch (rest["gamepad.".Length..])
            {
                case "movedead": padFeel.moveDeadZone = value; break;
                case "lookdead": padFeel.lookDeadZone = value; break;
                case "look": padFeel.lookSpeed = value; break;
                default: throw new FormatException($"unknown pad setting {rest}");
            }
        }
        else if (rest.StartsWith("axis.", StringComparison.Ordinal))
        {
            var dot = rest.LastIndexOf('.');
            if (dot <= 5)
                throw new FormatException("an axis setting needs a name and a field");
            var name = rest[5..dot];
            var axis = GetAxis(name) ?? new AxisBinding(name);
            switch (rest[(dot + 1)..])
            {
                case "positive":
                    axis.positive.Clear();
                    axis.positive.AddRange(ParseKeys(settings.GetString(key)));
                    break;
                case "negative":
                    axis.negative.Clear();
                    axis.negative.AddRange(ParseKeys(settings.GetString(key)));
                    break;
                case "sensitivity":
                    axis.sensitivity = settings.GetFloat(key, axis.sensitivity);
                    break;
                case "invert":
                    axis.invert = settings.GetInt(key) != 0;
                    break;
                default:
                    throw new FormatException($"unknown axis field {rest[(dot + 1)..]}");
            }
            SetAxis(axis);
        }
        else
        {
            throw new FormatException("not a key, button or axis setting");
        }
    }

    private static KeyCode[] ParseKeys(string text)
    {
        var keys = new List<KeyCode>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            keys.Add(KeyNames.TryParse(part, out var k) ? k : throw new FormatException($"no key called {part}"));
        if (keys.Count == 0)
            throw new FormatException("no keys given");
        return [.. keys];
    }

    /// <summary>Writes the actions, the remapped keys and the axes into a settings section.</summary>
    public void Save(SettingsStore settings)
    {
        // Older button entries and mappings undone since would come back on the next load.
        foreach (var stale in settings.Keys.Where(k => k.StartsWith(SettingsPrefix + "key.", StringComparison.Ordinal) ||
                                                      k.StartsWith(SettingsPrefix + "button.", StringComparison.Ordinal)).ToArray())
            settings.DeleteKey(stale);
        foreach (var action in Actions)
        {
            settings.SetString(ActionPrefix + action.Name, string.Join(",", (GetButton(action.Name) ?? []).Select(KeyNames.NameOf)));
            settings.SetString(PadPrefix + action.Name, string.Join(",", GetPadButtons(action.Name).Select(KeyNames.NameOf)));
        }
        settings.SetFloat(PadFeelPrefix + "movedead", padFeel.moveDeadZone);
        settings.SetFloat(PadFeelPrefix + "lookdead", padFeel.lookDeadZone);
        settings.SetFloat(PadFeelPrefix + "look", padFeel.lookSpeed);
        foreach (var (key, physical) in _keys)
            settings.SetString($"{SettingsPrefix}key.{KeyNames.NameOf(key)}", string.Join(",", physical.Select(KeyNames.NameOf)));
        foreach (var axis in _axes.Values.Where(a => a.source == AxisSource.Keys))
        {
            settings.SetString($"{SettingsPrefix}axis.{axis.name}.positive", string.Join(",", axis.positive.Select(KeyNames.NameOf)));
            settings.SetString($"{SettingsPrefix}axis.{axis.name}.negative", string.Join(",", axis.negative.Select(KeyNames.NameOf)));
        }
        foreach (var axis in _axes.Values)
        {
            settings.SetFloat($"{SettingsPrefix}axis.{axis.name}.sensitivity", axis.sensitivity);
            settings.SetInt($"{SettingsPrefix}axis.{axis.name}.invert", axis.invert ? 1 : 0);
        }
    }
}
