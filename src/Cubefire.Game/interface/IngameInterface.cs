using Cubefire.Game.Accounts;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Interface;

/// <summary>
/// The in-match screen switch: pause menu, scoreboard, settings, match end, and the time and score bars.
/// <see cref="curScreen"/> is <see cref="IngameScreen.Playing"/> while the match is played; screens bind to
/// <see cref="CurrentScreen"/>.
/// </summary>
[WorldService(As = [typeof(IMatchInterface), typeof(IMatchHud)])]
public sealed class IngameInterface : Component, IMatchInterface, IMatchHud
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

    /// <summary>The co-op player's kills, a box under the wave panel.</summary>
    public SceneObject? WaveKills;

    /// <summary>Panels of this interface that any screen switch closes (the loadout and the characters).</summary>
    public List<SceneObject> Overlays = [];

    public Text? HealthText
    {
        get => healthText;
        set => healthText = value;
    }

    /// <summary>A scoreboard is open.</summary>
    public bool ScoresShown => Scores?.activeInHierarchy == true || ScoresDM?.activeInHierarchy == true;

    SceneObject? IMatchInterface.TimeAndScoresTDM => TimeAndScoresTDM;
    SceneObject? IMatchInterface.TimeAndScoresDM => TimeAndScoresDM;
    Text? IMatchInterface.Time => Time;
    Text? IMatchInterface.TimeDM => TimeDM;
    Text? IMatchInterface.TeamAScore => TeamAScore;
    Text? IMatchInterface.TeamBScore => TeamBScore;
    Text? IMatchInterface.BestPlayerScore => BestPlayerScore;
    AudioClip? IMatchInterface.WinSound => WinSound;
    AudioClip? IMatchInterface.LoseSound => LoseSound;
    AudioClip? IMatchInterface.DrawSound => DrawSound;
    Text? IMatchHud.ammoText => ammoText;

    public const float BoardRefreshSeconds = 1f;

    private float _nextBoardRefresh;
    private readonly Vector3[] _panelCorners = new Vector3[4];

    /// <summary>Rebuilds the scoreboards; the scoreboard screens hook in here.</summary>
    public event Action? ScoreboardFed;

    public static IngameInterface? instance => WorldServices.Find<IngameInterface>();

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
        if (Input.GetButtonDown("Scores"))
        {
            BuyVehicleMenu.HideAll();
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
        // In a menu the pad's B goes back as Escape does.
        else if (Input.GetButtonDown("Cancel") || (curScreen != IngameScreen.Playing && InputSystem.Of(World.Current).padBack))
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
        if ((ScoresShown || InGameWinScreen.instance?.ActiveInHierarchy() == true) && Cubefire.Platform.Scene.Time.unscaledTime >= _nextBoardRefresh)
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
    public static readonly Vector2 WeaponPanelSize = IMatchHud.WeaponPanelSize;
    public const float WeaponPanelMargin = IMatchHud.WeaponPanelMargin;

    /// <inheritdoc cref="IMatchHud.OverWeaponPanel"/>
    public static Rect OverWeaponPanel(float rise, float height, float width = 0f) => IMatchHud.OverWeaponPanel(rise, height, width);

    (float Right, float Top, float Width)? IMatchHud.WeaponPanelTop()
    {
        if (WeaponPanel is not { } panel || panel == null)
            return null;
        panel.GetWorldCorners(_panelCorners);
        return (_panelCorners[2].X, Screen.height - _panelCorners[2].Y, _panelCorners[2].X - _panelCorners[1].X);
    }

    bool IMatchHud.ScreenOpen => curScreen != IngameScreen.Playing;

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
                AccountUtility.CountOutcome(account, won: onTeamOne);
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
                AccountUtility.CountOutcome(account, won: !onTeamOne);
            }
        }
        else if (mode is GameModes.DM or GameModes.Survival)
        {
            AllScorePanels(false);
            SetWinText($"{scene} was won by {PlayerText.Describe(menu?.leadingPlayer)}");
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
