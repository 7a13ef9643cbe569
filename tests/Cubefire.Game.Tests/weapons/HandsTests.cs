/*
 * Drives a spawned character through scripted input and simulated time, then reads the state of
 * its WeaponManager and WeaponPickUp. Each test owns a new CharacterWorld, reads engine objects
 * inside its Run, and lets Seconds or Step pass so that switches, pick-ups and message timeouts
 * can happen. The waits are part of the checks: some stop in the middle of a switch, others just
 * before or after a limit.
 */
using Cubefire.Game.Tests.Player;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>The weapons in a spawned character's hands: switching, and picking items up from the ground.</summary>
public class HandsTests
{
    private static WeaponManager Manager(SceneObject character) => character.GetComponentInChildren<WeaponManager>(includeInactive: true)!;

    /// <summary>
    /// Joins the names of the active weapons, so two weapons out at once would show as "AK,Pistol"
    /// and none as an empty string; a comparison with one name therefore also proves that only one
    /// is out.
    /// </summary>
    private static string InHand(CharacterWorld world, WeaponManager manager) =>
        world.Run(() => string.Join(",", manager.allWeapons.Where(w => w.sceneObject.activeSelf).Select(w => w.weaponName)));

    [Fact]
    public void A_character_carries_the_default_loadout_with_a_gun_in_hand_and_keeps_every_other_weapon_put_away()
    {
        using var world = new CharacterWorld();
        var manager = Manager(world.Spawn(Vector3.Zero));
        world.Seconds(0.2);
        Assert.Equal(["AK", "Pistol", "Knife", "Grenades"], world.Run(() => manager.allWeapons.Select(w => w.weaponName).ToList()));
        // availableWeapons also holds the weapons that are not carried, so the count of active
        // ones below covers all eleven.
        Assert.Equal(11, world.Run(() => manager.availableWeapons.Length));
        Assert.Equal("AK", InHand(world, manager));
        Assert.Equal(1, world.Run(() => manager.availableWeapons.Count(w => w.sceneObject.activeSelf)));
    }

    [Fact]
    public void A_number_key_switches_after_the_switch_time_and_is_ignored_during_a_switch_or_for_the_weapon_in_hand()
    {
        using var world = new CharacterWorld();
        var manager = Manager(world.Spawn(Vector3.Zero));
        world.Seconds(0.2);
        world.Input.Tap(KeyCode.Alpha2);
        world.Seconds(0.2);
        // The index moves as soon as the key is read, while the old weapon stays active until the
        // switch time is over. Here 0.2 seconds have passed, so the index is 1 with the AK still
        // out.
        Assert.Equal((1, "AK"), (world.Run(() => manager.index), InHand(world, manager)));
        // This key comes in the middle of the switch and must be dropped: 0.4 seconds later the
        // index is still 1, not 2.
        world.Input.Tap(KeyCode.Alpha3);
        world.Seconds(0.4);
        Assert.Equal((1, "Pistol"), (world.Run(() => manager.index), InHand(world, manager)));
        world.Input.Tap(KeyCode.Alpha2);
        world.Seconds(0.1);
        // A switch that had begun would still be blocking others after 0.1 seconds, so canSwitch
        // being true shows that none was started.
        Assert.True(world.Run(() => manager.canSwitch));
        Assert.Equal("Pistol", world.Run(() => manager.SelectedWeapon!.weaponName));
    }

    [Fact]
    public void The_wheel_wraps_round_and_with_one_weapon_nothing_switches()
    {
        using var world = new CharacterWorld();
        var manager = Manager(world.Spawn(Vector3.Zero));
        world.Seconds(0.2);
        world.Input.Tap(KeyCode.Alpha4);
        world.Seconds(0.7);
        Assert.Equal("Grenades", InHand(world, manager));
        // With four weapons, one notch up goes from index 3 to 0, and one notch down goes from 0
        // back to 3.
        world.Input.Scroll(1);
        world.Seconds(0.7);
        Assert.Equal((0, "AK"), (world.Run(() => manager.index), InHand(world, manager)));
        world.Input.Scroll(-1);
        world.Seconds(0.7);
        Assert.Equal((3, "Grenades"), (world.Run(() => manager.index), InHand(world, manager)));

        world.Run(() => manager.allWeapons.RemoveRange(0, 3));
        // Only the grenades are left, so the old index 3 would point past the end of the list.
        world.Run(() => manager.index = 0);
        world.Input.Tap(KeyCode.Alpha2);
        world.Input.Scroll(1);
        world.Seconds(0.7);
        Assert.Equal((0, "Grenades"), (world.Run(() => manager.index), InHand(world, manager)));
    }

