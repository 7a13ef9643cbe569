using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// On a third-person weapon model: replays another machine's shot on this machine's copy of its player — the
/// sound, the flash, and copy bullets or a copy grenade that make impact effects and hurt nobody. Computer
/// enemies fire their weapon models through <see cref="Fire"/>.
/// </summary>
public sealed class WeaponSync : Component, IWeaponEffects
{
    /// <summary>A shotgun blast replays with this spread whatever the shotgun's own.</summary>
    public const float ShotGunReplaySpread = 3f;

    public const float FlashSeconds = 0.04f;

    /// <summary>The first-person weapon whose records configure this copy (optional).</summary>
    public WeaponScript? firstPersonWeapon;

    /// <summary>Where copies are made; its forward axis is the shot direction.</summary>
    public Transform? firePoint;

    public Template? bullet;
    public Renderer? muzzleFlash;
    public Template? projectile;
    public AudioClip? fireAudio;

    /// <summary>The spread of shots fired through <see cref="Fire"/> when no first-person weapon sets it.</summary>
    public float ownSpread = 2f;

    private AudioSource? _audio;

    /// <summary>Shots replayed so far.</summary>
    public int Replays { get; private set; }

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        if (muzzleFlash != null)
            muzzleFlash!.enabled = false;
        if (firstPersonWeapon is not { } source)
            return;
        switch (source.GunType)
        {
            case gunType.MACHINE_GUN:
                bullet = source.machineGun.bullet ?? bullet;
                fireAudio = source.machineGun.fireSound ?? fireAudio;
                break;
            case gunType.SHOTGUN:
                bullet = source.ShotGun.bullet ?? bullet;
                fireAudio = source.ShotGun.fireSound ?? fireAudio;
                break;
            case gunType.GRENADE_LAUNCHER:
                projectile = source.grenadeLauncher.projectile ?? projectile;
                fireAudio = source.grenadeLauncher.fireSound ?? fireAudio;
                break;
            case gunType.KNIFE:
                fireAudio = source.knife.fireSound ?? fireAudio;
                break;
        }
    }

    private Transform FirePoint => firePoint ?? transform;

    public void syncMachineGun(float errorAngle)
    {
        StopAllCoroutines();
        StartCoroutine(ReplayMachineGun(errorAngle, firedByAi: false));
    }

    private IEnumerator ReplayMachineGun(float errorAngle, bool firedByAi)
    {
        Replays++;
        CopyBullet(errorAngle, firedByAi);
        Play();
        return Flash();
    }

    /// <summary>One copy bullet, turned a random amount up to the spread; it never damages.</summary>
    private void CopyBullet(float spread, bool? firedByAi)
    {
        if (bullet is null)
            return;
        var point = FirePoint;
        var kept = point.rotation;
        point.rotation = Rotation.Euler(Random.insideUnitSphere * spread) * kept;
        var copy = Instantiate(bullet, point.position, point.rotation);
        if (copy.GetComponent<BulletBase>() is { } made)
        {
            if (firedByAi is { } byAi)
                made.firedByAi = byAi;
            made.doDamage = false;
        }
        point.rotation = kept;
    }

    public void syncShotGun(float fractions)
    {
        StopAllCoroutines();
        Replays++;
        for (var i = 0; i < (int)fractions; i++)
            CopyBullet(ShotGunReplaySpread, firedByAi: null);
        Play();
        StartCoroutine(Flash());
    }

    public void syncGrenadeLauncher(float initialSpeed)
    {
        Replays++;
        if (projectile is not null)
        {
            var point = FirePoint;
            var grenade = Instantiate(projectile, point.position, point.rotation);
            if (grenade.GetComponent<Projectile>() is { } copy)
                copy.isRemote = true;
            // One physics step of this force gives a grenade of mass 1 its launch speed.
            grenade.GetComponent<Rigidbody>()?.AddForce(grenade.transform.forward * initialSpeed * 50f, ForceMode.Force);
            if (GetComponentInParent<Player>(includeInactive: true) is { } player)
                Projectile.IgnoreBody(grenade, player.sceneObject);
        }
        Play();
    }

    public void syncKnife(float temp)
    {
        Replays++;
        Play();
    }

    /// <summary>A computer enemy pulls the trigger of this model.</summary>
    public void Fire(bool firedByAi)
    {
        if (firstPersonWeapon is not { } source)
        {
            // A model with no first-person weapon behind it (an enemy's gun) fires its own bullet.
            if (bullet is null)
                return;
            StopAllCoroutines();
            StartCoroutine(ReplayMachineGun(ownSpread, firedByAi));
            return;
        }
        switch (source.GunType)
        {
            case gunType.MACHINE_GUN:
                StopAllCoroutines();
                StartCoroutine(ReplayMachineGun(source.machineGun.AimErrorAngle, firedByAi));
                break;
            case gunType.GRENADE_LAUNCHER:
                syncGrenadeLauncher(source.grenadeLauncher.initialSpeed);
                break;
            case gunType.KNIFE:
                Play();
                break;
        }
    }

    private void Play()
    {
        if (_audio != null && fireAudio is not null)
            _audio!.PlayOneShot(fireAudio);
    }

    private IEnumerator Flash()
    {
        if (muzzleFlash == null)
            yield break;
        muzzleFlash!.enabled = true;
        yield return new WaitForSeconds(FlashSeconds);
        muzzleFlash.enabled = false;
    }
}
