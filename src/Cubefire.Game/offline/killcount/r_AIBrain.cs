/*
 * Turns sphere tests into one action per frame for an enemy. A subclass calls UpdateBrain, which
 * picks Attack, Patrol or Follow; these steer the navigation agent through MoveTo and call the
 * overridable hooks for animation, sound and damage. The branches share m_Target, which
 * LocateTarget fills when empty and GetTargetInSight replaces with what it sees. A brain starts
 * disabled and with empty layer masks, so a subclass must hand over its settings and call
 * SetEnabled(true) before it acts.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// A brain that decides each frame between attacking, following, patrolling and idling, from sphere tests
/// against its target layer. The responses (animation, sound, the blow itself) are left to a subclass through the
/// overridable operations; this class only decides and moves the object's navigation agent.
/// </summary>
public abstract class r_AIBrain : Component
{
    public AIState m_CurrentState { get; protected set; }
    public AITargetingMode m_TargetingMode { get; protected set; } = AITargetingMode.PROXIMITY;
    public AIPathfindingMode m_AIPathFindingMode { get; protected set; }
    public r_IDamagable? m_Target { get; protected set; }
    public int m_GroundMask { get; protected set; }
    public int m_TargetMask { get; protected set; }
    public Vector3 m_DestinationPoint { get; protected set; }
    public float m_PatrolRange { get; protected set; }
    public float m_SightRange { get; protected set; } = 20f;
    public float m_AttackRange { get; protected set; } = 3f;
    /// <summary>
    /// True while m_DestinationPoint is a patrol point still to be reached; Patrol draws a new one
    /// when it is false.
    /// </summary>
    public bool m_IsDestinationPointSet { get; protected set; }
    public bool m_IsTargetInAttackRange { get; protected set; }
    public bool m_IsEnabled { get; protected set; }
    public bool m_IsProvoked { get; protected set; }
    public bool m_CanPatrol { get; protected set; }
    public float m_AttackInterval { get; protected set; } = 1f;
    public bool m_AlreadyAttacked { get; protected set; }

    // A sight "without limit" still needs a number for the sphere.
    private const float Unlimited = 1_000_000f;

    public NavMeshAgent? m_NavmeshAagent { get; private set; }

    protected override void Awake() => m_NavmeshAagent = GetComponent<NavMeshAgent>();

    // ---- what a subclass answers ----

    protected virtual void OnAttackedTarget(r_IDamagable _target) { }

    protected virtual void OnPlayAttackSound() { }

    protected virtual void OnMovingToDestination(float _distance_from_destinatiion) { }

    protected virtual void OnArrivedAtDestination() { }

    protected virtual void OnFollowingTarget(r_IDamagable _target, float _distance_from_target) { }

    protected virtual void OnProvoked() { }

    /// <summary>
    /// Attack schedules this by name after m_AttackInterval; until it runs, the brain goes on
    /// facing its target but starts no new blow.
    /// </summary>
    public void OnResetAttack() => m_AlreadyAttacked = false;

    // ---- settings ----

    public void SetTargetingMode(AITargetingMode mode) => m_TargetingMode = mode;
    public AITargetingMode GetTargetingMode() => m_TargetingMode;
    public void SetPathFindingModoe(AIPathfindingMode mode) => m_AIPathFindingMode = mode;
    public AIPathfindingMode GetPathFindingMode() => m_AIPathFindingMode;
    public void SetPatrolRange(float range) => m_PatrolRange = range;
    public float GetPatrolRange() => m_PatrolRange;
    public void SetAttackInterval(float seconds) => m_AttackInterval = seconds;
    public float GetAttackInterval() => m_AttackInterval;
    public void SetSightRange(float range) => m_SightRange = range;
    public float GetSightRange() => m_SightRange;
    public void SetAttackRange(float range) => m_AttackRange = range;
    public float GetAttackRange() => m_AttackRange;
    public void SetTargetMask(int mask) => m_TargetMask = mask;
    public void SetGroundMask(int mask) => m_GroundMask = mask;
    public void SetEnabled(bool value) => m_IsEnabled = value;
    public bool GetEnabled() => m_IsEnabled;
    public void SetCanPatrol(bool value) => m_CanPatrol = value;
    public bool GetCanPatrol() => m_CanPatrol;
    public void SetTarget(r_IDamagable? target) => m_Target = target;
    public r_IDamagable? GetTarget() => m_Target;
    public void SetState(AIState state) => m_CurrentState = state;
    public AIState GetState() => m_CurrentState;
    public Vector3 GetDestinationPoint() => m_DestinationPoint;
    public bool GetIsDestinationPointSet() => m_IsDestinationPointSet;
    public float GetDistanceFromDestination() => Vector3.Distance(transform.position, m_DestinationPoint);
    /// <summary>
    /// Infinity for no target makes a "near enough" comparison fail without a separate null test.
    /// </summary>
    public float GetDistanceFromTarget() => m_Target != null ? Vector3.Distance(transform.position, m_Target!.transform.position) : float.PositiveInfinity;
    public Vector3 GetLookDirection() => m_Target != null ? Vector3.Normalize(m_Target!.transform.position - transform.position) : transform.forward;

    // ---- each frame ----

    /// <summary>One decision: the subclass calls it each frame.</summary>
    protected void UpdateBrain()
    {
        if (m_Target == null)
            m_Target = LocateTarget();
        m_IsTargetInAttackRange = Physics.CheckSphere(transform.position, m_AttackRange, m_TargetMask);
        // Holds unless Patrol or Follow replaces it below; Attack itself sets no state.
        m_CurrentState = AIState.ATTACK;
        if (!m_IsEnabled)
            return;
        // Must come before the branches, because a successful sight test also changes the m_Target
        // that they act on.
        var inSight = GetTargetInSight();
        // With attack range 3 and sight range 20, a visible target 2 units away is attacked, one
        // at 10 is followed, and one at 30 leaves the brain to patrol. Being in attack range
        // without passing the sight test also means patrol.
        if (m_IsTargetInAttackRange && inSight)
            Attack();
        else if (m_IsTargetInAttackRange || !inSight)
            Patrol();
        else
            Follow();
    }

    /// <summary>The player first (it carries <see cref="r_AITarget"/>), else any other health in the scene.</summary>
    private r_IDamagable? LocateTarget()
    {
        r_IDamagable? any = null;
        foreach (var damagable in Roster<r_IDamagable>.Current.Active)
        {
            // The brain's own object can carry a health on the same roster, and without this skip
            // it could choose itself.
            if (damagable.sceneObject == sceneObject)
                continue;
            if (damagable.GetComponent<r_AITarget>() is not null)
                return damagable;
            // Keeps the first other health as a fallback while the loop goes on looking for a
            // marked one.
            any ??= damagable;
        }
        return any;
    }

    /// <summary>Whether the first collider of the target layer in sight carries a health; if so it becomes the target.</summary>
    public bool GetTargetInSight()
    {
        var range = m_TargetingMode == AITargetingMode.MAYHEM ? Unlimited : m_SightRange;
        var found = Physics.OverlapSphere(transform.position, range, m_TargetMask);
        // A failed test leaves m_Target as it was, so losing sight does not forget the target.
        if (found.Length == 0 || found[0].GetComponent<r_IDamagable>() is not { } damagable)
            return false;
        m_Target = damagable;
        return true;
    }

    private void Attack()
    {
        if (m_Target == null)
            return;
        var target = m_Target!;
        // Its own position as destination brings the agent to a halt for the blow.
        MoveTo(transform.position);
        var look = target.transform.position - transform.position;
        // Dropping the height difference keeps the body upright when the target stands higher or
        // lower.
        look.Y = 0f;
        // Standing on the same spot leaves a vector of almost no length, which has no direction to
        // normalise; the old rotation then stays.
        if (look.LengthSquared() > 1e-6f)
            transform.rotation = Rotation.LookRotation(Vector3.Normalize(look));
        if (m_AlreadyAttacked)
            return;
        OnAttackedTarget(target);
        m_AlreadyAttacked = true;
        OnPlayAttackSound();
        Invoke(nameof(OnResetAttack), m_AttackInterval);
    }

    private void Patrol()
    {
        // A brain that may not patrol idles, and returns before any destination is drawn.
        m_CurrentState = m_CanPatrol ? AIState.PATROL : AIState.IDLE;
        if (m_CurrentState != AIState.PATROL)
            return;
        if (m_IsDestinationPointSet)
        {
            MoveTo(m_DestinationPoint);
            OnMovingToDestination(MathF.Round(GetDistanceFromDestination(), MidpointRounding.ToEven));
        }
        else
            LocateDestinationPoint();
        // Without an agent the limit is 0, and since no distance is below 0 the point never counts
        // as reached.
        if (GetDistanceFromDestination() < (m_NavmeshAagent?.stoppingDistance ?? 0f))
        {
            m_IsDestinationPointSet = false;
            OnArrivedAtDestination();
        }
    }

    private void Follow()
    {
        m_CurrentState = AIState.FOLLOW;
        if (m_Target == null)
            return;
        var target = m_Target!;
        // The flag is not cleared here, so OnProvoked fires on the first pursuit and not on later
        // ones.
        if (!m_IsProvoked)
        {
            m_IsProvoked = true;
            OnProvoked();
        }
        MoveTo(target.transform.position);
        // Subclasses get whole units, with halves going to the even number: 2.5 becomes 2 and 3.5
        // becomes 4.
        OnFollowingTarget(target, MathF.Round(GetDistanceFromTarget(), MidpointRounding.ToEven));
    }

    /// <summary>Draws a new patrol point; it counts as set only where it can be walked to.</summary>
    public void LocateDestinationPoint()
    {
        var here = transform.position;
        if (m_AIPathFindingMode == AIPathfindingMode.POSITION)
        {
            // Draws from a square around the brain at its own height: at X 50 with range 10, X
            // falls between 40 and 60.
            m_DestinationPoint = new Vector3(here.X + Random.Range(-m_PatrolRange, m_PatrolRange), here.Y, here.Z + Random.Range(-m_PatrolRange, m_PatrolRange));
            // Ground must lie within 2 units below the point; otherwise it stays unset and the
            // next Patrol draws again.
            m_IsDestinationPointSet = Physics.Raycast(m_DestinationPoint, -Rotation.Up, 2f, m_GroundMask);
            return;
        }
        var point = here + Random.insideUnitSphere * m_PatrolRange;
        // Snaps the random point to the navigation mesh; when none is near enough, the old point
        // and flag stay and a later Patrol tries again.
        if (NavMesh.SamplePosition(point, out var hit, m_PatrolRange, NavMesh.AllAreas))
        {
            m_DestinationPoint = hit.position;
            m_IsDestinationPointSet = true;
        }
    }

    private void MoveTo(Vector3 point)
    {
        // The limit is a squared distance, so 0.25 means half a unit. A target that shifts 0.3
        // (0.09) keeps the present path, one that shifts 0.6 (0.36) gets a new one, which spares a
        // path request each frame. The agent is also left alone while inactive or disabled.
        if (m_NavmeshAagent is { } agent && agent.isActiveAndEnabled && Vector3.DistanceSquared(agent.destination, point) > 0.25f)
            agent.SetDestination(point);
    }
}
