namespace Cubefire.Platform.Vehicles;

/// <summary>
/// Drives the car (or tank) on its object round a <see cref="WaypointContainer"/>: it steers at a point a little
/// way along the route ahead, keeps to the speed each coming corner allows (braking early enough to make it),
/// and backs out when it has been stuck against something for a while.
/// </summary>
public sealed class ComputerDriver : Component
{
    // Seconds of pushing without moving before the driver backs off, and how long it backs off for.
    private const float StuckSeconds = 2f;
    private const float ReverseSeconds = 1.5f;

    // Below this speed (km/h) the car is pulling away or turning round, not sliding.
    private const float CrawlSpeed = 20f;

    private CarController? _car;
    private TankController? _tank;
    private float _stuckTimer;
    private float _reverseTimer;
    private bool _turningRound;

    public WaypointContainer? waypointsContainer { get; set; }

    /// <summary>The waypoint being driven at.</summary>
    public int currentWaypoint { get; set; }

    /// <summary>The driver's own top speed in km/h.</summary>
    public float maxSpeed { get; set; } = 120f;

    /// <summary>How hard the driver brakes for corners ahead, in m/s².</summary>
    public float brakingDeceleration { get; set; } = 6f;

    /// <summary>How far along the route ahead the driver aims, in metres (more at speed).</summary>
    public float lookAhead { get; set; } = 7f;

    /// <summary>A waypoint counts as reached this close, in metres.</summary>
    public float reachDistance { get; set; } = 6f;

    /// <summary>How many waypoints have been reached since the route was given.</summary>
    public int waypointsPassed { get; private set; }

    /// <summary>The speed the driver is aiming for now, in km/h.</summary>
    public float targetSpeed { get; private set; }

    /// <summary>Where the driver is steering at.</summary>
    public Vector3 aimPoint { get; private set; }

    public bool isReversing => _reverseTimer > 0f;

    /// <summary>Follows a route, starting at one of its waypoints.</summary>
    public void FollowWaypoints(WaypointContainer container, int startWaypoint = 0)
    {
        waypointsContainer = container;
        currentWaypoint = container.Wrap(startWaypoint);
        waypointsPassed = 0;
    }

    protected internal override void Awake() => TakeOver();

    protected internal override void OnEnable() => TakeOver();

    protected internal override void OnDisable()
    {
        if (_car is not null)
            _car.externalController = false;
        if (_tank is not null)
            _tank.externalController = false;
    }

    private void TakeOver()
    {
        _car = GetComponent<CarController>();
        _tank = GetComponent<TankController>();
        if (_car is not null)
            _car.externalController = true;
        if (_tank is not null)
            _tank.externalController = true;
    }

    protected internal override void FixedUpdate()
    {
        if (waypointsContainer is not { Count: > 1 } route || (_car is null && _tank is null))
            return;
        var dt = Time.fixedDeltaTime;
        var position = transform.position;
        var speedKmh = _car?.speed ?? _tank!.speed;
        var metres = speedKmh / 3.6f;
        Advance(route, position);

        aimPoint = PointAhead(route, position, lookAhead + metres * 0.35f);
        var local = transform.InverseTransformPoint(aimPoint);
        var angle = MathF.Atan2(local.X, MathF.Max(0.01f, local.Z)) * Mathx.Rad2Deg;
        if (local.Z < 0f)
            angle = MathF.Sign(local.X == 0f ? 1f : local.X) * 90f;
        targetSpeed = SpeedAhead(route, position, metres);

        var steerRange = _car is not null ? MathF.Max(5f, _car.maxSteerAngle * 0.8f) : 30f;
        var steer = Math.Clamp(angle / steerRange, -1f, 1f);
        // Far off the heading, slow down enough to make the turn.
        var turning = MathF.Abs(angle);
        if (turning > 25f)
            targetSpeed = MathF.Min(targetSpeed, Mathx.Lerp(maxSpeed, 25f, (turning - 25f) / 50f));
        var error = targetSpeed - speedKmh;
        var gas = Mathx.Clamp01(error / 8f + 0.1f);
        var brake = Mathx.Clamp01(-error / 10f);
        if (brake > 0.05f)
            gas = 0f;
        // Ease off while the tail is out, and on full lock, so the car comes out of a slide instead of spinning.
        // Not when crawling: there a turn on full lock reads as a slide, and a quarter throttle only circles on the spot.
        if (_car is { } sliding && speedKmh > CrawlSpeed && (sliding.driftAngle > 12f || sliding.isSliding))
            gas = MathF.Min(gas, 0.25f);
        gas *= 1f - 0.4f * MathF.Abs(steer);

        var pushing = gas > 0.3f && speedKmh < 3f;
        _stuckTimer = pushing && _reverseTimer <= 0f ? _stuckTimer + dt : 0f;
        // Stuck against something, or facing the wrong way with the route too close to drive round to: back and fill.
        var wrongWay = turning > 110f && speedKmh < 15f && _reverseTimer <= 0f;
        if (_stuckTimer > StuckSeconds || wrongWay)
        {
            _reverseTimer = ReverseSeconds;
            _turningRound = wrongWay;
            _stuckTimer = 0f;
        }
        if (_reverseTimer > 0f)
        {
            // Backing off: reverse with the wheel the other way, so the nose swings towards the route.
            _reverseTimer = _turningRound && turning < 45f ? 0f : _reverseTimer - dt;
            Apply(0f, 1f, -steer, reverse: true);
            return;
        }
        Apply(gas, brake, steer, reverse: false);
    }

