/*
 * Drives the offline player's weapons through key and mouse input and checks which weapon is in
 * hand and whether it hurts. Both tests reach a starting weapon by pressing the forward key from
 * index 0, and Press waits out the switch each time. The first test then looks at the index and
 * the active weapon objects, the second at a soldier's health and the error lines logged by its
 * own world.
 */
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

/// <summary>The offline player's weapon keys: the second one steps forward through the carried weapons, the first back, both round the ends.</summary>
public class WeaponKeyTests
{
    /// <summary>
    /// With two weapons both keys lead to the other one. The rows with four tell the directions
    /// apart: forward from 3 wraps to 0, and back from 0 wraps to 3.
    /// </summary>
    [Theory]
    [InlineData(2, 0, KeyCode.Alpha2, 1)]
    [InlineData(2, 1, KeyCode.Alpha2, 0)]
    [InlineData(2, 0, KeyCode.Alpha1, 1)]
    [InlineData(2, 1, KeyCode.Alpha1, 0)]
    [InlineData(4, 3, KeyCode.Alpha2, 0)]
    [InlineData(4, 0, KeyCode.Alpha1, 3)]
    [InlineData(4, 1, KeyCode.Alpha2, 2)]
    public void The_weapon_keys_step_round_the_carried_weapons(int carried, int from, KeyCode key, int to)
    {
        using var world = new OfflineWorld();
        var player = world.Player(new Vector3(0, 0.05f, 0));
        var weapons = world.Run(() => player.GetComponentInChildren<WeaponManagerOffline>()!);
        Assert.Equal(OfflineTemplates.PlayerWeapons.Count, world.Run(() => weapons.allWeapons.Count));
        world.Run(() =>
        {
            // The surplus weapons are switched off before they leave the list, since afterwards
            // Skip(carried) would find none of them.
            foreach (var dropped in weapons.allWeapons.Skip(carried))
                dropped.sceneObject.SetActive(false);
            weapons.allWeapons.RemoveRange(carried, weapons.allWeapons.Count - carried);
        });
        for (var step = 0; step < from; step++)
            Press(world, KeyCode.Alpha2);
        Assert.Equal(from, world.Run(() => weapons.index));

        Press(world, key);
        Assert.Equal(to, world.Run(() => weapons.index));
        var (inHand, active) = world.Run(() => (weapons.SelectedWeapon, weapons.allWeapons.Where(w => w.sceneObject.activeSelf).ToList()));
        Assert.Same(world.Run(() => weapons.allWeapons[to]), inHand);
        Assert.Equal([inHand!], active);
    }

    [Theory]
    [InlineData(0, 12f)]
    [InlineData(1, 8f)]
    [InlineData(2, 12f)]
    [InlineData(3, 1.5f)]
    public void Every_carried_weapon_fires_without_a_room_and_hurts_a_soldier(int position, float range)
    {
        // The log event is shared by all worlds, so a name of its own for each row lets Watch pick
        // out this world's lines.
        var worldName = "offline-weapon-" + position;
        var errors = new List<string>();
        void Watch(LogLine line)
        {
            // The lock keeps the list whole if lines are written from more than one thread.
            if (line.Level == LogLevel.Error && line.Source == worldName)
                lock (errors)
                    errors.Add(line.Text);
        }
        // Listening starts before the world is built and ends after it is disposed, so errors from
        // its start and its end count too.
        Log.LineWritten += Watch;
        try
        {
            using var world = new OfflineWorld(name: worldName);
            var player = world.Player(new Vector3(0, 0.05f, 0));
            // In mode 1 a soldier ignores the player until shot, so it does not close in before
            // the weapon is fired.
            world.Run(() => player.GetComponent<SinglePlayerDamage>()!.mode = 1);
            for (var step = 0; step < position; step++)
                Press(world, KeyCode.Alpha2);
            var soldier = world.Soldier(OfflineTemplates.MeleeFolder, "Heavy", new Vector3(0, 0, range), heading: 180f);
            var before = world.Run(() => soldier.health);
            world.Input.Press(KeyCode.Mouse0);
            world.Host.Step();
            world.Input.Release(KeyCode.Mouse0);
            world.Seconds(0.5);
            Assert.True(world.Run(() => soldier.health) < before, $"{OfflineTemplates.PlayerWeapons[position]} did not hurt the soldier");
        }
        finally
        {
            Log.LineWritten -= Watch;
        }
        Assert.Empty(errors);
    }

    /// <summary>A key pressed for a frame, then the switch given its time to finish.</summary>
    private static void Press(OfflineWorld world, KeyCode key)
    {
        world.Input.Press(key);
        world.Host.Step();
        world.Input.Release(key);
        // The wait is the switch time and 0.1 seconds more, so a following press does not fall
        // into a switch still under way.
        world.Seconds(world.Run(() => WeaponManagerOffline.instance!.SwitchTime) + 0.1);
    }
}
