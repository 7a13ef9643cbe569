namespace Cubefire.Game.Interface;

/// <summary>
/// Measures the round trip to each region's room server: a short probe connection (its own application
/// version, so it joins no real lobby) asks the server's clock a few times and keeps the quickest answer. The
/// probes run off the World's thread; the region buttons read <see cref="PingOf"/>. Regions on one address share
/// a probe. Measured again every <see cref="Period"/> seconds while the buttons show.
/// </summary>
public sealed class RegionPing : Component
{
    public const string ProbeVersion = "ping-probe";
    public const float Period = 10f;
    /// <summary>How long a probe keeps asking once the first answer is in (the clock asks ten times a second at first).</summary>
    public static readonly TimeSpan Listen = TimeSpan.FromSeconds(0.45);
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(3);

    /// <summary>The lobby's regions: display name, menu action and room-service code.</summary>
    public static readonly IReadOnlyList<(string Display, ButtonAction Action, string Code)> Regions =
    [
        ("USA", ButtonAction.JoinRegionUS, "us"),
        ("Europe", ButtonAction.JoinRegionEU, "eu"),
        ("Asia", ButtonAction.JoinRegionAS, "asia"),
        ("Russia", ButtonAction.JoinRegionRU, "ru"),
    ];

    private readonly Dictionary<string, Task<int?>> _running = [];
    private readonly Dictionary<string, int?> _results = [];
    private float _next;

    /// <summary>The last round trip in milliseconds; null while unmeasured or when the server did not answer.</summary>
    public int? PingOf(string regionCode)
    {
        var address = Address(regionCode);
        return _results.GetValueOrDefault(address);
    }

    /// <summary>Whether a region has been tried at least once.</summary>
    public bool Measured(string regionCode) => _results.ContainsKey(Address(regionCode));

    /// <summary>What a region button shows under its name: "23 ms", "no answer" or "measuring...".</summary>
    public string Describe(string regionCode) =>
        !Measured(regionCode) ? "measuring..." : PingOf(regionCode) is { } ms ? ms + " ms" : "no answer";

    protected override void Update()
    {
        foreach (var (address, task) in _running.ToArray())
        {
            if (!task.IsCompleted)
                continue;
            _results[address] = task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : null;
            _running.Remove(address);
        }
        if (Time.unscaledTime < _next || _running.Count > 0)
            return;
        _next = Time.unscaledTime + Period;
        foreach (var address in Regions.Select(r => Address(r.Code)).Distinct())
        {
            var (host, port) = RegionTable.Parse(address);
            _running[address] = Task.Run(() => Probe(host, port));
        }
    }

    private static string Address(string regionCode)
    {
        var (host, port) = RoomClient.Current.Regions.Resolve(regionCode);
        return host + ":" + port;
    }

    /// <summary>
    /// One probe: connect, take a few clock answers, keep the quickest round trip. It runs off the World's thread
    /// and times a real network, so on the machine's clock unless given another.
    /// </summary>
    public static async Task<int?> Probe(string host, int port, IClock? clock = null)
    {
        clock ??= SystemClock.Instance;
        using var connection = new RoomConnection(clock: clock);
        var best = int.MaxValue;
        var started = clock.Seconds;
        TimeSpan Elapsed() => TimeSpan.FromSeconds(clock.Seconds - started);
        connection.Connect(host, port, ProbeVersion, "");
        TimeSpan? firstAnswer = null;
        while (Elapsed() < GiveUpAfter && connection.Status != ConnectionStatus.Disconnected)
        {
            connection.Poll();
            if (connection.Clock.IsSynchronized)
            {
                firstAnswer ??= Elapsed();
                // Each answer moves the smoothed figure; the lowest seen is the least queued.
                best = Math.Min(best, connection.Clock.RoundTripMs);
                if (Elapsed() - firstAnswer > Listen)
                    break;
            }
            // Polled often, so the wait for the next poll adds little to what is measured.
            await Task.Delay(1).ConfigureAwait(false);
        }
        return best == int.MaxValue ? null : Math.Max(1, best);
    }
}
