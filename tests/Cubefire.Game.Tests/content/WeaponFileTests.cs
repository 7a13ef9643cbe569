/*
 * Feeds the weapon file's parser small JSON arrays written in the tests, then looks at the
 * catalogue the game ships. The first two tests call WeaponFile.Parse directly, once with a good
 * entry and then with damaged ones. The last goes through WeaponCatalogue, so it also fails when
 * the shipped data changes while the parser stays the same.
 */
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.content;

/// <summary>The weapon catalogue's numbers, read from the file the game and the room server share.</summary>
public class WeaponFileTests
{
    [Fact]
    public void An_entry_gives_its_numbers_and_leaves_the_rest_to_the_defaults()
    {
        var design = Assert.Single(WeaponFile.Parse("""[ { "name": "Dart", "kind": "SHOTGUN", "level": 4, "pellets": 6, "fireRate": 0.5 } ]"""));
        Assert.Equal(("Dart", gunType.SHOTGUN, 4, 6, 0.5f), (design.Name, design.Kind, design.Level, design.Pellets, design.FireRate));
        // The entry holds no damage field, so 20 can only come from the defaults.
        Assert.Equal(20, design.Damage);
    }

    /// <summary>
    /// An entry without a usable name is called by its position, counted from 1: of two entries
    /// named A, the second is refused as weapon 2. Later checks call the entry by its name.
    /// </summary>
    [Theory]
    [InlineData("""[ { "kind": "KNIFE" } ]""", "weapon 1 has no name")]
    [InlineData("""[ { "name": "A", "kind": "KNIFE" }, { "name": "A", "kind": "KNIFE" } ]""", "weapon 2 has no name of its own")]
    [InlineData("""[ { "name": "A", "kind": "LASER" } ]""", "weapon A has no kind")]
    [InlineData("""[ { "name": "A", "kind": "KNIFE", "damge": 5 } ]""", "weapon A has an unknown field \"damge\"")]
    [InlineData("""[ { "name": "A", "kind": "KNIFE", "damage": 4.5 } ]""", "weapon A: \"damage\" holds a value of the wrong kind")]
    [InlineData("""[ { "name": "A", "kind": "KNIFE", "single": "yes" } ]""", "weapon A: \"single\" holds a value of the wrong kind")]
    public void A_damaged_entry_is_refused_with_a_message_that_names_it(string json, string message)
    {
        var refused = Assert.Throws<FormatException>(() => WeaponFile.Parse(json));
        // Only the start is compared, so the message may go on with further detail.
        Assert.StartsWith(message, refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_catalogue_keeps_its_order_and_every_weapon_its_looks()
    {
        Assert.Equal(["Knife", "Pistol", "AK", "Shotgun", "Sniper", "SMG", "LMG", "Magnum", "Launcher", "Grenades", "DMR"],
            WeaponCatalogue.Designs.Select(d => d.Name));
        // An unknown name makes the pattern fail and yields the default tuple, so the test ends in
        // a failed comparison.
        Assert.Equal((GunShapes.Sniper, true, 85, 350), WeaponCatalogue.SpecOf("Sniper") is { } s ? (s.Shape, s.Scope, s.Damage, s.BulletSpeed) : default);
    }
}
