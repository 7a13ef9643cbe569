using Cubefire.Game.Content.Maps;
using Cubefire.Game.Offline;
using Cubefire.Game.Players;

namespace Cubefire.Game.Interface;

/// <summary>
/// The offline missions' two scenes: "MissionMenu", the level menu over the city (locked levels locked,
/// "Continue" to the next one), and "MissionCity", the city with the chosen level, its hud, the win, lose and
/// pause panels and the minimap. Neither needs a server.
/// </summary>
public static class MissionScenes
{
    public const string Menu = MissionLevels.MenuScene;
    public const string City = MapCatalog.MissionCity;

    public static void Register(World world)
    {
        MissionCars.Register(world);
        world.Scenes.Register(Menu, BuildMenu);
        world.Scenes.Register(City, BuildCity);
        // The kill-count level select is reached from this menu, and goes back to it.
        Cubefire.Game.Offline.KillCount.KillCountGame.BackScene = Menu;
    }

    /// <summary>
    /// Plays a mission level straight away (the command line's --mission, from 1); with <paramref name="bot"/> the
    /// computer plays it and the game closes when it is over.
    /// </summary>
    public static void StartLevel(int number, bool bot = false, bool closeAtEnd = true)
    {
        StoredSettings.SetInt(MissionKeys.NextLevel, Math.Clamp(number - 1, 0, LevelCount - 1));
        if (bot)
        {
            // The director first: it points the walker at the next objective before the walker plans its leg.
            var player = new SceneObject("MissionBot");
            player.AddComponent<MissionBot>().quitAtEnd = closeAtEnd;
            player.AddComponent<BotPilot>();
        }
        SceneManager.LoadScene(City);
    }

    /// <summary>Null when a mission number can be played, else why not.</summary>
    public static string? Check(int number) =>
        number >= 1 && number <= LevelCount ? null : $"a mission is numbered 1 to {LevelCount}, not {number}";

    public static int LevelCount => MapCatalog.MissionCityFile.Levels.Count;

    /// <summary>Where "Back" leads from the level menu: the lobby while a region is connected, else the login.</summary>
    public static void Back()
    {
        Time.timeScale = 1f;
        SceneManager.LoadScene(RoomClient.Current.InLobby ? SceneNames.Lobby : SceneNames.Login);
    }

    // ---- the level menu ----

    private static void BuildMenu()
    {
        Time.timeScale = 1f;
        InterfaceScene.AddMessageChannels();
        var canvas = Look.Canvas("MissionMenuCanvas");
        var built = MapBuilder.Build(MapCatalog.MissionCityFile);
        // A sky of its own each time, scenery beyond the streets, and the rain the pause panel turns on.
        Cubefire.Game.Rewards.MapVariety.Dress(built, null);
        built.RoomCamera.sceneObject.AddComponent<MenuOrbit>().centre = built.Map.Camera.LookAt;
        var shade = Ui.CreateImage(canvas.transform, Color.white, MenuBackdrop.Vignette, "Vignette");
        shade.rectTransform.Stretch();
        shade.raycastTarget = false;
        IMatchResources.SetCursorLocked(false);

        var root = Look.Frame(canvas).transform;
        Look.Label(root, "OFFLINE MISSIONS", 46, 48, 28, 700, 60, bold: true, color: Look.Accent);
        Look.Label(root, "The city, alone against the clock, the soldiers and the traffic: no server needed.", Look.Body, 52, 86, 900, 28, color: Look.Muted);
        var stats = Look.Label(root, "", Look.Body, 760, 40, 480, 30, TextAnchor.MiddleRight, bold: true);
        stats.sceneObject.AddComponent<MissionStatsText>().text = stats;

        var panel = Look.Box(root, "Levels", 48, 130, 1184, 470).transform;
        Look.Heading(panel, "Choose a level", 24, 16, 600);
        var levels = MapCatalog.MissionCityFile.Levels;
        var listing = panel.sceneObject.AddComponent<LevelListing>();
        var buttons = new List<SceneObject>();
        const int columns = 6;
        const float w = 178, h = 176, gap = 12;
        for (var i = 0; i < levels.Count; i++)
        {
            var (x, y) = (24 + i % columns * (w + gap), 70 + i / columns * (h + gap));
            buttons.Add(LevelButton(panel, levels[i], i, x, y, w, h));
        }
        listing.levelButtons = [.. buttons];

        var count = levels.Count;
        Look.Button(root, "Continue", 48, 620, 300, 56, () => buttons[0].GetComponent<LevelLoader>()!.Continue(count), primary: true);
        Look.Button(root, "Back", 364, 620, 180, 56, Back);
        // The other way to play alone: waves in the scrapyard until the kill count.
        Look.Button(root, "Kill count", 560, 620, 200, 56, () => SceneManager.LoadScene(Cubefire.Game.Offline.KillCount.KillCountGame.MenuScene));
        canvas.sceneObject.AddComponent<BackOnEscape>();
        var nextBox = Look.Box(root, "ContinueBox", 776, 620, 456, 56);
        var next = Look.Label(nextBox, "", Look.Body, 16, 0, 432, 56, color: Look.Text);
        next.sceneObject.AddComponent<ContinueText>().Setup(next, levels);
    }

