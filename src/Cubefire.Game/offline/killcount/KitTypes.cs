using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>How a kit enemy fights: in melee, or with bursts of bullets.</summary>
public enum AIType
{
    Zombie = 0,
    Shooter = 1,
}

public enum AIState
{
    IDLE = 0,
    PATROL = 1,
    FOLLOW = 2,
    ATTACK = 3,
}

public enum AITargetingMode
{
    /// <summary>Sees a target anywhere.</summary>
    MAYHEM = 0,

    /// <summary>Sees only as far as the sight range.</summary>
    PROXIMITY = 1,
}

public enum AIPathfindingMode
{
    /// <summary>Random points on flat ground around it.</summary>
    POSITION = 0,

    /// <summary>Random points on the walkable grid.</summary>
    NAVMESH = 1,
}

/// <summary>The layers and tags the kill-count levels are built on.</summary>
public static class KitLayers
{
    /// <summary>The player's bullets, knives and rockets: they pass through each other.</summary>
    public const int PlayerShots = 8;

    /// <summary>The enemies' bullets.</summary>
    public const int EnemyShots = 9;

    /// <summary>The player's body: what the enemies sense and shoot at.</summary>
    public const int Player = 10;

    /// <summary>The enemies' bodies.</summary>
    public const int Enemies = 11;

    public const string PlayerTag = Tags.Player;

    /// <summary>Every enemy of the kit carries it; the player's shots are for it.</summary>
    public const string TargetTag = "Target";

    public static int PlayerMask => 1 << Player;

    /// <summary>Floors and walls: the map's blocks stand on the default layer.</summary>
    public static int GroundMask => 1 << LayerMask.Default;
}

/// <summary>
/// A line a component would write every frame, written at most once a second per writer, with how many were held
/// back, as the room server summarises its repeats.
/// </summary>
public sealed class LogOncePerSecond
{
    private readonly Dictionary<string, (float At, int Held)> _last = [];

    public void Info(string line)
    {
        var now = Time.unscaledTime;
        if (_last.TryGetValue(line, out var last) && now - last.At < 1f)
        {
            _last[line] = (last.At, last.Held + 1);
            return;
        }
        Log.Info(last.Held > 0 ? $"{line} ({last.Held} more in the last second)" : line);
        _last[line] = (now, 0);
    }
}
