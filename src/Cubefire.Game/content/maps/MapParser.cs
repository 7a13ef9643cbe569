/*
 * Turns the text of a map into a finished MapFile, or throws a MapFormatException at the first
 * problem it meets. The constructor splits the text into lines. Parse then pulls statements with
 * NextStatement and hands them to Statement, whose handlers check the words and store results in
 * the fields. 'legend' and 'plan' read their own lines through BlockLines, which moves the same
 * _index. Order in the map matters: 'size' before positions and boxes, 'modes' before 'level', a
 * kind before its use, the legend before a plan. When the lines run out, Parse checks required
 * parts, markers and levels, then copies the fields into the result.
 */
using System.Globalization;

namespace Cubefire.Game.Content.Maps;

/// <summary>
/// Reads the map text format line by line. Each line is one statement (a keyword and its values); "legend" and
/// "plan" open blocks that run to "end". '#' starts a comment. Every problem is reported with its line, and the
/// markers are checked against the finished blocks at the end (a spawn point in a wall is a damaged file too).
/// </summary>
internal sealed class MapParser
{
    /// <summary>The kind name that empties cells instead of filling them.</summary>
    public const string Air = "air";

    /// <summary>The mode of a map of mission levels, played alone.</summary>
    public const string OfflineMode = GameModes.Offline;

    /// <summary>The objective families a mission level may have, as its 'level' line names them.</summary>
    public static readonly IReadOnlyList<string> Families =
        ["coins", "objects", "finish", "park", "kills", "plaincoins", "tankpark", "parking", "humans", "steal", "backup"];

    /// <summary>The mode of a race track: it needs a route and a starting grid instead of team spawn points.</summary>
    public const string RaceMode = GameModes.Race;

    /// <summary>
    /// Upper limit for width and for depth, itself allowed: 512 passes and 513 fails in Size.
    /// </summary>
    private const int MaxSize = 512;

    private readonly string _source;
    private readonly string[] _lines;
    /// <summary>
    /// Zero-based position of the line being read. It starts at -1 because the readers increment it
    /// before they look at a line. Error messages take their line number from it, so code that
    /// moves it for a while must put it back.
    /// </summary>
    private int _index = -1;

    private string? _name;
    /// <summary>
    /// Null until the 'size' line. Handlers reach it through Grid(w), which turns the null into a
    /// message about the missing size.
    /// </summary>
    private BlockGrid? _grid;
    private readonly List<string> _modes = [];
    /// <summary>
    /// Sky, ambient light, fog and sun start with defaults that stay when the map has no line for
    /// them. A repeated line is allowed and the last one wins.
    /// </summary>
    private Sky _sky = Sky.Day;
    private Color _ambient = new(0.42f, 0.45f, 0.52f);
    private MapFog _fog = new(FogMode.ExponentialSquared, 0.01f, 0f, 300f, new Color(0.72f, 0.82f, 0.92f));
    private MapSun _sun = new(50f, -35f, 0.85f, new Color(1f, 0.95f, 0.85f));
    /// <summary>
    /// Kind number n lies at index n - 1, because number 0 in the grid means air and has no entry
    /// here.
    /// </summary>
    private readonly List<BlockKind> _kinds = [];
    /// <summary>
    /// Kind name, in any letter case, to its number from 1 to 255. Air is not stored, so KindNumber
    /// tests for it before looking here.
    /// </summary>
    private readonly Dictionary<string, byte> _kindIndex = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Keys are case-sensitive, so 'b' and 'B' are two columns. Low and High both belong to the
    /// range. Entries from several legends add up and serve the plans that follow.
    /// </summary>
    private readonly Dictionary<char, (byte Kind, int Low, int High)[]> _legend = [];
    private readonly List<MapRamp> _ramps = [];
    private readonly List<MapSpawn> _spawns = [];
    private readonly List<MapBarrier> _barriers = [];
    private readonly List<MapBox> _deadly = [];
    private MapBox? _perimeter;
    private readonly List<MapLadder> _ladders = [];
    private readonly List<MapVehicle> _vehicles = [];
    private readonly List<MapHelipad> _helipads = [];
    private readonly List<MapShop> _shops = [];
    /// <summary>
    /// Groups in the order their names first appear, with the points collected from their 'enemies'
    /// lines.
    /// </summary>
    private readonly List<(string Name, List<Vector3> Points)> _enemyGroups = [];
    private readonly List<MapPickup> _pickups = [];
    private readonly List<MapLight> _lights = [];
    private MapCamera? _camera;
    private BlockKind? _surround;
    /// <summary>
    /// The last draft is the open one: lines such as 'start' or 'coin' go to it until another
    /// 'level' line adds the next.
    /// </summary>
    private readonly List<LevelDraft> _levels = [];

    /// <summary>A mission level while its lines are read.</summary>
    private sealed class LevelDraft(string family, int line)
    {
        public string Family = family;
        public int Line = line;
        public string Title = "";
        /// <summary>
        /// Null until the 'start' line. CheckLevels refuses a level without it, which is what lets
        /// Finished read the value directly.
        /// </summary>
        public (Vector3 At, float Facing, MapStartKind Kind, int Line)? Start;
        public readonly List<Vector3> Coins = [];
        public readonly List<MapBox> Finishes = [];
        public readonly List<MapBay> Bays = [];
        /// <summary>
        /// The same bays as in Bays, each with its line, so that CheckLevels can point at the
        /// faulty one. Park has to add to both lists.
        /// </summary>
        public readonly List<(MapBay Bay, int Line)> BayLines = [];
        public readonly List<MapActor> Actors = [];
        public readonly List<MapBox> Hits = [];
        public readonly List<Vector3> Route = [];
        public float Timer;
        public bool TimerWins;
        /// <summary>
        /// Stands when the level has no 'xp' line.
        /// </summary>
        public (int Min, int Max, int Mult) Xp = (100, 200, 2);
        public int Target;
    }
    /// <summary>
    /// The race track's waypoints, separate from the Route of a mission level: 'waypoint' fills
    /// this one and 'route' the other.
    /// </summary>
    private readonly List<MapWaypoint> _route = [];
    private readonly List<MapSpawn> _startGrid = [];

    public MapParser(string text, string sourceName)
    {
        // Windows line ends are reduced to '\n' first. Words splits at spaces and tabs alone, so a
        // leftover '\r' would stick to the last word of a line and spoil numbers and keywords.
        _source = sourceName;
        _lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }

    private int LineNumber => _index + 1;

    /// <summary>
    /// Builds the exception but does not throw it. Callers write 'throw Fail(...)', which also
    /// works inside '??' and switch expressions and shows the compiler that the path ends there.
    /// </summary>
    private MapFormatException Fail(string problem) => new(_source, LineNumber, problem);