    private static SceneObject LevelButton(Component panel, MapLevel level, int index, float x, float y, float w, float h)
    {
        var button = Look.Button(panel, "", x, y, w, h);
        var loader = button.sceneObject.AddComponent<LevelLoader>();
        loader.LevelName = City;
        button.onClick.AddListener(loader.Load);
        var t = button.transform;
        // The number is the button's first child label, as the loader writes it.
        var number = t.GetChild(0).GetComponent<Text>()!;
        number.fontSize = 52;
        Look.At(number, 0, 10, w, 70);
        Look.Label(t, Describe(level), Look.Small, 10, 84, w - 20, 22, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        Look.Label(t, level.Title, Look.Small, 10, 106, w - 20, 60, TextAnchor.UpperCenter, Look.Text);
        if (level.Timer > 0)
            Look.Label(t, "TIMED", Look.Small, 8, 8, 60, 22, TextAnchor.MiddleCenter, Look.Bad, bold: true, name: "Timed");
        var locked = Look.Box(t, "Locked", 0, 0, w, h, new Color(0.03f, 0.04f, 0.06f, 0.9f));
        locked.raycastTarget = false;
        Look.Picture(locked.transform, LobbyScene.Padlock, w / 2 - 18, 58, 36, 42, "Padlock");
        Look.Label(locked.transform, "LOCKED", Look.Small, 0, 108, w, 20, TextAnchor.MiddleCenter, Look.Muted, bold: true);
        loader.lockImage = locked.sceneObject;
        var won = Look.Label(t, "WON", Look.Small, w - 56, 8, 48, 22, TextAnchor.MiddleCenter, Look.Good, bold: true, name: "Won");
        loader.wonImage = won.sceneObject;
        button.sceneObject.name = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return button.sceneObject;
    }

    /// <summary>What a level asks of the player, in a word or two.</summary>
    public static string Describe(MapLevel level) => level.Family switch
    {
        "coins" or "plaincoins" => level.StartKind == MapStartKind.Foot ? "COLLECT" : "DRIVE & COLLECT",
        "objects" => "SUPPLY RUN",
        "finish" => "DRIVE",
        "park" or "parking" => "PARKING",
        "kills" => level.StartKind == MapStartKind.Foot ? "HUNT ON FOOT" : "HUNT BY CAR",
        "humans" => "STREET CHAOS",
        "steal" => "CAR THEFT",
        "tankpark" => "TANK",
        "backup" => "FINAL ROUND-UP",
        _ => level.Family.ToUpperInvariant(),
    };

    // ---- the city ----

    private static void BuildCity()
    {
        Time.timeScale = 1f;
        InterfaceScene.AddMessageChannels();
        // The look speed the pause panel sets on foot.
        Settings.Ensure();
        var built = MapBuilder.Build(MapCatalog.MissionCityFile);
        // A sky of its own each time, scenery beyond the streets, and the rain the pause panel turns on.
        Cubefire.Game.Rewards.MapVariety.Dress(built, null);
        var canvas = Look.Canvas("MissionCanvas");
        var hud = BuildHud(canvas, out var play);
        var levels = MissionLevels.Build(built, hud);
        var minimap = MatchMinimap.Build(play);
        minimap.Style(MinimapKind.Enemy).shown = true;
        minimap.range = 90f;
        // The level being played names itself at the top.
        play.sceneObject.AddComponent<MissionTitle>().levels = levels;
    }

    private static MissionHud BuildHud(Canvas canvas, out RectTransform play)
    {
        var c = canvas.transform;
        play = Ui.CreateElement("Play", c);
        play.Stretch();
        var p = play.transform;

        // The weapon bar runs across the top edge on foot: the boxes stand below it.
        var level = Look.Anchor(Look.Box(p, "Level", 0, 0, 400, 66), new Vector2(0, 1), new Vector2(16, -44), new Vector2(400, 66));
        var title = Look.Label(level.transform, "", 20, 16, 4, 370, 32, bold: true, color: Look.Accent, name: "LevelTitle");
        var briefing = Look.Label(level.transform, "", Look.Small, 16, 36, 370, 24, color: Look.Muted, name: "Briefing");
        level.sceneObject.AddComponent<MissionTitleLabels>().Set(title, briefing);

        var objectiveBox = Look.Anchor(Look.Box(p, "ObjectiveBox", 0, 0, 380, 50), new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(380, 50));
        var objective = Look.Label(objectiveBox.transform, "", 24, 0, 0, 380, 50, TextAnchor.MiddleCenter, bold: true, name: "Objective");
        var countdownBox = Look.Anchor(Look.Box(p, "CountdownBox", 0, 0, 150, 44), new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(150, 44));
        var countdown = Look.Label(countdownBox.transform, "", 28, 0, 0, 150, 44, TextAnchor.MiddleCenter, Look.Bad, bold: true, name: "Countdown");
        countdownBox.sceneObject.AddComponent<HideWithText>().label = countdown;

        var xpBox = Look.Anchor(Look.Box(p, "XpBox", 0, 0, 180, 36), new Vector2(1, 1), new Vector2(-16, -224), new Vector2(180, 36));
        var xp = Look.Label(xpBox.transform, "XP: 0", Look.Body, 0, 0, 180, 36, TextAnchor.MiddleCenter, Look.Good, bold: true, name: "XP");

        var hp = Look.Anchor(Look.Box(p, "Health", 0, 0, 190, 42), new Vector2(0, 0), new Vector2(20, 42), new Vector2(190, 42));
        var hpText = Look.Label(hp.transform, "HP | 100", 24, 16, 0, 170, 42, bold: true, color: new Color(1f, 0.45f, 0.4f), name: "HpText");
        hpText.sceneObject.tag = "HpText";
        hp.sceneObject.AddComponent<ShownOnFoot>();

        var keys = Look.Anchor(Look.Label(p, "", Look.Small, 0, 0, 700, 24, TextAnchor.MiddleCenter, Look.Muted, name: "Keys"),
            new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(700, 24));
        keys.sceneObject.AddComponent<MissionKeysText>().text = keys;

        var popup = Look.Anchor(Look.Label(p, "", 30, 0, 0, 800, 50, TextAnchor.MiddleCenter, Look.Accent, bold: true, name: "Popup"),
            new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(800, 50));

        var (winPanel, winXp) = EndPanel(c, "WinPanel", "MISSION COMPLETE", Look.Good, "Well driven, well fought. The next job is waiting.",
            ("Next level", () => UnlockLevel.instance?.LoadLevel(), true), ("Retry", () => UnlockLevel.instance?.Retry(), false),
            ("Menu", () => UnlockLevel.instance?.MainMenu(), false));
        var (finalPanel, finalXp) = EndPanel(c, "FinalWinPanel", "CITY CLEARED!", Look.Accent, "Every mission done. The city is yours.",
            ("Play again", () => UnlockLevel.instance?.Retry(), true), ("Menu", () => UnlockLevel.instance?.MainMenu(), false));
        var (losePanel, reason) = EndPanel(c, "LosePanel", "MISSION FAILED", Look.Bad, "Shake it off and try again.",
            ("Retry", () => UnlockLevel.instance?.Retry(), true), ("Menu", () => UnlockLevel.instance?.MainMenu(), false));
        var pause = PausePanel(c);

        return new MissionHud
        {
            Objective = objective, Countdown = countdown, Xp = xp, Popup = popup,
            WinPanel = winPanel, WinXp = winXp, FinalWinPanel = finalPanel, FinalXp = finalXp,
            LosePanel = losePanel, LoseReason = reason, PausePanel = pause,
            PlayControls = [keys.sceneObject, hp.sceneObject],
        };
    }

    /// <summary>An end-of-level panel over a dimmed view: a heading, the big line (the experience, the reason), a line and its buttons.</summary>
    private static (SceneObject Panel, Text Big) EndPanel(Transform canvas, string name, string heading, Color colour, string line,
        params (string Text, Action Click, bool Primary)[] buttons)
    {
        var shade = Ui.CreateImage(canvas, new Color(0, 0, 0, 0.55f), null, name);
        shade.rectTransform.Stretch();
        var box = Look.Anchor(Look.Box(shade.transform, "Box", 0, 0, 560, 330, Look.PanelRaised), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560, 330));
        var t = box.transform;
        Look.At(Ui.CreateImage(t, colour, null, "Stripe"), 0, 0, 560, 6);
        Look.Label(t, heading, Look.Title, 0, 24, 560, 50, TextAnchor.MiddleCenter, colour, bold: true);
        var big = Look.Label(t, "", 44, 0, 90, 560, 64, TextAnchor.MiddleCenter, Look.Text, bold: true, name: "Big");
        Look.Label(t, line, Look.Body, 30, 160, 500, 30, TextAnchor.MiddleCenter, Look.Muted);
        var total = Look.Label(t, "", Look.Body, 30, 192, 500, 28, TextAnchor.MiddleCenter, Look.Good, name: "Total");
        total.sceneObject.AddComponent<MissionStatsText>().text = total;
        var width = (500f - (buttons.Length - 1) * 12f) / buttons.Length;
        for (var i = 0; i < buttons.Length; i++)
            Look.Button(t, buttons[i].Text, 30 + i * (width + 12), 250, width, 52, buttons[i].Click, buttons[i].Primary);
        return (shade.sceneObject, big);
    }

