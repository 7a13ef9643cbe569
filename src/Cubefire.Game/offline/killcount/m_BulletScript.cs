namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// A kit bullet: a small body pushed once, which on its first collision hurts what carries its target tag (with
/// blood there), or leaves the impact effect of the surface's tag, and goes.
/// </summary>
public class m_BulletScript : Component
{
    public float m_DestroyTime = 3f;
    public float m_BulletDamage;
    public string m_TargetTag = "";
    public Template? m_BloodPrefab;

    private bool _hit;

    /// <summary>The layer whose members fly through each other.</summary>
    protected virtual int OwnLayer => KitLayers.EnemyShots;

    /// <summary>Whether it goes by itself after <see cref="m_DestroyTime"/>.</summary>
    protected virtual bool Expires => true;

    /// <summary>Whether the first collision takes it away.</summary>
    protected virtual bool RemovedOnHit => true;

    public void SetupBullet(float dmg, string tag)
    {
        m_BulletDamage = dmg;
        m_TargetTag = tag;
    }

    protected override void Awake()
    {
        Physics.IgnoreLayerCollision(OwnLayer, OwnLayer);
        if (Expires)
            Destroy(sceneObject, m_DestroyTime);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_hit)
            return;
        _hit = RemovedOnHit;
        var other = collision.sceneObject;
        var at = collision.contactCount > 0 ? collision.GetContact(0).point : transform.position;
        if (m_TargetTag.Length > 0 && (other.CompareTag(m_TargetTag) || Owner(other).CompareTag(m_TargetTag)))
        {
            if (Owner(other).GetComponent<m_HealthSystem>() is { } health)
                health.DoDamage(m_BulletDamage);
            if (m_BloodPrefab is { } blood)
                EngineObject.Instantiate(blood, BloodAt(other, at), Quaternion.Identity);
            OnTargetHit();
        }
        else if (m_TagManager.instance?.FindTag(other.tag) is { m_Particals: { } effect })
            EngineObject.Instantiate(effect, at, Quaternion.Identity);
        if (RemovedOnHit)
            Destroy(sceneObject);
    }

    /// <summary>The object whose health a hit part belongs to: the body root for a collider on a child.</summary>
    private static SceneObject Owner(SceneObject hit) =>
        hit.GetComponentInParent<m_HealthSystem>() is { } health ? health.sceneObject : hit;

    protected virtual Vector3 BloodAt(SceneObject hit, Vector3 contact) => hit.transform.position;

    protected virtual void OnTargetHit() { }
}

/// <summary>The player's bullet: blood where it struck, and the hit marker.</summary>
public class m_PlayerBulletScript : m_BulletScript
{
    public m_PlayerBulletScript() => m_BulletDamage = 20f;

    protected override int OwnLayer => KitLayers.PlayerShots;

    protected override Vector3 BloodAt(SceneObject hit, Vector3 contact) => contact;

    protected override void OnTargetHit() => m_PlayerUI.instance?.ShowHitmarker();
}

/// <summary>A mounted gun's round: the player's bullet that neither expires nor stops at a hit.</summary>
public sealed class m_VehicleBulletScript : m_PlayerBulletScript
{
    protected override bool Expires => false;

    protected override bool RemovedOnHit => false;
}

/// <summary>
/// A blast carried on a pushed body: on touching something it is meant for, everything it is meant for within its
/// radius takes damage by distance (a sure kill close up), and it goes.
/// </summary>
public sealed class m_ExplosionScript : Component
{
    public float m_ExplosionRadius = 3f;
    public float m_MaxDamage = 100f;
    public float m_Force = 500f;
    public Template? m_ExplosionEffect;
    public List<string> m_DetectedTags = [];

    private bool _done;

    protected override void Awake() => Physics.IgnoreLayerCollision(KitLayers.PlayerShots, KitLayers.PlayerShots);

    protected override void Start() => GetComponent<Rigidbody>()?.AddForce(transform.forward * m_Force);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_done || !m_DetectedTags.Contains(collision.sceneObject.tag))
            return;
        Explode();
    }

    /// <summary>The damage at a distance from the centre to the nearest point of a target.</summary>
    public static float DamageAt(float d, float radius, float maxDamage) =>
        d <= 2f ? 101f : (maxDamage + 5f) * (1f - Math.Clamp(d / radius, 0f, 1f));

    /// <summary>Bursts here and now.</summary>
    public void Explode()
    {
        if (_done)
            return;
        _done = true;
        if (m_ExplosionEffect is { } effect)
            EngineObject.Instantiate(effect, transform.position, transform.rotation);
        var centre = transform.position;
        var struck = new HashSet<m_HealthSystem>();
        foreach (var collider in Physics.OverlapSphere(centre, m_ExplosionRadius))
        {
            if (collider.GetComponent<m_HealthSystem>() is not { } health || !m_DetectedTags.Contains(collider.tag) || !struck.Add(health))
                continue;
            var d = Vector3.Distance(centre, collider.ClosestPointOnBounds(centre));
            health.DoDamage(DamageAt(d, m_ExplosionRadius, m_MaxDamage));
        }
        Destroy(sceneObject);
    }
}
