namespace Cubefire.Game.Players;

/// <summary>
/// Plays the local character as a person would, through the keys and the mouse of an input source of its own:
/// it walks paths of the walkable grid between places of the map, turns with the mouse, runs on long stretches,
/// crouches now and then, jumps when something low stops it, and climbs the ladders it chooses to go up. It moves
/// only through <see cref="FPSinput"/> and the look components, as the keyboard would.
/// </summary>
public sealed class BotPilot : Component
{
    private const float ReachDistance = 0.6f;
    private const float TurnDeadZone = 2f;
    private const float StuckSeconds = 1.2f;
    private const float GiveUpSeconds = 5f;
    private const float ReportSeconds = 15f;

    private readonly ScriptedInputSource _input = new();
    private readonly HashSet<KeyCode> _held = [];
    private readonly NavMeshPath _path = new();
    private readonly List<Vector3> _corners = [];
    private Collider? _perimeter;
    private SceneObject? _character;
    private int _next;
    private Ladder? _ladder;
    private Phase _phase = Phase.Plan;
    private float _phaseStarted;
    private Vector3 _progressFrom;
    private float _progressAt;
    private float _crouchUntil;
    private float _nextCrouch;
    private Vector3 _stepOff;
    private Ladder? _exitLadder;
    private float _planAt;
    private float _nextReport;

    private enum Phase
    {
        Plan,
        Walk,
        FaceLadder,
        Climb,
        StepOff,
    }

    /// <summary>What the bot is doing now: planning, walking, facing a ladder, climbing or stepping off.</summary>
    public string State => _phase.ToString();

    /// <summary>The keys and mouse the bot works; the World reads its input from here.</summary>
    public ScriptedInputSource Source => _input;

    /// <summary>Ladders climbed so far.</summary>
    public int Climbs { get; private set; }

    /// <summary>Places reached so far.</summary>
    public int Arrivals { get; private set; }

    /// <summary>How well it plays; its gunner reads it too.</summary>
    public BotSkill skill = BotSkill.Hard;

    /// <summary>While set, the bot's gunner has the mouse and the movement keys; the pilot lets go and waits.</summary>
    public bool Engaged { get; set; }

    /// <summary>While set, the bot's driver has the keys and the mouse (boarding, or at the wheel).</summary>
    public bool Driving { get; set; }

    private Vector3? _requested;

    /// <summary>Makes the next leg lead to a place (an enemy's last position, an item), when a path goes there.</summary>
    public void GoTo(Vector3 place)
    {
        _requested = place;
        if (_phase is Phase.Walk or Phase.Plan)
            ChangePhase(Phase.Plan);
    }

    protected override void Awake() => InputSystem.Of(World.Current).Source = _input;

    // The map's battle perimeter, found once: it stands as long as the map.
    protected override void Start() => _perimeter = SceneObject.Find(ObjectNames.Perimeter)?.GetComponent<Collider>();

    private Collider? Perimeter => _perimeter != null ? _perimeter : null;

    protected override void Update()
    {
        var character = IMatch.Current?.Player;
        if (character == null || character!.GetComponent<FPScontroller>() is not { } motor)
        {
            LetGoOfEverything();
            _character = null;
            return;
        }
        if (character != _character)
        {
            _character = character;
            ChangePhase(Phase.Plan);
            _nextCrouch = Time.time + Random.Range(8f, 20f);
        }
        if (Engaged || Driving)
        {
            LetGoOfEverything();
            if (_phase != Phase.Climb)
                ChangePhase(Phase.Plan);
            return;
        }
        if (Time.time >= _nextReport)
        {
            _nextReport = Time.time + ReportSeconds;
            var p = character.transform.position;
            Log.Info(FormattableString.Invariant($"Bot: {character.name} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0}) {_phase}, {Arrivals} places reached, {Climbs} ladders climbed"));
        }
        switch (_phase)
        {
            case Phase.Plan:
                Plan(character.transform);
                break;
            case Phase.Walk:
                Walk(character.transform, motor);
                break;
            case Phase.FaceLadder:
                FaceLadder(character.transform, motor);
                break;
            case Phase.Climb:
                Climb(character.transform, motor);
                break;
            case Phase.StepOff:
                StepOff(character.transform, motor);
                break;
        }
    }

