using System.Globalization;
using System.Net;
using System.Text.Json;
using Cubefire.Server.Accounts;
using Cubefire.Server.Rooms;

namespace Cubefire.Server;

/// <summary>
/// What the server program was asked to run: from the command line, and from a JSON file named by --config
/// whose keys are the same option names without the dashes ({"port": 5056, "database": "sqlite:/srv/a.db"}).
/// The command line wins over the file.
/// </summary>
public sealed class ServerOptions
{
    public const int DefaultRoomPort = 5056;
    public const int DefaultAccountsPort = 5080;
    public const int DefaultSummarySeconds = 60;
    public const int DefaultLogMegabytes = 16;

    public string? DataDir { get; private set; }
    public int? RoomPort { get; private set; }
    public int? AccountsPort { get; private set; }
    public string? Bind { get; private set; }
    public string? Database { get; private set; }
    public string AccountsBasePath { get; private set; } = "/";
    public string Name { get; private set; } = Environment.MachineName;
    public int GraceSeconds { get; private set; } = RoomServerOptions.DefaultRejoinGraceSeconds;
    public int SummarySeconds { get; private set; } = DefaultSummarySeconds;
    public int LogMegabytes { get; private set; } = DefaultLogMegabytes;
    public string? ConfigFile { get; private set; }
    public IReadOnlyList<IPAddress> TrustedProxies { get; private set; } = [];
    public string? StatusToken { get; private set; }
    public string? ChatFilter { get; private set; }
    public string? RecordDir { get; private set; }
    public int RecordKeep { get; private set; } = DefaultRecordKeep;
    public int RecordQuotaMegabytes { get; private set; } = DefaultRecordQuotaMegabytes;
    public const int DefaultRecordKeep = 10;
    public const int DefaultRecordQuotaMegabytes = 1024;
    public bool NoRuleChecks { get; private set; }
    public bool ShowHelp { get; private set; }

    /// <summary>The region's membership database (a PostgreSQL connection); null: this server is a region of its own.</summary>
    public string? Cluster { get; private set; }

    /// <summary>Where the region's other servers reach this one's silo.</summary>
    public DnsEndPoint? PublicAddress { get; private set; }

    /// <summary>One option: its name, its value's name (null for a flag), its default as shown, its help and what it sets.</summary>
    private sealed record Option(string Name, string? Value, string? Default, string Help, Action<ServerOptions, CommandLine, string> Apply);

