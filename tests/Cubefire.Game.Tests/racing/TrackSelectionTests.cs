/*
 * Checks the track data, the maps behind it and the menu that sells and starts tracks. The menu
 * tests build a LevelSelectMenu from bare labels and buttons through Menu, call its button
 * handlers and read back its fields and the stored settings. Scenes are registered in the
 * constructor so that pressing PLAY has something to load. The data tests need no scene and read
 * RaceTracks or LevelSO directly.
 */
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

public class TrackSelectionTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Name = "tracks" }, 0.02f);
    private readonly List<string> _alerts = [];

    public TrackSelectionTests() => _host.Run(() => RaceScenes.Register(World.Current, null, null));

    /// <summary>
    /// Stores the experience and last level first, since the menu reads them when it starts, and
    /// wires the controls before the step that lets it start. Tests get back a menu that already
    /// shows its first track.
    /// </summary>
    private LevelSelectMenu Menu(int experience = 0, int lastLevel = 0)
    {
        var menu = _host.Run(() =>
        {
            StoredSettings.SetInt(Cubefire.Game.Shop.ShopBalance.Experience, experience);
            StoredSettings.SetInt("LastLevel", lastLevel);
            var m = new SceneObject("LevelSelectMenu").AddComponent<LevelSelectMenu>();
            m.buyBtnTxt = Label();
            m.costTxt = Label();
            m.lapsNumber = Label();
            m.bestScore = Label();
            m.xpTxt = Label();
            m.lockGO = new SceneObject("Lock");
            m.lapsHolder = new SceneObject("Laps");
            m.holder = new SceneObject("Holder");
            m.lapsLeftBtn = new SceneObject("LapsLeft").AddComponent<Button>();
            m.lapsRightBtn = new SceneObject("LapsRight").AddComponent<Button>();
            m.leftBtn = new SceneObject("Left").AddComponent<Button>();
            m.rightBtn = new SceneObject("Right").AddComponent<Button>();
            // Messages go into the list instead of onto a screen, so their wording and number can
            // be compared.
            m.alert = _alerts.Add;
            return m;
        });
        _host.Step();
        return menu;
    }

    private static Text Label() => new SceneObject("Text").AddComponent<Text>();

    /// <summary>
    /// Read afresh from the settings at each use, so a check after a purchase sees what was stored.
    /// </summary>
    private int Experience => _host.Run(() => StoredSettings.GetInt(Cubefire.Game.Shop.ShopBalance.Experience));

    [Fact]
    public void The_tracks_come_in_their_fixed_order_with_their_data()
    {
        var tracks = RaceTracks.Data;
        Assert.Equal(["Town Circuit", "Offroad Loop", "Stunt Park", "Drift Arena"], tracks.Select(t => t.uniqueLevelName));
        Assert.Equal(0, tracks[0].cost);
        Assert.True(tracks[2].stunts);
        Assert.Contains(tracks[3].driftMode, new[] { DriftMode.Power, DriftMode.DelayPower });
        Assert.All(tracks, t => Assert.InRange(t.opponents, 5, 7));
        // Find ignores case and spaces and accepts part of a name: "CIRCUIT" finds Town Circuit
        // and "offroadloop" finds Offroad Loop. The lone "o" occurs in both of those names and
        // gives null.
        Assert.Equal(tracks[0], RaceTracks.Find("CIRCUIT"));
        Assert.Equal(tracks[1], RaceTracks.Find("offroadloop"));
        Assert.Null(RaceTracks.Find("o"));
    }

    [Fact]
    public void Each_track_map_has_tagged_road_and_walls_a_route_whose_gates_can_be_passed_and_a_grid_for_the_field()
    {
        foreach (var level in RaceTracks.Data)
        {
            var map = RaceTracks.MapOf(level);
            Assert.Equal([MapParser.RaceMode], map.Modes);
            Assert.Contains(map.Kinds, k => k.Tag == "Road");
            Assert.Contains(map.Kinds, k => k.Tag == "Wall");
            // The player needs a slot besides the opponents: 7 opponents ask for 8 slots.
            Assert.True(map.Grid.Count >= level.opponents + 1, $"{map.Name}: {map.Grid.Count} grid slots for {level.opponents + 1} cars");
            Assert.True(map.Route.Count >= 10, $"{map.Name}: {map.Route.Count} waypoints");
            foreach (var point in map.Route)
            {
                // Floor and not a plain cast, because a cast rounds toward zero: -0.5 belongs to
                // block -1, but a cast would give 0.
                var (x, z) = ((int)MathF.Floor(point.Position.X), (int)MathF.Floor(point.Position.Z));
                Assert.Equal("Road", map.KindAt(x, 0, z)?.Tag);
                // The road is at height 0, and the three blocks above it must be free. The pattern
                // lets through an empty cell, where KindAt gives null, as well as a kind that is
                // not solid.
                for (var y = 1; y <= 3; y++)
                    Assert.True(map.KindAt(x, y, z) is not { Solid: true }, $"{map.Name}: a block in the way of the gate at {point.Position}");
            }
        }
    }

    [Fact]
    public void A_track_unlocks_once_and_its_experience_is_spent_once_even_at_exactly_its_cost()
    {
        // Holding exactly the price is the edge case: the purchase must succeed and leave 0, so
        // the comparison in the menu has to include equality.
        var cost = RaceTracks.Data[1].cost;
        var menu = Menu(experience: cost);
        _host.Run(menu.OnRightButton);
        Assert.Equal("BUY", menu.buyBtnTxt!.text);
        Assert.True(menu.lockGO!.activeSelf);
        // One handler serves both buying and playing. This press finds the track locked, so it
        // spends the experience, raises one alert and stores the unlock under "Level" plus the
        // track name.
        _host.Run(menu.OnBuyButton);
        Assert.Equal(0, Experience);
        Assert.Equal(["Level unlocked"], _alerts);
        Assert.Equal("PLAY", menu.buyBtnTxt.text);
        Assert.False(menu.lockGO.activeSelf);
        Assert.Equal(1, _host.Run(() => StoredSettings.GetInt("LevelOffroad Loop")));
        // The second press plays: nothing more is spent and the choice is stored.
        _host.Run(menu.OnBuyButton);
        Assert.Equal(0, Experience);
        Assert.Equal("Offroad Loop", _host.Run(() => StoredSettings.GetString("s_mapName")));
        Assert.Equal(1, _host.Run(() => StoredSettings.GetInt("currentLevel")));
        Assert.Equal(RaceTracks.Data[1].defLapsCount, _host.Run(() => StoredSettings.GetInt("s_lapsCount")));
        // The scene change takes effect while stepping, so the active scene is read after these
        // frames.
        _host.StepFrames(2);
        Assert.Equal("OffroadLoop", _host.Run(() => SceneManager.GetActiveScene().name));
    }

    [Fact]
    public void A_track_costing_more_than_is_held_stays_locked()
    {
        // This relies on the second track costing more than 10; a cheaper one would be bought
        // here.
        var menu = Menu(experience: 10);
        _host.Run(menu.OnRightButton);
        _host.Run(menu.OnBuyButton);
        Assert.Equal(10, Experience);
        Assert.Equal(["Cant unlock"], _alerts);
        Assert.Equal("BUY", menu.buyBtnTxt!.text);
    }

    [Fact]
    public void Laps_run_from_1_to_6_and_paging_resets_them_to_the_tracks_default()
    {
        var menu = Menu();
        Assert.Equal(RaceTracks.Data[0].defLapsCount, menu.laps);
        // Ten presses are more than the range 1 to 6 holds, so the value must stop at the end and
        // the button there go dead. The loop below does the same downward.
        for (var i = 0; i < 10; i++)
            _host.Run(() => menu.AddLaps(1));
        Assert.Equal(6, menu.laps);
        Assert.False(menu.lapsRightBtn!.interactable);
        for (var i = 0; i < 10; i++)
            _host.Run(() => menu.AddLaps(-1));
        Assert.Equal(1, menu.laps);
        Assert.False(menu.lapsLeftBtn!.interactable);
        _host.Run(menu.OnRightButton);
        Assert.Equal(RaceTracks.Data[1].defLapsCount, menu.laps);
        // This fixes the second track's default at 2 laps: changing it in the track data breaks
        // this line while the one above still passes.
        Assert.Equal("2", menu.lapsNumber!.text);
        Assert.True(menu.leftBtn!.interactable);
    }

    [Fact]
    public void The_paging_buttons_stop_at_the_ends_and_the_best_score_shows_once_stored()
    {
        var menu = Menu(lastLevel: 0);
        Assert.False(menu.leftBtn!.interactable);
        Assert.Equal("N/A", menu.bestScore!.text);
        // The score is written behind the menu's back, so UpdateUI must be called before the label
        // can change from "N/A".
        _host.Run(() => StoredSettings.SetInt("BestScoreTown Circuit", 1234));
        _host.Run(menu.UpdateUI);
        Assert.Equal("1234 PTS", menu.bestScore.text);
        // More presses than there are tracks: paging must stop at the last index and not wrap
        // around to the first.
        for (var i = 0; i < 10; i++)
            _host.Run(menu.OnRightButton);
        Assert.Equal(RaceTracks.Data.Count - 1, menu.current);
        Assert.False(menu.rightBtn!.interactable);
    }

    public static TheoryData<string, string> DamagedTracks => new()
    {
        { "uniqueLevelName X\nsceneName Y\npathLength 1\ncolour red", "line 4: unknown key 'colour'" },
        { "uniqueLevelName X\nsceneName Y\npathLength 1\ncost lots", "line 4: 'cost' needs a whole number" },
        { "uniqueLevelName X\npathLength 1", "'sceneName' is missing" },
        { "uniqueLevelName X\nsceneName Y\npathLength 1\ndriftMode Sideways", "unknown drift mode 'Sideways'" },
        { "uniqueLevelName X\nsceneName Y\npathLength 1\ndefLapsCount 9", "'defLapsCount' must be 1 to 6" },
    };

    [Theory]
    [MemberData(nameof(DamagedTracks))]
    public void A_damaged_track_file_is_refused_naming_the_file_and_the_problem(string text, string problem)
    {
        // The file name is passed in just for the message, so whoever reads the error knows which
        // file to correct.
        var error = Assert.Throws<FormatException>(() => LevelSO.Parse(text, "9-Broken.level"));
        Assert.Contains("9-Broken.level", error.Message);
        Assert.Contains(problem, error.Message);
    }

    public void Dispose() => _host.Dispose();
}
