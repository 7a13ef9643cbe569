/*
 * Fills the lobby's statistics labels from the signed-in account and its room counts from the room
 * client. Start and UpdateExp both go through Refresh, differing only in the level and rank
 * prefixes, and then start a repeating UpdatePlayers call. Account figures change only when
 * Refresh runs, while the room counts renew on the timer. A separate small component rewrites its
 * own XP label on each physics step.
 */
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Interface;

/// <summary>The lobby's statistics panel: level, emblem, experience bar, counts, and the rooms and players online.</summary>
public sealed class Stats : Component
{
    public const float PlayersEvery = 2f;

    public Slider? experianceBar;
    public RawImage? rankImage;
    public Text? level;
    public Text? rank;
    public Text? kills;
    public Text? deaths;
    public Text? openRooms;
    public Text? playersOnline;
    public Text? experiance;
    public Text? gamesPlayeds;
    public Text? gamesWons;
    public Text? gamesLosts;

    protected override void Start()
    {
        if (Authentication.instance?.MyAccount is { } account && LobbyInterface.instance?.PlayerNameField is { } field)
        {
            // "sam@host" gives index 3 and shows "sam"; a name without '@' gives -1 and is shown
            // whole.
            var at = account.username.IndexOf('@');
            field.SetTextWithoutNotify(at < 0 ? account.username : account.username[..at]);
        }
        Refresh(levelLabel: "Level: ", rankLabel: "Level: ");
        InvokeRepeating(nameof(UpdatePlayers), 0f, PlayersEvery);
    }

    /// <summary>The same refresh for menu controls: the level as a bare number and the rank as "Rank: #" and the level.</summary>
    public void UpdateExp()
    {
        Refresh(levelLabel: "", rankLabel: "Rank: #");
        // Without the cancel, each call would add another repeating UpdatePlayers beside the one
        // already running.
        CancelInvoke();
        InvokeRepeating(nameof(UpdatePlayers), 0f, PlayersEvery);
    }

    private void Refresh(string levelLabel, string rankLabel)
    {
        // With no account the labels keep whatever text they had.
        if (Authentication.instance?.MyAccount is not { } account)
            return;
        Set(level, levelLabel + account.level);
        Set(rank, rankLabel + account.level);
        if (rankImage != null)
            rankImage!.texture = GameResources.GetRankSpriteByLevel(account.level);
        Set(kills, "Kills: " + account.kills);
        Set(deaths, "Deaths: " + account.deaths);
        Set(gamesPlayeds, "Played: " + account.gamesPlayed);
        Set(gamesWons, "Won: " + account.gamesWon);
        Set(gamesLosts, "Lost: " + account.gamesLost);
        Set(experiance, "Experience: " + account.experience);
        if (experianceBar != null)
        {
            // The maximum grows with the level: at the fallback of 1.5, level 4 gives 6. It is set
            // before the value so the new experience is measured against the new range.
            experianceBar!.maxValue = (GameResources.instance?.baseExp ?? 1.5f) * account.level;
            experianceBar.value = account.experience;
        }
    }

    public void UpdatePlayers()
    {
        var client = RoomClient.Current;
        Set(openRooms, "Open rooms: " + client.RoomList.Count);
        Set(playersOnline, "Online: " + client.CountOfPlayers);
    }

    /// <summary>
    /// Skips unassigned labels, so a panel may carry only some of them.
    /// </summary>
    private static void Set(Text? text, string value)
    {
        if (text != null)
            text!.text = value;
    }
}

/// <summary>The current experience, "XP: " and the number, refreshed every physics step.</summary>
public sealed class ExperianceText : Component
{
    public Text? text;

    protected override void Awake() => text ??= GetComponent<Text>();

    protected override void FixedUpdate()
    {
        if (text != null && Authentication.instance?.MyAccount is { } account)
            text!.text = "XP: " + account.experience;
    }
}
