
namespace Cubefire.Game.Rooms;

/// <summary>One map offered on the end screen: a vote button, its count and a tick for the local player's vote.</summary>
public sealed class VoteForMap : Component
{
    public string mapName = "";
    public Text? voteCountText;
    public SceneObject? tickImage;

    public void VoteForThisMap() =>
        RoomClient.Current.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.Vote] = mapName });

    protected override void Update()
    {
        var client = RoomClient.Current;
        var mine = client.LocalPlayer?[PlayerKeys.Vote] as string == mapName;
        tickImage?.SetActive(mine);
        if (voteCountText != null)
            voteCountText!.text = MapVote.CountFor(client.PlayerList, mapName).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>The tally of the "Vote" player properties that picks the next map.</summary>
public static class MapVote
{
    public static int CountFor(IEnumerable<RoomPlayer> players, string mapName) =>
        players.Count(p => p[PlayerKeys.Vote] as string == mapName);

    /// <summary>The leading map counting the local player's vote first, then the room's order; null with no votes.</summary>
    public static string? Leader(RoomPlayer? local, IEnumerable<RoomPlayer> players)
    {
        var ordered = local is null ? players : players.Where(p => p != local).Prepend(local);
        return Leader(ordered.Select(p => p[PlayerKeys.Vote] as string));
    }

    /// <summary>
    /// The map with strictly the most votes; among equal counts the map counted first leads. Null when nobody
    /// voted.
    /// </summary>
    public static string? Leader(IEnumerable<string?> votes)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var vote in votes)
        {
            if (string.IsNullOrEmpty(vote))
                continue;
            if (counts.TryAdd(vote, 1))
                order.Add(vote);
            else
                counts[vote]++;
        }
        string? leader = null;
        var best = 0;
        foreach (var map in order)
            if (counts[map] > best)
            {
                best = counts[map];
                leader = map;
            }
        return leader;
    }
}
