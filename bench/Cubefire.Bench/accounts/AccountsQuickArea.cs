using System.Diagnostics;
using System.Globalization;
using Cubefire.Server.Accounts;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cubefire.Bench.Accounts;

/// <summary>
/// The account server on SQLite over loopback with 100,000 accounts: push throughput and latency, the ranking
/// lists, a ranking position, and the cost of a login at the production hash strength. Accounts and pushes are
/// ones that play makes (experience within its level's bar, a kill or a death per push), so the server's progress
/// limits take every push and the bench fails loudly when one is refused.
/// </summary>
public sealed class AccountsQuickArea : IQuickArea
{
    private const int Accounts = 100_000;
    private const int PushWorkers = 32;
    // Enough players that none plays past the burst of levels the server allows in one go.
    private const int PlayersPerWorker = 64;
    private const int KillsPerPlayer = 24;
    private const float ExpForKill = 0.5f;
    private const int MaxLevel = 50;
    private static readonly TimeSpan PushTime = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan RankingTime = TimeSpan.FromSeconds(2);

    public string Name => "accounts";

    /// <summary>
    /// Blocks until the whole run is over, so figures appear together, or not at all if a step
    /// throws.
    /// </summary>
    public IEnumerable<(string Name, string Value)> Run() => RunAsync().GetAwaiter().GetResult();

    private static async Task<List<(string, string)>> RunAsync()
    {
        var figures = new List<(string, string)>();
        var folder = Directory.CreateTempSubdirectory("cubefire-bench-accounts-").FullName;
        try
        {
            var database = "sqlite:" + Path.Combine(folder, "accounts.db");
            var clock = Stopwatch.StartNew();
            var players = await SeedAsync(database, PushWorkers * PlayersPerWorker);
            figures.Add(("accounts-seeded", Accounts.ToString(CultureInfo.InvariantCulture)));
            figures.Add(("seed-ms", Figure(clock.Elapsed.TotalMilliseconds)));

            var options = new AccountServerOptions
            {
                Port = 0,
                Database = database,
                LogProvider = NullLoggerProvider.Instance,
                LoginsPerAddress = new RateLimit(1_000_000, TimeSpan.FromMinutes(1)),
                LoginsPerName = new RateLimit(1_000_000, TimeSpan.FromMinutes(1)),
                // One address stands for all the players here.
                PositionLookupsPerAddress = new RateLimit(1_000_000, TimeSpan.FromMinutes(1)),
                MaxConnectionsPerAddress = 64,
            };
            await using var server = await AccountServer.StartAsync(options);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 })
            {
                BaseAddress = new Uri(server.BaseUrl),
                Timeout = TimeSpan.FromSeconds(30),
            };

            var logins = await LoginCostAsync(http);
            figures.Add(("login-ms", Figure(Median(logins))));
            figures.Add(("login-hash-iterations", options.HashIterations.ToString(CultureInfo.InvariantCulture)));

            var turns = new int[PushWorkers];
            var pushes = await LoadAsync(PushWorkers, PushTime, worker => PushAsync(http, players[worker + PushWorkers * (turns[worker]++ % PlayersPerWorker)]));
            figures.Add(("push-per-second", Figure(pushes.Count / PushTime.TotalSeconds)));
            figures.Add(("push-median-ms", Figure(Median(pushes))));
            figures.Add(("push-p99-ms", Figure(Percentile(pushes, 0.99))));

