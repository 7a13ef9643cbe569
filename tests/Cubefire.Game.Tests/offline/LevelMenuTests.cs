/*
 * Checks the level menu against stored progress: which buttons are open, what a press stores and
 * loads, and which level Continue picks. Menu writes the settings, builds the scene and hands back
 * the host with one loader per button; the test then acts on the loaders inside host.Run and reads
 * the settings or the active scene. Levels are counted from 1 on the buttons but from 0 in the
 * settings and in the loader list.
 */
using Cubefire.Game.Offline;

namespace Cubefire.Game.Tests.Offline;

public class LevelMenuTests
{
    /// <summary>A menu of level buttons over stored progress; what each button allows, from 1.</summary>
    private static (HeadlessHost Host, List<LevelLoader> Loaders) Menu(int buttons, Action store)
    {
        var host = new HeadlessHost(new WorldOptions { Name = "level-menu" });
        var loaders = new List<LevelLoader>();
        host.Run(() =>
        {
            // Progress is written before the scene loads, so the listing already finds it when it
            // sets up its buttons.
            store();
            World.Current.Scenes.Register("Menu", () =>
            {
                var listing = new SceneObject("Levels").AddComponent<LevelListing>();
                var objects = new List<SceneObject>();
                for (var i = 0; i < buttons; i++)
                {
                    var button = Ui.CreateButton(listing.transform, "");
                    loaders.Add(button.sceneObject.AddComponent<LevelLoader>());
                    objects.Add(button.sceneObject);
                }
                listing.levelButtons = [.. objects];
            });
            // An empty scene is enough here: an open button needs a target to load, and the tests
            // look only at the active scene's name.
            World.Current.Scenes.Register("MissionCity", () => { });
            World.Current.Scenes.LoadScene("Menu");
        });
        // Names, labels and locks are read only after these frames. The caller owns the returned
        // host and must dispose it.
        host.StepFrames(2);
        return (host, loaders);
    }

    /// <summary>
    /// MaxLevel counts from 0, so 2 opens indexes 0 to 2, the buttons "1" to "3". A value past the
    /// last button, such as 7 with four buttons, opens them all.
    /// </summary>
    public static TheoryData<int, bool[]> Unlocked => new()
    {
        { 0, [true, false, false, false] },
        { 2, [true, true, true, false] },
        { 7, [true, true, true, true] },
    };

    [Theory]
    [MemberData(nameof(Unlocked))]
    public void MaxLevel_unlocks_the_levels_up_to_it_and_level_1_is_always_open(int maxLevel, bool[] open)
    {
        var (host, loaders) = Menu(4, () => StoredSettings.SetInt(MissionKeys.MaxLevel, maxLevel));
        using (host)
        {
            Assert.Equal(["1", "2", "3", "4"], host.Run(() => loaders.Select(l => l.sceneObject.name).ToList()));
            Assert.Equal(open, host.Run(() => loaders.Select(l => l.Unlocked).ToArray()));
            Assert.Equal("3", host.Run(() => loaders[2].transform.GetChild(0).GetComponent<Text>()!.text));
        }
    }

    [Fact]
    public void A_level_button_stores_its_level_as_NextLevel_and_a_locked_one_does_nothing()
    {
        var (host, loaders) = Menu(4, () => StoredSettings.SetInt(MissionKeys.MaxLevel, 1));
        using (host)
        {
            // With MaxLevel 1 the button at index 3 is locked, so NextLevel still reads 0 and the
            // menu stays the active scene.
            host.Run(() => loaders[3].Load());
            host.Step();
            Assert.Equal((0, "Menu"), host.Run(() => (StoredSettings.GetInt(MissionKeys.NextLevel), SceneManager.GetActiveScene().name)));
            host.Run(() => loaders[1].Load());
            host.Step();
            Assert.Equal((1, "MissionCity"), host.Run(() => (StoredSettings.GetInt(MissionKeys.NextLevel), SceneManager.GetActiveScene().name)));
        }
    }

    /// <summary>
    /// With MaxLevel 2, level 2 is played while only 0 and 1 are won, and 3 once 2 is won too. With
    /// all four won there is no level 4, so the answer stays 3.
    /// </summary>
    public static TheoryData<int, int[], int> Continues => new()
    {
        // MaxLevel, levels won, the level Continue plays (from 0)
        { 0, [], 0 },
        { 0, [0], 1 },
        { 2, [0, 1], 2 },
        { 2, [0, 1, 2], 3 },
        { 3, [0, 1, 2, 3], 3 },
    };

    [Theory]
    [MemberData(nameof(Continues))]
    public void Continue_takes_the_highest_level_reached_or_the_next_once_it_is_won(int maxLevel, int[] won, int expected)
    {
        var (host, loaders) = Menu(4, () =>
        {
            StoredSettings.SetInt(MissionKeys.MaxLevel, maxLevel);
            foreach (var level in won)
                StoredSettings.SetInt(MissionKeys.LevelFlag(level), 1);
        });
        using (host)
        {
            // Called on the button of level 0, yet most rows expect another level: the answer
            // comes from the stored progress.
            host.Run(() => loaders[0].Continue(4));
            Assert.Equal(expected, host.Run(() => StoredSettings.GetInt(MissionKeys.NextLevel)));
        }
    }
}
