using System.Globalization;
using System.Text.Json;

namespace Cubefire.Platform.Storage;

/// <summary>
/// A machine's stored settings: integers, floats and texts by key, one namespace for all three. A key that was
/// never written (or holds another kind) reads as 0, 0.0 or "". Backed by a JSON file written atomically
/// (temporary file, then rename); a file that cannot be read is kept aside and the game starts from defaults.
/// The file the game writes is <c>{"version": 1, "values": {"key": {"text": "..."}}}</c> (or "int", "float");
/// a file written by hand may also be flat, with no "version", <c>{"region.us": "host:port", "net.sendRate": 15.0}</c>:
/// a string is a text, a whole number an integer, a number with a point or exponent a float.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    public bool IsDirty { get; private set; }

    private SettingsStore(string? path) => _path = path;

    /// <summary>Settings that live only as long as the process (tests, headless bots).</summary>
    public static SettingsStore InMemory() => new(null);

    /// <summary>Loads the file if there is one; a damaged file is renamed aside with a log line.</summary>
    public static SettingsStore Open(string path)
    {
        var store = new SettingsStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    public string? FilePath => _path;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
            return;
        _values.Clear();
        IsDirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old == entry)
            return;
        _values[key] = entry;
        IsDirty = true;
    }

    /// <summary>Writes the file now (a no-op for in-memory settings).</summary>
    public void Save()
    {
        if (_path is null)
        {
            IsDirty = false;
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            json.WriteStartObject("values");
            foreach (var (key, e) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: json.WriteNumber("int", e.Int); break;
                    case Kind.Float: json.WriteNumber("float", e.Float); break;
                    default: json.WriteString("text", e.Text); break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
            json.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, _path, overwrite: true);
        IsDirty = false;
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
            return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(_path));
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the file is not a JSON object");
            // The game's own form says its version; a file without one is the flat form.
            if (root.TryGetProperty("version", out _))
                foreach (var property in root.GetProperty("values").EnumerateObject())
                    _values[property.Name] = ReadEntry(property.Value);
            else
                foreach (var property in root.EnumerateObject())
                    _values[property.Name] = ReadFlatEntry(property.Name, property.Value);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            var aside = SetAside(_path);
            Log.Error($"Stored settings in {_path} could not be read ({e.Message}); kept as {aside}, starting from defaults");
        }
    }

    private static Entry ReadEntry(JsonElement value)
    {
        if (value.TryGetProperty("int", out var i))
            return new Entry(Kind.Int, (int)Math.Clamp(i.GetInt64(), int.MinValue, int.MaxValue), 0, null);
        if (value.TryGetProperty("float", out var f))
            return new Entry(Kind.Float, 0, (float)f.GetDouble(), null);
        if (value.TryGetProperty("text", out var t))
            return new Entry(Kind.Text, 0, 0, t.GetString() ?? "");
        throw new FormatException("a value has no int, float or text");
    }

    private static Entry ReadFlatEntry(string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                return new Entry(Kind.Text, 0, 0, value.GetString() ?? "");
            case JsonValueKind.Number:
                var raw = value.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0 && value.TryGetInt64(out var whole))
                    return new Entry(Kind.Int, (int)Math.Clamp(whole, int.MinValue, int.MaxValue), 0, null);
                return new Entry(Kind.Float, 0, (float)value.GetDouble(), null);
            default:
                throw new FormatException($"\"{key}\" is neither a text nor a number");
        }
    }

    private static string SetAside(string path)
    {
        var aside = path + ".damaged";
        for (var n = 1; File.Exists(aside); n++)
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.damaged.{n}");
        File.Move(path, aside);
        return aside;
    }
}

/// <summary>The stored settings of the World running on this thread.</summary>
public static class StoredSettings
{
    private static SettingsStore Store => World.Current.Settings;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