    private static SceneObject PausePanel(Transform canvas)
    {
        var shade = Ui.CreateImage(canvas, new Color(0, 0, 0, 0.5f), null, "PauseMenu");
        shade.rectTransform.Stretch();
        var box = Look.Anchor(Look.Box(shade.transform, "Box", 0, 0, 520, 436, Look.PanelRaised), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520, 436));
        var t = box.transform;
        Look.Label(t, "PAUSED", Look.Title, 0, 18, 520, 48, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        var settings = box.sceneObject.AddComponent<PausePanelChoice>();
        Look.Label(t, "Look sensitivity", Look.Small, 40, 84, 200, 24, color: Look.Muted);
        settings.sensitivitySlider = Look.At(Ui.CreateSlider(t, 0.1f, 5f, 1f, "Sensitivity"), 250, 84, 230, 24);
        Look.Label(t, "Volume", Look.Small, 40, 122, 200, 24, color: Look.Muted);
        settings.volumeSlider = Look.At(Ui.CreateSlider(t, 0f, 1f, 1f, "Volume"), 250, 122, 230, 24);
        Look.Label(t, "Quality", Look.Small, 40, 160, 200, 30, color: Look.Muted);
        settings.qualityDropdown = Look.At(Ui.CreateDropdown(t, QualitySettings.names, "Quality"), 250, 158, 230, 34);
        settings.fogToggle = Look.At(Ui.CreateToggle(t, "Fog", true, "Fog"), 40, 208, 140, 28);
        settings.shadowToggle = Look.At(Ui.CreateToggle(t, "Shadows", false, "Shadows"), 190, 208, 140, 28);
        // The city's rain, on at once and kept ("RainTrue").
        box.sceneObject.AddComponent<Cubefire.Game.Rewards.RainOn>().toggle = Look.At(Ui.CreateToggle(t, "Rain", false, "RainToggle"), 340, 208, 140, 28);
        Look.Button(t, "Resume", 40, 262, 440, 50, () => Pause.instance?.Resume(), primary: true);
        Look.Button(t, "Restart level", 40, 324, 214, 46, () => UnlockLevel.instance?.Retry());
        Look.Button(t, "Mission menu", 266, 324, 214, 46, () => UnlockLevel.instance?.MainMenu());
        Look.Label(t, "P, Tab or Escape to play on", Look.Small, 0, 386, 520, 30, TextAnchor.MiddleCenter, Look.Muted);
        return shade.sceneObject;
    }
}

