/*
 * Checks the rules that end a mission: pay, coin counting, the countdown, the single ending,
 * pausing, the next level and the player's death. Each test builds a MissionWorld, calls the
 * managers through Run, lets time pass with Seconds or StepFrames, then reads panels, labels,
 * stored counts and log lines. Level arguments and settings count from 0, while the log counts
 * from 1. An ending takes a moment to play out, so panels are read after a wait of more than a
 * second.
 */
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

public class MissionRuleTests
{
    [Fact]
    public void The_last_level_pays_3000_the_first_time_and_2000_after()
    {
        var paid = new List<int>();
        var cash = 0;
        // Each play gets a new World, so cash and the won flag are carried over by hand. Cash goes
        // 0, 3000, 5000, 7000, which gives the payments 3000, 2000 and 2000.
        for (var time = 0; time < 3; time++)
        {
            // Cash is overwritten after the play; this copy keeps the starting amount, so that the
            // difference is what the win paid.
            var kept = cash;
            var wins = paid.Count;
            // Index 2 of three levels is the last one, which is why the final panel and not the
            // ordinary one is expected below.
            using var world = new MissionWorld(levels: 3, nextLevel: 2, before: () =>
            {
                StoredSettings.SetInt(MissionKeys.Cash, kept);
                // The level's won flag survives between the plays, as the stored settings do.
                if (wins > 0)
                    StoredSettings.SetInt(MissionKeys.LevelFlag(2), 1);
            });
            world.Run(() => world.Levels.IsCheckPoint());
            world.Seconds(1.5);
            Assert.True(world.Run(() => world.Win._finalWinPanel!.activeSelf), "the last level shows its own panel");
            Assert.False(world.Run(() => world.Win._winPanel!.activeSelf));
            Assert.Equal(1, world.Stored(MissionKeys.LevelFlag(2)));
            cash = world.Stored(MissionKeys.Cash);
            paid.Add(cash - kept);
            Assert.Equal("+ " + paid[^1] + "XP", world.Run(() => world.Win._finalXpToAddtxt!.text));
            Assert.Contains($"Mission won: 3 +{paid[^1]}", world.Lines);
        }
        Assert.Equal([3000, 2000, 2000], paid);
    }

    [Fact]
    public void A_delayed_manager_with_no_markers_wins_four_seconds_after_the_start()
    {
        // Only the first group gets a manager, because the World starts level 0 by default. No
        // coin is added, so the total stays 0.
        using var world = new MissionWorld(fill: (i, group) =>
        {
            if (i == 0)
                new SceneObject("Objective", group.transform).AddComponent<NewCoinCollectManager>();
        });
        // The label is attached from outside, once the first step in the constructor has made the
        // manager reachable through its instance.
        world.Run(() => NewCoinCollectManager.instance!.text = world.Objective);
        // The two waits enclose the four-second delay: at 3.9 s nothing may have happened, at 4.1
        // s the win must be in. Without the delay, 0 of 0 would count as complete before any coin
        // had registered.
        world.Seconds(3.9);
        Assert.False(world.Run(() => world.Win._once), "won before its markers could count themselves");
        Assert.NotEqual("Coins: 0/0", world.Run(() => world.Objective.text));
        world.Seconds(0.2);
        Assert.True(world.Run(() => world.Win._once));
        Assert.Equal("Coins: 0/0", world.Run(() => world.Objective.text));
        world.Seconds(1.2);
        Assert.True(world.Run(() => world.Win._winPanel!.activeSelf));
        Assert.Equal(MissionEnd.FrozenTimeScale, world.Run(() => Time.timeScale));
    }

    [Fact]
    public void The_coins_count_up_to_the_win_and_each_count_is_logged()
    {
        using var world = new MissionWorld(fill: (i, group) =>
        {
            if (i != 0)
                return;
            new SceneObject("Objective", group.transform).AddComponent<NewCoinCollectManager>();
            for (var c = 0; c < 2; c++)
                new SceneObject($"Coin {c}", group.transform).AddComponent<NewCoinAdd>();
        });
        world.Run(() => NewCoinCollectManager.instance!.text = world.Objective);
        // Waits past the delay, so the two coins have been counted and "Coins: 0/2" is logged
        // before the first one is collected.
        world.Seconds(4.1);
        // The manager is called directly, without touching a coin object. The first call gives 1/2
        // and no win, the second gives 2/2 and wins at once.
        world.Run(() => NewCoinCollectManager.instance!.CollectCoin());
        Assert.False(world.Run(() => world.Win._once));
        world.Run(() => NewCoinCollectManager.instance!.CollectCoin());
        Assert.True(world.Run(() => world.Win._once));
        Assert.Equal(["Objective: Coins: 0/2", "Objective: Coins: 1/2", "Objective: Coins: 2/2"], world.Lines.Where(l => l.StartsWith("Objective:")));
    }

    [Fact]
    public void A_countdown_of_75_seconds_shows_01_14_on_its_first_frame_and_0_00_at_the_end()
    {
        using var world = new MissionWorld();
        var timer = world.Run(() =>
        {
            var t = new SceneObject("Countdown").AddComponent<CountdownTimerLose>();
            t.m_timeLimit = 75f;
            t.m_text = world.Objective;
            return t;
        });
        // One frame takes 1/60 s off 75, leaving about 74.98, and the fraction is dropped: 01:14.
        // Another 60 s leaves about 14.98, shown as 00:14.
        world.Host.Step();
        Assert.Equal("01:14", world.Run(() => world.Objective.text));
        world.Seconds(60);
        Assert.Equal("00:14", world.Run(() => world.Objective.text));
        // About 75.1 s have now passed in all, just over the limit. The label gets its last text
        // and is then switched off, so both are checked.
        world.Seconds(15.1);
        Assert.Equal(CountdownText.RunOut, world.Run(() => world.Objective.text));
        Assert.False(world.Run(() => timer.m_text!.enabled));
        Assert.Equal(Lose.TimeOutText, world.Run(() => world.Lose.Reason!.text));
        Assert.Contains("Mission lost: 1 Time Out", world.Lines);
        // The timer keeps running out every frame; the loss counts once.
        world.Host.StepFrames(30);
        Assert.Equal(1, world.Stored(MissionKeys.LoseTimes));
    }

