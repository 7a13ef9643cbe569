namespace Cubefire.Platform.Common;

/// <summary>One of a match's two teams: its name (the value players write as "TeamName") and its spawn points.</summary>
public sealed class AllTeams
{
    public string teamName = "";
    public List<Transform> spawnPoints = [];
}

/// <summary>Team-specific scene content (vehicle spawn points): team 1 is <see cref="Korvex"/>.</summary>
public enum Team
{
    Korvex = 0,
    Merc = 1,
}

/// <summary>The team names and colours every machine agrees on; the names are wire format.</summary>
public static class TeamNames
{
    public const string Team1 = "KORVEX";
    public const string Team2 = "Mercenary";

    /// <summary>"TeamName" of a player who has not spawned yet.</summary>
    public const string Spectators = "Spectators";

    public static readonly Color StandardTeam1 = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color StandardTeam2 = new(1f, 0f, 0f, 1f);

    // Yellow against red is the pair most colour-blind players cannot tell apart; yellow against blue they can.
    public static readonly Color SafeTeam1 = new(0.94f, 0.89f, 0.26f, 1f);
    public static readonly Color SafeTeam2 = new(0.1f, 0.52f, 1f, 1f);

    public static Color Team1Color => ColourBlind ? SafeTeam1 : StandardTeam1;

    public static Color Team2Color => ColourBlind ? SafeTeam2 : StandardTeam2;

    private static bool ColourBlind => World.CurrentOrNull is { } world && DisplaySettings.Of(world).ColourBlindTeams;

    /// <summary>A team button's number: 0 is team 1, anything else team 2.</summary>
    public static string ForTeamId(int teamId) => teamId == 0 ? Team1 : Team2;

    public static Team ToTeam(string teamName) => teamName == Team1 ? Team.Korvex : Team.Merc;

    public static string NameOf(Team team) => team == Team.Korvex ? Team1 : Team2;
}

/// <summary>
/// Computer players that fill a room's places: their room name starts with <see cref="Prefix"/>, so every list
/// that shows a name (scoreboard, kill feed, name plates) tells them apart, and the room server gives them no
/// seat of the room's player limit.
/// </summary>
public static class BotNames
{
    public const string Prefix = "[BOT] ";

    public static bool IsBot(string? nickName) => nickName is not null && nickName.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>The name with the prefix.</summary>
    public static string Of(string name) => Prefix + name;

    /// <summary>The name without the prefix.</summary>
    public static string Bare(string nickName) => IsBot(nickName) ? nickName[Prefix.Length..] : nickName;
}
