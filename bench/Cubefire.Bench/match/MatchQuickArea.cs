using System.Diagnostics;
using System.Globalization;
using Cubefire.Game.Content.Maps;

namespace Cubefire.Bench.Match;

/// <summary>
/// A full room of the game against the server program: 10 headless machines in one "TDM" quick match on the large
/// map, walking and turning by scripted input for 20 seconds after the last has spawned. Figures: what each
/// client's line carries, how long a client frame takes to simulate, and the server's CPU, with the match rules
/// checked (and the calls they refused: none, in honest play), then again unchecked, then recorded; then the co-op
/// map's forty enemies; then one person with nine bots in the room it made.
/// </summary>
public sealed class MatchQuickArea : IQuickArea
{
    private const int Clients = 10;
    private static TimeSpan Window => Quick.Span(20);
    private static readonly TimeSpan SetupLimit = TimeSpan.FromSeconds(40);

    public string Name => "match";

    public IEnumerable<(string Name, string Value)> Run()
    {
        // The machines' lines would bury the figures; errors are kept and shown at the end.
        var errors = new List<string>();
        void Capture(LogLine line)
        {
            if (line.Level == LogLevel.Error)
                lock (errors)
                    errors.Add($"[{line.Source}] {line.Text}");
        }
        var toConsole = Log.ToConsole;
        Log.ToConsole = false;
        Log.LineWritten += Capture;
        try
        {
            // The large map when the catalogue has it; the "map" line says which one was played.
            var map = MapCatalog.Files.Any(f => f.Name == MapCatalog.Riverside) ? MapCatalog.Riverside : MapCatalog.Files[0].Name;
            // The same match again with the server's match rules off: what checking them costs.
            var checkedRun = Measure(map, errors, checkRules: true);
            var open = Measure(map, errors, checkRules: false);
            var cores = Cores(checkedRun);
            List<(string, string)> figures =
            [
                .. checkedRun.Where(f => f.Name != "recording-bytes-per-minute"),
                ("unchecked-server-cpu-cores", F(Cores(open))),
                ("cheat-check-cpu-ratio", F(cores / Cores(open))),
                ("rule-bytes-per-character", F(RuleMemory.BytesPerCharacter())),
                .. Recording(map, errors, cores),
                .. MeasureBots(map, errors),
                .. Waves.WavesFigures.Run(),
            ];
            return [.. figures, ("error-lines", errors.Count.ToString(CultureInfo.InvariantCulture))];
        }
        finally
        {
            Log.LineWritten -= Capture;
            Log.ToConsole = toConsole;
            lock (errors)
                foreach (var line in errors.Take(10))
                    Console.Error.WriteLine(line);
        }
    }

