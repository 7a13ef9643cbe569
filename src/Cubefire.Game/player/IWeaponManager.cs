namespace Cubefire.Game.Players;

/// <summary>
/// What the character needs of its weapons: the weapon in hand (a component the controls switch on and off),
/// its name, whether it is aimed, and hiding all of them while riding. The weapon code implements it on the
/// component that holds the first-person weapons.
/// </summary>
public interface IWeaponManager
{
    Component? SelectedWeapon { get; }

    /// <summary>The name of the weapon in hand, or empty.</summary>
    string SelectedWeaponName { get; }

    bool IsAiming { get; }

    void HideWeapons();
}