    private void ChangePhase(Phase phase)
    {
        _phase = phase;
        _phaseStarted = Time.time;
        _progressAt = Time.time;
        _progressFrom = _character != null ? _character!.transform.position : Vector3.Zero;
    }

    // ---- choosing where to go ----

    private void Plan(Transform me)
    {
        LetGoOfEverything();
        if (Time.time < _planAt)
            return;
        if (_requested is { } wanted)
        {
            _requested = null;
            if (TryRoute(me.position, wanted))
            {
                _ladder = null;
                ChangePhase(Phase.Walk);
                return;
            }
        }
        var ladders = Roster<Ladder>.Current.Active.Where(l => l.ladderBottom != null && l.ladderTop != null).ToArray();
        // Now and then the way leads up a ladder (the drop from the top hurts, so not when hurt already); more
        // often until one has been climbed, so a long walk goes up at least one.
        var healthy = me.GetComponent<PlayerDamage>() is not { } damage || damage.currentHp > 60f;
        if (ladders.Length > 0 && healthy && Random.Range(0, Climbs == 0 ? 2 : 5) == 0)
        {
            var ladder = ladders[Random.Range(0, ladders.Length)];
            // Only up to where one can step off again (not a walled roof).
            var top = ladder.ladderTop!.transform.position + Rotation.Up * 0.1f;
            if (WayDown(top, me.sceneObject) is not null && TryRoute(me.position, ladder.ladderBottom!.transform.position))
            {
                _ladder = ladder;
                ChangePhase(Phase.Walk);
                return;
            }
        }
        _ladder = null;
        _exitLadder = null;
        for (var attempt = 0; attempt < 12; attempt++)
        {
            if (RandomPlace(me.position) is not { } goal || Vector3.Distance(goal, me.position) < 8f || !TryRoute(me.position, goal))
                continue;
            ChangePhase(Phase.Walk);
            return;
        }
        if (TryLeaveThroughBarrier(me.position))
        {
            ChangePhase(Phase.Walk);
            return;
        }
        // Nowhere to go from here (on top of a stack): step off it.
        _stepOff = Vector3.Zero;
        ChangePhase(Phase.StepOff);
    }

    /// <summary>
    /// The walkable grid stops at every spawn barrier, so a player in a spawn room finds no way out of it: the way
    /// out is to the nearest barrier that lets this player through, and on through it.
    /// </summary>
    private bool TryLeaveThroughBarrier(Vector3 from)
    {
        foreach (var barrier in Roster<SpawnProtection>.Current.Active.Where(Passable).OrderBy(b => Vector3.Distance(b.transform.position, from)))
        {
            if (barrier.GetComponent<Collider>() is not { } wall)
                continue;
            var box = wall.bounds;
            // Across the barrier's thin side, from this player's side to the other.
            var across = box.size.X < box.size.Z ? Rotation.Right : Rotation.Forward;
            if (Vector3.Dot(box.center - from, across) < 0f)
                across = -across;
            var reach = MathF.Min(box.size.X, box.size.Z) / 2f + 1.2f;
            if (!NavMesh.SamplePosition(box.center - across * reach, out var near, 2f, NavMesh.AllAreas) ||
                !NavMesh.SamplePosition(box.center + across * reach, out var far, 2f, NavMesh.AllAreas) || !TryRoute(from, near.position))
                continue;
            _corners.Add(far.position);
            return true;
        }
        return false;
    }

    /// <summary>In team matches the own team's barriers let a player through; in "DM" every one does.</summary>
    private static bool Passable(SpawnProtection barrier)
    {
        var mode = IMatch.Current?.gameMode ?? "";
        return mode == GameModes.DM || (mode == GameModes.TDM && barrier.Team == RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string);
    }

