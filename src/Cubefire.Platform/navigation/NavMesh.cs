namespace Cubefire.Platform.Navigation;

/// <summary>
/// Queries on the walkable grid of the World running on this thread. The grid is made from the scene's static
/// colliders the first time it is needed, or at once by <see cref="Build"/> (a map loader calls it after placing
/// its blocks); loading a scene throws it away. Areas are not told apart: every mask means all of the grid.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    private static NavigationSystem System => NavigationSystem.Of(World.Current);

    /// <summary>Builds the grid now from the current static colliders.</summary>
    public static void Build(NavMeshBuildSettings? settings = null) => System.Build(settings ?? System.Settings);

    /// <summary>Drops the grid; the next query builds it again.</summary>
    public static void RemoveAllNavMeshData() => System.Invalidate();

    public static NavMeshBuildSettings settings
    {
        get => System.Settings;
        set => System.Settings = value;
    }

    /// <summary>The walkable point nearest to <paramref name="sourcePosition"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!(maxDistance >= 0f) || !float.IsFinite(sourcePosition.X + sourcePosition.Y + sourcePosition.Z))
            return false;
        var grid = System.Grid;
        if (!grid.Nearest(sourcePosition, maxDistance, out var position, out _))
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit = new NavMeshHit
        {
            position = position,
            normal = Rotation.Up,
            distance = Vector3.Distance(position, sourcePosition),
            hit = true,
            mask = areaMask,
        };
        return true;
    }

    /// <summary>A path between two points, each first moved to the nearest walkable point close by.</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var system = System;
        var grid = system.Grid;
        var reach = system.Settings.agentHeight;
        if (!grid.Nearest(sourcePosition, reach, out var from, out var start) || !grid.Nearest(targetPosition, reach, out var to, out var goal))
            return false;
        path.status = system.Pathfinder.Find(start, from, goal, to, path.Corners);
        return true;
    }

    /// <summary>
    /// Walks straight from <paramref name="sourcePosition"/> towards <paramref name="targetPosition"/> on the grid;
    /// true when something (a wall, a drop) stops it, with <paramref name="hit"/> where it stopped.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        var system = System;
        var grid = system.Grid;
        if (!grid.Nearest(sourcePosition, system.Settings.agentHeight, out var from, out var start))
            return true;
        var clear = grid.Walkable(start, from, targetPosition, out var end);
        var stop = clear ? new Vector3(targetPosition.X, grid.Height[end], targetPosition.Z) : grid.Position(end);
        hit = new NavMeshHit { position = stop, normal = Rotation.Up, distance = Vector3.Distance(from, stop), hit = !clear, mask = areaMask };
        return !clear;
    }
}
