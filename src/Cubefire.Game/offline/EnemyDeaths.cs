using Cubefire.Game.Players;

namespace Cubefire.Game.Offline;

/// <summary>
/// What counts the computer enemies killed in a level alone: the mission managers (street kills, the win
/// panel's reward) and the kill-count spawn controller. An enemy that dies tells every listener of its World
/// once; listeners join <see cref="Roster{T}"/> of this interface as they wake.
/// </summary>
public interface IEnemyDeaths
{
    /// <param name="enemyName">the enemy template's name, as the log and the kill labels show it</param>
    void EnemyKilled(string enemyName);
}

public static class EnemyDeaths
{
    /// <summary>Tells every listener of the current World, in the order they woke.</summary>
    public static void Report(string enemyName)
    {
        foreach (var listener in Roster<IEnemyDeaths>.Current.Active.ToList())
            listener.EnemyKilled(enemyName);
    }
}
