using Cubefire.Common;
using Cubefire.Game.Accounts;
using Cubefire.Game.Rooms;
using Cubefire.Net;

namespace Cubefire.Game.Interface;

/// <summary>
/// The in-match screen switch: pause menu, scoreboard, settings, match end, and the time and score bars.
/// <see cref="curScreen"/> is -1 while the match is played; input handlers act only then.
/// </summary>
public sealed class IngameInterface : Component
{
    [ThreadStatic] private static IngameInterface? s_instance;

    public SceneObject? WinScreen;
    public SceneObject? Menu;
    public SceneObject? Scores;
    public SceneObject? ScoresDM;
    public SceneObject? Settings;
    public SceneObject? TimeAndScoresTDM;
    public SceneObject? TimeAndScoresDM;
    public Text? Time;
    public Text? TeamAScore;
    public Text? TeamBScore;
    public Text? TimeDM;
    public Text? BestPlayerScore;

    /// <summary>The local character's health (": " and the number).</summary>
    public Text? HealthText;

    /// <summary>The weapon in hand: its picture, its name and its ammunition.</summary>
    public RawImage? m_WeaponIcon;
    public Text? m_WeaponNameText;
    public Text? ammoText;
    public int curScreen = -1;
    public Text? WinText;
    public AudioClip? WinSound;
    public AudioClip? LoseSound;
    public AudioClip? DrawSound;

    /// <summary>Rebuilds the scoreboards; the scoreboard screens hook in here.</summary>
    public event Action? ScoreboardFed;

    public static IngameInterface? instance => s_instance == null ? null : s_instance;

    protected override void Awake()
    {
        s_instance = this;
        Log.Info("Initialized");
    }

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    protected override void Start()
    {
        FeedScoreboard();
        SetScreen(1);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Tab))
            return;
        var menu = RoomMultiplayerMenu.instance;
        if (curScreen == 1)
        {
            if (menu != null)
                menu.isPaused = false;
            LockCursor(true);
            SetScreen(-1);
        }
        else
        {
            FeedScoreboard();
            if (menu != null)
                menu.isPaused = true;
            SetScreen(1);
        }
    }

    public void FeedScoreboard() => ScoreboardFed?.Invoke();

    /// <summary>Shows the weapon taken out: its picture "GunImage/" + name and its name.</summary>
    public void SetWeaponSelection(string weaponName)
    {
        if (m_WeaponIcon != null)
            m_WeaponIcon!.texture = Resources.Load<Texture2D>("GunImage/" + weaponName);
        if (m_WeaponNameText != null)
            m_WeaponNameText!.text = weaponName;
    }

    public void SetScreen(int i)
    {
        curScreen = i;
        var mode = Mode;
        var tdm = mode == GameModes.TDM;
        var single = mode is GameModes.DM or GameModes.Survival;
        var scoreModes = tdm || single;
        var menu = RoomMultiplayerMenu.instance;
        var roundEnded = menu != null && menu.roundEnded;
        switch (i)
        {
            case -1:
                Show(Menu, false);
                Show(Settings, false);
                if (scoreModes)
                {
                    AllScorePanels(false);
                    Show(tdm ? TimeAndScoresTDM : TimeAndScoresDM, true);
                }
                HideWinPanel();
                if (menu != null)
                    menu.isPaused = false;
                LockCursor(true);
                break;
            case 0:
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
            case 1:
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
            case 2 or 5:
                Show(Menu, false);
                Show(Scores, false);
                Show(Settings, true);
                LockCursor(false);
                if (scoreModes)
                    AllScorePanels(false);
                HideWinPanel();
                break;
            case 3:
                AllClosed(scoreModes);
                break;
            case 4:
                ShowMatchEnd(mode, menu);
                break;
            case 6 or 7 or 9:
                AllClosed(scoreModes);
                LockCursor(false);
                break;
            case 8:
                if (!roundEnded)
                {
                    AllClosed(scoreModes);
                    LockCursor(false);
                }
                break;
            case 10:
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
        ShowWinPanel();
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
            SetWinText($"Map {scene} Was Won By {PlayerText.Describe(menu?.leadingPlayer)}");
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

    private static void ShowWinPanel() => InGameWinScreen.instance?.Show();

    private static void HideWinPanel() => InGameWinScreen.instance?.Hide();

    private static void Show(SceneObject? panel, bool shown) => panel?.SetActive(shown);

    private static void LockCursor(bool locked)
    {
        Cursor.lockState = locked ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.visible = !locked;
    }

    private static string Mode => RoomClient.Current.Room?[RoomKeys.GameMode] as string ?? "";

    private static string LocalTeam => RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";
}