    private void Apply(float gas, float brake, float steer, bool reverse)
    {
        if (_car is { } car)
        {
            car.gasInput = gas;
            car.brakeInput = brake;
            car.steerInput = steer;
            car.handbrakeInput = 0f;
            return;
        }
        var tank = _tank!;
        tank.motorInput = reverse ? -0.6f : Math.Clamp(gas - brake, -1f, 1f);
        tank.steerInput = steer;
    }

    // Moves on past every waypoint already reached or already behind.
    private void Advance(WaypointContainer route, Vector3 position)
    {
        for (var guard = 0; guard < route.Count; guard++)
        {
            var target = route.Position(currentWaypoint);
            var next = route.Position(currentWaypoint + 1);
            var flat = new Vector3(target.X - position.X, 0f, target.Z - position.Z);
            var along = new Vector3(next.X - target.X, 0f, next.Z - target.Z);
            var reached = flat.Length() < reachDistance;
            // Past the point's line across the route (and near it) counts too, so a wide line does not circle back.
            var passed = Vector3.Dot(-flat, along) > 0f && flat.Length() < reachDistance * 3f;
            if (!reached && !passed)
                return;
            if (!route.loop && currentWaypoint >= route.Count - 1)
                return;
            currentWaypoint = route.Wrap(currentWaypoint + 1);
            waypointsPassed++;
        }
    }

    // The point a distance along the route from where the car is, walking from the last waypoint towards the next.
    private Vector3 PointAhead(WaypointContainer route, Vector3 position, float distance)
    {
        var from = route.Position(currentWaypoint - 1);
        var to = route.Position(currentWaypoint);
        var segment = to - from;
        var t = segment.LengthSquared() > 1e-4f ? Mathx.Clamp01(Vector3.Dot(position - from, segment) / segment.LengthSquared()) : 1f;
        var point = from + segment * t;
        var index = currentWaypoint;
        var left = distance;
        for (var guard = 0; guard < route.Count + 1; guard++)
        {
            var end = route.Position(index);
            var step = Vector3.Distance(point, end);
            if (step >= left)
                return point + (end - point) * (left / MathF.Max(step, 1e-4f));
            left -= step;
            point = end;
            index++;
        }
        return point;
    }

    // The fastest speed from which every corner in braking reach can still be made.
    private float SpeedAhead(WaypointContainer route, Vector3 position, float metres)
    {
        var best = MathF.Min(maxSpeed, route.SpeedLimit(currentWaypoint - 1));
        var reach = metres * metres / (2f * MathF.Max(0.5f, brakingDeceleration)) + 20f;
        var distance = Vector3.Distance(position, route.Position(currentWaypoint));
        for (var k = 0; k < route.Count && distance < reach; k++)
        {
            var limit = route.SpeedLimit(currentWaypoint + k) / 3.6f;
            var allowed = MathF.Sqrt(limit * limit + 2f * brakingDeceleration * distance) * 3.6f;
            best = MathF.Min(best, allowed);
            distance += Vector3.Distance(route.Position(currentWaypoint + k), route.Position(currentWaypoint + k + 1));
        }
        return best;
    }
}
