/*
 * Checks how damage, blasts and deaths pass between m_HealthSystem, m_ExplosionScript, the
 * r_IDamagable part and the objects that count a death. Damage is dealt by direct calls, and the
 * results are read in the same step or after a short wait where something needs time to follow.
 * The enemies come from KitWorld.Enemy, which gives them a known box, tag and starting health.
 */
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Game.Tests.Offline.KillCount;

/// <summary>Deaths are counted once whatever kills them, and blasts hurt by distance.</summary>
public class HealthAndBlastTests
{
    /// <summary>
    /// With a radius of 3 and a damage of 100, distances up to 2 take a flat 101, enough to kill
    /// from full health. Beyond that the loss follows the distance: at 2.5 it is 105 * (1 - 2.5 /
    /// 3) = 17.5, and at 3 nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 101f)]
    [InlineData(1.5f, 101f)]
    [InlineData(2f, 101f)]
    [InlineData(2.5f, 17.5f)]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0f)]
    public void A_blast_kills_within_two_units_and_falls_off_to_its_radius(float distance, float damage) =>
        Assert.Equal(damage, m_ExplosionScript.DamageAt(distance, 3f, 100f), 3);

    [Fact]
    public void A_blast_hurts_only_what_carries_a_health_and_one_of_its_tags_within_reach()
    {
        using var world = new KitWorld();
        var (close, far, untagged, outside) = world.Run(() =>
        {
            // Bodies are 0.6 wide, so their nearest faces are 0.3 nearer than their middles.
            var close = KitWorld.Enemy("Close", new Vector3(1.8f, 0f, 0f)).GetComponent<m_HealthSystem>()!;
            // Along Z the box is 0.5 deep, so the near face is at 2.75 - 0.25 = 2.5, inside the
            // falloff. Outside has its near face at 3.35, beyond the radius of 3.
            var far = KitWorld.Enemy("Far", new Vector3(0f, 0f, 2.75f)).GetComponent<m_HealthSystem>()!;
            // Its near face is only 0.7 away, well inside the deadly range, so the missing tag
            // alone spares it.
            var untagged = KitWorld.Enemy("Untagged", new Vector3(-1f, 0f, 0f));
            untagged.tag = SceneObject.Untagged;
            var outside = KitWorld.Enemy("Outside", new Vector3(0f, 0f, -3.6f)).GetComponent<m_HealthSystem>()!;
            var blast = new SceneObject("Blast");
            // Half the height of the 1.8 tall bodies, so the distance to their faces is purely
            // horizontal.
            blast.transform.position = new Vector3(0f, 0.9f, 0f);
            var script = blast.AddComponent<m_ExplosionScript>();
            script.m_DetectedTags = [KitLayers.TargetTag];
            script.Explode();
            return (close.m_CurrentHealth, far.m_CurrentHealth, untagged.GetComponent<m_HealthSystem>()!.m_CurrentHealth, outside.m_CurrentHealth);
        });
        // The near face is 1.5 away, so 101 is taken from 100. The health is not held at zero.
        Assert.Equal(-1f, close, 3);
        Assert.Equal(100f - 105f * (1f - 2.5f / 3f), far, 2);
        Assert.Equal(100f, untagged);
        Assert.Equal(100f, outside);
    }

    /// <summary>
    /// The bullets are fired in all three cases. The second adds a blast on the dead body, the
    /// third an r_IDamagable part on the enemy.
    /// </summary>
    public enum Killing
    {
        Bullets,
        BulletsAndBlast,
        StateMachinePart,
    }

    [Theory]
    [InlineData(Killing.Bullets)]
    [InlineData(Killing.BulletsAndBlast)]
    [InlineData(Killing.StateMachinePart)]
    public void A_death_is_reported_once_and_damage_after_it_does_nothing_more(Killing how)
    {
        using var world = new KitWorld();
        var (heard, killed, alive, cash, drops, part) = world.Run(() =>
        {
            var listener = new SceneObject("Streets").AddComponent<DeathListener>();
            var spawner = new SceneObject("Spawner").AddComponent<m_SpawnController>();
            // The enemy was not made by the spawner, so it is counted as alive by hand. One death
            // brings this to 0, and a second count would show as -1.
            spawner.m_CurrentAmount = 1;
            var enemy = KitWorld.Enemy("Walker", stateMachinePart: how == Killing.StateMachinePart);
            var health = enemy.GetComponent<m_HealthSystem>()!;
            health.m_SpawnWeaponOnDeath = true;
            health.m_folderSpawnSomething = KitWorld.DropFolder;
            health.RewardAmount = 50;
            var damagable = enemy.GetComponent<r_IDamagable>();
            health.DoDamage(60f);
            // The second hit brings the total to 120 and kills. The blast, the 500 and the direct
            // Die below all meet an enemy already dead.
            health.DoDamage(60f);
            if (how == Killing.BulletsAndBlast)
            {
                var blast = new SceneObject("Blast").AddComponent<m_ExplosionScript>();
                blast.m_DetectedTags = [KitLayers.TargetTag];
                blast.Explode();
            }
            health.DoDamage(500f);
            health.Die();
            var drops = World.Current.Scenes.GetActiveScene().GetRootObjects().Count(o => o.name == "Crate");
            return (listener.Heard.ToList(), spawner.m_CurrentKilled, spawner.m_CurrentAmount, StoredSettings.GetInt("Cash"), drops, damagable);
        });
        world.Seconds(0.2);
        Assert.Equal(["Walker"], heard);
        Assert.Equal(1, killed);
        Assert.Equal(0, alive);
        Assert.Equal(50, cash);
        Assert.Equal(1, drops);
        // The part is null unless the case put one on the enemy. Where there is one, it must know
        // of the death too.
        if (part is not null)
            Assert.True(world.Run(() => part.m_IsDead));
    }

    [Fact]
    public void What_a_brain_takes_from_the_players_part_its_health_takes_too_and_death_fails_the_level()
    {
        using var world = new KitWorld();
        var controller = world.Controller(0, new m_LevelData { m_LevelID = 0, m_LevelKills = 5 });
        var (player, part) = world.Run(() =>
        {
            var root = new SceneObject("Player") { tag = KitLayers.PlayerTag };
            // The part goes on before the health, because the health looks for it as it wakes.
            var damagable = root.AddComponent<r_IDamagable>();
            var health = root.AddComponent<m_HealthSystem>();
            controller.LocalPlayer = health;
            return (health, damagable);
        });
        world.Seconds(0.1);
        world.Run(() => part.Hurt(30f));
        Assert.Equal(70f, world.Run(() => player.m_CurrentHealth));
        // The health stood at 70, so 80 more kills the player, and the controller pauses the
        // level.
        world.Run(() => part.Hurt(80f));
        Assert.True(world.Run(() => player.m_IsDead && controller.m_IsPaused));
        world.Run(controller.AfterAdvertResume);
        // The health and the part keep separate values, so both must be alive and full again after
        // the revival.
        Assert.True(world.Run(() => !player.m_IsDead && player.m_CurrentHealth == 100f && !part.m_IsDead && part.m_CurrentHealth == 100f));
    }

    /// <summary>
    /// The blow is due 0.2 + 0.6 = 0.8 seconds after the call. The rows lie on either side: full
    /// health at 0.75, and 3 points gone at 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.75, 100f)]
    [InlineData(0.9, 97f)]
    public void A_zombie_blow_lands_its_strike_delay_after_the_swing(double after, float health)
    {
        using var world = new KitWorld();
        var (system, target) = world.Run(() =>
        {
            var player = new SceneObject("Player") { tag = KitLayers.PlayerTag };
            player.AddComponent<m_HealthSystem>();
            var zombie = KitWorld.Enemy("Walker").AddComponent<m_AISystem>();
            zombie.SetTarget(player.transform);
            return (zombie, player);
        });
        // The swing's sound comes 0.2 seconds in; the blow itself 0.6 seconds after that.
        world.Run(() => system.DoAttack(AIType.Zombie, 0.2f, Rotation.Forward));
        world.Seconds(after);
        Assert.Equal(health, world.Run(() => target.GetComponent<m_HealthSystem>()!.m_CurrentHealth));
        // Holds in both rows, so the zombie is still not ready for another swing 0.1 seconds after
        // the blow has landed.
        Assert.False(world.Run(() => system.CanAttack()));
    }
}
