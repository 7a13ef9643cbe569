using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// Where the room server breaks: rooms of 8 players (10 stream updates and 2 RPCs a second each) are added in
/// steps until a step misses the budget: p99 latency more than 5 ms over the bare relay's at the first step, any
/// RPC (reliable) not delivered, or fewer than 95 % of stream updates delivered. The bare LiteNetLib relay is
/// ramped the same way in the same run, and the room server with its match rules off (their cost is the
/// CPU ratio at the largest step both passed). The server runs in a child process and the players in others, so the CPU
/// measured is the server's own; capacity per core is the last passing step's players over the cores it used.
/// CUBEFIRE_BENCH_SERVER_THREADS sets the room server's threads (default: its own default),
/// CUBEFIRE_BENCH_FLUSH_MS its flush interval in milliseconds (default: its own default),
/// CUBEFIRE_BENCH_STEPS the players of each step (comma-separated multiples of 8), and CUBEFIRE_BENCH_LOG a file
/// the room server's log lines are added to.
/// </summary>
public sealed class CapacityQuickArea : IQuickArea
{
    private const double LatencyBudgetMs = 5;
    private const double StreamsDelivered = 0.95;
    private const int LoadProcesses = 4;
    private const int DriversPerProcess = 3;
    private const int WindowMs = 1500;
    private const int SettleMs = 400;
    /// <summary>
    /// A client's send times are set when its driver takes it in, but it sends only once its room
    /// has started. After a join of 1 s about ten stream updates are overdue and go out one per
    /// driver pass; this pause lets that burst pass before the window opens.
    /// </summary>
    private const int WarmupMs = 500;
    /// <summary>
    /// Total players at each step, not increments, so they must ascend: Ramp adds only the
    /// difference from the step before.
    /// </summary>
    private static readonly int[] DefaultSteps = [512, 2048, 3072, 4096, 5120, 6144, 7168, 8192, 9216, 10240, 12288];

    private static int[] Steps => Environment.GetEnvironmentVariable("CUBEFIRE_BENCH_STEPS") is { Length: > 0 } steps
        ? steps.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
        : DefaultSteps;

    public string Name => "capacity";

