using Cubefire.Server.Rooms.Recording;
using System.Net.Sockets;
using Cubefire.Server.Accounts;
using Cubefire.Server.Rooms;

namespace Cubefire.Server;

/// <summary>
/// The room and account servers a game program starts on loopback so one machine plays out of the box. When the
/// usual port is already taken, another Cubefire on this machine is serving there, and the game uses that one,
/// so two programs started side by side meet. The room server answers LAN discovery; it listens on loopback only
/// unless the player chose to host for the local network.
/// </summary>
public sealed class EmbeddedServers : IAsyncDisposable
{
    private const string Loopback = "127.0.0.1";

    /// <summary>The player's own matches: a few per room, within a small share of the disk.</summary>
    private const int RecordingsKept = 5;
    private const long RecordingQuota = 200L << 20;

    private RoomServer? _rooms;
    private AccountServer? _accounts;

    /// <summary>"host:port" of the room server the game should use.</summary>
    public string? RoomAddress { get; private set; }

    /// <summary>Base URL of the account server the game should use.</summary>
    public string? AccountUrl { get; private set; }

    /// <param name="dataDir">Where the account database lives.</param>
    /// <param name="startRooms">False when the player named a room server of their own.</param>
    /// <param name="startAccounts">False when the player named an account server of their own.</param>
    /// <param name="hostLan">The room server listens on every address, so other machines on the network find and join it.</param>
    /// <param name="checkRules">The room server weighs hits, kills and scores against the game's rules (see <see cref="MatchRules"/>).</param>
    public static async Task<EmbeddedServers> StartAsync(string dataDir, bool startRooms, bool startAccounts,
        int roomPort = ServerOptions.DefaultRoomPort, int accountsPort = ServerOptions.DefaultAccountsPort, bool hostLan = false,
        bool checkRules = true)
    {
        var servers = new EmbeddedServers();
        if (startRooms)
        {
            var bind = hostLan ? "0.0.0.0" : Loopback;
            try
            {
                servers._rooms = RoomServer.Start(new RoomServerOptions
                {
                    Port = roomPort,
                    BindAddress = bind,
                    Log = Log.Info,
                    Threads = 1,
                    Rules = new MatchRules { Enabled = checkRules },
                    Recording = new RecordingOptions { Directory = Path.Combine(dataDir, "recordings"), KeepPerRoom = RecordingsKept, QuotaBytes = RecordingQuota },
                });
                if (!checkRules)
                    Log.Info("Embedded room server: match rules not checked");
                Log.Info($"Embedded room server on udp {bind}:{servers._rooms.Port}{(hostLan ? ", open to the local network" : "")}");
            }
            catch (SocketException)
            {
                Log.Info($"Room port {roomPort} is in use; joining the server already there");
            }
            servers.RoomAddress = $"{Loopback}:{servers._rooms?.Port ?? roomPort}";
        }
        if (startAccounts)
        {
            try
            {
                servers._accounts = await AccountServer.StartAsync(new AccountServerOptions
                {
                    Port = accountsPort,
                    Bind = Loopback,
                    DataDir = dataDir,
                    Extend = app => RecordingsEndpoint.Serve(app, () => servers._rooms?.Recorder, []),
                });
                servers.AccountUrl = servers._accounts.BaseUrl;
            }
            catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
            {
                Log.Info($"Account port {accountsPort} is in use; using the server already there");
                servers.AccountUrl = $"http://{Loopback}:{accountsPort}/";
            }
        }
        return servers;
    }

    public async ValueTask DisposeAsync()
    {
        _rooms?.Dispose();
        if (_accounts is not null)
            await _accounts.DisposeAsync();
    }
}
