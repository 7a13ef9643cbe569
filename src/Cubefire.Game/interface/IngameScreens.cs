/*
 * Builds the in-match interface of a map scene in code, and holds the small components that keep
 * it current. Build creates the canvas with its IngameInterface, then runs one builder after
 * another; they create the panels and store in that object the references which SetScreen later
 * uses to show and hide them. The chat and the kill feed instead put their components on the
 * network object and point them at lists under the canvas. The components at the end read the
 * room, the match or their own texts, some in each frame and some once at Start, so the builders
 * only have to wire them up.
 */
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Waves;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Interface;

/// <summary>
/// The in-match interface of a map scene: the score bars, health, weapon and message lines over the view; the
/// chat and the kill feed on the "Network" object's view; and the screens (pause menu with the team choice,
/// both scoreboards, settings, loadout, characters, the end screen with the vote and the restart timer).
/// </summary>
public static class IngameScreens
{
    /// <summary>Builds the interface; the end screen offers <paramref name="votable"/> for the next match.</summary>
    public static IngameInterface Build(SceneObject network, IReadOnlyList<AllMaps> votable)
    {
        InterfaceScene.AddMatchHolders();
        Settings.Ensure();
        // A second Audio holder is avoided by making one only when the lookup finds none.
        if (Audio.instance == null)
            new SceneObject("Audio").AddComponent<Audio>();
        var canvas = Look.Canvas("IngameInterface", sortingOrder: 1);
        var ui = canvas.sceneObject.AddComponent<IngameInterface>();
        ui.WinSound = SoundSynth.Tune(Jingle.Win);
        ui.LoseSound = SoundSynth.Tune(Jingle.Lose);
        ui.DrawSound = SoundSynth.Tune(Jingle.WaveStart);
        var root = canvas.transform;

        // Siblings are drawn in the order they are made, so the name plates lie under the bars,
        // the HUD and the screens that follow. Moving one of the builder calls below changes what
        // covers what.
        var plates = Ui.CreateElement("Nameplates", root.transform);
        plates.Stretch();
        plates.sceneObject.AddComponent<NameplatesHandler>().plateTemplate = BuildPlate(plates.transform);

        BuildScoreBars(root, ui);
        BuildHud(root, ui);
        BuildChat(root, network);
        BuildKillFeed(root, network);
        BuildMenu(root, ui);
        BuildScoreboards(root, ui);
        BuildSettings(root, ui);
        BuildLoadout(root, ui);
        BuildCharacters(root, ui);
        BuildWinScreen(root, ui, votable);
        canvas.sceneObject.AddComponent<MatchResources>();
        new SceneObject("VehicleScreens").AddComponent<VehicleScreens>();
        // Read once, while the interface is built; a change of the setting later in the match does
        // not come back through here.
        if (Settings.TouchControls)
            MatchTouchControls.Build();
        return ui;
    }

    /// <summary>The co-op waves' screens, handed to the wave manager the scene has built.</summary>
    public static void BuildWaves(IngameInterface ui, MultiplayerWaveManager manager) => WaveScreens.Build(ui, manager);

