/*
 * Checks the course of a kill-count game: level data, unlocking, the spawner's bookkeeping,
 * completion, revival and the arena's walls. Progress lives in StoredSettings under the
 * KillCountKeys, which the tests set beforehand and read back afterwards. Most tests put a level
 * controller in a KitWorld, and those about kills add a spawner whose counters the controller
 * follows. Revival runs from the controller's Revive through an IRevivalAdvert, if one is served,
 * back to the player's health.
 */
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Game.Tests.Offline.KillCount;

/// <summary>The levels: which are open, what Continue leads to, and how the spawner keeps a level filled.</summary>
public class LevelTests
{
    [Fact]
    public void The_shipped_levels_grow_in_kills_and_in_enemies_at_once()
    {
        var levels = m_LevelData.All;
        Assert.True(levels.Count >= 6);
        // The ids must match the positions in the list, counting from 0 without gaps.
        Assert.Equal(Enumerable.Range(0, levels.Count), levels.Select(l => l.m_LevelID));
        for (var i = 1; i < levels.Count; i++)
        {
            // The kills must rise from each level to the next, while the number in the scene may
            // stay the same but not fall.
            Assert.True(levels[i].m_LevelKills > levels[i - 1].m_LevelKills);
            Assert.True(levels[i].m_TotalInScene >= levels[i - 1].m_TotalInScene);
        }
        // A level that names an unknown folder would have no enemies to draw from, so the names
        // are checked against the known ones.
        Assert.All(levels.SelectMany(l => l.GetFolders()), f => Assert.Contains(f, KillCountContent.Folders));
    }

