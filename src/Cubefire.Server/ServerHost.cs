namespace Cubefire.Server;

/// <summary>Starts the servers the options name and keeps them up until the process is asked to stop.</summary>
public static class ServerHost
{
    public static async Task<int> RunAsync(ServerOptions options)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

        var started = new List<IAsyncDisposable>();
        if (options.RoomPort is int roomPort)
        {
            var rooms = Rooms.RoomServer.Start(new Rooms.RoomServerOptions { Port = roomPort, BindAddress = options.Bind ?? "0.0.0.0" });
            started.Add(rooms);
            Console.WriteLine($"room server listening on udp {options.Bind ?? "0.0.0.0"}:{rooms.Port}");
        }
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
