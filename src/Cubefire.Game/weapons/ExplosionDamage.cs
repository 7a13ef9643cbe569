using System.Collections;
using Cubefire.Net;

namespace Cubefire.Game.Weapons;

/// <summary>
/// A blast: everything within <see cref="explosionRadius"/> takes damage falling off from
/// <see cref="explosionDamage"/> at the centre to nothing at the edge, once per collider in range, and every body
/// in range is thrown. Vehicles of the local player's own team are spared. A copy of another machine's blast
/// (<see cref="isRemote"/>) only throws.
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
            foreach (var collider in inRange)
                Hurt(collider, DamageAt(Vector3.Distance(centre, collider.ClosestPointOnBounds(centre)), explosionDamage, explosionRadius));
        foreach (var collider in inRange)
            collider.attachedRigidbody?.AddExplosionForce(explosionPower, centre, explosionRadius, UpwardsModifier);
        if (GetComponent<ParticleSystem>() is { } effect)
        {
            effect.Play();
            yield return new WaitForSeconds(0.5f);
            effect.Stop();
        }
    }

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
