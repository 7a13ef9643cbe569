/*
 * Checks the lobby at two levels. The match-list filter runs on plain room data, while the ranking
 * list, name field, map chooser, create page and page layout are driven in a loaded scene. The
 * scene tests open alike: make an InterfaceWorld, enter as a guest, load the lobby, and only then
 * read LobbyInterface.instance. From there world.Run carries out code inside that world and
 * world.Step lets frames pass, which comes before reads that depend on a finished frame. Each test
 * makes its own world, so nothing chosen in one reaches the next.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The lobby's lists, name field and map chooser.</summary>
public sealed class LobbyTests
{
    /// <summary>
    /// Mode and map go in as table entries under RoomKeys, not as plain arguments, because that is
    /// where the filter has to find them. The player count comes before the maximum.
    /// </summary>
    private static RoomInfo Room(string name, string mode, string map, int players, int max = 8, bool locked = false) =>
        new(name, players, max, true, new WireTable { [RoomKeys.GameMode] = mode, [RoomKeys.MapName] = map }, locked);

    /// <summary>
    /// The set gives each filter something to drop: b is full at 8 of 8, c is the locked one and
    /// the only one on Outpost, and d still has one slot. The player counts 2, 8, 5 and 7 all
    /// differ, so sorting by them has a single right answer.
    /// </summary>
    private static readonly RoomInfo[] s_rooms =
    [
        Room("a", GameModes.TDM, "Foundry", 2),
        Room("b", GameModes.DM, "Foundry", 8),
        Room("c", GameModes.TDM, "Outpost", 5, locked: true),
        Room("d", GameModes.TDM, "Foundry", 7),
    ];

    /// <summary>
    /// The third row keeps a (2 of 8) and d (7 of 8), as b is full and c is on another map. The
    /// fourth drops the locked c and sorts 8, 7, 2 into b, d, a. The last asks for a mode no room
    /// has and expects an empty list, not a failure.
    /// </summary>
    [Theory]
    // mode, map, free slots only, no lock, order, names shown
    [InlineData(null, null, false, false, PlayerOrder.AsListed, "a,b,c,d")]
    [InlineData(GameModes.TDM, null, false, false, PlayerOrder.AsListed, "a,c,d")]
    [InlineData(null, "Foundry", true, false, PlayerOrder.AsListed, "a,d")]
    [InlineData(null, null, false, true, PlayerOrder.MostFirst, "b,d,a")]
    [InlineData(GameModes.TDM, null, false, false, PlayerOrder.FewestFirst, "a,c,d")]
    [InlineData(GameModes.Survival, null, false, false, PlayerOrder.AsListed, "")]
    public void The_match_list_filters_by_mode_map_room_and_lock_and_orders_by_players(string? mode, string? map, bool free, bool open, PlayerOrder order, string shown)
    {
        var filter = new MatchListFilter { Mode = mode, Map = map, FreeSlotsOnly = free, HideLocked = open, Order = order };

        // Joining the names checks membership and order in one comparison, and an empty result
        // becomes the empty text of the last row.
        Assert.Equal(shown, string.Join(',', filter.Apply(s_rooms).Select(r => r.Name)));
    }

    [Fact]
    public void A_cycling_filter_goes_through_every_value_and_back_to_all()
    {
        string? mode = null;
        var seen = new List<string?>();
        // The loop runs one time more than there are modes. Starting from null, the first call
        // gives the first mode, and the extra call must step from the last mode back to null,
        // which stands for no filter.
        for (var i = 0; i <= GameModes.Online.Count; i++)
            seen.Add(mode = MatchListFilter.Next(mode, GameModes.Online));
        Assert.Equal([.. GameModes.Online, null], seen);
    }

    [Fact]
    public void The_ranking_list_is_rebuilt_from_scratch_on_every_reply()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        var lobby = world.Run(() => LobbyInterface.instance!);
        // Kills are tied to the level so that the row text can be worked out: level 9 gives 27.
        Account Ranked(int position, int level, string name) => new() { PositionInRanking = position, level = level, username = name, kills = 3 * level };
        string Note() => world.Run(() => lobby.EmptyRankingText!.text);
        Assert.Equal(LobbyInterface.RankingNotAsked, Note());

        // Two replies arrive with no frame between them, so the second has to replace rows that
        // were only just made. A list that appended would show three rows.
        world.Run(() => lobby.FeedRanking([Ranked(1, 40, "top"), Ranked(2, 20, "mid")]));
        world.Run(() => lobby.FeedRanking([Ranked(7, 9, "solo")]));
        world.Step();
        // Inactive rows are counted too, so leftovers that were merely hidden would fail the test.
        // The frame stepped before this lets removed rows go first.
        var rows = world.Run(() => lobby.RankingScrollRectContent!.GetComponentsInChildren<RankingPlayerSpot>(includeInactive: true));
        Assert.Equal(["# 7 9. solo 27"], rows.Select(r => $"{r.Rank!.text} {r.LevelAndUsername!.text} {r.Kills!.text}"));
        Assert.Same(world.Run(() => GameResources.GetRankSpriteByLevel(9)), rows[0].RankSprite!.texture);
        Assert.Equal("", Note());

        // An empty reply clears the last row and must show a different note from the one seen
        // before any reply came.
        world.Run(() => lobby.FeedRanking([]));
        world.Step();
        Assert.Empty(world.Run(() => lobby.RankingScrollRectContent!.GetComponentsInChildren<RankingPlayerSpot>(includeInactive: true)));
        Assert.Equal(LobbyInterface.RankingEmpty, Note());
    }

    [Fact]
    public void An_empty_name_field_puts_the_current_name_back_and_a_typed_one_becomes_the_name()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        var field = world.Run(() => LobbyInterface.instance!.PlayerNameField!);
        var before = world.Run(() => RoomClient.Current.NickName);

        // The empty text is not taken as a name: the field gets the current nickname back, and
        // that same nickname is what ends up stored under CustomName.
        world.Run(() => { field.text = ""; LobbyInterface.SetCustomPlayerName(field); });
        Assert.Equal(before, field.text);
        Assert.Equal(before, world.Run(() => StoredSettings.GetString("CustomName")));

        world.Run(() => { field.text = "Vera"; LobbyInterface.SetCustomPlayerName(field); });
        Assert.Equal(("Vera", "Vera"), world.Run(() => (RoomClient.Current.NickName, StoredSettings.GetString("CustomName"))));
    }

    [Fact]
    public void The_map_chooser_wraps_both_ways_and_shows_the_map()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        var (lobby, connect) = world.Run(() => (LobbyInterface.instance!, ConnectMenu.instance!));
        var count = connect.allMaps.Count;
        // With a single map, stepping either way would stay on index 0 and the wrapping below
        // would prove nothing.
        Assert.True(count >= 2);

        // The chooser starts at index 0, so one step back must land on count - 1, and the step
        // forward after it must come round to 0 again.
        world.Run(lobby.PreviousMap);
        Assert.Equal(count - 1, connect.selectedMap);
        Assert.Equal("Map: " + connect.allMaps[count - 1].mapName, lobby.MapName!.text);
        world.Run(lobby.NextMap);
        Assert.Equal(0, connect.selectedMap);
        Assert.Same(connect.allMaps[0].mapPreview, lobby.MapPreview!.texture);
    }
    [Fact]
    public void The_create_page_offers_a_kill_limit_in_every_mode_but_survival()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        var lobby = world.Run(() => LobbyInterface.instance!);
        // The page has to be active before its buttons are collected, because
        // GetComponentsInChildren skips inactive objects by default.
        world.Run(() => lobby.Create!.SetActive(true));
        var buttons = world.Run(() => lobby.Create!.GetComponentsInChildren<SetGameModeButton>());
        var shown = new List<string>();
        foreach (var button in buttons)
        {
            world.Run(button.Press);
            world.Step();
            // The switch is made on the parent object of RoundTime, so the parent's own flag is
            // read, after a frame has passed since the press.
            if (world.Run(() => lobby.RoundTime!.transform.parent!.sceneObject.activeSelf))
                shown.Add(button.ModeToSet);
        }
        // The comparison is ordered, so the buttons must also stand on the page in the order of
        // GameModes.Online.
        Assert.Equal(GameModes.Online.Where(m => m != GameModes.Survival), shown);
    }
}

/// <summary>Every lobby page as a new player opens it.</summary>
public sealed class LobbyPageTests
{
    [Theory]
    [InlineData(ButtonAction.ShowFind)]
    [InlineData(ButtonAction.ShowCreate)]
    [InlineData(ButtonAction.ShowLoadout)]
    [InlineData(ButtonAction.Character)]
    [InlineData(ButtonAction.ShowPlayers)]
    [InlineData(ButtonAction.OpenMenuSettings)]
    [InlineData(ButtonAction.HowToPlay)]
    [InlineData(ButtonAction.Credits)]
    public void No_text_of_a_page_runs_out_of_its_box_onto_the_next(ButtonAction page)
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        world.Run(() => MenuButton.Run(page, null));
        // Frames pass before measuring so that the rectangles read below belong to the page just
        // opened.
        world.Step(2);

        // Only the written lines count: how a line wraps depends on the font the window has, not this one.
        static float Lines(Text t) => TextLayout.Measure(t.text, t.Style with { WordWrap = false }).Y;
        // Only visible, non-empty texts count, with one unit of tolerance: 22 in a box 21 high
        // passes, 22.5 does not. Each offender becomes a line with its first words and both
        // heights, so a failing run names the boxes to enlarge.
        var spilt = world.Run(() => EngineObject.FindObjectsOfType<Text>()
            .Where(t => t.sceneObject.activeInHierarchy && t.text.Length > 0 && Lines(t) > t.rectTransform.rect.height + 1)
            .Select(t => $"'{t.text.Split('\n')[0]}' needs {Lines(t)} in {t.rectTransform.rect.height}")
            .ToList());
        Assert.Empty(spilt);
    }
}
