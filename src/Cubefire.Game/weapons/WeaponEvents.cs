namespace Cubefire.Game.Weapons;

/// <summary>A weapon in the hands told by the weapon manager that it is taken out or put away.</summary>
public interface IWeaponSelection
{
    void selectWeapon();

    void deselectWeapon();
}
