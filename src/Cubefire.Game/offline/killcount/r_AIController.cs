/*
 * Gives the deciding brain a body: animation, speed, sounds and damage. Awake may pick a random
 * animator controller, Start copies the public settings into the brain and enables it, and Update
 * then runs one decision per frame. The brain answers through the overridden hooks, where walking
 * and following meet in Moving, and an attack starts AttackRoutine, a coroutine that deals its
 * damage after two waits.
 */
using System.Collections;
namespace Cubefire.Game.Offline.KillCount;

public enum AttackType
{
    RANGE = 0,
    MELEE = 1,
}

/// <summary>
/// The state-machine brain with a body: it walks or runs by the animator's "IsMoving" and "IsRunning", growls when
/// provoked, and strikes with a bullet or a blow, after which a random share of damage lands on the target.
/// </summary>
public sealed class r_AIController : r_AIBrain
{
    public float m_DamageAmount = 3f;
    public Template? m_BulletPrefab;
    public Transform? m_FirePoint;
    public float m_BulletForce = 900f;
    public float m_MuzzleFlashDelay = 0.4f;
    public ParticleSystem? newMuzzleFlash;
    /// <summary>
    /// The brain reads its own copies of this and the like-named settings below, so a change during
    /// play has no effect until RuntimeUpdate copies them.
    /// </summary>
    public int TargetMask = KitLayers.PlayerMask;
    public int GroundMask = KitLayers.GroundMask;
    public float AttackInterval = 2f;
    public float AttackRange = 3f;
    public float SightRange = 20f;
    public float PatrolRange = 100f;
    public float m_WalkDistance = 10f;
    public float m_AttackDelay = 0.5f;
    public AttackType m_AttackType = AttackType.MELEE;
    /// <summary>
    /// Upper bound of the random damage AttackRoutine deals; m_DamageAmount is the fixed amount for
    /// the immediate hit or the bullet.
    /// </summary>
    public float m_MaxDamageValue = 20f;
    public float m_WalkSpeed = 1f;
    public float m_RunSpeed = 5f;
    public AudioClip[] m_AggroAudioClips = [];
    public AudioClip[] m_AttackAudioClips = [];
    public AITargetingMode TargetingMode = AITargetingMode.PROXIMITY;
    public AIPathfindingMode PathfindingMode = AIPathfindingMode.NAVMESH;
    public Animator? m_Animator;
    public List<AnimatorOverrideController> m_CustomAnimatorControllers = [];

    protected override void Awake()
    {
        base.Awake();
        if (m_CustomAnimatorControllers.Count > 0 && m_Animator != null)
            m_Animator!.runtimeAnimatorController = m_CustomAnimatorControllers[Random.Range(0, m_CustomAnimatorControllers.Count)];
    }

    protected override void Start()
    {
        CopySettings();
        SetState(AIState.IDLE);
        SetCanPatrol(true);
        // Enabled last, once ranges and masks are in place for the first decision.
        SetEnabled(true);
    }

    protected override void Update() => UpdateBrain();

    /// <summary>Takes the settings as they are now, for this run only.</summary>
    public void RuntimeUpdate()
    {
        // Only settings are copied; the target, the state and a running attack interval carry on.
        CopySettings();
        Log.Info("Settings have been updated for runtime only.");
    }

    private void CopySettings()
    {
        SetAttackInterval(AttackInterval);
        SetAttackRange(AttackRange);
        SetPatrolRange(PatrolRange);
        SetSightRange(SightRange);
        SetTargetMask(TargetMask);
        SetGroundMask(GroundMask);
        SetTargetingMode(TargetingMode);
        SetPathFindingModoe(PathfindingMode);
    }

    public void SetAnimatorTrigger(string _animation_name) => m_Animator?.SetTrigger(_animation_name);

    protected override void OnMovingToDestination(float _distance_from_destinatiion) => Moving(_distance_from_destinatiion);

    protected override void OnFollowingTarget(r_IDamagable _target, float _distance_from_target) => Moving(_distance_from_target);

    protected override void OnArrivedAtDestination()
    {
        m_Animator?.SetBool("IsMoving", false);
        m_Animator?.SetBool("IsRunning", false);
        // Back to walking pace, so a run does not carry over into the next leg.
        if (m_NavmeshAagent is { } agent)
            agent.speed = m_WalkSpeed;
    }

    protected override void OnProvoked() => PlayOne(m_AggroAudioClips);

    protected override void OnPlayAttackSound() => PlayOne(m_AttackAudioClips);

    protected override void OnAttackedTarget(r_IDamagable _target)
    {
        m_Animator?.SetBool("IsMoving", false);
        m_Animator?.SetBool("IsRunning", false);
        StartCoroutine(AttackRoutine(_target));
        // The immediate hit is for attackers without a bullet template; with one, m_DamageAmount
        // is handed to the bullet in AttackRoutine instead.
        if (_target.GetComponent<m_HealthSystem>() is { } health && m_BulletPrefab is null)
            health.DoDamage(m_DamageAmount);
        SetAnimatorTrigger("OnAttack");
    }

    private void Moving(float distance)
    {
        // The callers pass rounded distances: with m_WalkDistance 10, a target at 10.4 arrives as
        // 10 and is walked to, one at 10.6 arrives as 11 and is run to.
        var running = distance > m_WalkDistance;
        m_Animator?.SetBool("IsMoving", true);
        m_Animator?.SetBool("IsRunning", running);
        if (m_NavmeshAagent is { } agent)
            agent.speed = running ? m_RunSpeed : m_WalkSpeed;
    }

    private static void PlayOne(AudioClip[] clips)
    {
        // An empty list means silence, and the test also keeps the random index from reaching into
        // an empty array.
        if (clips.Length > 0)
            m_AudioManager.instance?.PlayClip(clips[Random.Range(0, clips.Length)]);
    }

    private IEnumerator AttackRoutine(r_IDamagable target)
    {
        if (newMuzzleFlash != null)
        {
            newMuzzleFlash!.Play();
            if (m_BulletPrefab is { } prefab && m_FirePoint != null && target != null)
            {
                var bullet = EngineObject.Instantiate(prefab, m_FirePoint!.position, Quaternion.Identity);
                bullet.GetComponent<m_BulletScript>()?.SetupBullet(m_DamageAmount, target.tag);
                var aim = target.transform.position - transform.position;
                // Normalising makes the push m_BulletForce at any distance to the target.
                bullet.GetComponent<Rigidbody>()?.AddForce(Vector3.Normalize(aim) * m_BulletForce);
            }
        }
        SetAnimatorTrigger("OnAttack");
        yield return new WaitForSeconds(m_MuzzleFlashDelay);
        newMuzzleFlash?.Stop();
        // With the default delays, damage lands 0.4 + 0.5 = 0.9 seconds into the routine, well
        // inside the 2-second attack interval.
        yield return new WaitForSeconds(m_AttackDelay);
        // The target may have been destroyed during the waits, so it is tested again before its
        // health is touched.
        if (target == null)
            yield break;
        // Hurt only subtracts; if this blow takes the last health, the target's own Update calls
        // OnDeath, which ignores repeats.
        if (target.m_CurrentHealth > 0f)
            target.Hurt(Random.Range(1f, m_MaxDamageValue));
        else
            target.OnDeath();
    }
}
