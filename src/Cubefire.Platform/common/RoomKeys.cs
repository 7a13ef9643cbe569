namespace Cubefire.Platform.Common;

/// <summary>Room property keys (wire format).</summary>
public static class RoomKeys
{
    public const string MapName = "MapName";
    public const string RoundDuration = "RoundDuration";
    public const string GameMode = "GameMode";
    public const string Password = "Password";
    public const string Version = "Version";
    public const string RefTime = "RefTime";
    public const string Team1Score = "Team1Score";
    public const string Team2Score = "Team2Score";

    /// <summary>Raised by the master with the next match's "MapName" in one write: what the others wait for at a restart.</summary>
    public const string MatchNumber = "MatchNumber";

    /// <summary>How many players the room keeps with bots (0 or missing: none), set at creation.</summary>
    public const string FillBots = "FillBots";

    /// <summary>How well the room's bots play: 0 easy, 1 normal, 2 hard.</summary>
    public const string BotSkill = "BotSkill";

    /// <summary>The bots the master runs, each "name|team", separated by ';': every bot leaves once off the list.</summary>
    public const string Bots = "Bots";

    /// <summary>The one bot that may take a vehicle for now (the master passes it round); missing: any.</summary>
    public const string BotDriver = "BotDriver";

    /// <summary>The keys set at creation, in the order the lobby lists them.</summary>
    public static readonly string[] Lobby = [MapName, RoundDuration, GameMode, Password, Version];
}

/// <summary>Player property keys (wire format); each client writes only its own.</summary>
public static class PlayerKeys
{
    public const string TeamName = "TeamName";
    public const string Kills = "Kills";
    public const string Deaths = "Deaths";
    public const string Ping = "Ping";
    public const string Level = "level";
    public const string Vote = "Vote";
}

/// <summary>Scene names the room code loads by name.</summary>
public static class SceneNames
{
    public const string Login = "LOGIN";
    public const string Lobby = "Main";
    public const string Loading = "LOADING";
}

/// <summary>Object tags with meaning across the game.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Remote = "Remote";
    public const string Network = "Network";
    public const string EnableHelper = "EnableHelper";
    public const string Capsule = "Capsule";
    public const string Blood = "Blood";
    public const string Metal = "Metal";
    public const string BuyVehicleObject = "BuyVehicleObject";
}

/// <summary>Object names the game looks for.</summary>
public static class ObjectNames
{
    /// <summary>The trigger volume that bounds a battle; outside it for too long means death.</summary>
    public const string Perimeter = "PERIMETER";
}