            var best = await SequentialAsync(200, () => GetAsync(http, "getbest.php"));
            figures.Add(("best-players-ms", Figure(Median(best))));
            figures.Add(("best-players-p99-ms", Figure(Percentile(best, 0.99))));
            var worst = await SequentialAsync(200, () => GetAsync(http, "getworst.php"));
            figures.Add(("worst-players-ms", Figure(Median(worst))));
            var ranking = await LoadAsync(16, RankingTime, worker => GetAsync(http, worker % 2 == 0 ? "getbest.php" : "getworst.php"));
            figures.Add(("ranking-per-second", Figure(ranking.Count / RankingTime.TotalSeconds)));
            var position = await SequentialAsync(200, () => PositionAsync(http, $"player{Accounts / 2:D6}"));
            figures.Add(("position-ms", Figure(Median(position))));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return figures;
    }

    /// <summary>Writes the accounts straight through the store and gives some of them live tokens.</summary>
    private static async Task<Player[]> SeedAsync(string database, int playerCount)
    {
        var random = new System.Random(1);
        var password = new PasswordHasher(1).Hash("seeded");
        await using var store = await AccountStore.OpenAsync(database);
        await store.AddAccountsAsync(Enumerable.Range(0, Accounts).Select(_ => Played(random)).Select((progress, i) =>
            new NewAccount($"player{i:D6}", password, progress)), 0);
        var players = new Player[playerCount];
        var expires = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeSeconds();
        for (var i = 0; i < playerCount; i++)
        {
            var token = LoginToken.New();
            var account = (await store.FindAsync($"player{i * (Accounts / playerCount):D6}"))!;
            await store.AddTokenAsync(account.Id, LoginToken.Fingerprint(token), expires, 0);
            players[i] = new Player(token, account.Progress);
        }
        return players;
    }

    /// <summary>Progress that play could have made: three kills a level at least, experience within the level's bar.</summary>
    private static Progress Played(System.Random random)
    {
        var level = random.Next(1, 51);
        var experience = Math.Round(random.NextDouble() * Progress.Bar(level, Progress.ExperiencePerLevel) * 2) / 2;
        return new Progress(level, experience, 3 * (level - 1) + random.Next(0, 5000), random.Next(0, 5000));
    }

    /// <summary>A logged-in player who pushes after each kill, and a death every third push.</summary>
    private sealed class Player(string token, Progress start)
    {
        private Progress _progress = start;
        private int _pushes;

        public string Token => token;

        /// <summary>The next push: one more kill, paid the way the game pays it; once the player's share is played, the same again.</summary>
        public Progress Next()
        {
            if (_pushes++ < KillsPerPlayer)
                _progress = Kill(_progress) with { Deaths = _progress.Deaths + (_pushes % 3 == 0 ? 1 : 0) };
            return _progress;
        }

        /// <summary>A kill's experience; past the level's bar the level rises instead, and at the top the gain is dropped.</summary>
        private static Progress Kill(Progress p)
        {
            var experience = p.Experience + ExpForKill;
            if (experience <= Progress.Bar(p.Level, Progress.ExperiencePerLevel))
                return p with { Experience = experience, Kills = p.Kills + 1 };
            if (p.Level == MaxLevel)
                return p with { Kills = p.Kills + 1 };
            return p with { Level = p.Level + 1, Experience = experience, Kills = p.Kills + 1 };
        }
    }

    private static async Task<List<double>> LoginCostAsync(HttpClient http)
    {
        const string digest = "5f4dcc3b5aa765d61d8327deb882cf99";
        // The account must exist before the logins, and both requests must send the same digest.
        await PostAsync(http, "register.php", ("username", "bench_login"), ("password", digest));
        // A count of 6 means six warm-up logins and then six timed ones.
        return await SequentialAsync(6, () => PostAsync(http, "login.php", ("username", "bench_login"), ("password", digest)));
    }

    private static Task PushAsync(HttpClient http, Player player)
    {
        var p = player.Next();
        return PostAsync(http, "push.php", ("token", player.Token), ("level", Figure(p.Level)), ("exp", Figure(p.Experience)),
            ("kills", Figure(p.Kills)), ("deaths", Figure(p.Deaths)));
    }

    private static Task PositionAsync(HttpClient http, string name) => PostAsync(http, "getposition.php", ("username", name));

    private static async Task PostAsync(HttpClient http, string script, params (string, string)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2)));
        using var response = await http.PostAsync(script, content);
        var text = await response.Content.ReadAsStringAsync();
        // The scripts can report a failure in the body under a success status, so the text is
        // checked as well.
        if (!response.IsSuccessStatusCode || text.StartsWith("Error", StringComparison.Ordinal))
            throw new InvalidOperationException($"{script} answered {(int)response.StatusCode}: {text}");
    }

    private static async Task GetAsync(HttpClient http, string script)
    {
        using var response = await http.GetAsync(script);
        response.EnsureSuccessStatusCode();
        await response.Content.ReadAsStringAsync();
    }

    /// <summary>Runs the request one after another, after a short warm-up; returns each latency in ms.</summary>
    private static async Task<List<double>> SequentialAsync(int count, Func<Task> request)
    {
        // At most ten untimed requests, and fewer when the count itself is smaller.
        for (var i = 0; i < Math.Min(count, 10); i++)
            await request();
        var latencies = new List<double>(count);
        for (var i = 0; i < count; i++)
        {
            var start = Stopwatch.GetTimestamp();
            await request();
            latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return latencies;
    }

    /// <summary>Workers that keep one request each in flight for the given time; returns every latency in ms.</summary>
    private static async Task<List<double>> LoadAsync(int workers, TimeSpan duration, Func<int, Task> request)
    {
        // One untimed request per worker, finished before the deadline is set so that it takes
        // nothing from the window.
        for (var i = 0; i < workers; i++)
            await request(i);
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        // The deadline is checked only between requests, so one begun just before it still
        // completes and counts. Each worker fills its own list, which makes locking unnecessary.
        var perWorker = await Task.WhenAll(Enumerable.Range(0, workers).Select(async worker =>
        {
            var latencies = new List<double>();
            while (Stopwatch.GetTimestamp() < end)
            {
                var start = Stopwatch.GetTimestamp();
                await request(worker);
                latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return latencies;
        }));
        return perWorker.SelectMany(l => l).ToList();
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Picks an actual sample without interpolating: 200 values at 0.99 give index 198, the second
    /// largest, and a median of six is the fourth smallest. The list must hold at least one value.
    /// </summary>
    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
    }

    /// <summary>
    /// Up to three decimals without trailing zeros, so 12.50 prints as 12.5.
    /// </summary>
    private static string Figure(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
