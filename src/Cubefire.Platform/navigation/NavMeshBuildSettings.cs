namespace Cubefire.Platform.Navigation;

using Physics = Cubefire.Platform.Physics.Physics;

/// <summary>How the walkable grid is made from the scene's static colliders.</summary>
public sealed record NavMeshBuildSettings
{
    /// <summary>Side of one grid cell; smaller is finer and slower.</summary>
    public float cellSize { get; init; } = 0.5f;

    /// <summary>Agents keep this far from walls and drops.</summary>
    public float agentRadius { get; init; } = 0.4f;

    /// <summary>Clear height a cell needs above its floor.</summary>
    public float agentHeight { get; init; } = 1.8f;

    /// <summary>Highest step between neighbouring cells an agent walks up or down.</summary>
    public float agentClimb { get; init; } = 0.45f;

    /// <summary>Steepest walkable floor, in degrees.</summary>
    public float agentSlope { get; init; } = 45f;

    /// <summary>Layers whose colliders count as ground and obstacles.</summary>
    public int layerMask { get; init; } = Physics.AllLayers;

    /// <summary>Limits the grid to this box when set; otherwise it covers every static collider.</summary>
    public Bounds? bounds { get; init; }
}
