/*
 * Reads the kill-count levels from JSON resources embedded in the assembly and refuses a bad one
 * before play can use it. The first read of All runs ReadAll, which sends each resource through
 * Parse and sorts by id; later reads get the same list.
 */
using System.Text.Json;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>One kill-count level: how many kills end it, how many enemies stand at once, and from which folders.</summary>
public sealed class m_LevelData
{
    public int m_LevelID { get; init; }
    public int m_LevelKills { get; init; }
    public int m_TotalInScene { get; init; } = 5;
    public string m_FoldersAllowed { get; init; } = "Zombies";

    /// <summary>
    /// "Zombies, ,Dogs" gives "Zombies" and "Dogs"; commas and blanks alone give an empty array,
    /// which a caller must expect.
    /// </summary>
    public string[] GetFolders() => m_FoldersAllowed.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The levels as the game ships them (one file per level, "levelN.json"), in the order of their ids.</summary>
    public static IReadOnlyList<m_LevelData> All => s_all.Value;

    /// <summary>
    /// Lazy keeps a failure as well as a result, so one bad level makes later reads of All throw
    /// too.
    /// </summary>
    private static readonly Lazy<IReadOnlyList<m_LevelData>> s_all = new(ReadAll);

    public static m_LevelData Parse(string json, string file)
    {
        try
        {
            var level = JsonSerializer.Deserialize<m_LevelData>(json) ?? throw new InvalidDataException($"{file}: empty");
            // A kill count left out of the JSON stays 0 and is refused here, while a missing
            // m_TotalInScene keeps its 5.
            if (level.m_LevelKills <= 0 || level.m_TotalInScene <= 0 || level.m_LevelID < 0)
                throw new InvalidDataException($"{file}: kills, enemies at once and the id must be positive");
            return level;
        }
        catch (JsonException error)
        {
            throw new InvalidDataException($"{file}: {error.Message}", error);
        }
    }

    private static List<m_LevelData> ReadAll()
    {
        var assembly = typeof(m_LevelData).Assembly;
        var prefix = typeof(m_LevelData).Namespace + ".levels.";
        var levels = new List<m_LevelData>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(r => r.StartsWith(prefix, StringComparison.Ordinal)))
        {
            using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
            // The slice cuts the prefix, so an error names "level3.json".
            levels.Add(Parse(reader.ReadToEnd(), resource[prefix.Length..]));
        }
        return [.. levels.OrderBy(l => l.m_LevelID)];
    }
}
