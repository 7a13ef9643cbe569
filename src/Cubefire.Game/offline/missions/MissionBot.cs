/*
 * Drives a level through the same objects a human player uses, one decision per frame in Update.
 * The end of the level is checked first, then the player object's components choose between Drive
 * and Walk, and both read their targets from the level group that ActiveGroup picks. Drive gives
 * the vehicle a ComputerDriver once and afterwards only switches it between the route and a
 * two-point chase path. Walk puts shooting before moving: a visible enemy is aimed at through the
 * pilot's input source, and otherwise the pilot is sent toward the nearest objective. The button
 * state in _firing is shared by these paths, so presses and releases should go through Fire.
 */
using System.Collections;

namespace Cubefire.Game.Offline;

/// <summary>
/// Plays the mission levels by itself (the command line's --bot). On foot it sends the walking bot to the nearest
/// objective (a coin, a box, a car to take, a soldier) and shoots the soldiers it sees; in a vehicle it hands the
/// wheel to the vehicle layer's computer driver along the level's route. Once the level is over it closes the game.
/// </summary>
public sealed class MissionBot : Component
{
    public const float QuitSeconds = 2f;
    private const float SightRange = 32f;
    private const float TurnDegreesPerSecond = 200f;

    private Players.BotPilot? _pilot;
    private Vector3? _goal;
    /// <summary>
    /// The pilot's arrival count when the last goal was sent; a different count means that leg has
    /// ended and the next one is due.
    /// </summary>
    private int _arrivals = -1;
    private float _nextLook;
    private bool _quitting;
    private bool _firing;

    /// <summary>Closes the game once the level is over (a run from the command line).</summary>
    public bool quitAtEnd = true;

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    protected override void Update()
    {
        // Looked up again each frame until found, so the pilot may be added after this component.
        _pilot ??= GetComponent<Players.BotPilot>();
        if (_quitting)
            return;
        if (Win.instance is { Shown: true } || Lose.instance is { Shown: true })
        {
            // Releases the button now, because once _quitting is set Update returns before any
            // other call to Fire.
            Fire(false);
            if (quitAtEnd)
                StartCoroutine(QuitSoon());
            _quitting = true;
            return;
        }
        if (UnlockLevel.instance is not { Player: { } player } || player == null)
            return;
        if (player.GetComponent<CarController>() is not null || player.GetComponent<TankController>() is not null)
            Drive(player);
        else
            Walk(player);
    }

    private static IEnumerator QuitSoon()
    {
        // Counts real time because losing changes Time.timeScale to the frozen value, which a
        // scaled wait would follow.
        yield return new WaitForSecondsRealtime(QuitSeconds);
        Application.Quit();
    }

    // ---- driving ----

    private WaypointContainer? _chase;
    private float _nextChase;

    private void Drive(SceneObject vehicle)
    {
        if (ActiveGroup() is not { } group)
            return;
        if (vehicle.GetComponent<ComputerDriver>() is not { } driver)
        {
            // Without a route that has points no driver is added, so the set-up is tried again
            // next frame.
            if (group.GetComponentInChildren<WaypointContainer>() is not { Count: > 0 } route)
                return;
            driver = vehicle.AddComponent<ComputerDriver>();
            var tank = vehicle.GetComponent<TankController>() is not null;
            driver.maxSpeed = tank ? 28f : 55f;
            driver.reachDistance = tank ? 4f : 5f;
            driver.FollowWaypoints(route, 0);
        }
        Chase(vehicle, group, driver);
        if (Time.time >= _nextReport)
        {
            _nextReport = Time.time + ReportSeconds;
            var p = vehicle.transform.position;
            Log.Info(FormattableString.Invariant($"Bot: {vehicle.name} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) driving to waypoint {driver.currentWaypoint}, {driver.targetSpeed:0} km/h wanted"));
        }
    }

    private const float ReportSeconds = 5f;
    private float _nextReport;

