/*
 * Tests what GameResources.GetExp does to an account and to the popup line, along with the sounds
 * and rank emblems that go with it. Scene builds a world with a guest and a holder carrying
 * PopupInfoMessage and GameResources, and the tests then call GetExp as a kill would. Level and
 * experience live on the account, while the streak timer and multiplier live on GameResources, so
 * successive kills in one test build on each other. The last two tests look at a loaded arena and
 * at the emblem lookup instead.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Tests.Screens;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>Experience per kill, level-ups, the kill streak messages and the rank emblems.</summary>
public sealed class ProgressionTests
{
    /// <summary>A scene with the shared holder and the coloured line, and a guest at the given level.</summary>
    private static (InterfaceWorld World, GameResources Resources, Account Account) Scene(int level = 1, float experience = 0)
    {
        var world = new InterfaceWorld();
        var account = world.Guest(level, experience);
        var resources = world.Run(() =>
        {
            var holder = new SceneObject("GameResources");
            holder.AddComponent<PopupInfoMessage>();
            return holder.AddComponent<GameResources>();
        });
        // One step gives the new components a frame to start before a test uses them.
        world.Step();
        return (world, resources, account);
    }

    /// <summary>
    /// The rows put the bar at 1.5 for level 1 and 4.5 for level 3, and landing exactly on it is
    /// not enough. In the second row 1.0 + 0.6 passes 1.5, so the level rises, but the experience
    /// becomes 1.0 + 0.5 = 1.5: the gain of 0.6 is replaced by a kill's worth of 0.5.
    /// </summary>
    [Theory]
    // level, experience before, gain, level after, experience after
    [InlineData(1, 1.0f, 0.5f, 1, 1.5f)]
    [InlineData(1, 1.0f, 0.6f, 2, 1.5f)]
    [InlineData(3, 4.4f, 0.1f, 3, 4.5f)]
    [InlineData(3, 4.5f, 0.01f, 4, 5.0f)]
    public void The_level_rises_only_past_the_bar_and_pays_one_more_kill_instead_of_the_gain(int level, float before, float gain, int levelAfter, float after)
    {
        var (world, resources, account) = Scene(level, before);
        using var _ = world;

        world.Run(() => resources.GetExp(gain));

        Assert.Equal(levelAfter, account.level);
        Assert.Equal(after, account.experience, 3);
    }

    [Fact]
    public void A_level_up_is_announced_and_stored_for_a_guest()
    {
        var (world, resources, account) = Scene(1, 1.5f);
        using var _ = world;
        // At 100 the timer is past the 30 second limit, so the streak step inside the level-up
        // ends the streak and resets the timer. The step after it then finds a fresh timer and
        // counts the first streak.
        resources.KillingSpreeTimer = 100;

        world.Run(() => resources.GetExp(resources.ExpForKill));

        Assert.Equal(2, account.level);
        // The new level reaches the stored settings without a separate push.
        Assert.Equal(2, world.Run(() => StoredSettings.GetInt("Level")));
        // The streak step that follows inside the level-up replaces the rank-up line.
        Assert.Equal("Double Kill!", world.Run(() => PopupInfoMessage.instance!.Text));
    }

    [Fact]
    public void At_the_top_level_the_gain_is_dropped()
    {
        var (world, resources, account) = Scene(Authentication.MaxLevel, 74.9f);
        using var _ = world;

        // 74.9 + 0.1 lands on the top level's bar of 75 and is kept. The next 0.5 would go past
        // it, so it is dropped and no level 51 appears.
        world.Run(() => resources.GetExp(0.1f));
        world.Run(() => resources.GetExp(0.5f));

        Assert.Equal((50, 75f), (account.level, account.experience));
    }

    [Fact]
    public void Streak_messages_follow_the_table_and_a_level_up_runs_the_streak_step_twice()
    {
        var (world, resources, _) = Scene(1, 0);
        using var _w = world;
        // This lifts the bar far above the 1.0 that ten kills of 0.1 add up to, so no level-up
        // interferes and each kill runs the streak step once.
        resources.baseExp = 1000;
        var shown = new List<string>();
        // Ten kills go past the eight messages, which shows that the last one repeats.
        for (var kill = 0; kill < 10; kill++)
        {
            world.Run(() => resources.GetExp(0.1f));
            shown.Add(world.Run(() => PopupInfoMessage.instance!.Text));
            world.Step();
        }
        // The streak timer starts at 0, so the very first kill already counts as a streak.
        Assert.Equal(["Double Kill!", "Triple Kill!", "Multi Kill!", "Killing Spree!", "Holy Shit!", "Ludicrous Kill!", "Ultra Kill!",
            "Whicked Sick!", "Whicked Sick!", "Whicked Sick!"], shown);

        // More than 30 seconds later the streak ends without a message...
        resources.KillingSpreeTimer = 31;
        world.Run(() => resources.GetExp(0.1f));
        Assert.Equal(0, resources.killingSpreeMultiplier);

        // ...but a level-up kill after a pause still shows a streak: the inner step resets the timer.
        resources.baseExp = 1.1f;
        // Eleven kills of 0.1 have brought the experience to about 1.1, so with the bar lowered to
        // 1.1 the next kill passes it and levels up.
        resources.KillingSpreeTimer = 31;
        world.Run(() => resources.GetExp(0.1f));
        Assert.Equal(1, resources.killingSpreeMultiplier);
        Assert.Equal("Double Kill!", world.Run(() => PopupInfoMessage.instance!.Text));
    }

    [Fact]
    public void A_match_scene_gives_its_shared_holder_the_rank_up_and_eight_streak_sounds_and_the_weapons()
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);

        var resources = world.Run(() => GameResources.instance!);
        Assert.NotNull(resources.levelUpClip);
        // Counting distinct names catches a clip assigned to two slots, which a plain count would
        // miss.
        Assert.Equal(8, resources.KillSpreeClips.Select(c => c!.name).Distinct().Count());
        Assert.NotEmpty(resources.GameWeapons);
    }

    [Fact]
    public void Every_level_has_its_own_emblem_and_a_level_without_one_shows_the_first()
    {
        using var world = new InterfaceWorld();
        var emblems = world.Run(() => Enumerable.Range(1, 50).Select(GameResources.GetRankSpriteByLevel).ToList());

        Assert.All(emblems, Assert.NotNull);
        // Hashing the pixels compares the pictures themselves, so two separate sprites with the
        // same image would count once and leave fewer than 50.
        var looks = emblems.Select(e => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(
            System.Runtime.InteropServices.MemoryMarshal.AsBytes(e!.Pixels)))).ToHashSet();
        Assert.Equal(50, looks.Count);
        // Zero, a level past the top and a negative one all fall back to the emblem of level 1, at
        // index 0.
        foreach (var level in new[] { 0, 51, -3 })
            Assert.Same(emblems[0], world.Run(() => GameResources.GetRankSpriteByLevel(level)));
        // With the scene's rank table too.
        world.Run(() => new SceneObject("GameResources").AddComponent<GameResources>());
        world.Step();
        Assert.Same(emblems[0], world.Run(() => GameResources.GetRankSpriteByLevel(51)));
        Assert.Same(emblems[49], world.Run(() => GameResources.GetRankSpriteByLevel(50)));
    }
}