    /// <summary>
    /// "finish" reaches the win through the level manager's checkpoint and "win" calls the manager
    /// directly; "crash" and "lose" make the same call. In each row the first step alone decides
    /// the panel and the counts.
    /// </summary>
    public static TheoryData<string, bool, bool, int, int> Endings => new()
    {
        // first, then: the panel that shows, and the counts
        { "win,lose", true, false, 1, 0 },
        { "lose,win", false, true, 0, 1 },
        { "win,win", true, false, 1, 0 },
        { "lose,lose", false, true, 0, 1 },
        { "finish,crash", true, false, 1, 0 },
        { "crash,finish", false, true, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Winning_and_losing_each_act_once_and_block_each_other(string order, bool won, bool lost, int wins, int losses)
    {
        using var world = new MissionWorld();
        foreach (var step in order.Split(','))
        {
            world.Run(() =>
            {
                switch (step)
                {
                    case "win": world.Win.Show(); break;
                    case "lose": world.Lose.Show(false); break;
                    case "finish": world.Levels.IsCheckPoint(); break;
                    case "crash": world.Lose.Show(false); break;
                }
            });
            // The wait follows each step, so the second one arrives when the first ending has
            // fully played out and must still be refused.
            world.Seconds(1.5);
        }
        Assert.Equal(won, world.Run(() => world.Win._winPanel!.activeSelf));
        Assert.Equal(lost, world.Run(() => world.Lose._losePanel!.activeSelf));
        Assert.Equal(wins, world.Stored(MissionKeys.WinGame));
        Assert.Equal(losses, world.Stored(MissionKeys.LoseTimes));
        // Log lines are counted as well as stored values, so an ending announced twice would be
        // noticed even if its count stayed right.
        Assert.Equal(wins, world.Lines.Count(l => l.StartsWith("Mission won: 1 +")));
        Assert.Equal(losses, world.Lines.Count(l => l == "Mission lost: 1 You Fail"));
        Assert.Equal(MissionEnd.FrozenTimeScale, world.Run(() => Time.timeScale));
    }

    [Fact]
    public void The_pause_menu_opens_and_closes_after_the_end_and_leaves_time_frozen()
    {
        using var world = new MissionWorld();
        var pause = world.Run(() =>
        {
            var p = new SceneObject("Pause").AddComponent<Pause>();
            p.PauseMenu = new SceneObject("PauseMenu");
            p.PauseMenu.SetActive(false);
            return p;
        });
        world.Host.Step();
        // First the normal case: before any ending, Resume brings time back to 1. After the loss
        // below, the same two calls may only open and close the menu.
        world.Run(pause.DoPause);
        Assert.Equal(Pause.PausedTimeScale, world.Run(() => Time.timeScale));
        world.Run(pause.Resume);
        Assert.Equal(1f, world.Run(() => Time.timeScale));
        world.Run(() => world.Lose.Show(true));
        world.Run(pause.DoPause);
        Assert.True(world.Run(() => pause.PauseMenu!.activeSelf));
        world.Run(pause.Resume);
        Assert.False(world.Run(() => pause.PauseMenu!.activeSelf));
        Assert.Equal(MissionEnd.FrozenTimeScale, world.Run(() => Time.timeScale));
    }

    [Fact]
    public void The_next_level_after_a_finish_line_is_the_one_after_the_level_played()
    {
        using var world = new MissionWorld(levels: 4, nextLevel: 1);
        Assert.Contains("Mission started: 2", world.Lines);
        // The test never writes MaxLevel, so the 1 comes from starting the level at index 1.
        // Winning it then raises the value to 2.
        Assert.Equal(1, world.Stored(MissionKeys.MaxLevel));
        world.Run(() => world.Levels.IsCheckPoint());
        world.Seconds(1.5);
        // A won level opens the next one, for the menu.
        Assert.Equal(2, world.Stored(MissionKeys.MaxLevel));
        Assert.Equal(1, world.Stored(MissionKeys.LevelFlag(1)));
        // LoadLevel stores the level after the one played, index 2, and sets time running again
        // after the freeze at the end.
        world.Run(() => world.Levels.LoadLevel());
        Assert.Equal(2, world.Stored(MissionKeys.NextLevel));
        Assert.Equal(1f, world.Run(() => Time.timeScale));
    }

    [Fact]
    public void A_player_who_dies_loses_the_level_and_one_who_has_won_keeps_the_win()
    {
        foreach (var wonFirst in new[] { false, true })
        {
            using var world = new MissionWorld(fill: (i, group) =>
            {
                if (i == 0)
                    new SceneObject("Player", group.transform) { tag = Tags.Player };
            });
            // Gives the level time to start with its player present before that player is taken
            // away.
            world.Host.StepFrames(2);
            if (wonFirst)
                world.Run(() => world.Win.Show());
            world.Run(() => EngineObject.Destroy(SceneObject.FindWithTag(Tags.Player)));
            // Destroy takes effect only at the end of a frame, so the loss can be noticed a frame
            // or more after the call.
            world.Host.StepFrames(3);
            Assert.Equal(!wonFirst, world.Run(() => world.Lose.Shown));
            Assert.Equal(wonFirst ? 0 : 1, world.Stored(MissionKeys.LoseTimes));
        }
    }
}
