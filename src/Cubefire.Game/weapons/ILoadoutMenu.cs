namespace Cubefire.Game.Weapons;

/// <summary>
/// The loadout picked in the connection menu and the catalogue it offers, as the weapon code reads them; the
/// connection menu implements it and is served to the World as it.
/// </summary>
public interface ILoadoutMenu
{
    List<Weapon> Loadout { get; }

    IReadOnlyList<Weapon> weaponCatalogue { get; }

    static ILoadoutMenu? Current => WorldServices.Find<ILoadoutMenu>();
}

/// <summary>The catalogue a World was given, as the weapon code finds it without naming the content that builds it.</summary>
public sealed record WeaponList(IReadOnlyList<Weapon> Weapons)
{
    public const string ResourcePath = "GameWeapons";

    /// <summary>At most this many weapons are carried.</summary>
    public const int LoadoutCap = 8;

    /// <summary>The World's catalogue; empty until the content has built it.</summary>
    public static IReadOnlyList<Weapon> Of(World world) => world.Resources.Load<WeaponList>(ResourcePath)?.Weapons ?? [];
}
