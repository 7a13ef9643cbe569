using System.Collections;

namespace Cubefire.Game.Accounts;

/// <summary>
/// An achievements page: stored counters against targets, one row each, and a one-time reward into a stored
/// currency for every target reached (marked paid under <see cref="letter"/> + "_" + index). The account's own
/// counters ("Level", "Experience", "Kills", "Deaths") are read from the current account, so they follow a
/// registered player, whose progress lives on the account server, as they follow a guest.
/// </summary>
public sealed class Achievements : Component
{
    public static readonly Color UnlockedColor = new(0f, 1f, 0f, 1f);
    public static readonly Color LockedColor = new(1f, 0f, 0f, 1f);

    /// <summary>The row template; its children: 0 background, 1 state, 2 reward, 3 description, 4 locked mark, 5 unlocked mark.</summary>
    public SceneObject? achievementInstance;
    public string[] achievementsInPrefs = [];
    public string[] achievementText = [];
    public int[] targetAchievements = [];
    public int[] rewards = [];
    public string prizeInPrefs = "Cash";
    public Transform? instanceParent;
    public Transform? instancePos;
    public char letter = 'A';
    public int[] achievements = [];

    protected override void Start() => Show();

    /// <summary>Reads the counters, lists a row per achievement and pays what is newly reached.</summary>
    public void Show()
    {
        achievements = new int[targetAchievements.Length];
        for (var i = 0; i < targetAchievements.Length; i++)
            achievements[i] = Counter(achievementsInPrefs[i]);
        if (instanceParent != null)
            UiRows.Clear(instanceParent!);
        for (var i = 0; i < targetAchievements.Length; i++)
        {
            var unlocked = achievements[i] >= targetAchievements[i];
            if (achievementInstance != null && instanceParent != null)
            {
                var row = UiRows.Add(achievementInstance!, instanceParent!).transform;
                SetText(row, 3, i < achievementText.Length ? achievementText[i] : "");
                SetText(row, 2, "Reward: " + (i < rewards.Length ? rewards[i] : 0));
                SetText(row, 1, unlocked ? "Achievement Unlocked" : "Achievement Locked", unlocked ? UnlockedColor : LockedColor);
                if (row.childCount > 5)
                {
                    row.GetChild(4).sceneObject.SetActive(!unlocked);
                    row.GetChild(5).sceneObject.SetActive(unlocked);
                }
            }
            var paidKey = letter + "_" + i;
            if (unlocked && StoredSettings.GetInt(paidKey) == 0)
            {
                StoredSettings.SetInt(prizeInPrefs, StoredSettings.GetInt(prizeInPrefs) + (i < rewards.Length ? rewards[i] : 0));
                StoredSettings.SetInt(paidKey, 1);
            }
        }
    }

    private static int Counter(string key)
    {
        if (Authentication.instance?.MyAccount is { } account)
        {
            switch (key)
            {
                case "Level":
                    return account.level;
                case "Experience":
                    return (int)account.experience;
                case "Kills":
                    return account.kills;
                case "Deaths":
                    return account.deaths;
            }
        }
        return StoredSettings.GetInt(key);
    }

    private static void SetText(Transform row, int child, string text, Color? color = null)
    {
        if (row.childCount <= child || row.GetChild(child).sceneObject.GetComponent<Text>() is not { } label)
            return;
        label.text = text;
        if (color is { } c)
            label.color = c;
    }
}

/// <summary>The tabs of the achievements window: one of seven panels shows.</summary>
public sealed class PanAchievement : Component
{
    public SceneObject? play;
    public SceneObject? win;
    public SceneObject? lose;
    public SceneObject? rank;
    public SceneObject? coins;
    public SceneObject? info;
    public SceneObject? Kills;

    protected override void Start() => openPlay();

    public void openPlay() => Only(play);
    public void openWin() => Only(win);
    public void openLose() => Only(lose);
    public void openRank() => Only(rank);
    public void openCoins() => Only(coins);
    public void openInfo() => Only(info);
    public void openKills() => Only(Kills);

    private void Only(SceneObject? shown)
    {
        foreach (var panel in new[] { play, win, lose, rank, coins, info, Kills })
            panel?.SetActive(panel == shown);
    }
}

/// <summary>
/// The high-score client: asks the account server's ranking for the best players and raises one entry per
/// player, in rank order, with the level as the score.
/// </summary>
[WorldService]
public sealed class r_HighscoreController : Component
{
    public static r_HighscoreController? instance => WorldServices.Find<r_HighscoreController>();

