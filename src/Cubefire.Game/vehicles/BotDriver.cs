using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// The vehicle half of a bot, beside its <see cref="BotPilot"/> and through the same keys and mouse: now and then,
/// with nobody to fight, it walks to a free ground vehicle near by, looks at it and presses the action key as a
/// person would; inside it drives towards a place or the nearest enemy with the movement keys, fires when an
/// enemy is ahead, backs off when stuck, and gets out again after a while.
/// </summary>
public sealed class BotDriver : Component
{
    private const float ThinkSeconds = 5f;
    private const float WantDistance = 35f;
    private const float BoardDistance = 3.5f;
    private const float RideSeconds = 25f;

    private readonly HashSet<KeyCode> _held = [];
    private BotPilot? _pilot;
    private VehicleBase? _wanted;
    private float _nextThought;
    private float _wantedSince;
    private float _boardedAt;
    private float _nextGoal;
    private Vector3 _goal;
    private Vector3 _lastPlace;
    private float _stuckSince = float.NaN;
    private float _reverseUntil;

    /// <summary>Vehicles boarded so far.</summary>
    public int Boardings { get; private set; }

    private ScriptedInputSource? Keys => _pilot?.Source;

    protected override void Awake() => _pilot = GetComponent<BotPilot>();

    protected override void Update()
    {
        var me = IMatch.Current?.Player;
        if (_pilot == null || me == null || VehicleDetector.instance is not { } detector)
        {
            Stop();
            _wanted = null;
            _boardedAt = 0f;
            if (_pilot != null)
                _pilot!.Driving = false;
            return;
        }
        if (detector.mode != CameraMode.FPS && detector.CurrentVehicle is { } ridden)
        {
            Drive(me, ridden);
            return;
        }
        if (_boardedAt > 0f)
        {
            // Out again (or thrown out): back to walking.
            _boardedAt = 0f;
            GiveUp();
        }
        if (_wanted == null)
        {
            Stop();
            if (Time.time >= _nextThought)
                Think(me);
            return;
        }
        Approach(me, detector);
    }

    // ---- choosing and boarding ----

    private void Think(SceneObject me)
    {
        _nextThought = Time.time + ThinkSeconds;
        if (_pilot!.Engaged || Random.Range(0, 3) != 0)
            return;
        // In a room the master fills, the bots take turns at the vehicles.
        if (RoomClient.Current.Room?[RoomKeys.BotDriver] is string turn && turn != BotNames.Bare(me.name))
            return;
        var vehicles = FindObjectsOfType<VehicleBehaviour>();
        // One vehicle on the move at a time is enough for a room's bots: each driven one streams as much again.
        if (vehicles.Any(v => v.IsBeingDriven))
            return;
        var near = vehicles
            .Where(v => !v.IsBeingDriven && v.sceneObject.activeInHierarchy && v.GetComponentInParent<LevelRequirement>() == null)
            .OrderBy(v => Vector3.Distance(v.transform.position, me.transform.position))
            .FirstOrDefault(v => Vector3.Distance(v.transform.position, me.transform.position) < WantDistance);
        if (near == null)
            return;
        _wanted = near;
        _wantedSince = Time.time;
        Log.Info(FormattableString.Invariant($"Bot: {me.name} goes for {near.name} {Vector3.Distance(near.transform.position, me.transform.position):0} m off"));
        _pilot.GoTo(near.transform.position);
    }

    private void Approach(SceneObject me, VehicleDetector detector)
    {
        var vehicle = _wanted!;
        // Someone else took a vehicle meanwhile: one on the move is enough.
        if (vehicle == null || vehicle.IsBeingDriven || Time.time - _wantedSince > 25f || _pilot!.Engaged
            || FindObjectsOfType<VehicleBehaviour>().Any(v => v.IsBeingDriven))
        {
            GiveUp();
            return;
        }
        var target = vehicle.GetComponentInChildren<Collider>()?.bounds.center ?? vehicle.transform.position;
        var distance = Vector3.Distance(me.transform.position with { Y = 0f }, target with { Y = 0f });
        if (distance > BoardDistance)
        {
            // The pilot walks there; a fresh request now and then as the vehicle may roll.
            if (Time.time - _wantedSince > 1f && Random.Range(0, 120) == 0)
                _pilot.GoTo(vehicle.transform.position);
            return;
        }
        // Close: stop walking, look at it, and press the action key once it is in view.
        _pilot.Driving = true;
        var eye = me.GetComponentInChildren<Camera>()?.transform ?? me.transform;
        var error = Look(me.transform, eye, target);
        if (error < 6f && Random.Range(0, 10) == 0)
            Keys!.Tap(KeyCode.E);
    }