/// <summary>The offline totals: experience, missions won and lost.</summary>
public sealed class MissionStatsText : Component
{
    public Text? text;

    protected override void Update()
    {
        if (text != null)
            text!.text = $"XP {StoredSettings.GetInt(MissionKeys.Cash)}   ·   Won {StoredSettings.GetInt(MissionKeys.WinGame)}   ·   Lost {StoredSettings.GetInt(MissionKeys.LoseTimes)}";
    }
}

/// <summary>Under the menu's buttons: which level "Continue" plays.</summary>
public sealed class ContinueText : Component
{
    private Text? _text;
    private IReadOnlyList<MapLevel> _levels = [];

    public void Setup(Text text, IReadOnlyList<MapLevel> levels) => (_text, _levels) = (text, levels);

    protected override void Start()
    {
        if (_text == null || _levels.Count == 0)
            return;
        var next = LevelLoader.ContinueIndex(_levels.Count);
        _text!.text = $"Continue plays level {next + 1}: {_levels[next].Title}";
    }
}

/// <summary>The level panel's two lines, for the title to fill.</summary>
public sealed class MissionTitleLabels : Component
{
    public Text? title;
    public Text? briefing;

    public void Set(Text t, Text b) => (title, briefing) = (t, b);
}

/// <summary>Names the level being played in the hud's level panel.</summary>
public sealed class MissionTitle : Component
{
    public UnlockLevel? levels;

