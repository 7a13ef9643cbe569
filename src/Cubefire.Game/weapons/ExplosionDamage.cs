using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// A blast: everything within <see cref="explosionRadius"/> takes damage falling off from
/// <see cref="explosionDamage"/> at the centre to nothing at the edge, and every body in range is thrown. Each thing
/// that takes damage is hurt once and each body thrown once, however many of its colliders are in range; its
/// nearest collider decides how hard. Vehicles of the local player's own team are spared. A copy of another
/// machine's blast (<see cref="isRemote"/>) only throws.
/// </summary>
public sealed class ExplosionDamage : Component
{
    public const float UpwardsModifier = 3f;

    public float explosionRadius = 5f;

    /// <summary>The physical push.</summary>
    public float explosionPower = 10f;

    /// <summary>Damage at the centre.</summary>
    public float explosionDamage = 100f;

    /// <summary>Seconds the explosion object stays.</summary>
    public float explosionTimeout = 2f;

    public bool isRemote;

    protected override void Start()
    {
        Destroy(sceneObject, explosionTimeout);
        StartCoroutine(Explode());
    }

    /// <summary>The damage at a distance from the centre.</summary>
    public static float DamageAt(float distance, float centreDamage, float radius) =>
        centreDamage * (1f - MathF.Min(1f, distance / radius));

    private IEnumerator Explode()
    {
        var centre = transform.position;
        var inRange = Physics.OverlapSphere(centre, explosionRadius);
        if (!isRemote)
            foreach (var (collider, distance) in NearestPerReceiver(inRange, centre))
                Hurt(collider, DamageAt(distance, explosionDamage, explosionRadius));
        foreach (var body in inRange.Select(c => c.attachedRigidbody).OfType<Rigidbody>().Distinct())
            body.AddExplosionForce(explosionPower, centre, explosionRadius, UpwardsModifier);
        if (GetComponent<ParticleSystem>() is { } effect)
        {
            effect.Play();
            yield return new WaitForSeconds(0.5f);
            effect.Stop();
        }
    }

    /// <summary>For each thing the colliders hurt, the collider of it nearest the centre and that distance.</summary>
    private static IEnumerable<(Collider Collider, float Distance)> NearestPerReceiver(Collider[] colliders, Vector3 centre) =>
        colliders
            .Select(c => (Collider: c, Distance: Vector3.Distance(centre, c.ClosestPointOnBounds(centre))))
            .GroupBy(hit => ReceiverOf(hit.Collider))
            .Select(group => group.MinBy(hit => hit.Distance));

    /// <summary>
    /// What a hit on the collider ends up hurting: the vehicle, the character behind a body part, the enemy, or
    /// else the body the collider belongs to.
    /// </summary>
    private static object ReceiverOf(Collider collider) =>
        (object?)collider.GetComponentInParent<IVehicleDamage>()
        ?? (object?)collider.GetComponent<HitBox>()?.playerDamage
        ?? (object?)collider.GetComponentInParent<INetworkedEnemy>()
        ?? (object?)collider.attachedRigidbody?.sceneObject
        ?? collider.sceneObject;

    private static void Hurt(Collider collider, float damage)
    {
        if (collider.GetComponentInParent<IVehicleDamage>() is { } vehicle)
        {
            if (vehicle.TeamName != LocalScore.Team)
                vehicle.ApplyDamage(damage, RoomClient.Current.LocalPlayer);
            return;
        }
        collider.SendMessageUpwards("ApplyDamage", damage, SendMessageOptions.DontRequireReceiver);
    }
}
