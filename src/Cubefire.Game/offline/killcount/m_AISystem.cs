/*
 * Holds an enemy's target and decides when it may strike. A caller sets the target, checks
 * CanAttack and then calls DoAttack, which closes m_CanAttack and leaves the melee blow or the
 * bullets to a coroutine. FixedUpdate counts the cool-down and opens m_CanAttack again. The
 * cool-down runs from the DoAttack call, alongside the attack and not after it. DoAttack does not
 * test CanAttack itself, so the caller must.
 */
using System.Collections;
namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// When and how a kit enemy strikes: a melee blow that lands a moment into the swing, or a burst of bullets at the
/// player; then a cool-down before the next.
/// </summary>
public sealed class m_AISystem : Component
{
    public List<SceneObject> players = [];
    public Transform? m_Target;
    public string m_TargetTag = KitLayers.PlayerTag;
    public bool m_CanAttack = true;
    public float m_AIDamage = 3f;
    public m_HealthSystem? m_Health;
    public AudioClip[] attackSounds = [];
    public float m_AttackCooldown = 3f;
    public float m_AttackTimer;
    public Template? m_BulletPrefab;
    public Transform? m_BulletSpawn;
    public Transform? m_BulletMuzzle;
    public float m_BulletForce = 100f;
    public int m_Fragerments = 3;
    public float m_BulletShotDelay = 0.2f;
    public float m_DelayDisableMuzzle = 0.1f;
    public float m_AttackPoint = 0.6f;
    public Animator? m_Animator;

    protected override void Awake() => m_Health ??= GetComponent<m_HealthSystem>();

    /// <summary>
    /// Takes a target only when none is held: false means the old one stays, and ResetTarget has to
    /// come first to switch.
    /// </summary>
    public bool SetTarget(Transform target)
    {
        if (m_Target != null)
            return false;
        m_Target = target;
        return true;
    }

    public void ResetTarget() => m_Target = null;

    public bool HasTarget() => m_Target != null;

    public bool IsTargetSet() => m_Target != null;

    public Transform? GetTarget() => m_Target;

    public bool CanAttack() => m_CanAttack;

    public bool GetIsDead() => m_Health != null && m_Health!.m_IsDead;

    public bool CanRun(float distance, Vector3 velocity) => distance < velocity.Length();

    public void DoAttack(AIType type, float duration, Vector3 fireDirection)
    {
        m_CanAttack = false;
        m_AttackTimer = 0f;
        if (type == AIType.Shooter)
        {
            m_Animator?.SetTrigger("Fire");
            if (m_BulletPrefab is not null && m_BulletSpawn != null)
                StartCoroutine(Burst());
            return;
        }
        StartCoroutine(Strike(duration));
    }

    protected override void FixedUpdate()
    {
        if (m_CanAttack)
            return;
        m_AttackTimer += Time.deltaTime;
        if (m_AttackTimer < m_AttackCooldown)
            return;
        m_AttackTimer = 0f;
        m_CanAttack = true;
    }

    /// <summary>
    /// With a duration of 0.2 and the default m_AttackPoint of 0.6, the damage lands about 0.8
    /// seconds after DoAttack.
    /// </summary>
    private IEnumerator Strike(float duration)
    {
        yield return new WaitForSeconds(duration);
        PlayAttackSound();
        if (m_Target == null || m_Target!.GetComponent<m_HealthSystem>() is null)
            yield break;
        m_Animator?.SetTrigger("Attack");
        yield return new WaitForSeconds(m_AttackPoint);
        // Looked up again because the target may have been dropped or replaced during the swing;
        // whichever is held now takes the damage.
        if (m_Target != null && m_Target!.GetComponent<m_HealthSystem>() is { } health)
            health.DoDamage(m_AIDamage);
    }

    private IEnumerator Burst()
    {
        for (var i = 0; i < m_Fragerments; i++)
        {
            // The wait comes before each shot, so by default the three bullets leave about 0.2,
            // 0.4 and 0.6 seconds after the trigger, well inside the 3-second cool-down.
            yield return new WaitForSeconds(m_BulletShotDelay);
            if (m_BulletPrefab is not { } prefab || m_BulletSpawn == null)
                yield break;
            var bullet = EngineObject.Instantiate(prefab, m_BulletSpawn!.position, Quaternion.Identity);
            bullet.GetComponent<m_BulletScript>()?.SetupBullet(m_AIDamage, m_TargetTag);
            // Normalising keeps the push at m_BulletForce whatever the distance. The aim is at
            // KitPlayer.Current, not m_Target, and without a current player the bullet gets no
            // push.
            if (KitPlayer.Current is { } player && bullet.GetComponent<Rigidbody>() is { } body)
                body.AddForce(Vector3.Normalize(player.transform.position - transform.position) * m_BulletForce);
            // Runs beside the burst so the flash does not delay the next bullet; at 0.1 seconds it
            // is off again before the next shot, 0.2 later.
            if (m_BulletMuzzle != null)
                StartCoroutine(ShowMuzzle(m_BulletMuzzle!.sceneObject));
            PlayAttackSound();
        }
    }

    private IEnumerator ShowMuzzle(SceneObject muzzle)
    {
        muzzle.SetActive(true);
        yield return new WaitForSeconds(m_DelayDisableMuzzle);
        // The muzzle may have been destroyed during the wait.
        if (muzzle != null)
            muzzle.SetActive(false);
    }

    private void PlayAttackSound()
    {
        if (attackSounds.Length > 0)
            m_AudioManager.instance?.PlayClip(attackSounds[Random.Range(0, attackSounds.Length)]);
    }
}
