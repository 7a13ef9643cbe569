using Cubefire.Server.Accounts;

namespace Cubefire.Server;

/// <summary>Starts the servers the options name and keeps them up until the process is asked to stop.</summary>
public static class ServerHost
{
    public static async Task<int> RunAsync(ServerOptions options)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

        DescriptorLimit.RaiseToHard();
        var logFile = Path.Combine(DataFolder.Resolve(options.DataDir), "server.log");
        Directory.CreateDirectory(Path.GetDirectoryName(logFile)!);
        DataFiles.MakePrivate(logFile);
        Log.OpenFile(logFile);
        var started = new List<IAsyncDisposable>();
        if (options.RoomPort is int roomPort)
        {
            var bind = options.Bind ?? "0.0.0.0";
            var rooms = Rooms.RoomServer.Start(new Rooms.RoomServerOptions { Port = roomPort, BindAddress = bind, Log = Log.Info });
            started.Add(rooms);
            Log.Info($"Room server listening on udp {bind}:{rooms.Port}");
        }
        if (options.AccountsPort is int accountsPort)
            started.Add(await AccountServer.StartAsync(new AccountServerOptions
            {
                Port = accountsPort,
                Bind = options.Bind ?? AccountServerOptions.DefaultBind,
                BasePath = options.AccountsBasePath,
                Database = options.Database,
                DataDir = options.DataDir,
                TrustedProxies = options.TrustedProxies,
            }, stop.Token));
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        foreach (var server in started)
            await server.DisposeAsync();
        return 0;
    }
}