    protected override void Start()
    {
        var labels = GetComponentInChildren<MissionTitleLabels>();
        if (labels == null || levels == null || LevelInfo.Current is not { } level)
            return;
        if (labels!.title != null)
            labels.title!.text = $"MISSION {levels!.Played + 1}  ·  {MissionScenes.Describe(level)}";
        if (labels.briefing != null)
            labels.briefing!.text = level.Title;
    }
}

/// <summary>A box that shows only while its label has something to show (the countdown).</summary>
public sealed class HideWithText : Component
{
    public Text? label;

    protected override void LateUpdate()
    {
        var shown = label != null && label!.sceneObject.activeInHierarchy && label.enabled && label.text.Length > 0;
        if (GetComponent<Image>() is { } image)
            image.enabled = shown;
    }
}

/// <summary>The health box shows while the player is on foot.</summary>
public sealed class ShownOnFoot : Component
{
    protected override void LateUpdate()
    {
        var driving = UnlockLevel.instance?.Player?.CompareTag(MissionTags.Vehicle) == true;
        foreach (var part in GetComponentsInChildren<Graphic>(includeInactive: true))
            part.enabled = !driving;
    }
}

/// <summary>The keys for what the player does now: walking or driving.</summary>
public sealed class MissionKeysText : Component
{
    public Text? text;

    protected override void LateUpdate()
    {
        if (text == null)
            return;
        var driving = UnlockLevel.instance?.Player?.CompareTag(MissionTags.Vehicle) == true;
        text!.text = driving
            ? "W / S  drive and brake   ·   A / D  steer   ·   Space  handbrake   ·   C  camera   ·   P  pause"
            : "W A S D  move   ·   Mouse  look   ·   Left button  fire   ·   1 / 2  weapons   ·   P  pause";
    }
}

/// <summary>
/// The pause panel's settings part, chosen as the level starts: on foot the one whose sensitivity turns the
/// player's look, at the wheel the plain one. Its controls are handed over.
/// </summary>
public sealed class PausePanelChoice : Component
{
    public Toggle? fogToggle;
    public Slider? sensitivitySlider;
    public Dropdown? qualityDropdown;
    public Toggle? shadowToggle;
    public Slider? volumeSlider;

    protected override void Start()
    {
        var onFoot = LevelInfo.Current?.StartKind is null or Content.Maps.MapStartKind.Foot;
        PauseMenuSettings panel = onFoot ? sceneObject.AddComponent<PauseMenuBot>() : sceneObject.AddComponent<PauseMenuScr>();
        (panel.fogToggle, panel.sensitivitySlider, panel.qualityDropdown, panel.shadowToggle, panel.volumeSlider) =
            (fogToggle, sensitivitySlider, qualityDropdown, shadowToggle, volumeSlider);
    }
}

/// <summary>Escape in the level menu goes back, as its button does.</summary>
public sealed class BackOnEscape : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
            MissionScenes.Back();
    }
}