    /// <summary>
    /// Makes both bars in the same place at the top centre and leaves them inactive. SetScreen
    /// shows the one that fits the mode when play begins, so they never need to share the space.
    /// </summary>
    private static void BuildScoreBars(Component root, IngameInterface ui)
    {
        // The clock's box runs from 230 to 330, centred on 280, half of the bar's 560. The team
        // labels' boxes reach into it, but their texts start from the outer edges, 16 units in on
        // either side.
        var tdm = Look.Anchor(Look.Box(root, "TimeAndScoresTDM", 0, 0, 560, 44), new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(560, 44));
        ui.TimeAndScoresTDM = tdm.sceneObject;
        ui.TeamAScore = TeamColoured.Keep(Look.Label(tdm.transform, "", 20, 16, 0, 250, 44, TextAnchor.MiddleLeft, bold: true), 0);
        ui.Time = Look.Label(tdm.transform, "", Look.Small, 230, 0, 100, 44, TextAnchor.MiddleCenter, Look.Muted);
        ui.TeamBScore = TeamColoured.Keep(Look.Label(tdm.transform, "", 20, 294, 0, 250, 44, TextAnchor.MiddleRight, bold: true), 1);
        var dm = Look.Anchor(Look.Box(root, "TimeAndScoresDM", 0, 0, 460, 44), new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(460, 44));
        ui.TimeAndScoresDM = dm.sceneObject;
        ui.BestPlayerScore = Look.Label(dm.transform, "", 20, 10, 0, 440, 44, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        ui.TimeDM = Look.Label(dm.transform, "", Look.Small, 330, 0, 120, 44, TextAnchor.MiddleRight, Look.Muted);
        tdm.sceneObject.SetActive(false);
        dm.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Creates the elements shown over the view during play. Panels with changing text start empty
    /// and are revealed by FilledPanelVisibility, while the crosshair, reload ring and scope start
    /// inactive and are switched on by whoever needs them.
    /// </summary>
    private static void BuildHud(Component root, IngameInterface ui)
    {
        // High enough to leave the bottom line free for the spawn protection notice.
        var health = Look.Anchor(Look.Box(root, "Health", 0, 0, 190, 42), new Vector2(0, 0), new Vector2(20, 42), new Vector2(190, 42));
        Look.Label(health.transform, "HP", 22, 16, 0, 50, 42, color: new Color(1f, 0.35f, 0.3f), bold: true);
        ui.healthText = Look.Label(health.transform, "", 26, 56, 0, 124, 42, bold: true);
        var healthShown = health.sceneObject.AddComponent<FilledPanelVisibility>();
        (healthShown.texts, healthShown.panel) = ([ui.healthText], health);

        var panelSize = IngameInterface.WeaponPanelSize;
        var margin = IngameInterface.WeaponPanelMargin;
        var weapon = Look.Anchor(Look.Box(root, "Weapon", 0, 0, panelSize.X, panelSize.Y), new Vector2(1, 0), new Vector2(-margin, margin), panelSize);
        // Kept for WeaponPanelTop, which reads this panel's world corners to report where its
        // upper edge is, so that other elements can be stacked above it.
        ui.WeaponPanel = weapon.rectTransform;
        ui.m_WeaponIcon = Look.Picture(weapon.transform, null, 12, 10, 128, 54, "WeaponIcon");
        ui.m_WeaponNameText = Look.Label(weapon.transform, "", Look.Small, 12, 62, 140, 20, color: Look.Muted);
        ui.ammoText = Look.Label(weapon.transform, "", 28, 150, 0, 136, 84, TextAnchor.MiddleRight, bold: true);
        var shown = weapon.sceneObject.AddComponent<FilledPanelVisibility>();
        (shown.texts, shown.panel) = ([ui.ammoText, ui.m_WeaponNameText], weapon);

        ui.VehicleCrosshair = Look.Anchor(Ui.CreateImage(root.transform, Color.white, Crosshair, "VehicleCrosshair"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        ui.VehicleCrosshair.type = ImageType.Simple;
        // The image sits in the middle of the screen and would otherwise catch the pointer meant
        // for what lies beneath it.
        ui.VehicleCrosshair.raycastTarget = false;
        ui.VehicleCrosshair.sceneObject.SetActive(false);
        ui.ReloadingSprite = Look.Anchor(Ui.CreateImage(root.transform, Look.Accent, ReloadRing, "ReloadingSprite"), new Vector2(0.5f, 0.5f), new Vector2(0, -70), new Vector2(40, 40));
        ui.ReloadingSprite.type = ImageType.Simple;
        ui.ReloadingSprite.raycastTarget = false;
        ui.ReloadingSprite.sceneObject.AddComponent<ReloadingSpriteBehaviour>();
        ui.ReloadingSprite.sceneObject.SetActive(false);
        ui.VehicleScope = Look.Anchor(Ui.CreateImage(root.transform, new Color(0, 0, 0, 0.5f), null, "VehicleScope"), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        ui.VehicleScope.sceneObject.SetActive(false);
        // The screens are drawn over the middle and reach the corners; the HUD steps aside for them.
        foreach (var element in new Component[] { health, weapon, ui.VehicleCrosshair, ui.ReloadingSprite, ui.VehicleScope })
        {
            // ShownWhilePlaying looks for this CanvasGroup in its Start and binds nothing without
            // it. Fading by alpha also leaves the active flag to its other users, such as
            // ShowCrosshair and FilledPanelVisibility.
            element.sceneObject.AddComponent<CanvasGroup>();
            element.sceneObject.AddComponent<ShownWhilePlaying>();
        }

        var fps = Look.Anchor(Ui.CreateText(root.transform, "", Look.Small, TextAnchor.MiddleRight, Look.Muted, "FPS"), new Vector2(1, 1), new Vector2(-16, -10), new Vector2(160, 22));
        var counter = fps.sceneObject.AddComponent<FramesPerSecond>();
        counter.fpsTxt = fps;
        MatchMinimap.Build(root);

        // Built in all modes; WavePanelVisibility turns the object off at Start unless the room
        // plays Survival.
        var waves = Look.Anchor(Look.Box(root, "WavePanel", 0, 0, 220, 70), new Vector2(1, 1), new Vector2(-16, -40), new Vector2(220, 70));
        ui.WavePanel = waves.sceneObject;
        ui.WaveText = Look.Label(waves.transform, "Wave 1", Look.HeadingSize, 14, 4, 192, 34, TextAnchor.MiddleLeft, Look.Accent, bold: true);
        ui.EnemiesText = Look.Label(waves.transform, "", Look.Small, 14, 40, 192, 24, color: Look.Muted);
        waves.sceneObject.AddComponent<WavePanelVisibility>();
    }

    /// <summary>
    /// The chat component lives on the network object and its list and input field under the
    /// canvas, so the references set here are the link between the two.
    /// </summary>
    private static void BuildChat(Component root, SceneObject network)
    {
        var chat = network.AddComponent<MultiplayerChat>();
        var box = Look.Anchor(Ui.CreateElement("Chat", root.transform), new Vector2(0, 0), new Vector2(20, 88), new Vector2(460, 200));
        // The list takes the upper 160 of the box's 200 units; the input field starts at 164,
        // which leaves a gap of 4, and ends at 198.
        var list = Lines(box.transform, "ChatLines", 0, 0, 460, 160, TextAnchor.LowerLeft);
        chat.chatScrollRect = list;
        chat.lineTemplate = LineTemplate(box.transform, "ChatLine", TextAnchor.MiddleLeft);
        chat.chatInputField = Look.Field(box.transform, "Say something, Return to send", 0, 164, 460, 34, limit: 120);
    }

    /// <summary>
    /// Puts the feed component on the network object and its lines under the canvas. The backdrop
    /// is made before the lines so that it is drawn behind them.
    /// </summary>
    private static void BuildKillFeed(Component root, SceneObject network)
    {
        var feed = network.AddComponent<WhoKilledWho>();
        var box = Look.Anchor(Ui.CreateElement("KillFeed", root.transform), new Vector2(0, 1), new Vector2(20, -14), new Vector2(460, 176));
        // Team colours on a map's red brick and yellow paint need a panel of their own to read.
        var backdrop = Look.Box(box, "FeedBackdrop", -FeedBackdrop.Padding, -FeedBackdrop.Padding, 0, 0, Look.Panel.WithAlpha(0.6f));
        backdrop.raycastTarget = false;
        feed.notificationsScrollRect = Lines(box.transform, "FeedLines", 0, 0, 460, 176, TextAnchor.UpperLeft);
        // The backdrop was made with no size; this component fits it to the lines, and the
        // backdrop's negative offset of one padding puts the same margin on the left and top as on
        // the right and bottom.
        var fit = box.sceneObject.AddComponent<FeedBackdrop>();
        (fit.panel, fit.lines) = (backdrop, feed.notificationsScrollRect.content);
        // The menus and boards cover the corner; the feed shows while playing and at the end.
        box.sceneObject.AddComponent<CanvasGroup>();
        box.sceneObject.AddComponent<ShownWhilePlaying>();
        feed.lineTemplate = LineTemplate(box.transform, "FeedLine", TextAnchor.MiddleLeft);
    }

    /// <summary>A list of text lines over the view: no panel, fixed height, lines stacked from one end.</summary>
    private static ScrollRect Lines(Component parent, string name, float x, float y, float w, float h, TextAnchor from)
    {
        // The anchor passed in decides which end the lines gather at: LowerLeft keeps the chat at
        // the bottom next to its input field, UpperLeft hangs the kill feed from the top.
        var holder = Look.Group(parent, name, x, y, w, h);
        var scroll = holder.sceneObject.AddComponent<ScrollRect>();
        var content = Ui.CreateElement("Content", holder.transform);
        content.Stretch();
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.childAlignment = from;
        // Keeps a few lines close together instead of spreading them over the whole height of the
        // list.
        group.childForceExpandHeight = false;
        group.spacing = 0;
        scroll.content = content;
        scroll.vertical = false;
        return scroll;
    }

    /// <summary>
    /// Makes the pattern for one line of the chat or the feed. It is left inactive so that it does
    /// not appear as a line itself.
    /// </summary>
    private static SceneObject LineTemplate(Component holder, string name, TextAnchor alignment)
    {
        var line = Ui.CreateText(holder.transform, "", 16, alignment, Look.Text, name);
        line.fontStyle = FontStyle.Bold;
        // FeedBackdrop adds up this height for the lines shown, so a change here also changes the
        // height of the feed's panel.
        line.sceneObject.AddComponent<LayoutElement>().preferredHeight = 22;
        line.rectTransform.sizeDelta = new Vector2(460, 22);
        line.sceneObject.SetActive(false);
        return line.sceneObject;
    }

    /// <summary>
    /// Makes the inactive pattern of a name plate. The text is the plate itself, and the rank
    /// emblem is its child, raised above the top edge, so the two move together.
    /// </summary>
    private static SceneObject BuildPlate(Component holder)
    {
        var plate = Ui.CreateText(holder.transform, "", 14, TextAnchor.MiddleCenter, Look.Text, "Nameplate");
        plate.fontStyle = FontStyle.Bold;
        plate.rectTransform.sizeDelta = new Vector2(180, 22);
        var behaviour = plate.sceneObject.AddComponent<NameplateBehaviour>();
        behaviour.rankSprite = Look.Anchor(Ui.CreateElement("Rank", plate.transform).sceneObject.AddComponent<RawImage>(),
            new Vector2(0.5f, 1f), new Vector2(0, 26), new Vector2(28, 28));
        behaviour.rankSprite.raycastTarget = false;
        behaviour.playername = plate;
        plate.sceneObject.SetActive(false);
        return plate.sceneObject;
    }

    /// <summary>The pause menu: room name, team choice, and the match's buttons.</summary>
    private static void BuildMenu(Component root, IngameInterface ui)
    {
        // Centred 380 left of the middle and 300 wide, the menu ends 230 left of it. The
        // scoreboards, centred 150 right and 740 wide, begin at 220 left, so both fit side by side
        // with a gap of 10.
        var menu = Look.Anchor(Look.Box(root, "Menu", 0, 0, 300, 560), new Vector2(0.5f, 0.5f), new Vector2(-380, 0), new Vector2(300, 560));
        ui.Menu = menu.sceneObject;
        var t = menu.transform;
        var title = Look.Label(t, "", Look.Body, 20, 14, 260, 44, TextAnchor.MiddleLeft, bold: true);
        title.sceneObject.AddComponent<RoomTitle>().text = title;
        Look.Label(t, "Choose your side", Look.Small, 20, 60, 260, 20, color: Look.Muted);
        var a = TeamButton(t, 0, 20, 84);
        var b = TeamButton(t, 1, 20, 138);
        // Takes the same place as the first team button. MenuButtonsState shows either the two
        // team buttons or this one, so they are not on screen together.
        var join = Look.Menu(t, "Join the battle", ButtonAction.JoinTeam, 20, 84, 260, 46, primary: true);
        // The join button runs the same JoinTeam action as the team buttons, so it needs a
        // TeamPicker as well.
        join.sceneObject.AddComponent<TeamPicker>().TeamID = 0;
        var resume = Look.Menu(t, "Resume", ButtonAction.IngameResume, 20, 212, 260, 42, primary: true);
        var swap = Look.Menu(t, "Switch team", ButtonAction.IngameChangeTeam, 20, 262, 260, 42);
        var loadout = Look.Menu(t, "Loadout", ButtonAction.MyWeapons, 20, 312, 126, 42);
        var character = Look.Menu(t, "Character", ButtonAction.MyCharacter, 154, 312, 126, 42);
        var settings = Look.Menu(t, "Settings", ButtonAction.IngameSettings, 20, 362, 260, 42);
        var board = Look.Menu(t, "Scoreboard", ButtonAction.Join, 20, 412, 260, 42);
        // Left out of belowSwap, so it keeps its place at the bottom while the buttons above it
        // close up in modes without teams.
        Look.Menu(t, "Leave match", ButtonAction.IngameDisconnect, 20, 490, 260, 48);
        var state = menu.sceneObject.AddComponent<MenuButtonsState>();
        (state.teamA, state.teamB, state.join, state.resume, state.swap) = (a, b, join, resume, swap);
        state.belowSwap = [loadout, character, settings, board];
        loadout.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            // The weapons action hides the menu and the team board; the single board goes too, and the loadout shows.
            ui.ScoresDM?.SetActive(false);
            // Looked up at the click and not while building, because BuildLoadout runs after
            // BuildMenu and the panel is not yet in Overlays at that point.
            LoadoutPanel(ui)?.SetActive(true);
        });
    }

    /// <summary>
    /// Makes the button for one side. The index counts from 0 while the names count from 1: 0 gives
    /// Team1 and any other value Team2. The caption starts empty because TeamCountLabel writes it
    /// in each frame.
    /// </summary>
    private static MenuButton TeamButton(Component t, int team, float x, float y)
    {
        var button = Look.Menu(t, "", ButtonAction.JoinTeam, x, y, 260, 46);
        button.sceneObject.AddComponent<TeamPicker>().TeamID = team;
        var label = button.GetComponentInChildren<Text>()!;
        TeamColoured.Keep(label, team);
        var count = button.sceneObject.AddComponent<TeamCountLabel>();
        count.teamName = team == 0 ? TeamNames.Team1 : TeamNames.Team2;
        count.label = label;
        return button;
    }

    /// <summary>
    /// Builds the team board and the single board at the same place and size; SetScreen shows the
    /// one that suits the mode. Each gets its own row pattern, filled by its own board component.
    /// </summary>
    private static void BuildScoreboards(Component root, IngameInterface ui)
    {
        var scores = Look.Anchor(Look.Box(root, "Scores", 0, 0, 740, 560), new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(740, 560));
        ui.Scores = scores.sceneObject;
        var board = scores.sceneObject.AddComponent<ScoreBoard>();
        board.rowTemplate = BuildScoreRow(scores.transform);
        (board.TeamAName, board.TeamAContent) = Column(scores.transform, 16, 0);
        (board.TeamBName, board.TeamBContent) = Column(scores.transform, 380, 1);
        // The two columns are 344 wide and start at 16 and 380, so they cover 16 to 360 and 380 to
        // 724 of the board's 740, with 20 between them.
        ui.ScoreBoard = board;

        var single = Look.Anchor(Look.Box(root, "ScoresDM", 0, 0, 740, 560), new Vector2(0.5f, 0.5f), new Vector2(150, 0), new Vector2(740, 560));
        ui.ScoresDM = single.sceneObject;
        var dm = single.sceneObject.AddComponent<ScoreboardDM>();
        dm.rowTemplate = BuildScoreRow(single.transform);
        Look.Label(single.transform, "Every player for himself", Look.HeadingSize, 20, 12, 500, 36, bold: true, color: Look.Accent);
        Header(single.transform, 20, 56, 700);
        dm.ScrollContent = Look.List(single.transform, "Players", 20, 80, 700, 464).content!.transform;
        ui.DMBoard = dm;
        scores.sceneObject.SetActive(false);
        single.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Builds one team's heading, column titles and list, and returns the two parts the board has
    /// to fill: the heading text and the parent of the rows.
    /// </summary>
    private static (Text Heading, Transform Content) Column(Component parent, float x, int team)
    {
        var heading = TeamColoured.Keep(Look.Label(parent, "", Look.HeadingSize, x + 4, 12, 340, 36, bold: true), team);
        Header(parent, x, 56, 344);
        var list = Look.List(parent, "Team " + x, x, 80, 344, 464);
        return (heading, list.content!.transform);
    }

    /// <summary>
    /// K, D and PING are measured from the right edge, with the same distances as in BuildScoreRow.
    /// At a width of 344 they cover 194 to 234, 238 to 278 and 282 to 338; change both places
    /// together or the titles leave their numbers.
    /// </summary>
    private static void Header(Component parent, float x, float y, float w) =>
        Look.Header(parent, x, y, w, 22, new("PLAYER", 44, 150), new("K", w - 150, 40, TextAnchor.MiddleCenter),
            new("D", w - 106, 40, TextAnchor.MiddleCenter), new("PING", w - 62, 56, TextAnchor.MiddleCenter));

    /// <summary>
    /// Makes the inactive pattern of a player's row, used by the team, single and final boards.
    /// Name and mute button are placed from the left and the numbers from the right, so one pattern
    /// serves lists of 344, 640 and 700 units.
    /// </summary>
    private static SceneObject BuildScoreRow(Component holder)
    {
        var row = Look.RowTemplate(holder, "ScorePlayerSlot", 36);
        var slot = row.sceneObject.AddComponent<ScorePlayerSlot>();
        slot.Background = row;
        var t = row.transform;
        slot.RankSprite = Look.Picture(t, null, 6, 3, 30, 30, "RankSprite");
        slot.Playername = Look.Label(t, "", Look.Body, 44, 0, 104, 36, bold: true);
        // Ends at 192, just before the kills, which start at 194 in the narrowest list of 344. A
        // wider button or name would run into them there.
        slot.MuteButton = Look.Button(t, "Mute", 150, 6, 42, 24);
        if (slot.MuteButton.GetComponentInChildren<Text>() is { } mute)
            mute.fontSize = Look.Small;
        // Numbers keep to the right edge whatever the column's width.
        slot.Kills = Right(Ui.CreateText(t.transform, "", Look.Body, TextAnchor.MiddleCenter), 150);
        slot.Deaths = Right(Ui.CreateText(t.transform, "", Look.Body, TextAnchor.MiddleCenter, Look.Muted), 106);
        slot.Ping = Right(Ui.CreateText(t.transform, "", Look.Small, TextAnchor.MiddleCenter, Look.Muted), 62, 56);
        row.sceneObject.SetActive(false);
        return row.sceneObject;
    }

    /// <summary>
    /// Places a text so that its left edge lies fromRight units before the row's right edge. For
    /// the kills, 150 and a width of 40 give an offset of -110, so the text runs from 150 to 110
    /// before the edge.
    /// </summary>
    private static Text Right(Text text, float fromRight, float width = 40)
    {
        text.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-fromRight + width, 0), new Vector2(width, 36));
        return text;
    }

    private static void BuildSettings(Component root, IngameInterface ui)
    {
        const float w = 900, h = 580;
        // Nearly opaque: rows of small type over a busy match read badly.
        var panel = Look.Anchor(Look.Box(root, "Settings", 0, 0, w, h, Look.Panel.WithAlpha(0.97f)), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        ui.Settings = panel.sceneObject;
        Look.Heading(panel.transform, "Settings", 24, 16, 400);
        // The pages get the space between heading and button: from 70 down to 500 of the panel's
        // 580, with the Back button at 516. The two controls handed back are kept on the
        // interface.
        SettingsPages.Build(panel.transform, 24, 70, w - 48, h - 150, null, out var quality, out var sensitivity);
        ui.QualityLevel = quality;
        ui.Sensitivity = sensitivity;
        Look.Menu(panel.transform, "Back", ButtonAction.Join, 24, h - 64, 300, 44, primary: true);
        panel.sceneObject.SetActive(false);
    }

    /// <summary>The loadout in a match: changes take effect at the next spawn.</summary>
    private static void BuildLoadout(Component root, IngameInterface ui)
    {
        const int perRow = 5, rowsShown = 3;
        const float cardW = 182, cardH = 160, gap = 13;
        var catalogue = Content.Weapons.WeaponCatalogue.Of(World.Current);
        // Every card fits: up to three rows at full size, smaller cards beyond that.
        var rows = Math.Max(1, (catalogue.Count + perRow - 1) / perRow);
        // The row count rounds up: 12 cards make (12 + 4) / 5 = 3 rows at full size, and 18 cards
        // make 4 rows at a scale of 0.75. The Max of 1 keeps an empty catalogue from dividing by
        // zero.
        var scale = Math.Min(1f, (float)rowsShown / rows);
        // The height after scaling, without a gap below the last row: three rows give 3 * 173 - 13
        // = 506, four rows 679 * 0.75 = 509.25.
        var gridH = (rows * (cardH + gap) - gap) * scale;
        // Adds 64 for the heading and 68 for the button: 14 above it, its own 42 and 12 below.
        var height = 64 + gridH + 68;
        var panel = Look.Anchor(Look.Box(root, "IngameLoadout", 0, 0, 1012, height), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1012, height));
        Look.Heading(panel.transform, "Loadout", 24, 14, 400);
        Look.Label(panel.transform, WeaponSlot.RespawnNote, Look.Small, 430, 20, 558, 28, TextAnchor.MiddleRight, Look.Muted);
        // Sized for the unscaled cards, exactly five to a row, because the local scale shrinks the
        // whole group afterwards.
        var grid = Look.Group(panel.transform, "Slots", 24, 64, perRow * (cardW + gap) - gap, rows * (cardH + gap) - gap);
        // With the pivot in the top left corner the grid shrinks towards that corner and still
        // begins under the heading.
        grid.pivot = new Vector2(0, 1);
        grid.transform.localScale = new Vector3(scale, scale, 1);
        var layout = grid.sceneObject.AddComponent<GridLayoutGroup>();
        layout.cellSize = new Vector2(cardW, cardH);
        layout.spacing = new Vector2(gap, gap);
        for (var id = 0; id < catalogue.Count; id++)
            LobbyScene.WeaponCard(grid, id, catalogue[id]);
        Look.Menu(panel.transform, "Back", ButtonAction.Join, 24, 64 + gridH + 14, 200, 42, primary: true);
        // Being in Overlays makes any SetScreen call close this panel, so opening it has to come
        // after the screen switch.
        ui.Overlays.Add(panel.sceneObject);
        panel.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Finds the loadout by the object name given in BuildLoadout, so the two must match. Before
    /// the panel exists this gives null, and the caller then does nothing.
    /// </summary>
    private static SceneObject? LoadoutPanel(IngameInterface ui) => ui.Overlays.FirstOrDefault(o => o != null && o.name == "IngameLoadout");

    /// <summary>The character switch of a match: the team's characters, or a neutral note for a spectator.</summary>
    private static void BuildCharacters(Component root, IngameInterface ui)
    {
        var holder = Look.Anchor(Ui.CreateElement("Characters", root.transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 520));
        // This is the component type TeamButton, not the method of the same name in this class. It
        // holds the three panels, one for each team and one for a player without a team.
        var chooser = holder.sceneObject.AddComponent<TeamButton>();
        chooser.CharacterA = LobbyScene.CharacterPanel(holder, TeamNames.Team1, "Player1", TeamNames.Team1Color);
        chooser.CharacterB = LobbyScene.CharacterPanel(holder, TeamNames.Team2, "Player2", TeamNames.Team2Color);
        var neutral = Look.Box(holder, "CharacterZ", 0, 0, 720, 200);
        Look.Label(neutral.transform, "Join a team first to choose its character.", Look.Body, 24, 20, 672, 100, TextAnchor.MiddleCenter);
        Look.Menu(neutral.transform, "Back", ButtonAction.Join, 24, 130, 200, 42, primary: true);
        chooser.CharacterZ = neutral.sceneObject;
        foreach (var panel in new[] { chooser.CharacterA, chooser.CharacterB, chooser.CharacterZ })
        {
            // All three start closed and are closed again by any screen switch. The holder itself
            // is not switched off, so the chooser on it goes on running.
            ui.Overlays.Add(panel!);
            panel!.SetActive(false);
        }
    }

    /// <summary>The end screen's design size: the outcome and the countdown over the final board and the vote.</summary>
    public static readonly Vector2 WinPanelSize = new(1120, 660);

    private static void BuildWinScreen(Component root, IngameInterface ui, IReadOnlyList<AllMaps> votable)
    {
        // The end screen's component stays active so every machine finds it; only its panel shows and hides.
        var holder = Ui.CreateElement("WinScreen", root.transform);
        holder.Stretch();
        var win = holder.sceneObject.AddComponent<InGameWinScreen>();
        var (width, height) = (WinPanelSize.X, WinPanelSize.Y);
        // Opaque: the match goes on behind it, and nothing of it should read through.
        var panel = Look.Anchor(Look.Box(holder, "WinPanel", 0, 0, width, height, Look.Panel.WithAlpha(0.97f)), new Vector2(0.5f, 0.5f), Vector2.Zero, WinPanelSize);
        win.panel = panel.sceneObject;
        ui.WinScreen = holder.sceneObject;
        var t = panel.transform;
        // The three outcome words lie on top of each other, so no more than one may be active.
        // ShowMatchEnd chooses it in team matches through the Configure methods of
        // InGameWinScreen.
        win.mainVictoryTextObj = Look.Label(t, "VICTORY", 56, 0, 10, width, 70, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.2f), bold: true).sceneObject;
        win.mainDeafeatTextObj = Look.Label(t, "DEFEAT", 56, 0, 10, width, 70, TextAnchor.MiddleCenter, new Color(0.95f, 0.25f, 0.2f), bold: true).sceneObject;
        win.mainDrawTextObj = Look.Label(t, "DRAW", 56, 0, 10, width, 70, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 0.9f), bold: true).sceneObject;
        win.DisableAll();
        ui.WinText = Look.Label(t, "", 20, 0, 80, width, 30, TextAnchor.MiddleCenter);
        Look.Label(t, "Next match in", Look.Small, 0, 114, width, 20, TextAnchor.MiddleCenter, Look.Muted);
        var timer = panel.sceneObject.AddComponent<RestartTimer>();
        // The cast drops any fraction of a second.
        timer.timeToStartAt = (int)RoomMultiplayerMenu.RestartDelaySeconds;
        timer.timer = Look.Label(t, "", 30, 0, 134, width, 40, TextAnchor.MiddleCenter, Look.Accent, bold: true);

        // The final board on the left, every player who played, by kills.
        const float top = 190f, boardWidth = 640f;
        Look.Label(t, "Final scores", Look.Body, 20, top, boardWidth, 26, bold: true);
        Header(t, 20, top + 32, boardWidth);
        var board = panel.sceneObject.AddComponent<ScoreboardDM>();
        board.rowTemplate = BuildScoreRow(t);
        // The list starts at 248 and is 660 - 190 - 78 = 392 high, so it ends at 640, 20 above the
        // panel's lower edge.
        board.ScrollContent = Look.List(t, "FinalScores", 20, top + 58, boardWidth, height - top - 78).content!.transform;
        ui.FinalBoard = board;

        // The vote on the right, one map to a row.
        var (voteX, w) = (boardWidth + 50f, width - boardWidth - 70f);
        // The vote column starts at 690 and is 410 wide, so it ends at 1100 and leaves the same
        // margin of 20 on the right as the board has on the left.
        Look.Label(t, "Vote for the next map", Look.Body, voteX, top, w, 26, bold: true);
        var y = top + 36f;
        foreach (var map in votable)
        {
            var vote = Look.Button(t, "", voteX, y, w, 96);
            vote.sceneObject.name = "Vote " + map.mapName;
            // Declared inside the loop, so the click handler of each row votes for that row's own
            // map.
            var voteForMap = vote.sceneObject.AddComponent<VoteForMap>();
            voteForMap.mapName = map.mapName;
            vote.onClick.AddListener(voteForMap.VoteForThisMap);
            // The button's own caption is switched off because the row shows its name, count and
            // picture as separate children. This must come before they are added, or the search
            // could find one of those labels.
            if (vote.GetComponentInChildren<Text>() is { } caption)
                caption.sceneObject.SetActive(false);
            Look.Picture(vote.transform, map.mapPreview, 10, 8, 96, 80, "Preview");
            // Ends at w - 42, just short of the tick, which starts at w - 38.
            Look.Label(vote.transform, map.mapName, Look.Body, 118, 8, w - 160, 40, TextAnchor.MiddleLeft, bold: true);
            voteForMap.voteCountText = Look.Label(vote.transform, "0", Look.Small, 118, 52, w - 130, 30, TextAnchor.MiddleLeft, Look.Accent);
            voteForMap.tickImage = Look.Picture(vote.transform, LobbyScene.Tick, w - 38, 8, 26, 24, "Tick").sceneObject;
            // A row of 96 and a gap of 12. The first starts at 226, so four maps end at 646,
            // inside the panel's 660.
            y += 108f;
        }
        panel.sceneObject.SetActive(false);
    }

    /// <summary>
    /// Drawn pixel by pixel at the first use and then shared by later interfaces, since Lazy keeps
    /// the result.
    /// </summary>
    private static readonly Lazy<Texture2D> s_crosshair = new(() => Ring("vehicle-crosshair", 64, 26, 29, cross: true));
    /// <summary>
    /// The open quarter makes the turning visible; a closed ring would look the same at any angle.
    /// </summary>
    private static readonly Lazy<Texture2D> s_reload = new(() => Ring("reload-ring", 40, 14, 18, cross: false, gap: true));

    public static Texture2D Crosshair => s_crosshair.Value;

    public static Texture2D ReloadRing => s_reload.Value;

    /// <summary>
    /// Paints white on clear by testing each pixel's distance from the centre: between inner and
    /// outer it belongs to the ring, and with cross set, four arms are added inside it. The outer
    /// radius has to stay below half the size or the ring is cut at the edges.
    /// </summary>
    private static Texture2D Ring(string name, int size, float inner, float outer, bool cross, bool gap = false)
    {
        var texture = new Texture2D(size, size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        // An even size has its centre between two pixels: 31.5 for 64, so the shape is
        // symmetrical.
        var c = (size - 1) / 2f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x - c;
                var dy = y - c;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // With gap set, the quarter where x is above and y below the centre stays empty.
                var onRing = r >= inner && r <= outer && !(gap && dx > 0 && dy < 0);
                // Offsets go in steps of one from 0.5, so a limit of 1.2 leaves arms two pixels
                // wide. In the crosshair they run from beyond 8 to below 22, leaving the middle
                // open and a space before the ring at 26.
                var onCross = cross && (MathF.Abs(dx) < 1.2f || MathF.Abs(dy) < 1.2f) && r > 8 && r < inner - 4;
                texture.SetPixel(x, y, onRing || onCross ? Color.white : Color.clear);
            }
        // SetPixel changes the texture's copy in memory; Apply sends it to the graphics card, so
        // it comes once, after the loop.
        texture.Apply();
        return texture;
    }
}

/// <summary>
/// Gives the scene's shared holder (made by the characters' set-up, awake only once the scene is built) the
/// progression sounds and the weapon catalogue.
/// </summary>
public sealed class MatchResources : Component
{
    protected override void Start()
    {
        // Without a holder in the scene there is nothing to fill, and the sounds stay unset.
        if (GameResources.instance is not { } resources)
            return;
        resources.levelUpClip ??= InterfaceSounds.RankUp;
        // Bounded by both arrays, so a different number of sounds and slots does no harm. A clip
        // that is already set is kept.
        for (var i = 0; i < resources.KillSpreeClips.Length && i < InterfaceSounds.Streaks.Length; i++)
            resources.KillSpreeClips[i] ??= InterfaceSounds.Streaks[i];
        if (resources.GameWeapons.Count == 0)
            resources.GameWeapons = Content.Weapons.WeaponCatalogue.Of(World.Current);
    }
}

/// <summary>The pause menu's buttons as the match allows them: teams or a join button by mode, resume and switch with a character.</summary>
public sealed class MenuButtonsState : Component
{
    public MenuButton? teamA;
    public MenuButton? teamB;
    public MenuButton? join;
    public MenuButton? resume;
    public MenuButton? swap;

