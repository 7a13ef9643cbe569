using Cubefire.Game.Weapons;

namespace Cubefire.Game.Content.Weapons;

/// <summary>
/// The weapon catalogue in its fixed order (a weapon's id is its index, and stored loadouts hold ids): names,
/// levels and the default loadout. The weapons' own models and records hang on these entries.
/// </summary>
public static class WeaponCatalogue
{
    public const string ResourcePath = "GameWeapons";

    public static IReadOnlyList<Weapon> Build() =>
    [
        new() { Name = "Knife", LevelRequired = 1, AddOnStart = true },
        new() { Name = "Pistol", LevelRequired = 1, AddOnStart = true },
        new() { Name = "AK", LevelRequired = 1, AddOnStart = true },
        new() { Name = "Shotgun", LevelRequired = 3 },
        new() { Name = "Sniper", LevelRequired = 5 },
    ];

    /// <summary>The catalogue of a World, built once and shared by the menus and the matches.</summary>
    public static IReadOnlyList<Weapon> Of(World world)
    {
        if (world.Resources.Load<WeaponList>(ResourcePath) is { } found)
            return found.Weapons;
        var list = new WeaponList(Build());
        world.Resources.Register(ResourcePath, list);
        return list.Weapons;
    }

    private sealed record WeaponList(IReadOnlyList<Weapon> Weapons);
}