    /// <summary>A world item of a weapon dropped where the character stands.</summary>
    private static SceneObject DropItem(CharacterWorld world, SceneObject character, string weapon) => world.Run(() =>
    {
        var template = Content.Weapons.WeaponCatalogue.Items(World.Current).Single(t => t.Name == weapon);
        var item = EngineObject.Instantiate(template, character.transform.position, Quaternion.Identity);
        // Keeps physics from moving the item away from the character before it is picked up.
        item.GetComponent<Rigidbody>()!.isKinematic = true;
        return item;
    });

    [Fact]
    public void An_item_of_a_carried_gun_tops_up_its_reserve_once_below_the_cap_and_is_left_lying_above_it()
    {
        using var world = new CharacterWorld();
        var character = world.Spawn(Vector3.Zero);
        var manager = Manager(character);
        var pickUp = world.Run(() => character.GetComponent<WeaponPickUp>()!);
        var rifle = world.Run(() => manager.allWeapons.Single(w => w.weaponName == "AK"));
        // The first item adds one clip to a reserve still below the cap, 100 + 40 = 140. At 140
        // the second item must change nothing.
        world.Run(() => (rifle.machineGun.bulletsPerClip, rifle.machineGun.clips) = (40, 100));

        var first = DropItem(world, character, "AK");
        world.Seconds(0.3);
        Assert.Equal(140, world.Run(() => rifle.machineGun.clips));
        // The variable still holds a reference; comparing it with null is true once the engine has
        // destroyed the object.
        Assert.True(world.Run(() => first == null));
        Assert.False(world.Run(() => pickUp.ShowsPrompt));
        var second = DropItem(world, character, "AK");
        world.Seconds(0.3);
        Assert.Equal(140, world.Run(() => rifle.machineGun.clips));
        Assert.False(world.Run(() => second == null));
        Assert.False(world.Run(() => pickUp.ShowsPrompt));
        Assert.Equal(["Picked up ammunition for AK"], world.Run(() => pickUp.actionsList.ToList()));
    }

    /// <summary>
    /// Three grenades are the cap. With 2 carried the item raises the count to 3 and disappears,
    /// and with 3 the count stays and the item remains on the ground.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    public void Grenades_are_taken_only_below_the_cap(int carried, int after, bool taken)
    {
        using var world = new CharacterWorld();
        var character = world.Spawn(Vector3.Zero);
        var grenades = world.Run(() => Manager(character).allWeapons.Single(w => w.weaponName == "Grenades"));
        world.Run(() => grenades.grenadeLauncher.ammoCount = carried);
        var item = DropItem(world, character, "Grenades");
        world.Seconds(0.3);
        Assert.Equal(after, world.Run(() => grenades.grenadeLauncher.ammoCount));
        Assert.Equal(taken, world.Run(() => item == null));
    }

    [Fact]
    public void The_action_key_swaps_the_weapon_in_hand_for_the_item_and_drops_it()
    {
        using var world = new CharacterWorld();
        var character = world.Spawn(Vector3.Zero);
        var manager = Manager(character);
        var pickUp = world.Run(() => character.GetComponent<WeaponPickUp>()!);
        world.Seconds(0.2);
        DropItem(world, character, "Sniper");
        world.Seconds(0.3);
        Assert.True(world.Run(() => pickUp.ShowsPrompt));
        world.Input.Tap(KeyCode.F);
        world.Seconds(0.8);
        // The new weapon takes the place of the one in hand, so the Sniper stands first and the
        // other three keep their order.
        Assert.Equal(["Sniper", "Pistol", "Knife", "Grenades"], world.Run(() => manager.allWeapons.Select(w => w.weaponName).ToList()));
        Assert.Equal("Sniper", InHand(world, manager));
        Assert.Contains("Picked up Sniper", world.Run(() => pickUp.actionsList.ToList()));
        // The rifle went to the ground, as an item that can be picked up again.
        Assert.Equal(1, world.Run(() => EngineObject.FindObjectsOfType<WeaponItem>().Count(i => i.name == "AK")));
    }

    [Fact]
    public void Seven_quick_pick_ups_leave_the_five_newest_messages_for_five_seconds()
    {
        using var world = new CharacterWorld();
        var character = world.Spawn(Vector3.Zero);
        var pickUp = world.Run(() => character.GetComponent<WeaponPickUp>()!);
        for (var i = 1; i <= 7; i++)
        {
            world.Run(() => pickUp.AddMessage("Picked | " + i));
            world.Host.Step();
        }
        Assert.Equal(["Picked | 3", "Picked | 4", "Picked | 5", "Picked | 6", "Picked | 7"], world.Run(() => pickUp.actionsList.ToList()));
        // 4.8 seconds is just inside the five-second life of a message, and the further 0.4 makes
        // 5.2, past it for all five.
        world.Seconds(4.8);
        Assert.Equal(5, world.Run(() => pickUp.actionsList.Count));
        world.Seconds(0.4);
        Assert.Empty(world.Run(() => pickUp.actionsList.ToList()));
    }
}
