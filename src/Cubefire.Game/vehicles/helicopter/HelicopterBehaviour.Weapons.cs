using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

// The helicopter's guns fire wherever the camera looks: at open sky they aim at a point ahead of it.
public sealed partial class HelicopterBehaviour
{
    /// <summary>Without anything under the crosshair, shots go to the point this far ahead of the camera.</summary>
    public const float OpenSkyAimDistance = 30f;

    private void DriverWeapons()
    {
        ChooseWeapon();
        if (CurWeapon is not { } weapon)
            return;
        var dt = Time.deltaTime;
        weapon.CurCooldown -= dt;
        timer += dt;
        if (!(Input.GetButtonDown("Fire1") || Input.GetButton("Fire1")) || ScreenOpen || weapon.CurCooldown > 0f)
        {
            IsShooting = false;
            return;
        }
        IsShooting = true;
        if (Aim(out var point))
            lastMousePos = point;
        else if (Camera.main is { } camera)
            lastMousePos = camera.transform.position + camera.transform.forward * OpenSkyAimDistance;
        if (timer >= weapon.FireRate)
        {
            Shoot(lastMousePos);
            timer = 0f;
        }
        if (weapon.CurAmmoSpent >= weapon.AmmoToSpendTilCooldown)
        {
            weapon.CurCooldown = weapon.Cooldown;
            StartCoroutine(ReloadTransition(weapon.Cooldown, weapon));
        }
    }

    /// <summary>Refills the weapon that ran dry (the current one unless given), even if the pilot switched meanwhile.</summary>
    public IEnumerator ReloadTransition(float time, VehicleWeaponSet? emptied = null)
    {
        emptied ??= CurWeapon;
        Audio.PlaySound(ReloadClip, 1f, transform.position);
        ShowReloading(true);
        yield return new WaitForSeconds(time);
        if (emptied is not null)
            emptied.CurAmmoSpent = 0;
        ShowReloading(false);
    }
}