    /// <summary>Someone to run down near the road: the driver leaves the route and goes for them, then comes back to it.</summary>
    private void Chase(SceneObject vehicle, SceneObject group, ComputerDriver driver)
    {
        if (Time.time < _nextChase)
            return;
        _nextChase = Time.time + 0.5f;
        var here = vehicle.transform.position;
        // An actor without an alive component counts as prey; one whose alive component is
        // disabled does not. The cast to a nullable makes an empty result null instead of the
        // point (0, 0, 0), which would pass for a real target.
        var prey = group.GetComponentsInChildren<ActorSpawn>()
            .Select(a => a.Spawned)
            .Where(o => o != null && o!.activeInHierarchy && (o.GetComponent<alive>() is not { enabled: false }))
            .Select(o => o!.transform.position)
            .Where(p => Vector3.Distance(p, here) < 45f)
            .OrderBy(p => Vector3.DistanceSquared(p, here))
            .Cast<Vector3?>()
            .FirstOrDefault();
        var route = group.GetComponentInChildren<WaypointContainer>();
        if (prey is not { } target)
        {
            // Only a driver still on the chase path is sent back. Measuring from 8 units ahead
            // favours a waypoint in front of the vehicle over one just passed.
            if (driver.waypointsContainer == _chase && route is not null)
                driver.FollowWaypoints(route, route.Nearest(here + vehicle.transform.forward * 8f));
            return;
        }
        if (_chase == null)
        {
            // Built once, then moved for each chase. The children must exist before
            // CollectChildren, and their order matters: 0 is the start and 1 the target in the
            // code below.
            _chase = new SceneObject("Chase").AddComponent<WaypointContainer>();
            _chase.loop = false;
            new SceneObject("From", _chase.transform);
            new SceneObject("To", _chase.transform);
            _chase.CollectChildren();
        }
        _chase!.transform.GetChild(0).position = here + vehicle.transform.forward * 3f;
        // A little past them, so the car does not slow for them.
        _chase.transform.GetChild(1).position = target + Mathx.Normalized(target - here) * 6f;
        if (driver.waypointsContainer != _chase)
            driver.FollowWaypoints(_chase, 1);
        // Set on every pass, so the driver keeps heading for the target point even if it had moved
        // on from it.
        driver.currentWaypoint = 1;
    }

    private static SceneObject? ActiveGroup() =>
        UnlockLevel.instance is { } levels && levels.Played < levels._levels.Length ? levels._levels[levels.Played] : null;

    // ---- on foot ----

    private void Walk(SceneObject me)
    {
        if (_pilot == null)
            return;
        var enemy = VisibleEnemy(me);
        // Set before the early return, so it also clears in the first frame without an enemy in
        // sight.
        _pilot!.Engaged = enemy is not null;
        if (enemy is { } target)
        {
            Aim(me, target);
            return;
        }
        Fire(false);
        if (Time.time < _nextLook)
            return;
        _nextLook = Time.time + 0.5f;
        var goal = NearestObjective(me.transform.position);
        if (goal is null)
            return;
        // A new goal, or the last leg is walked: the next leg leads to the goal.
        if (_goal is null || Vector3.Distance(_goal.Value, goal.Value) > 0.5f || _pilot.Arrivals != _arrivals || _pilot.State == "Plan")
        {
            _goal = goal;
            _arrivals = _pilot.Arrivals;
            // Rounds the height down to search from near the ground: an objective at 1.2 is looked
            // up from 1, with 3 units of reach to the walkable surface.
            var ground = goal.Value with { Y = MathF.Floor(goal.Value.Y) };
            if (NavMesh.SamplePosition(ground, out var hit, 3f, NavMesh.AllAreas))
                _pilot.GoTo(hit.position);
        }
    }

