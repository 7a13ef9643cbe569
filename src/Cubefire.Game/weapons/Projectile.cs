using System.Collections;

namespace Cubefire.Game.Weapons;

/// <summary>
/// A grenade: a physical body that explodes on its first contact, or bounces and explodes after
/// <see cref="destroyDelay"/>, and in any case after <see cref="timeOut"/>. A copy made for another machine's
/// shot (<see cref="isRemote"/>) explodes the same way and damages nothing.
/// </summary>
public sealed class Projectile : Component
{
    public const float NetworkRemoveDelay = 0.5f;

    public Template? explosion;
    public float destroyDelay;
    public float timeOut = 3f;
    public List<SceneObject> objectsToDestroy = [];
    public bool shakeCamera;
    public float maximumShakeDistance = 130f;
    public ContactPoint? contact;

    /// <summary>Turns the up axis onto the last contact's surface.</summary>
    public Quaternion rotation = Quaternion.Identity;

    public bool isRemote;
    public bool useNetworkToDestroy;
    public bool ApplyProjectileForceOnStart;
    public float ProjectileForce = 5f;
    public bool killed;

    private Rigidbody? _body;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void Start()
    {
        if (GetComponent<NetworkView>() is { } view)
            isRemote = !view.isMine;
        Invoke(nameof(Kill), destroyDelay > 0f ? destroyDelay : timeOut);
        if (ApplyProjectileForceOnStart)
            _body?.AddForce(transform.forward * ProjectileForce, ForceMode.Impulse);
    }

    protected override void FixedUpdate()
    {
        if (_body is { } body && body.velocity.LengthSquared() > 1e-6f)
            transform.rotation = Rotation.LookRotation(body.velocity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.contactCount > 0)
        {
            var first = collision.GetContact(0);
            contact = first;
            rotation = Rotation.FromToRotation(Rotation.Up, first.normal);
        }
        if (destroyDelay <= 0f)
            Kill();
    }

    public void Kill()
    {
        if (killed)
            return;
        killed = true;
        if (explosion is not null)
        {
            var blast = Instantiate(explosion, transform.position, rotation);
            if (blast.GetComponent<ExplosionDamage>() is { } damage)
                damage.isRemote = isRemote;
        }
        GetComponentInChildren<ParticleSystem>()?.Stop();
        if (shakeCamera && CameraShaker.Instance is { } shaker && Vector3.Distance(shaker.transform.position, transform.position) < maximumShakeDistance)
            shaker.ShakeOnce(4f, 4f, 0.1f, 1f);
        // The trail finishes on its own.
        transform.DetachChildren();
        if (useNetworkToDestroy)
            StartCoroutine(RemoveOverNetwork());
        else
            Destroy(sceneObject);
        foreach (var obj in objectsToDestroy)
            Destroy(obj);
    }

    private IEnumerator RemoveOverNetwork()
    {
        yield return new WaitForSeconds(NetworkRemoveDelay);
        if (GetComponent<NetworkView>() is { isMine: true })
            RoomClient.Current.Destroy(sceneObject);
    }

    /// <summary>Keeps a thrown object from hitting the body of the player who threw it.</summary>
    public static void IgnoreBody(SceneObject thrown, SceneObject player)
    {
        var body = player.GetComponentsInChildren<Collider>(includeInactive: true);
        foreach (var own in thrown.GetComponentsInChildren<Collider>(includeInactive: true))
            foreach (var part in body)
                Physics.IgnoreCollision(own, part);
    }
}
