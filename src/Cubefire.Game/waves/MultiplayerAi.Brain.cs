/*
 * Thinks for an enemy on the machine that owns it: Update calls IdleStep or AttackStep once a
 * frame according to state, and calls neither while state is nul. IdleStep roams until a target is
 * found and hands over through Chase; AttackStep closes in, then starts DoAttack for melee or Aim
 * for guns. The steps share objectToAttack and isAttacking with the timed routines, which outlast
 * the frame that started them and so test state, target and agent again after waiting. Update has
 * already checked that the agent exists and stands on the grid, which is why the steps use it
 * without a null test. Sounds and bursts go out as RPCs so that other machines play them too.
 */
using System.Collections;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Waves;

// The master's thinking for an enemy: roaming, picking and chasing a target, the melee swing and the burst.
public sealed partial class MultiplayerAi
{
    private static SceneObject? LocalPlayer => IMatch.Current?.Player;

    /// <summary>
    /// Without a spectator manager the list is empty and the loops over it do nothing. Single
    /// entries can be null as well, so each loop has to allow for that.
    /// </summary>
    private static IReadOnlyList<SceneObject?> Registry => WaveHumanSpectatorManager.instance?.players ?? [];

    private static int PlayersInRoom => Client.PlayerList.Count;

    private float DistanceTo(SceneObject target) => Vector3.Distance(transform.position, target.transform.position);

    private void Turn() => AiMotion.Turn(transform, navMeshAgent!);

    private void Walk(bool running)
    {
        var agent = navMeshAgent!;
        if (running)
        {
            PlayClip(GetClip("Run"));
            agent.speed = runSpeed;
        }
        else
        {
            // GetClip must come before the speed is set: the first request for "Walk" draws the
            // walk and overwrites defaultSpeed with that clip's walkSpeed.
            PlayClip(GetClip("Walk"));
            agent.speed = defaultSpeed;
        }
    }

    /// <summary>
    /// Target and state change together, so the next Update goes to AttackStep with something to
    /// attack.
    /// </summary>
    private void Chase(SceneObject target, float stop)
    {
        objectToAttack = target;
        state = AiStates.Attack;
        navMeshAgent!.SetDestination(target.transform.position);
        navMeshAgent.stoppingDistance = stop;
    }

    private void IdleStep()
    {
        var agent = navMeshAgent!;
        Turn();
        if (agent.remainingDistance > agent.stoppingDistance)
        {
            Walk(run);
        }
        else
        {
            // The direction may point up or down as well as sideways, and a point counts only if
            // the grid lies within 1 unit of it. When none does, the old destination stays and the
            // next frame draws again.
            var roam = transform.position + Mathx.Normalized(Random.onUnitSphere) * distanceToNextPatrolPoint;
            if (NavMesh.SamplePosition(roam, out var hit, 1f, NavMesh.AllAreas))
                agent.SetDestination(hit.position);
        }
        var candidate = PickTarget();
        // An enemy that patrols notices a candidate only within aggroSoundDistance; one that does
        // not takes it at any distance.
        if (candidate != null && (!patrols || DistanceTo(candidate) <= aggroSoundDistance))
            objectToAttack = candidate;
        // A target kept from before a hit reaction counts too, so the chase resumes on the first
        // idle step after React.
        if (objectToAttack != null)
            Chase(objectToAttack, orignStopDist);
    }

    /// <summary>
    /// The idle pick: the registry walked in order, the first entry strictly nearer than the one before it
    /// ending the walk (so it is not always the nearest); alone in the room, the local player.
    /// </summary>
    private SceneObject? PickTarget() => PlayersInRoom == 1 ? LocalPlayer : WalkPick(transform.position, Registry);

    /// <summary>
    /// The registry walked in order: an entry takes the place of a missing candidate, and the first entry strictly
    /// nearer to <paramref name="from"/> than the candidate ends the walk.
    /// </summary>
    public static SceneObject? WalkPick(Vector3 from, IEnumerable<SceneObject?> registry)
    {
        SceneObject? candidate = null;
        foreach (var entry in registry)
        {
            // With entries at distances 10, 12, 7 and 3 the result is the one at 7: 12 is not
            // nearer than 10, 7 is and ends the walk, and 3 is not looked at. A null entry clears
            // the candidate, and the entry after it takes the empty place.
            if (candidate == null || entry == null)
            {
                candidate = entry;
                continue;
            }
            if (Vector3.Distance(from, entry.transform.position) < Vector3.Distance(from, candidate.transform.position))
            {
                candidate = entry;
                break;
            }
        }
        return candidate;
    }