    /// <summary>What the level wants reached next on foot: the nearest coin, box, car to take, soldier or finish.</summary>
    private static Vector3? NearestObjective(Vector3 from)
    {
        if (ActiveGroup() is not { } group)
            return null;
        var places = new List<Vector3>();
        foreach (var t in group.GetComponentsInChildren<Transform>())
        {
            var o = t.sceneObject;
            // The coin tag is enough by itself, while the finish tag also needs a Finish
            // component, since && binds tighter than ||.
            if (o.CompareTag(MissionTags.Coin) || o.CompareTag(MissionTags.Finish) && o.GetComponent<Finish>() is not null)
                places.Add(t.position);
            else if (o.GetComponent<CarToSteal>() is { stolen: false })
                places.Add(t.position);
            else if (o.GetComponent<ActorSpawn>() is { Spawned: { } soldier } && soldier != null && !soldier.CompareTag(MissionTags.Coins))
                places.Add(soldier.transform.position);
        }
        // MinBy throws on an empty list of vectors, hence the count check.
        return places.Count == 0 ? null : places.MinBy(p => Vector3.DistanceSquared(p, from));
    }

    /// <summary>The nearest soldier in sight and range, or null.</summary>
    private static SceneObject? VisibleEnemy(SceneObject me)
    {
        if (ActiveGroup() is not { } group || Camera.main is not { } eye)
            return null;
        SceneObject? best = null;
        // Shrinks to the best distance so far, so farther soldiers are dropped before the costlier
        // line test.
        var bestDistance = SightRange;
        foreach (var spawn in group.GetComponentsInChildren<ActorSpawn>())
        {
            if (spawn.person || spawn.Spawned is not { } soldier || soldier == null || !soldier.activeInHierarchy)
                continue;
            var chest = soldier.transform.position + Rotation.Up * 1.2f;
            var distance = Vector3.Distance(eye.transform.position, chest);
            if (distance > bestDistance)
                continue;
            // A hit blocks the view unless it belongs to the soldier or to the player's own body;
            // triggers are ignored.
            if (Physics.Linecast(eye.transform.position, chest, out var hit, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                && !hit.collider.transform.IsChildOf(soldier.transform) && !hit.collider.transform.IsChildOf(me.transform))
                continue;
            best = soldier;
            bestDistance = distance;
        }
        return best;
    }

    private void Aim(SceneObject me, SceneObject target)
    {
        if (Camera.main is not { } eye || _pilot?.Source is not { } input)
            return;
        var to = target.transform.position + Rotation.Up * 1.1f - eye.transform.position;
        // Heading 0 points along +Z, and the difference is the short way round: from 350 to 10 is
        // 20 degrees, not -340.
        var yaw = Mathx.DeltaAngle(MinimapView.HeadingOf(me.transform), MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg);
        var pitchWanted = MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathx.Rad2Deg;
        // Euler X grows downward and wraps, so 350 reads as -10 and becomes a pitch of 10 degrees
        // up.
        var pitchNow = -Mathx.DeltaAngle(0f, eye.transform.eulerAngles.X);
        var pitch = pitchWanted - pitchNow;
        // Caps the turn by frame time: a 0.02 second frame allows 4 degrees, so a 30 degree error
        // takes several frames.
        var step = TurnDegreesPerSecond * Time.deltaTime;
        input.MoveMouse(new Vector2(Players.FPSMouseLook.MousePixelsFor(Math.Clamp(yaw, -step, step)),
            Players.FPSMouseLook.MousePixelsFor(Math.Clamp(pitch, -step, step))));
        // Judged on the error before this frame's turn; outside the 6 and 8 degree limits the
        // button is released.
        Fire(MathF.Abs(yaw) < 6f && MathF.Abs(pitch) < 8f);
    }

    private void Fire(bool on)
    {
        // Sends only changes of state. Without an input source _firing stays as it was, so it
        // keeps matching what was last sent.
        if (_pilot?.Source is not { } input || on == _firing)
            return;
        _firing = on;
        if (on)
            input.PressMouse(0);
        else
            input.ReleaseMouse(0);
    }
}
