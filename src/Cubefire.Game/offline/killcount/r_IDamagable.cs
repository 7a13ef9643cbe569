using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The health of anything a state-machine brain can attack or be: it dies once, may take its object with it, and
/// tells <see cref="OnDied"/>. Every live one is on <see cref="Roster{T}"/>, where a brain finds its first target.
/// </summary>
public class r_IDamagable : Component
{
    public float m_CurrentHealth;
    public float m_HealthReset = 100f;
    public bool m_DestroyOnDeath;

    public bool m_IsDead { get; private set; }

    public event Action? OnDied;

    /// <summary>Health taken, as it is taken: a health system on the same object keeps the two in step.</summary>
    public event Action<float>? Damaged;

    protected override void Awake()
    {
        m_CurrentHealth = m_HealthReset;
        Roster<r_IDamagable>.Current.Join(this);
    }

    protected override void OnDestroy() => Roster<r_IDamagable>.Current.Leave(this);

    protected override void Update()
    {
        if (!m_IsDead && m_CurrentHealth <= 0f)
            OnDeath();
    }

    public void OnTakeDamage(float _amount)
    {
        if (m_CurrentHealth > 0f)
            Hurt(_amount);
        else
            OnDeath();
    }

    /// <summary>Takes health away without the death test; the attack routine's random share comes this way.</summary>
    public void Hurt(float amount)
    {
        m_CurrentHealth -= amount;
        Damaged?.Invoke(amount);
    }

    public void OnResetHealth() => m_CurrentHealth = m_HealthReset;

    public void OnDeath()
    {
        if (m_IsDead)
            return;
        m_IsDead = true;
        if (m_DestroyOnDeath)
            Destroy(sceneObject);
        OnDied?.Invoke();
    }

    /// <summary>Alive again with full health: a revived player.</summary>
    public void Revive()
    {
        m_IsDead = false;
        OnResetHealth();
    }
}

/// <summary>Marks what the brains go for first when they look for a target: the player.</summary>
public sealed class r_AITarget : Component;