    /// <summary>The buttons under the team switch; without teams they close the gaps of the team rows and the switch.</summary>
    public MenuButton[] belowSwap = [];

    /// <summary>
    /// Resume moves from 212 to 138, 8 below the join button, which ends at 130. The buttons under
    /// the switch also gain the 50 of its row, so the loadout goes from 312 to 188, 8 below Resume.
    /// </summary>
    private const float TeamRowsGap = 74f;
    private const float SwapGap = 50f;
    /// <summary>
    /// Each button's position when first seen. Shift always counts from it, so calling it in each
    /// frame does not move a button further and further.
    /// </summary>
    private readonly Dictionary<MenuButton, Vector2> _placed = [];

    protected override void Update()
    {
        // The match may be missing; the null checks below then read as no teams, no character and
        // a round still running, which leaves the join button usable.
        var match = RoomMultiplayerMenu.instance;
        var tdm = match?.gameMode == GameModes.TDM;
        Shift(resume, tdm ? 0f : TeamRowsGap);
        foreach (var button in belowSwap)
            Shift(button, tdm ? 0f : TeamRowsGap + SwapGap);
        var spawned = match?.Player != null;
        var ended = match?.roundEnded == true;
        // Null until a team is set. It then differs from both names, so neither team button is
        // barred as the player's own side.
        var team = RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string;
        teamA?.sceneObject.SetActive(tdm);
        teamB?.sceneObject.SetActive(tdm);
        join?.sceneObject.SetActive(!tdm);
        // A dead player's countdown spawns him; a second spawn now would be destroyed by it.
        var waiting = match?.AwaitingRespawn == true;
        // A side can be picked during a round, outside the respawn countdown, if it is not already
        // the player's and would not unbalance the teams. Comparing with != true lets a missing
        // match count as balanced.
        Interactable(teamA, !ended && !waiting && team != TeamNames.Team1 && match?.IsDisbalanced(TeamNames.Team1) != true);
        Interactable(teamB, !ended && !waiting && team != TeamNames.Team2 && match?.IsDisbalanced(TeamNames.Team2) != true);
        Interactable(join, !ended && !spawned && !waiting);
        Interactable(resume, spawned);
        swap?.sceneObject.SetActive(tdm);
        Interactable(swap, spawned && !ended);
    }