    /// <summary>One received entry: name and score.</summary>
    public event Action<string, int>? EntryReceived;

    /// <summary>The list is about to be filled again from the start.</summary>
    public event Action? Cleaned;

    public void OnGetHighScores(int _top_value, bool _clean) => StartCoroutine(GetHighScores(_top_value, _clean));

    private IEnumerator GetHighScores(int top, bool clean)
    {
        var server = Authentication.instance?.NameServer ?? AccountServerAddress.Of(World.Current).Url;
        if (AccountServerAddress.Problem(server) is not null)
            yield break;
        var request = HttpTextRequest.Get(server + "getbest.php");
        yield return request.Done;
        if (request.error is not null)
            yield break;
        if (clean)
            Cleaned?.Invoke();
        foreach (var account in AccountUtility.ParseRanking(request.text).Take(top))
            EntryReceived?.Invoke(account.username, account.level);
    }
}

/// <summary>One row of the high-score list.</summary>
public sealed class r_StatsItem : Component
{
    public Text? m_IndexText;
    public Text? m_UsernameText;
    public Text? m_ScoreText;

    public void Set(int index, string username, int score)
    {
        if (m_IndexText != null)
            m_IndexText!.text = "#" + index;
        if (m_UsernameText != null)
            m_UsernameText!.text = username;
        if (m_ScoreText != null)
            m_ScoreText!.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// A high-score list: one row per entry the high-score client raises, numbered from 1 under the content's first
/// child, a header that cleaning keeps; and the local wins.
/// </summary>
public abstract class HighScoreList : Component
{
    public Transform? m_Content;
    public SceneObject? rowTemplate;
    public Text? m_LocalWinsText;

    private r_HighscoreController? _scores;

    protected override void Start()
    {
        if (r_HighscoreController.instance is { } scores)
        {
            _scores = scores;
            scores.EntryReceived += AddEntry;
            scores.Cleaned += Clean;
            if (RequestsOnStart)
                scores.OnGetHighScores(10, true);
        }
        if (m_LocalWinsText != null)
            m_LocalWinsText!.text = "Local Wins " + StoredSettings.GetInt("LocalWins");
    }

    /// <summary>Whether the list asks for the top 10 when it starts.</summary>
    protected abstract bool RequestsOnStart { get; }

    protected override void OnDestroy()
    {
        if (_scores is null)
            return;
        _scores.EntryReceived -= AddEntry;
        _scores.Cleaned -= Clean;
    }

    public void AddEntry(string username, int score)
    {
        if (m_Content == null || rowTemplate == null)
            return;
        var row = UiRows.Add(rowTemplate!, m_Content!);
        row.GetComponent<r_StatsItem>()?.Set(m_Content!.childCount - 1, username, score);
    }

    public void Clean()
    {
        if (m_Content != null)
            UiRows.Clear(m_Content!, keepFirst: 1);
    }
}

/// <summary>The high-score list with its four buttons.</summary>
public sealed class r_LeaderboardUIController : HighScoreList
{
    public Button? m_Top10Button;
    public Button? m_Top100Button;
    public Button? m_Top500Button;
    public Button? m_Top1000Button;

    public static r_LeaderboardUIController? instance => WorldServices.Find<r_LeaderboardUIController>();

    protected override bool RequestsOnStart => true;

    protected override void Awake()
    {
        if (instance != null && instance != this)
            Destroy(instance!.sceneObject);
        WorldServices.Serve(this);
    }

    protected override void Start()
    {
        base.Start();
        // The first button's label says 10 but it asks for 20.
        m_Top10Button?.onClick.AddListener(() => r_HighscoreController.instance?.OnGetHighScores(20, true));
        m_Top100Button?.onClick.AddListener(() => r_HighscoreController.instance?.OnGetHighScores(100, true));
        m_Top500Button?.onClick.AddListener(() => r_HighscoreController.instance?.OnGetHighScores(500, true));
        m_Top1000Button?.onClick.AddListener(() => r_HighscoreController.instance?.OnGetHighScores(1000, true));
    }
}

/// <summary>
/// The same list beside the match list, without buttons: it shows what the other list asks for, and asks for the
/// top 10 itself only when <see cref="displayFirst10OnStart"/> is set.
/// </summary>
public sealed class r_LeaderboardUIControllerPLAY : HighScoreList
{
    public bool displayFirst10OnStart;

    protected override bool RequestsOnStart => displayFirst10OnStart;
}
