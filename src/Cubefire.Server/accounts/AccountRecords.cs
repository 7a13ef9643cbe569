namespace Cubefire.Server.Accounts;

/// <summary>Progress values as the game pushes them.</summary>
public readonly record struct Progress(int Level, double Experience, int Kills, int Deaths)
{
    public static readonly Progress Start = new(1, 0, 0, 0);

    /// <summary>The game's experience per level: the bar of level L runs from 0 to this times L.</summary>
    public const double ExperiencePerLevel = 1.5;

    /// <summary>The most experience a level holds: play raises the level rather than pass it.</summary>
    public static double Bar(int level, double experiencePerLevel) => level * experiencePerLevel;

    /// <summary>This progress with its experience cut to its level's bar.</summary>
    public Progress WithinBar(double experiencePerLevel) =>
        Experience <= Bar(Level, experiencePerLevel) ? this : this with { Experience = Bar(Level, experiencePerLevel) };
}

/// <summary>An account about to be written.</summary>
public sealed record NewAccount(string Username, PasswordHash Password, Progress Progress);

/// <summary>The account a push's token belongs to: its stored progress and when it was made (Unix seconds).</summary>
public readonly record struct PushedAccount(long Id, Progress Progress, long CreatedAt);

/// <summary>An account as login needs it.</summary>
public sealed record StoredAccount(long Id, string Username, PasswordHash Password, Progress Progress);

/// <summary>One line of a ranking list.</summary>
public readonly record struct RankedAccount(long Position, int Level, string Username, int Kills, int Deaths);