    private void GiveUp()
    {
        _wanted = null;
        if (_pilot != null)
            _pilot!.Driving = false;
    }

    // ---- driving ----

    private void Drive(SceneObject me, Transform vehicle)
    {
        _pilot!.Driving = true;
        if (_boardedAt == 0f)
        {
            Boardings++;
            _boardedAt = Time.time;
            _nextGoal = 0f;
            Log.Info($"Bot: {me.name} boards {vehicle.name}");
        }
        if (Time.time - _boardedAt > RideSeconds)
        {
            Stop();
            Keys!.Tap(KeyCode.E);
            _boardedAt = Time.time - RideSeconds + 2f;
            return;
        }
        if (Time.time >= _nextGoal)
        {
            _nextGoal = Time.time + 6f;
            _goal = NearestFoe(me)?.transform.position ?? vehicle.position + vehicle.forward * 30f + vehicle.right * Random.Range(-20f, 20f);
        }
        var to = _goal - vehicle.position;
        to.Y = 0f;
        var forward = vehicle.forward with { Y = 0f };
        var angle = Mathx.DeltaAngle(MathF.Atan2(forward.X, forward.Z) * Mathx.Rad2Deg, MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg);
        // Stuck against something: back off a moment, steering the other way.
        var moved = Vector3.Distance(vehicle.position, _lastPlace);
        _lastPlace = vehicle.position;
        if (moved > 0.02f)
            _stuckSince = float.NaN;
        else if (float.IsNaN(_stuckSince))
            _stuckSince = Time.time;
        else if (Time.time - _stuckSince > 2f)
        {
            _reverseUntil = Time.time + 1.2f;
            _stuckSince = float.NaN;
        }
        var reversing = Time.time < _reverseUntil;
        Hold(KeyCode.W, !reversing && to.Length() > 6f);
        Hold(KeyCode.S, reversing);
        Hold(KeyCode.A, reversing ? angle > 8f : angle < -8f);
        Hold(KeyCode.D, reversing ? angle < -8f : angle > 8f);
        // An enemy ahead gets the vehicle's gun.
        var foe = NearestFoe(me);
        Hold(KeyCode.Mouse0, foe != null && MathF.Abs(angle) < 12f && Vector3.Distance(foe.transform.position, vehicle.position) < 40f);
    }

    private static SceneObject? NearestFoe(SceneObject me)
    {
        var myTeam = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string;
        return (IMatchResources.Current?.PlayerActors ?? [])
            .Where(p => !p.playerIsOurs && p.playerTeam != myTeam && p.playerDamage is { weKilled: false })
            .Select(p => p.sceneObject)
            .OrderBy(p => Vector3.Distance(p.transform.position, me.transform.position))
            .FirstOrDefault();
    }

    // ---- keys and mouse ----

    /// <summary>Turns the view toward a point with the mouse; the angle still off, in degrees.</summary>
    private float Look(Transform body, Transform eye, Vector3 point)
    {
        var to = point - eye.position;
        var yawError = Mathx.DeltaAngle(body.eulerAngles.Y, MathF.Atan2(to.X, to.Z) * Mathx.Rad2Deg);
        var pitchError = MathF.Asin(Math.Clamp(to.Y / MathF.Max(to.Length(), 1e-3f), -1f, 1f)) * Mathx.Rad2Deg
                         - MathF.Asin(Math.Clamp(eye.forward.Y, -1f, 1f)) * Mathx.Rad2Deg;
        var limit = _pilot!.skill.TurnDegreesPerSecond * Time.deltaTime;
        Keys!.MoveMouse(new Vector2(FPSMouseLook.MousePixelsFor(Math.Clamp(yawError, -limit, limit)),
            FPSMouseLook.MousePixelsFor(Math.Clamp(pitchError, -limit, limit))));
        return MathF.Sqrt(yawError * yawError + pitchError * pitchError);
    }

    private void Hold(KeyCode key, bool down)
    {
        if (down && _held.Add(key))
            Keys!.Press(key);
        else if (!down && _held.Remove(key))
            Keys!.Release(key);
    }

    private void Stop()
    {
        foreach (var key in _held)
            Keys?.Release(key);
        _held.Clear();
    }
}
