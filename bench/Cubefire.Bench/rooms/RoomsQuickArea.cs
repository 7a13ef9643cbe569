/*
 * Drives the same client load against two child servers in turn and turns the two sets of figures
 * into named results. Measure launches the child, connects the clients and, for the room protocol,
 * has EnterRooms place them in their rooms. Until then the calling thread steps every client
 * itself through StepAll; afterwards driver threads own the sending and updating, while the
 * calling thread sleeps through the warm-up and window and flips each client's Measuring flag.
 * Latencies go to one list per thread and are merged only after the threads have been joined.
 */
using System.Diagnostics;
using System.Globalization;
using LiteNetLib;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// Load on the room server: 64 rooms of 8 simulated players, each streaming a 100-byte state 10 times a second
/// and sending 2 RPCs a second, relayed once by the room server and once by a bare LiteNetLib relay under the same
/// traffic. The added latency is the room server's 99th percentile minus the bare relay's.
/// </summary>
public sealed class RoomsQuickArea : IQuickArea
{
    private const int Rooms = 64;
    private const int PerRoom = 8;
    private const int Drivers = 8;
    private const double StreamInterval = 0.1;
    private const double RpcInterval = 0.5;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1);
    private static TimeSpan Window => Quick.Span(7);

    public string Name => "rooms";

    public IEnumerable<(string Name, string Value)> Run()
    {
        // The runs follow one another, so the two servers do not compete for processor time.
        var ours = Measure(roomProtocol: true);
        var bare = Measure(roomProtocol: false);
        // The ratio's divisor is held at 1 or more, so a silent bare relay cannot cause a division
        // by zero. With no latencies in either run, the percentiles and the added latency come out
        // as NaN.
        return
        [
            ("clients", (Rooms * PerRoom).ToString(CultureInfo.InvariantCulture)),
            ("rooms", Rooms.ToString(CultureInfo.InvariantCulture)),
            ("relay-msgs-in-per-second", F(ours.InPerSecond)),
            ("relay-msgs-per-second", F(ours.OutPerSecond)),
            ("bare-relay-msgs-in-per-second", F(bare.InPerSecond)),
            ("bare-relay-msgs-per-second", F(bare.OutPerSecond)),
            ("relay-to-bare-ratio", F(ours.OutPerSecond / Math.Max(1, bare.OutPerSecond))),
            ("server-cpu-cores", F(ours.CpuCores)),
            ("bare-relay-cpu-cores", F(bare.CpuCores)),
            ("latency-p50-ms", F(ours.P50)),
            ("latency-p99-ms", F(ours.P99)),
            ("bare-latency-p50-ms", F(bare.P50)),
            ("bare-latency-p99-ms", F(bare.P99)),
            ("p99-added-latency-ms", F(Math.Max(0, ours.P99 - bare.P99))),
        ];
    }

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// CpuCores is processor seconds per elapsed second: 14 seconds of CPU over a 7-second window
    /// gives 2.
    /// </summary>
    private sealed record Figures(double InPerSecond, double OutPerSecond, double CpuCores, double P50, double P99);

    private static Figures Measure(bool roomProtocol)
    {
        var (child, port) = ChildServer.Launch(roomProtocol ? "rooms" : "bare");
        var clients = new List<BenchClient>();
        try
        {
            for (var i = 0; i < Rooms * PerRoom; i++)
                clients.Add(new BenchClient(roomProtocol));
            // Integer division groups neighbours: clients 0 to 7 get bench-0, clients 8 to 15
            // bench-1.
            for (var i = 0; i < clients.Count; i++)
                clients[i].Connect(port, $"bench-{i / PerRoom}");
            StepAll(clients, () => clients.All(c => c.Connected), TimeSpan.FromSeconds(10));
            if (roomProtocol)
                EnterRooms(clients);

            var clock = Stopwatch.StartNew();
            // The fixed seed gives both runs the same starting offsets, and the offsets spread the
            // sends over an interval instead of bunching them.
            var random = new System.Random(7);
            foreach (var c in clients)
            {
                c.NextStream = random.NextDouble() * StreamInterval;
                c.NextRpc = random.NextDouble() * RpcInterval;
            }
            var latencies = Enumerable.Range(0, Drivers).Select(_ => new List<double>(200_000)).ToArray();
            var stop = false;
            var threads = Enumerable.Range(0, Drivers).Select(d => new Thread(() =>
            {
                // Drivers equals PerRoom, so each thread takes one client of every room: thread 0
                // gets clients 0, 8, 16 and so on.
                var mine = clients.Where((_, i) => i % Drivers == d).ToList();
                foreach (var c in mine)
                    c.Latencies = latencies[d];
                var last = clock.Elapsed.TotalMilliseconds;
                while (!Volatile.Read(ref stop))
                {
                    var now = clock.Elapsed.TotalSeconds;
                    foreach (var c in mine)
                    {
                        if (now >= c.NextStream)
                        {
                            // Stepping from the due time rather than from now keeps the average
                            // rate when a pass runs late; missed sends are made up one per pass.
                            c.NextStream += StreamInterval;
                            c.SendStream();
                        }
                        if (now >= c.NextRpc)
                        {
                            c.NextRpc += RpcInterval;
                            c.SendRpc();
                        }
                    }
                    var ms = clock.Elapsed.TotalMilliseconds;
                    foreach (var c in mine)
                        c.Update((float)(ms - last));
                    last = ms;
                    Thread.Sleep(1);
                }
            }) { IsBackground = true }).ToList();
            threads.ForEach(t => t.Start());

            Thread.Sleep(Warmup);
            foreach (var c in clients)
                c.Measuring = true;
            // Process caches what it has read, so each processor time reading needs a Refresh
            // first.
            child.Refresh();
            var cpuBefore = child.TotalProcessorTime;
            var started = clock.Elapsed;
            Thread.Sleep(Window);
            foreach (var c in clients)
                c.Measuring = false;
            child.Refresh();
            var cpu = (child.TotalProcessorTime - cpuBefore).TotalSeconds;
            // Uses the time that really passed, since Sleep can overrun the window.
            var seconds = (clock.Elapsed - started).TotalSeconds;
            Volatile.Write(ref stop, true);
            // The lists are not synchronised, so they may be read only once their threads have
            // ended.
            threads.ForEach(t => t.Join());

            var all = latencies.SelectMany(l => l).Order().ToArray();
            return new Figures(
                clients.Sum(c => c.Sent) / seconds,
                clients.Sum(c => c.Received) / seconds,
                cpu / seconds,
                Percentile(all, 0.50),
                Percentile(all, 0.99));
        }
        finally
        {
            foreach (var c in clients)
                c.Stop();
            // Ends the child's input and allows it five seconds to exit before it is killed.
            child.StandardInput.Close();
            if (!child.WaitForExit(5000))
                child.Kill();
        }
    }

    /// <summary>
    /// Rooms must exist before the others join, and everyone must be inside before instantiating,
    /// hence the wait between steps. The creator is each room's first client, at index r * PerRoom.
    /// </summary>
    private static void EnterRooms(List<BenchClient> clients)
    {
        for (var r = 0; r < Rooms; r++)
            clients[r * PerRoom].Send(new CreateRoomOp($"bench-{r}", PerRoom, true, true, new WireTable(), []), DeliveryMethod.ReliableOrdered);
        StepAll(clients, () => Enumerable.Range(0, Rooms).All(r => clients[r * PerRoom].InRoom), TimeSpan.FromSeconds(10));
        for (var i = 0; i < clients.Count; i++)
            if (i % PerRoom != 0)
                clients[i].Send(new JoinRoomOp($"bench-{i / PerRoom}", ""), DeliveryMethod.ReliableOrdered);
        StepAll(clients, () => clients.All(c => c.InRoom), TimeSpan.FromSeconds(10));
        foreach (var c in clients)
            c.Send(new InstantiateOp([c.ViewId], "Characters/Team1/Player1", default, System.Numerics.Quaternion.Identity, 0, [], false, false),
                DeliveryMethod.ReliableOrdered);
        // The condition is never true, so this simply keeps the clients updating for 300 ms.
        StepAll(clients, () => false, TimeSpan.FromMilliseconds(300));
    }

    /// <summary>
    /// Updates all clients about once a millisecond until done holds. Reaching a limit under one
    /// second is a normal end; a longer one throws.
    /// </summary>
    private static void StepAll(List<BenchClient> clients, Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > limit)
            {
                if (limit < TimeSpan.FromSeconds(1))
                    return;
                throw new TimeoutException("bench clients did not get ready in time");
            }
            foreach (var c in clients)
                c.Update(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Expects ascending input. For 200 values, 0.99 picks index 198; the cap keeps p = 1 inside
    /// the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