    /// <summary>
    /// Places a button the given distance above its first position; zero puts it back, so a change
    /// of mode works in both directions. A missing button is passed over.
    /// </summary>
    private void Shift(MenuButton? button, float up)
    {
        if (button?.GetComponent<RectTransform>() is not { } rt)
            return;
        if (!_placed.TryGetValue(button!, out var at))
            _placed[button!] = at = rt.anchoredPosition;
        rt.anchoredPosition = at + new Vector2(0f, up);
    }

    private static void Interactable(MenuButton? button, bool on)
    {
        if (button?.GetComponent<Button>() is { } b)
            b.interactable = on;
    }
}

/// <summary>A team button's label: "Join" and the team's name, with its head count.</summary>
public sealed class TeamCountLabel : Component
{
    public string teamName = "";
    public Text? label;

    /// <summary>
    /// Recounts in each frame, so the number follows joins, departures and team switches without an
    /// event. Two players give the team's name followed by "(2)".
    /// </summary>
    protected override void Update()
    {
        if (label != null)
            label!.text = "Join " + teamName + "  (" + RoomMultiplayerMenu.CountTeam(RoomClient.Current.PlayerList, teamName) + ")";
    }
}

/// <summary>The room's name at the top of the pause menu.</summary>
public sealed class RoomTitle : Component
{
    public Text? text;

