/*
 * Turns the command line into the settings that DesktopGame reads. One table, s_options, drives
 * everything: Parse derives from it which options take no value, one or several, then runs the
 * Apply action of those present, and Usage prints the help from the same entries. The helpers
 * between them check a value's form and throw UsageException with the option's name. Whether a
 * map, level or mission exists is not decided here, since that needs a World; DesktopGame.Run
 * checks it later.
 */
using Cubefire.Automation;
using Cubefire.Server;

namespace Cubefire.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// On the nullable properties null means the option was not given, and DesktopGame picks the
    /// fallback. The others carry their default here, so a default that is also quoted in the help
    /// text must be changed in both places.
    /// </summary>
    public string? DataDir { get; set; }
    public string? Scene { get; set; }
    public string? Screenshot { get; set; }
    public int Frames { get; set; } = 60;
    public int? BenchFrames { get; set; }
    /// <summary>
    /// Takes effect only together with BenchFrames, though giving it alone still makes Run check
    /// that the scene is a map.
    /// </summary>
    public int? BenchCharacters { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }
    public bool Help { get; set; }
    public string? Server { get; set; }
    public string? AccountServer { get; set; }
    public bool Headless { get; set; }
    public bool Bot { get; set; }
    public string? Name { get; set; }
    public QuickMatchChoice? QuickMatch { get; set; }
    public string? Replay { get; set; }
    public int? KillLevel { get; set; }
    public int? Mission { get; set; }
    public RaceChoiceOption? Race { get; set; }
    public int FillBots { get; set; }
    /// <summary>
    /// An index into BotSkill.Levels, not a score. SkillLevel produces it from the level's name, so
    /// reordering that list changes what the default 1 selects.
    /// </summary>
    public int BotSkill { get; set; } = 1;
    public Script? Script { get; set; }
    public bool Lan { get; set; }
    public bool HostLan { get; set; }
    public int RoomPort { get; set; } = ServerOptions.DefaultRoomPort;
    public int AccountsPort { get; set; } = ServerOptions.DefaultAccountsPort;

    /// <summary>One option: its name, its value's name (null for a flag), its help text and what it sets.</summary>
    private sealed record Option(string Name, string? Value, string Help, Action<DesktopOptions, CommandLine, string> Apply, int MaxValues = 1);

    // Adding an option is one line here.
    private static readonly Option[] s_options =
    [
        new("--data-dir", "DIR", "settings, log and keys (default: the user's data folder)", (o, c, n) => o.DataDir = c.Get(n)),
        new("--scene", "NAME", "scene to start in (default: LOADING, the game; Demo shows the engine)", (o, c, n) => o.Scene = c.Get(n)),
        new("--screenshot", "FILE", "render --frames frames, write a PNG and exit", (o, c, n) => o.Screenshot = c.Get(n)),
        new("--frames", "N", "frames to render before the screenshot (default 60)", (o, c, n) => o.Frames = Positive(c, n)),
        new("--bench-frames", "N", "render N frames, print the median frame time and exit", (o, c, n) => o.BenchFrames = Positive(c, n)),
        new("--bench-characters", "N", "with --bench-frames on a map: play a match there with N characters in all and time the whole frame",
            (o, c, n) => o.BenchCharacters = Positive(c, n)),
        new("--width", "PIXELS", "window width (default 1280)", (o, c, n) => o.Width = Positive(c, n)),
        new("--height", "PIXELS", "window height (default 720)", (o, c, n) => o.Height = Positive(c, n)),
        new("--fullscreen", null, "start in full screen", (o, _, _) => o.FullScreen = true),
        new("--server", "HOST:PORT", "room server for every region (default: an embedded one on loopback)", (o, c, n) => o.Server = Address(c, n)),
        new("--account-server", "URL", "account server base address (default: an embedded one on loopback)", (o, c, n) => o.AccountServer = Url(c, n)),
        new("--headless", null, "run without a window, in real time, until interrupted", (o, _, _) => o.Headless = true),
        new("--bot", null, "this machine plays on its own: keys and mouse driven by a bot (NetDemo, --quick-match, --kill-level, --mission)", (o, _, _) => o.Bot = true),
        new("--name", "NICK", "nickname in rooms (NetDemo)", (o, c, n) => o.Name = c.Get(n)),
        new("--quick-match", "MAP MODE [KILLS]", "join or create the room for that map and mode (kill limit KILLS, default 15) and play",
            (o, c, n) => o.QuickMatch = QuickMatchChoice.From(c.GetList(n)), MaxValues: 3),
        new("--replay", "FILE", "watch a recorded match (.cfrec from the server's --record or the Replays page) on its map",
            (o, c, n) => o.Replay = c.Get(n)),
        new("--kill-level", "N", "play kill-count level N alone in the scrapyard (with --bot the computer plays it)", (o, c, n) => o.KillLevel = Positive(c, n)),
        new("--mission", "N", "play offline mission level N (from 1, as the mission menu numbers them); with --bot the computer plays it and the game closes when it is over",
            (o, c, n) => o.Mission = Positive(c, n)),
        new("--race", "TRACK LAPS", "race that track (its name or a part of it, e.g. CIRCUIT) for LAPS laps (1 to 6); with --bot the computer drives your car, with --headless the program ends after the finish",
            (o, c, n) => o.Race = RaceChoiceOption.From(c.GetList(n)), MaxValues: 2),
        new("--fill-bots", "N", "with --quick-match: a room this machine creates keeps N players, bots taking the places people leave empty",
            (o, c, n) => o.FillBots = Positive(c, n)),
        new("--bot-skill", "LEVEL", "how well those bots play: easy, normal (default) or hard", (o, c, n) => o.BotSkill = SkillLevel(c, n)),
        new("--lan", null, "find a server on the local network and play there (NetDemo; see lan.broadcast in the README)", (o, _, _) => o.Lan = true),
        new("--host-lan", null, "open the embedded room server to the local network (default: this machine only)", (o, _, _) => o.HostLan = true),
        new("--room-port", "P", "UDP port of the embedded room server (default 5056)", (o, c, n) => o.RoomPort = c.GetPort(n, o.RoomPort)),
        new("--accounts-port", "P", "TCP port of the embedded account server (default 5080)", (o, c, n) => o.AccountsPort = c.GetPort(n, o.AccountsPort)),
        new("--script", "STEPS|@FILE", "what this machine does on its own: steps separated by ';' (below), or a file of them; --frames counts from the end of the menu steps",
            (o, c, n) => o.Script = ReadScript(c, n)),
        new("--help", null, "show this help", (o, _, _) => o.Help = true),
    ];

    /// <summary>
    /// Rejects 0 and negative numbers, so callers can use the result as a size or count without
    /// testing it. The value is present because Parse runs Apply only for options found on the
    /// line; the same holds for the other helpers.
    /// </summary>
    private static int Positive(CommandLine line, string name)
    {
        var value = line.GetInt(name)!.Value;
        return value > 0 ? value : throw new UsageException($"option {name} needs a number above 0, not {value}");
    }

    /// <summary>
    /// Returns the position of the matching level, ignoring case, so "HARD" and "hard" give the
    /// same index. The error message is built from the same list, so a new level appears in it
    /// without a change here.
    /// </summary>
    private static int SkillLevel(CommandLine line, string name)
    {
        var text = line.Get(name)!;
        var levels = Cubefire.Game.Players.BotSkill.Levels;
        for (var i = 0; i < levels.Count; i++)
            if (string.Equals(levels[i].Name, text, StringComparison.OrdinalIgnoreCase))
                return i;
        throw new UsageException($"option {name} is one of {string.Join(", ", levels.Select(l => l.Name.ToLowerInvariant()))}, not '{text}'");
    }

    private static Script ReadScript(CommandLine line, string name)
    {
        var value = line.Get(name)!;
        var text = value;
        if (value.StartsWith('@'))
        {
            try
            {
                text = File.ReadAllText(value[1..]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // ArgumentException is among the caught types because a lone @ leaves an empty
                // path, which File.ReadAllText refuses with it.
                throw new UsageException($"option {name}: the script file '{value[1..]}' cannot be read: {e.Message}");
            }
        }
        try
        {
            return Script.Parse(text);
        }
        catch (ScriptException e)
        {
            throw new UsageException($"option {name}: {e.Message}");
        }
    }

    /// <summary>
    /// Parses only to validate: the result is discarded and the text is returned unchanged, to be
    /// handed on later by ConnectServices.
    /// </summary>
    private static string Address(CommandLine line, string name)
    {
        var text = line.Get(name)!;
        try
        {
            Cubefire.Platform.Net.RegionTable.Parse(text);
        }
        catch (FormatException)
        {
            throw new UsageException($"option {name} needs HOST:PORT, not '{text}'");
        }
        return text;
    }

    /// <summary>
    /// Must be absolute with scheme http or https. Something like localhost:5080 is refused,
    /// because Uri reads "localhost" as the scheme.
    /// </summary>
    private static string Url(CommandLine line, string name)
    {
        var text = line.Get(name)!;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UsageException($"option {name} needs an http or https address, not '{text}'");
        return text;
    }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        // Sorts the table into three groups: options with one value, flags (Value is null) and
        // lists, which take from 2 up to MaxValues values. --quick-match therefore accepts two or
        // three values and --race exactly two.
        var line = CommandLine.Parse(args, s_options.Where(o => o.Value is not null && o.MaxValues == 1).Select(o => o.Name),
            s_options.Where(o => o.Value is null).Select(o => o.Name),
            s_options.Where(o => o.MaxValues > 1).Select(o => (o.Name, 2, o.MaxValues)));
        var options = new DesktopOptions();
        // Options are applied in table order, not in the order typed. That makes no difference as
        // long as each Apply sets only its own property.
        foreach (var option in s_options)
            if (line.Has(option.Name))
                option.Apply(options, line, option.Name);
        return options;
    }

    public static string Usage()
    {
        // Name and value are padded to 22 columns so that the help texts line up; a longer pair
        // pushes its own help text to the right.
        var lines = s_options.Select(o => $"  {(o.Name + (o.Value is null ? "" : " " + o.Value)),-22} {o.Help}");
        return "usage: Cubefire.Desktop [options]\n" + string.Join('\n', lines)
            + "\nscript steps (--script):\n" + string.Join('\n', Script.Forms.Select(f => "  " + f));
    }
}

