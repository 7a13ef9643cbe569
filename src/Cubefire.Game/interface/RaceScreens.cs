/*
 * Builds the racing screens in code and hands their parts to the components that run them.
 * Register passes BuildHud and BuildGarage to RaceScenes as the builders of the two scenes.
 * BuildHud fills the fields of the scene's LapsManager and DriftManager, then has BuildFinishBoard
 * add the hidden results board. BuildGarage sets up the showroom and its buttons, and
 * BuildTrackPanel wires the hidden track panel to a LevelSelectMenu. ToLobby leaves the garage for
 * a chosen lobby page, and LeaveRaceKey leaves a running race on Escape.
 */
using Cubefire.Game.Players;
using Cubefire.Game.Racing;
using Cubefire.Game.Shop;

namespace Cubefire.Game.Interface;

/// <summary>
/// The racing screens in the game's look: the race's heads-up display (lap, place, the running order, the
/// drift panel with its heat meter and delay bar) and its finish board; the garage with the car on show and the
/// track selection panel.
/// </summary>
public static class RaceScreens
{
    /// <summary>
    /// The tune is synthesised when it is first played and reused after that.
    /// </summary>
    private static readonly Lazy<AudioClip> s_buy = new(() => SoundSynth.Tune(Jingle.RankUp));

    public static void Register(World world) => RaceScenes.Register(world, BuildHud, BuildGarage);

    private static void Click() => Audio.PlaySound(InterfaceSounds.Click, 0.6f, InterfaceSounds.AtListener);

    // ---- the race ----

