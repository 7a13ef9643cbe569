/*
 * Drives one enemy each frame in a fixed order: look for a target, pick a wander point when none
 * is held, notice arrival, then turn to, chase or attack the target. The target, the animator and
 * the attack cool-down live in the m_AISystem beside it; without one the component switches itself
 * off in Start. Movement goes through two coroutines that wait before giving the agent a
 * destination. m_InQue marks that wait and m_OnRoute the walk after it, and either one keeps a new
 * wander from starting.
 */
using System.Collections;
namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// A kit enemy's legs and senses: it wanders the walkable grid until something of its target layer is in reach and
/// in view, then turns to it, closes in (running when far) and attacks on its system's cool-down, dropping the
/// chase beyond its reach.
/// </summary>
public sealed class m_AIController : Component
{
    public float m_AttackSoundDelay = 0.2f;
    public AudioClip[] aggroSounds = [];
    public float soundVolume = 0.5f;
    public float m_AnimAgroTime;
    public float m_WanderRange = 40f;
    public NavMeshHit m_NavHit;
    public Vector3 m_WanderTarget;
    public float m_AttackRange = 3f;
    public float m_OutOfReachRange = 10f;
    public float m_WalkRange = 7f;
    public float m_IdleToWalkTime = 2f;
    public float m_DetectionRadius;
    public bool m_ResetIfLost;
    /// <summary>
    /// A mask of layer bits, not a layer index: it goes straight to Physics.OverlapSphere.
    /// </summary>
    public int m_TargetLayer = KitLayers.PlayerMask;
    public bool m_RunInPatrol;
    public bool m_RandomRun;
    public bool m_OnRoute;
    public bool m_InQue;
    public bool m_HasAgro;
    public float m_StoppingDistance = 1.2f;
    public NavMeshAgent? m_Agent;
    public List<AnimatorOverrideController> m_Animators = [];
    public AIType _type;
    public m_AISystem? m_AISystem;

    // Sight is blocked by walls and other bodies, never by shots or the enemy's own box.
    private static readonly int s_sightMask = ~((1 << KitLayers.Enemies) | (1 << KitLayers.PlayerShots) | (1 << KitLayers.EnemyShots) | (1 << LayerMask.IgnoreRaycast));

    private readonly LogOncePerSecond _log = new();
    /// <summary>
    /// The gait for wandering, settled once in Awake; Seek picks the chase gait from the distance
    /// instead.
    /// </summary>
    private bool _runs;
    private m_HealthSystem? _health;

    public AIType m_AIType => _type;

    private Animator? Animator => m_AISystem?.m_Animator;

    protected override void Awake()
    {
        // Must be found before the animator is used, since the Animator property reaches it
        // through m_AISystem.
        m_AISystem ??= GetComponent<m_AISystem>();
        m_Agent ??= GetComponent<NavMeshAgent>();
        _health = GetComponent<m_HealthSystem>();
        if (Animator is { } animator && m_Animators.Count > 0)
            animator.runtimeAnimatorController = m_Animators[Random.Range(0, m_Animators.Count)];
        // The integer upper bound is exclusive, so this draws 0 or 1: an even chance of running,
        // which takes the place of m_RunInPatrol.
        _runs = m_RandomRun ? Random.Range(0, 2) == 1 : m_RunInPatrol;
        Animator?.SetBool("IsRunning", _runs);
    }

    protected override void Start()
    {
        if (m_Agent != null)
            m_Agent!.stoppingDistance = m_StoppingDistance;
        if (m_AISystem == null)
            enabled = false;
    }

    protected override void Update()
    {
        if (m_AISystem is not { } system)
            return;
        Sense(system);
        if (!system.HasTarget())
            Wander();
        Arrive();
        if (system.GetTarget() is { } target)
            Seek(system, target);
        // Removes only this component, not the object; coming last, it lets the frame's pass
        // finish first.
        if (_health != null && _health!.m_IsDead)
            Destroy(this);
    }

    /// <summary>
    /// An empty radius drops the target, whereas a collider that has the wrong tag, sits on this
    /// object or is out of sight ends the pass and leaves any held target as it was.
    /// </summary>
    private void Sense(m_AISystem system)
    {
        var found = Physics.OverlapSphere(transform.position, m_DetectionRadius, m_TargetLayer);
        if (found.Length == 0)
        {
            _log.Info("Cannot find any colliders.");
            system.ResetTarget();
            return;
        }
        foreach (var collider in found)
        {
            if (!collider.CompareTag(system.m_TargetTag))
                return;
            if (collider.sceneObject == sceneObject)
            {
                _log.Info("We cannot target outselfs.");
                return;
            }
            var eye = transform.position + new Vector3(0f, 1.5f, 0f);
            // The line from eye height must strike this very collider first, so a wall in between
            // and a line that hits nothing both count as unseen.
            if (!Physics.Linecast(eye, collider.bounds.center, out var hit, s_sightMask) || hit.collider != collider)
            {
                _log.Info("We are targeting an enemy, that is outside of our view distance.");
                _log.Info("Target outside of render.");
                return;
            }
            // SetTarget refuses while a target is held, so during a chase this branch is the usual
            // outcome and the aggro sound below is not reached.
            if (!system.SetTarget(collider.transform))
            {
                _log.Info("We have found a target, but something went wrong whist setting it.");
                continue;
            }
            _log.Info("We have set the target.");
            // Nothing in this class clears m_HasAgro, so the sound is played for one sighting and
            // not for later ones.
            if (!m_HasAgro && aggroSounds.Length > 0)
            {
                m_HasAgro = true;
                m_AudioManager.instance?.PlayClip(aggroSounds[Random.Range(0, aggroSounds.Length)]);
            }
        }
    }

