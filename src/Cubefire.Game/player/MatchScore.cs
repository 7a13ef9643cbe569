
namespace Cubefire.Game.Players;

/// <summary>
/// Kill and death credit as the match keeps it: the killer's machine adds to its "Kills" and its team's score,
/// the victim's machine adds to its "Deaths". Each writes only its own player's table.
/// </summary>
public static class MatchScore
{
    /// <summary>On the killer's machine: one kill for the local player and, in a team, one point for the team.</summary>
    public static void CreditKill(string victimName)
    {
        var client = RoomClient.Current;
        if (client.LocalPlayer is not { } local)
            return;
        AddToOwn(local, PlayerKeys.Kills);
        if (local[PlayerKeys.TeamName] is string team)
            AddTeamScore(team);
        MatchLog.Kill(local.NickName, victimName);
    }

    /// <summary>On the victim's machine; the cause only goes into the log line.</summary>
    public static void CreditDeath(string? cause = null)
    {
        if (RoomClient.Current.LocalPlayer is not { } local)
            return;
        AddToOwn(local, PlayerKeys.Deaths);
        MatchLog.Death(local.NickName, cause);
    }

    /// <summary>One point for a team, added on the server so two machines scoring at once both count.</summary>
    public static void AddTeamScore(string teamName)
    {
        var key = teamName == TeamNames.Team1 ? RoomKeys.Team1Score : teamName == TeamNames.Team2 ? RoomKeys.Team2Score : null;
        if (key is null || RoomClient.Current.Room is not { } room)
            return;
        room.AddToProperty(key, 1);
    }

    private static void AddToOwn(RoomPlayer player, string key)
    {
        var current = player[key] is int value ? value : 0;
        player.SetCustomProperties(new WireTable { [key] = current + 1 });
    }
}
