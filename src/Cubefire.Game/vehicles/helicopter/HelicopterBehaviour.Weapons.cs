using System.Collections;
using Cubefire.Game.Interface;
using Cubefire.Game.Weapons;
using Cubefire.Net;
using Cubefire.Net.Wire;

namespace Cubefire.Game.Vehicles;

// The helicopter's guns: chosen by number keys, scroll, M and N; aimed along the camera; a magazine and a cool-down.
public sealed partial class HelicopterBehaviour : IVehicleWeaponBar
{
    /// <summary>Without anything under the crosshair, shots go to the point this far ahead of the camera.</summary>
    public const float OpenSkyAimDistance = 30f;

    public List<VehicleWeaponSet> Weapons = [];
    public VehicleWeaponSet? CurWeapon;

    public IReadOnlyList<string> WeaponSetNames => [.. Weapons.Select(w => w.Name)];

    public string CurrentWeaponName => CurWeapon?.Name ?? "";

    private void SelectFirstWeapon()
    {
        CurrentWeapon = 0;
        CurWeapon = Weapons.Count > 0 ? Weapons[0] : null;
    }

    private void SelectStreamedWeapon()
    {
        if (CurrentWeapon >= 0 && CurrentWeapon < Weapons.Count)
            CurWeapon = Weapons[CurrentWeapon];
    }

    private void Select(int index)
    {
        if (index < 0 || index >= Weapons.Count)
            return;
        CurrentWeapon = index;
        CurWeapon = Weapons[index];
    }

    private void ChooseWeapon()
    {
        for (var i = 0; i < Weapons.Count; i++)
            if (i != CurrentWeapon && Input.GetKeyDown((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)))
                Select(i);
        var scroll = Input.GetAxis("Mouse ScrollWheel");
        if (scroll > 0f || Input.GetKey(KeyCode.M))
            Select(CurrentWeapon + 1);
        if (scroll < 0f || Input.GetKey(KeyCode.N))
            Select(CurrentWeapon - 1);
    }

    private void DriverWeapons(bool playing)
    {
        ChooseWeapon();
        if (CurWeapon is not { } weapon)
            return;
        weapon.CurCooldown -= Time.deltaTime;
        timer += Time.deltaTime;
        if (!(Input.GetMouseButtonDown(0) || Input.GetMouseButton(0)) || !playing || weapon.CurCooldown > 0f)
        {
            IsShooting = false;
            return;
        }
        IsShooting = true;
        lastMousePos = AimPoint(weapon);
        if (timer >= weapon.FireRate)
        {
            Shoot(weapon);
            timer = 0f;
        }
        if (weapon.CurAmmoSpent >= weapon.AmmoToSpendTilCooldown)
        {
            weapon.CurCooldown = weapon.Cooldown;
            StartCoroutine(ReloadTransition(weapon.Cooldown, weapon));
        }
    }

    /// <summary>What the camera's centre looks at, seen from as far ahead as the first muzzle.</summary>
    private Vector3 AimPoint(VehicleWeaponSet weapon)
    {
        if (Camera.main is not { } camera)
            return lastMousePos;
        var eye = camera.transform;
        var from = eye.position + eye.up * 0.15f;
        var ahead = weapon.ShootPos.Length > 0 && weapon.ShootPos[0] != null ? Vector3.Distance(from, weapon.ShootPos[0].position) : 0f;
        return Physics.Raycast(from + eye.forward * ahead, eye.forward, out var hit)
            ? hit.point
            : eye.position + eye.forward * OpenSkyAimDistance;
    }

    private void Shoot(VehicleWeaponSet weapon)
    {
        if (weapon.InstantiateOverNetwork)
        {
            IsShooting = false;
            View?.RPC(nameof(MuzzleFlash), RpcTarget.All);
            foreach (var muzzle in weapon.ShootPos)
            {
                if (muzzle == null || weapon.Projectile is not { } template)
                    continue;
                var shot = RoomClient.Current.Instantiate(template.Name, muzzle.position, Towards(muzzle.position, lastMousePos));
                if (shot?.GetComponent<BulletBase>() is { } bullet)
                    bullet.doDamage = true;
                weapon.CurAmmoSpent++;
            }
            return;
        }
        IsShooting = true;
        StartCoroutine(AnimateMuzzleFlash());
        foreach (var muzzle in weapon.ShootPos)
        {
            if (muzzle == null)
                continue;
            if (weapon.Projectile is { } template)
            {
                var shot = Instantiate(template, muzzle.position, Towards(muzzle.position, lastMousePos));
                if (shot.GetComponent<BulletBase>() is { } bullet)
                    bullet.doDamage = true;
            }
            Audio.PlaySound(weapon.clip, 0.5f, muzzle.position);
            weapon.CurAmmoSpent++;
        }
    }

    private static Quaternion Towards(Vector3 from, Vector3 to)
    {
        var direction = to - from;
        return direction.LengthSquared() < 1e-10f ? Quaternion.Identity : Rotation.LookRotation(direction);
    }

    /// <summary>Another machine's helicopter firing local rounds: harmless copies towards its streamed aim point.</summary>
    private void ReplayShots()
    {
        timer += Time.deltaTime;
        if (!IsShooting || CurWeapon is not { } weapon || timer < weapon.FireRate)
            return;
        if (!weapon.InstantiateOverNetwork)
            foreach (var muzzle in weapon.ShootPos)
            {
                if (muzzle == null)
                    continue;
                if (weapon.Projectile is { } template)
                    Instantiate(template, muzzle.position, Towards(muzzle.position, lastMousePos));
                Audio.PlaySound(weapon.clip, 0.5f, muzzle.position);
            }
        StartCoroutine(AnimateMuzzleFlash());
        timer = 0f;
    }

    /// <summary>Refills the weapon that ran dry (the current one unless given), even if the pilot switched meanwhile.</summary>
    public IEnumerator ReloadTransition(float time, VehicleWeaponSet? emptied = null)
    {
        emptied ??= CurWeapon;
        Audio.PlaySound(ReloadClip, 1f, transform.position);
        IngameInterface.instance?.ShowReloading(true);
        yield return new WaitForSeconds(time);
        if (emptied is not null)
            emptied.CurAmmoSpent = 0;
        IngameInterface.instance?.ShowReloading(false);
    }

    [Rpc]
    public void MuzzleFlash() => StartCoroutine(AnimateMuzzleFlash());

    public IEnumerator AnimateMuzzleFlash()
    {
        if (CurWeapon is { } weapon)
            foreach (var flash in weapon.MuzzleFlashes)
                flash?.Play();
        yield return null;
    }
}