    /// <summary>
    /// For problems found after reading has moved on, such as a marker checked at the end or a plan
    /// row checked once the block is closed.
    /// </summary>
    private MapFormatException FailAt(int line, string problem) => new(_source, line, problem);

    public MapFile Parse()
    {
        while (NextStatement() is { } words)
            Statement(words);
        // NextStatement leaves _index one past the last line. Stepping back makes the messages
        // below name the last line instead of one that does not exist.
        _index = _lines.Length - 1;
        var end = "at the end of the file";
        if (_name is null)
            throw Fail($"{end}: the map has no 'name'");
        if (_grid is null)
            throw Fail($"{end}: the map has no 'size'");
        if (_modes.Count == 0)
            throw Fail($"{end}: the map lists no 'modes'");
        if (_camera is null)
            throw Fail($"{end}: the map has no overview 'camera'");
        // Listing the offline mode waives the team spawn points even beside other modes. Race
        // waives them only when it is the sole mode: a map that lists race and a team mode still
        // needs a spawn for each team.
        var offline = _modes.Contains(OfflineMode);
        // A mission city or a race track has no teams: missions start where their levels say, races on the grid.
        if (!offline && !_modes.SequenceEqual([RaceMode]))
            foreach (var team in Enum.GetValues<Team>())
                if (!_spawns.Any(s => s.Team == team))
                    throw Fail($"{end}: the map has no spawn point for team {TeamNames.NameOf(team)}");
        if (offline && _levels.Count == 0)
            throw Fail($"{end}: an offline map has at least one 'level'");
        // These checks wait until now because a 'fill', 'clear' or 'plan' further down may still
        // change the blocks around a marker. CheckLevels must also run before Finished, which
        // relies on each level having a start.
        CheckMarkers(_grid);
        CheckLevels(_grid);
        // The parser's own lists are copied into new collections, while the block grid is handed
        // over as the same object.
        return new MapFile
        {
            Name = _name,
            SourceName = _source,
            Modes = [.. _modes],
            Width = _grid.Width,
            Depth = _grid.Depth,
            Sky = _sky,
            Ambient = _ambient,
            Fog = _fog,
            Sun = _sun,
            Kinds = [.. _kinds],
            Blocks = _grid,
            Ramps = [.. _ramps],
            Spawns = [.. _spawns],
            Barriers = [.. _barriers],
            Perimeter = _perimeter,
            Deadly = [.. _deadly],
            Ladders = [.. _ladders],
            Vehicles = [.. _vehicles],
            Helipads = [.. _helipads],
            Shops = [.. _shops],
            EnemyGroups = [.. _enemyGroups.Select(g => new MapEnemyGroup(g.Name, [.. g.Points]))],
            Pickups = [.. _pickups],
            Lights = [.. _lights],
            Camera = _camera,
            Surround = _surround,
            Levels = [.. _levels.Select(Finished)],
            Route = [.. _route],
            Grid = [.. _startGrid],
        };
    }

    // ---- lines ----

    /// <summary>The words of the next line that says something, comments removed; null at the end.</summary>
    private string[]? NextStatement()
    {
        // The increment comes before the read, so _index rests on the returned line while its
        // handler runs and Fail names that line.
        while (++_index < _lines.Length)
        {
            var words = Words(_lines[_index]);
            if (words.Length > 0)
                return words;
        }
        return null;
    }

    private static string[] Words(string line)
    {
        // The first '#' cuts the line wherever it stands, even in the middle of a word: 'coin 1 2
        // 3#x' gives four words. A blank or comment-only line gives an empty array, which
        // NextStatement skips.
        var hash = line.IndexOf('#');
        if (hash >= 0)
            line = line[..hash];
        return line.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
    }

    private void Statement(string[] w)
    {
        // Keywords match in any letter case. The array is never empty here, and since w[0] is the
        // keyword, values start at index 1.
        switch (w[0].ToLowerInvariant())
        {
            case "name": Name(w); break;
            case "size": Size(w); break;
            case "modes": Modes(w); break;
            case "sky": SkyPreset(w); break;
            case "ambient": Count(w, 4, "ambient R G B"); _ambient = Rgb(w, 1); break;
            case "fog": FogLine(w); break;
            case "sun": Count(w, 7, "sun PITCH YAW INTENSITY R G B"); _sun = new MapSun(Number(w, 1), Number(w, 2), Number(w, 3), Rgb(w, 4)); break;
            case "kind": Kind(w); break;
            case "surround": Surround(w); break;
            case "legend": Legend(w); break;
            case "plan": Plan(w); break;
            case "fill": Fill(w); break;
            case "clear": Clear(w); break;
            case "ramp": Ramp(w); break;
            case "spawn": Spawn(w); break;
            case "barrier": Barrier(w); break;
            case "perimeter": Perimeter(w); break;
            case "deadly": Deadly(w); break;
            case "ladder": Ladder(w); break;
            case "vehicle": Vehicle(w); break;
            case "helipad": Helipad(w); break;
            case "shop": Shop(w); break;
            case "bay": Bay(w); break;
            case "enemies": Enemies(w); break;
            case "pickup": Pickup(w); break;
            case "light": LightLine(w); break;
            case "camera": CameraLine(w); break;
            case "level": Level(w); break;
            // Words are joined with single spaces, so wider gaps shrink. A bare 'title' leaves the
            // text empty, and Finished then uses the family name.
            case "title": CurrentLevel(w).Title = string.Join(' ', w.Skip(1)); break;
            case "start": Start(w); break;
            case "coin": Count(w, 4, "coin X Y Z"); CurrentLevel(w).Coins.Add(Point(w, 1)); break;
            case "finish": Count(w, 7, "finish X0 Y0 Z0 X1 Y1 Z1"); CurrentLevel(w).Finishes.Add(Box(w, 1)); break;
            case "park": Park(w); break;
            case "soldier": Actor(w, MapActorKind.Soldier); break;
            case "gunner": Actor(w, MapActorKind.Gunner); break;
            case "person": Actor(w, MapActorKind.Person); break;
            case "steal": Actor(w, MapActorKind.CarToSteal); break;
            case "hit": Count(w, 7, "hit X0 Y0 Z0 X1 Y1 Z1"); CurrentLevel(w).Hits.Add(Box(w, 1)); break;
            case "route": Count(w, 4, "route X Y Z"); CurrentLevel(w).Route.Add(Point(w, 1)); break;
            case "timer": Timer(w); break;
            case "xp": Xp(w); break;
            case "target": Count(w, 2, "target N"); CurrentLevel(w).Target = Whole(w, 1); break;
            case "waypoint": WaypointLine(w); break;
            case "grid": GridLine(w); break;
            // BlockLines consumes the 'end' of an open block, so one that arrives here has nothing
            // to close.
            case "end": throw Fail("'end' without a 'legend' or 'plan' to close");
            default: throw Fail($"unknown statement '{w[0]}'");
        }
    }

