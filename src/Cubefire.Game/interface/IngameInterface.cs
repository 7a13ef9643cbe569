using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>The in-match screens, numbered as the screen switch and the buttons have always numbered them.</summary>
public enum IngameScreen
{
    /// <summary>No screen open: the match is played; input handlers act only then.</summary>
    Playing = -1,
    PauseMenu = 0,
    Scoreboard = 1,
    Settings = 2,

    /// <summary>Everything closed, the cursor as it was.</summary>
    Closed = 3,
    MatchEnd = 4,
    SettingsToo = 5,

    /// <summary>Everything closed with the cursor free (6, 7 and 9).</summary>
    ClosedFree = 6,
    ClosedFree7 = 7,

    /// <summary>The character button: closed as 6 unless the round has ended.</summary>
    Characters = 8,
    ClosedFree9 = 9,
    MenuWithScores = 10,
}

/// <summary>
/// The in-match screen switch: pause menu, scoreboard, settings, match end, and the time and score bars.
/// <see cref="curScreen"/> is <see cref="IngameScreen.Playing"/> while the match is played; screens bind to
/// <see cref="CurrentScreen"/>.
/// </summary>
[WorldService]
public sealed class IngameInterface : Component
{
    public SceneObject? WinScreen;
    public SceneObject? Menu;
    public SceneObject? Scores;
    public SceneObject? ScoresDM;
    public SceneObject? Settings;
    public SceneObject? TimeAndScoresTDM;
    public SceneObject? TimeAndScoresDM;
    public ScoreBoard? ScoreBoard;
    public ScoreboardDM? DMBoard;
    public Text? Time;
    public Text? TeamAScore;
    public Text? TeamBScore;
    public Text? TimeDM;
    public Text? BestPlayerScore;
    public Text? QualityLevel;
    public Slider? Sensitivity;
    public readonly Observable<IngameScreen> CurrentScreen = new(IngameScreen.Playing);

    public IngameScreen curScreen => CurrentScreen.Value;
    public Text? WinText;

    /// <summary>The end screen's board of every player's kills and deaths.</summary>
    public ScoreboardDM? FinalBoard;
    public AudioClip? WinSound;
    public AudioClip? LoseSound;
    public AudioClip? DrawSound;
    public Image? VehicleCrosshair;
    public Image? ReloadingSprite;
    public Image? VehicleScope;
    public RawImage? m_WeaponIcon;

    /// <summary>The weapon panel in the bottom-right corner; what the driver's screen adds is stacked above it.</summary>
    public RectTransform? WeaponPanel;
    public Text? m_WeaponNameText;
    public Text? ammoText;

    /// <summary>The local character's health (": " and the number).</summary>
    public Text? healthText;

    /// <summary>The co-op waves' panel: the wave and the enemies left, shown in "Survival".</summary>
    public SceneObject? WavePanel;
    public Text? WaveText;
    public Text? EnemiesText;

    /// <summary>Panels of this interface that any screen switch closes (the loadout and the characters).</summary>
    public List<SceneObject> Overlays = [];

    public Text? HealthText
    {
        get => healthText;
        set => healthText = value;
    }

    public const float BoardRefreshSeconds = 1f;

    private float _nextBoardRefresh;
    private readonly Vector3[] _panelCorners = new Vector3[4];

    /// <summary>Rebuilds the scoreboards; the scoreboard screens hook in here.</summary>
    public event Action? ScoreboardFed;

    /// <summary>Tab hides every vehicle purchase menu first; the vehicle shop listens here.</summary>
    public static event Action? HideVehiclePurchaseMenus
    {
        add => WorldServices.Of<HideListeners>().Listeners += value;
        remove => WorldServices.Of<HideListeners>().Listeners -= value;
    }

    // The World's listeners: several Worlds run side by side in one process.
    private sealed class HideListeners
    {
        public Action? Listeners;
    }