    private static void BuildHud(RaceScene scene)
    {
        InterfaceScene.AddMessageChannels();
        var canvas = Look.Canvas("RaceCanvas");
        var root = Look.Frame(canvas).transform;
        // Positions below are laid out on a 1280 by 720 area; the totals box, for one, ends at
        // 1034 + 230 = 1264, leaving the same 16 margin as on the left.
        var hud = Look.Group(root, "Hud", 0, 0, 1280, 720);
        var laps = scene.Laps;
        var drift = scene.Drift;

        var standing = Look.Box(hud, "Standing", 16, 16, 230, 92);
        laps.lapsText = Look.Label(standing, "LAP 1/1", 30, 14, 8, 210, 40, bold: true, color: Look.Accent);
        var lapPulse = laps.lapsText.sceneObject.AddComponent<PanelAnimator>();
        // Assigned rather than added, so a handler set here earlier would be replaced.
        scene.FinishLine.CheckpointActivated = () => lapPulse.SetTrigger("animate");
        laps.positionText = Look.Label(standing, "POS 1/1", 22, 14, 50, 210, 32, bold: true);

        // One place for each spawner and one more, so three spawners give four lines.
        var field = scene.Spawners.Count + 1;
        // Each line takes 24 and the box 20 more: four lines make 116, with 8 free above the text
        // and 12 below.
        var order = Look.Box(hud, "RunningOrder", 16, 116, 230, 24 * field + 20);
        // Labels are added from first place to last, so an index in leaderBoardPositions is the
        // place minus one.
        for (var i = 0; i < field; i++)
            laps.leaderBoardPositions.Add(Look.Label(order, LapsManager.serialNum(i + 1), Look.Body, 14, 8 + i * 24, 210, 24, name: $"Place{i + 1}"));

        var totals = Look.Box(hud, "DriftTotals", 1034, 16, 230, 76);
        Look.Label(totals, "DRIFT TOTAL", Look.Small, 14, 6, 200, 20, color: Look.Muted, bold: true);
        drift.totalDriftScoreText = Look.Label(totals, " PTS", 22, 14, 24, 200, 28, bold: true);
        drift.totalCashText = Look.Label(totals, StoredSettings.GetInt(ShopBalance.Experience) + " XP", Look.Small, 14, 50, 200, 20, color: Look.Good);

        var panel = Look.Box(hud, "DriftPanel", 490, 84, 300, 112, new Color(0.05f, 0.07f, 0.1f, 0.78f));
        Look.Label(panel, "DRIFT", Look.Small, 0, 6, 300, 18, TextAnchor.MiddleCenter, Look.Muted, bold: true);
        drift.driftScoreText = Look.Label(panel, "0", 46, 0, 24, 300, 54, TextAnchor.MiddleCenter, bold: true);
        drift.driftFactorText = Look.Label(panel, "1x", 24, 0, 78, 300, 30, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        drift.driftScoreMenu = panel.sceneObject;
        // The panel starts hidden; driftScoreMenu holds the object through which it can be shown.
        panel.sceneObject.SetActive(false);

        var heat = Look.Bar(hud, 440, 664, 400, 18, DriftManager.HeatGreen);
        // The label is placed in HUD coordinates, just left of the bar, and then moved under it
        // with its place on screen kept, so that it is shown and hidden together with the bar.
        Look.Label(hud, "HEAT", Look.Small, 390, 662, 48, 22, color: Look.Muted, bold: true, name: "HeatLabel").transform.SetParent(heat.transform, worldPositionStays: true);
        drift.healthSlider = heat;
        drift.healthSliderImage = heat.fillRect?.GetComponent<Image>();
        var icon = Look.Box(hud, "DamageIcon", 852, 652, 40, 40, Look.Bad);
        Look.Label(icon, "!", 28, 0, 0, 40, 40, TextAnchor.MiddleCenter, bold: true);
        drift.damageIcon = icon.sceneObject;

        // The delay bar shows only while it counts down, so it has no slot of its own.
        var fill = Look.At(Ui.CreateImage(hud.transform, new Color(0.35f, 0.75f, 1f, 1f), null, "DelayBar"), 440, 636, 400, 12);
        fill.sprite = Ui.RoundedSprite;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // The bar starts full; the amount is a fraction of its width, so 0.25 fills 100 of the
        // 400.
        fill.fillAmount = 1f;
        // A child of the bar, placed 22 above it, so the caption disappears with the bar.
        Look.Label(fill, "DRIFT DELAY", Look.Small, 0, -22, 400, 20, TextAnchor.MiddleCenter, Look.Muted, bold: true);
        drift.delaySliderImage = fill;

        laps.dnfText = Look.Label(hud, "", 24, 340, 210, 600, 36, TextAnchor.MiddleCenter, Look.Bad, bold: true, name: "DnfCountdown");
        Look.Label(hud, "W/S drive   A/D steer   SPACE handbrake   SHIFT boost   C camera   ESC garage", Look.Small, 0, 694, 1280, 22, TextAnchor.MiddleCenter, Look.Muted);
        hud.sceneObject.AddComponent<LeaveRaceKey>().laps = laps;

        // Only the HUD group goes on this list. The finish board hangs from the root beside it, so
        // switching the HUD off does not take the board along.
        laps.toDisable.Add(hud.sceneObject);
        // Must come after dnfText is set, because the board remembers that label in order to copy
        // its text later.
        BuildFinishBoard(root, laps, scene);
    }

    private static void BuildFinishBoard(Transform root, LapsManager laps, RaceScene scene)
    {
        var board = Look.Box(root, "FinishBoard", 190, 56, 900, 610, new Color(0.04f, 0.05f, 0.08f, 0.94f));
        Look.Heading(board, "RACE RESULTS", 28, 18, 500);
        // A race without a level, or a level without a name, shows the map's name.
        Look.Label(board, scene.Level?.uniqueLevelName ?? scene.Map.Map.Name, Look.Body, 28, 66, 400, 24, color: Look.Muted);
        // The column offsets 12, 96 and 350 are repeated in the row builder below, so a column has
        // to be moved in both places.
        Look.Header(board, 28, 96, 500, 22, new("PLACE", 12, 80), new("DRIVER", 96, 240), new("TIME", 350, 140));
        var rows = Look.Group(board, "Rows", 28, 122, 500, 40 * (RaceTracks.MaxOpponents + 1));
        laps.holderLeaderboard = rows.transform;
        // Shared by all calls of the row builder and not reset, so each new row lands below the
        // one before.
        var count = 0;
        // Stands in for a prefab: each call builds a fresh row under the given holder and returns
        // its object. The place, driver and time are all plain labels, told apart by their object
        // names, and the driver's label sits one level deeper, as "Text" under "Name".
        laps.leaderboardPositionPrefab = holder =>
        {
            // The name is worked out before the count goes up, so the third call makes "Row3" at 2
            // * 40 = 80. Rows are 36 high, which leaves a gap of 4.
            var row = Look.Box(holder.GetComponent<RectTransform>()!, $"Row{count + 1}", 0, count++ * 40, 500, 36, Look.Row);
            Look.Label(row, "", Look.Body, 12, 0, 80, 36, bold: true, color: Look.Accent, name: "Place");
            var name = Look.Group(row, "Name", 96, 0, 240, 36);
            Look.Label(name, "", Look.Body, 0, 0, 240, 36, name: "Text");
            Look.Label(row, "", Look.Body, 350, 0, 140, 36, name: "Time");
            Look.Box(row, "You", 0, 0, 6, 36, Look.Accent);
            var animator = row.sceneObject.AddComponent<PanelAnimator>();
            animator.startHidden = true;
            return row.sceneObject;
        };

        var side = Look.Group(board, "Result", 560, 96, 320, 440);
        laps.trophyImage = Look.At(Ui.CreateImage(side.transform, Color.white, null, "Trophy"), 100, 0, 120, 120);
        laps.trophyImage.preserveAspect = true;
        // Index 0 is gold, 1 silver and 2 bronze, so the order follows the finishing places.
        laps.trophyImgs = [Trophy(new Color(1f, 0.8f, 0.2f)), Trophy(new Color(0.8f, 0.82f, 0.88f)), Trophy(new Color(0.8f, 0.5f, 0.25f))];
        laps.playerPos1 = Look.Label(side, "", 54, 0, 128, 320, 64, TextAnchor.MiddleCenter, bold: true);
        laps.playerPos2 = Look.Label(side, "", 28, 0, 190, 320, 36, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        laps.totalTrackXP = Look.Label(side, "", Look.Body, 0, 240, 320, 26, TextAnchor.MiddleCenter, Look.Good);
        laps.totalDriftXP = Look.Label(side, "", Look.Body, 0, 270, 320, 26, TextAnchor.MiddleCenter);
        laps.totalDriftXP.sceneObject.AddComponent<PanelAnimator>();
        Look.Label(side, "PRIZE", Look.Small, 0, 306, 320, 20, TextAnchor.MiddleCenter, Look.Muted, bold: true);
        laps.bonusTxt = Look.Label(side, "", 30, 0, 326, 320, 40, TextAnchor.MiddleCenter, Look.Accent, bold: true);
        laps.bonusTxt.sceneObject.AddComponent<PanelAnimator>();
        var rule = Look.Label(board, "", Look.Small, 28, 470, 500, 40, color: Look.Bad, name: "DnfRule");
        // Taken now, while dnfText still is the HUD's label; the callback below points dnfText
        // elsewhere.
        var hudRule = laps.dnfText;
        // When the board appears, the HUD's current text is copied to the board's own label, and
        // dnfText is switched to that label so that later updates are written on the board.
        laps.finishMenuShown = () =>
        {
            if (hudRule is not null)
                rule.text = hudRule.text;
            laps.dnfText = rule;
        };
        Look.Label(board, "A race ends once every rival is home and 30 s more have passed; who is still driving then is DNF.",
            Look.Small, 28, 520, 600, 22, color: Look.Muted, name: "DnfNote");
        Look.Button(board, "Restart", 560, 546, 150, 44, () => { Click(); laps.Restart(); }, primary: true);
        Look.Button(board, "Garage", 722, 546, 150, 44, () => { Click(); laps.Garage(); });
        laps.finishMenu = board.sceneObject;
        // Hidden once everything is wired; finishMenu is the handle for showing it.
        board.sceneObject.SetActive(false);
    }

    /// <summary>A cup on a stand, in the colour of its place.</summary>
    private static Sprite Trophy(Color metal)
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "trophy") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        // Only the cup's own pixels are set below, so the rest must start out transparent.
        texture.Fill(new Color(0, 0, 0, 0));
        var dark = metal * 0.7f;
        // Scaling the colour scales its alpha too, to 0.7, so the shade is made opaque again.
        dark.a = 1f;
        // Here y counts upwards from the foot of the cup, and the rows are flipped when written:
        // the stand's lowest row, y = 6, goes to texture row 63 - 6 = 57.
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x - 32f;
                // The bowl widens by 0.55 to each side per row: its half-width is 8 at y = 30, 19
                // at y = 50 and 23.4 at the rim, y = 58.
                var bowl = y >= 30 && y <= 58 && MathF.Abs(dx) <= 8f + (y - 30) * 0.55f && (y > 52 || MathF.Abs(dx) <= 20f);
                // Taking the absolute value twice gives a bar on both sides, from 20 to 24 pixels
                // off the centre.
                var handle = y >= 38 && y <= 54 && MathF.Abs(MathF.Abs(dx) - 22f) <= 2f;
                var stem = y >= 14 && y < 30 && MathF.Abs(dx) <= 3f;
                var stand = y >= 6 && y < 14 && MathF.Abs(dx) <= 14f;
                // Tested before the handles, so where the two overlap the bowl's colour wins. Its
                // left part, beyond 4 pixels from the centre, is darker to give it shading; the
                // stem is only 3 wide to each side and stays bright.
                if (bowl || stem)
                    texture.SetPixel(x, size - 1 - y, dx < -4f ? dark : metal);
                else if (handle || stand)
                    texture.SetPixel(x, size - 1 - y, dark);
            }
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    // ---- the garage ----

