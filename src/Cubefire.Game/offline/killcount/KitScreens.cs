/*
 * Builds the kill-count user interface in code: a level select with a first-visit welcome over it,
 * and the display and end panels of a running level. LevelSelect and LevelHud each open a Frame
 * and fill it through Box, Label and Button, which place their elements with At in design units
 * from the parent's top-left corner. Creation order matters, because later siblings are drawn over
 * earlier ones. LevelHud wires its buttons to the controller and returns a Hud record, whose
 * holder updates the texts and shows the panels, which start hidden. The two drawn textures are
 * made on first use and then shared.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The kill-count screens: the level select, the level's heads-up display (kills, health, weapon, crosshair, hit
/// marker, blood) and its finished, failed and pause panels, in the colours of the game's menus, laid out on a
/// 1280 x 720 design centred in the window.
/// </summary>
public static class KitScreens
{
    private static readonly Color s_panel = new(0.05f, 0.07f, 0.1f, 0.96f);
    private static readonly Color s_card = new(0.12f, 0.15f, 0.2f, 0.94f);
    private static readonly Color s_muted = new(0.66f, 0.7f, 0.78f, 1f);
    private static readonly Color s_good = new(0.35f, 0.95f, 0.45f, 1f);
    private static readonly Color s_bad = new(1f, 0.32f, 0.28f, 1f);
    /// <summary>
    /// Text colour for primary buttons, whose background is the accent colour.
    /// </summary>
    private static readonly Color s_dark = new(0.08f, 0.06f, 0.04f, 1f);

    /// <summary>The design rectangle of a new screen canvas.</summary>
    public static RectTransform Frame(string name, int order)
    {
        var canvas = Ui.CreateCanvas(name, order);
        // Scales by the window's height alone, so a wider or narrower window changes how much
        // shows beside the frame, not the size of what is in it.
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = 1f;
        var frame = Ui.CreateElement("Frame", canvas.transform);
        frame.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));
        return frame;
    }

    /// <summary>Places an element by its top-left corner in its parent (y downwards).</summary>
    public static T At<T>(T element, float x, float y, float w, float h) where T : Component
    {
        (element as RectTransform ?? element.GetComponent<RectTransform>()!).Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        // Handing the element back lets a caller create, place and keep it in one expression, as
        // Box and Label do.
        return element;
    }

    public static Image Box(Component parent, string name, float x, float y, float w, float h, Color color)
    {
        var image = Ui.CreatePanel(parent.transform, name);
        image.color = color;
        return At(image, x, y, w, h);
    }

    public static Text Label(Component parent, string text, int size, float x, float y, float w, float h,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, bool bold = false)
    {
        // The text doubles as the object's name, and an empty text falls back to "Label". The
        // colour default is resolved here because a Color cannot be a constant default argument.
        var label = Ui.CreateText(parent.transform, text, size, align, color ?? Ui.TextColor, text.Length > 0 ? text : "Label");
        if (bold)
            label.fontStyle = FontStyle.Bold;
        return At(label, x, y, w, h);
    }

    public static Button Button(Component parent, string text, float x, float y, float w, float h, Action onClick, bool primary = false)
    {
        var button = Ui.CreateButton(parent.transform, text, onClick, text);
        // Image and caption are styled if the button has them; a button without one of them is
        // still placed and returned.
        if (button.GetComponent<Image>() is { } image)
            image.color = primary ? Ui.AccentColor : Ui.ButtonColor;
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.fontSize = 19;
            label.fontStyle = FontStyle.Bold;
            label.color = primary ? s_dark : Ui.TextColor;
        }
        return At(button, x, y, w, h);
    }

    private static void Accent(Component parent, float x, float y, float w) =>
        At(Ui.CreateImage(parent.transform, Ui.AccentColor, null, "Underline"), x, y, w, 3);

    // ---- the level select ----

    /// <summary>Six cards, one a level: what it asks, whether it is done, and a lock until it is reached.</summary>
    public static void LevelSelect(IReadOnlyList<m_LevelData> levels, string levelScene, Action back)
    {
        var frame = Frame("LevelSelect", 10);
        var panel = Box(frame, "Panel", 140, 70, 1000, 580, s_panel);
        Label(panel, "KILL COUNT", 38, 40, 26, 600, 46, TextAnchor.MiddleLeft, bold: true);
        // The amount shown as XP is stored under the key "Cash". It is read once while building,
        // so a later change does not reach a screen that is already up.
        Label(panel, "XP  " + StoredSettings.GetInt("Cash"), 20, 700, 30, 260, 40, TextAnchor.MiddleRight, Ui.AccentColor, bold: true);
        Accent(panel, 42, 74, 64);
        Label(panel, "Hold the scrapyard. Every level sends more of them at you: reach the kill count to clear it.", 17, 40, 86, 920, 28,
            TextAnchor.MiddleLeft, s_muted);
        // Compared with level ids, which start at 0: a count of 2 marks ids 0 and 1 as cleared.
        var done = StoredSettings.GetInt(KillCountKeys.CompletedLevelCount);
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i];
            // Three cards to a row. Index 4 gives column 1, row 1, so its card lies at x = 40 +
            // 312 = 352 and y = 136 + 192 = 328. Two rows end at 136 + 192 + 176 = 504, just above
            // the BACK button at 520; a seventh level would start a third row on top of that
            // button.
            var (col, row) = (i % 3, i / 3);
            var card = Box(panel, "Level" + level.m_LevelID, 40 + col * 312, 136 + row * 192, 296, 176, s_card);
            Label(card, "LEVEL " + m_GameController.Shown(level.m_LevelID), 26, 18, 12, 200, 34, TextAnchor.MiddleLeft, bold: true);
            if (level.m_LevelID < done)
                Label(card, "CLEARED", 14, 186, 14, 92, 28, TextAnchor.MiddleRight, s_good, bold: true);
            Label(card, level.m_LevelKills + " kills", 18, 18, 52, 140, 26, TextAnchor.MiddleLeft, Ui.AccentColor, bold: true);
            Label(card, level.m_TotalInScene + " at once", 16, 150, 52, 128, 26, TextAnchor.MiddleRight, s_muted);
            Label(card, string.Join(" + ", level.GetFolders()), 15, 18, 80, 260, 24, TextAnchor.MiddleLeft, s_muted);
            // The click handler is empty here; the button goes to the card's m_LevelScript below,
            // together with the level id and the scene name.
            var select = Button(card, "PLAY", 18, 116, 260, 44, () => { }, primary: true);
            // A plain image: the rounded panel's sprite lets what is under it show through.
            var lockCover = At(Ui.CreateImage(card.transform, new Color(0.07f, 0.08f, 0.11f, 1f), null, "Locked"), 0, 0, 296, 176);
            // Repeats the card's title at the same place and size in grey, because the opaque
            // cover hides the one beneath.
            Label(lockCover, "LEVEL " + m_GameController.Shown(level.m_LevelID), 26, 18, 12, 200, 34, TextAnchor.MiddleLeft, new Color(0.4f, 0.43f, 0.5f, 1f), bold: true);
            Padlock(lockCover, 132, 54);
            Label(lockCover, "Clear level " + m_GameController.Shown(level.m_LevelID - 1) + " first", 15, 0, 126, 296, 24, color: s_muted);
            // A cover is built for each level, cleared or not, and handed to this script as its
            // locked image; nothing here decides whether it shows.
            var script = card.sceneObject.AddComponent<m_LevelScript>();
            script.m_LevelID = level.m_LevelID;
            script.m_SceneName = levelScene;
            script.m_SelectButton = select;
            script.m_LockedImage = lockCover.sceneObject;
        }
        Button(panel, "BACK", 40, 520, 180, 42, back);
        var hint = Label(panel, "W A S D move  ·  mouse aim, left button fire  ·  1 rifle, 2 launcher  ·  Q / F knife  ·  Esc pause", 14, 240, 520, 720, 42,
            TextAnchor.MiddleRight, s_muted);
        // Called last, so that the welcome is drawn over the finished panel, whose rectangle it
        // repeats exactly.
        FirstPlay(frame, hint.sceneObject, levelScene);
    }

    /// <summary>
    /// The first visit's welcome over the level select: it starts level 1 straight away. The controls line below the
    /// cards shows once it has been passed.
    /// </summary>
    private static void FirstPlay(RectTransform frame, SceneObject hint, string levelScene)
    {
        var gui = frame.sceneObject.AddComponent<Rewards.ActiveScriptGui>();
        gui.toActivate = hint;
        var cover = At(Ui.CreateImage(frame.transform, new Color(0.03f, 0.04f, 0.06f, 1f), null, "FirstPlay"), 140, 70, 1000, 580);
        // Beside the gate, not in it: the gate goes the moment it is passed, the loading goes on.
        var loading = At(Ui.CreateImage(frame.transform, new Color(0.03f, 0.04f, 0.06f, 1f), null, "Loading"), 140, 70, 1000, 580);
        Label(loading, "LOADING ...", 26, 0, 270, 1000, 40, color: Ui.AccentColor, bold: true);
        // Sits on the frame rather than on the cover, so it is still there for PlayGame after the
        // gate has been passed.
        var play = frame.sceneObject.AddComponent<Rewards.menu>();
        play.loading = loading.sceneObject;
        Label(cover, "WELCOME TO THE SCRAPYARD", 38, 0, 120, 1000, 50, bold: true);
        Label(cover, "They come in waves. Reach each level's kill count to clear it and open the next.\n" +
            "W A S D move  ·  mouse aim, left button fire  ·  1 rifle, 2 launcher  ·  Q / F knife  ·  Esc pause", 18, 100, 200, 800, 90, color: s_muted);
        var gate = cover.sceneObject.AddComponent<Rewards.FirstPlayGate>();
        Button(cover, "START LEVEL 1", 380, 380, 240, 54, () =>
        {
            // The button's "level 1" is id 0. It is stored before PlayGame so that the choice is
            // in place when loading begins.
            StoredSettings.SetInt(KillCountKeys.CurrentLevel, 0);
            // Shows the controls line given to the component above; with no instance the step is
            // skipped and play still starts.
            Rewards.ActiveScriptGui.instance?.Show();
            gate.firstTimePlay();
            play.PlayGame();
        }, primary: true);
    }

    /// <summary>A padlock of three boxes: the shackle's two legs and top over the body.</summary>
    private static void Padlock(Component parent, float x, float y)
    {
        // The padlock takes up 32 x 42 units. The legs reach down to y + 18 and the body starts at
        // y + 16, so they overlap by 2 and leave no gap; shackle, body and keyhole are all centred
        // on x + 16.
        var metal = new Color(0.55f, 0.6f, 0.68f, 1f);
        Box(parent, "Shackle", x + 6, y, 20, 5, metal);
        Box(parent, "ShackleLeft", x + 6, y, 5, 18, metal);
        Box(parent, "ShackleRight", x + 21, y, 5, 18, metal);
        Box(parent, "Body", x, y + 16, 32, 26, metal);
        Box(parent, "Keyhole", x + 14, y + 24, 4, 10, new Color(0.03f, 0.04f, 0.06f, 1f));
    }

    // ---- the level ----

    /// <summary>What the level's screens hand the controller and the player.</summary>
    public sealed record Hud(Text Kills, Text Health, Slider HealthBar, Text Weapon, Image Blood, Image HitMarker,
        SceneObject Finished, SceneObject Failed, SceneObject Pause, Text FailedLine, Text FinishedLine, SceneObject KillBox);

    /// <summary>Cash a watched video pays on the finished panel.</summary>
    public const int CashForVideo = 250;

    /// <summary>
    /// Builds the display for one level and returns the parts that change during play. The
    /// controller must exist already, because the buttons bind to its methods here.
    /// </summary>
    public static Hud LevelHud(m_LevelData level, m_GameController controller)
    {
        var frame = Frame("LevelHud", 5);
        // Created first so that the rest of the display is drawn over it. The texture is white and
        // takes its red from this colour, whose alpha of 0 keeps it invisible until someone raises
        // it.
        var blood = Ui.CreateImage(frame.transform, new Color(0.8f, 0.02f, 0.02f, 0f), s_vignette.Value, "Blood");
        blood.raycastTarget = false;
        // Reaches 160 units past the frame on the left and right and 40 past it at the top and
        // bottom, so the rim also covers some of a window wider than the frame.
        At(blood, -160, -40, 1600, 800);

        var top = Box(frame, "KillBox", 520, 14, 240, 78, s_panel);
        Label(top, "LEVEL " + m_GameController.Shown(level.m_LevelID) + "  ·  KILLS", 14, 0, 6, 240, 22, color: s_muted, bold: true);
        var kills = Label(top, "0 / " + level.m_LevelKills, 34, 0, 26, 240, 46, bold: true);

        var bottom = Box(frame, "HealthBox", 24, 632, 300, 68, s_panel);
        var health = Label(bottom, "Health: 100", 22, 16, 6, 268, 30, TextAnchor.MiddleLeft, bold: true);
        var bar = Ui.CreateSlider(bottom.transform, 0, 100, 100, "HealthBar");
        // The slider serves as a display: it takes no input, and its handle is hidden.
        bar.interactable = false;
        if (bar.handleRect is { } handle)
            handle.sceneObject.SetActive(false);
        if (bar.fillRect?.GetComponent<Image>() is { } fill)
            fill.color = s_bad;
        At(bar, 16, 42, 268, 14);

        var weaponBox = Box(frame, "WeaponBox", 956, 632, 300, 68, s_panel);
        var weapon = Label(weaponBox, "RIFLE", 22, 16, 6, 268, 30, TextAnchor.MiddleRight, bold: true);
        Label(weaponBox, "Q / F knife   ·   2 launcher when found", 13, 16, 38, 268, 22, TextAnchor.MiddleRight, s_muted);

        Crosshair(frame);
        var marker = Ui.CreateImage(frame.transform, Color.white, HitMarkerTexture(), "HitMarker");
        marker.raycastTarget = false;
        // Centred on the crosshair: 622 + 18 = 640 and 342 + 18 = 360.
        At(marker, 622, 342, 36, 36);

        // A won level offers a level or cash for a video; leaving for the menu may bring an ad break there.
        var adverts = frame.sceneObject;
        // These components sit on the frame because the end panels are inactive until shown, and
        // an inactive object's components do not run.
        var levelUp = adverts.AddComponent<Rewards.rewardedLevel>();
        var cash = adverts.AddComponent<Rewards.RewardedVideoXP>();
        // The same constant makes the button's caption below, so the amount offered and the amount
        // set here stay equal.
        cash.MoneyToAdd = CashForVideo;
        var toMenu = adverts.AddComponent<Rewards.LoadSceneManSdk>();
        var retry = adverts.AddComponent<Rewards.loadScene>();
        var finished = EndPanel(frame, "FinishedPanel", "LEVEL CLEARED", s_good, "Every one of them is down.",
            [("CONTINUE", controller.Continue, true), ("LEVEL UP", levelUp.ShowRewardedVideo, false), ("+" + CashForVideo + " CASH", cash.ShowRewardedVideo, false),
             ("MENU", () => { Rewards.AdBreaks.Of(World.Current).MatchLeft(); controller.ExitGame(); }, false)], out var finishedLine);
        // RETRY sets the time scale back to 1 before reloading, because it is global and would
        // otherwise carry over into the new scene. The line starts empty and is returned through
        // the Hud, so its words can be filled in later.
        var failed = EndPanel(frame, "FailedPanel", "YOU DIED", s_bad, "",
            [("REVIVE", controller.Revive, true), ("RETRY", () => { Time.timeScale = 1f; retry.loadNextScene(SceneManager.GetActiveScene().name); }, false),
             ("MENU", () => { Rewards.AdBreaks.Of(World.Current).MatchLeft(); toMenu.LoadSceneName(controller.m_MainMenuSceneName); }, false)], out var failedLine);
        // The pause line keeps its fixed words, so its label is discarded.
        var pause = EndPanel(frame, "PauseMenu", "PAUSED", Ui.AccentColor, "The yard waits for you.",
            [("RESUME", Resume(controller), true), ("EXIT", controller.PauseExit, false)], out _);
        return new Hud(kills, health, bar, weapon, blood, marker, finished, failed, pause, failedLine, finishedLine, top.sceneObject);
    }

    /// <summary>
    /// Returns the click handler instead of resuming at once. The cursor is locked after
    /// PauseResume, so the lock is the last thing set before play goes on.
    /// </summary>
    private static Action Resume(m_GameController controller) => () =>
    {
        controller.PauseResume();
        IMatchResources.SetCursorLocked(true);
    };

    private static SceneObject EndPanel(RectTransform frame, string name, string title, Color colour, string line,
        (string Text, Action Click, bool Primary)[] buttons, out Text lineLabel)
    {
        // Plain and opaque: the level behind must not read through the panel's words.
        var panel = At(Ui.CreateImage(frame.transform, new Color(0.06f, 0.08f, 0.11f, 1f), null, name), 400, 190, 480, 300);
        At(Ui.CreateImage(panel.transform, colour, null, "Stripe"), 0, 0, 480, 6);
        Label(panel, title, 40, 0, 34, 480, 56, bold: true, color: colour);
        lineLabel = Label(panel, line, 18, 20, 100, 440, 28, color: s_muted);
        // Shares a 440-wide row among the buttons with gaps of 12 between them. Two buttons get
        // (440 - 12) / 2 = 214 each and four get (440 - 36) / 4 = 101; the last one ends at x =
        // 460, leaving the same margin of 20 as on the left.
        var width = (440f - 12f * (buttons.Length - 1)) / buttons.Length;
        for (var i = 0; i < buttons.Length; i++)
            Button(panel, buttons[i].Text, 20 + i * (width + 12f), 226, width, 50, buttons[i].Click, buttons[i].Primary);
        // Hidden only after it has been filled; whoever holds the Hud switches it on.
        panel.sceneObject.SetActive(false);
        return panel.sceneObject;
    }

    private static void Crosshair(RectTransform frame)
    {
        var colour = new Color(1f, 1f, 1f, 0.85f);
        // Upper, lower, left and right tick around the centre at (640, 360), each starting 3 units
        // away from it: the upper one ends at 348 + 9 = 357 and the lower one starts at 363.
        foreach (var (x, y, w, h) in new[] { (639f, 348f, 2f, 9f), (639f, 363f, 2f, 9f), (628f, 359f, 9f, 2f), (643f, 359f, 9f, 2f) })
        {
            var tick = Ui.CreateImage(frame.transform, colour, null, "Crosshair");
            // Lets clicks pass through to whatever lies beneath.
            tick.raycastTarget = false;
            At(tick, x, y, w, h);
        }
    }

    /// <summary>
    /// Drawn when a level display first asks for it, then reused by later ones.
    /// </summary>
    private static readonly Lazy<Texture2D> s_hitMarker = new(DrawHitMarker);

    private static readonly Lazy<Texture2D> s_vignette = new(DrawVignette);

    /// <summary>Clear in the middle, thickening towards the edges: blood at the rim of the view.</summary>
    private static Texture2D DrawVignette()
    {
        const int size = 64;
        var pixels = new Color[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Maps the pixel's centre to the range -1 to 1, so the picture is symmetric:
                // column 0 gives about -0.984 and column 63 about 0.984.
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                // 0 up to a radius of 0.45 and 1 from 1.05 on. The middle of a side, at about
                // 0.984, gives 0.89; a corner, at about 1.39, is clamped to 1.
                var edge = Math.Clamp((MathF.Sqrt(dx * dx + dy * dy) - 0.45f) / 0.6f, 0f, 1f);
                // White, so the image's own colour tints it. Squaring the alpha makes the rim fade
                // in gently: an edge of 0.5 becomes 0.25.
                pixels[y * size + x] = new Color(1f, 1f, 1f, edge * edge);
            }
        var texture = new Texture2D(size, size);
        texture.SetPixels(pixels);
        // SetPixels changes the copy in memory; Apply sends it to the graphics card.
        texture.Apply();
        return texture;
    }

    private static Texture2D HitMarkerTexture() => s_hitMarker.Value;

    /// <summary>Four short strokes around the middle, in the shape of an X.</summary>
    private static Texture2D DrawHitMarker()
    {
        const int size = 32;
        // Pixels that are not touched keep the default colour, which is fully transparent.
        var pixels = new Color[size * size];
        // Each row i is marked where the two diagonals cross it, at columns i and 31 - i. Rows 11
        // to 21 are skipped, which leaves the middle open. Every mark is three pixels wide, and
        // the range check drops the part beyond the row: at i = 0 the column -1 would fall outside
        // the array, and column 32 would spill into the next row.
        for (var i = 0; i < size; i++)
            foreach (var j in new[] { i, size - 1 - i })
                if (Math.Abs(i - size / 2) > 5)
                    for (var t = -1; t <= 1; t++)
                        if (j + t is >= 0 and < size)
                            pixels[i * size + j + t] = new Color(1f, 1f, 1f, 1f);
        var texture = new Texture2D(size, size);
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }
}
