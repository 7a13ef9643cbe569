namespace Cubefire.Server.Accounts;

/// <summary>Progress values as the game pushes them.</summary>
public readonly record struct Progress(int Level, double Experience, int Kills, int Deaths)
{
    public static readonly Progress Start = new(1, 0, 0, 0);
}

/// <summary>An account about to be written.</summary>
public sealed record NewAccount(string Username, PasswordHash Password, Progress Progress);

/// <summary>An account as login needs it.</summary>
public sealed record StoredAccount(long Id, string Username, PasswordHash Password, Progress Progress);

/// <summary>One line of a ranking list.</summary>
public readonly record struct RankedAccount(long Position, int Level, string Username, int Kills, int Deaths);
