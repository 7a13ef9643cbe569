using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Weapons;
using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>
/// The kill-count levels as the game offers them: the level select scene (<see cref="MenuScene"/>, the one way
/// in from a menu) and the level scene, which plays the stored "Current_Level_" in the scrapyard arena.
/// </summary>
public static class KillCountGame
{
    /// <summary>The level select: open it by loading this scene.</summary>
    public const string MenuScene = "KillCountMenu";

    public const string LevelScene = "KillCountLevel";

    /// <summary>Between the level select and a level: the animated loading screen.</summary>
    public const string LoadingScene = "KillCountLoading";

    public const string ArenaMap = "Scrapyard";

    /// <summary>Where the level select's Back button goes; the offline menu sets its own scene here.</summary>
    public static string BackScene { get; set; } = "Main";

    private static readonly Lazy<MapFile> s_arena = new(() => MapCatalog.ReadArena(ArenaMap));

    public static void Register(World world)
    {
        KillCountContent.Register(world);
        world.Resources.Register("", new Template("KillCountPlayer", KitPlayerTemplate.Build));
        // In this order: the level select's first play goes to the scene after it, the loading screen.
        world.Scenes.Register(MenuScene, BuildMenu);
        world.Scenes.Register(LoadingScene, () => Rewards.LoadingScreens.Build("SCRAPYARD"));
        world.Scenes.Register(LevelScene, BuildLevel);
    }

    /// <summary>
    /// Plays level <paramref name="shown"/> (counted from 1); with <paramref name="bot"/> the computer plays it,
    /// and with <paramref name="quitWhenOver"/> the program ends a few seconds after the level does.
    /// </summary>
    public static void Play(int shown, bool bot, bool quitWhenOver = false)
    {
        WorldServices.Of<BotChoice>().Bot = bot;
        WorldServices.Of<BotChoice>().Quit = quitWhenOver;
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, shown - 1);
        SceneManager.LoadScene(LevelScene);
    }

    /// <summary>Why level <paramref name="shown"/> cannot be played, or null.</summary>
    public static string? Check(int shown) =>
        shown >= 1 && shown <= m_LevelData.All.Count ? null : $"--kill-level: a level from 1 to {m_LevelData.All.Count}, not {shown}";

    private sealed class BotChoice
    {
        public bool Bot;
        public bool Quit;
    }

    private static BuiltMap BuildArena() => MapBuilder.Build(s_arena.Value);

    private static void BuildMenu()
    {
        // A level left from its pause menu leaves the clock at a crawl.
        Time.timeScale = 1f;
        var map = BuildArena();
        map.RoomCamera.sceneObject.AddComponent<SlowOrbit>().centre = new Vector3(24f, 1f, 24f);
        new SceneObject("LevelController").AddComponent<m_LevelController>();
        IMatchResources.SetCursorLocked(false);
        // A level is reached through the loading screen, which loads the scene stored here.
        StoredSettings.SetString(Rewards.SceneKeys.SceneToLoad, LevelScene);
        var adverts = new SceneObject("Adverts");
        adverts.AddComponent<Rewards.HideBanner>();
        // Back from a level: the interstitial, at most every few minutes.
        var afterLevel = adverts.AddComponent<Rewards.Interstitial>();
        if (Rewards.AdBreaks.Of(World.Current).TakeDue())
            afterLevel.startToShow();
        var onLeave = adverts.AddComponent<Rewards.InterstitialNotShow>();
        var back = adverts.AddComponent<Rewards.LoadLevelBack>();
        KitScreens.LevelSelect(m_LevelData.All, LoadingScene, () =>
        {
            var breaks = Rewards.AdBreaks.Of(World.Current);
            breaks.MatchLeft();
            if (breaks.TakeDue())
                onLeave.exitShowAds();
            back.LoadLevel(BackScene);
        });
    }

    /// <summary>Builds the level scene for the stored level into the current scene.</summary>
    public static void BuildLevel()
    {
        Time.timeScale = 1f;
        var map = BuildArena();
        Rewards.MapVariety.Dress(map, null);
        // The fog the player left on in the pause options is there from the start.
        new SceneObject("Fog").AddComponent<Rewards.SkyDay>();
        map.RoomCamera.sceneObject.SetActive(false);
        var services = new SceneObject("KillCount");
        services.AddComponent<AudioSource>().playOnAwake = false;
        services.AddComponent<m_AudioManager>();
        EngineObject.Instantiate(Resources.Load<Template>("KitTagManager")!);
        var match = services.AddComponent<KillCountMatch>();

        services.AddComponent<RevivalAdvert>();
        var controller = services.AddComponent<m_GameController>();
        controller.m_AllLevels = [.. m_LevelData.All];
        controller.m_MainMenuSceneName = MenuScene;
        controller.m_MenuLevel = LevelScene;
        controller.levelFailed = SoundSynth.Tune(Jingle.Lose);
        var current = StoredSettings.GetInt(KillCountKeys.CurrentLevel);
        var level = m_LevelData.All.FirstOrDefault(l => l.m_LevelID == current) ?? m_LevelData.All[0];
        var hud = KitScreens.LevelHud(level, controller);
        controller.m_FinishedPanel = hud.Finished;
        controller.m_FailedPanel = hud.Failed;
        controller.m_PauseMenu = hud.Pause;
        // The graphics and sound options stand beside the pause menu's buttons.
        Rewards.PauseOptions.Build(hud.Pause.transform, 490, 0);
        controller.m_KillScoreCount = hud.Kills;

        // One rocket launcher lies somewhere in the yard from the start; soldiers drop more.
        var caches = new SceneObject("WeaponCaches");
        foreach (var (x, z) in new[] { (6f, 6f), (42f, 6f), (6f, 42f), (42f, 42f), (15f, 33f), (33f, 15f) })
        {
            var cache = new SceneObject("Cache", caches.transform);
            cache.transform.position = new Vector3(x, 1f, z);
            cache.AddComponent<SpawnerVirus>().m_folder = KillCountContent.Drops;
        }
        caches.AddComponent<SpawnManagerVirus>().m_numberToSpawn = 1;

        var spawner = new SceneObject("SpawnController").AddComponent<m_SpawnController>();
        spawner.m_SpawnPointParent = map.EnemySpawnGroup("yard");

        var start = map.Team1SpawnPoints.Count > 0 ? map.Team1SpawnPoints[0] : map.Root.transform;
        var player = EngineObject.Instantiate(Resources.Load<Template>("KillCountPlayer")!, start.position, start.rotation);
        var health = player.GetComponent<m_HealthSystem>()!;
        health.m_HealthText = hud.Health;
        health.m_PlayerBlood = hud.Blood;
        controller.LocalPlayer = health;
        match.player = health;
        var ui = services.AddComponent<m_PlayerUI>();
        ui.m_Alpha = hud.HitMarker;
        var view = services.AddComponent<KitHudView>();
        view.hud = hud;
        view.health = health;
        view.loadout = player.GetComponent<KitLoadout>();
        view.spawner = spawner;
        services.AddComponent<KitPause>();
        IMatchResources.SetCursorLocked(true);

        if (WorldServices.Of<BotChoice>().Bot)
        {
            var bot = new SceneObject("KillCountBot");
            bot.AddComponent<BotPilot>();
            bot.AddComponent<KillCountBot>().quitWhenOver = WorldServices.Of<BotChoice>().Quit;
        }
    }
}