    // Adding an option is one line here; --help and --config follow.
    private static readonly Option[] s_options =
    [
        new("--port", "P", $"{DefaultRoomPort}", "run the room server on UDP port P", (o, c, n) => o.RoomPort = c.GetPort(n, DefaultRoomPort)),
        new("--accounts-port", "P", $"{DefaultAccountsPort}", "run the account server and /status on HTTP port P",
            (o, c, n) => o.AccountsPort = c.GetPort(n, DefaultAccountsPort)),
        new("--bind", "ADDRESS", "0.0.0.0 for rooms, 127.0.0.1 for accounts", "address both servers listen on", (o, c, n) => o.Bind = BindAddress(c, n)),
        new("--database", "KIND:WHERE", "sqlite:accounts.db in the data folder",
            "account storage: sqlite:PATH, postgres:CONNECTION or postgres://USER:PASSWORD@HOST:PORT/NAME", (o, c, n) => o.Database = DatabaseChoice(c, n)),
        new("--accounts-base-path", "PATH", "/", "path the account scripts are served under", (o, c, n) => o.AccountsBasePath = BasePath(c, n)),
        new("--data-dir", "DIR", $"${DataFolder.EnvironmentVariable}, else the user's data folder", "where the log (server.log) and the database live",
            (o, c, n) => o.DataDir = c.Get(n)),
        new("--trusted-proxy", "ADDRESS[,ADDRESS...]", "none", "the reverse proxies in front of the account server, whose X-Forwarded-For names the player",
            (o, c, n) => o.TrustedProxies = IpAddresses(c, n)),
        new("--status-token", "TOKEN", "none: only this machine",
            "shows the full /status (versions, counters) to a request with \"Authorization: Bearer TOKEN\"; better in the --config file, "
            + "which other users cannot read", (o, c, n) => o.StatusToken = NonEmpty(c, n)),
        new("--chat-filter", "FILE", "none",
            $"masks the words in FILE (one a line, whole words, any case, * for any letters) in the match chat; a member sending more than "
            + $"{ChatPolicy.DefaultMaxLines} lines in {ChatPolicy.DefaultWindowSeconds} seconds is muted for {ChatPolicy.DefaultMuteSeconds} seconds, "
            + $"and lines are cut at {ChatPolicy.DefaultMaxLength} characters, with or without it", (o, c, n) => o.ChatFilter = c.Get(n)),
        new("--record", "DIR", "off", "records every match of every room into DIR, listed at GET /recordings on the HTTP port",
            (o, c, n) => o.RecordDir = NonEmpty(c, n)),
        new("--record-keep", "N", $"{DefaultRecordKeep}", "recordings kept per room; the oldest go first", (o, c, n) => o.RecordKeep = NotNegative(c, n)),
        new("--record-quota", "MB", $"{DefaultRecordQuotaMegabytes}", "what the recordings may take together; the oldest go first",
            (o, c, n) => o.RecordQuotaMegabytes = NotNegative(c, n)),
        new("--no-rule-checks", null, "off: they are checked",
            "relays hits, kills and scores as clients send them, without weighing them against the game's weapons and maps "
            + "(for a LAN party among friends)", (o, _, _) => o.NoRuleChecks = true),
        new("--cluster", "postgres:CONNECTION", "none: one server is the whole region",
            "joins the region whose servers share this PostgreSQL database (postgres:CONNECTION or postgres://USER:PASSWORD@HOST:PORT/NAME); "
            + "needs --public-address", (o, c, n) => o.Cluster = ClusterChoice(c, n)),
        new("--public-address", "HOST:PORT", "none",
            "where the region's other servers reach this one (TCP PORT, opened between the servers); players reach its rooms at HOST and --port",
            (o, c, n) => o.PublicAddress = HostAndPort(c, n)),
        new("--name", "TEXT", "this machine's name", "the name LAN discovery answers with", (o, c, n) => o.Name = NonEmpty(c, n)),
        new("--grace", "SECONDS", $"{RoomServerOptions.DefaultRejoinGraceSeconds}", "how long a dropped player's slot waits for it to rejoin (0: none)",
            (o, c, n) => o.GraceSeconds = NotNegative(c, n)),
        new("--summary-every", "SECONDS", $"{DefaultSummarySeconds}", "seconds between summary log lines (0: none)",
            (o, c, n) => o.SummarySeconds = NotNegative(c, n)),
        new("--log-size", "MB", $"{DefaultLogMegabytes}", "past this size server.log becomes server.log.1 and a new one starts (0: no limit)",
            (o, c, n) => o.LogMegabytes = NotNegative(c, n)),
        new("--config", "FILE", "none", "read options from a JSON file; the command line wins", (o, c, n) => o.ConfigFile = c.Get(n)),
        new("--help", null, null, "show this text", (o, _, _) => o.ShowHelp = true),
    ];

    public static string Usage()
    {
        var lines = s_options.Select(o =>
            $"  {o.Name + (o.Value is null ? "" : " " + o.Value),-28} {o.Help}{(o.Default is null ? "" : $" (default: {o.Default})")}");
        return "usage: Cubefire.Server [options]\n"
            + "Runs the room server and the account server; naming only one of --port and --accounts-port runs only that one.\n"
            + string.Join('\n', lines);
    }

