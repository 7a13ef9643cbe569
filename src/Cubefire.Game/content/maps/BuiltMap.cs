
namespace Cubefire.Game.Content.Maps;

/// <summary>
/// What the builder put into the scene, so the match code can attach its components: the team spawn points
/// (team 1 is KORVEX), barriers, perimeter, ladders, vehicle spawn points, helipads, wave groups (each group's
/// children are its points), pick-up points, the overview camera and the sun.
/// </summary>
public sealed record BuiltMap
{
    public required MapFile Map { get; init; }

    /// <summary>The parent of everything the map made.</summary>
    public required SceneObject Root { get; init; }

    public required IReadOnlyList<Transform> Team1SpawnPoints { get; init; }

    public required IReadOnlyList<Transform> Team2SpawnPoints { get; init; }

    public required IReadOnlyList<SpawnBarrier> Barriers { get; init; }

    /// <summary>The trigger volume named "PERIMETER", when the map has one.</summary>
    public required SceneObject? Perimeter { get; init; }

    /// <summary>The deadly boxes, solid, brought to life by the characters' code.</summary>
    public IReadOnlyList<SceneObject> Deadly { get; init; } = [];

    public required IReadOnlyList<LadderVolume> Ladders { get; init; }

    public required IReadOnlyList<VehicleSpawnMarker> VehicleSpawns { get; init; }

    public required IReadOnlyList<Helipad> Helipads { get; init; }

    /// <summary>The vehicle purchase points; each one's bays are its children.</summary>
    public IReadOnlyList<VehicleShopMarker> Shops { get; init; } = [];

    public required IReadOnlyList<Transform> EnemySpawnGroups { get; init; }

    public required IReadOnlyList<PickupPoint> Pickups { get; init; }

    /// <summary>The overview camera, on the object named "roomCamera".</summary>
    public required Camera RoomCamera { get; init; }

    public required Light Sun { get; init; }

    /// <summary>How the walkable grid is made for this map; spawn barriers are obstacles in it.</summary>
    public required NavMeshBuildSettings Navigation { get; init; }

    /// <summary>Static boxes drawn for the blocks and ramps.</summary>
    public required int RendererCount { get; init; }

    /// <summary>Static solid colliders for the blocks, ramps and helipads.</summary>
    public required int ColliderCount { get; init; }

    public IReadOnlyList<Transform> SpawnPointsOf(Team team) => team == Team.Korvex ? Team1SpawnPoints : Team2SpawnPoints;

    /// <summary>A wave group by its name in the map file, or null.</summary>
    public Transform? EnemySpawnGroup(string name) => EnemySpawnGroups.FirstOrDefault(g => g.name == MapBuilder.EnemyGroupPrefix + name);
}