    /// <summary>How far into its reach a creature walks before it swings.</summary>
    public const float MeleeApproachShare = 0.8f;

    private void AttackStep()
    {
        var agent = navMeshAgent!;
        if (PlayersInRoom > 1)
        {
            // In a shared room the target is weighed again every step: the first entry strictly
            // nearer than the current one takes over. Alone, the loop is skipped and a missing
            // target leads back to Idle, where the local player is picked.
            foreach (var entry in Registry)
            {
                if (objectToAttack == null)
                {
                    objectToAttack = entry;
                    continue;
                }
                if (entry != null && DistanceTo(entry) < DistanceTo(objectToAttack))
                {
                    Chase(entry, orignStopDist);
                    break;
                }
            }
        }
        // A creature walks well inside its reach before it swings: stopped right at the reach, the smallest sway of
        // either body broke every swing, and it stood beside a still player without ever striking.
        agent.stoppingDistance = usesGuns ? orignStopDist : orignStopDist * MeleeApproachShare;
        // The stopping distance just set replaces whatever Chase or Approach left on the agent.
        // With orignStopDist 2 a creature halts at 1.6 while DoAttack still lets the blow land up
        // to 2, which leaves 0.4 for sway.
        Turn();
        if (objectToAttack == null)
        {
            state = AiStates.Idle;
            return;
        }
        var target = objectToAttack;
        var distance = DistanceTo(target);
        if (distance > agent.stoppingDistance)
        {
            agent.SetDestination(target.transform.position);
            // A swing, a shot or a hit reaction leaves the agent stopped, and a new destination
            // alone does not release it.
            agent.isStopped = false;
            // With run set and distanceToWalk 10, a target 12 away is run at and one 8 away is
            // walked to.
            Walk(run && distance > distanceToWalk);
            AggroSound(target);
            return;
        }
        if (usesGuns)
        {
            AggroSound(target);
            Aim(target);
        }
        else
        {
            agent.isStopped = true;
            // Started on every step within reach; DoAttack returns at once while isAttacking is
            // set, so swings do not overlap.
            StartCoroutine(DoAttack());
        }
        PreferLocalPlayer();
    }

    /// <summary>
    /// Needs a WeaponSync somewhere below the enemy and does nothing without one. Firing takes two
    /// clear rays: one before the body turns, and one along the fire point's own direction after
    /// it.
    /// </summary>
    private void Aim(SceneObject target)
    {
        var agent = navMeshAgent!;
        if (GetComponentInChildren<WeaponSync>(includeInactive: true) is not { } ws)
            return;
        var firePoint = ws.firePoint ?? ws.transform;
        var height = target.GetComponent<CharacterController>()?.height ?? 1.8f;
        // Half the height up from the target's position, so 0.9 when it has no CharacterController
        // to give a height.
        var aim = target.transform.position + Rotation.Up * (height / 2f);
        var reach = agent.stoppingDistance + 1f;
        var sees = EnemySight.Raycast(firePoint.position, aim - firePoint.position, reach, out var hit) && IsPlayer(hit);
        if (FacingPlane(transform.position, target.transform.position) && sees)
        {
            agent.isStopped = true;
            var flat = target.transform.position - transform.position;
            flat.Y = 0f;
            // Directly above or below the target no horizontal direction is left to look along, so
            // the rotation stays.
            if (flat.LengthSquared() > 1e-6f)
                transform.rotation = Rotation.LookRotation(flat);
            firePoint.LookAt(aim);
            if (EnemySight.Raycast(firePoint.position, firePoint.forward, reach, out var second) && IsPlayer(second))
            {
                // The flag stays up until Ggo has fired, reloaded and paused, which keeps this
                // per-frame step from sending a second burst.
                if (!isAttacking)
                {
                    isAttacking = true;
                    _view?.RPC(nameof(GGO), RpcTarget.All);
                }
                agent.stoppingDistance = orignStopDist;
            }
            else
            {
                Approach(target);
            }
        }
        else
        {
            Approach(target);
            Walk(run && Vector3.Distance(transform.position, target.transform.position) > distanceToWalk);
        }
    }

