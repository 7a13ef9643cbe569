namespace Cubefire.Platform.Navigation;

/// <summary>
/// Walks its object over the walkable grid to a destination: it plans a path of corners, steers at
/// <see cref="speed"/> with <see cref="acceleration"/>, turns at <see cref="angularSpeed"/>, slows down to stop
/// within <see cref="stoppingDistance"/>, and keeps its feet on the floor. Agents move after Update and before
/// LateUpdate, and keep a little apart from each other.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly List<Vector3> _corners = [];
    private int _corner;
    private int _node = -1;
    private int _gridVersion = -1;
    private bool _hasPath;
    private bool _pending;
    private Vector3 _pendingTarget;
    private Vector3 _destination;
    private Vector3 _velocity;
    private Vector3 _desiredVelocity;
    private Vector3 _nextPosition;
    private NavMeshPathStatus _status = NavMeshPathStatus.PathInvalid;
    private NavigationSystem? _system;
    private bool _warnedOff;

    /// <summary>Top walking speed, units per second.</summary>
    public float speed { get; set; } = 3.5f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float angularSpeed { get; set; } = 120f;

    /// <summary>How fast it gains and sheds speed, units per second squared.</summary>
    public float acceleration { get; set; } = 8f;

    /// <summary>It stops this close to its destination.</summary>
    public float stoppingDistance { get; set; }

    /// <summary>Slow down before the destination instead of running into it.</summary>
    public bool autoBraking { get; set; } = true;

    public float radius { get; set; } = 0.5f;

    public float height { get; set; } = 2f;

    /// <summary>Height of the object's position above the floor it walks on.</summary>
    public float baseOffset { get; set; }

    public bool updatePosition { get; set; } = true;

    public bool updateRotation { get; set; } = true;

    public int areaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>Holds the agent where it is; the path is kept and walking goes on when this is cleared.</summary>
    public bool isStopped { get; set; }

    public bool hasPath => _hasPath;

    /// <summary>A path is asked for and not yet worked out.</summary>
    public bool pathPending => _pending;

    public bool isOnNavMesh => isActiveAndEnabled && _node >= 0 && _system is { Built: true } && _gridVersion == _system.Version;

    public NavMeshPathStatus pathStatus => _status;

    /// <summary>Path length left from the agent to the destination; unknown (infinite) while a path is pending, 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (_pending)
                return float.PositiveInfinity;
            if (!_hasPath)
                return 0f;
            var feet = Feet;
            var total = Vector3.Distance(feet, _corners[_corner]);
            for (var i = _corner + 1; i < _corners.Count; i++)
                total += Vector3.Distance(_corners[i - 1], _corners[i]);
            return total;
        }
    }

    /// <summary>The corner the agent is heading for; its own position when it has no path.</summary>
    public Vector3 steeringTarget => _hasPath ? _corners[_corner] + Rotation.Up * baseOffset : transform.position;

    public Vector3 destination
    {
        get => _hasPath || _pending ? _destination : transform.position;
        set => SetDestination(value);
    }

    public Vector3 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector3 desiredVelocity => _desiredVelocity;

    /// <summary>Where the agent is on the grid (its object follows unless <see cref="updatePosition"/> is off).</summary>
    public Vector3 nextPosition
    {
        get => _nextPosition + Rotation.Up * baseOffset;
        set => Warp(value);
    }

    public NavMeshPath path
    {
        get
        {
            var p = new NavMeshPath { status = _hasPath ? _status : NavMeshPathStatus.PathInvalid };
            p.Corners.AddRange(_corners);
            return p;
        }
    }

    private Vector3 Feet => _nextPosition;

    private NavigationSystem System => _system ??= NavigationSystem.Of(sceneObject.World);

    /// <summary>Plans a way to <paramref name="target"/>; false when the agent is off the grid or the target has no walkable point near it.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!EnsureOnGrid())
        {
            Log.Error($"SetDestination can only be called on an active agent that is on the walkable grid ({name})");
            return false;
        }
        _destination = target;
        var system = System;
        if (_hasPath && !_pending && _status == NavMeshPathStatus.PathComplete &&
            system.Grid.Nearest(target, system.Settings.agentHeight, out var to, out var goal) &&
            goal == system.Grid.NodeAt(_corners[^1], 0.01f))
        {
            // Same goal cell as the path already has: move its end, no new search.
            _corners[^1] = to;
            return true;
        }
        if (!system.WithinBudget)
        {
            if (!_pending)
                system.Wait(this);
            _pending = true;
            _pendingTarget = target;
            return true;
        }
        return Plan(target);
    }

    internal void RunWaitingRequest()
    {
        if (!_pending || !isActiveAndEnabled)
            return;
        _pending = false;
        if (EnsureOnGrid())
            Plan(_pendingTarget);
    }

    private bool Plan(Vector3 target)
    {
        _pending = false;
        var system = System;
        var grid = system.Grid;
        if (!grid.Nearest(target, MathF.Max(system.Settings.agentHeight, height), out var to, out var goal))
        {
            ResetPath();
            return false;
        }
        _status = system.Pathfinder.Find(_node, Feet, goal, to, _corners);
        _corner = _corners.Count > 1 ? 1 : 0;
        _hasPath = true;
        return true;
    }

    /// <summary>Forgets the path; the agent slows to a stop.</summary>
    public void ResetPath()
    {
        _hasPath = false;
        _pending = false;
        _corners.Clear();
        _corner = 0;
        _status = NavMeshPathStatus.PathInvalid;
    }

    public bool CalculatePath(Vector3 targetPosition, NavMeshPath path) =>
        EnsureOnGrid() && NavMesh.CalculatePath(Feet, targetPosition, areaMask, path);

    /// <summary>Follows a path worked out elsewhere.</summary>
    public bool SetPath(NavMeshPath path)
    {
        if (path.Corners.Count == 0 || !EnsureOnGrid())
            return false;
        _corners.Clear();
        _corners.AddRange(path.Corners);
        _corner = _corners.Count > 1 ? 1 : 0;
        _status = path.status;
        _destination = _corners[^1];
        _hasPath = true;
        _pending = false;
        return true;
    }

    /// <summary>
    /// Jumps to the walkable point nearest <paramref name="position"/>, dropping the path; with no walkable point
    /// near it, nothing changes and the answer is false.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var system = System;
        if (!system.Grid.Nearest(position - Rotation.Up * baseOffset, MathF.Max(1f, height), out var at, out var node))
            return false;
        ResetPath();
        _velocity = Vector3.Zero;
        _node = node;
        _gridVersion = system.Version;
        _nextPosition = at;
        transform.position = at + Rotation.Up * baseOffset;
        return true;
    }

    /// <summary>Moves by an offset, staying on walkable ground.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsureOnGrid())
            return;
        MoveOnGrid(offset);
        if (updatePosition)
            transform.position = _nextPosition + Rotation.Up * baseOffset;
    }

    protected internal override void OnEnable()
    {
        _system = NavigationSystem.Of(sceneObject.World);
        _system.Register(this);
        _node = -1;
        _warnedOff = false;
        EnsureOnGrid();
    }

    protected internal override void OnDisable()
    {
        System.Unregister(this);
        ResetPath();
        _velocity = Vector3.Zero;
        _node = -1;
    }

    // Finds the agent's floor again after it was enabled, moved by hand, or the grid was rebuilt.
    private bool EnsureOnGrid()
    {
        if (!isActiveAndEnabled)
            return false;
        var system = System;
        var grid = system.Grid;
        var current = _node >= 0 && _gridVersion == system.Version;
        var feet = transform.position - Rotation.Up * baseOffset;
        if (current && (!updatePosition || Vector3.DistanceSquared(feet, _nextPosition) < 1e-6f))
            return true;
        if (!updatePosition && current)
            feet = _nextPosition;
        if (!grid.Nearest(feet, MathF.Max(1f, height * 0.5f), out var at, out var node))
        {
            _node = -1;
            if (!_warnedOff)
                Log.Error($"Navigation agent on {name} is not close enough to the walkable grid");
            _warnedOff = true;
            return false;
        }
        var rebuilt = _gridVersion != system.Version;
        _node = node;
        _gridVersion = system.Version;
        _nextPosition = at;
        if (updatePosition)
            transform.position = at + Rotation.Up * baseOffset;
        if (rebuilt && _hasPath)
            Plan(_destination);
        return true;
    }

    internal void Step(float dt, NavMeshAgent[] others)
    {
        if (!EnsureOnGrid() || dt <= 0f)
            return;
        var feet = Feet;
        _desiredVelocity = Vector3.Zero;
        var toEnd = 0f;
        if (_hasPath && !isStopped)
        {
            // Corners already reached are passed; the last one is the destination.
            while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - feet).Length() <= MathF.Max(0.05f, speed * dt))
                _corner++;
            toEnd = remainingDistance;
            if (toEnd > stoppingDistance + 1e-3f)
            {
                var direction = Mathx.Normalized(Flat(_corners[_corner] - feet));
                var limit = speed;
                if (autoBraking && _corner == _corners.Count - 1)
                    limit = MathF.Min(limit, MathF.Sqrt(2f * MathF.Max(acceleration, 0.01f) * (toEnd - stoppingDistance)) + 0.05f);
                _desiredVelocity = direction * limit;
            }
        }
        _desiredVelocity += Separation(others, feet);
        _velocity = isStopped ? Vector3.Zero : Mathx.MoveTowards(_velocity, _desiredVelocity, acceleration * dt);
        var step = _velocity * dt;
        if (_hasPath && _corner == _corners.Count - 1)
        {
            // Never run past the end.
            var left = Flat(_corners[_corner] - feet).Length() - stoppingDistance;
            if (step.Length() > MathF.Max(0f, left) && left >= 0f)
                step = Mathx.ClampMagnitude(step, MathF.Max(0f, left));
        }
        if (step != Vector3.Zero)
            MoveOnGrid(step);
        if (updatePosition)
            transform.position = _nextPosition + Rotation.Up * baseOffset;
        if (updateRotation)
        {
            var look = Flat(_velocity);
            if (look.LengthSquared() > 0.01f)
                transform.rotation = Rotation.RotateTowards(transform.rotation, Rotation.LookRotation(look), angularSpeed * dt);
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    // Agents closer than their radii lean apart a little, so a crowd does not pile onto one spot.
    private Vector3 Separation(NavMeshAgent[] others, Vector3 feet)
    {
        var push = Vector3.Zero;
        foreach (var other in others)
        {
            if (ReferenceEquals(other, this) || !other.isActiveAndEnabled)
                continue;
            var away = Flat(feet - other._nextPosition);
            var reach = radius + other.radius;
            var d = away.Length();
            if (d >= reach || d < 1e-4f || MathF.Abs(feet.Y - other._nextPosition.Y) > height)
                continue;
            push += away / d * ((reach - d) / reach) * speed * 0.5f;
        }
        return push;
    }

    private void MoveOnGrid(Vector3 step)
    {
        var grid = System.Grid;
        var from = _nextPosition;
        var target = from + Flat(step);
        if (!TryReach(grid, from, target))
        {
            // Blocked: slide along the edge on whichever axis still moves.
            if (!TryReach(grid, from, new Vector3(target.X, from.Y, from.Z)))
                TryReach(grid, from, new Vector3(from.X, from.Y, target.Z));
        }
    }

    private bool TryReach(NavGrid grid, Vector3 from, Vector3 target)
    {
        if (!grid.Walkable(_node, from, target, out var end))
            return false;
        _node = end;
        _nextPosition = new Vector3(target.X, FloorHeight(grid, end, target), target.Z);
        return true;
    }

    // Height under a point inside a floor cell, leaning towards linked neighbours so ramps are walked smoothly.
    private static float FloorHeight(NavGrid grid, int node, Vector3 at)
    {
        var center = grid.Position(node);
        var h = center.Y;
        var fx = (at.X - center.X) / grid.CellSize;
        var fz = (at.Z - center.Z) / grid.CellSize;
        var nx = grid.Links[node * 8 + (fx >= 0 ? 0 : 1)];
        var nz = grid.Links[node * 8 + (fz >= 0 ? 2 : 3)];
        if (nx >= 0)
            h += (grid.Height[nx] - center.Y) * MathF.Abs(fx);
        if (nz >= 0)
            h += (grid.Height[nz] - center.Y) * MathF.Abs(fz);
        return h;
    }
}
