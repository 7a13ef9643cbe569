#pragma warning disable CS8981 // The records keep the names the game's weapon data gives them.
namespace Cubefire.Game.Weapons;

/// <summary>The four kinds of weapon; the numbers are stored in weapon data.</summary>
public enum gunType
{
    MACHINE_GUN = 0,
    GRENADE_LAUNCHER = 1,
    SHOTGUN = 2,
    KNIFE = 3,
}

/// <summary>Every hit-scan firearm, automatic or single shot (a sniper rifle is one with a scope).</summary>
public sealed class MachineGun
{
    public Template? bullet;
    public SceneObject? muzzleFlash;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    public Light? pointLight;
    public float fireRate = 0.05f;
    public int bulletsPerClip = 40;

    /// <summary>Reserve bullets (counted in bullets, not clips).</summary>
    public int clips = 15;

    public int bulletsLeft;
    public float reloadTime = 1f;
    public float NoAimErrorAngle = 3f;
    public float AimErrorAngle;
}

public sealed class shotGun
{
    /// <summary>One pellet.</summary>
    public Template? bullet;

    public int fractions = 5;
    public float errorAngle = 3f;
    public float fireRate = 1f;
    public float reloadTime = 2f;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;

    /// <summary>Clip size, in shots.</summary>
    public int bulletsPerClip = 40;

    public int bulletsLeft;

    /// <summary>Reserve shots.</summary>
    public int clips = 15;

    public ParticleSystem? smoke;
}

public sealed class GrenadeLauncher
{
    public Template? projectile;
    public AudioClip? fireSound;
    public AudioClip? reloadSound;
    public int initialSpeed = 20;

    /// <summary>Seconds between pulling the trigger and the launch (a throw's wind-up).</summary>
    public float shotDelay;

    public float waitBeforeReload = 0.5f;

    /// <summary>Seconds of reloading; also the least time between shots.</summary>
    public float reloadTime = 0.5f;

    /// <summary>Grenades left: there is no clip and no reserve.</summary>
    public int ammoCount = 1;
}

public sealed class Knife
{
    /// <summary>The short-lived hit object.</summary>
    public Template? bullet;

    public AudioClip? fireSound;
    public float fireRate = 0.5f;

    /// <summary>Seconds between the swing and the hit.</summary>
    public float delayTime;
}

public sealed class cameraRecoil
{
    /// <summary>Degrees added to the vertical look per shot.</summary>
    public float recoilPower = 0.5f;

    /// <summary>Size of the camera kick, in degrees.</summary>
    public float shakeAmount = 6f;

    public int smooth = 3;
}

public sealed class AimVariables
{
    /// <summary>The weapon's local position when aimed.</summary>
    public Vector3 aimPosition;

    public float smoothTime = 5f;
    public int toFov = 45;
    public float aimBobbingAmount;

    /// <summary>Play fire animations while aimed.</summary>
    public bool playAnimation;
}

public sealed class RotationReal
{
    /// <summary>Degrees of weapon turn per unit of mouse movement.</summary>
    public int RotationAmplitude = 2;

    public int smooth = 7;
}

public sealed class SmoothMov
{
    /// <summary>Largest displacement, in local units.</summary>
    public float maxAmount = 0.5f;

    public int Smooth = 3;
}
#pragma warning restore CS8981