    /// <summary>No clear shot: walk right up to the target until one opens.</summary>
    private void Approach(SceneObject target)
    {
        var agent = navMeshAgent!;
        // Stopping at 1 lets a gunner come closer than its normal range; the next AttackStep
        // restores orignStopDist before it compares distances.
        agent.stoppingDistance = 1f;
        agent.SetDestination(target.transform.position);
        agent.isStopped = false;
    }

    private static bool IsPlayer(RaycastHit hit) => hit.collider.transform.root.sceneObject.GetComponent<PlayerDamage>() is not null;

    /// <summary>
    /// The firing test on the x-y plane, both positions taken from the world origin: within 90 degrees of each
    /// other (0 when either is the origin).
    /// </summary>
    public static bool FacingPlane(Vector3 from, Vector3 to)
    {
        var a = new Vector2(from.X, from.Y);
        var b = new Vector2(to.X, to.Y);
        var lengths = a.Length() * b.Length();
        if (lengths < 1e-15f)
            return true;
        // Rounding can push the quotient just past 1, where Acos gives NaN and the comparison
        // below would be false.
        var cos = Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f);
        return MathF.Acos(cos) * Mathx.Rad2Deg <= 90f;
    }

    /// <summary>The master's own player draws the enemy when it is nearer than the target.</summary>
    private void PreferLocalPlayer()
    {
        var local = LocalPlayer;
        if (PlayersInRoom == 1)
        {
            if (local != null)
                objectToAttack = local;
            return;
        }
        foreach (var entry in Registry)
            if (entry != null && objectToAttack != null && DistanceTo(entry) < DistanceTo(objectToAttack))
            {
                objectToAttack = entry;
                break;
            }
        if (local == null)
            return;
        // Compared with the target as the loop above left it: with the old target at 9, an entry
        // at 6 and the local player at 4, the local player wins.
        if (objectToAttack == null || DistanceTo(objectToAttack) > DistanceTo(local))
            objectToAttack = local;
    }

    private void AggroSound(SceneObject target)
    {
        if (once || DistanceTo(target) >= aggroSoundDistance)
            return;
        // Set before the search, so an enemy that keeps quiet because a source nearby already
        // holds the same clip does not search again on the next step.
        once = true;
        foreach (var source in FindObjectsOfType<AudioSource>())
            if (source.clip == aggroSound && aggroSound is not null
                && Vector3.Distance(source.transform.position, transform.position) <= aggroSoundDistance)
                return;
        _view?.RPC(nameof(PlaySound), RpcTarget.AllBuffered, "Aggro");
    }

    // ---- clips ----

    public Clip GetClip(string id) =>
        AiMotion.GetClip(id, attackClips, walkClips, clips, ref secondsToDoAttack, ref walkClip, ref defaultSpeed, name);

    /// <summary>
    /// Walk calls this every frame without restart, so the motion keeps its time; swings, reloads
    /// and reactions pass restart to begin at 0.
    /// </summary>
    private void PlayClip(Clip clip, bool restart = false)
    {
        if (animation == null || clip.animationClip is not { } motion)
            return;
        if (animation.clip != motion)
            animation.clip = motion;
        if (animation[motion.name] is { } playing)
        {
            playing.speed = clip.speed;
            playing.wrapMode = clip.wrapMode;
            if (restart)
                playing.time = 0f;
        }
        animation.Play(motion.name);
    }

    // ---- timed routines ----

    private IEnumerator DoAttack()
    {
        if (objectToAttack == null || isAttacking)
            yield break;
        isAttacking = true;
        // GetClip also writes secondsToDoAttack, so it has to run before the wind-up wait below
        // reads it.
        PlayClip(GetClip("Attack"), restart: true);
        StartCoroutine(ToggleAttack());
        StartCoroutine(Escape());
        yield return new WaitForSeconds(secondsToDoAttack);
        // Leaving here does not clear isAttacking; ToggleAttack does that when its own wait ends.
        if (navMeshAgent == null || !navMeshAgent.isOnNavMesh)
            yield break;
        // The blow lands only if nothing broke the wind-up: React moves state away from Attack,
        // and Escape drops isAttacking when the target gets out of reach.
        if (state == AiStates.Attack && objectToAttack != null && DistanceTo(objectToAttack) <= orignStopDist && isAttacking)
        {
            _view?.RPC(nameof(PlaySound), RpcTarget.All, "Attack");
            if (objectToAttack != null && DistanceTo(objectToAttack) <= orignStopDist
                && objectToAttack.GetComponent<PlayerDamage>() is { currentHp: >= 0f } victim)
                victim.ICEDoDamage(damage);
        }
        else
        {
            isAttacking = false;
        }
    }

    private IEnumerator ToggleAttack()
    {
        // Seconds allows for playback speed: a clip of 1.2 seconds at speed 2 frees the enemy
        // after 0.6 + 0.1 = 0.7 seconds.
        yield return new WaitForSeconds(GetClip("Attack").Seconds + 0.1f);
        isAttacking = false;
    }

    private IEnumerator Escape()
    {
        var secs = secondsToDoAttack;
        // Checks the target about thirty times during the wind-up, every 0.02 seconds for one of
        // 0.6. A wind-up of 0 skips the loop.
        for (var counter = 0f; counter < secs; counter += secs / 30f)
        {
            yield return new WaitForSeconds(secs / 30f);
            if (navMeshAgent != null && navMeshAgent.isOnNavMesh
                && (state != AiStates.Attack || objectToAttack == null || DistanceTo(objectToAttack) > orignStopDist))
                isAttacking = false;
        }
    }

    /// <summary>
    /// Runs on every machine through the GGO RPC. Three bullets and a 1.5 second reload hold
    /// isAttacking for about 0.3 + 1.5 + 2 = 3.8 seconds. The template must carry a "Reload" clip:
    /// GetClip throws without one, before the flag is cleared.
    /// </summary>
    private IEnumerator Ggo()
    {
        var ws = transform.root.sceneObject.GetComponentInChildren<WeaponSync>(includeInactive: true);
        for (var i = 0; i < bulletsPerSpree; i++)
        {
            ws?.Fire(true);
            yield return new WaitForSeconds(0.1f);
        }
        var reload = GetClip("Reload");
        PlayClip(reload, restart: true);
        yield return new WaitForSeconds(reload.Seconds);
        yield return new WaitForSeconds(2f);
        isAttacking = false;
    }

    private IEnumerator React()
    {
        if (reactedOnce)
            yield break;
        reactedOnce = true;
        // In this state Update runs neither step, so nothing moves the enemy or changes its clip
        // from there until the reaction has played.
        state = AiStates.nul;
        animation?.Stop();
        if (navMeshAgent != null)
            navMeshAgent.isStopped = true;
        var react = GetClip("React");
        PlayClip(react, restart: true);
        if (objectToAttack != null)
        {
            var flat = objectToAttack.transform.position - transform.position;
            flat.Y = 0f;
            if (flat.LengthSquared() > 1e-6f)
                transform.rotation = Rotation.LookRotation(flat);
        }
        _view?.RPC(nameof(PlaySound), RpcTarget.All, "React");
        yield return new WaitForSeconds(react.Seconds);
        state = AiStates.Idle;
    }

    /// <summary>A player fell to enemies: every enemy after that player looks for someone else.</summary>
    public static void ForgetTarget(SceneObject player)
    {
        if (WaveZombieSpectatorManager.instance is not { } zombies)
            return;
        // Only the target is cleared. An enemy still in Attack takes a registry entry on its next
        // step in a shared room, or falls back to Idle if it finds none.
        foreach (var enemy in zombies.Alive)
            if (enemy.GetComponent<MultiplayerAi>() is { } ai && ai.objectToAttack == player)
                ai.objectToAttack = null;
    }
}
