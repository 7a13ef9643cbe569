/*
 * Shows the current account on the welcome window and makes sure a guest account is requested at
 * start and after each scene load. Awake hands the window to Authentication, and Start fills it
 * through SetUserInfo. That method writes what it was passed, then starts a coroutine that waits
 * for the ranking request before writing the statistics from the account. LateUpdate keeps level
 * and emblem in step with the account between those calls.
 */
using System.Collections;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Interface;

/// <summary>
/// The welcome window of the login scene: name, level, emblem, experience bar and statistics of the current
/// account. It starts a guest account when it opens, so the player can pick a region at once.
/// </summary>
[WorldService]
public sealed class WelcomeWindowBehaviour : Component, IWelcomeWindow
{
    public Text? Welcome;
    public Text? Username;
    public Slider? experience;
    public Text? Level;
    public Text? Statistics;
    public RawImage? Rank;
    public Text? gamesWons;
    public Text? gamesLosts;
    public Text? gamesPlays;

    public static WelcomeWindowBehaviour? instance => WorldServices.Find<WelcomeWindowBehaviour>();

    /// <summary>
    /// Registration happens only here, so Authentication has to exist by the time this runs.
    /// </summary>
    protected override void Awake()
    {
        if (Authentication.instance is { } auth)
            auth.WelcomeWindow = this;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // Pairs with the subscription in Awake; otherwise the event would go on calling a
        // destroyed window.
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    protected override void Start()
    {
        BecomeGuest();
        if (Authentication.instance?.MyAccount is { } account)
            SetUserInfo(account.username, account.experience, account.level);
    }

    private void OnSceneLoaded(Scene scene) => BecomeGuest();

    private static void BecomeGuest()
    {
        AdService.Current.Initialize();
        AccountUtility.GenerateGuest();
    }

    public void SetUserInfo(string username, float experience, int level)
    {
        if (Welcome != null)
            Welcome!.text = "Welcome back, " + username + "!";
        if (Username != null)
            Username!.text = username;
        if (this.experience != null)
        {
            // Same scale as the lobby's bar: level 10 at the fallback of 1.5 gives a maximum of
            // 15.
            this.experience!.maxValue = BaseExp * level;
            this.experience.value = experience;
        }
        if (Level != null)
            Level!.text = "Level: " + level;
        // Blank until the coroutine below has its answer and writes the full text.
        if (Statistics != null)
            Statistics!.text = "";
        if (Rank != null)
            Rank!.texture = GameResources.GetRankSpriteByLevel(level);
        StartCoroutine(GetPositionInRanking());
    }

    /// <summary>Asks the server for the position, then shows the account's statistics.</summary>
    public IEnumerator GetPositionInRanking()
    {
        // The request runs as a coroutine of Authentication, and this one resumes once it has
        // finished.
        if (Authentication.instance is { } auth)
            yield return auth.StartCoroutine(auth._GetPositionInRanking());
        // The account is read after the wait, so the figures are those current at that moment.
        if (Authentication.instance?.MyAccount is not { } account)
            yield break;
        if (Statistics != null)
            Statistics!.text = "Level: " + account.level + "\nKills: " + account.kills + "\nDeaths: " + account.deaths;
        if (gamesWons != null)
            gamesWons!.text = "Games Won: " + account.gamesWon;
        if (gamesLosts != null)
            gamesLosts!.text = "Games Lost: " + account.gamesLost;
        if (gamesPlays != null)
            gamesPlays!.text = "Games Played: " + account.gamesPlayed;
    }

    /// <summary>
    /// Covers level changes made without a SetUserInfo call; the name and experience bar are not
    /// refreshed here.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Authentication.instance?.MyAccount is not { } account)
            return;
        if (Level != null)
            Level!.text = "Level: " + account.level;
        if (Rank != null)
            Rank!.texture = GameResources.GetRankSpriteByLevel(account.level);
    }

    private static float BaseExp => GameResources.instance?.baseExp ?? 1.5f;
}
