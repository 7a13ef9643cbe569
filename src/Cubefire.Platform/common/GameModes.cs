namespace Cubefire.Platform.Common;

/// <summary>The values of the room property "GameMode" (wire format, compared case-sensitively).</summary>
public static class GameModes
{
    public const string TDM = "TDM";
    public const string DM = "DM";
    public const string Survival = "Survival";
    public const string YouVsBots = "YouVsBots";

    /// <summary>Kill-feed wording for deaths by computer enemies, and zombie waves.</summary>
    public const string Zombies = "Zombies";
    public const string WaveZombies = "WaveZombies";

    /// <summary>Offline missions: only ever the connection manager's selected mode, never a room's.</summary>
    public const string SpClearArea = "SpClearArea";
    public const string SpClearZoneObject = "SpClearZoneObject";
    public const string SpClearZoneTime = "SpClearZoneTime";

    /// <summary>Kill-count levels played alone in an arena: never a room's mode.</summary>
    public const string KillCount = "KillCount";

    /// <summary>The mission city played alone: never a room's mode.</summary>
    public const string Offline = "Offline";

    /// <summary>A race track, driven alone against computer cars: never a room's mode.</summary>
    public const string Race = "Race";

    /// <summary>The modes a room can be created with, in the lobby's order.</summary>
    public static readonly IReadOnlyList<string> Online = [TDM, DM, Survival, YouVsBots];

    /// <summary>What a map file may be made for: the room modes, the arena of the kill-count levels, the mission city and the race tracks.</summary>
    public static readonly IReadOnlyList<string> MapModes = [.. Online, KillCount, Offline, Race];

    public static bool IsOfflineMission(string? mode) => mode is SpClearArea or SpClearZoneObject or SpClearZoneTime;

    /// <summary>Players against computer enemies, side by side: nobody hurts a fellow player.</summary>
    public static bool IsCoop(string? mode) => mode is Survival or YouVsBots;

    /// <summary>Modes scored player by player (one board, a leader) rather than team against team.</summary>
    public static bool RanksPlayers(string? mode) => mode is DM or Survival or YouVsBots;

    /// <summary>Modes that end on the leading player's kills instead of a team score.</summary>
    public static bool EndsOnLeader(string? mode) => mode is not TDM;
}