    /// <summary>
    /// The rows cover a value out of range, a value of the wrong type and text that is not whole
    /// JSON. All three must end in the same exception type, with the file's name at the start of
    /// its message.
    /// </summary>
    [Theory]
    [InlineData("{\"m_LevelID\": 0, \"m_LevelKills\": 0}")]
    [InlineData("{\"m_LevelID\": 0, \"m_LevelKills\": \"many\"}")]
    [InlineData("[")]
    public void A_damaged_level_file_is_refused_with_its_name(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => m_LevelData.Parse(json, "level9.json"));
        Assert.StartsWith("level9.json", error.Message);
    }

    [Fact]
    public void Two_completed_levels_open_levels_zero_to_two_and_only_those()
    {
        using var world = new KitWorld();
        var (unlocked, current) = world.Run(() =>
        {
            // The scene exists, so the locked button is not held back merely for want of something
            // to load.
            World.Current.Scenes.Register("Arena", () => { });
            // A count of 2 means that levels 0 and 1 are done, which leaves 2 as the next one open
            // and 3 locked.
            StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, 2);
            StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
            new SceneObject("Levels").AddComponent<m_LevelController>();
            var buttons = Enumerable.Range(0, 4).Select(id =>
            {
                var button = new SceneObject("Level" + id).AddComponent<m_LevelScript>();
                button.m_LevelID = id;
                button.m_SceneName = "Arena";
                return button;
            }).ToList();
            // Loading a locked level must leave the stored current level at 0. Had it gone
            // through, 3 would be there.
            buttons[3].LoadLevel();
            return (buttons.Select(b => b.Unlocked).ToList(), StoredSettings.GetInt(KillCountKeys.CurrentLevel));
        });
        Assert.Equal([true, true, true, false], unlocked);
        Assert.Equal(0, current);
    }

    [Fact]
    public void A_new_player_has_level_zero_open()
    {
        using var world = new KitWorld();
        Assert.Equal(0, world.Run(() =>
        {
            new SceneObject("Levels").AddComponent<m_LevelController>();
            // The -1 tells a missing key from a stored zero, so the test passes only if the
            // controller has written the count itself.
            return StoredSettings.HasKey(KillCountKeys.CompletedLevelCount) ? StoredSettings.GetInt(KillCountKeys.CompletedLevelCount) : -1;
        }));
    }

    /// <summary>
    /// There are two levels, 0 and 1. From 0 the current level and the completed count both become
    /// 1. From 1 the current level becomes 2, past the last, so the menu follows. In the third row
    /// 5 levels were already completed, and replaying level 1 must not lower that to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "MenuLevel", 1, 1)]
    [InlineData(1, 1, "Menu", 2, 2)]
    [InlineData(1, 5, "Menu", 2, 5)]
    public void Continue_goes_to_the_next_level_or_past_the_last_to_the_menu(int current, int completed, string scene, int nextCurrent, int nextCompleted)
    {
        using var world = new KitWorld();
        var controller = world.Controller(current, new m_LevelData { m_LevelID = 0, m_LevelKills = 3 }, new m_LevelData { m_LevelID = 1, m_LevelKills = 5 });
        world.Run(() => StoredSettings.SetInt(KillCountKeys.CompletedLevelCount, completed));
        world.Run(controller.Continue);
        // The change of scene gets a frame to take effect before the active scene is read.
        world.Host.Step();
        world.Run(() =>
        {
            Assert.Equal(scene, SceneManager.GetActiveScene().name);
            Assert.Equal(nextCurrent, StoredSettings.GetInt(KillCountKeys.CurrentLevel));
            Assert.Equal(nextCompleted, StoredSettings.GetInt(KillCountKeys.CompletedLevelCount));
        });
    }

    [Fact]
    public void The_spawner_keeps_the_level_filled_and_stops_at_its_kill_count()
    {
        using var world = new KitWorld();
        var level = new m_LevelData { m_LevelID = 0, m_LevelKills = 12, m_TotalInScene = 5, m_FoldersAllowed = KitWorld.DummyFolder };
        var controller = world.Controller(0, level);
        var spawner = world.Run(() =>
        {
            var points = new SceneObject("Points");
            // The spawner takes a parent, so the three points are made as its children, 3 units
            // apart.
            for (var i = 0; i < 3; i++)
                new SceneObject("Point" + i, points.transform).transform.position = new Vector3(i * 3f, 0f, 10f);
            var s = new SceneObject("Spawner").AddComponent<m_SpawnController>();
            s.m_SpawnPointParent = points.transform;
            return s;
        });
        var mostAlive = 0;
        // Kills are possible on the even seconds from 20 to 88, which is 35 chances for the 12
        // needed, so the spawner has time to spare for refilling.
        for (var second = 0; second < 90; second++)
        {
            world.Seconds(1);
            world.Run(() =>
            {
                var alive = Players.Roster<m_HealthSystem>.Current.Active.Where(h => !h.m_IsDead).ToList();
                // The living are counted before one is killed, so the highest number is not missed
                // by one.
                mostAlive = Math.Max(mostAlive, alive.Count);
                // The player holds back long enough for the yard to fill, then drops one every other second.
                if (second >= 20 && second % 2 == 0 && alive.Count > 0)
                    alive[0].DoDamage(1000f);
            });
        }
        world.Run(() =>
        {
            // The 5 is the level's limit at once and the 12 its kill count. As many are spawned as
            // must be killed, so none is left alive when the level completes.
            Assert.Equal(5, mostAlive);
            Assert.Equal(12, spawner.m_CurrentSpawned);
            Assert.Equal(12, spawner.m_CurrentKilled);
            Assert.Equal(0, spawner.m_CurrentAmount);
            Assert.True(controller.m_LevelCompleted);
        });
    }

    [Fact]
    public void Both_level_controllers_label_the_kills_in_their_own_words_and_hide_the_label_at_the_target()
    {
        using var world = new KitWorld();
        var level = new m_LevelData { m_LevelID = 0, m_LevelKills = 5 };
        // Both controllers share the stored level and the one spawner, so a single change of its
        // counter must show in both labels.
        var (full, light, spawner) = world.Run(() =>
        {
            StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
            var full = new SceneObject("Full").AddComponent<m_GameController>();
            full.m_AllLevels = [level];
            full.m_KillScoreCount = Ui.CreateText(null, "", 16);
            var light = new SceneObject("Light").AddComponent<m_GameControllerNew>();
            light.m_AllLevels = [level];
            light.m_KillScoreCount = Ui.CreateText(null, "", 16);
            return (full, light, new SceneObject("Spawner").AddComponent<m_SpawnController>());
        });
        // The counter is set directly, without any enemy dying. The controllers pick it up in the
        // frames that follow, hence the short waits.
        world.Run(() => spawner.m_CurrentKilled = 2);
        world.Seconds(0.1);
        world.Run(() =>
        {
            Assert.Equal("2 / 5", full.m_KillScoreCount!.text);
            Assert.Equal("Kills (2/5)", light.m_KillScoreCount!.text);
            spawner.m_CurrentKilled = 5;
        });
        world.Seconds(0.1);
        world.Run(() =>
        {
            Assert.True(full.m_LevelCompleted && light.m_LevelCompleted);
            Assert.False(full.m_KillScoreCount!.enabled);
            Assert.False(light.m_KillScoreCount!.enabled);
        });
    }

    /// <summary>
    /// Keeps the reward callback instead of running it, so the test decides when the advert counts
    /// as watched.
    /// </summary>
    private sealed class Advert : Component, IRevivalAdvert
    {
        public Action? Pending;

        public void ShowRewarded(Action rewarded) => Pending = rewarded;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Revive_waits_for_a_watched_advert_when_there_is_one_and_is_at_once_without(bool withAdvert)
    {
        using var world = new KitWorld();
        var controller = world.Controller(0, new m_LevelData { m_LevelID = 0, m_LevelKills = 5 });
        var (player, advert) = world.Run(() =>
        {
            var health = new SceneObject("Player").AddComponent<m_HealthSystem>();
            controller.LocalPlayer = health;
            Advert? advert = null;
            if (withAdvert)
            {
                // The advert is served before Revive is called, so that the controller can find
                // it.
                advert = new SceneObject("Adverts").AddComponent<Advert>();
                WorldServices.Serve<IRevivalAdvert>(advert);
            }
            // 150 is more than the full health of 100, so the player is dead when the revival is
            // asked for.
            health.DoDamage(150f);
            controller.Revive();
            return (health, advert);
        });
        // Without an advert the player is already alive here. With one it is still dead, as the
        // callback has not been called.
        Assert.Equal(!withAdvert, world.Run(() => !player.m_IsDead));
        if (advert is null)
            return;
        // This also fails if Revive never asked for the advert, because Pending would then be
        // null.
        world.Run(() => advert.Pending!());
        Assert.True(world.Run(() => !player.m_IsDead && player.m_CurrentHealth == 100f && !controller.m_IsPaused));
    }

    [Fact]
    public void The_house_video_revives_only_when_watched_to_the_end()
    {
        using var world = new KitWorld();
        var controller = world.Controller(0, new m_LevelData { m_LevelID = 0, m_LevelKills = 5 });
        var player = world.Run(() =>
        {
            var health = new SceneObject("Player").AddComponent<m_HealthSystem>();
            controller.LocalPlayer = health;
            new SceneObject("Adverts").AddComponent<RevivalAdvert>();
            health.DoDamage(150f);
            controller.Revive();
            return health;
        });
        // The video is closed after two seconds, so the reward is not earned and the player stays
        // dead.
        world.Seconds(2);
        world.Run(() => AdService.Current.CloseOrSkip());
        Assert.True(world.Run(() => player.m_IsDead), "a skipped video revived");

        // A skipped video does not use up the chance: the revival can be asked for again, and this
        // time the full length and half a second more go by.
        world.Run(controller.Revive);
        world.Seconds(AdService.Of(world.Host.World).RewardedSeconds + 0.5);
        Assert.True(world.Run(() => !player.m_IsDead && player.m_CurrentHealth == 100f));
    }

    [Fact]
    public void The_arena_is_walled_all_round_so_nobody_walks_off_its_edge()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "arena" });
        // Casts 180 rays, one every 2 degrees, and keeps the headings that hit nothing, so a
        // failure lists where the gaps are. The length of 34 just covers the way from the middle
        // to a corner, 24 * 1.414 = 33.9.
        var open = host.Run(() =>
        {
            Content.Maps.MapBuilder.Build(Content.Maps.MapCatalog.ReadArena(KillCountGame.ArenaMap));
            // At chest height from the middle, every heading meets a wall or a stack before the map's edge.
            return Enumerable.Range(0, 180).Select(i => i * 2f)
                .Where(heading => !Physics.Raycast(new Vector3(24f, 2f, 24f), Rotation.Rotate(Rotation.Euler(0f, heading, 0f), Rotation.Forward), 34f))
                .ToList();
        });
        Assert.Empty(open);
    }

    /// <summary>
    /// Both templates share one folder, so the spawner has to choose by the parts they carry.
    /// Marked has a health and the target tag, Legged has an m_AIController instead.
    /// </summary>
    [Theory]
    [InlineData(false, "Marked")]
    [InlineData(true, "Legged")]
    public void Each_spawner_brings_only_the_templates_it_is_made_for(bool lighter, string spawned)
    {
        using var world = new KitWorld();
        var level = new m_LevelData { m_LevelID = 0, m_LevelKills = 6, m_TotalInScene = 6, m_FoldersAllowed = "Mixed" };
        world.Run(() =>
        {
            StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
            var resources = World.Current.Resources;
            resources.Register(KillCountContent.EnemyRoot + "Mixed", new Template("Marked", () => KitWorld.Enemy("Marked")));
            resources.Register(KillCountContent.EnemyRoot + "Mixed", new Template("Legged", () =>
            {
                var legged = new SceneObject("Legged");
                legged.AddComponent<m_AIController>();
                return legged;
            }));
            // Each controller is paired with the spawner of its own kind and made first, so the
            // level is known before the spawner begins.
            if (lighter)
            {
                new SceneObject("Light").AddComponent<m_GameControllerNew>().m_AllLevels = [level];
                new SceneObject("Spawner").AddComponent<m_SpawnControllernew>();
            }
            else
            {
                new SceneObject("Full").AddComponent<m_GameController>().m_AllLevels = [level];
                new SceneObject("Spawner").AddComponent<m_SpawnController>();
            }
        });
        world.Seconds(12);
        var names = world.Run(() => World.Current.Scenes.GetActiveScene().GetRootObjects().Select(o => o.name).Where(n => n is "Marked" or "Legged").ToList());
        // After 12 seconds 4 enemies are out, fewer than the 6 allowed. The number therefore rests
        // on the spawner's pace, and a change to that pace or to the wait changes it.
        Assert.Equal(4, names.Count);
        Assert.All(names, n => Assert.Equal(spawned, n));
    }
}
