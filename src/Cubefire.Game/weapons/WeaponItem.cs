using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

public enum PickUpStyle
{
    /// <summary>Swap the item for the weapon in hand, which drops.</summary>
    Replace = 0,

    /// <summary>Add the item to the weapons in hand.</summary>
    Add = 1,
}

/// <summary>A weapon lying in the level, named after the weapon it stands for; its trigger offers it to the local player.</summary>
public sealed class WeaponItem : Component
{
    protected override void Awake() => Roster<WeaponItem>.Current.Join(this);

    protected override void OnDestroy() => Roster<WeaponItem>.Current.Leave(this);

    protected override void OnTriggerEnter(Collider other)
    {
        if (LocalPickUp(other) is { } pickUp)
            pickUp.AssignWeapon(sceneObject);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (LocalPickUp(other) is { } pickUp && pickUp.WeaponToPick == sceneObject)
            pickUp.WeaponToPick = null;
    }

    /// <summary>The pick-up of the local player whose body entered, or null for anyone else.</summary>
    private static WeaponPickUp? LocalPickUp(Collider other)
    {
        var player = other.GetComponentInParent<Player>();
        return player != null && player!.CompareTag(Tags.Player) ? player.GetComponent<WeaponPickUp>() : null;
    }
}