/// <summary>The level as the parts of a match see it: its player, for the bot that plays it.</summary>
[WorldService(As = [typeof(IMatch)])]
public sealed class KillCountMatch : Component, IMatch
{
    public m_HealthSystem? player;

    public SceneObject? Player => player != null && !player!.m_IsDead ? player.sceneObject : null;

    public string gameMode => GameModes.KillCount;

    public bool roundEnded { get; set; }

    public AllTeams team_2 { get; } = new();

    /// <summary>The living player of the World's level, or null.</summary>
    public static SceneObject? CurrentPlayer => WorldServices.Find<KillCountMatch>()?.Player;
}

/// <summary>Keeps the level's screens in step: the health bar, the weapon in hand, the failed panel's line.</summary>
public sealed class KitHudView : Component
{
    public KitScreens.Hud? hud;
    public m_HealthSystem? health;
    public KitLoadout? loadout;
    public m_SpawnController? spawner;

    protected override void Update()
    {
        if (hud is not { } h)
            return;
        if (health != null)
            h.HealthBar.value = Math.Clamp(health!.m_CurrentHealth, 0f, 100f);
        if (loadout != null)
            h.Weapon.text = loadout!.Slot == 2 ? "LAUNCHER" : "RIFLE";
        h.KillBox.SetActive(h.Kills.enabled);
        if (spawner != null && m_GameController.instance?.m_SelectedLevel is { } level)
        {
            h.FailedLine.text = "You took down " + spawner!.m_CurrentKilled + " of " + level.m_LevelKills + ".";
            h.FinishedLine.text = level.m_LevelID + 1 < m_LevelData.All.Count
                ? "All " + level.m_LevelKills + " are down. Level " + m_GameController.Shown(level.m_LevelID + 1) + " is open."
                : "All " + level.m_LevelKills + " are down. The scrapyard is yours.";
        }
    }
}

/// <summary>Escape, P or Tab opens and closes the pause menu of a kill-count level.</summary>
public sealed class KitPause : Component
{
    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) && !Input.GetKeyDown(KeyCode.P) && !Input.GetKeyDown(KeyCode.Tab))
            return;
        if (m_GameController.instance is not { } controller)
            return;
        if (controller.m_PauseMenu is { activeSelf: true })
        {
            controller.PauseResume();
            IMatchResources.SetCursorLocked(true);
        }
        else
            controller.PauseOpen();
    }
}

/// <summary>Turns the menu's camera slowly round the arena.</summary>
public sealed class SlowOrbit : Component
{
    public Vector3 centre;
    public float degreesPerSecond = 4f;

    protected override void Update() => transform.RotateAround(centre, Rotation.Up, degreesPerSecond * Time.deltaTime);
}
