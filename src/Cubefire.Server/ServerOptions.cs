using Cubefire.Hosting;

namespace Cubefire.Server;

/// <summary>What the server program was asked to run.</summary>
public sealed class ServerOptions
{
    public const int DefaultRoomPort = 5056;
    public const int DefaultAccountsPort = 5080;

    public const string Usage = """
        usage: Cubefire.Server [options]
          --port P              run the room server on UDP port P (default 5056 when no server is named)
          --accounts-port P     run the account server on HTTP port P (default 5080 when no server is named)
          --bind ADDRESS        address to listen on (default 0.0.0.0 for rooms, 127.0.0.1 for accounts unless given)
          --database KIND:WHERE account storage: sqlite:PATH (default: accounts.db in the data folder) or postgres:CONNECTION
          --accounts-base-path  path the account scripts are served under (default /)
          --data-dir DIR        where settings, logs and databases live
          --trusted-proxy ADDRESS[,ADDRESS...]
                                proxies in front of the account server; their X-Forwarded-For names the client
          --help                show this text
        """;

    public string? DataDir { get; private init; }
    public int? RoomPort { get; private init; }
    public int? AccountsPort { get; private init; }
    public string? Bind { get; private init; }
    public string? Database { get; private init; }
    public string AccountsBasePath { get; private init; } = "/";
    public bool ShowHelp { get; private init; }
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; private init; } = [];

    private static System.Net.IPAddress[] ParseAddresses(string option, string? text) =>
        (text ?? "").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(a => System.Net.IPAddress.TryParse(a, out var address) ? address : throw new UsageException($"option {option} needs IP addresses, not '{a}'"))
            .ToArray();

    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var line = CommandLine.Parse(args,
            ["--data-dir", "--port", "--accounts-port", "--bind", "--database", "--accounts-base-path", "--trusted-proxy"],
            ["--help", "-h"]);
        var namedRoom = line.Has("--port");
        var namedAccounts = line.Has("--accounts-port");
        var both = !namedRoom && !namedAccounts;
        return new ServerOptions
        {
            DataDir = line.Get("--data-dir"),
            RoomPort = namedRoom || both ? line.GetPort("--port", DefaultRoomPort) : null,
            AccountsPort = namedAccounts || both ? line.GetPort("--accounts-port", DefaultAccountsPort) : null,
            Bind = line.Get("--bind"),
            Database = line.Get("--database"),
            AccountsBasePath = line.Get("--accounts-base-path") ?? "/",
            ShowHelp = line.Has("--help") || line.Has("-h"),
            TrustedProxies = ParseAddresses("--trusted-proxy", line.Get("--trusted-proxy")),
        };
    }
}
