using System.Globalization;
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Racing;

/// <summary>How a driving scene scores slides: plainly, with a heat meter, after a start delay, or both.</summary>
public enum DriftMode
{
    Normal = 0,
    Power = 1,
    Delay = 2,
    DelayPower = 3,
}

/// <summary>
/// One race track as its data file describes it: its name (also the suffix of its stored keys), the scene it
/// races in, what it costs to open, its pictures and laps, the three placing prizes, and how its scene scores
/// slides and fills the field.
/// </summary>
public sealed class LevelSO
{
    public string uniqueLevelName { get; init; } = "";
    public string sceneName { get; init; } = "";
    public string pathLength { get; init; } = "";
    public int cost { get; init; }
    public Sprite? largerImage { get; init; }
    public Sprite? smallerImage { get; init; }
    public int defLapsCount { get; init; } = 2;
    public int FirstXP_Prize { get; init; } = 1000;
    public int SecondXP_Prize { get; init; } = 650;
    public int ThirdXP_Prize { get; init; } = 300;

    // ---- the race scene's data ----

    public DriftMode driftMode { get; init; }

    /// <summary>Slides score only on the track's "Road" ground.</summary>
    public bool roadDetection { get; init; }

    /// <summary>The player's car is tuned for the stunt yard.</summary>
    public bool stunts { get; init; }

    /// <summary>Computer cars in the race.</summary>
    public int opponents { get; init; } = 5;

    /// <summary>The computer drivers' top speed in km/h.</summary>
    public float aiMaxSpeed { get; init; } = 110f;

    /// <summary>The rivals come from the older spawners: made here only, no drift hook, the top speed set on the car.</summary>
    public bool classicSpawners { get; init; }

    /// <summary>The maps whose pictures the track shows, large and small (its own by default).</summary>
    internal string imageMap { get; init; } = "";
    internal string smallImageMap { get; init; } = "";

    /// <summary>Reads a track file ("key value" a line, '#' comments); a damaged one throws naming the file and line.</summary>
    public static LevelSO Parse(string text, string source)
    {
        var values = new Dictionary<string, (string Value, int Line)>(StringComparer.Ordinal);
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0)
                line = line[..hash];
            line = line.Trim();
            if (line.Length == 0)
                continue;
            var space = line.IndexOfAny([' ', '\t']);
            if (space < 0)
                throw new FormatException($"{source} line {i + 1}: '{line}' has no value");
            var key = line[..space];
            if (!s_keys.Contains(key))
                throw new FormatException($"{source} line {i + 1}: unknown key '{key}'");
            if (!values.TryAdd(key, (line[(space + 1)..].Trim(), i + 1)))
                throw new FormatException($"{source} line {i + 1}: '{key}' is given twice");
        }
        string Text(string key) => values.TryGetValue(key, out var v) ? v.Value
            : throw new FormatException($"{source}: '{key}' is missing");
        int Int(string key, int fallback)
        {
            if (!values.TryGetValue(key, out var v))
                return fallback;
            return int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n
                : throw new FormatException($"{source} line {v.Line}: '{key}' needs a whole number of 0 or more, not '{v.Value}'");
        }
        var mode = values.TryGetValue("driftMode", out var m)
            ? Enum.TryParse<DriftMode>(m.Value, out var parsed) && Enum.IsDefined(parsed) ? parsed
                : throw new FormatException($"{source} line {m.Line}: unknown drift mode '{m.Value}' ({string.Join(", ", Enum.GetNames<DriftMode>())})")
            : DriftMode.Normal;
        var laps = Int("defLapsCount", 2);
        if (laps is < 1 or > LevelSelectMenu.MaxLaps)
            throw new FormatException($"{source}: 'defLapsCount' must be 1 to {LevelSelectMenu.MaxLaps}");
        return new LevelSO
        {
            uniqueLevelName = Text("uniqueLevelName"),
            sceneName = Text("sceneName"),
            pathLength = Text("pathLength"),
            cost = Int("cost", 0),
            imageMap = values.TryGetValue("largerImage", out var image) ? image.Value : Text("sceneName"),
            smallImageMap = values.TryGetValue("smallerImage", out var small) ? small.Value : Text("sceneName"),
            defLapsCount = laps,
            FirstXP_Prize = Int("FirstXP_Prize", 1000),
            SecondXP_Prize = Int("SecondXP_Prize", 650),
            ThirdXP_Prize = Int("ThirdXP_Prize", 300),
            driftMode = mode,
            roadDetection = Int("roadDetection", 0) != 0,
            stunts = Int("stunts", 0) != 0,
            opponents = Math.Clamp(Int("opponents", 5), 0, RaceTracks.MaxOpponents),
            aiMaxSpeed = Int("aiMaxSpeed", 110),
            classicSpawners = values.TryGetValue("spawner", out var kind) && (kind.Value == "driftold"
                || (kind.Value != "offroad" ? throw new FormatException($"{source} line {kind.Line}: unknown spawner '{kind.Value}' (offroad or driftold)") : false)),
        };
    }

    private static readonly HashSet<string> s_keys =
    [
        "uniqueLevelName", "sceneName", "pathLength", "cost", "largerImage", "smallerImage", "defLapsCount",
        "FirstXP_Prize", "SecondXP_Prize", "ThirdXP_Prize", "driftMode", "roadDetection", "stunts", "opponents", "aiMaxSpeed", "spawner",
    ];

    internal LevelSO WithImages(Sprite? larger, Sprite? smaller) => new()
    {
        uniqueLevelName = uniqueLevelName, sceneName = sceneName, pathLength = pathLength, cost = cost,
        largerImage = larger, smallerImage = smaller, defLapsCount = defLapsCount,
        FirstXP_Prize = FirstXP_Prize, SecondXP_Prize = SecondXP_Prize, ThirdXP_Prize = ThirdXP_Prize,
        driftMode = driftMode, roadDetection = roadDetection, stunts = stunts, opponents = opponents, aiMaxSpeed = aiMaxSpeed,
        classicSpawners = classicSpawners, imageMap = imageMap, smallImageMap = smallImageMap,
    };
}

