namespace Cubefire.Platform.Vehicles;

/// <summary>
/// A route of waypoints for computer drivers: its child objects in order, or the list it is given. A closed
/// route (the default) runs from the last point back to the first. Each point has a speed limit: the one a
/// <see cref="WaypointSpeed"/> on it sets, else what the corner there allows at <see cref="cornerGrip"/>.
/// </summary>
public sealed class WaypointContainer : Component
{
    private float[] _limits = [];
    private int _limitsFor = -1;
    private float _limitsGrip = -1f;

    public List<Transform> waypoints { get; } = [];

    public bool loop { get; set; } = true;

    /// <summary>The sideways pull a computer driver dares in corners, as a fraction of gravity.</summary>
    public float cornerGrip { get; set; } = 0.8f;

    /// <summary>The fastest any point allows, in km/h (a straight is limited only by this and the driver).</summary>
    public float maxSpeed { get; set; } = 250f;

    public int Count => waypoints.Count;

    protected internal override void Awake()
    {
        if (waypoints.Count == 0)
            CollectChildren();
    }

    /// <summary>Takes the child objects as the route, in order.</summary>
    public void CollectChildren()
    {
        waypoints.Clear();
        foreach (Transform child in transform)
            waypoints.Add(child);
        _limitsFor = -1;
    }

    /// <summary>The point at an index, wrapped round a closed route and held at the ends of an open one.</summary>
    public Vector3 Position(int index) => waypoints[Wrap(index)].position;

    public int Wrap(int index) => Count == 0 ? 0 : loop ? ((index % Count) + Count) % Count : Math.Clamp(index, 0, Count - 1);

    /// <summary>The index of the point nearest to a place.</summary>
    public int Nearest(Vector3 position)
    {
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < Count; i++)
        {
            var d = Vector3.DistanceSquared(waypoints[i].position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>The speed in km/h a car should be down to when it reaches the point.</summary>
    public float SpeedLimit(int index)
    {
        if (Count == 0)
            return maxSpeed;
        if (_limitsFor != Count || _limitsGrip != cornerGrip)
            ComputeLimits();
        var i = Wrap(index);
        return waypoints[i].sceneObject.GetComponent<WaypointSpeed>() is { } own ? own.maxSpeed : _limits[i];
    }

    /// <summary>The length of the whole route in metres.</summary>
    public float Length()
    {
        var total = 0f;
        var segments = loop ? Count : Count - 1;
        for (var i = 0; i < segments; i++)
            total += Vector3.Distance(Position(i), Position(i + 1));
        return total;
    }

    // v = sqrt(a r) on the circle through each point and its neighbours: the faster the turn, the wider it must be.
    private void ComputeLimits()
    {
        _limitsFor = Count;
        _limitsGrip = cornerGrip;
        _limits = new float[Count];
        for (var i = 0; i < Count; i++)
        {
            if (!loop && (i == 0 || i == Count - 1))
            {
                _limits[i] = maxSpeed;
                continue;
            }
            var radius = TurnRadius(Position(i - 1), Position(i), Position(i + 1));
            var metresPerSecond = MathF.Sqrt(MathF.Max(0.1f, cornerGrip) * 9.81f * radius);
            _limits[i] = MathF.Min(maxSpeed, metresPerSecond * 3.6f);
        }
    }

    /// <summary>The radius of the circle through three points on the ground (infinite for a straight line).</summary>
    public static float TurnRadius(Vector3 a, Vector3 b, Vector3 c)
    {
        var p = new Vector2(a.X, a.Z);
        var q = new Vector2(b.X, b.Z);
        var r = new Vector2(c.X, c.Z);
        var ab = Vector2.Distance(p, q);
        var bc = Vector2.Distance(q, r);
        var ca = Vector2.Distance(r, p);
        var area2 = MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X));
        return area2 < 1e-4f ? float.PositiveInfinity : ab * bc * ca / (2f * area2);
    }
}

/// <summary>A speed limit of its own (km/h) for the waypoint it sits on.</summary>
public sealed class WaypointSpeed : Component
{
    public float maxSpeed { get; set; } = 60f;
}
