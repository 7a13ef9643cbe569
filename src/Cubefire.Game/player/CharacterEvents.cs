namespace Cubefire.Game.Players;

// What the character tells the parts around it. The senders find their receivers once (when the object is made
// or at its first frame), so a message never goes out by name and every one of them has someone who hears it.

/// <summary>The motor on the character, told by the ladder.</summary>
public interface ILadderClimber
{
    /// <summary>Latched to a ladder: no gravity, no walking.</summary>
    void OnLadder();

    /// <summary>Let go, with the climb's last movement.</summary>
    void OffLadder(Vector3 ladderMovement);
}

/// <summary>The kill feed of the match, told of the local player's deaths and kills.</summary>
public interface IKillFeed
{
    void PlayerFellDown(string playerName);

    /// <summary>A death by computer enemies.</summary>
    void DiedByEnemies(string playerName);

    /// <summary>On the killer's machine.</summary>
    void AddKillNotification(string killed);
}

/// <summary>The match manager as the dead body sees it: it makes the next character.</summary>
public interface IPlayerSpawner
{
    void SpawnPlayer(string teamName);
}

/// <summary>A character told that its player changed sides: it leaves a body and respawns on the new team.</summary>
public interface ISwapTeams
{
    void SwapTeams();
}

/// <summary>The third-person weapon on a remote copy, replaying the owner's shots.</summary>
public interface IWeaponEffects
{
    void syncMachineGun(float errorAngle);

    void syncShotGun(float fractions);

    void syncGrenadeLauncher(float initialSpeed);

    void syncKnife(float temp);
}
