namespace Cubefire.Game.Players;

/// <summary>
/// One plain log line per match event, for operators and tests. Later code may add to a line, never change how
/// it starts.
/// </summary>
public static class MatchLog
{
    public static void Spawned(string name, string team) => Log.Info($"Spawned: {name} team {team}");

    public static void Kill(string killer, string victim) => Log.Info($"Kill: {killer} killed {victim}");

    /// <summary>A death and, when known, its cause ("by KILLER", "by a fall", ...).</summary>
    public static void Death(string name, string? cause = null) => Log.Info(cause is null ? $"Death: {name}" : $"Death: {name} {cause}");

    /// <summary>victory, defeat, draw, or the mode's own word.</summary>
    public static void MatchEnded(string outcome) => Log.Info($"Match ended: {outcome}");

    public static void MapLoaded(string mapName) => Log.Info($"Map loaded: {mapName}");

    public static void WaveStarted(int wave, int total) => Log.Info($"Wave started: {wave} of {total}");

    /// <summary>On the shooter's machine, with the shooter's name.</summary>
    public static void EnemyKilled(string shooter) => Log.Info($"Enemy killed: {shooter}");

    public static void GameOver(int wave) => Log.Info($"Game over: wave {wave}");
}
