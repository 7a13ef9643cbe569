namespace Cubefire.Game.Players;

/// <summary>A body part of a remote copy: a hit on it deals the weapon's damage plus the part's bonus.</summary>
public sealed class HitBox : Component
{
    public float maxDamage;
    public PlayerDamage? playerDamage;

    /// <summary>The "ApplyDamage" message bullets and explosions send up from the collider they hit.</summary>
    public void ApplyDamage(float damage) => playerDamage?.TotalDamage(maxDamage + damage);
}