    private void Count(string[] w, int count, string usage)
    {
        // The count includes the keyword: 'coin X Y Z' is 4. Handlers check it before reading
        // values, because Number, Point and the other readers index the array without testing its
        // length.
        if (w.Length != count)
            throw Fail($"expected '{usage}'");
    }

    private void Literal(string[] w, int i, string word, string usage)
    {
        // Checks a fixed word inside a statement, such as 'facing', in any letter case. The index
        // must exist, so the word count is checked first.
        if (!string.Equals(w[i], word, StringComparison.OrdinalIgnoreCase))
            throw Fail($"expected '{usage}' ('{word}' where '{w[i]}' is)");
    }

    private float Number(string[] w, int i)
    {
        // The invariant culture makes '0.5' read the same on a system that writes decimals with a
        // comma. The parser accepts 'NaN' and infinities, so IsFinite has to turn them away before
        // they reach positions and sizes.
        if (!float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw Fail($"'{w[i]}' is not a number");
        return value;
    }

    private int Whole(string[] w, int i)
    {
        // Takes a leading sign and digits alone. '3.0' fails, and so does a number too large for
        // an int.
        if (!int.TryParse(w[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Fail($"'{w[i]}' is not a whole number");
        return value;
    }

    private Color Rgb(string[] w, int i, bool alpha = false)
    {
        // Without the alpha switch the colour is opaque and three words are read; with it, a
        // fourth is read from i + 3. Both ends of the range are allowed.
        var c = new Color(Number(w, i), Number(w, i + 1), Number(w, i + 2), alpha ? Number(w, i + 3) : 1f);
        if (c.r is < 0 or > 1 || c.g is < 0 or > 1 || c.b is < 0 or > 1 || c.a is < 0 or > 1)
            throw Fail("colour parts run from 0 to 1");
        return c;
    }

    private Vector3 Point(string[] w, int i)
    {
        var p = new Vector3(Number(w, i), Number(w, i + 1), Number(w, i + 2));
        var grid = Grid(w);
        // A point is a position, not a cell, so the far edges count as inside: on a map 64 wide, x
        // = 64 passes. In height the limit is MaxLevel + 1, the top face of the highest cell.
        if (p.X < 0 || p.X > grid.Width || p.Z < 0 || p.Z > grid.Depth || p.Y < BlockGrid.MinLevel || p.Y > BlockGrid.MaxLevel + 1)
            throw Fail($"point ({p.X}, {p.Y}, {p.Z}) is outside the map (x 0..{grid.Width}, y {BlockGrid.MinLevel}..{BlockGrid.MaxLevel + 1}, z 0..{grid.Depth})");
        return p;
    }

    private MapBox Box(string[] w, int i)
    {
        // Reads six words from i, three for each corner. Both corners go through Point, so a box
        // that reaches outside the map is refused there, and before 'size' there can be no box.
        var box = MapBox.Of(Point(w, i), Point(w, i + 3));
        if (box.Size.X <= 0 || box.Size.Y <= 0 || box.Size.Z <= 0)
            throw Fail("the box is empty: its corners must differ in x, y and z");
        return box;
    }

    /// <summary>
    /// The gate for handlers that need the map's extent. The keyword in w[0] goes into the message.
    /// </summary>
    private BlockGrid Grid(string[] w) => _grid ?? throw Fail($"'{w[0]}' before 'size': give the map's size first");

    private Team TeamOf(string word) => word.ToLowerInvariant() switch
    {
        "korvex" => Team.Korvex,
        "merc" or "mercenary" => Team.Merc,
        _ => throw Fail($"unknown team '{word}' (korvex or merc)"),
    };

    /// <summary>
    /// One step in cells along the ground. Exactly one of the two parts is non-zero, which Ramp
    /// relies on to tell the climbing axis from the width.
    /// </summary>
    private (int Dx, int Dz) Direction(string word) => word.ToLowerInvariant() switch
    {
        "+x" => (1, 0),
        "-x" => (-1, 0),
        "+z" => (0, 1),
        "-z" => (0, -1),
        _ => throw Fail($"unknown direction '{word}' (+x, -x, +z or -z)"),
    };

    // ---- header ----

    private void Name(string[] w)
    {
        Count(w, 2, "name NAME");
        if (_name is not null)
            throw Fail("the map is named twice");
        if (!w[1].All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            throw Fail($"map name '{w[1]}' may hold only letters, digits, '_' and '-'");
        // The name must match the file only when the source name ends in '.map'; text from another
        // source may carry any valid name. The comparison is case-sensitive, so 'Town' in
        // 'town.map' fails.
        var stem = Path.GetFileNameWithoutExtension(_source);
        if (_source.EndsWith(".map", StringComparison.OrdinalIgnoreCase) && stem != w[1])
            throw Fail($"the map is named '{w[1]}' but its file is {_source}; a map's file is named after it");
        _name = w[1];
    }

    private void Size(string[] w)
    {
        Count(w, 3, "size WIDTH DEPTH");
        // A second size would replace the grid and lose the blocks already set, so it is refused.
        if (_grid is not null)
            throw Fail("the size is given twice");
        var width = Whole(w, 1);
        var depth = Whole(w, 2);
        if (width is < 8 or > MaxSize || depth is < 8 or > MaxSize)
            throw Fail($"a map is 8 to {MaxSize} blocks along each side, not {width} x {depth}");
        _grid = new BlockGrid(width, depth);
    }

    private void Modes(string[] w)
    {
        if (w.Length < 2)
            throw Fail("expected 'modes MODE...'");
        // Several 'modes' lines add up, and a mode repeated on a later line is still caught. Level
        // looks at this list as it stands, so the modes have to come above the first 'level'.
        foreach (var mode in w.Skip(1))
        {
            if (!GameModes.MapModes.Contains(mode))
                throw Fail($"unknown mode '{mode}' (modes: {string.Join(", ", GameModes.MapModes)})");
            if (_modes.Contains(mode))
                throw Fail($"mode '{mode}' is listed twice");
            _modes.Add(mode);
        }
    }

    private void SkyPreset(string[] w)
    {
        Count(w, 2, "sky PRESET");
        _sky = Sky.Presets.FirstOrDefault(s => string.Equals(s.Name, w[1], StringComparison.OrdinalIgnoreCase))
            ?? throw Fail($"unknown sky '{w[1]}' (skies: {string.Join(", ", Sky.Presets.Select(s => s.Name.ToLowerInvariant()))})");
    }

    private void FogLine(string[] w)
    {
        if (w.Length < 2)
            throw Fail("expected 'fog off', 'fog linear START END R G B', 'fog exp DENSITY R G B' or 'fog exp2 DENSITY R G B'");
        switch (w[1].ToLowerInvariant())
        {
            case "off":
                Count(w, 2, "fog off");
                // Only the mode is cleared; density, distances and colour keep their earlier
                // values.
                _fog = _fog with { Mode = null };
                break;
            case "linear":
                Count(w, 7, "fog linear START END R G B");
                _fog = new MapFog(FogMode.Linear, 0f, Number(w, 2), Number(w, 3), Rgb(w, 4));
                break;
            case "exp":
            case "exp2":
                Count(w, 6, $"fog {w[1]} DENSITY R G B");
                // Both exponential forms share this branch, and the mode is picked from w[1]
                // further down. A density of 0.02 passes, 1.5 does not.
                var density = Number(w, 2);
                if (density is < 0 or > 1)
                    throw Fail("fog density runs from 0 to 1");
                _fog = new MapFog(string.Equals(w[1], "exp", StringComparison.OrdinalIgnoreCase) ? FogMode.Exponential : FogMode.ExponentialSquared, density, 0f, 300f, Rgb(w, 3));
                break;
            default:
                throw Fail($"unknown fog '{w[1]}' (off, linear, exp or exp2)");
        }
    }

    // ---- blocks ----

    private void Kind(string[] w)
    {
        const string usage = "kind NAME TEXTURE[:SEED] R G B [ALPHA] [clear] [nonsolid] [glow] [tag:TAG] [surface:GROUND]";
        if (w.Length < 6)
            throw Fail($"expected '{usage}'");
        var name = w[1];
        if (string.Equals(name, Air, StringComparison.OrdinalIgnoreCase))
            throw Fail("'air' is the empty kind and cannot be defined");
        if (_kindIndex.ContainsKey(name))
            throw Fail($"kind '{name}' is defined twice");
        // Grid cells hold the kind as a byte and 0 is taken by air, which leaves 1 to 255. A 256th
        // kind would wrap to 0 in the cast below and turn into air.
        if (_kinds.Count >= byte.MaxValue)
            throw Fail($"a map has at most {byte.MaxValue} kinds");
        var (texture, seed) = TextureOf(w[2]);
        var i = 6;
        // The optional alpha is recognised by being a number. In '1 1 1 0.4 glow' word 6 is alpha
        // and the flags start at 7; in '1 1 1 glow' they start at 6. Rgb then checks its range.
        var alpha = i < w.Length && float.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out _);
        var color = alpha ? Rgb(w, 3, alpha: true) : Rgb(w, 3);
        if (alpha)
            i++;
        bool clear = false, solid = true, glow = false;
        string? tag = null, surface = null;
        for (; i < w.Length; i++)
            switch (w[i].ToLowerInvariant())
            {
                case "clear": clear = true; break;
                case "nonsolid": solid = false; break;
                case "glow": glow = true; break;
                // The prefix matches in any case, but the value is cut from the original word, so
                // 'TAG:Wood' gives 'Wood'. A bare 'tag:' has nothing after the colon and falls
                // through to the error.
                case var f when f.StartsWith("tag:", StringComparison.Ordinal) && f.Length > 4: tag = w[i][4..]; break;
                case var f when f.StartsWith("surface:", StringComparison.Ordinal) && f.Length > 8: surface = w[i][8..]; break;
                default: throw Fail($"unknown kind flag '{w[i]}' (clear, nonsolid, glow, tag:TAG or surface:GROUND)");
            }
        // An alpha below 1 makes the kind clear even without the 'clear' flag.
        _kinds.Add(new BlockKind(name, texture, seed, color, clear || color.a < 1f, solid, glow) { Tag = tag, Surface = surface });
        // The count is taken after the kind is added, so the first kind gets number 1 and 0 stays
        // free for air. Swapping these two steps would shift the numbers by one.
        _kindIndex[name] = (byte)_kinds.Count;
    }

    private void Surround(string[] w)
    {
        Count(w, 2, "surround KIND");
        // The kind must be defined above this line. Number 0 is air and has no entry in _kinds, so
        // it has to be refused before the index below.
        var kind = KindNumber(w[1]);
        if (kind == 0)
            throw Fail("the land around the map cannot be air; leave 'surround' out instead");
        _surround = _kinds[kind - 1];
    }

    private (string Texture, int Seed) TextureOf(string word)
    {
        // 'NAME:7' gives seed 7, and a name without a colon gives -1. A sign is not accepted after
        // the colon, so a seed written in the map cannot be confused with that -1. 'NAME:' with
        // nothing behind it fails.
        var colon = word.IndexOf(':');
        var name = (colon < 0 ? word : word[..colon]).ToLowerInvariant();
        if (!MapMaterials.TextureNames.Contains(name))
            throw Fail($"unknown texture '{name}' (textures: {string.Join(", ", MapMaterials.TextureNames)})");
        if (colon < 0)
            return (name, -1);
        if (!int.TryParse(word[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var seed))
            throw Fail($"texture seed in '{word}' is not a whole number");
        return (name, seed);
    }

    /// <summary>A kind by name: its number, or 0 for "air".</summary>
    private byte KindNumber(string name)
    {
        if (string.Equals(name, Air, StringComparison.OrdinalIgnoreCase))
            return 0;
        // Finds only kinds defined further up in the map, and the message lists those together
        // with air.
        return _kindIndex.TryGetValue(name, out var k) ? k
            : throw Fail($"unknown kind '{name}' (kinds: {string.Join(", ", _kinds.Select(x => x.Name).Prepend(Air))})");
    }

    private (int Low, int High) Levels(string word)
    {
        // A single level is a range of one: '3' gives (3, 3) and '1..4' gives (1, 4). Both ends
        // are filled, unlike the upper corner of a 'fill' box. A missing end, as in '1..', fails
        // to parse.
        var dots = word.IndexOf("..", StringComparison.Ordinal);
        var low = dots < 0 ? word : word[..dots];
        var high = dots < 0 ? word : word[(dots + 2)..];
        if (!int.TryParse(low, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(high, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var b))
            throw Fail($"'{word}' is not a level or a range of levels such as 1..4");
        if (a > b)
            throw Fail($"levels {word} run downwards");
        if (a < BlockGrid.MinLevel || b > BlockGrid.MaxLevel)
            throw Fail($"levels {word} are outside {BlockGrid.MinLevel}..{BlockGrid.MaxLevel}");
        return (a, b);
    }

    /// <summary>Lines of a block up to its "end", with their line numbers.</summary>
    private List<(int Line, string Text)> BlockLines(string opener)
    {
        // Kept for the error at the bottom: when 'end' is missing, reading runs to the last line,
        // and the opener is the useful place to point at.
        var start = LineNumber;
        var lines = new List<(int, string)>();
        while (++_index < _lines.Length)
        {
            var text = _lines[_index];
            var trimmed = text.Trim();
            // Only lines that begin with '#' are dropped here; the rest keep their raw text.
            // Legend strips later comments itself, but Plan counts each character, so a plan row
            // cannot carry a comment behind it.
            if (trimmed.Length == 0 || trimmed[0] == '#')
                continue;
            // The word must stand alone once comments are removed, so 'end # roof' closes the
            // block. A plan row that spells 'end' would close it too. _index stays on this line,
            // and reading goes on below it.
            if (Words(text) is [var first] && string.Equals(first, "end", StringComparison.OrdinalIgnoreCase))
                return lines;
            lines.Add((LineNumber, text));
        }
        throw FailAt(start, $"'{opener}' is never closed with 'end'");
    }

    /// <summary>Each entry is a character and its column: kinds with the levels they fill, bottom first.</summary>
    private void Legend(string[] w)
    {
        Count(w, 1, "legend");
        var entries = BlockLines("legend");
        // BlockLines has already moved to the closing 'end'. The loop points _index back at each
        // entry so that Fail, also when called inside Levels and KindNumber, names that entry's
        // line.
        var end = _index;
        foreach (var (line, text) in entries)
        {
            _index = line - 1;
            var words = Words(text);
            if (words.Length == 0 || words[0].Length != 1)
                throw Fail($"a legend entry starts with one character, not '{(words.Length == 0 ? text.Trim() : words[0])}'");
            var key = words[0][0];
            if (_legend.ContainsKey(key))
                throw Fail($"legend character '{key}' is defined twice");
            // One character plus pairs is an odd number of words. 'c concrete 0 brick 1..4' has 5,
            // which makes two pairs: i = 1 fills column[0] and i = 3 fills column[1].
            if (words.Length % 2 == 0)
                throw Fail($"legend entry '{key}' needs KIND LEVELS pairs, such as 'concrete 0 brick 1..4'");
            var column = new (byte, int, int)[(words.Length - 1) / 2];
            for (var i = 1; i < words.Length; i += 2)
            {
                var (low, high) = Levels(words[i + 1]);
                column[i / 2] = (KindNumber(words[i]), low, high);
            }
            _legend[key] = column;
        }
        // Back to the 'end' line. Otherwise reading would resume inside the block and meet that
        // 'end' as a stray statement.
        _index = end;
    }

    /// <summary>A top-down picture of columns: its first row is the north edge (highest z), its first column x = X.</summary>
    private void Plan(string[] w)
    {
        Count(w, 3, "plan X Z");
        var grid = Grid(w);
        var x0 = Whole(w, 1);
        var z0 = Whole(w, 2);
        // BlockLines moves _index to the 'end' line, so the opening line is noted now for errors
        // about the plan as a whole.
        var opened = LineNumber;
        var rows = BlockLines("plan");
        if (rows.Count == 0)
            throw FailAt(opened, "the plan has no rows");
        // Indentation is trimmed and does not count. The first row sets the width, and the others
        // must match it because each character stands for one cell in x.
        var width = rows[0].Text.Trim().Length;
        if (x0 < 0 || z0 < 0 || x0 + width > grid.Width || z0 + rows.Count > grid.Depth)
            throw FailAt(opened, $"a plan of {width} x {rows.Count} at ({x0}, {z0}) does not fit the {grid.Width} x {grid.Depth} map");
        for (var r = 0; r < rows.Count; r++)
        {
            var (line, text) = rows[r];
            var row = text.Trim();
            if (row.Length != width)
                throw FailAt(line, $"plan row is {row.Length} characters long, the first row {width}");
            // Rows are written north to south, so z falls as r grows. With z0 = 10 and three rows,
            // the first row lands on z = 12 and the last on z = 10.
            var z = z0 + rows.Count - 1 - r;
            for (var c = 0; c < row.Length; c++)
            {
                if (!_legend.TryGetValue(row[c], out var column))
                    throw FailAt(line, $"plan character '{row[c]}' at column {c + 1} is not in the legend");
                // Only the levels named in the column are written; cells at other levels keep what
                // earlier statements put there. Where two pairs overlap, the later one wins, and
                // air empties its levels.
                foreach (var (kind, low, high) in column)
                    for (var y = low; y <= high; y++)
                        grid.Set(x0 + c, y, z, kind);
            }
        }
    }

    private void Fill(string[] w)
    {
        Count(w, 8, "fill KIND X0 Y0 Z0 X1 Y1 Z1");
        // With 'air' as the kind this does the same as 'clear'. Statements act in the order of the
        // map, so a later box overwrites an earlier one.
        SetCells(w, 2, KindNumber(w[1]));
    }

    private void Clear(string[] w)
    {
        Count(w, 7, "clear X0 Y0 Z0 X1 Y1 Z1");
        // There is no kind word here, so the corners start at index 1.
        SetCells(w, 1, 0);
    }

    /// <summary>Sets every cell inside a box given by whole-number corners.</summary>
    private void SetCells(string[] w, int i, byte kind)
    {
        var grid = Grid(w);
        var c = new int[6];
        for (var k = 0; k < 6; k++)
            c[k] = Whole(w, i + k);
        // The corners may come in any order; sorting each axis gives the low and the high side.
        var (x0, x1) = (Math.Min(c[0], c[3]), Math.Max(c[0], c[3]));
        var (y0, y1) = (Math.Min(c[1], c[4]), Math.Max(c[1], c[4]));
        var (z0, z1) = (Math.Min(c[2], c[5]), Math.Max(c[2], c[5]));
        if (x0 == x1 || y0 == y1 || z0 == z1)
            throw Fail("the box is empty: its corners must differ in x, y and z");
        if (x0 < 0 || z0 < 0 || x1 > grid.Width || z1 > grid.Depth || y0 < BlockGrid.MinLevel || y1 > BlockGrid.MaxLevel + 1)
            throw Fail($"the box reaches outside the map (x 0..{grid.Width}, y {BlockGrid.MinLevel}..{BlockGrid.MaxLevel + 1}, z 0..{grid.Depth})");
        // The high side is left out, because corners lie on cell edges: x from 0 to 2 sets columns
        // 0 and 1. That is why an upper corner may equal the map's width or MaxLevel + 1 without
        // touching a cell outside.
        for (var y = y0; y < y1; y++)
            for (var z = z0; z < z1; z++)
                for (var x = x0; x < x1; x++)
                    grid.Set(x, y, z, kind);
    }

    private void Ramp(string[] w)
    {
        const string usage = "ramp KIND X0 Z0 X1 Z1 up DIRECTION FROM TO";
        Count(w, 10, usage);
        var kind = KindNumber(w[1]);
        if (kind == 0)
            throw Fail("a ramp cannot be made of air");
        var grid = Grid(w);
        // Ramp corners may be fractions, since a ramp is kept as its own shape and not written
        // into cells.
        var (x0, z0, x1, z1) = (Number(w, 2), Number(w, 3), Number(w, 4), Number(w, 5));
        (x0, x1) = (MathF.Min(x0, x1), MathF.Max(x0, x1));
        (z0, z1) = (MathF.Min(z0, z1), MathF.Max(z0, z1));
        if (x0 == x1 || z0 == z1)
            throw Fail("the ramp covers no area");
        if (x0 < 0 || z0 < 0 || x1 > grid.Width || z1 > grid.Depth)
            throw Fail("the ramp reaches outside the map");
        Literal(w, 6, "up", usage);
        var (dx, dz) = Direction(w[7]);
        var from = Number(w, 8);
        var to = Number(w, 9);
        if (to <= from)
            throw Fail("a ramp goes up: TO must be above FROM");
        // The length along the climbing direction; the other side is the ramp's width. Flat areas
        // were refused above, so this is not zero. A rise of 3 over 3 passes and 4 over 3 does
        // not; the small surplus over 1 absorbs rounding in the floats.
        var run = dx != 0 ? x1 - x0 : z1 - z0;
        if ((to - from) / run > 1.0001f)
            throw Fail($"the ramp rises {to - from} over {run}: steeper than 45 degrees, nobody can walk up it");
        // Ramps stay out of the block grid, so the marker checks do not see them: a spawn point on
        // a ramp needs a solid block of its own directly underneath.
        _ramps.Add(new MapRamp(_kinds[kind - 1], x0, z0, x1, z1, dx, dz, from, to, LineNumber));
    }

    // ---- markers ----

    private void Spawn(string[] w)
    {
        const string usage = "spawn TEAM X Y Z facing DEGREES";
        Count(w, 7, usage);
        Literal(w, 5, "facing", usage);
        // Only the form and the map bounds are checked here. The line number is stored so
        // CheckMarkers can name it when the blocks turn out not to fit.
        _spawns.Add(new MapSpawn(TeamOf(w[1]), Point(w, 2), Number(w, 6), LineNumber));
    }

    private void Barrier(string[] w)
    {
        Count(w, 8, "barrier TEAM X0 Y0 Z0 X1 Y1 Z1");
        _barriers.Add(new MapBarrier(TeamOf(w[1]), Box(w, 2), LineNumber));
    }

    private void Perimeter(string[] w)
    {
        Count(w, 7, "perimeter X0 Y0 Z0 X1 Y1 Z1");
        if (_perimeter is not null)
            throw Fail("the perimeter is given twice");
        _perimeter = Box(w, 1);
    }

    private void Deadly(string[] w)
    {
        Count(w, 7, "deadly X0 Y0 Z0 X1 Y1 Z1");
        _deadly.Add(Box(w, 1));
    }

    private void Ladder(string[] w)
    {
        const string usage = "ladder X Y Z HEIGHT facing DIRECTION";
        Count(w, 7, usage);
        var grid = Grid(w);
        // X, Y, Z is the cell at the ladder's foot, and the wall is the neighbouring column in the
        // facing direction.
        var (x, y, z, height) = (Whole(w, 1), Whole(w, 2), Whole(w, 3), Whole(w, 4));
        Literal(w, 5, "facing", usage);
        var (dx, dz) = Direction(w[6]);
        // The second test covers the highest cell that CheckMarkers reads. With y = 1 and height 4
        // the wall takes levels 1 to 4, and 5 and 6 must be free to step off, so y + height + 1 =
        // 6 has to lie in the grid.
        if (!grid.Contains(x, y, z) || !grid.Contains(x + dx, y + height + 1, z + dz))
            throw Fail("the ladder is outside the map");
        if (height < 1)
            throw Fail("a ladder is at least 1 block high");
        _ladders.Add(new MapLadder(x, y, z, height, dx, dz, LineNumber));
    }

    private void Vehicle(string[] w)
    {
        const string usage = "vehicle TEAM KIND X Y Z facing DEGREES";
        Count(w, 8, usage);
        var kind = w[2].ToLowerInvariant() switch
        {
            "ground" => VehicleSpawnKind.Ground,
            "tank" => VehicleSpawnKind.Tank,
            "helicopter" => VehicleSpawnKind.Helicopter,
            _ => throw Fail($"unknown vehicle kind '{w[2]}' (ground, tank or helicopter)"),
        };
        Literal(w, 6, "facing", usage);
        _vehicles.Add(new MapVehicle(TeamOf(w[1]), kind, Point(w, 3), Number(w, 7), LineNumber));
    }

    private void Shop(string[] w)
    {
        const string usage = "shop TEAM X Y Z facing DEGREES";
        Count(w, 7, usage);
        Literal(w, 5, "facing", usage);
        // The bay list starts empty and is filled by the 'bay' lines that follow.
        _shops.Add(new MapShop(TeamOf(w[1]), Point(w, 2), Number(w, 6), [], LineNumber));
    }

    private void Bay(string[] w)
    {
        const string usage = "bay X Y Z facing DEGREES";
        Count(w, 6, usage);
        Literal(w, 4, "facing", usage);
        if (_shops.Count == 0)
            throw Fail("a bay belongs to the 'shop' before it, and there is none");
        // Joins the most recent shop, even when other statements stand between them. Bays keep no
        // line of their own, so a badly placed one is reported at its shop's line.
        _shops[^1].Bays.Add(new MapBay(Point(w, 1), Number(w, 5)));
    }

    private void Helipad(string[] w)
    {
        Count(w, 5, "helipad X Y Z SIZE");
        var size = Number(w, 4);
        if (size is < 4 or > 32)
            throw Fail("a helipad is 4 to 32 blocks across");
        _helipads.Add(new MapHelipad(Point(w, 1), size, LineNumber));
    }

    private void Enemies(string[] w)
    {
        Count(w, 5, "enemies GROUP X Y Z");
        var point = Point(w, 2);
        // Lines with the same group name are gathered wherever they stand in the map. The name is
        // case-sensitive. The point goes into the list the entry already holds, so the entry
        // itself need not be replaced.
        var group = _enemyGroups.FindIndex(g => g.Name == w[1]);
        if (group < 0)
            _enemyGroups.Add((w[1], [point]));
        else
            _enemyGroups[group].Points.Add(point);
    }

    private void Pickup(string[] w)
    {
        Count(w, 5, "pickup WEAPON X Y Z");
        _pickups.Add(new MapPickup(w[1], Point(w, 2), LineNumber));
    }

    private void LightLine(string[] w)
    {
        Count(w, 9, "light X Y Z RANGE INTENSITY R G B");
        var range = Number(w, 4);
        if (range <= 0)
            throw Fail("a light's range is above 0");
        _lights.Add(new MapLight(Point(w, 1), range, Number(w, 5), Rgb(w, 6)));
    }

    private void CameraLine(string[] w)
    {
        const string usage = "camera X Y Z look X Y Z";
        Count(w, 8, usage);
        Literal(w, 4, "look", usage);
        // Read as plain numbers and not through Point, so the camera may stand outside or high
        // above the map, and its line may come before 'size'.
        var position = new Vector3(Number(w, 1), Number(w, 2), Number(w, 3));
        var look = new Vector3(Number(w, 5), Number(w, 6), Number(w, 7));
        // Two points this close give no usable viewing direction.
        if (Vector3.Distance(position, look) < 0.01f)
            throw Fail("the camera looks at its own position");
        _camera = new MapCamera(position, look);
    }

    // ---- mission levels ----

    private LevelDraft CurrentLevel(string[] w) =>
        _levels.Count > 0 ? _levels[^1] : throw Fail($"'{w[0]}' belongs to a mission level: open one with 'level FAMILY' first");

    private void Level(string[] w)
    {
        Count(w, 2, "level FAMILY");
        // Tests the modes read so far, so an offline map has to list them before its first level.
        if (!_modes.Contains(OfflineMode))
            throw Fail($"mission levels belong to maps of mode '{OfflineMode}'");
        var family = w[1].ToLowerInvariant();
        if (!Families.Contains(family))
            throw Fail($"unknown level family '{w[1]}' (families: {string.Join(", ", Families)})");
        // Opens a draft that stays current until the next 'level' line; a level has no closing
        // word.
        _levels.Add(new LevelDraft(family, LineNumber));
    }

    private void Start(string[] w)
    {
        const string usage = "start X Y Z facing DEGREES [foot|car|tank]";
        if (w.Length is not (6 or 7))
            throw Fail($"expected '{usage}'");
        Literal(w, 4, "facing", usage);
        var level = CurrentLevel(w);
        if (level.Start is not null)
            throw Fail("the level's start is given twice");
        // Without the last word the player starts on foot. The kind also decides how strict
        // CheckLevels is about the place: a car or tank needs room around it.
        var kind = w.Length == 6 ? MapStartKind.Foot : w[6].ToLowerInvariant() switch
        {
            "foot" => MapStartKind.Foot,
            "car" => MapStartKind.Car,
            "tank" => MapStartKind.Tank,
            _ => throw Fail($"unknown start '{w[6]}' (foot, car or tank)"),
        };
        level.Start = (Point(w, 1), Number(w, 5), kind, LineNumber);
    }

    private void Park(string[] w)
    {
        const string usage = "park X Y Z facing DEGREES";
        Count(w, 6, usage);
        Literal(w, 4, "facing", usage);
        var bay = new MapBay(Point(w, 1), Number(w, 5));
        var level = CurrentLevel(w);
        level.Bays.Add(bay);
        level.BayLines.Add((bay, LineNumber));
    }

    private void Actor(string[] w, MapActorKind kind)
    {
        var usage = $"{w[0]} X Y Z [facing DEGREES]";
        if (w.Length is not (4 or 6))
            throw Fail($"expected '{usage}'");
        // Facing stays 0 when the line leaves it out. The four actor keywords share this method,
        // and w[0] puts the one in use into the message.
        var facing = 0f;
        if (w.Length == 6)
        {
            Literal(w, 4, "facing", usage);
            facing = Number(w, 5);
        }
        CurrentLevel(w).Actors.Add(new MapActor(kind, Point(w, 1), facing));
    }

    private void Timer(string[] w)
    {
        const string usage = "timer SECONDS lose|win";
        Count(w, 3, usage);
        var level = CurrentLevel(w);
        // A level without a 'timer' line keeps 0. Since a written time must be above 0, the two
        // cases stay distinct.
        level.Timer = Number(w, 1);
        if (level.Timer <= 0)
            throw Fail("a countdown runs for more than 0 seconds");
        level.TimerWins = w[2].ToLowerInvariant() switch
        {
            "lose" => false,
            "win" => true,
            _ => throw Fail($"expected '{usage}' ('{w[2]}' is neither)"),
        };
    }

    private void Xp(string[] w)
    {
        Count(w, 4, "xp MIN MAX MULTIPLIER");
        var (min, max, mult) = (Whole(w, 1), Whole(w, 2), Whole(w, 3));
        // MAX must be greater than MIN: '0 1 0' passes and '100 100 2' fails.
        if (min < 0 || max <= min || mult < 0)
            throw Fail("experience runs from MIN up to below MAX, both 0 or more, and the multiplier is 0 or more");
        CurrentLevel(w).Xp = (min, max, mult);
    }

    /// <summary>
    /// Parse calls this only after CheckLevels has confirmed a start for each level; without that
    /// the access to Start would throw. An empty title is replaced by the family name.
    /// </summary>
    private MapLevel Finished(LevelDraft d) => new()
    {
        Family = d.Family,
        Title = d.Title.Length > 0 ? d.Title : d.Family,
        Start = d.Start!.Value.At,
        Facing = d.Start.Value.Facing,
        StartKind = d.Start.Value.Kind,
        Coins = [.. d.Coins],
        Finishes = [.. d.Finishes],
        Bays = [.. d.Bays],
        Actors = [.. d.Actors],
        Hits = [.. d.Hits],
        Route = [.. d.Route],
        Timer = d.Timer,
        TimerWins = d.TimerWins,
        MinimumXP = d.Xp.Min,
        MaximumXP = d.Xp.Max,
        XpTimeMultiplier = d.Xp.Mult,
        Target = d.Target,
        Line = d.Line,
    };

    /// <summary>Every level starts somewhere that fits how it starts, and its bays fit a car.</summary>
    private void CheckLevels(BlockGrid grid)
    {
        foreach (var level in _levels)
        {
            if (level.Start is not { } start)
                throw FailAt(level.Line, $"the '{level.Family}' level has no 'start'");
            // A start on foot needs floor and headroom; by car or tank it also needs the free
            // space that Parking asks for.
            var problem = start.Kind == MapStartKind.Foot ? Footing(grid, start.At) : Parking(grid, start.At);
            if (problem is not null)
                throw FailAt(start.Line, $"start: {problem}");
            foreach (var (bay, line) in level.BayLines)
                if (Footing(grid, bay.Position) is { } bayProblem)
                    throw FailAt(line, $"park: {bayProblem}");
        }
    }

    // ---- markers against the blocks ----

    private bool Solid(BlockGrid grid, int x, int y, int z)
    {
        // Grid numbers begin at 1 for real kinds, hence the shift. Blocks of a 'nonsolid' kind
        // count as free space: they carry nobody and block nobody.
        var k = grid.Get(x, y, z);
        return k != 0 && _kinds[k - 1].Solid;
    }

    /// <summary>Someone standing here has a block under the feet and two free levels above.</summary>
    private string? Footing(BlockGrid grid, Vector3 feet)
    {
        // Returns the problem as text, or null when the place is fine, so each caller can add the
        // marker's name and line. Heights may be off by up to 0.05: 3.04 counts as level 3, 3.4 is
        // refused.
        var level = (int)MathF.Round(feet.Y);
        if (MathF.Abs(feet.Y - level) > 0.05f)
            return $"height {feet.Y} is not on top of a block (a whole number)";
        // The column is the cell the point falls in: x = 12.5 gives 12. Feet at height 3 stand on
        // the block of level 2, so levels 3 and 4 must be free.
        var (x, z) = ((int)MathF.Floor(feet.X), (int)MathF.Floor(feet.Z));
        if (!Solid(grid, x, level - 1, z))
            return $"there is no solid block under ({feet.X}, {feet.Y}, {feet.Z})";
        if (Solid(grid, x, level, z) || Solid(grid, x, level + 1, z))
            return $"({feet.X}, {feet.Y}, {feet.Z}) is inside a block or has no headroom";
        return null;
    }

    /// <summary>A ground vehicle parked here stands on the ground with two blocks of room on every side.</summary>
    private string? Parking(BlockGrid grid, Vector3 at)
    {
        if (Footing(grid, at) is { } problem)
            return problem;
        var level = (int)MathF.Round(at.Y);
        var (x, z) = ((int)MathF.Floor(at.X), (int)MathF.Floor(at.Z));
        // Looks at 5 by 5 columns around the vehicle's cell, at the level it stands on and the one
        // above: for x = 10.5 these are columns 8 to 12. The floor is tested by Footing under the
        // middle cell alone.
        for (var dx = -2; dx <= 2; dx++)
            for (var dz = -2; dz <= 2; dz++)
                if (Solid(grid, x + dx, level, z + dz) || Solid(grid, x + dx, level + 1, z + dz))
                    return $"a vehicle at ({at.X}, {at.Y}, {at.Z}) has a block within two cells of it";
        return null;
    }

    private void WaypointLine(string[] w)
    {
        const string usage = "waypoint X Y Z [limit KMH]";
        if (w.Length != 4 && w.Length != 6)
            throw Fail($"expected '{usage}'");
        // Null means the line gave no limit, which differs from any written value because those
        // must be above 0.
        float? limit = null;
        if (w.Length == 6)
        {
            Literal(w, 4, "limit", usage);
            limit = Number(w, 5);
            if (limit <= 0f)
                throw Fail("a waypoint's speed limit must be above 0 km/h");
        }
        _route.Add(new MapWaypoint(Point(w, 1), limit, LineNumber));
    }

    private void GridLine(string[] w)
    {
        const string usage = "grid X Y Z facing DEGREES";
        Count(w, 6, usage);
        Literal(w, 4, "facing", usage);
        // A grid slot reuses the spawn type, and its team is the same fixed one for each slot. It
        // goes to its own list, so it never counts as a team spawn point in Parse.
        _startGrid.Add(new MapSpawn(Team.Korvex, Point(w, 1), Number(w, 5), LineNumber));
    }

    private void CheckRace()
    {
        // Applies whenever race is among the modes, also beside others. It runs after the last
        // line was read, so Fail reports the end of the map.
        if (!_modes.Contains(RaceMode))
            return;
        var end = "at the end of the file";
        if (_route.Count < 3)
            throw Fail($"{end}: a race track needs at least 3 'waypoint' lines, not {_route.Count}");
        if (_startGrid.Count == 0)
            throw Fail($"{end}: a race track needs at least one 'grid' slot");
    }

    private void CheckMarkers(BlockGrid grid)
    {
        // The first problem ends the check, so this order decides which one is reported when there
        // are several.
        CheckRace();
        foreach (var slot in _startGrid)
            if (Parking(grid, slot.Position) is { } problem)
                throw FailAt(slot.Line, $"grid: {problem}");
        // Helicopters are left out, so neither the floor nor the free space around them is tested.
        foreach (var vehicle in _vehicles.Where(v => v.Kind != VehicleSpawnKind.Helicopter))
            if (Parking(grid, vehicle.Position) is { } problem)
                throw FailAt(vehicle.Line, $"vehicle: {problem}");
        foreach (var shop in _shops)
        {
            // The shop's own position needs only standing room, while its bays must have room for
            // a vehicle.
            if (Footing(grid, shop.Position) is { } problem)
                throw FailAt(shop.Line, $"shop: {problem}");
            foreach (var bay in shop.Bays)
                if (Parking(grid, bay.Position) is { } bayProblem)
                    throw FailAt(shop.Line, $"a bay of the shop: {bayProblem}");
        }
        foreach (var spawn in _spawns)
        {
            if (Footing(grid, spawn.Position) is { } problem)
                throw FailAt(spawn.Line, $"spawn point: {problem}");
            // The barrier's team plays no part: a spawn point may not stand in its own team's
            // barrier either.
            if (_barriers.FirstOrDefault(b => Inside(b.Box, spawn.Position)) is { } barrier)
                throw FailAt(spawn.Line, $"spawn point stands inside the barrier of line {barrier.Line}");
        }
        foreach (var ladder in _ladders)
        {
            // For a ladder at y = 1 with height 4 this wants a solid block at level 0 under the
            // foot, then solid wall at levels 1 to 4 in the facing direction.
            if (!Solid(grid, ladder.X, ladder.Y - 1, ladder.Z))
                throw FailAt(ladder.Line, "the ladder's foot has no floor under it");
            for (var y = ladder.Y; y < ladder.Y + ladder.Height; y++)
                if (!Solid(grid, ladder.X + ladder.Dx, y, ladder.Z + ladder.Dz))
                    throw FailAt(ladder.Line, $"the ladder has no wall to lean on at level {y}");
            // Whoever climbs off stands on top of the wall, so the two levels above it must be
            // free, the same headroom that Footing asks for.
            if (Solid(grid, ladder.X + ladder.Dx, ladder.Y + ladder.Height, ladder.Z + ladder.Dz)
                || Solid(grid, ladder.X + ladder.Dx, ladder.Y + ladder.Height + 1, ladder.Z + ladder.Dz))
                throw FailAt(ladder.Line, "the top of the ladder's wall is blocked: nobody can step off it");
        }
    }

    /// <summary>
    /// Feet exactly at the bottom of the box count as inside, because a box often starts at floor
    /// height; the top does not. With y from 1 to 4, feet at 1 are inside and at 4 outside. Points
    /// exactly on a side face are outside.
    /// </summary>
    private static bool Inside(MapBox box, Vector3 p) =>
        p.X > box.Min.X && p.X < box.Max.X && p.Y >= box.Min.Y && p.Y < box.Max.Y && p.Z > box.Min.Z && p.Z < box.Max.Z;
}