    /// <summary>
    /// Read in each frame because the room can come or go while the menu exists; without one the
    /// title is "Offline".
    /// </summary>
    protected override void Update()
    {
        if (text != null)
            text!.text = RoomClient.Current.Room is { } room ? RoomMultiplayerMenu.WindowTitle(room.Name) : "Offline";
    }
}

/// <summary>A HUD panel shows once something has put text on it: the weapon's name or ammunition, the health.</summary>
public sealed class FilledPanelVisibility : Component
{
    /// <summary>
    /// Takes the texts that are filled from elsewhere. A fixed label such as "HP" must not be
    /// listed, as it would keep the panel open for good.
    /// </summary>
    public Text?[] texts = [];
    public Image? panel;

    /// <summary>
    /// Runs after the Update calls, so text written in this frame already counts.
    /// </summary>
    protected override void LateUpdate()
    {
        if (panel == null)
            return;
        var used = texts.Any(t => t != null && t.text.Length > 0);
        panel!.enabled = used;
        // Hides the children and the image but not the object itself: an inactive object gets no
        // LateUpdate and could not show itself again.
        foreach (var child in transform.Cast<Transform>())
            child.sceneObject.SetActive(used);
    }
}

/// <summary>The kill feed's panel: as tall as its lines and as wide as the longest, gone when there are none.</summary>
public sealed class FeedBackdrop : Component
{
    /// <summary>
    /// The margin around the lines; BuildKillFeed uses it for the backdrop's offset as well.
    /// </summary>
    public const float Padding = 6f;