    private void Wander()
    {
        if (m_OnRoute || m_InQue)
            return;
        var point = transform.position + Random.insideUnitSphere * m_WanderRange;
        // With the default range the point lies up to 40 away, above or below included, and is
        // snapped to walkable ground within 80 of it. On failure neither flag is set, so the next
        // frame without a target tries again.
        if (!NavMesh.SamplePosition(point, out m_NavHit, m_WanderRange * 2f, NavMesh.AllAreas))
            return;
        m_WanderTarget = m_NavHit.position;
        StartCoroutine(ReturnToDestination(m_WanderTarget));
    }

    private void Arrive()
    {
        // The remaining distance means nothing until the path is worked out, hence the pending
        // test. At a stopping distance of 1.2, 1.1 left is an arrival and exactly 1.2 is not.
        if (!m_OnRoute || m_Agent is not { } agent || agent.pathPending || agent.remainingDistance >= agent.stoppingDistance)
            return;
        StopMoving();
        m_OnRoute = false;
    }

    /// <summary>
    /// With the default ranges and the cool-down over, a target at 3 or nearer is attacked, one at
    /// 5 is walked to, one at 8 is run to, and at 10 or more the path is cleared. The target itself
    /// is given up there only if m_ResetIfLost is set.
    /// </summary>
    private void Seek(m_AISystem system, Transform target)
    {
        var look = target.position - transform.position;
        // Flattened so the body turns only about the vertical. A target straight above or below
        // leaves almost no length to normalise, so the facing is then kept.
        look.Y = 0f;
        if (look.LengthSquared() > 1e-6f)
            transform.rotation = Rotation.LookRotation(Vector3.Normalize(look));
        // DoAttack closes this, so the enemy stands facing its target until the cool-down ends.
        if (!system.CanAttack())
        {
            Stop();
            return;
        }
        var d = Vector3.Distance(transform.position, target.position);
        if (d <= m_AttackRange)
        {
            system.DoAttack(_type, m_AttackSoundDelay, Vector3.Normalize(target.position - transform.position));
            Stop();
            return;
        }
        // Frames during the wait start no further coroutine, so the destination is refreshed once
        // per wait, not once per frame.
        if (!m_InQue)
            StartCoroutine(MoveToTarget(target.position));
        m_OnRoute = true;
        Animator?.SetBool("IsRunning", d > m_WalkRange);
        Animator?.SetBool("IsMoving", true);
        if (d < m_OutOfReachRange)
            return;
        if (m_ResetIfLost)
            system.ResetTarget();
        m_OnRoute = false;
        m_Agent?.ResetPath();
    }

    private void Stop()
    {
        m_OnRoute = false;
        if (m_Agent is { } agent && agent.isActiveAndEnabled)
            agent.ResetPath();
        StopMoving();
    }

    private void StopMoving()
    {
        Animator?.SetBool("IsMoving", false);
        Animator?.SetBool("IsRunning", false);
    }

    private IEnumerator ReturnToDestination(Vector3 point)
    {
        m_InQue = true;
        StopMoving();
        yield return new WaitForSeconds(m_IdleToWalkTime);
        Animator?.SetBool("IsRunning", _runs);
        Animator?.SetBool("IsMoving", true);
        // The agent may have been switched off during the wait, and an inactive agent cannot take
        // a destination.
        if (m_Agent is { } agent && agent.isActiveAndEnabled)
            agent.SetDestination(point);
        m_OnRoute = true;
        m_InQue = false;
    }

    /// <summary>
    /// The point is where the target stood when the wait began, not where it is when the agent sets
    /// off.
    /// </summary>
    private IEnumerator MoveToTarget(Vector3 point)
    {
        m_InQue = true;
        yield return new WaitForSeconds(m_AnimAgroTime);
        if (Animator is { } animator && !animator.GetBool("IsMoving"))
            animator.SetBool("IsMoving", true);
        if (m_Agent is { } agent && agent.isActiveAndEnabled)
            agent.SetDestination(point);
        m_OnRoute = true;
        m_InQue = false;
    }

    protected override void OnAnimatorMove()
    {
        // Worked out afresh on each call, so the agent is held while the base layer plays this
        // state and released once it ends.
        if (m_Agent is { } agent && agent.isActiveAndEnabled && Animator is { } animator)
            agent.isStopped = animator.GetCurrentAnimatorStateInfo(0).IsName("Hit 0");
    }
}
