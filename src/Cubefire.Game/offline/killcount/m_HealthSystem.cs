using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>What ends a kill-count level when the player's health runs out: the level's controller.</summary>
public interface ILevelLost
{
    void PlayerDied();

    static ILevelLost? Current => WorldServices.Find<ILevelLost>();
}

/// <summary>
/// The health of a kit enemy or of the player in a kill-count level: damage, the hit reaction, death (counted once,
/// with its reward, sounds, an exploder's blast and a weapon drop), and the player's blood on the screen.
/// </summary>
public sealed class m_HealthSystem : Component
{
    public int RewardAmount = 50;
    public bool m_SpawnWeaponOnDeath;
    public bool m_IsDead;
    public float m_CurrentHealth = 100f;
    public float m_DestoryTimer = 3f;
    public SceneObject? uiDamage;
    public bool m_IsAI;
    public Template? m_ExplosionPrefab;
    public bool m_AIExploder;
    public AudioClip[] m_DeathSound = [];
    public Image? m_PlayerBlood;
    public float m_BloodAlpha;
    public Text? m_HealthText;
    public Animator? m_Animator;
    public string m_folderSpawnSomething = "";
    public bool m_FirstShot = true;

    /// <summary>The enemy's template name, as the log and the kill labels show it.</summary>
    public string enemyName = "";

    public r_IDamagable? m_AIDamagable { get; private set; }
    public r_AIController? m_AIController { get; private set; }

    /// <summary>The first health system of the World that is still there.</summary>
    public static m_HealthSystem? instance => WorldServices.Of<First>().Health is { } h && h != null ? h : null;

    protected override void Awake()
    {
        if (m_IsAI)
            Roster<m_HealthSystem>.Current.Join(this);
        m_AIDamagable = GetComponent<r_IDamagable>();
        m_AIController = GetComponent<r_AIController>();
        var first = WorldServices.Of<First>();
        if (first.Health == null)
            first.Health = this;
    }

    protected override void OnDestroy() => Roster<m_HealthSystem>.Current.Leave(this);

    protected override void Start()
    {
        if (m_AIDamagable is not { } part)
            return;
        part.OnDied += () => (m_AIController?.m_Animator ?? m_Animator)?.SetTrigger("OnDie");
        // The player's two healths are one: what the brains' blows take from the part, the system takes too.
        if (!m_IsAI)
            part.Damaged += amount =>
            {
                DoDamage(amount);
                part.m_CurrentHealth = m_CurrentHealth;
            };
    }

    public void DoDamage(float amount)
    {
        m_BloodAlpha = 1f;
        m_CurrentHealth -= amount;
        if (m_IsAI && m_FirstShot && !m_IsDead)
        {
            m_FirstShot = false;
            (m_Animator ?? GetComponentInChildren<Animator>())?.SetTrigger("Hit");
        }
        if (m_IsDead || m_CurrentHealth > 0f)
            return;
        Die();
        if (m_SpawnWeaponOnDeath && m_folderSpawnSomething.Length > 0)
        {
            var drops = Resources.LoadAll<Template>(m_folderSpawnSomething);
            if (drops.Length > 0)
                EngineObject.Instantiate(drops[Random.Range(0, drops.Length)], transform.position, transform.rotation);
        }
    }

    public void Die()
    {
        if (m_IsDead)
            return;
        m_IsDead = true;
        if (m_Animator != null)
        {
            m_Animator!.SetTrigger("IsDead");
            if (m_IsAI && GetComponent<Collider>() is { } body)
                Destroy(body);
            if (GetComponent<NavMeshAgent>() is { } agent && agent.isActiveAndEnabled)
            {
                agent.ResetPath();
                agent.isStopped = true;
            }
        }
        if (m_PlayerBlood != null)
            m_PlayerBlood!.enabled = false;
        if (m_IsAI)
            DieAsEnemy();
        else
        {
            ILevelLost.Current?.PlayerDied();
            PlayDeathSound();
        }
    }

    private void DieAsEnemy()
    {
        // Counted once, by whatever counts kills in this level (the spawn controller among them).
        var name = enemyName.Length > 0 ? enemyName : sceneObject.name;
        Log.Info("Enemy killed: " + name);
        EnemyDeaths.Report(name);
        if (m_AIDamagable is { } part)
        {
            m_AIController?.SetEnabled(false);
            if (part.m_CurrentHealth > 0f)
                part.Hurt(100f);
            else
                part.OnDeath();
        }
        PlayDeathSound();
        if (GetComponent<NavMeshAgent>() is { } nav)
            nav.enabled = false;
        if (m_AIExploder && m_ExplosionPrefab is { } blast)
            EngineObject.Instantiate(blast, transform.position, transform.rotation);
        PlayDeathSound();
        StoredSettings.SetInt("Cash", StoredSettings.GetInt("Cash") + RewardAmount);
        Destroy(sceneObject, m_DestoryTimer);
        uiDamage?.SetActive(false);
        if (GetComponent<MinimapMarker>() is { } marker)
            Destroy(marker);
        if (GetComponent<Collider>() is { } collider)
            collider.enabled = false;
    }

    private void PlayDeathSound()
    {
        if (m_DeathSound.Length > 0)
            m_AudioManager.instance?.PlayClip(m_DeathSound[Random.Range(0, m_DeathSound.Length)]);
    }

    public void ResetPlayer()
    {
        m_CurrentHealth = 100f;
        m_IsDead = false;
        m_AIDamagable?.Revive();
    }

    protected override void FixedUpdate()
    {
        if (m_HealthText != null)
            m_HealthText!.text = "Health: " + MathF.Round(MathF.Max(0f, m_CurrentHealth), MidpointRounding.ToEven);
        if (m_IsAI)
            return;
        if (m_IsDead)
            m_BloodAlpha = 1f;
        else
            m_BloodAlpha = MathF.Max(0f, m_BloodAlpha - Time.deltaTime);
        if (m_PlayerBlood == null)
            return;
        var blood = m_PlayerBlood!;
        if (m_IsDead)
            blood.enabled = true;
        var c = blood.color;
        blood.color = new Color(c.r, c.g, c.b, m_BloodAlpha);
    }

    private sealed class First
    {
        public m_HealthSystem? Health;
    }
}