/// <summary>The track and laps of --race.</summary>
public sealed record RaceChoiceOption(string Track, int Laps)
{
    /// <summary>
    /// Indexes 0 and 1 without a test, relying on the minimum of two values that Parse sets for
    /// lists. Laps must be a whole number from 1 to 6; the track name is matched later by
    /// RaceScenes.Choose.
    /// </summary>
    public static RaceChoiceOption From(IReadOnlyList<string> values)
    {
        if (!int.TryParse(values[1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var laps) || laps is < 1 or > 6)
            throw new UsageException($"option --race needs a number of laps from 1 to 6, not '{values[1]}'");
        return new RaceChoiceOption(values[0], laps);
    }
}

/// <summary>The map, mode and kill limit of --quick-match.</summary>
public sealed record QuickMatchChoice(string MapName, string Mode, int Kills)
{
    /// <summary>
    /// The first two values must be present, as Parse asks for. Without a third the limit stays 15;
    /// with one, TryParse overwrites it or the text is refused. The range is not tested here: Run
    /// passes the number to QuickMatch.Check along with the menu's limits.
    /// </summary>
    public static QuickMatchChoice From(IReadOnlyList<string> values)
    {
        var kills = 15;
        if (values.Count > 2 && !int.TryParse(values[2], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out kills))
            throw new UsageException($"option --quick-match needs a number of kills, not '{values[2]}'");
        return new QuickMatchChoice(values[0], values[1], kills);
    }
}
