namespace Cubefire.Server.Rooms;

/// <summary>One lobby's head counts.</summary>
public sealed record LobbyCounts(string AppVersion, int Rooms, int PlayersInRooms, int PlayersOnline, int InactiveSlots);

/// <summary>A connected member whose calls broke the match rules, and how many did.</summary>
public sealed record RuleBreaker(string Member, long Refusals);

/// <summary>What an operator's status page shows of the room server, copied out of the poll thread.</summary>
public sealed record RoomServerStatus(
    IReadOnlyList<LobbyCounts> Lobbies, long PacketsIn, long PacketsOut, long BadPackets, long RefusedConnections,
    long RefusedOperations, long DiscoveryAnswers, long ConnectChallenges, long RefusedRpcBytes, long RefusedTakeovers,
    long LogLinesSummarised, int LongestQueue, long ChatLinesFiltered = 0, long ChatLinesMuted = 0,
    bool RulesChecked = true, long RuleRefusals = 0, long RuleRemovals = 0, IReadOnlyList<RuleBreaker>? RuleBreakers = null,
    long RuleCalls = 0)
{
    public static RoomServerStatus Empty { get; } = new([], 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}

// Figures for the status page and the summary line.
public sealed partial class RoomServer
{
    private volatile RoomServerStatus _status = RoomServerStatus.Empty;

    /// <summary>Refreshed four times a second, on the lobby's thread.</summary>
    public RoomServerStatus Status => _status;

    private const int RuleBreakersShown = 10;

    /// <summary>The connected members with the most refused calls, most first.</summary>
    private RuleBreaker[] RuleBreakersNow() => _ruleBreakers.IsEmpty ? []
        : [.. _ruleBreakers.OrderByDescending(b => b.Value).Take(RuleBreakersShown).Select(b => new RuleBreaker(b.Key.ToString(), b.Value))];

    private void PublishStatus()
    {
        var lobbies = _lobbies.Values
            .Select(l => new LobbyCounts(l.AppVersion, l.Rooms.Count, l.PlayersInRooms, l.Clients.Count,
                l.Rooms.Values.Sum(r => r.Face?.Inactive ?? 0)))
            .OrderBy(l => l.AppVersion, StringComparer.Ordinal)
            .ToArray();
        var (packetsIn, packetsOut) = (0L, 0L);
        foreach (var shard in _shards)
        {
            packetsIn += shard.Manager.Statistics.PacketsReceived;
            packetsOut += shard.Manager.Statistics.PacketsSent;
        }
        _status = new RoomServerStatus(lobbies, packetsIn, packetsOut, BadPackets,
            Interlocked.Read(ref _refusedConnections), Interlocked.Read(ref _refusedOperations), DiscoveryAnswers,
            ConnectChallenges, RefusedRpcBytes, RefusedTakeovers, _summary.HeldBack,
            _shards.Max(s => Volatile.Read(ref s.LongestQueue)), ChatLinesFiltered, ChatLinesMuted,
            ChecksRules, RuleRefusals, RuleRemovals, RuleBreakersNow(), RuleCalls);
    }
}
