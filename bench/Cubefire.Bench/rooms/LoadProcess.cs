using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// A process of simulated players for the capacity ramp, so the players' CPU is not the server's. It reads
/// commands on standard input and answers one line each:
/// "grow FIRST COUNT" adds rooms FIRST.. of 8 players and answers "ready" once they all are in (or "failed WHY");
/// "measure MS SETTLE" counts a window of MS milliseconds, waits SETTLE more for late receipts and answers
/// "result EXPECTED-STREAMS STREAMS EXPECTED-RPCS RPCS LOST LATENCY-BUCKETS".
/// </summary>
public static class LoadProcess
{
    public const string Argument = "rooms-load-clients";

    public static int Run(string[] args)
    {
        var port = int.Parse(args[1], CultureInfo.InvariantCulture);
        var roomProtocol = args[2] != "bare";
        var drivers = Enumerable.Range(0, int.Parse(args[3], CultureInfo.InvariantCulture)).Select(_ => new Driver()).ToArray();
        foreach (var d in drivers)
            d.Start();
        var all = new List<LoadClient>();
        var rooms = new List<LoadRoom>();
        try
        {
            while (Console.ReadLine() is { } line)
            {
                var words = line.Split(' ');
                var answer = words[0] switch
                {
                    "grow" => Grow(drivers, all, rooms, port, roomProtocol, Int(words[1]), Int(words[2])),
                    "measure" => Measure(drivers, all, Int(words[1]), Int(words[2])),
                    _ => "failed unknown command",
                };
                Console.WriteLine(answer);
                Console.Out.Flush();
            }
        }
        finally
        {
            foreach (var d in drivers)
                d.Stop();
            foreach (var c in all)
                c.Stop();
        }
        return 0;
    }

    private static int Int(string text) => int.Parse(text, CultureInfo.InvariantCulture);

    private static string Grow(Driver[] drivers, List<LoadClient> all, List<LoadRoom> rooms, int port, bool roomProtocol, int first, int count)
    {
        var added = new List<LoadClient>();
        for (var r = 0; r < count; r++)
        {
            var room = new LoadRoom($"load-{first + r}");
            rooms.Add(room);
            var driver = drivers[(first + r) % drivers.Length];
            for (var i = 0; i < LoadRoom.Size; i++)
            {
                var client = new LoadClient(roomProtocol, room, creates: i == 0) { Counters = driver.Counters };
                client.Connect(port);
                added.Add(client);
                driver.Add(client);
            }
        }
        all.AddRange(added);
        var clock = Stopwatch.StartNew();
        while (!added.All(c => c.Ready))
        {
            if (added.FirstOrDefault(c => c.Failure is not null) is { } failed)
                return $"failed {failed.Failure}";
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                return $"failed {added.Count(c => !c.Ready)} of {added.Count} clients not in their rooms";
            Thread.Sleep(5);
        }
        foreach (var room in rooms)
            room.Started = true;
        return "ready";
    }

    private static string Measure(Driver[] drivers, List<LoadClient> all, int windowMs, int settleMs)
    {
        var start = Stopwatch.GetTimestamp();
        var end = start + (long)(windowMs / 1000.0 * Stopwatch.Frequency);
        foreach (var d in drivers)
            d.Post(counters => counters.Reset(start, end));
        Thread.Sleep(windowMs + settleMs);
        var results = drivers.Select(d => d.Snapshot()).ToArray();
        var latency = new long[LoadCounters.Buckets];
        foreach (var r in results)
            for (var i = 0; i < latency.Length; i++)
                latency[i] += r.Latency[i];
        var buckets = string.Join(",", latency.Select((n, i) => (n, i)).Where(x => x.n > 0).Select(x => $"{x.i}:{x.n}"));
        return string.Create(CultureInfo.InvariantCulture,
            $"result {results.Sum(r => r.ExpectedStreams)} {results.Sum(r => r.ReceivedStreams)} {results.Sum(r => r.ExpectedRpcs)} {results.Sum(r => r.ReceivedRpcs)} {all.Count(c => c.Lost)} {buckets}");
    }

