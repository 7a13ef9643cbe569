namespace Cubefire.Game.Players;

/// <summary>A deadly object: a player who touches it dies (the character controller's touch is handled by the character).</summary>
public sealed class KillPlayerIfTouch : Component
{
    public const float TouchDamage = 10000f;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider;
        if (other.GetComponentInParent<PlayerNetworkController>() != null && other.GetComponentInParent<PlayerDamage>() is { } damage)
            damage.TotalDamage(TouchDamage);
    }
}
