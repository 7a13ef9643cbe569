using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

// What bullets and explosions need of the things they hurt besides the "ApplyDamage" message. The enemies,
// vehicles and offline soldiers implement these, so a new target never changes the bullet.

/// <summary>A computer enemy in an online room: its health, its target, and where a shot on it lands.</summary>
public interface INetworkedEnemy
{
    float Health { get; }

    /// <summary>It is after someone already.</summary>
    bool HasTarget { get; }

    /// <summary>Shot at while idle: it turns to attack.</summary>
    void Alert();

    /// <summary>A hit on this machine: every machine takes it once, and a hit that finishes the enemy is a kill.</summary>
    void ApplyDamage(float damage);

    /// <summary>Whether a point on the body is on its head.</summary>
    bool IsHead(Vector3 point);
}

/// <summary>An offline soldier's body; the head takes the headshot damage.</summary>
public interface IOfflineSoldier
{
    void ApplyDamage(int damage);
}

/// <summary>The player's health in offline play.</summary>
public interface IOfflinePlayerDamage
{
    void DoDamage(int damage);
}

/// <summary>A vehicle's health as explosions meet it, and the team it belongs to.</summary>
public interface IVehicleDamage
{
    /// <summary>The team of the vehicle (empty when it has none).</summary>
    string TeamName { get; }

    void ApplyDamage(float damage, RoomPlayer? damager);
}

/// <summary>The local player's side of the room: the team and the kill counter, written where the room keeps them.</summary>
internal static class LocalScore
{
    public static string Team => RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";

    public static bool Survival => RoomClient.Current.Room?[RoomKeys.GameMode] as string == GameModes.Survival;

    /// <summary>
    /// A kill of a computer enemy: one more "Kills" in the room, the enemy's experience, and in "Survival" a point
    /// for the players' side. The account's kills stay the ones of players: the ranking compares players.
    /// </summary>
    public static void EnemyKilled(float experience)
    {
        Players.IMatchResources.Current?.Pay(experience, kill: true);
        var client = RoomClient.Current;
        if (client.LocalPlayer is { } local)
        {
            var kills = local[PlayerKeys.Kills] is int value ? value : 0;
            local.SetCustomProperties(new Platform.Net.Wire.WireTable { [PlayerKeys.Kills] = kills + 1 });
            MatchLog.EnemyKilled(local.NickName);
        }
        if (Survival)
            client.Room?.AddToProperty(RoomKeys.Team1Score, 1);
    }
}
