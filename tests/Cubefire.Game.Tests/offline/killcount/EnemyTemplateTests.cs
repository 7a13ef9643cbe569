/*
 * Builds enemies and the player from their registered templates and lets them fight without
 * further input. Each test registers the game's content, loads the templates by name, places both
 * sides, lets time run and reads the player's m_HealthSystem.
 */
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Game.Tests.Offline.KillCount;

/// <summary>The shipped enemies, as built from their templates, find the player and hurt it.</summary>
public class EnemyTemplateTests
{
    [Theory]
    [InlineData(KillCountContent.Zombies, "Walker")]
    [InlineData(KillCountContent.Zombies, "Brute")]
    [InlineData(KillCountContent.Soldiers, "Rifleman")]
    [InlineData(KillCountContent.Soldiers, "Trooper")]
    [InlineData(KillCountContent.Soldiers, "Brawler")]
    public void An_enemy_that_sees_the_player_comes_and_hurts_it(string folder, string name)
    {
        using var world = new KitWorld();
        var player = world.Run(() =>
        {
            KillCountGame.Register(World.Current);
            var me = EngineObject.Instantiate(Resources.Load<Template>("KillCountPlayer")!, Vector3.Zero, Quaternion.Identity);
            // The enemy starts 9 units ahead and is turned by 180 degrees to face the player, so
            // it can see it from the start.
            EngineObject.Instantiate(Resources.Load<Template>(KillCountContent.EnemyRoot + folder + "/" + name)!, new Vector3(0f, 0f, 9f), Rotation.Euler(0f, 180f, 0f));
            return me.GetComponent<m_HealthSystem>()!;
        });
        world.Seconds(12);
        // The upper bound of 99 asks for at least one point lost. The lower one is far below zero
        // because a killing blow can take the health negative.
        Assert.InRange(world.Run(() => player.m_CurrentHealth), -1000f, 99f);
    }

    [Fact]
    public void An_exploder_killed_beside_the_player_takes_the_player_with_it()
    {
        using var world = new KitWorld();
        var (player, exploder) = world.Run(() =>
        {
            KillCountGame.Register(World.Current);
            var me = EngineObject.Instantiate(Resources.Load<Template>("KillCountPlayer")!, Vector3.Zero, Quaternion.Identity);
            var enemy = EngineObject.Instantiate(Resources.Load<Template>(KillCountContent.EnemyRoot + KillCountContent.Zombies + "/Exploder")!,
                new Vector3(0f, 0f, 1.5f), Quaternion.Identity);
            return (me.GetComponent<m_HealthSystem>()!, enemy.GetComponent<m_HealthSystem>()!);
        });
        // Lets both objects settle for a moment before the exploder is killed.
        world.Seconds(0.1);
        world.Run(() => exploder.DoDamage(1000f));
        // The player is hurt by the death's after-effect, not by DoDamage itself, so that effect
        // gets 0.2 seconds to arrive.
        world.Seconds(0.2);
        Assert.True(world.Run(() => player.m_IsDead));
    }
}
