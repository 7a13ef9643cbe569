namespace Cubefire.Server.Rooms;

internal enum BodyKind : byte
{
    Character,
    Vehicle,
    Enemy,
}

/// <summary>
/// What the rules keep of one character, vehicle or enemy, from the stream its holder sends and the hits the
/// server let through: where it last was, what it holds, its health as those hits left it, and who hit it.
/// On the room's thread.
/// </summary>
internal sealed class Body(BodyKind kind, float health, Vector3 position)
{
    private const int Remembered = 4;

    public BodyKind Kind { get; } = kind;

    /// <summary>The last world position its stream said; unknown while a character rides on something.</summary>
    public Vector3 Position = position;
    public bool Placed = float.IsFinite(position.X);

    /// <summary>A character riding on a vehicle or a platform: its streamed place is relative to that.</summary>
    public bool Riding;

    /// <summary>A vehicle: someone is at the wheel.</summary>
    public bool Driven;

    /// <summary>A character: its weapon in hand, by catalogue id (-1: not named yet), and its spawn protection.</summary>
    public int Weapon = -1;
    public bool SpawnProtected;

    /// <summary>Health as the hits the server relayed leave it (a spawn-protected character takes none).</summary>
    public float Health = health;

    /// <summary>A character's death was confirmed to its killer.</summary>
    public bool KillConfirmed;

    // The last few who hit it and when; and those already given a point for it.
    private readonly int[] _hitBy = new int[Remembered];
    private readonly double[] _hitAt = [double.MinValue, double.MinValue, double.MinValue, double.MinValue];
    private int _nextHit;
    private readonly int[] _credited = new int[Remembered];
    private int _nextCredit;

    public void HitBy(int actor, double now)
    {
        for (var i = 0; i < Remembered; i++)
            if (_hitBy[i] == actor)
            {
                _hitAt[i] = now;
                return;
            }
        _hitBy[_nextHit] = actor;
        _hitAt[_nextHit] = now;
        _nextHit = (_nextHit + 1) % Remembered;
    }

    public bool WasHitBy(int actor, double since)
    {
        for (var i = 0; i < Remembered; i++)
            if (_hitBy[i] == actor && _hitAt[i] >= since)
                return true;
        return false;
    }

    /// <summary>True the first time an actor earns a point for this body.</summary>
    public bool Credit(int actor)
    {
        if (Array.IndexOf(_credited, actor) >= 0)
            return false;
        _credited[_nextCredit] = actor;
        _nextCredit = (_nextCredit + 1) % Remembered;
        return true;
    }
}

/// <summary>
/// What the rules keep of one member: where it shoots from and with what (kept when its character goes, for its
/// bullets still in flight), the hits its weapon may still land, the points it has earned and not yet scored,
/// and its refusals. On its room's thread.
/// </summary>
internal sealed class RuleRecord(MatchRules rules, double now)
{
    public Body? Character;

    /// <summary>The vehicle it last streamed as its holder.</summary>
    public ViewRecord? Vehicle;

    public int Weapon = -1;

    /// <summary>When it last held each weapon of the catalogue.</summary>
    public double[] HeldAt { get; } = Enumerable.Repeat(double.MinValue, RuleBook.Game.Weapons.Length).ToArray();
    public Vector3 Position;
    public bool Placed;

    /// <summary>Hits its weapons may land now; refilled at their rate.</summary>
    public double Hits = double.PositiveInfinity;
    public double HitsAt = now;

    public double VehicleHitAt = double.MinValue;

    /// <summary>Kills confirmed to it, enemies it finished and enemy points it saw, not yet added to a team's score.</summary>
    public int Kills;
    public int EnemyKills;
    public int EnemyPoints;

    public long Refusals;
    public TokenBucket Allowance { get; } = new(new RateLimit(rules.RefusalsBeforeRemoval / rules.WindowSeconds, rules.RefusalsBeforeRemoval), now);
}
