using System.Collections;

namespace Cubefire.Game.Weapons;

// The shot, reload and stab routines, and the flashes and kicks that go with a shot.
public sealed partial class WeaponScript
{
    /// <summary>
    /// With no fire point set this is the weapon's own transform, so turning it turns the weapon.
    /// </summary>
    private Transform FirePoint => firePoint ?? transform;

    /// <summary>Whether a fire animation plays: not while aimed, unless the sight asks for it.</summary>
    private bool AnimateShot => !aimed || Aim.playAnimation;

    private void PlayClip(AudioClip? clip)
    {
        if (_audio != null && clip is not null)
            _audio!.PlayOneShot(clip);
    }

    /// <summary>A bullet of this weapon at the fire point as it points now; it damages on this machine only.</summary>
    private void MakeBullet(Template? template)
    {
        // Without a template only the bullet is missing: the callers still play the sound and
        // spend the round.
        if (template is null)
            return;
        var point = FirePoint;
        var made = Instantiate(template, point.position, point.rotation);
        // WeaponSync sets the same flag to false on its copies, so a replayed shot does no second
        // damage.
        if (made.GetComponent<BulletBase>() is { } bullet)
            bullet.doDamage = true;
    }

    private IEnumerator MachineGunShot()
    {
        var point = FirePoint;
        var kept = point.rotation;
        // The own bullet flies exactly to the aim point; only the copies the others see spread.
        point.LookAt(GetCenterOfScreen());
        MakeBullet(machineGun.bullet);
        point.rotation = kept;
        lastShot = Time.time;
        // The rate loop reads this count again before each catch-up shot, so it has to fall before
        // the first yield.
        machineGun.bulletsLeft--;
        PlayClip(machineGun.fireSound);
        StartCoroutine(MuzzleFlash());
        if (AnimateShot)
        {
            weaponAnimation?.Fire();
            sniperAnimation?.Fire();
        }
        if (Recoil)
        {
            mouseLook?.Recoil(CameraRecoil.recoilPower);
            StartCoroutine(MachineGunKick());
        }
        wsc?.Fire();
        // With no reserve the gun just stays empty.
        if (machineGun.bulletsLeft == 0 && machineGun.clips > 0)
        {
            noBullets = true;
            yield return new WaitForSeconds(1f);
            // The player may have pressed R during the wait; a second reload must not run beside
            // that one.
            if (!isReload)
                StartCoroutine(ReloadMachineGun());
        }
    }

    private IEnumerator MuzzleFlash()
    {
        if (machineGun.muzzleFlash is { } flash)
        {
            // A random roll about the flash's local X axis makes successive flashes look
            // different.
            flash.transform.localRotation = Rotation.AngleAxis(Random.Range(0, 359), -Rotation.Right);
            flash.SetActive(true);
        }
        if (machineGun.pointLight != null)
            machineGun.pointLight!.enabled = true;
        // AutomaticFire hides the flash object as soon as fire is not held, which can be before
        // this wait ends; the light goes off only here.
        yield return new WaitForSeconds(0.04f);
        machineGun.muzzleFlash?.SetActive(false);
        if (machineGun.pointLight != null)
            machineGun.pointLight!.enabled = false;
    }

    private IEnumerator MachineGunKick()
    {
        var shake = CameraRecoil.shakeAmount;
        // Negative pitch is up: a shakeAmount of 6 gives 0 to 6 degrees up and up to 6 to either
        // side. This only sets the target, and MoveWeapon does the turning.
        camPos = Rotation.Euler(Random.Range(-shake, 0f), Random.Range(-shake, shake), 0f);
        yield return new WaitForSeconds(0.05f);
        camPos = camDefaultRotation;
    }

    private IEnumerator ShotGunShot()
    {
        var point = FirePoint;
        point.LookAt(GetCenterOfScreen());
        // Read after the turn, so the fire point ends up facing the aim point; the machine gun
        // puts back the rotation from before it.
        var kept = point.rotation;
        // The pellets spread around where the weapon itself points.
        for (var i = 0; i < ShotGun.fractions; i++)
        {
            // The random vector is at most 1 long, so no axis turns by more than errorAngle
            // degrees.
            point.rotation = Rotation.Euler(Random.insideUnitSphere * ShotGun.errorAngle) * transform.rotation;
            MakeBullet(ShotGun.bullet);
        }
        point.rotation = kept;
        lastShot = Time.time;
        PlayClip(ShotGun.fireSound);
        ShotGun.bulletsLeft--;
        if (AnimateShot)
            weaponAnimation?.Fire();
        wsc?.Fire();
        StartCoroutine(Smoke());
        if (Recoil)
        {
            StartCoroutine(HeavyKick());
            mouseLook?.Recoil(CameraRecoil.recoilPower);
        }
        if (ShotGun.bulletsLeft == 0 && ShotGun.clips > 0)
        {
            noBullets = true;
            yield return new WaitForSeconds(1f);
            if (!isReload)
                StartCoroutine(ReloadShotGun());
        }
    }

    private IEnumerator Smoke()
    {
        if (ShotGun.smoke is not { } smoke)
            yield break;
        smoke.Play();
        yield return new WaitForSeconds(0.3f);
        smoke.Stop();
    }

