namespace Cubefire.Game.Vehicles;

/// <summary>One weapon slot of a vehicle: its muzzles, what a shot makes, its rate, magazine and cool-down.</summary>
public sealed class VehicleWeaponSet
{
    /// <summary>Missiles push the vehicle back when they leave.</summary>
    public const string MissileName = "Missile";

    public string Name = "";
    public Transform[] ShootPos = [];
    public Template? Projectile;
    public float FireRate;
    public int CurAmmoSpent;
    public int AmmoToSpendTilCooldown;
    public float Cooldown;
    public float CurCooldown;
    public bool InstantiateOverNetwork;
    public AudioClip? clip;
    public ParticleSystem[] MuzzleFlashes = [];
    public bool shakeCamera;
    public bool ShowReloadPopup = true;

    /// <summary>The picture on the weapon panel while this slot is in use; none leaves the panel's picture empty.</summary>
    public Texture2D? Icon;
}
