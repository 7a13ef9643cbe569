namespace Cubefire.Game.Weapons;

/// <summary>A weapon in the hands told by the weapon manager that it is taken out or put away.</summary>
public interface IWeaponSelection
{
    void selectWeapon();

    void deselectWeapon();
}

/// <summary>Tells a weapon's parts it is taken out or put away, finding the parts once per weapon.</summary>
public sealed class WeaponSelectionTeller
{
    private readonly Dictionary<Component, IWeaponSelection[]> _parts = [];

    public void Tell(Component weapon, bool select)
    {
        if (!_parts.TryGetValue(weapon, out var parts))
            _parts[weapon] = parts = weapon.GetComponents<IWeaponSelection>();
        foreach (var part in parts)
        {
            if (select)
                part.selectWeapon();
            else
                part.deselectWeapon();
        }
    }
}