    public static IngameInterface? instance => WorldServices.Find<IngameInterface>();

    protected override void Awake()
    {
        Log.Info("Initialized");
    }

    protected override void Start()
    {
        FeedScoreboard();
        SetScreen(IngameScreen.Scoreboard);
    }

    protected override void Update()
    {
        if (MultiplayerChat.IsTyping)
            return;
        var menu = RoomMultiplayerMenu.instance;
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            WorldServices.Of<HideListeners>().Listeners?.Invoke();
            if (curScreen == IngameScreen.Scoreboard)
            {
                if (menu != null)
                    menu.isPaused = false;
                LockCursor(true);
                SetScreen(IngameScreen.Playing);
            }
            else
            {
                FeedScoreboard();
                if (menu != null)
                    menu.isPaused = true;
                SetScreen(IngameScreen.Scoreboard);
            }
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Escape opens the pause menu and closes any screen again, as players expect; without a character the
            // team choice stays up.
            if (curScreen == IngameScreen.Playing)
                SetScreen(IngameScreen.PauseMenu);
            else if (menu?.Player != null || menu?.roundEnded == true)
                SetScreen(IngameScreen.Playing);
            else
                SetScreen(IngameScreen.Scoreboard);
        }
        // An open board stays current (kills, team changes, pings) without waiting for the next feed line.
        if ((Scores?.activeInHierarchy == true || ScoresDM?.activeInHierarchy == true || InGameWinScreen.instance?.ActiveInHierarchy() == true)
            && Cubefire.Platform.Scene.Time.unscaledTime >= _nextBoardRefresh)
        {
            _nextBoardRefresh = Cubefire.Platform.Scene.Time.unscaledTime + BoardRefreshSeconds;
            FeedScoreboard();
        }
    }

    /// <summary>Both scoreboards from the room's players as they are now.</summary>
    public void FeedScoreboard()
    {
        var players = RoomClient.Current.PlayerList;
        Scoreboards.Rebuild(ScoreBoard, DMBoard, players, Mode);
        // The final board lists everyone who played, one list whatever the mode, the most kills first.
        if (FinalBoard != null)
            Scoreboards.Rebuild(null, FinalBoard, [.. players.OrderByDescending(p => p[PlayerKeys.Kills] as int? ?? 0)], GameModes.DM);
        ScoreboardFed?.Invoke();
    }

    /// <summary>The vehicle's crosshair over the view.</summary>
    public void ShowCrosshair(Sprite? sprite)
    {
        if (VehicleCrosshair == null)
            return;
        if (sprite is not null)
            VehicleCrosshair!.sprite = sprite;
        VehicleCrosshair!.sceneObject.SetActive(true);
    }

    public void HideCrosshair() => VehicleCrosshair?.sceneObject.SetActive(false);

    /// <summary>The reloading indicator; it turns by itself while shown.</summary>
    public void ShowReloading(bool shown) => ReloadingSprite?.sceneObject.SetActive(shown);

    /// <summary>Shows the weapon taken out: its picture "GunImage/" + name and its name.</summary>
    public void SetWeaponSelection(string weaponName)
    {
        if (m_WeaponIcon != null)
            m_WeaponIcon!.texture = Resources.Load<Texture2D>(Content.Weapons.WeaponCatalogue.IconFolder + weaponName);
        if (m_WeaponNameText != null)
            m_WeaponNameText!.text = weaponName;
    }

    /// <summary>Design size and corner margin of the weapon panel, for screens without this interface.</summary>
    public static readonly Vector2 WeaponPanelSize = new(300, 84);
    public const float WeaponPanelMargin = 20f;

    /// <summary>
    /// A GUI rectangle (pixels, y down) right-aligned with the weapon panel, <paramref name="width"/> wide (the
    /// panel's width when 0), its bottom <paramref name="rise"/> pixels above the panel's top. The panel scales
    /// with the window, so this follows it at every size.
    /// </summary>
    public static Rect OverWeaponPanel(float rise, float height, float width = 0f)
    {
        var (right, top, panelWidth) = (Screen.width - WeaponPanelMargin, Screen.height - WeaponPanelMargin - WeaponPanelSize.Y, WeaponPanelSize.X);
        if (instance is { WeaponPanel: { } panel } ui && panel != null)
        {
            var corners = ui._panelCorners;
            panel!.GetWorldCorners(corners);
            (right, top, panelWidth) = (corners[2].X, Screen.height - corners[2].Y, corners[2].X - corners[1].X);
        }
        var w = width > 0f ? width : panelWidth;
        return new Rect(right - w, top - rise - height, w, height);
    }

    public void SetScreen(IngameScreen i)
    {
        CurrentScreen.Value = i;
        foreach (var overlay in Overlays)
            overlay?.SetActive(false);
        var mode = Mode;
        var tdm = mode == GameModes.TDM;
        var single = GameModes.RanksPlayers(mode);
        var scoreModes = tdm || single;
        var menu = RoomMultiplayerMenu.instance;
        var roundEnded = menu != null && menu.roundEnded;
        switch (i)
        {
            case IngameScreen.Playing:
                Show(Menu, false);
                Show(Settings, false);
                // Whatever the mode, no board stays over the view in play.
                AllScorePanels(false);
                if (scoreModes)
                    Show(tdm ? TimeAndScoresTDM : TimeAndScoresDM, true);
                HideWinPanel();
                if (menu != null)
                    menu.isPaused = false;
                LockCursor(true);
                break;
            case IngameScreen.PauseMenu:
                LockCursor(false);
                Show(Menu, true);
                Show(Scores, false);
                Show(Settings, false);
                if (scoreModes)
                    AllScorePanels(false);
                HideWinPanel();
                if (menu != null)
                    menu.isPaused = true;
                break;
            case IngameScreen.Scoreboard:
                if (roundEnded)
                {
                    LockCursor(false);
                    ShowWinPanel();
                    break;
                }
                Show(Menu, true);
                Show(Scores, true);
                Show(Settings, false);
                LockCursor(false);
                if (tdm)
                {
                    Show(Scores, true);
                    Show(ScoresDM, false);
                }
                else if (single)
                {
                    Show(Scores, false);
                    Show(ScoresDM, true);
                }
                else
                {
                    HideWinPanel();
                    break;
                }
                Show(TimeAndScoresTDM, false);
                Show(TimeAndScoresDM, false);
                HideWinPanel();
                break;
            case IngameScreen.Settings or IngameScreen.SettingsToo:
                Show(Menu, false);
                Show(Scores, false);
                Show(Settings, true);
                LockCursor(false);
                if (scoreModes)
                    AllScorePanels(false);
                HideWinPanel();
                break;
            case IngameScreen.Closed:
                AllClosed(scoreModes);
                break;
            case IngameScreen.MatchEnd:
                ShowMatchEnd(mode, menu);
                break;
            case IngameScreen.ClosedFree or IngameScreen.ClosedFree7 or IngameScreen.ClosedFree9:
                AllClosed(scoreModes);
                LockCursor(false);
                break;
            case IngameScreen.Characters:
                if (!roundEnded)
                {
                    AllClosed(scoreModes);
                    LockCursor(false);
                }
                break;
            case IngameScreen.MenuWithScores:
                Show(Menu, true);
                Show(Settings, false);
                LockCursor(false);
                if (tdm)
                {
                    AllScorePanels(false);
                    Show(Scores, true);
                }
                else if (single)
                {
                    AllScorePanels(false);
                    Show(ScoresDM, true);
                }
                HideWinPanel();
                if (menu != null)
                    menu.isPaused = false;
                break;
        }
    }

    /// <summary>Screen 4: the outcome for the local player's team, counted on the account in team matches.</summary>
    private void ShowMatchEnd(string mode, RoomMultiplayerMenu? menu)
    {
        LockCursor(false);
        Show(Menu, false);
        Show(Scores, false);
        Show(Settings, false);
        // The end screen stands alone: no other board, and its final board current from the start.
        AllScorePanels(false);
        ShowWinPanel();
        FeedScoreboard();
        var scene = SceneManager.GetActiveScene().name;
        var win = InGameWinScreen.instance;
        if (mode == GameModes.TDM)
        {
            AllScorePanels(false);
            var s1 = menu?.team1Score ?? 0;
            var s2 = menu?.team2Score ?? 0;
            var onTeamOne = LocalTeam == TeamNames.Team1;
            var account = Authentication.instance?.MyAccount;
            if (s1 > s2)
            {
                if (onTeamOne)
                    win?.ConfigureTeamOneVictoryAndCurrentPlayerOnTeamOne();
                else
                    win?.ConfigureTeamOneVictoryAndCurrentPlayerOnTeamTwo();
                SetWinText($"Map {scene} {(onTeamOne ? "Won!" : "Lost!")}");
                CountOutcome(account, won: onTeamOne);
            }
            else if (s1 == s2)
            {
                if (onTeamOne)
                    win?.ConfigureDrawAndCurrentPlayerOnTeamOne();
                else
                    win?.ConfigureDrawAndCurrentPlayerOnTeamTwo();
                SetWinText($"Map {scene} Won!");
            }
            else
            {
                if (onTeamOne)
                    win?.ConfigureTeamTwoVictoryAndCurrentPlayerOnTeamOne();
                else
                    win?.ConfigureTeamTwoVictoryAndCurrentPlayerOnTeamTwo();
                SetWinText($"Map {scene} {(onTeamOne ? "Lost!" : "Won!")}");
                CountOutcome(account, won: !onTeamOne);
            }
        }
        else if (mode is GameModes.DM or GameModes.Survival)
        {
            AllScorePanels(false);
            SetWinText($"{scene} was won by {PlayerText.Describe(menu?.leadingPlayer)}");
        }
    }

    /// <summary>A won or lost match on the account and its stored counter.</summary>
    internal static void CountOutcome(Account? account, bool won)
    {
        if (account is null)
            return;
        if (won)
        {
            account.gamesWon++;
            StoredSettings.SetInt("gamesWon", account.gamesWon);
        }
        else
        {
            account.gamesLost++;
            StoredSettings.SetInt("gamesLost", account.gamesLost);
        }
    }

    public void PlayOutcome(AudioClip? clip)
    {
        if (clip is null)
            return;
        var source = GetComponent<AudioSource>() ?? sceneObject.AddComponent<AudioSource>();
        source.PlayOneShot(clip);
    }

    private void SetWinText(string text)
    {
        if (WinText != null)
            WinText!.text = text;
    }

    private void AllClosed(bool scoreModes)
    {
        Show(Menu, false);
        Show(Scores, false);
        Show(Settings, false);
        if (scoreModes)
            AllScorePanels(false);
        HideWinPanel();
    }

    private void AllScorePanels(bool shown)
    {
        Show(Scores, shown);
        Show(ScoresDM, shown);
        Show(TimeAndScoresTDM, shown);
        Show(TimeAndScoresDM, shown);
    }

    private void ShowWinPanel()
    {
        // Drawn last, over the HUD as well as the world.
        WinScreen?.transform.SetAsLastSibling();
        InGameWinScreen.instance?.Show();
    }

    private static void HideWinPanel() => InGameWinScreen.instance?.Hide();

    private static void Show(SceneObject? panel, bool shown) => panel?.SetActive(shown);

    private static void LockCursor(bool locked) => GameResources.SetCursorLocked(locked);

    private static string Mode => RoomClient.Current.Room?[RoomKeys.GameMode] as string ?? "";

    private static string LocalTeam => RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";
}
