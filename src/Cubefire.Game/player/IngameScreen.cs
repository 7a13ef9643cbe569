namespace Cubefire.Game.Players;

/// <summary>The in-match screens, numbered as the screen switch and the buttons have always numbered them.</summary>
public enum IngameScreen
{
    /// <summary>No screen open: the match is played; input handlers act only then.</summary>
    Playing = -1,
    PauseMenu = 0,
    Scoreboard = 1,
    Settings = 2,

    /// <summary>Everything closed, the cursor as it was.</summary>
    Closed = 3,
    MatchEnd = 4,
    SettingsToo = 5,

    /// <summary>Everything closed with the cursor free (6, 7 and 9).</summary>
    ClosedFree = 6,
    ClosedFree7 = 7,

    /// <summary>The character button: closed as 6 unless the round has ended.</summary>
    Characters = 8,
    ClosedFree9 = 9,
    MenuWithScores = 10,
}
