/*
 * Checks the weapon catalogue against what is built from it. The theory runs once per design name
 * and opens a new headless world, where it looks the name up as a catalogue entry, a first-person
 * prefab, a model in a character's hand, an icon and a ground item. Two other tests read only the
 * static designs and map files, so they need no world. Because the parts are joined by name alone,
 * a renamed weapon must be renamed in each of those places.
 */
using Cubefire.Game.Content.Characters;
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>The weapon catalogue is data: every entry must be complete, and everything that names a weapon must find it.</summary>
public class CatalogueTests
{
    public static TheoryData<string> Weapons => [.. WeaponCatalogue.Designs.Select(s => s.Name)];

    /// <summary>
    /// Registers the character templates inside the new world, because the hand model is later
    /// loaded from one of them. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new WorldOptions { Name = "catalogue" });
        host.Run(() => CharacterTemplates.Register(World.Current));
        return host;
    }

    [Fact]
    public void The_catalogue_keeps_its_first_ids_and_offers_a_default_loadout_within_the_cap()
    {
        using var host = Host();
        var catalogue = host.Run(() => WeaponCatalogue.Of(World.Current));
        Assert.True(catalogue.Count >= 10);
        // Stored loadouts hold ids: the first weapons keep theirs.
        Assert.Equal(["Knife", "Pistol", "AK", "Shotgun", "Sniper"], catalogue.Take(5).Select(w => w.Name));
        // Names must be unique because the lookups by name below use Single, which throws on a
        // second match.
        Assert.Equal(catalogue.Count, catalogue.Select(w => w.Name).Distinct().Count());
        Assert.InRange(catalogue.Count(w => w.AddOnStart), 1, WeaponCatalogue.LoadoutCap);
        Assert.Contains(catalogue, w => w.AddOnStart && w.LevelRequired <= 1);
    }

    [Theory]
    [MemberData(nameof(Weapons))]
    public void Each_weapon_has_a_working_first_person_weapon_a_model_in_hand_an_icon_and_an_item(string name)
    {
        using var host = Host();
        host.Run(() =>
        {
            var entry = WeaponCatalogue.Of(World.Current).Single(w => w.Name == name);
            var weapon = entry.Prefab!.Inspect().GetComponent<WeaponScript>()!;
            Assert.Equal(name, weapon.weaponName);
            Assert.NotNull(weapon.firePoint);
            Assert.NotNull(weapon.GetComponent<WeaponSync_Catcher>());
            // Each gun type keeps its bullet and sound in its own settings object, so the type
            // decides which pair must be filled. A type without an arm of its own falls to the
            // knife's pair.
            var (bullet, sound) = weapon.GunType switch
            {
                gunType.MACHINE_GUN => (weapon.machineGun.bullet, weapon.machineGun.fireSound),
                gunType.SHOTGUN => (weapon.ShotGun.bullet, weapon.ShotGun.fireSound),
                gunType.GRENADE_LAUNCHER => (weapon.grenadeLauncher.projectile, weapon.grenadeLauncher.fireSound),
                _ => (weapon.knife.bullet, weapon.knife.fireSound),
            };
            Assert.NotNull(bullet);
            Assert.NotNull(sound);
            if (weapon.GunType == gunType.MACHINE_GUN)
                Assert.NotNull(weapon.machineGun.muzzleFlash);

            var clips = weapon.GetComponent<Animation>()!;
            // A weapon with SniperAnimation needs its reload in three clips, and the others need
            // one clip named Reload.
            var reloads = weapon.GetComponent<SniperAnimation>() is not null ? new[] { "Reload_1_3", "Reload_2_3", "Reload_3_3" } : ["Reload"];
            Assert.NotNull(weapon.GetComponent<SniperAnimation>() ?? (Component?)weapon.GetComponent<WeaponAnimation>());
            foreach (var clip in new[] { "Idle", "TakeIn", "TakeOut", "Fire" }.Concat(reloads))
                Assert.True(clips[clip] is not null, $"{name} has no {clip} clip");

            var character = Resources.Load<Template>(CharacterTemplates.Team2Folder + "/Player1")!.Inspect();
            var hand = character.GetComponentsInChildren<Transform>(includeInactive: true).Single(t => t.name == "ThirdPersonWeapons");
            Assert.NotNull(hand.Find(name)?.GetComponent<WeaponSync>());

            Assert.NotNull(Resources.Load<Texture2D>("GunImage/" + name));
            Assert.NotNull(WeaponCatalogue.Items(World.Current).Single(t => t.Name == name).Inspect().GetComponent<WeaponItem>());
        });
    }

    [Fact]
    public void Every_icon_is_a_picture_of_its_own()
    {
        var pictures = WeaponCatalogue.Designs.Select(s => WeaponIcons.Of(s)).ToList();
        foreach (var picture in pictures)
            Assert.True(picture.GetPixels().Count(p => p.a > 0.5f) > 200, $"{picture.name} is nearly empty");
        // Arrays compare by reference, so the pixels become Base64 text, which Distinct compares
        // by content.
        Assert.Equal(pictures.Count, pictures.Select(p => Convert.ToBase64String(System.Runtime.InteropServices.MemoryMarshal.AsBytes(p.Pixels))).Distinct().Count());
    }

    [Fact]
    public void The_online_maps_lay_out_items_of_weapons_that_exist()
    {
        var names = WeaponCatalogue.Designs.Select(s => s.Name).ToHashSet();
        foreach (var map in MapCatalog.Files)
            foreach (var pickup in map.Pickups)
                Assert.True(names.Contains(pickup.Weapon), $"{map.Name} line {pickup.Line}: no weapon named {pickup.Weapon}");
        // The loop reports the map and line of an unknown name. The set comparison also demands
        // the reverse, that each design lies on at least one map.
        var laid = MapCatalog.Files.SelectMany(m => m.Pickups).Select(p => p.Weapon).ToHashSet();
        Assert.Equal(names, laid);
    }
}