    /// <summary>The shotgun's and the launcher's kick: up harder, and to the right.</summary>
    private IEnumerator HeavyKick()
    {
        var shake = CameraRecoil.shakeAmount;
        // A shakeAmount of 6 gives 6 to 9 degrees up and 2 to 3 to the right.
        camPos = Rotation.Euler(Random.Range(-1.5f * shake, -shake), Random.Range(shake / 3f, shake * 0.5f), 0f);
        yield return new WaitForSeconds(0.1f);
        camPos = camDefaultRotation;
    }

    /// <summary>
    /// The animation plays even with Recoil off; only the kick depends on it.
    /// </summary>
    private void GrenadeRecoil()
    {
        if (AnimateShot)
            weaponAnimation?.Fire();
        if (!Recoil)
            return;
        StartCoroutine(HeavyKick());
        mouseLook?.Recoil(CameraRecoil.recoilPower);
    }

    private IEnumerator GrenadeShot()
    {
        var launcher = grenadeLauncher;
        if (launcher.shotDelay > 0f)
        {
            // A throw: the arm swings and the reload starts at the press, the grenade leaves later.
            GrenadeRecoil();
            // Raises isReload at the press, which blocks further presses. The grenade is not yet
            // counted, so the last one gets a reload too.
            StartCoroutine(ReloadGrenadeLauncher());
            yield return new WaitForSeconds(launcher.shotDelay);
        }
        Launch();
        if (launcher.shotDelay == 0f)
        {
            GrenadeRecoil();
            // Launch has already lowered the count, so firing the last grenade starts no reload.
            if (launcher.ammoCount > 0)
                StartCoroutine(ReloadGrenadeLauncher());
        }
    }

    private void Launch()
    {
        var launcher = grenadeLauncher;
        wsc?.Fire();
        if (launcher.projectile is { } template)
        {
            var point = FirePoint;
            var grenade = Instantiate(template, point.position, point.rotation);
            if (grenade.GetComponent<Projectile>() is { } projectile)
                projectile.isRemote = false;
            if (grenade.GetComponent<Rigidbody>() is { } body)
                body.velocity = transform.forward * launcher.initialSpeed;
            if (player != null)
                Projectile.IgnoreBody(grenade, player!);
        }
        // Outside the template check, so a launcher without a projectile still uses up a grenade.
        lastShot = Time.time;
        launcher.ammoCount--;
        PlayClip(launcher.fireSound);
    }

    /// <summary>
    /// Moves no ammunition, as a launcher has no clip. The defaults block firing for 0.5 + 0.5 = 1
    /// second, and the aim is kept for the first half.
    /// </summary>
    private IEnumerator ReloadGrenadeLauncher()
    {
        isReload = true;
        yield return new WaitForSeconds(grenadeLauncher.waitBeforeReload);
        aimed = false;
        weaponAnimation?.Reloading(grenadeLauncher.reloadTime);
        PlayClip(grenadeLauncher.reloadSound);
        yield return new WaitForSeconds(grenadeLauncher.reloadTime);
        isReload = false;
    }

    private IEnumerator ReloadMachineGun()
    {
        var gun = machineGun;
        isReload = true;
        aimed = false;
        canAim = false;
        weaponAnimation?.Reloading(gun.reloadTime);
        sniperAnimation?.Reloading(gun.reloadTime);
        PlayClip(gun.reloadSound);
        yield return new WaitForSeconds(gun.reloadTime);
        (gun.bulletsLeft, gun.clips) = Refill(gun.bulletsLeft, gun.bulletsPerClip, gun.clips);
        ReloadDone();
    }

    /// <summary>
    /// canAim is not cleared here: AutomaticFire does that each frame while isReload is set.
    /// </summary>
    private IEnumerator ReloadShotGun()
    {
        var gun = ShotGun;
        isReload = true;
        aimed = false;
        weaponAnimation?.Reloading(gun.reloadTime);
        PlayClip(gun.reloadSound);
        yield return new WaitForSeconds(gun.reloadTime);
        (gun.bulletsLeft, gun.clips) = Refill(gun.bulletsLeft, gun.bulletsPerClip, gun.clips);
        ReloadDone();
    }

    // A reload that found no reserve still ends: the weapon must not stay stuck reloading.
    private void ReloadDone()
    {
        noBullets = false;
        isReload = false;
        // AutomaticFire clears canAim during a reload but does not set it again.
        canAim = true;
        AllowRunning();
    }

    /// <summary>The clip and the reserve after a reload: the clip fills from the reserve as far as it goes.</summary>
    public static (int Clip, int Reserve) Refill(int clip, int perClip, int reserve)
    {
        // A negative reserve would otherwise be added to the clip and shrink it.
        if (reserve <= 0)
            return (clip, reserve);
        var needed = perClip - clip;
        // With 40 per clip and 15 in reserve, a clip of 30 needs 10 and gives (40, 5); a clip of
        // 10 needs 30 and gives (25, 0).
        return needed < reserve ? (perClip, reserve - needed) : (clip + reserve, 0);
    }

    private IEnumerator Stab()
    {
        if (!(Time.time > lastShot + knife.fireRate))
            yield break;
        FirePoint.LookAt(GetCenterOfScreen());
        PlayClip(knife.fireSound);
        weaponAnimation?.Fire();
        wsc?.Fire();
        yield return new WaitForSeconds(knife.delayTime);
        // The swing has carried the blade (and its point) aside by now: the hit goes where the player looks.
        FirePoint.LookAt(GetCenterOfScreen());
        MakeBullet(knife.bullet);
        // The rate counts from the hit, not the swing.
        lastShot = Time.time;
    }
}
