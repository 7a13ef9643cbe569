
namespace Cubefire.Game.Content.Maps;

// Data the map builder leaves on its marker objects, for the game code that brings them to life.

/// <summary>A team's spawn-area barrier: <see cref="team"/> is the team name ("KORVEX", "Mercenary") that may pass.</summary>
public sealed class SpawnBarrier : Component
{
    public string team = "";
}

/// <summary>A ladder's climbing volume (the trigger collider on this object) and its two ends.</summary>
public sealed class LadderVolume : Component
{
    /// <summary>Where the climb starts, on the floor in front of the wall.</summary>
    public Transform bottom = null!;

    /// <summary>Where the climb ends, on top of the wall.</summary>
    public Transform top = null!;
}

/// <summary>A place where the match puts a team's vehicle of one kind.</summary>
public sealed class VehicleSpawnMarker : Component
{
    public Team team;
    public VehicleSpawnKind kind;
}

/// <summary>A team's vehicle purchase point; <see cref="bays"/> are where bought vehicles appear.</summary>
public sealed class VehicleShopMarker : Component
{
    public Team team;
    public List<Transform> bays = [];
}

/// <summary>A landing pad for helicopters; <see cref="size"/> is its side in blocks.</summary>
public sealed class Helipad : Component
{
    public float size;
}

/// <summary>Where a weapon item lies at the start of a match; <see cref="weapon"/> names the weapon.</summary>
public sealed class PickupPoint : Component
{
    public string weapon = "";
}
