using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// On a first-person weapon: passes each shot to the player's network controller, which sends one small RPC
/// naming the kind and one number, so the other machines replay it on their copy of the player.
/// </summary>
#pragma warning disable CS8981, IDE1006 // The component keeps the name weapon templates give it.
public sealed class WeaponSync_Catcher : Component
#pragma warning restore CS8981, IDE1006
{
    public Transform? playerRoot;
    public WeaponScript? weapScript;
    public PlayerNetworkController? pnc;

    protected override void Start()
    {
        weapScript = GetComponent<WeaponScript>();
        playerRoot = GetComponentInParent<Player>(includeInactive: true)?.transform;
        pnc = playerRoot?.GetComponent<PlayerNetworkController>();
    }

    /// <summary>One shot: for a launcher at the launch, for a knife at the swing.</summary>
    public void Fire()
    {
        if (weapScript == null || pnc == null)
            return;
        var weapon = weapScript!;
        switch (weapon.GunType)
        {
            case gunType.MACHINE_GUN:
                pnc!.syncMachineGun(weapon.errorAngle);
                break;
            case gunType.SHOTGUN:
                pnc!.syncShotGun(weapon.ShotGun.fractions);
                break;
            case gunType.GRENADE_LAUNCHER:
                pnc!.syncGrenadeLauncher(weapon.grenadeLauncher.initialSpeed);
                break;
            case gunType.KNIFE:
                pnc!.syncKnife();
                break;
        }
    }
}
