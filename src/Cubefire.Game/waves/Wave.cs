using System.Text.Json;

namespace Cubefire.Game.Waves;

/// <summary>
/// One wave of a co-op game: its message, its enemy entries, its spawn groups (the wave manager gives every wave
/// its shared groups) and the sound played when it starts.
/// </summary>
public sealed class Wave
{
    public string msg = "";
    public List<WaveAi> Ai = [];
    public List<Transform> spawnPoints = [];
    public AudioClip? sound;

    public Wave()
    {
    }

    /// <summary>A copy whose entries are new objects, so spawning from it never changes the wave it was made from.</summary>
    public Wave(string msg, IEnumerable<WaveAi> wa, AudioClip? s, IEnumerable<Transform> spawns)
    {
        this.msg = msg;
        Ai = [.. wa.Select(a => new WaveAi(a.folders, a.numberToSpawn))];
        sound = s;
        spawnPoints = [.. spawns];
    }

    /// <summary>
    /// A wave from its message and the JSON text of each entry. Entries naming exactly the same folders text are
    /// one entry with their counts added; an entry that yields nothing (a count below 1) is left out, so it can
    /// never hold a wave open. Unreadable texts are logged and left out.
    /// </summary>
    public Wave(string msg, string[] ai)
    {
        this.msg = msg;
        foreach (var text in ai)
        {
            if (XmlWaveAi.FromJson(text) is not { } entry)
                continue;
            if (Ai.Find(a => string.Equals(a.folders, entry.folders, StringComparison.Ordinal)) is { } same)
                same.numberToSpawn += entry.numberToSpawn;
            else
                Ai.Add(new WaveAi(entry.folders, entry.numberToSpawn));
        }
        Ai.RemoveAll(a => a.numberToSpawn < 1);
    }

    /// <summary>Enemies this wave still has to spawn.</summary>
    public int ToSpawn => Ai.Sum(a => Math.Max(0, a.numberToSpawn));
}

/// <summary>One enemy entry of a wave: template folders separated by "," and how many enemies it yields.</summary>
public sealed class WaveAi
{
    public string folders = "";
    public int numberToSpawn;

    public WaveAi()
    {
    }

    public WaveAi(string folders, int numberToSpawn)
    {
        this.folders = folders;
        this.numberToSpawn = numberToSpawn;
    }

    /// <summary>The folder names as written: split at ",", nothing trimmed.</summary>
    public string[] FolderNames => folders.Split(',');
}

/// <summary>An enemy entry in its text form: a JSON object with "folders" and "numberToSpawn".</summary>
public sealed class XmlWaveAi
{
    public string folders = "";
    public int numberToSpawn;

    public XmlWaveAi()
    {
    }

    public XmlWaveAi(string folders, int numberToSpawn)
    {
        this.folders = folders;
        this.numberToSpawn = numberToSpawn;
    }

    /// <summary>The entry a JSON object describes (other keys are ignored), or null with a log line when it is not one.</summary>
    public static XmlWaveAi? FromJson(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException("not an object");
            var entry = new XmlWaveAi();
            if (root.TryGetProperty("folders", out var folders) && folders.ValueKind == JsonValueKind.String)
                entry.folders = folders.GetString()!;
            if (root.TryGetProperty("numberToSpawn", out var count) && count.ValueKind == JsonValueKind.Number && count.TryGetInt32(out var n))
                entry.numberToSpawn = n;
            return entry;
        }
        catch (JsonException error)
        {
            Log.Error($"Wave entry left out, it is not a JSON object of folders and numberToSpawn: {error.Message}");
            return null;
        }
    }
}