    public Image? panel;
    public RectTransform? lines;

    protected override void LateUpdate()
    {
        if (panel == null || lines == null)
            return;
        // Counts direct children with an active, non-empty text, so hidden or blank lines take no
        // space in the panel.
        var shown = lines!.transform.Cast<Transform>().Select(t => t.sceneObject.GetComponent<Text>()).Where(t => t != null && t.sceneObject.activeSelf && t.text.Length > 0).ToList();
        panel!.enabled = shown.Count > 0;
        // Max throws on an empty list, so this return has to stay ahead of the measuring.
        if (shown.Count == 0)
            return;
        // Lines without a LayoutElement count with the height of their rectangle. Three feed lines
        // of 22 give 66, and with the padding a panel 78 high.
        var height = shown.Sum(t => t!.GetComponent<LayoutElement>()?.preferredHeight ?? t.rectTransform.rect.height);
        // A line longer than the list does not widen the panel beyond the list's own width.
        var width = MathF.Min(shown.Max(t => DrawnWidth(t!)), lines.rect.width);
        panel.rectTransform.sizeDelta = new Vector2(width + 2 * Padding, height + 2 * Padding);
    }

    /// <summary>
    /// A line's width in the canvas's units as it is drawn: on a small window the type stays at the smallest
    /// that reads while the panel shrinks with the canvas, so the line is wider than its design size.
    /// </summary>
    public static float DrawnWidth(Text line)
    {
        var scale = HudScale.Factor;
        var drawn = HudScale.Font(line.fontSize, scale);
        // The factor compares the font size drawn with the one plain scaling would give. For size
        // 16 at a scale of 0.5 that is 8; if 11 is drawn, a line of 200 counts as 275. The Max
        // keeps rounding down from making the result narrower than the text.
        return line.preferredWidth * MathF.Max(1f, drawn / (line.fontSize * scale));
    }
}

/// <summary>Fades its element out while a menu screen is open (it stays alive to keep its lines).</summary>
public sealed class ShownWhilePlaying : Component
{
    protected override void Start()
    {
        // If either is missing, nothing is bound and the element keeps its alpha on all screens.
        if (GetComponent<CanvasGroup>() is { } group && IngameInterface.instance is { } ui)
            // The end of a match stands alone over the view: its board and vote, not the HUD across them.
            ui.CurrentScreen.Bind(this, screen => group.alpha = screen is IngameScreen.Playing ? 1f : 0f);
    }
}

/// <summary>The wave panel shows in co-op waves only.</summary>
public sealed class WavePanelVisibility : Component
{
    /// <summary>
    /// Checked once. Without a room the mode is null, which is not Survival, so the panel is hidden
    /// then too.
    /// </summary>
    protected override void Start() =>
        sceneObject.SetActive(RoomClient.Current.Room?[RoomKeys.GameMode] as string == GameModes.Survival);
}
