/*
 * Steers a kill-count bot each frame by choosing one living enemy and turning that choice into key
 * presses on the pilot's input source. With a visible target, Update takes over from the pilot,
 * turns the view, and works out fire, slash, retreat, strafe and weapon slot from aim error and
 * distance. Without one it releases its keys and sends the pilot towards the nearest enemy. Held
 * keys go through Hold, which remembers what is down, while single presses are tapped directly.
 */
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The fighting half of a bot in a kill-count level, beside its <see cref="BotPilot"/>: it turns on the nearest
/// enemy it can see, fires once its aim is close, slashes what comes too near, backs off and strafes, takes the
/// launcher when it has one, and hunts the nearest enemy when none is in sight.
/// </summary>
public sealed class KillCountBot : Component
{
    private const float FireAngle = 5f;
    private const float SightDistance = 55f;

    /// <summary>
    /// Inverted, so the sight line passes through the listed layers and stops at anything else,
    /// walls and enemies alike.
    /// </summary>
    private static readonly int s_sightMask = ~((1 << KitLayers.Player) | (1 << KitLayers.PlayerShots) | (1 << KitLayers.EnemyShots) | (1 << LayerMask.IgnoreRaycast));

    /// <summary>Ends the program a few seconds after the level is cleared or lost (a headless run).</summary>
    public bool quitWhenOver;

    private readonly HashSet<KeyCode> _held = [];
    private float _overAt = float.PositiveInfinity;
    private BotPilot? _pilot;
    private float _nextHunt;
    private float _strafeUntil;
    private KeyCode _strafe = KeyCode.A;

    protected override void Awake() => _pilot = GetComponent<BotPilot>();

    protected override void Update()
    {
        // A pause alone does not count as a loss; the failed panel must be showing too.
        if (quitWhenOver && m_GameController.instance is { } level && (level.m_LevelCompleted || level.m_IsPaused && level.m_FailedPanel is { activeSelf: true }))
        {
            // Infinity means no countdown has begun. Unscaled time lets the three seconds run out
            // even if scaled time is stopped.
            if (float.IsPositiveInfinity(_overAt))
                _overAt = Time.unscaledTime + 3f;
            else if (Time.unscaledTime >= _overAt)
                Application.Quit();
        }
        if (_pilot is not { } pilot || KillCountMatch.CurrentPlayer is not { } me || me.GetComponentInChildren<Camera>() is not { } eye)
        {
            LetGo();
            return;
        }
        var target = Nearest(me.transform.position, eye.transform.position, out var visible);
        if (target is null || !visible)
        {
            pilot.Engaged = false;
            LetGo();
            // A new destination is given at most every three seconds, not each frame.
            if (target is not null && Time.time >= _nextHunt)
            {
                _nextHunt = Time.time + 3f;
                pilot.GoTo(target.transform.position);
            }
            return;
        }
        pilot.Engaged = true;
        var aimAt = Centre(target);
        var off = BotGunner.TurnTowards(pilot.Source, me.transform, eye.transform, aimAt, 0f, BotSkill.Hard);
        var distance = Vector3.Distance(me.transform.position, target.transform.position);
        var loadout = me.GetComponent<KitLoadout>();
        // Between 6 and 9 the current slot stays, so small changes of distance do not flip the
        // weapon back and forth.
        if (loadout is { hasLauncher: true, Slot: 1 } && distance > 9f)
            pilot.Source.Tap(KeyCode.Alpha2);
        else if (loadout is { Slot: 2 } && distance < 6f)
            pilot.Source.Tap(KeyCode.Alpha1);
        Hold(KeyCode.Mouse0, off < FireAngle);
        if (distance < 2.6f && off < 20f)
            pilot.Source.Tap(KeyCode.F);
        Hold(KeyCode.S, distance < 5f);
        if (Time.time >= _strafeUntil)
        {
            _strafeUntil = Time.time + Random.Range(0.6f, 1.6f);
            _strafe = _strafe == KeyCode.A ? KeyCode.D : KeyCode.A;
        }
        // Exactly one of A and D is down after these two calls.
        Hold(KeyCode.A, _strafe == KeyCode.A);
        Hold(KeyCode.D, _strafe == KeyCode.D);
    }

    private static m_HealthSystem? Nearest(Vector3 me, Vector3 eye, out bool visible)
    {
        m_HealthSystem? best = null;
        var bestDistance = float.MaxValue;
        visible = false;
        foreach (var enemy in Roster<m_HealthSystem>.Current.Active)
        {
            if (enemy.m_IsDead)
                continue;
            var distance = Vector3.Distance(me, enemy.transform.position);
            // The first thing hit must belong to this enemy, so another enemy in between blocks
            // the sight too.
            var seen = distance < SightDistance && Physics.Linecast(eye, Centre(enemy), out var hit, s_sightMask)
                && hit.collider.GetComponentInParent<m_HealthSystem>() == enemy;
            // One in sight beats a nearer one behind a wall.
            var score = distance - (seen ? 1000f : 0f);
            // Lowest score wins: a seen enemy at 50 scores -950 and beats an unseen one at 3.
            if (score < bestDistance)
            {
                (best, bestDistance, visible) = (enemy, score, seen);
            }
        }
        return best;
    }

    private static Vector3 Centre(m_HealthSystem enemy) =>
        enemy.GetComponent<Collider>() is { enabled: true } box ? box.bounds.center : enemy.transform.position + new Vector3(0f, 1.1f, 0f);

    private void Hold(KeyCode key, bool down)
    {
        // Acts only on a change, so calling it each frame sends one press and one release.
        if (_pilot is not { } pilot || down == _held.Contains(key))
            return;
        if (down)
        {
            _held.Add(key);
            pilot.Source.Press(key);
        }
        else
        {
            _held.Remove(key);
            pilot.Source.Release(key);
        }
    }

    private void LetGo()
    {
        // Iterates over a copy because Hold removes from the set.
        foreach (var key in _held.ToList())
            Hold(key, false);
    }
}
