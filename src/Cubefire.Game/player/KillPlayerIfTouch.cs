namespace Cubefire.Game.Players;

/// <summary>A deadly object: a player who touches it dies (the character controller's touch is handled by the character).</summary>
public sealed class KillPlayerIfTouch : Component
{
    public const float TouchDamage = 10000f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        // Only the owner's copy dies of it: the room server lets no other machine deal a death that large.
        if (other.GetComponentInParent<PlayerNetworkController>() is { } controller && controller.View is not { isMine: false }
            && other.GetComponentInParent<PlayerDamage>() is { } damage)
            damage.TotalDamage(TouchDamage);
    }
}
