using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Offline;

/// <summary>The crosshair of the offline player: the match's, following the offline weapons.</summary>
public sealed class WeaponCrosshairOffline : WeaponCrosshair
{
    public WeaponManagerOffline? offlineWeapons;

    protected override WeaponScript? Selected => (offlineWeapons ??= GetComponentInChildren<WeaponManagerOffline>(includeInactive: true))?.SelectedWeapon;

    // A paused or ended level stands time (nearly) still under its panel: no aim drawn over it.
    protected override bool Hidden => Time.timeScale <= Pause.PausedTimeScale;
}

/// <summary>
/// The look of the offline player: the match's, at the settings' sensitivity (1 turns as fast as the match's
/// default look).
/// </summary>
public sealed class FPSMouseLookOffline : FPSMouseLook
{
    /// <summary>The turn per unit of the look axes at sensitivity 1.</summary>
    public const float BaseSensitivity = 2.8f;

    protected override float LookSensitivity => BaseSensitivity * (ILookSensitivity.Current?.Sensitivity ?? 1f);
}
