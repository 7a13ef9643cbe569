namespace Cubefire.Platform.Navigation;

/// <summary>A point found on the walkable grid.</summary>
public struct NavMeshHit
{
    public Vector3 position;

    public Vector3 normal;

    /// <summary>Distance from the query point (or along a navigation ray) to <see cref="position"/>.</summary>
    public float distance;

    public bool hit;

    public int mask;
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete,

    /// <summary>The destination cannot be reached; the path ends as near to it as the grid allows.</summary>
    PathPartial,

    PathInvalid,
}

/// <summary>A path as a list of corners; straight walking between them stays on walkable ground.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> Corners = [];

    public Vector3[] corners => [.. Corners];

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        var n = Math.Min(results.Length, Corners.Count);
        Corners.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        Corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 1; i < Corners.Count; i++)
                total += Vector3.Distance(Corners[i - 1], Corners[i]);
            return total;
        }
    }
}