    /// <summary>The same room once more with the server recording it: what a minute of it takes on disk, and the CPU.</summary>
    private static List<(string Name, string Value)> Recording(string map, List<string> errors, double plainCores)
    {
        var dir = Directory.CreateTempSubdirectory("cubefire-bench-recordings-").FullName;
        try
        {
            var recorded = Measure(map, errors, checkRules: true, recordDir: dir);
            return
            [
                ("recording-bytes-per-minute", recorded.First(f => f.Name == "recording-bytes-per-minute").Value),
                ("recording-server-cpu-cores", F(Cores(recorded))),
                ("recording-cpu-ratio", F(Cores(recorded) / plainCores)),
                ReplaySeek.Figure(dir),
            ];
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static long Bytes(string? dir) =>
        dir is null ? 0 : new DirectoryInfo(dir).EnumerateFiles().Sum(f => f.Length);

    private static double Cores(List<(string Name, string Value)> figures) =>
        double.Parse(figures.Single(f => f.Name == "server-cpu-cores").Value, CultureInfo.InvariantCulture);

    private static List<(string Name, string Value)> Measure(string map, List<string> errors, bool checkRules, string? recordDir = null)
    {
        // The status line each second says how many calls the rules refused.
        using var server = StandaloneRoomServer.Start(TimeSpan.FromSeconds(20), false, recordDir,
            checkRules ? ["--summary-every", "1"] : ["--summary-every", "1", "--no-rule-checks"]);
        var players = new List<BenchPlayer>();
        try
        {
            // Players arrive one after another: a machine picks its team from the teams it has heard of, so ten
            // joining in the same instant would all see the same head counts and pile onto one side.
            var setup = Stopwatch.StartNew();
            for (var i = 0; i < Clients; i++)
            {
                players.Add(new BenchPlayer($"Bench{i + 1}", server.Port, map, 1000 + i));
                WaitForSpawns(players, server, errors, setup);
            }
            var rooms = Sample(players).Select(s => s.Room).Distinct().ToList();
            if (rooms.Count != 1)
                throw new InvalidOperationException($"the clients ended up in {rooms.Count} rooms: {string.Join(", ", rooms)}");
            var setupSeconds = setup.Elapsed.TotalSeconds;

            var before = Sample(players);
            var cpuBefore = server.CpuSeconds();
            var recordedBefore = Bytes(recordDir);
            var clock = Stopwatch.StartNew();
            Wait(players.Select(p => p.Measure(true)));
            Thread.Sleep(Window);
            Wait(players.Select(p => p.Measure(false)));
            var seconds = clock.Elapsed.TotalSeconds;
            var cpu = server.CpuSeconds() - cpuBefore;
            var recorded = Bytes(recordDir) - recordedBefore;
            var after = Sample(players);

            var frames = players.SelectMany(p => p.FrameMilliseconds().GetAwaiter().GetResult()).Order().ToArray();
            double PerClientSecond(Func<BenchPlayer.Sample, double> figure) =>
                Enumerable.Range(0, Clients).Sum(i => figure(after[i]) - figure(before[i])) / (Clients * seconds);
            return
            [
                ("clients", Clients.ToString(CultureInfo.InvariantCulture)),
                ("map", map),
                ("teams", string.Join('/', after.GroupBy(s => s.Team).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"))),
                ("setup-seconds", F(setupSeconds)),
                ("window-seconds", F(seconds)),
                ("bytes-in-per-client-per-second", F(PerClientSecond(s => s.BytesReceived))),
                ("bytes-out-per-client-per-second", F(PerClientSecond(s => s.BytesSent))),
                ("walked-m-per-client-per-second", F(PerClientSecond(s => s.Walked))),
                ("client-frames", frames.Length.ToString(CultureInfo.InvariantCulture)),
                ("client-frame-ms-p50", F(Percentile(frames, 0.50))),
                ("client-frame-ms-p99", F(Percentile(frames, 0.99))),
                ("client-frame-ms-max", F(frames.Length > 0 ? frames[^1] : double.NaN)),
                ("server-cpu-cores", F(cpu / seconds)),
                ("recording-bytes-per-minute", F(recorded / seconds * 60)),
                .. (checkRules && RuleCounts(server) is var (weighed, refused)
                    ? [("cheat-checked-calls", weighed), ("cheat-refusals", refused)] : Array.Empty<(string, string)>()),
                ("kills", after.Sum(s => s.Kills).ToString(CultureInfo.InvariantCulture)),
            ];
        }
        finally
        {
            foreach (var p in players)
                p.Dispose();
        }
    }

    /// <summary>
    /// One person and nine bots in the room the person made: its machine is the master and runs the bots' machines
    /// in the same process. Figures: the master's whole frame, and what its line carries in.
    /// </summary>
    private static List<(string Name, string Value)> MeasureBots(string map, List<string> errors)
    {
        const int bots = Clients - 1;
        using var server = StandaloneRoomServer.Start(TimeSpan.FromSeconds(20));
        using var host = new BenchPlayer("Host", server.Port, map, 2000, fillBots: Clients);
        var setup = Stopwatch.StartNew();
        while (!host.PlayingWithBots(bots).GetAwaiter().GetResult())
        {
            if (setup.Elapsed > SetupLimit)
            {
                string[] logged;
                lock (errors)
                    logged = [.. errors.TakeLast(20)];
                throw new TimeoutException($"the host and its {bots} bots were not playing within {SetupLimit.TotalSeconds} s\n" + string.Join('\n', logged));
            }
            Thread.Sleep(20);
        }
        var before = host.Read().GetAwaiter().GetResult();
        var clock = Stopwatch.StartNew();
        host.Measure(true).GetAwaiter().GetResult();
        Thread.Sleep(Window);
        host.Measure(false).GetAwaiter().GetResult();
        var seconds = clock.Elapsed.TotalSeconds;
        var after = host.Read().GetAwaiter().GetResult();
        var frames = host.FrameMilliseconds().GetAwaiter().GetResult().Order().ToArray();
        return
        [
            ("bots", bots.ToString(CultureInfo.InvariantCulture)),
            ("bots-setup-seconds", F(setup.Elapsed.TotalSeconds)),
            ("bots-9-master-frame-ms", F(Percentile(frames, 0.50))),
            ("bots-9-master-frame-ms-p99", F(Percentile(frames, 0.99))),
            ("bytes-in-per-client-per-second-bots", F((after.BytesReceived - before.BytesReceived) / seconds)),
            ("bytes-out-per-client-per-second-bots", F((after.BytesSent - before.BytesSent) / seconds)),
            ("stream-bytes-in-per-client-per-second-bots", F((after.StreamBytes - before.StreamBytes) / seconds)),
            ("bots-driving-at-end", after.DrivenVehicles.ToString(CultureInfo.InvariantCulture)),
        ];
    }

    private static void WaitForSpawns(List<BenchPlayer> players, StandaloneRoomServer server, List<string> errors, Stopwatch clock)
    {
        while (!players.All(p => p.Spawned().GetAwaiter().GetResult()))
        {
            if (clock.Elapsed > SetupLimit)
            {
                var waiting = players.Where(p => !p.Spawned().GetAwaiter().GetResult()).Select(p => p.Name);
                string[] logged;
                lock (errors)
                    logged = [.. errors.TakeLast(20)];
                throw new TimeoutException($"not spawned within {SetupLimit.TotalSeconds} s: {string.Join(", ", waiting)}\n"
                    + string.Join('\n', logged) + "\nserver:\n" + string.Join('\n', server.Lines().TakeLast(20)));
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// The calls the rules weighed and those they refused, as the server's last status line counts them; it
    /// waits a moment for a line from after the window.
    /// </summary>
    private static (string Weighed, string Refused) RuleCounts(StandaloneRoomServer server)
    {
        Thread.Sleep(1500);
        var line = server.Lines().LastOrDefault(l => l.Contains("calls weighed against the rules", StringComparison.Ordinal));
        var match = line is null ? null : System.Text.RegularExpressions.Regex.Match(line, @"(\d+) calls weighed against the rules, (\d+) against them");
        return match is { Success: true } ? (match.Groups[1].Value, match.Groups[2].Value) : ("no status line", "no status line");
    }

    private static BenchPlayer.Sample[] Sample(List<BenchPlayer> players) =>
        [.. players.Select(p => p.Read()).ToArray().Select(t => t.GetAwaiter().GetResult())];

    private static void Wait(IEnumerable<Task> tasks) => Task.WaitAll([.. tasks]);

    private static string F(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static double Percentile(double[] sorted, double p) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
}