    /// <summary>Starts a load process against a server on loopback; it answers on its standard output.</summary>
    public static Process Launch(int port, string kind, int drivers)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // A collection that stops every player of a process at once would be measured as the server's latency.
        start.Environment["DOTNET_gcServer"] = "1";
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        foreach (var arg in new[] { Argument, port.ToString(CultureInfo.InvariantCulture), kind, drivers.ToString(CultureInfo.InvariantCulture) })
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Steps its clients once a millisecond: receives from the sockets that have something (one poll for all),
    /// sends what is due, then updates each manager so its acknowledgements and queued packets go out.
    /// </summary>
    private sealed class Driver
    {
        private readonly ConcurrentQueue<LoadClient> _incoming = new();
        private readonly ConcurrentQueue<Action<LoadCounters>> _posted = new();
        private readonly List<LoadClient> _clients = [];
        private readonly Dictionary<Socket, LoadClient> _bySocket = [];
        private readonly List<Socket> _ready = [];
        private readonly Thread _thread;
        private volatile bool _stopping;

        public Driver() => _thread = new Thread(Run) { IsBackground = true, Name = "load driver" };

        public LoadCounters Counters { get; } = new();

        public void Start() => _thread.Start();

        public void Add(LoadClient client) => _incoming.Enqueue(client);

        public void Post(Action<LoadCounters> action) => _posted.Enqueue(action);

        /// <summary>A copy of the counters taken on the driver's own thread.</summary>
        public LoadCounters Snapshot()
        {
            var copy = new LoadCounters();
            using var done = new ManualResetEventSlim();
            Post(c =>
            {
                copy.ExpectedStreams = c.ExpectedStreams;
                copy.ReceivedStreams = c.ReceivedStreams;
                copy.ExpectedRpcs = c.ExpectedRpcs;
                copy.ReceivedRpcs = c.ReceivedRpcs;
                c.Latency.CopyTo(copy.Latency, 0);
                done.Set();
            });
            done.Wait(TimeSpan.FromSeconds(10));
            return copy;
        }

        public void Stop()
        {
            _stopping = true;
            _thread.Join(TimeSpan.FromSeconds(5));
        }

        private void Run()
        {
            var clock = Stopwatch.StartNew();
            var last = clock.Elapsed.TotalMilliseconds;
            var random = new System.Random(_thread.ManagedThreadId);
            while (!_stopping)
            {
                while (_posted.TryDequeue(out var action))
                    action(Counters);
                while (_incoming.TryDequeue(out var client))
                {
                    var now0 = clock.Elapsed.TotalSeconds;
                    client.NextStream = now0 + random.NextDouble() * LoadClient.StreamInterval;
                    client.NextRpc = now0 + random.NextDouble() * LoadClient.RpcInterval;
                    _clients.Add(client);
                    _bySocket[client.Socket] = client;
                }
                // One pass a millisecond: what arrived, what is due, then the transports send it all.
                _ready.Clear();
                _ready.AddRange(_bySocket.Keys);
                if (_ready.Count > 0)
                {
                    try
                    {
                        Socket.Select(_ready, null, null, 0);
                    }
                    catch (SocketException)
                    {
                        _ready.Clear();
                    }
                }
                foreach (var socket in _ready)
                    _bySocket[socket].Receive();
                var now = clock.Elapsed.TotalSeconds;
                var stamp = Stopwatch.GetTimestamp();
                foreach (var c in _clients)
                    c.Tick(now, stamp);
                var ms = clock.Elapsed.TotalMilliseconds;
                foreach (var c in _clients)
                    c.Update((float)(ms - last));
                last = ms;
                Thread.Sleep(1);
            }
        }
    }
}