    /// <exception cref="UsageException">A bad option, value or config file; the message is one line.</exception>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var line = Read(args);
        if (line.Get("--config") is { } file)
            line = Read([.. ConfigArguments(file), .. args]);
        var options = new ServerOptions();
        foreach (var option in s_options)
            if (line.Has(option.Name))
                option.Apply(options, line, option.Name);
        options.ShowHelp |= line.Has("-h");
        if (options.Cluster is not null && options.PublicAddress is null)
            throw new UsageException("option --cluster needs --public-address HOST:PORT");
        var both = !line.Has("--port") && !line.Has("--accounts-port");
        if (both)
        {
            options.RoomPort = DefaultRoomPort;
            options.AccountsPort = DefaultAccountsPort;
        }
        return options;
    }

    private static CommandLine Read(IReadOnlyList<string> args) =>
        CommandLine.Parse(args, s_options.Where(o => o.Value is not null).Select(o => o.Name), [.. s_options.Where(o => o.Value is null).Select(o => o.Name), "-h"]);

    /// <summary>The config file as the arguments it stands for, so both are read by one parser.</summary>
    private static List<string> ConfigArguments(string file)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"cannot read the config file {file}: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new UsageException($"the config file {file} is not JSON: {e.Message}");
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new UsageException($"the config file {file} must hold one JSON object of options");
            var args = new List<string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                var name = "--" + entry.Name.TrimStart('-');
                var option = s_options.FirstOrDefault(o => o.Name == name);
                if (option is null || name is "--config" or "--help")
                    throw new UsageException($"the config file {file} has an unknown option '{entry.Name}'");
                if (option.Value is null)
                {
                    if (entry.Value.ValueKind == JsonValueKind.True)
                        args.Add(name);
                    else if (entry.Value.ValueKind != JsonValueKind.False)
                        throw new UsageException($"'{entry.Name}' in {file} is true or false");
                    continue;
                }
                var text = entry.Value.ValueKind switch
                {
                    JsonValueKind.String => entry.Value.GetString()!,
                    JsonValueKind.Number => entry.Value.GetRawText(),
                    _ => throw new UsageException($"'{entry.Name}' in {file} is a text or a number"),
                };
                args.Add(name);
                args.Add(text);
            }
            return args;
        }
    }

    private static IPAddress[] IpAddresses(CommandLine line, string name) =>
        line.Get(name)!.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(a => IPAddress.TryParse(a, out var address) ? address : throw new UsageException($"option {name} needs IP addresses, not '{a}'"))
            .ToArray();

    private static string BindAddress(CommandLine line, string name)
    {
        var text = line.Get(name)!;
        if (!string.Equals(text, "localhost", StringComparison.OrdinalIgnoreCase) && !IPAddress.TryParse(text, out _))
            throw new UsageException($"option {name} needs an IP address (or localhost), not '{text}'");
        return text;
    }

    private static string DatabaseChoice(CommandLine line, string name) => Checked(line, name, text => DatabaseAddress.Parse(text));

    private static string ClusterChoice(CommandLine line, string name)
    {
        var database = DatabaseAddress.Parse(Checked(line, name, text => DatabaseAddress.Parse(text)));
        return database.Kind == DatabaseKind.Postgres ? database.Target : throw new UsageException($"option {name} needs a postgres: database");
    }

    private static DnsEndPoint HostAndPort(CommandLine line, string name)
    {
        var text = line.Get(name)!.Trim();
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new UsageException($"option {name} needs HOST:PORT, not '{text}'");
        return new DnsEndPoint(text[..colon].Trim('[', ']'), port);
    }

    private static string BasePath(CommandLine line, string name) => Checked(line, name, text => AccountServer.NormaliseBasePath(text));

    /// <summary>The option's text, once <paramref name="check"/> has read it without complaint.</summary>
    private static string Checked(CommandLine line, string name, Action<string> check)
    {
        var text = line.Get(name)!;
        try
        {
            check(text);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new UsageException($"option {name}: {e.Message}");
        }
        return text;
    }

    private static string NonEmpty(CommandLine line, string name) =>
        line.Get(name) is { Length: > 0 } text && !string.IsNullOrWhiteSpace(text) ? text.Trim() : throw new UsageException($"option {name} needs a value");

    private static int NotNegative(CommandLine line, string name)
    {
        var value = line.GetInt(name)!.Value;
        return value >= 0 ? value : throw new UsageException(string.Create(CultureInfo.InvariantCulture, $"option {name} needs 0 or more, not {value}"));
    }
}