    /// <summary>A walkable place somewhere in the battle perimeter (or round about), or null when a few tries find none.</summary>
    private Vector3? RandomPlace(Vector3 near)
    {
        var area = Perimeter is { } perimeter ? perimeter.bounds
            : new Bounds(near, new Vector3(80f, 20f, 80f));
        for (var i = 0; i < 8; i++)
        {
            var probe = new Vector3(Random.Range(area.min.X, area.max.X), Random.Range(area.min.Y, area.max.Y), Random.Range(area.min.Z, area.max.Z));
            if (NavMesh.SamplePosition(probe, out var hit, 3f, NavMesh.AllAreas))
                return hit.position;
        }
        return null;
    }

    private bool TryRoute(Vector3 from, Vector3 to)
    {
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path) || _path.status != NavMeshPathStatus.PathComplete)
            return false;
        _corners.Clear();
        _corners.AddRange(_path.corners);
        if (_corners.Count == 0 || CrossesClosedBarrier())
            return false;
        _next = _corners.Count > 1 ? 1 : 0;
        return true;
    }

    /// <summary>Whether the way leads through a spawn barrier that does not let this player through.</summary>
    private bool CrossesClosedBarrier()
    {
        foreach (var barrier in Roster<SpawnProtection>.Current.Active)
        {
            if (Passable(barrier) || barrier.GetComponent<Collider>() is not { } wall)
                continue;
            var box = wall.bounds;
            box.Expand(1f);
            for (var i = 1; i < _corners.Count; i++)
                if (SegmentTouches(box, _corners[i - 1], _corners[i]))
                    return true;
        }
        return false;
    }

    private static bool SegmentTouches(Bounds box, Vector3 a, Vector3 b)
    {
        for (var s = 0; s <= 20; s++)
            if (box.Contains(Vector3.Lerp(a, b, s / 20f) + Rotation.Up * 0.5f))
                return true;
        return false;
    }

    // ---- walking ----

    private void Walk(Transform me, FPScontroller motor)
    {
        var target = _corners[_next];
        var flat = target - me.position;
        flat.Y = 0f;
        if (flat.Length() < ReachDistance)
        {
            if (++_next < _corners.Count)
                return;
            Arrived(motor);
            return;
        }
        var facing = TurnTowards(me, flat);
        var moving = MathF.Abs(facing) < 50f;
        Hold(KeyCode.W, moving);
        var longStretch = flat.Length() > 6f && MathF.Abs(facing) < 15f && !motor.crouch && !motor.prone;
        Hold(KeyCode.LeftShift, longStretch && moving);
        CrouchNowAndThen(motor);
        WatchProgress(me, motor, moving);
    }

    private void Arrived(FPScontroller motor)
    {
        Arrivals++;
        if (_ladder != null)
        {
            ChangePhase(Phase.FaceLadder);
            return;
        }
        if (_exitLadder != null)
        {
            var climb = _exitLadder!.climbDirection;
            _stepOff = -Mathx.Normalized(new Vector3(climb.X, 0f, climb.Z));
            _exitLadder = null;
            ChangePhase(Phase.StepOff);
            return;
        }
        // Stand up before the next leg.
        if (motor.crouch)
            Tap(KeyCode.C);
        if (motor.prone)
            Tap(KeyCode.LeftControl);
        ChangePhase(Phase.Plan);
    }

    /// <summary>A few seconds crouched every so often, on the way.</summary>
    private void CrouchNowAndThen(FPScontroller motor)
    {
        if (!motor.crouch && Time.time >= _nextCrouch && motor.grounded && !motor.onLadder)
        {
            Hold(KeyCode.LeftShift, false);
            Tap(KeyCode.C);
            _crouchUntil = Time.time + Random.Range(2f, 4f);
            _nextCrouch = Time.time + Random.Range(12f, 25f);
        }
        else if (motor.crouch && Time.time >= _crouchUntil && motor.canStand)
        {
            Tap(KeyCode.C);
            _crouchUntil = float.MaxValue;
        }
    }

    /// <summary>Something low in the way gets jumped over; a way that stays blocked is given up.</summary>
    private void WatchProgress(Transform me, FPScontroller motor, bool moving)
    {
        // Only ground covered counts: hopping up and down against something in the way is no progress.
        var moved = me.position - _progressFrom;
        moved.Y = 0f;
        if (!moving || moved.Length() > 0.5f)
        {
            _progressFrom = me.position;
            _progressAt = Time.time;
            return;
        }
        var stuckFor = Time.time - _progressAt;
        if (stuckFor > GiveUpSeconds)
        {
            ChangePhase(Phase.Plan);
            return;
        }
        if (stuckFor > StuckSeconds && motor.grounded)
        {
            if (motor.crouch)
                Tap(KeyCode.C);
            else if (motor.prone)
                Tap(KeyCode.LeftControl);
            else
                Tap(KeyCode.Space);
            _progressAt = Time.time - StuckSeconds * 0.5f;
        }
    }

    // ---- ladders ----

    private void FaceLadder(Transform me, FPScontroller motor)
    {
        if (_ladder == null)
        {
            ChangePhase(Phase.Plan);
            return;
        }
        var toWall = _ladder!.climbDirection;
        toWall.Y = 0f;
        var facing = TurnTowards(me, toWall);
        Hold(KeyCode.W, MathF.Abs(facing) < 10f);
        if (motor.onLadder)
        {
            ChangePhase(Phase.Climb);
            return;
        }
        if (Time.time - _phaseStarted > 6f)
            ChangePhase(Phase.Plan);
    }

    private void Climb(Transform me, FPScontroller motor)
    {
        if (_ladder != null)
            TurnTowards(me, _ladder!.climbDirection with { Y = 0f });
        Hold(KeyCode.W, true);
        var top = _ladder?.ladderTop != null ? _ladder!.ladderTop!.transform.position : me.position;
        if (!motor.onLadder && motor.grounded)
        {
            var up = me.position.Y > top.Y - 0.5f;
            if (up)
                Climbs++;
            _stepOff = up ? Mathx.Normalized(new Vector3(_ladder!.climbDirection.X, 0f, _ladder.climbDirection.Z)) : Vector3.Zero;
            _ladder = null;
            ChangePhase(up ? Phase.StepOff : Phase.Plan);
            return;
        }
        if (Time.time - _phaseStarted > 10f)
        {
            Tap(KeyCode.Space);
            _ladder = null;
            ChangePhase(Phase.Plan);
        }
    }

    /// <summary>From a place no path leaves (a container top), walk on over its edge, then plan again below.</summary>
    private void StepOff(Transform me, FPScontroller motor)
    {
        // Down there now: plan from the ground.
        if (motor.grounded && me.position.Y < _progressFrom.Y - 1f)
        {
            _stepOff = Vector3.Zero;
            ChangePhase(Phase.Plan);
            return;
        }
        if (_stepOff == Vector3.Zero)
        {
            if (WayDown(me.position, me.sceneObject) is { } way)
            {
                _stepOff = way;
            }
            else if (TryRouteToLadderTop(me.position))
            {
                // Walled in up here: back to where the ladder came up, and down its shaft.
                ChangePhase(Phase.Walk);
                return;
            }
            else
            {
                // Stuck for now: look again in a moment rather than every frame.
                _planAt = Time.time + 1f;
                ChangePhase(Phase.Plan);
                return;
            }
        }
        var facing = TurnTowards(me, _stepOff);
        // Never on over the edge of the battle.
        var inside = Perimeter?.bounds is not { } perimeter ||
                     perimeter.Contains(me.position + _stepOff * 2f + Rotation.Up);
        Hold(KeyCode.W, MathF.Abs(facing) < 30f && inside);
        var elapsed = Time.time - _phaseStarted;
        if (elapsed > 1f && RoutesFrom(me.position))
        {
            _stepOff = Vector3.Zero;
            return;
        }
        if (elapsed > 4f)
        {
            _stepOff = Vector3.Zero;
            ChangePhase(Phase.StepOff);
        }
    }

    /// <summary>
    /// A direction to step off in: one with nothing in the way at body height (no parapet) and walkable ground
    /// below, inside the battle perimeter (never over the map's edge), tried from a random start round the
    /// compass; null when there is none.
    /// </summary>
    private Vector3? WayDown(Vector3 from, SceneObject? me)
    {
        var perimeter = Perimeter?.bounds;
        var start = Random.Range(0, 8);
        for (var i = 0; i < 8; i++)
        {
            var angle = (start + i) * 45f * Mathx.Deg2Rad;
            var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            // A few metres on the floor must have ended: what lies below there is well below the feet, and walkable.
            var ahead = from + direction * 3f + Rotation.Up * 0.5f;
            if (!Physics.Raycast(ahead, -Rotation.Up, out var drop, 40f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ||
                drop.point.Y > from.Y - 1f || !NavMesh.SamplePosition(drop.point, out var ground, 1.5f, NavMesh.AllAreas))
                continue;
            if ((perimeter is null || perimeter.Value.Contains(ground.position)) && ClearWay(from, direction, me))
                return direction;
        }
        return null;
    }

    /// <summary>Whether a standing player could walk a few metres that way from there.</summary>
    private static bool ClearWay(Vector3 from, Vector3 direction, SceneObject? me)
    {
        const float radius = 0.3f;
        foreach (var hit in Physics.CapsuleCastAll(from + Rotation.Up * 0.6f, from + Rotation.Up * 1.5f, radius, direction, 3f,
                     Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            if (me == null || !hit.collider.transform.IsChildOf(me!.transform))
                return false;
        return true;
    }

    /// <summary>A ladder whose top is near and can be walked to, for getting down off a walled roof.</summary>
    private bool TryRouteToLadderTop(Vector3 from)
    {
        foreach (var ladder in Roster<Ladder>.Current.Active.Where(l => l.ladderTop != null).OrderBy(l => Vector3.Distance(l.ladderTop!.transform.position, from)))
        {
            if (!TryRoute(from, ladder.ladderTop!.transform.position))
                continue;
            _exitLadder = ladder;
            return true;
        }
        return false;
    }

    /// <summary>Once a path leads somewhere from here, walking starts on it.</summary>
    private bool RoutesFrom(Vector3 position)
    {
        if (RandomPlace(position) is not { } goal || Vector3.Distance(goal, position) < 8f || !TryRoute(position, goal))
            return false;
        _ladder = null;
        ChangePhase(Phase.Walk);
        return true;
    }

    // ---- keys and mouse ----

    /// <summary>Turns towards a direction with the mouse; the angle still to turn, in degrees.</summary>
    private float TurnTowards(Transform me, Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-6f)
            return 0f;
        var wanted = MathF.Atan2(direction.X, direction.Z) * Mathx.Rad2Deg;
        var error = Mathx.DeltaAngle(me.eulerAngles.Y, wanted);
        // Near enough is left alone, as a hand on a mouse would.
        if (MathF.Abs(error) < TurnDeadZone)
            return error;
        var turn = Math.Clamp(error, -skill.TurnDegreesPerSecond * Time.deltaTime, skill.TurnDegreesPerSecond * Time.deltaTime);
        _input.MoveMouse(new Vector2(FPSMouseLook.MousePixelsFor(turn), 0f));
        return error;
    }

    private void Hold(KeyCode key, bool down)
    {
        if (down && _held.Add(key))
            _input.Press(key);
        else if (!down && _held.Remove(key))
            _input.Release(key);
    }

    private void Tap(KeyCode key)
    {
        if (!_held.Contains(key))
            _input.Tap(key);
    }

    private void LetGoOfEverything()
    {
        foreach (var key in _held)
            _input.Release(key);
        _held.Clear();
    }
}