/// <summary>
/// The tracks of the "levels" folder in its fixed order (by file name), each with its map. Read once per
/// process; the pictures are drawn from the maps once per World.
/// </summary>
public static class RaceTracks
{
    public const string Folder = "levels";
    public const int MaxOpponents = 7;

    private const string Prefix = "Cubefire.Game.Content.Levels.";

    private static readonly Lazy<IReadOnlyList<(LevelSO Level, MapFile Map)>> s_tracks = new(ReadAll);

    /// <summary>The tracks' data without pictures, in order.</summary>
    public static IReadOnlyList<LevelSO> Data => [.. s_tracks.Value.Select(t => t.Level)];

    /// <summary>The map a track races on.</summary>
    public static MapFile MapOf(LevelSO level) =>
        s_tracks.Value.FirstOrDefault(t => t.Level.sceneName == level.sceneName).Map ?? MapCatalog.ReadEmbedded(level.sceneName);

    /// <summary>Every track's map, in order.</summary>
    public static IEnumerable<MapFile> Maps => s_tracks.Value.Select(t => t.Map);

    /// <summary>All tracks of "levels" in the folder's order, with their pictures: what <c>Resources.LoadAll("levels")</c> gives.</summary>
    public static LevelSO[] LoadAll()
    {
        var world = World.Current;
        return world.GetService(_ => new Pictured([.. s_tracks.Value.Select(t => t.Level.WithImages(Picture(t.Level.imageMap, t.Map), Picture(t.Level.smallImageMap, t.Map)))])).Levels;
    }

    /// <summary>The track a command line names: its name or its scene's, ignoring case and spaces, or a part of one.</summary>
    public static LevelSO? Find(string name)
    {
        static string Plain(string s) => s.Replace(" ", "", StringComparison.Ordinal).ToLowerInvariant();
        var wanted = Plain(name);
        var all = Data;
        return all.FirstOrDefault(l => Plain(l.uniqueLevelName) == wanted || Plain(l.sceneName) == wanted)
            ?? (all.Where(l => Plain(l.uniqueLevelName).Contains(wanted, StringComparison.Ordinal)).ToList() is [var only] ? only : null);
    }

    private sealed record Pictured(LevelSO[] Levels);

    // A picture of the named map: the track's own, or another map of the game's.
    private static Sprite? Picture(string mapName, MapFile own)
    {
        MapFile map;
        try
        {
            map = mapName == own.Name ? own : MapCatalog.ReadEmbedded(mapName);
        }
        catch (Exception error) when (error is MapFormatException or InvalidOperationException)
        {
            Log.Error($"Track picture left out: {error.Message}");
            return null;
        }
        var texture = MapPreview.Draw(map);
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    private static List<(LevelSO, MapFile)> ReadAll()
    {
        var assembly = typeof(RaceTracks).Assembly;
        var tracks = new List<(LevelSO, MapFile)>();
        foreach (var resource in assembly.GetManifestResourceNames().Where(n => n.StartsWith(Prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var file = resource[Prefix.Length..];
            try
            {
                using var reader = new StreamReader(assembly.GetManifestResourceStream(resource)!);
                var level = LevelSO.Parse(reader.ReadToEnd(), file);
                tracks.Add((level, MapCatalog.ReadEmbedded(level.sceneName)));
            }
            catch (Exception error) when (error is FormatException or MapFormatException or InvalidOperationException)
            {
                Log.Error($"Track left out: {error.Message}");
            }
        }
        return tracks;
    }
}

/// <summary>The race scene's track: the one at the stored "currentLevel".</summary>
[WorldService]
public sealed class LevelManager : Component
{
    private LevelSO? _level;

    /// <summary>The track being raced in this World's scene, or null outside a race.</summary>
    public static LevelSO? level
    {
        get => WorldServices.Find<LevelManager>()?._level;
        set
        {
            if (WorldServices.Find<LevelManager>() is { } manager)
                manager._level = value;
        }
    }

    protected override void Awake() => _level ??= Stored();

    /// <summary>The track at the stored "currentLevel".</summary>
    public static LevelSO? Stored()
    {
        var levels = RaceTracks.LoadAll();
        var index = StoredSettings.GetInt("currentLevel");
        return levels.Length == 0 ? null : levels[Math.Clamp(index, 0, levels.Length - 1)];
    }

    /// <summary>Sets the track before the scene wakes (a race scene that names its own).</summary>
    public void Use(LevelSO? track) => _level = track;
}
