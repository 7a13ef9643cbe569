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

    /// <summary>The room server with its match rules turned off, to weigh what checking them costs.</summary>
    public const string Unchecked = "rooms-unchecked";

    public static int Run(string[] args)
    {
        var kind = args.Length > 1 ? args[1] : "rooms";
        var threads = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 0;
        IDisposable server;
        int port;
        var used = 1;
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
                Log = Environment.GetEnvironmentVariable("CUBEFIRE_BENCH_LOG") is { Length: > 0 } path ? line => AddLine(path, line) : _ => { },
                // The bench's clients send at a steady, known rate; the limits of a public server are not what is measured.
                Streams = new RateLimit(100_000, 100_000),
                Rpcs = new RateLimit(100_000, 100_000),
                // Every simulated client comes from 127.0.0.1.
                MaxConnectionsPerAddress = 100_000,
                MaxRoomsPerAddress = 100_000,
                MaxConnections = 100_000,
                Threads = threads,
                Rules = new MatchRules { Enabled = kind != Unchecked },
                FlushInterval = Environment.GetEnvironmentVariable("CUBEFIRE_BENCH_FLUSH_MS") is { Length: > 0 } flush
                    ? TimeSpan.FromMilliseconds(double.Parse(flush, System.Globalization.CultureInfo.InvariantCulture))
                    : TimeSpan.FromMilliseconds(RoomServerOptions.DefaultFlushIntervalMs),
            });
            server = rooms;
            port = rooms.Port;
            used = rooms.Threads;
        }
        Console.WriteLine($"port={port} threads={used}");
        Console.Out.Flush();
        Console.In.ReadToEnd();
        var relayed = server is RoomServer ours ? ours.RelayedMessages : 0;
        // What the run allocated, for the parent to judge the hot path by.
        Console.WriteLine($"allocated={GC.GetTotalAllocatedBytes()} collections={GC.CollectionCount(0)} relayed={relayed}");
        Console.Out.Flush();
        server.Dispose();
        return 0;
    }

    private static readonly Lock LogLock = new();

    private static void AddLine(string path, string line)
    {
        lock (LogLock)
            File.AppendAllText(path, line + Environment.NewLine);
    }

    /// <summary>Starts a child serving <paramref name="kind"/> ("rooms", <see cref="Unchecked"/> or "bare") and returns it with its port.</summary>
    public static (Process Process, int Port) Launch(string kind)
    {
        var (process, port, _) = Launch(kind, "0");
        return (process, port);
    }

    /// <summary>As <see cref="Launch(string)"/>, with the room server's threads (0: its default) and the number it uses.</summary>
    public static (Process Process, int Port, string Threads) Launch(string kind, string threads)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // The server program runs with the server collector (see its project); the relays here do too.
        start.Environment["DOTNET_gcServer"] = "1";
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        start.ArgumentList.Add(Argument);
        start.ArgumentList.Add(kind);
        start.ArgumentList.Add(threads);
        var process = Process.Start(start)!;
        var words = (process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the child server did not start")).Split(' ');
        return (process, int.Parse(words[0]["port=".Length..], System.Globalization.CultureInfo.InvariantCulture), words[1]["threads=".Length..]);
    }
}
