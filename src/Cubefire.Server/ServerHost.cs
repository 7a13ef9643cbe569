using Cubefire.Server.Rooms.Recording;
using System.Data.Common;
using System.Net;
using Npgsql;
using Orleans.Runtime;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Cubefire.Server.Accounts;
using Cubefire.Server.Cluster;
using Cubefire.Server.Rooms;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;

namespace Cubefire.Server;

/// <summary>A reason the servers could not start, said in one line.</summary>
public sealed class StartupException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Starts the servers the options name and keeps them up until SIGINT or SIGTERM. Stopping tells room clients
/// why, lets account requests under way finish, and closes the database before the process exits with 0.
/// </summary>
public static class ServerHost
{
    public const int StartupFailed = 3;

    /// <summary>The region declared this server dead while it ran; started again, it joins afresh.</summary>
    public const int LostRegion = 4;

    public static async Task<int> RunAsync(ServerOptions options)
    {
        using var stop = new CancellationTokenSource();
        var stoppedBy = "";
        void OnSignal(PosixSignalContext context)
        {
            // Handled here: the process ends when RunAsync returns, not in the middle of closing down.
            context.Cancel = true;
            stoppedBy = context.Signal.ToString();
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        RoomServer? rooms = null;
        AccountServer? accounts = null;
        ClusterNode? cluster = null;
        var status = new ServerStatus();
        try
        {
            DescriptorLimit.RaiseToHard();
            var dataDir = DataFolder.Resolve(options.DataDir);
            // A rotated log starts with the rights of the one before it, so it stays private too.
            DataFolder.OpenLog(dataDir, "server.log", options.LogMegabytes * 1024L * 1024);
            DataFiles.MakePrivate(Path.Combine(dataDir, "server.log"));
            var publisher = options.Cluster is not null ? new DirectoryPublisher() : null;
            if (options.RoomPort is int roomPort)
                status.Rooms = rooms = StartRooms(options, roomPort, publisher);
            if (options.Cluster is { } membership)
                status.Cluster = cluster = await JoinClusterAsync(membership, options.PublicAddress!, rooms, publisher!, stop.Token);
            if (options.AccountsPort is int accountsPort)
                accounts = await StartAccountsAsync(options, accountsPort, status, stop.Token);
        }
        catch (Exception e) when (e is StartupException or DataFolderException)
        {
            Log.Error(e.Message);
            rooms?.Dispose();
            if (cluster is not null)
                await cluster.DisposeAsync();
            Log.CloseFile();
            return StartupFailed;
        }
        catch (OperationCanceledException)
        {
            // Stopped while starting.
        }

        var exitCode = 0;
        using var lost = cluster?.Lost.Register(() =>
        {
            stoppedBy = "declared dead by the region";
            exitCode = LostRegion;
            stop.Cancel();
        });
        Log.Info("Cubefire.Server running; Ctrl+C or SIGTERM stops it");
        await RunUntilStoppedAsync(status, options.SummarySeconds, stop.Token);
        Log.Info($"Stopping ({stoppedBy})");
        // The directory first, so no other server sends players to rooms that are closing; then the rooms, so players
        // hear why; then the accounts, whose requests under way finish before the database closes.
        if (cluster is not null)
            await cluster.DisposeAsync();
        rooms?.Dispose();
        if (accounts is not null)
            await accounts.DisposeAsync();
        Log.Info("Stopped");
        Log.CloseFile();
        return exitCode;
    }

    private static async Task RunUntilStoppedAsync(ServerStatus status, int summarySeconds, CancellationToken stop)
    {
        var interval = summarySeconds > 0 ? TimeSpan.FromSeconds(summarySeconds) : Timeout.InfiniteTimeSpan;
        try
        {
            while (true)
            {
                await Task.Delay(interval, stop);
                Log.Info(status.SummaryLine());
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private static RoomServer StartRooms(ServerOptions options, int port, IRoomListener? listener)
    {
        var bind = options.Bind ?? "0.0.0.0";
        RoomServer rooms;
        var chat = new ChatPolicy { Filter = options.ChatFilter is { } file ? ChatFilter(file) : null };
        try
        {
            rooms = RoomServer.Start(new RoomServerOptions
            {
                Port = port,
                BindAddress = bind == "localhost" ? "127.0.0.1" : bind,
                Log = Log.Info,
                Name = options.Name,
                RejoinGrace = TimeSpan.FromSeconds(options.GraceSeconds),
                Chat = chat,
                Listener = listener,
                Recording = options.RecordDir is { } dir
                    ? new RecordingOptions { Directory = dir, KeepPerRoom = options.RecordKeep, QuotaBytes = options.RecordQuotaMegabytes * 1024L * 1024 }
                    : null,
                Rules = new MatchRules { Enabled = !options.NoRuleChecks },
            });
        }
        catch (SocketException e)
        {
            throw new StartupException(e.SocketErrorCode == SocketError.AddressAlreadyInUse
                ? $"UDP port {port} on {bind} is in use: another server is running there, or choose another with --port"
                : $"cannot listen on UDP port {port} on {bind}: {e.Message}", e);
        }
        Log.Info($"Room server listening on udp {bind}:{rooms.Port}, answering LAN discovery as \"{options.Name}\"");
        if (options.NoRuleChecks)
            Log.Info("Match rules: not checked (--no-rule-checks)");
        if (chat.Filter is { } filter)
            Log.Info($"Chat filter: {filter.Count} words from {options.ChatFilter}");
        return rooms;
    }

    private static async Task<ClusterNode> JoinClusterAsync(string connection, DnsEndPoint publicAddress, RoomServer? rooms, DirectoryPublisher publisher,
        CancellationToken cancel)
    {
        IPAddress advertised;
        try
        {
            advertised = IPAddress.TryParse(publicAddress.Host, out var ip) ? ip
                : (await Dns.GetHostAddressesAsync(publicAddress.Host, AddressFamily.InterNetwork, cancel)).First();
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException)
        {
            throw new StartupException($"cannot find the address of {publicAddress.Host} (--public-address)", e);
        }
        publisher.RoomAddress = $"{publicAddress.Host}:{rooms?.Port ?? 0}";
        if (rooms is not null)
            publisher.LobbyClients = () => rooms.Status.Lobbies.Select(l => new LobbyPlayers(l.AppVersion, l.PlayersOnline));
        var host = new NpgsqlConnectionStringBuilder(connection).Host;
        try
        {
            return await ClusterNode.StartAsync(new ClusterSettings(connection, advertised, publicAddress.Port), publisher, cancel);
        }
        catch (Exception e) when (e is DbException or SocketException or TimeoutException or IOException or OrleansException)
        {
            // Messages of the database client never repeat the password; the connection string is not shown at all.
            throw new StartupException($"cannot join the cluster (postgres (host {host}), silo port {publicAddress.Port}): {OneLine(e.Message)}", e);
        }
    }

    private static WordFilter ChatFilter(string file)
    {
        try
        {
            return WordFilter.Load(file);
        }
        catch (FormatException e)
        {
            throw new StartupException(e.Message, e);
        }
    }

    private static async Task<AccountServer> StartAccountsAsync(ServerOptions options, int port, ServerStatus status, CancellationToken cancel)
    {
        var bind = options.Bind ?? AccountServerOptions.DefaultBind;
        var database = options.Database is { } named ? DatabaseAddress.Parse(named).ToString() : "sqlite in the data folder";
        try
        {
            return await AccountServer.StartAsync(new AccountServerOptions
            {
                Port = port,
                Bind = bind,
                BasePath = options.AccountsBasePath,
                Database = options.Database,
                DataDir = options.DataDir,
                TrustedProxies = options.TrustedProxies,
                Extend = app =>
                {
                    RecordingsEndpoint.Serve(app, () => status.Rooms?.Recorder, options.TrustedProxies);
                    status.Serve(app, new StatusAccess { OperatorToken = options.StatusToken, TrustedProxies = options.TrustedProxies });
                },
            }, cancel);
        }
        catch (Exception e) when (e is IOException { InnerException: AddressInUseException } or AddressInUseException)
        {
            throw new StartupException($"TCP port {port} on {bind} is in use: another server is running there, or choose another with --accounts-port", e);
        }
        catch (Exception e) when (e is DbException or SocketException or TimeoutException or IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"cannot start the account server ({database}): {OneLine(e.Message)}", e);
        }
        catch (ArgumentException e)
        {
            throw new StartupException($"cannot start the account server: {OneLine(e.Message)}", e);
        }
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
