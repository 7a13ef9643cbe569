/*
 * Builds the whole lobby out of code: services first, then the canvas, the player bar, the
 * navigation column and the stacked pages. Build is the entry point, and each page builder returns
 * the object that Build stores in LobbyInterface, whose SetScreen later decides which page is
 * active. The controls a builder makes are also handed to LobbyInterface, which fills them from
 * the account, the room list and the chosen map, so a control left unassigned simply stays blank.
 * Button presses travel back through MenuButton actions or small components on the buttons.
 * WeaponCard, CharacterPanel and the shared icons are public, so other screens can use them too.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Rewards;
using Cubefire.Game.Rooms;
using Cubefire.Game.Shop;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>
/// The scene "Main": the player bar along the top, the page buttons down the left and one page at a time in
/// the middle (find, create, loadout, characters, players, settings, region, how to play, credits).
/// </summary>
public static partial class LobbyScene
{
    /// <summary>
    /// The content box sits at (252, 88), beside the 220 wide navigation and under the 72 high bar,
    /// so a page ends at x 1264, 16 short of the bar's 1280. The parts inside are placed by
    /// absolute numbers chosen for this size, so changing it means revisiting the page builders.
    /// </summary>
    private const float PageW = 1012, PageH = 616;

    /// <summary>
    /// The order matters. Services exist before LobbyInterface is added, because its Awake only
    /// subscribes to ConnectMenu and registers for rankings when it finds them. The pages come
    /// after it, because their builders write into its fields, and the overlays come last so that
    /// they draw on top.
    /// </summary>
    public static void Build()
    {
        // The loadout page reads the same catalogue and uses list positions as weapon ids, so both
        // have to come from the same world.
        new SceneObject("GameResources").AddComponent<GameResources>().GameWeapons = Content.Weapons.WeaponCatalogue.Of(World.Current);
        InterfaceScene.AddMessageChannels();
        // One high-score client for the scene's lists.
        new SceneObject("HighScores").AddComponent<r_HighscoreController>();
        Settings.Ensure();
        var connect = OnlineGame.EnsureServices(OnlineGame.GuestName(World.Current));
        var canvas = Look.Canvas("LobbyCanvas");
        MenuBackdrop.Build(canvas);
        var root = Look.Frame(canvas).transform;
        // The bar's strip runs past the design's edges, so it spans any wider window.
        Look.At(Ui.CreateImage(root, new Color(0.03f, 0.04f, 0.07f, 0.9f), null, "PlayerBarStrip"), -2000, 0, 5280, 72);
        var lobby = canvas.sceneObject.AddComponent<LobbyInterface>();
        // Ranking results arrive through IRankingList. FeedRanking returns without drawing until
        // both the row template and the scroll content have been set.
        if (Authentication.instance is { } auth)
            auth.Ranking = lobby;

        BuildTopBar(root, lobby);
        // The reward object is made before the navigation because the navigation's reward button
        // calls it. Feeding the lobby on each reward brings the level, rank and experience bar up
        // to date.
        var reward = AdScreens.Lobby(canvas.transform, AdScreens.GameLink);
        reward.Rewarded += lobby.Feed;
        BuildNavigation(root, reward);
        var content = Look.Box(root, "Content", 252, 88, PageW, PageH).transform;
        // The builders put their pages on top of each other in the same box, so visibility alone
        // separates them.
        lobby.Find = BuildFind(content, lobby);
        lobby.Create = BuildCreate(content, lobby);
        lobby.Loadout = BuildLoadout(content);
        lobby.WeaponLooks = ShopScreens.BuildWeaponLooks(content);
        lobby.Character = ShopScreens.BuildCharacters(content);
        lobby.Costume = ShopScreens.BuildCostumes(content);
        lobby.Garage = ShopScreens.BuildGarage(content);
        lobby.Players = BuildPlayers(content, lobby);
        lobby.Settings = BuildSettings(content, lobby);
        lobby.ChangeRegion = BuildChangeRegion(content);
        lobby.HowToPlay = BuildHowToPlay(content);
        lobby.Credits = BuildCredits(content);
        Replay.ReplaysPage.Build(content, PageW, PageH);
        // Find is left out on purpose of this list, so it is the one lobby page still showing
        // until SetScreen runs. A page field that is null is passed over by the conditional call.
        foreach (var page in new[] { lobby.Create, lobby.Loadout, lobby.Character, lobby.TeamAbuton, lobby.TeamBbuton, lobby.Players, lobby.Settings, lobby.ChangeRegion, lobby.HowToPlay, lobby.Credits, lobby.Costume, lobby.Garage, lobby.WeaponLooks })
            page?.SetActive(false);

        // Word of the reward over the page (drawn after the pages, so on top) for a few seconds.
        var paid = Look.Label(root, "", Look.Body, 252, 610, PageW, 36, TextAnchor.MiddleCenter, Look.Good, bold: true, name: "RewardPaid");
        paid.sceneObject.AddComponent<DisableAfterXSecondsV1>().lifeTime = 3f;
        paid.sceneObject.SetActive(false);
        // Subscribed after lobby.Feed, and handlers run in the order they were added, so the
        // player panel is refreshed before this message appears. The text is set before the label
        // is activated, so an old message does not show.
        reward.Rewarded += () =>
        {
            paid.text = $"+{AdRewards.VideoExperience} XP  ·  Level {Authentication.instance?.MyAccount.level}";
            paid.sceneObject.SetActive(true);
        };

        var version = new SceneObject("VersionChecker").AddComponent<VersionChecker>();
        // The prompt is parented to the canvas and not to the content box, so it can stay visible
        // while the pages are inactive. It gets the content object because its OK button switches
        // the pages back on.
        version.popup = BuildUpdatePrompt(canvas, content.sceneObject);
        version.lobby = content.sceneObject;
        // The step that closes the update prompt is added ahead of the one that changes page, so
        // an open prompt is dealt with first.
        var back = MenuDialogs.AddMenuBack(canvas);
        back.BackSteps.Add(() => LoginScene.Close(version.popup));
        // Every page goes back to the match list, which is where the lobby opens.
        back.BackSteps.Add(() =>
        {
            // The region page stands for a lobby left: from there only quitting is further back.
            if (lobby.curScreen is 1 or 4)
                return false;
            MenuButton.Run(ButtonAction.ShowFind);
            return true;
        });
        // The connection takes the account's name once everything is built; without an account
        // service it gets an empty one.
        connect.SetPlayerName(Authentication.instance?.MyAccount.username ?? "");
    }

    /// <summary>
    /// Creates the bar's controls empty and leaves the filling to others: LobbyInterface.Feed
    /// writes name, level, rank and experience, its LateUpdate writes the player count, and
    /// FeedMatchList writes the region line.
    /// </summary>
    private static void BuildTopBar(Component root, LobbyInterface lobby)
    {
        var bar = Look.Group(root, "PlayerBar", 0, 0, 1280, 72).transform;
        Look.Label(bar, "CUBEFIRE", 32, 24, 14, 200, 44, bold: true, color: Look.Accent);
        lobby.RankSprite = Look.Picture(bar, null, 230, 8, 56, 56, "RankSprite");
        // LobbyInterface.Start attaches the rename handler to this field, so it has to be assigned
        // before Start runs; a field set later would accept text without changing the name.
        lobby.PlayerNameField = Look.Field(bar, "Your name", 296, 8, 220, 34, limit: 16);
        lobby.Level = Look.Label(bar, "", Look.Small, 298, 46, 100, 20);
        lobby.Rank = Look.Label(bar, "", Look.Small, 400, 46, 116, 20, color: Look.Muted);
        lobby.ExperienceBar = Look.Bar(bar, 532, 22, 200, 12);
        var xp = Look.Label(bar, "", Look.Small, 532, 40, 200, 20, color: Look.Muted, name: "XP");
        xp.sceneObject.AddComponent<ExperianceText>().text = xp;
        lobby.OnlinePlayers = Look.Label(bar, "", Look.Body, 760, 10, 240, 26);
        lobby.LobbyInfo = Look.Label(bar, "", Look.Small, 760, 40, 240, 22, color: Look.Muted);
        // Shares the kind "lobby-page" with the navigation buttons, so all of them form one
        // selection group. Screen 4 is the region page, as in PageButton.ScreensOf.
        Look.Menu(bar, "Change region", ButtonAction.OpenChangeRegion, 1010, 16, 128, 40, kind: "lobby-page")
            .sceneObject.AddComponent<PageButton>().screens = [4];
        Look.Menu(bar, "Log out", ButtonAction.GoLoginMain, 1146, 16, 110, 40);
    }

    /// <summary>
    /// Lays out the column by row number. The page table supplies ten rows, and three buttons
    /// outside the table take the remaining ones, so adding a page also moves the replay button
    /// down.
    /// </summary>
    private static void BuildNavigation(Component root, rewardedXP reward)
    {
        var nav = Look.Box(root, "Pages", 16, 88, 220, PageH).transform;
        (string Label, ButtonAction Action)[] pages =
        [
            ("Find match", ButtonAction.ShowFind), ("Create match", ButtonAction.ShowCreate), ("Loadout", ButtonAction.ShowLoadout),
            ("Characters", ButtonAction.Character), ("Costumes", ButtonAction.Costumes), ("Garage", ButtonAction.Garage), ("Players", ButtonAction.ShowPlayers), ("Settings", ButtonAction.OpenMenuSettings),
            ("How to play", ButtonAction.HowToPlay), ("Credits", ButtonAction.Credits),
        ];
        // Play alone, in scenes of their own and with no server: racing under the garage, whose cars it drives, and
        // the mission city beside it.
        var aloneAfter = Array.FindIndex(pages, p => p.Action == ButtonAction.Garage);
        // Thirteen entries above the reward and Quit buttons, which keep clear of the banner strip.
        const float rowStep = 34f, rowH = 31f;
        for (var i = 0; i < pages.Length; i++)
        {
            // Entries after Garage skip two rows for Race and Offline missions. Garage has index
            // 5, so Race gets row 6, Offline missions row 7, and Players, with index 6, moves to
            // row 8. If Garage were missing, the index would be -1 and the two buttons would take
            // rows 0 and 1 with every page below them.
            var row = i > aloneAfter ? i + 2 : i;
            var button = Look.Menu(nav, pages[i].Label, pages[i].Action, 12, 12 + row * rowStep, 196, rowH, kind: "lobby-page");
            // PageButton re-selects the button while one of its screens shows, so the highlight
            // also follows pages opened by other means. Characters covers screens 7, 8 and 9 and
            // stays lit for either team.
            button.sceneObject.AddComponent<PageButton>().screens = PageButton.ScreensOf(pages[i].Action);
        }
        // A plain button and not a page button, because it leaves the lobby scene and has no page
        // whose selection could be kept.
        Look.Button(nav, "Race", 12, 12 + (aloneAfter + 1) * rowStep, 196, rowH, () => SceneManager.LoadScene(Racing.RaceScenes.Garage), primary: true);
        var offline = Look.Button(nav, "Offline missions", 12, 12 + (aloneAfter + 2) * rowStep, 196, rowH, () => SceneManager.LoadScene(MissionScenes.Menu));
        offline.GetComponentInChildren<Text>()!.color = Look.Accent;
        // Row 12, the last one: it starts at 12 + 12 * 34 = 420 and ends at 451, just 5 above the
        // reward button at 456. Another row needs a smaller step.
        Replay.ReplaysPage.NavButton(nav, 12, 12 + (pages.Length + 2) * rowStep, 196, rowH);
        // Both clear of the banner strip along the bottom of the window.
        Look.Button(nav, AdScreens.WatchForXp, 12, PageH - 160, 196, 42, reward.ShowRewardedVideo, primary: true).name = "RewardButton";
        Look.Button(nav, "Quit game", 12, PageH - 110, 196, 42, nav.sceneObject.AddComponent<ApplicationManager>().Quit);
    }

    /// <summary>
    /// Makes the common frame of a page: a group filling the content box, a heading and an optional
    /// line of advice that ends at y 80. Callers place their own parts below that. The page is
    /// returned active; Build hides it afterwards.
    /// </summary>
    private static RectTransform Page(Component content, string name, string heading, string? line = null)
    {
        var page = Look.Group(content, name, 0, 0, PageW, PageH);
        Look.Heading(page, heading, 24, 16, 600);
        if (line is not null)
            Look.Label(page, line, Look.Small, 24, 58, 960, 22, color: Look.Muted);
        return page;
    }

    /// <summary>
    /// The filter buttons change the lobby's own MatchListFilter object, which FeedMatchList reads.
    /// Assigning a new object to lobby.Filter after this would leave the buttons changing the old
    /// one.
    /// </summary>
    private static SceneObject BuildFind(Component content, LobbyInterface lobby)
    {
        var page = Page(content, "Find", "Find a match");
        var filter = lobby.Filter;
        var maps = OnlineGame.Maps(World.Current).Select(m => m.mapName).ToList();
        Text? modeLabel = null, mapLabel = null, freeLabel = null, lockLabel = null, orderLabel = null;
        // Rewrites all five captions from the filter and then rebuilds the list, so captions and
        // rows agree after each press. It needs all five labels assigned, which is why the first
        // call waits until the last button exists.
        void Refresh()
        {
            // A null mode or map means that this filter is off, and is shown as "all".
            modeLabel!.text = "Mode: " + (filter.Mode ?? "all");
            mapLabel!.text = "Map: " + (filter.Map ?? "all");
            freeLabel!.text = filter.FreeSlotsOnly ? "Room to join" : "Full or not";
            lockLabel!.text = filter.HideLocked ? "Open only" : "Locked or open";
            orderLabel!.text = filter.Order switch { PlayerOrder.MostFirst => "Most players first", PlayerOrder.FewestFirst => "Fewest first", _ => "As listed" };
            lobby.FeedMatchList();
        }
        modeLabel = Label(Look.Button(page, "", 24, 84, 150, 36, () => { filter.Mode = MatchListFilter.Next(filter.Mode, GameModes.Online); Refresh(); }));
        mapLabel = Label(Look.Button(page, "", 182, 84, 170, 36, () => { filter.Map = MatchListFilter.Next(filter.Map, maps); Refresh(); }));
        freeLabel = Label(Look.Button(page, "", 360, 84, 150, 36, () => { filter.FreeSlotsOnly = !filter.FreeSlotsOnly; Refresh(); }));
        lockLabel = Label(Look.Button(page, "", 518, 84, 140, 36, () => { filter.HideLocked = !filter.HideLocked; Refresh(); }));
        // Steps through the orders by number and wraps after the third: 0, 1, 2, then 0 again.
        // This relies on PlayerOrder having the values 0 to 2; a fourth order needs a new divisor
        // and its own caption in Refresh.
        orderLabel = Label(Look.Button(page, "", 666, 84, 150, 36, () => { filter.Order = (PlayerOrder)(((int)filter.Order + 1) % 3); Refresh(); }));
        Look.Menu(page, "Refresh", ButtonAction.RefreshServerList, 848, 84, 140, 36, primary: true);
        // Sets the captions. The list content and row template are still null here, so
        // FeedMatchList stops after the region line and draws no rows yet.
        Refresh();

        // The column positions and widths repeat those of the labels in BuildMatchRow (44, 272,
        // 400 and 496). Change both together or the headings drift away from their columns.
        Look.Header(page, 24, 128, MatchListW, 24, new("MATCH", 44, 220), new("MAP", 272, 120), new("MODE", 400, 90), new("PLAYERS", 496, 84));
        var list = Look.List(page, "MatchList", 24, 154, MatchListW, 440);
        lobby.FindMatchScrollRectContent = list.content!.transform;
        // The list opens where the player left it.
        var remembered = list.sceneObject.AddComponent<scrollpos>();
        remembered.scroll = list;
        // Saving on each change of the scroll position means there is no separate moment of
        // leaving the page to catch.
        list.onValueChanged.AddListener(_ => remembered.SaveScroll());
        lobby.EmptyListText = Look.Anchor(Ui.CreateText(list.transform, "", Look.Body, TextAnchor.MiddleCenter, Look.Muted, "Empty"),
            new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 40));
        // With the scroll content and this template both set, FeedMatchList can draw rows from now
        // on.
        lobby.MatchSlot = BuildMatchRow(page);
        // The ranking takes what the match list leaves of the 964 wide page: x 744 and width 244,
        // ending at 988 under the Refresh button. Its bottom, 128 + 466 = 594, is level with the
        // list's, 154 + 440.
        BuildTopPlayers(page, 24 + MatchListW + 16, 128, 964 - MatchListW - 16, 466);
        return page.sceneObject;
    }

    /// <summary>
    /// Shared by the header, the list, the password strip and the ranking's position, so that they
    /// widen or narrow together.
    /// </summary>
    private const float MatchListW = 704;

    /// <summary>
    /// Relies on the button having a Text below it. The null mark only quiets the compiler, so a
    /// button without one would fail at the first use of the caption.
    /// </summary>
    private static Text Label(Button button) => button.GetComponentInChildren<Text>()!;

    /// <summary>
    /// Builds the hidden template from which FeedMatchList adds a row per room. The controls are
    /// handed to MatchSpot here; its Feed call fills them for a particular room.
    /// </summary>
    private static SceneObject BuildMatchRow(Component holder)
    {
        var row = Look.RowTemplate(holder, "MatchSlot", 56);
        var spot = row.sceneObject.AddComponent<MatchSpot>();
        // Has to sit on the same object as MatchSpot, because it finds the spot and the layout
        // element with GetComponent.
        spot.sceneObject.AddComponent<MatchRowHeight>();
        var t = row.transform;
        var lockImage = Look.Picture(t, Padlock, 14, 16, 22, 24, "Lock");
        spot.lockSprite = lockImage.sceneObject;
        spot.MatchName = Look.Label(t, "", Look.Body, 44, 0, 220, 56, bold: true);
        spot.MapName = Look.Label(t, "", Look.Body, 272, 0, 120, 56);
        spot.Mode = Look.Label(t, "", Look.Body, 400, 0, 90, 56, color: Look.Accent);
        spot.Players = Look.Label(t, "", Look.Body, 496, 0, 84, 56);
        spot.JoinButton = Look.Button(t, "Join", 584, 10, 100, 36, primary: true);
        // Starts right below the 56 high row and is 44 high, which gives the 100 that
        // MatchRowHeight asks for while the password box is open. Change these heights together.
        var pass = Look.Group(t, "PassObject", 0, 56, MatchListW, 44);
        spot.PassObject = pass.sceneObject;
        spot.PasswordInput = Look.Field(pass, "Room password", 44, 2, 260, 34, password: true, limit: 32);
        spot.PasswordAdvice = Look.Label(pass, "", Look.Small, 316, 2, 370, 34, color: Look.Bad);
        pass.sceneObject.SetActive(false);
        row.sceneObject.SetActive(false);
        return row.sceneObject;
    }

    /// <summary>
    /// Fills the lobby's create fields but not their values: SetScreen(0) puts in the room name and
    /// feeds the four pickers each time the page opens.
    /// </summary>
    private static SceneObject BuildCreate(Component content, LobbyInterface lobby)
    {
        var page = Page(content, "Create", "Create a match");
        Look.Label(page, "Match name", Look.Small, 24, 80, 440, 20, color: Look.Muted);
        // LobbyInterface.Start copies typed text from this field and the password field to the
        // connection manager, so both have to exist by then.
        lobby.MatchName = Look.Field(page, "Match name", 24, 102, 440, limit: 30);
        Look.Label(page, "Password (leave empty for an open match)", Look.Small, 24, 152, 440, 20, color: Look.Muted);
        lobby.MatchPassword = Look.Field(page, "No password", 24, 174, 440, password: true, limit: 32);

        Look.Label(page, "Mode", Look.Small, 24, 228, 440, 20, color: Look.Muted);
        // Each button is 104 wide with an 8 gap. Four end at 24 + 3 * 112 + 104 = 464, the right
        // edge of the column; a fifth would reach x 576 and overlap the preview, which starts at
        // 500.
        for (var i = 0; i < GameModes.Online.Count; i++)
        {
            var mode = GameModes.Online[i];
            var button = Look.Button(page, mode, 24 + i * 112, 250, 104, 40);
            // The component both sets the mode when pressed and, each frame, disables its button
            // when the chosen map is not made for that mode.
            var setter = button.sceneObject.AddComponent<SetGameModeButton>();
            setter.ModeToSet = mode;
            button.onClick.AddListener(setter.Press);
        }

        var killLimit = Look.Group(page, "KillLimit", 24, 312, 440, 128);
        // The component sits on the page and not on the group it hides. On the group itself,
        // hiding would also stop the Update that has to show it again when the mode changes.
        page.sceneObject.AddComponent<KillLimitChoice>().group = killLimit.sceneObject;
        // The setting is named RoundTime, but players see and choose it as the kill limit. Its
        // position is relative to the group, so it disappears along with the explanation below it.
        lobby.RoundTime = Picker(killLimit, "Kill limit", SettingType.RoundTime, 0, 0);
        // Stands beside the kill limit but belongs to the page, so it stays visible in Survival.
        lobby.MaxPlayers = Picker(page, "Players", SettingType.MaxPlayers, 250, 312);
        Look.Label(killLimit, "The first team (or player) to reach the kill limit wins the match.", Look.Small, 0, 88, 440, 40,
            TextAnchor.UpperLeft, Look.Muted);
        WaveScreens.AddEnemyChoice(page, 24, 444);
        // Bots take the places people leave empty, up to this many players in all.
        lobby.FillBots = Picker(page, "Bots fill to (players)", SettingType.FillBots, 500, 510);
        lobby.BotSkill = Picker(page, "Bot skill", SettingType.BotSkill, 760, 510);
        Look.Menu(page, "Create match", ButtonAction.CreateRoom, 24, 530, 440, 56, primary: true);

        var preview = Look.Box(page, "Preview", 500, 70, 488, 400, new Color(0, 0, 0, 0.35f)).transform;
        lobby.MapPreview = Look.Picture(preview, null, 79, 14, 330, 330, "MapPreview");
        // Stepping wraps at both ends: with five maps, going back from the first (0) gives (-1 % 5
        // + 5) % 5 = 4, the last. Picture and name are then redrawn by UpdateMapPreview, which may
        // also change the mode to one the map supports.
        Look.Button(preview, "<", 14, 350, 56, 40, () => lobby.PreviousMap());
        lobby.MapName = Look.Label(preview, "", Look.HeadingSize, 80, 350, 328, 40, TextAnchor.MiddleCenter, bold: true);
        Look.Button(preview, ">", 418, 350, 56, 40, () => lobby.NextMap());
        var modes = Look.Label(page, "", Look.Small, 500, 480, 488, 24, TextAnchor.MiddleCenter, Look.Muted, name: "MapModes");
        modes.sceneObject.AddComponent<MapModesText>().text = modes;
        return page.sceneObject;
    }

    /// <summary>
    /// Makes a labelled number with a button on either side, 200 wide in all: 48 + 4 + 96 + 4 + 48.
    /// The controller lives on the value label and writes to it; the caller keeps the returned
    /// controller so that SetScreen can feed it.
    /// </summary>
    private static IntegerSettingController Picker(Component page, string label, SettingType type, float x, float y)
    {
        Look.Label(page, label, Look.Small, x, y, 200, 20, color: Look.Muted);
        var value = Look.Label(page, "", Look.HeadingSize, x + 52, y + 24, 96, 44, TextAnchor.MiddleCenter, bold: true);
        var controller = value.sceneObject.AddComponent<IntegerSettingController>();
        controller.type = type;
        controller.text = value;
        Look.Button(page, "<", x, y + 24, 48, 44, controller.Previous);
        Look.Button(page, ">", x + 152, y + 24, 48, 44, controller.Next);
        return controller;
    }

    private static SceneObject BuildLoadout(Component content)
    {
        var page = Page(content, "Loadout", "Loadout", "Click a weapon to carry it or leave it behind. Keys 1 to 8 pick it in a match; you always carry one.");
        var grid = Look.Group(page, "Slots", 24, 96, 964, 500);
        var layout = grid.sceneObject.AddComponent<GridLayoutGroup>();
        // Five cards and four gaps take 5 * 182 + 4 * 13 = 962 of the group's 964, so a sixth card
        // starts a new row. WeaponCard's inner positions assume this 182 by 160 cell.
        layout.cellSize = new Vector2(182, 160);
        layout.spacing = new Vector2(13, 13);
        var catalogue = Content.Weapons.WeaponCatalogue.Of(World.Current);
        // A weapon's id is its position in the catalogue, so reordering the catalogue changes
        // which weapon an id means.
        for (var id = 0; id < catalogue.Count; id++)
            WeaponCard(grid, id, catalogue[id]);
        Look.Menu(page, "Weapon looks", ButtonAction.WeaponLooks, 808, 16, 180, 40, primary: true);
        return page.sceneObject;
    }

    /// <summary>The three looks of a weapon card: carried, left behind, above the player's rank.</summary>
    private static readonly Lazy<(Sprite Selected, Sprite Unselected, Sprite Locked)> s_cardLooks = new(() =>
        (CardLook("card-selected", new Color(0.36f, 0.22f, 0.08f, 0.95f), Look.Accent),
         CardLook("card-unselected", Look.Row, new Color(1f, 1f, 1f, 0.25f)),
         CardLook("card-locked", new Color(0.1f, 0.1f, 0.12f, 0.9f), new Color(0.45f, 0.16f, 0.14f, 1f))));

    /// <summary>
    /// The border of 5 on each side marks the part that is not stretched, so the rim keeps its
    /// thickness at any card size. That only works on an image of the Sliced type, which WeaponCard
    /// sets.
    /// </summary>
    private static Sprite CardLook(string name, Color fill, Color rim)
    {
        var texture = GUISkin.PanelTexture(name, fill, rim);
        return Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), new Vector4(5, 5, 5, 5));
    }

    /// <summary>One weapon's card of a loadout grid.</summary>
    public static WeaponSlot WeaponCard(Component grid, int id, Weapon weapon)
    {
        var card = Ui.CreateImage(grid.transform, Color.white, null, "WeaponSlot " + weapon.Name);
        card.type = ImageType.Sliced;
        // The weapon's required level is carried by a component of its own on the card, next to
        // the slot.
        card.sceneObject.AddComponent<LevelRequirement>().Level = weapon.LevelRequired;
        var slot = card.sceneObject.AddComponent<WeaponSlot>();
        slot.WeaponId = id;
        slot.selectedImg = card;
        (slot.selected, slot.unselected, slot.locked) = s_cardLooks.Value;
        // A starting look only; the slot holds all three sprites, shared by every card, to change
        // between them.
        card.sprite = slot.unselected;
        var t = card.transform;
        // The backing, the icon and the lock shade ignore raycasts, so a click on them reaches the
        // card underneath.
        var icon = Look.Box(t, "IconBack", 10, 10, 162, 80, new Color(0, 0, 0, 0.35f));
        icon.raycastTarget = false;
        slot.Ico = Look.At(Ui.CreateImage(t, Color.white, null, "Ico"), 14, 12, 154, 76);
        slot.Ico.preserveAspect = true;
        slot.Ico.raycastTarget = false;
        slot.Title = Look.Label(t, "", Look.Body, 10, 96, 162, 26, TextAnchor.MiddleCenter, bold: true);
        slot.Requirement = Look.Label(t, "", Look.Small, 10, 122, 162, 22, TextAnchor.MiddleCenter, Look.Muted);
        // Added last and as large as the cell, so it darkens the whole card. The padlock is
        // centred on the icon area: 77 + 14 = 91 across and 34 + 16 = 50 down.
        var lockMark = Look.Box(t, "Lock", 0, 0, 182, 160, new Color(0, 0, 0, 0.55f));
        lockMark.raycastTarget = false;
        Look.Picture(lockMark.transform, Padlock, 77, 34, 28, 32, "Padlock");
        slot.Lock = lockMark.sceneObject;
        return slot;
    }

    /// <summary>A team's characters as cards in a match; clicking one plays the team with it from the next spawn.</summary>
    public static SceneObject CharacterPanel(Component parent, string teamName, string settingKey, Color colour)
    {
        var panel = Look.Box(parent, teamName, 0, 0, 720, 520).rectTransform;
        Look.Heading(panel, teamName + " characters", 24, 14, 500).color = colour;
        // Any key other than Team1Key is treated as team 2, so a mistyped key shows the second
        // team's characters and stores the choice under the wrong name.
        var team = settingKey == m_CharacterSlots.Team1Key ? 1 : 2;
        var characters = m_CharacterSlots.Characters(team == 1 ? m_CharacterSlots.Team1Folder : m_CharacterSlots.Team2Folder);
        // Shares the 672 between the 24 margins among the cards, with gaps of 12. Two characters
        // get (672 - 12) / 2 = 330 each, and the second runs from 366 to 696. With none, the
        // divisor stays 1 and the loop draws nothing.
        var width = (672f - (characters.Count - 1) * 12f) / Math.Max(1, characters.Count);
        for (var i = 0; i < characters.Count; i++)
        {
            var (name, data) = characters[i];
            var card = Look.Box(panel, name, 24 + i * (width + 12), 60, width, 390, Look.Row);
            // A click stores templateName under settingKey, and each frame the card compares the
            // two to colour its frame and set its state text. With nothing stored, the card named
            // "Player1" counts as chosen.
            var chooser = card.sceneObject.AddComponent<CharacterCard>();
            chooser.settingKey = settingKey;
            chooser.templateName = name;
            chooser.frame = card;
            var picture = Look.At(Ui.CreateImage(card.transform, Color.white, null, "Look"), (width - 160) / 2, 16, 160, 240);
            picture.sprite = data.Icon;
            picture.preserveAspect = true;
            picture.raycastTarget = false;
            Look.Label(card.transform, data.Title.Length > 0 ? data.Title : name, Look.HeadingSize, 0, 270, width, 34, TextAnchor.MiddleCenter, bold: true);
            chooser.state = Look.Label(card.transform, "", Look.Small, 0, 310, width, 24, TextAnchor.MiddleCenter, Look.Muted);
        }
        Look.Label(panel, WeaponSlot.RespawnNote, Look.Small, 24, 462, 440, 40, color: Look.Muted);
        Look.Menu(panel, "Back", ButtonAction.Join, 496, 462, 200, 42, primary: true);
        return panel.sceneObject;
    }

    private static SceneObject BuildSettings(Component content, LobbyInterface lobby)
    {
        var page = Page(content, "Settings", "Settings");
        // The touch page is passed as a callback for the settings to build inside their own
        // layout. The two controls that come back are kept by the lobby.
        SettingsPages.Build(page, 24, 70, PageW - 48, PageH - 90, BuildTouchPage, out var quality, out var sensitivity);
        lobby.QualityLevel = quality;
        lobby.Sensitivity = sensitivity;
        return page.sceneObject;
    }

    /// <summary>The touch page: the on-screen buttons to drag where the thumbs rest, and whether matches show them.</summary>
    private static void BuildTouchPage(RectTransform page)
    {
        Look.Label(page, "Touch controls", Look.Body, 0, 0, 300, 26, bold: true);
        Look.Label(page, "Drag the buttons where your thumbs rest, in edit mode.", Look.Small, 0, 26, 460, 22, color: Look.Muted);
        // The editor's area has the size the match's layout is scaled from.
        var size = TouchButtons.AreaSize;
        var area = Look.Box(page, "TouchArea", 0, 56, size.X, size.Y, new Color(0, 0, 0, 0.4f));
        // Moving the pivot to the centre changes what the position refers to, so the next line
        // places the centre instead of the corner. Y is negative because anchored positions grow
        // upwards: a 400 by 200 area would be centred at (200, -156), keeping its top at 56.
        area.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        area.rectTransform.anchoredPosition = new Vector2(size.X / 2, -(56 + size.Y / 2));
        var editor = area.sceneObject.AddComponent<EditControlsHandler>();
        TouchButtons.Build(area.rectTransform);
        var status = Look.Label(page, "", Look.Small, 490, 152, 300, 36, color: Look.Accent);
        Look.Button(page, "Edit layout", 490, 56, 200, 40, () =>
        {
            // The status text is read from editMode after the switch, so it reports the mode
            // actually in force.
            editor.EditMode(!EditControlsHandler.editMode);
            status.text = EditControlsHandler.editMode ? "Editing: drag the buttons" : "";
        });
        var reset = page.sceneObject.AddComponent<ResetControlsUI>();
        Look.Button(page, "Reset", 490, 104, 200, 40, reset.ResetControls);
        // Declared before the button because the click handler refers to it. By the time anyone
        // can click, it holds the button's caption.
        Text? touch = null;
        touch = Look.Button(page, TouchText(), 490, 316, 300, 40, () =>
        {
            Settings.SetTouchControls(!Settings.TouchControls);
            touch!.text = TouchText();
        }).GetComponentInChildren<Text>();
    }

    private static string TouchText() => Settings.TouchControls ? "Touch in matches: on" : "Touch in matches: off";

    private static SceneObject BuildChangeRegion(Component content)
    {
        var page = Page(content, "ChangeRegion", "Change region", "You left the region. Pick one to connect again; each shows its measured ping.");
        LoginScene.RegionButtons(page, 24, 110, 964);
        return page.sceneObject;
    }

    private static SceneObject BuildHowToPlay(Component content)
    {
        var page = Page(content, "HowToPlay", "How to play");
        // The keys take as many lines as there are controls; the ranks start below the last one.
        var lines = RoomMultiplayerMenu.ControlLines(InputSystem.Of(World.Current).Bindings);
        // The height is fixed at build time from the number of lines, and everything below is
        // placed from it.
        var keysHeight = lines.Count * TextLayout.Metrics.LineHeight(Look.Body);
        // The text comes from a function that reads the bindings anew, so it can follow rebound
        // keys; the room reserved above only fits as long as the number of lines stays the same.
        KeyHintText.Keep(Look.Label(page, "", Look.Body, 24, 76, 460, keysHeight, TextAnchor.UpperLeft, name: "Controls"),
            () => string.Join("\n", RoomMultiplayerMenu.ControlLines(InputSystem.Of(World.Current).Bindings)));
        var ranksTop = 76 + keysHeight + 6;
        Look.Label(page, "Ranks", Look.Body, 24, ranksTop, 460, 24, bold: true);
        // The whole ladder, ten ranks a row.
        for (var level = 1; level <= Authentication.MaxLevel; level++)
        {
            // Level 23 has index 22: column 2 gives x = 24 + 92 = 116, and row 2 lies 92 below the
            // first. The tenth column ends at 482, clear of the rules text at 520.
            var x = 24 + (level - 1) % 10 * 46;
            var y = ranksTop + 28 + (level - 1) / 10 * 46;
            Look.Picture(page, GameResources.GetRankSpriteByLevel(level), x + 6, y, 32, 32, "Rank " + level);
            Look.Label(page, level.ToString(System.Globalization.CultureInfo.InvariantCulture), 11, x, y + 31, 44, 14, TextAnchor.MiddleCenter, Look.Muted);
        }
        // The top level of 50 is written out in this text, while the ladder counts to
        // Authentication.MaxLevel, so a change to that limit has to be made here as well.
        Look.Label(page,
            "Team deathmatch (TDM): join KORVEX or Mercenary; every kill scores for your team and the first team to the kill limit wins.\n\n" +
            "Deathmatch (DM): everyone for himself; the first player to the kill limit wins.\n\n" +
            "Survival: fight waves of enemies together.\n\n" +
            "Kills earn experience; experience raises your level up to 50, shown by your rank emblem, and unlocks weapons.\n\n" +
            "At the end of a match vote for the next map; the match starts again a few seconds later.",
            Look.Body, 520, 76, 468, 500, TextAnchor.UpperLeft, Look.Muted);
        return page.sceneObject;
    }

    private static SceneObject BuildCredits(Component content)
    {
        var page = Page(content, "Credits", "Credits");
        Look.Label(page, "Cubefire\n\nAn online shooter of cubes, written in C# and drawn with Raylib-cs.\n\n" +
            "Every texture, emblem, map preview and sound is made in code.\n\nThanks for playing!",
            Look.Body, 24, 76, 700, 300, TextAnchor.UpperLeft);
        // Only the links the settings name get a button: one that can only say "not set" is no use to a player.
        var x = 24f;
        foreach (var (label, action) in new[] { ("More games", ButtonAction.OpenMoreGames), ("Developer", ButtonAction.OpenDeveloperGames),
                     ("Store page", ButtonAction.OpenPlayStoreZyvra) }.Where(l => ExternalLinks.IsSet(l.Item2)))
        {
            Look.Menu(page, label, action, x, 400, 200, 42);
            // Advances only for links that passed the filter, so the buttons close up: with the
            // first and last set, they stand at 24 and 236.
            x += 212;
        }
        return page.sceneObject;
    }

    /// <summary>
    /// Builds a shade over the whole canvas with the message box in its middle, and returns it
    /// hidden. Whoever shows it only has to activate the shade.
    /// </summary>
    private static SceneObject BuildUpdatePrompt(Component root, SceneObject lobbyContent)
    {
        var shade = Ui.CreateImage(root.transform, new Color(0, 0, 0, 0.6f), null, "UpdatePrompt");
        shade.rectTransform.Stretch();
        var box = Look.Anchor(Look.Box(shade.transform, "Box", 0, 0, 480, 220, Look.PanelRaised), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(480, 220));
        Look.Heading(box.transform, "Update needed", 28, 20, 420);
        Look.Label(box.transform, "This match was made by a newer version of the game. Update the game to join it.",
            Look.Body, 28, 66, 424, 70, TextAnchor.UpperLeft, Look.Muted);
        // Undoes both halves of the prompt: the shade goes and the lobby's pages come back. Both
        // layouts below use this same action.
        Action ok = () =>
        {
            shade.sceneObject.SetActive(false);
            lobbyContent.SetActive(true);
        };
        // With a store page in the settings, the prompt also leads to it: to look, or to update at once.
        if (ExternalLinks.Address(ButtonAction.OpenPlayStoreZyvra) is { } store)
        {
            var look = shade.sceneObject.AddComponent<LinkMobile>();
            var update = shade.sceneObject.AddComponent<OpenLinkAndQuit>();
            // Three buttons of 136 with gaps of 8 fill 28 to 452, the same span as the single OK
            // button used when no store address is set.
            Look.Button(box.transform, "OK", 28, 150, 136, 44, ok);
            Look.Button(box.transform, "Store page", 172, 150, 136, 44, () => look.moreGames(store));
            Look.Button(box.transform, "Update now", 316, 150, 136, 44, () => update.Open(store), primary: true);
        }
        else
        {
            Look.Button(box.transform, "OK", 28, 150, 424, 44, ok, primary: true);
        }
        shade.sceneObject.SetActive(false);
        return shade.sceneObject;
    }

    /// <summary>
    /// Drawn on first use and then shared. Rows run from the top: the body fills rows 10 to 15
    /// between columns 2 and 13, two legs two pixels wide rise to row 2, and rows 2 and 3 join them
    /// between columns 4 and 11.
    /// </summary>
    private static readonly Lazy<Texture2D> s_padlock = new(() => Icon("padlock", (x, y) =>
        (y >= 10 && x >= 2 && x <= 13) || (y >= 2 && y < 10 && (x is 4 or 5 or 10 or 11) || y is 2 or 3 && x >= 4 && x <= 11)));

    // A tick: a short stroke down to (6, 12), then a long one up to (14, 3); rows run from the top.
    private static readonly Lazy<Texture2D> s_tick = new(() => Icon("tick", (x, y) =>
        x is >= 2 and <= 6 && Math.Abs(y - (8 + (x - 2))) <= 1 || x is >= 6 and <= 14 && Math.Abs(y - (12 - (x - 6) * 9 / 8)) <= 1));

    /// <summary>A small padlock for locked rooms, weapons and achievements.</summary>
    public static Texture2D Padlock => s_padlock.Value;

    /// <summary>
    /// The long stroke uses whole-number division, so it climbs in steps: row 12 at x 6, row 8 at x
    /// 10 and row 3 at x 14. Allowing one row either way makes it three pixels thick, and both
    /// strokes meet at (6, 12).
    /// </summary>
    public static Texture2D Tick => s_tick.Value;

    /// <summary>
    /// Asks the test for each of the 256 pixels and leaves the ones outside transparent. The colour
    /// depends on the name, so renaming "tick" would turn it from Look.Good to Look.Accent. Point
    /// filtering keeps the edges hard when the icon is drawn larger than 16 by 16.
    /// </summary>
    private static Texture2D Icon(string name, Func<int, int, bool> inside)
    {
        var texture = new Texture2D(16, 16, name) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
                texture.SetPixel(x, y, inside(x, y) ? (name == "tick" ? Look.Good : Look.Accent) : Color.clear);
        texture.Apply();
        return texture;
    }
}
