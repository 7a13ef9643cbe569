using System.Diagnostics;
using System.Reflection;
using Cubefire.Server.Rooms;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// The relay under test runs in a child process of the bench, so its CPU time is its own and not the simulated
/// clients'. The child prints "port=N", then serves until its standard input closes.
/// </summary>
public static class ChildServer
{
    public const string Argument = "rooms-child-server";

    public static int Run(string[] args)
    {
        var kind = args.Length > 1 ? args[1] : "rooms";
        IDisposable server;
        int port;
        if (kind == "bare")
        {
            var bare = BareRelay.Start();
            server = bare;
            port = bare.Port;
        }
        else
        {
            var rooms = RoomServer.Start(new RoomServerOptions
            {
                BindAddress = "127.0.0.1",
                Log = _ => { },
                // The bench's clients send at a steady, known rate; the limits of a public server are not what is measured.
                Streams = new RateLimit(100_000, 100_000),
                Rpcs = new RateLimit(100_000, 100_000),
                // Every simulated client comes from 127.0.0.1.
                MaxConnectionsPerAddress = 100_000,
                MaxRoomsPerAddress = 100_000,
            });
            server = rooms;
            port = rooms.Port;
        }
        Console.WriteLine($"port={port}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        server.Dispose();
        return 0;
    }

    /// <summary>Starts a child serving <paramref name="kind"/> ("rooms" or "bare") and returns it with its port.</summary>
    public static (Process Process, int Port) Launch(string kind)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add(Argument);
        start.ArgumentList.Add(kind);
        var process = Process.Start(start)!;
        var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child server did not start");
        return (process, int.Parse(line["port=".Length..], System.Globalization.CultureInfo.InvariantCulture));
    }
}
