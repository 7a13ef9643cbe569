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

/// <summary>
/// Which physical keys stand for each key the game asks about, the named axes and the named buttons, with the
/// game's defaults: W A S D and the arrows move, the mouse looks and fires (buttons 0 and 1), the wheel scrolls,
/// and every other key (E, R, C, M, N, Q, T, Tab, Space, Left Shift, Left Control, the digits...) stands for
/// itself. A settings section can remap keys: "input.key.C" = "c,left alt" makes both keys crouch.
/// </summary>
public sealed class InputBindings
{
    public const string SettingsPrefix = "input.";

    private readonly Dictionary<KeyCode, KeyCode[]> _keys = [];
    private readonly Dictionary<string, AxisBinding> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KeyCode[]> _buttons = new(StringComparer.Ordinal);

    public static InputBindings Defaults()
    {
        var b = new InputBindings();
        b.Axis("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.A, KeyCode.LeftArrow]);
        b.Axis("Vertical", [KeyCode.W, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]);
        b.SetAxis(new AxisBinding("Mouse X", AxisSource.MouseX) { sensitivity = 0.1f });
        b.SetAxis(new AxisBinding("Mouse Y", AxisSource.MouseY) { sensitivity = 0.1f });
        b.SetAxis(new AxisBinding("Mouse ScrollWheel", AxisSource.MouseWheel) { sensitivity = 0.1f });
        b.SetButton("Fire1", KeyCode.Mouse0);
        b.SetButton("Fire2", KeyCode.Mouse1);
        b.SetButton("Jump", KeyCode.Space);
        b.SetButton("Run", KeyCode.LeftShift);
        b.SetButton("Crouch", KeyCode.C);
        b.SetButton("Prone", KeyCode.LeftControl);
        b.SetButton("Reload", KeyCode.R);
        b.SetButton("Use", KeyCode.E);
        b.SetButton("Scores", KeyCode.Tab);
        b.SetButton("Submit", KeyCode.Return);
        b.SetButton("Cancel", KeyCode.Escape);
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

    public void SetButton(string name, params KeyCode[] keys) => _buttons[name] = keys;

    public KeyCode[]? GetButton(string name) => _buttons.TryGetValue(name, out var keys) ? keys : null;

    /// <summary>W A S D as Z Q S D for French keyboards: the game still asks for W and A.</summary>
    public void UseZqsd()
    {
        MapKey(KeyCode.W, KeyCode.Z);
        MapKey(KeyCode.A, KeyCode.Q);
        Axis("Horizontal", [KeyCode.D, KeyCode.RightArrow], [KeyCode.Q, KeyCode.LeftArrow]);
        Axis("Vertical", [KeyCode.Z, KeyCode.UpArrow], [KeyCode.S, KeyCode.DownArrow]);
    }

    /// <summary>
    /// Applies what a settings section holds: "input.key.NAME" (comma-separated keys), "input.axis.NAME.positive",
    /// "…negative", "…sensitivity", "…invert" (0 or 1), "input.button.NAME". Names that cannot be read are logged
    /// and skipped, so a bad entry never costs the defaults.
    /// </summary>
    public void Load(SettingsStore settings)
    {
        foreach (var key in settings.Keys.Where(k => k.StartsWith(SettingsPrefix, StringComparison.Ordinal)).ToArray())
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
            MapKey(logical, ParseKeys(settings.GetString(key)));
        }
        else if (rest.StartsWith("button.", StringComparison.Ordinal))
        {
            SetButton(rest[7..], ParseKeys(settings.GetString(key)));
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

    /// <summary>Writes the remapped keys and the axes into a settings section.</summary>
    public void Save(SettingsStore settings)
    {
        foreach (var (key, physical) in _keys)
            settings.SetString($"{SettingsPrefix}key.{KeyNames.NameOf(key)}", string.Join(",", physical.Select(KeyNames.NameOf)));
        foreach (var axis in _axes.Values.Where(a => a.source == AxisSource.Keys))
        {
            settings.SetString($"{SettingsPrefix}axis.{axis.name}.positive", string.Join(",", axis.positive.Select(KeyNames.NameOf)));
            settings.SetString($"{SettingsPrefix}axis.{axis.name}.negative", string.Join(",", axis.negative.Select(KeyNames.NameOf)));
        }
        foreach (var axis in _axes.Values)
            settings.SetFloat($"{SettingsPrefix}axis.{axis.name}.sensitivity", axis.sensitivity);
    }
}