    public IEnumerable<(string Name, string Value)> Run()
    {
        var threads = Environment.GetEnvironmentVariable("CUBEFIRE_BENCH_SERVER_THREADS") ?? "0";
        var bare = Ramp("bare", threads, referenceP99: null);
        var rooms = Ramp("rooms", threads, bare.FirstP99);
        var noRules = Ramp(ChildServer.Unchecked, threads, bare.FirstP99);
        var perCore = rooms.ClientsPerCore / Math.Max(1, bare.ClientsPerCore);
        // The match rules' cost: the server's CPU at the largest step both ramps passed, checks on over off.
        var common = rooms.Passed.Select(s => s.Clients).Intersect(noRules.Passed.Select(s => s.Clients)).DefaultIfEmpty(0).Max();
        var ratio = common == 0 ? double.NaN
            : rooms.Passed.Single(s => s.Clients == common).Cores / noRules.Passed.Single(s => s.Clients == common).Cores;
        return
        [
            ("server-threads", rooms.Threads),
            ("capacity-clients", I(rooms.Clients)),
            ("capacity-clients-per-core", F(rooms.ClientsPerCore)),
            ("server-cpu-cores", F(rooms.Cores)),
            ("capacity-p99-ms", F(rooms.P99)),
            ("capacity-limit", rooms.Limit),
            ("server-bytes-per-client", I((long)rooms.BytesPerClient)),
            ("server-allocation", rooms.Allocation),
            ("bare-capacity-clients", I(bare.Clients)),
            ("bare-capacity-clients-per-core", F(bare.ClientsPerCore)),
            ("bare-relay-cpu-cores", F(bare.Cores)),
            ("bare-capacity-p99-ms", F(bare.P99)),
            ("bare-capacity-limit", bare.Limit),
            ("per-core-to-bare-ratio", F(perCore)),
            ("unchecked-capacity-clients", I(noRules.Clients)),
            ("unchecked-server-cpu-cores", F(noRules.Cores)),
            ("unchecked-server-allocation", noRules.Allocation),
            ("cheat-check-cpu-ratio", F(ratio)),
            ("cheat-check-ratio-at-clients", I(common)),
            ("unchecked-steps", noRules.Steps),
            ("latency-reference-p99-ms", F(bare.FirstP99)),
            ("steps", rooms.Steps),
            ("bare-steps", bare.Steps),
        ];
    }

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string I(long value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed record Outcome(string Threads, int Clients, double Cores, double P99, double FirstP99, string Limit,
        double BytesPerClient, string Steps, string Allocation)
    {
        public IReadOnlyList<Step> Passed { get; init; } = [];

        public double ClientsPerCore => Cores > 0 ? Clients / Cores : 0;
    }

    /// <summary>
    /// Streams is a fraction from 0 to 1, Bytes is working set growth since before the first room,
    /// and Lost counts the disconnected clients of the whole ramp so far, not of this window.
    /// </summary>
    private sealed record Step(int Clients, double Cores, double LoadCores, double P99, double Streams, long RpcsLost, long Lost, long Bytes);

    private static Outcome Ramp(string kind, string threads, double? referenceP99)
    {
        var (server, port, serverThreads) = ChildServer.Launch(kind, threads);
        var loads = Enumerable.Range(0, LoadProcesses).Select(_ => LoadProcess.Launch(port, kind, DriversPerProcess)).ToArray();
        var log = new StringBuilder();
        Step? passed = null;
        var all = new List<Step>();
        var limit = "largest step";
        var allocation = "";
        double? firstP99 = null;
        try
        {
            Thread.Sleep(300);
            server.Refresh();
            var baseBytes = server.WorkingSet64;
            var rooms = 0;
            foreach (var clients in Steps)
            {
                var add = clients / 8 - rooms;
                var failure = Grow(loads, rooms, add);
                rooms += add;
                if (failure is not null)
                {
                    limit = $"{clients} clients could not all join: {failure}";
                    break;
                }
                Thread.Sleep(WarmupMs);
                var step = Measure(server, loads, clients, baseBytes);
                if (firstP99 is null)
                {
                    // The reference is measured twice and the quieter kept, so one stall elsewhere on the machine
                    // does not set everyone's budget.
                    var again = Measure(server, loads, clients, baseBytes);
                    if (again.P99 < step.P99)
                        step = again;
                    firstP99 = step.P99;
                }
                var budget = (referenceP99 ?? firstP99.Value) + LatencyBudgetMs;
                log.Append(CultureInfo.InvariantCulture, $"{clients}:{step.Cores:0.00}c:{step.LoadCores:0.0}lc:{step.P99:0.0}ms:{step.Streams * 100:0.0}%:{step.RpcsLost}lost;");
                var miss = step.P99 > budget ? $"p99 {step.P99:0.0} ms over {budget:0.0} ms"
                    : step.RpcsLost > 0 ? $"{step.RpcsLost} RPCs lost"
                    : step.Streams < StreamsDelivered ? $"streams delivered {step.Streams * 100:0.0} %"
                    : step.Lost > 0 ? $"{step.Lost} clients disconnected"
                    : null;
                if (miss is not null)
                {
                    limit = $"{clients} clients: {miss}";
                    break;
                }
                passed = step;
                all.Add(step);
            }
        }
        finally
        {
            foreach (var load in loads)
                load.StandardInput.Close();
            foreach (var load in loads)
                if (!load.WaitForExit(10_000))
                    load.Kill();
            server.StandardInput.Close();
            allocation = server.StandardOutput.ReadLine() ?? "";
            if (!server.WaitForExit(10_000))
                server.Kill();
        }
        return passed is null
            ? new Outcome(serverThreads, 0, 0, 0, firstP99 ?? 0, limit, 0, log.ToString(), allocation)
            : new Outcome(serverThreads, passed.Clients, passed.Cores, passed.P99, firstP99 ?? 0, limit,
                (double)passed.Bytes / passed.Clients, log.ToString(), allocation) { Passed = all };
    }

    /// <summary>Adds rooms across the load processes; null when all joined, else why not.</summary>
    private static string? Grow(Process[] loads, int firstRoom, int count)
    {
        var share = count / loads.Length;
        var next = firstRoom;
        for (var i = 0; i < loads.Length; i++)
        {
            // The last process takes the remainder: 65 rooms over 4 processes go out as 16, 16, 16
            // and 17.
            var mine = i == loads.Length - 1 ? count - share * (loads.Length - 1) : share;
            loads[i].StandardInput.WriteLine($"grow {next} {mine}");
            loads[i].StandardInput.Flush();
            next += mine;
        }
        string? failure = null;
        // Every answer is read even after a failure, since a line left behind would be taken for
        // the reply to the next command. Only the first failure is kept, and a null line means the
        // process closed its output.
        foreach (var load in loads)
            if (load.StandardOutput.ReadLine() is not "ready" and var answer)
                failure ??= answer ?? "a load process ended";
        return failure;
    }

    private static Step Measure(Process server, Process[] loads, int clients, long baseBytes)
    {
        server.Refresh();
        var cpuBefore = server.TotalProcessorTime;
        var loadBefore = LoadCpu(loads);
        var clock = Stopwatch.StartNew();
        foreach (var load in loads)
        {
            load.StandardInput.WriteLine($"measure {WindowMs} {SettleMs}");
            load.StandardInput.Flush();
        }
        // The processes count their windows meanwhile. CPU is read right after, before the
        // blocking reads below, so the settle time stays out of it: 3.75 CPU seconds over 1.5 s
        // are 2.5 cores.
        Thread.Sleep(WindowMs);
        server.Refresh();
        var cores = (server.TotalProcessorTime - cpuBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
        var loadCores = (LoadCpu(loads) - loadBefore).TotalSeconds / clock.Elapsed.TotalSeconds;
        var bytes = server.WorkingSet64 - baseBytes;
        long expectedStreams = 0, streams = 0, expectedRpcs = 0, rpcs = 0, lost = 0;
        // Buckets are summed over the processes, because percentiles of separate processes cannot
        // be combined into one.
        var latency = new long[LoadCounters.Buckets];
        foreach (var load in loads)
        {
            var words = (load.StandardOutput.ReadLine() ?? "").Split(' ');
            if (words.Length < 6 || words[0] != "result")
                throw new InvalidOperationException("a load process gave no result");
            expectedStreams += long.Parse(words[1], CultureInfo.InvariantCulture);
            streams += long.Parse(words[2], CultureInfo.InvariantCulture);
            expectedRpcs += long.Parse(words[3], CultureInfo.InvariantCulture);
            rpcs += long.Parse(words[4], CultureInfo.InvariantCulture);
            lost += long.Parse(words[5], CultureInfo.InvariantCulture);
            if (words.Length > 6 && words[6].Length > 0)
                foreach (var pair in words[6].Split(','))
                {
                    // "23:410" adds 410 receipts to bucket 23, which spans 1.15 to 1.2 ms.
                    var parts = pair.Split(':');
                    latency[int.Parse(parts[0], CultureInfo.InvariantCulture)] += long.Parse(parts[1], CultureInfo.InvariantCulture);
                }
        }
        // With no stream expected the fraction is 0, so an idle window fails the step instead of
        // passing it.
        return new Step(clients, cores, loadCores, Percentile(latency, 0.99), expectedStreams == 0 ? 0 : (double)streams / expectedStreams,
            Math.Max(0, expectedRpcs - rpcs), lost, bytes);
    }

    /// <summary>
    /// CPU time since the processes started; only the difference between two calls means anything.
    /// </summary>
    private static TimeSpan LoadCpu(Process[] loads)
    {
        var total = TimeSpan.Zero;
        foreach (var load in loads)
        {
            load.Refresh();
            total += load.TotalProcessorTime;
        }
        return total;
    }

    /// <summary>
    /// Returns the upper edge of the bucket holding the wanted rank: of 150 receipts at 0.99 that
    /// is the 149th, and in bucket 23 it reads 1.2 ms. The last bucket also holds all slower
    /// receipts, so no finite result exceeds 200 ms.
    /// </summary>
    private static double Percentile(long[] buckets, double p)
    {
        var total = buckets.Sum();
        var wanted = (long)Math.Ceiling(total * p);
        long seen = 0;
        for (var i = 0; i < buckets.Length; i++)
        {
            seen += buckets[i];
            if (seen >= wanted && total > 0)
                return (i + 1) * LoadCounters.BucketMs;
        }
        // Reached when nothing was received, which puts the step over any finite budget.
        return double.PositiveInfinity;
    }
}