    private static void BuildGarage(bool tracksOpen)
    {
        InterfaceScene.AddMessageChannels();
        RenderSettings.skybox = Sky.Sunset;
        RenderSettings.ambientLight = new Color(0.5f, 0.48f, 0.52f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.9f;
        sun.transform.rotation = Rotation.Euler(40f, -30f, 0f);
        var hall = new SceneObject("Garage").transform;
        // The box is 1 high and centred at -0.5, so the floor's surface lies at y = 0; the
        // turntable on it reaches up to 0.1.
        var floor = BoxModel.AddBox(hall, "Showroom", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f),
            new Material(new Color(0.3f, 0.32f, 0.36f), ProceduralTextures.Concrete(5), "showroom") { mainTextureScale = new Vector2(0.25f, 0.25f) });
        floor.sceneObject.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        var turntable = BoxModel.AddBox(hall, "Turntable", new Vector3(0f, 0.05f, 0f), new Vector3(7f, 0.1f, 7f),
            new Material(new Color(1f, 0.62f, 0.16f), ProceduralTextures.Metal(3), "turntable"));
        turntable.sceneObject.AddComponent<BoxCollider>().size = new Vector3(7f, 0.1f, 7f);
        var chosen = ShopCars.SelectedRaceCar;
        // If no car can be spawned, an empty object takes its place, so that parking and the
        // camera below still have something to work on.
        var car = ShopCars.Spawn(chosen, new Vector3(0f, 0.72f, 0f), Rotation.Euler(0f, 150f, 0f)) ?? new SceneObject("NoCar");
        ShopCars.Park(car);
        var eye = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(6.5f, 2.6f, -6.5f);
        // Aims the camera at a point 0.6 above the middle of the turntable.
        eye.transform.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(0f, 0.6f, 0f) - eye.transform.position), Vector3.UnitY);
        eye.AddComponent<Camera>().fieldOfView = 70f;
        eye.AddComponent<AudioListener>();
        eye.AddComponent<CameraViewMenuCar>().vehicleRoot = car.transform;

        var canvas = Look.Canvas("GarageCanvas");
        var root = Look.Frame(canvas).transform;
        var bar = Look.Box(root, "GarageBar", 16, 16, 1248, 64);
        Look.Label(bar, "CUBEFIRE", 30, 20, 10, 200, 44, bold: true, color: Look.Accent);
        Look.Label(bar, "GARAGE", 24, 220, 10, 300, 44, bold: true);
        var xp = Look.Label(bar, "", Look.Body, 900, 10, 330, 44, TextAnchor.MiddleRight, Look.Good, bold: true, name: "GarageXP");
        var buttons = Look.Box(root, "GarageButtons", 16, 480, 300, 224);
        Look.Label(buttons, "Your car", Look.Small, 20, 12, 260, 20, color: Look.Muted, bold: true);
        // Race cars are searched before street cars; a name found in neither gives null, and the
        // label then shows the raw name.
        var offer = ShopCars.Race.Concat(ShopCars.Street).FirstOrDefault(o => o.Name == chosen);
        // The stored colour index is held inside the palette, so a number past its end picks the
        // last colour instead of failing.
        Look.Label(buttons, (offer?.Title ?? chosen) + ", " + Palette.Entries[Math.Clamp(StoredSettings.GetInt("Equip" + chosen), 0, Palette.Entries.Length - 1)].Name.ToLowerInvariant(),
            Look.Body, 20, 34, 260, 24);
        // The menu has an object of its own, apart from the buttons and the track panel, which are
        // both switched on and off.
        var menuObject = new SceneObject("LevelSelectMenu");
        var menu = menuObject.AddComponent<LevelSelectMenu>();
        Look.Button(buttons, "RACE", 20, 74, 260, 52, menu.LoadMenu, primary: true);
        Look.Button(buttons, "Change car", 20, 134, 126, 44, () => { Click(); ToLobby(ButtonAction.Garage); });
        Look.Button(buttons, "Lobby", 154, 134, 126, 44, () => { Click(); ToLobby(ButtonAction.ShowFind); });
        menu.toDisable.Add(buttons.sceneObject);
        BuildTrackPanel(root, menu);
        void ShowXp() => xp.text = StoredSettings.GetInt(ShopBalance.Experience) + " XP";
        // The same function fills the label now and whenever the menu reports a change, so the bar
        // keeps up with XP spent on a track.
        menu.experienceChanged = ShowXp;
        ShowXp();
        // Done last, when the panel, the buttons and the XP label are all in place.
        if (tracksOpen)
            menu.opened = true;
    }

    /// <summary>Back to the lobby, on one of its pages (the garage's car and colour choosers, or the match list).</summary>
    private static void ToLobby(ButtonAction page)
    {
        void Open(Scene scene)
        {
            // Unsubscribes first, so the request serves a single scene load. If that load is of
            // another scene, the page is dropped and does not open on a later visit to the lobby.
            SceneManager.sceneLoaded -= Open;
            if (scene.name == SceneNames.Lobby)
                MenuButton.Run(page);
        }
        // Subscribed before loading starts, so the event cannot be missed however quickly the
        // scene loads.
        SceneManager.sceneLoaded += Open;
        SceneManager.LoadScene(SceneNames.Lobby);
    }

    private static void BuildTrackPanel(Transform root, LevelSelectMenu menu)
    {
        var holder = Look.Box(root, "TrackSelect", 200, 96, 880, 540, new Color(0.04f, 0.05f, 0.08f, 0.94f));
        Look.Heading(holder, "CHOOSE A TRACK", 28, 18, 500);
        menu.xpTxt = Look.Label(holder, "", Look.Body, 600, 22, 250, 30, TextAnchor.MiddleRight, Look.Good, bold: true);
        menu.largerImage = Look.At(Ui.CreateImage(holder.transform, Color.white, null, "LargerImage"), 28, 76, 380, 380);
        menu.smallerImage = Look.At(Ui.CreateImage(holder.transform, Color.white, null, "SmallerImage"), 760, 76, 92, 92);
        // Covers exactly the large picture's area and is created after it, so it darkens the
        // picture; the cost is its child and is hidden with it.
        var lockGo = Look.Box(holder, "Lock", 28, 76, 380, 380, new Color(0f, 0f, 0f, 0.6f));
        Look.Label(lockGo, "LOCKED", 40, 0, 150, 380, 50, TextAnchor.MiddleCenter, Look.Bad, bold: true);
        menu.costTxt = Look.Label(lockGo, "", 24, 0, 204, 380, 34, TextAnchor.MiddleCenter, bold: true);
        menu.lockGO = lockGo.sceneObject;
        menu.levelName = Look.Label(holder, "", 30, 436, 76, 320, 40, bold: true);
        Look.Label(holder, "LENGTH", Look.Small, 436, 130, 150, 20, color: Look.Muted, bold: true);
        menu.pathLength = Look.Label(holder, "", 22, 436, 150, 200, 30);
        Look.Label(holder, "BEST SCORE", Look.Small, 436, 190, 150, 20, color: Look.Muted, bold: true);
        menu.bestScore = Look.Label(holder, "", 22, 436, 210, 300, 30);
        // The caption, both arrows and the number share one group, so lapsHolder can show or hide
        // them as a unit.
        var lapsHolder = Look.Group(holder, "Laps", 436, 256, 400, 60);
        Look.Label(lapsHolder, "LAPS", Look.Small, 0, 0, 150, 20, color: Look.Muted, bold: true);
        // The arrows pass only a step of -1 or 1; the number itself is held by the menu.
        menu.lapsLeftBtn = Look.Button(lapsHolder, "<", 0, 22, 44, 38, () => menu.AddLaps(-1));
        menu.lapsNumber = Look.Label(lapsHolder, "", 26, 50, 22, 60, 38, TextAnchor.MiddleCenter, bold: true);
        menu.lapsRightBtn = Look.Button(lapsHolder, ">", 116, 22, 44, 38, () => menu.AddLaps(1));
        menu.lapsHolder = lapsHolder.sceneObject;
        var buy = Look.Button(holder, "PLAY", 436, 340, 260, 56, menu.OnBuyButton, primary: true);
        // The caption is handed over separately because the same button both buys and plays, so
        // its text can change from "PLAY".
        menu.buyBtnTxt = buy.GetComponentInChildren<Text>();
        menu.leftBtn = Look.Button(holder, "< Prev", 28, 474, 150, 44, menu.OnLeftButton);
        menu.rightBtn = Look.Button(holder, "Next >", 258, 474, 150, 44, menu.OnRightButton);
        Look.Button(holder, "Back", 702, 474, 150, 44, menu.CloseMenu);
        menu.holder = holder.sceneObject;
        menu.clickSound = Click;
        menu.buySound = () => Audio.PlaySound(s_buy.Value, 0.8f, InterfaceSounds.AtListener);
        // A refusal is the ordinary click at half its volume, 0.3 against 0.6.
        menu.refuseSound = () => Audio.PlaySound(InterfaceSounds.Click, 0.3f, InterfaceSounds.AtListener);
        // Without a Feedback instance the message is silently dropped.
        menu.alert = text => Feedback.instance?.ShowPopup(text, 2f);
        // Switched off only after the menu holds all its parts; holder is the handle for opening
        // it.
        holder.sceneObject.SetActive(false);
    }
}

/// <summary>Escape leaves the race for the garage (the race counts for nothing then).</summary>
public sealed class LeaveRaceKey : Component
{
    public LapsManager? laps;

    protected override void Update()
    {
        // Acts only while there is a race that has not finished; after the finish, or with no
        // LapsManager set, Escape does nothing here and the board's buttons lead on.
        if (Input.GetKeyDown(KeyCode.Escape) && laps is { finished: false } race)
            race.Garage();
    }
}
