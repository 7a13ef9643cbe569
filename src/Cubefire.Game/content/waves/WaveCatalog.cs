using System.Text.Json;
using Cubefire.Game.Waves;

namespace Cubefire.Game.Content.Waves;

/// <summary>
/// The waves of each co-op map, as "MAP.json" built into this assembly: an array of waves, each with its "msg",
/// its "sound" (a horn, by number) and its "ai" entries in the text form of an enemy entry.
/// </summary>
public static class WaveCatalog
{
    private const string Folder = "Waves/";

    /// <summary>Waves for a map of this World only, in the file's text form (maps added at run time, tests).</summary>
    public static void Register(World world, string mapName, string json) => world.Resources.Register(Folder + mapName, new WaveText(json));

    private sealed record WaveText(string Json);

    /// <summary>The waves of a map, fresh for each scene; none for a map without a wave file or with a damaged one.</summary>
    public static List<Wave> For(string mapName)
    {
        if (Resources.Load<WaveText>(Folder + mapName) is { } registered)
            return Parse(registered.Json, mapName);
        var resource = typeof(WaveCatalog).Namespace + "." + mapName + ".json";
        using var stream = typeof(WaveCatalog).Assembly.GetManifestResourceStream(resource);
        if (stream is null)
            return [];
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), mapName);
    }

    public static List<Wave> Parse(string json, string source)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var waves = new List<Wave>();
            foreach (var entry in document.RootElement.EnumerateArray())
            {
                var msg = entry.TryGetProperty("msg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                var ai = entry.TryGetProperty("ai", out var a) && a.ValueKind == JsonValueKind.Array ? a.EnumerateArray().Select(e => e.GetRawText()).ToArray() : [];
                var wave = new Wave(msg, ai);
                if (entry.TryGetProperty("sound", out var s) && s.TryGetInt32(out var horn))
                    wave.sound = SoundSynth.Horn(horn);
                waves.Add(wave);
            }
            return waves;
        }
        catch (Exception error) when (error is JsonException or InvalidOperationException)
        {
            Log.Error($"Waves of {source} left out: {error.Message}");
            return [];
        }
    }
}
