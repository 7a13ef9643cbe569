using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline;

/// <summary>
/// The plain bullet of offline play: it flies as the others do, and what it hits, unless it is the player, hears
/// "ApplyDamage" from below. It stays a second where it stopped, so its trail ends on the surface.
/// </summary>
public sealed class BulletOriginal : BulletBase
{
    public BulletOriginal() => life = 7f;

    protected override void OnHit(RaycastHit hit)
    {
        Impact(hit);
        var struck = hit.collider.sceneObject;
        if (!struck.CompareTag(Tags.Player) && doDamage)
            struck.SendMessageUpwards("ApplyDamage", damage, SendMessageOptions.DontRequireReceiver);
        Destroy(sceneObject, 1f);
    }
}
