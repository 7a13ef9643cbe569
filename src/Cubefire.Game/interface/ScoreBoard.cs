using Cubefire.Game.Rooms;

namespace Cubefire.Game.Interface;

/// <summary>One scoreboard row: name, kills, deaths, ping and the rank emblem of the player's level.</summary>
public sealed class ScorePlayerSlot : Component
{
    public Text? Playername;
    public Text? Kills;
    public Text? Deaths;
    public Text? Ping;
    public RawImage? RankSprite;

    /// <summary>Set for the local player's row, which stands out.</summary>
    public Image? Background;

    /// <summary>Mutes or unmutes the row's player in this machine's chat; hidden on the local player's row.</summary>
    public Button? MuteButton;

    /// <summary>The row's muting, for this machine only: <paramref name="name"/> null hides the button.</summary>
    public void ShowMute(string? name)
    {
        if (MuteButton == null)
            return;
        var button = MuteButton!;
        button.sceneObject.SetActive(name is not null);
        button.onClick.RemoveAllListeners();
        if (name is null)
            return;
        Label(button, ChatMutes.Current.IsMuted(name));
        button.onClick.AddListener(() => Label(button, ChatMutes.Current.Toggle(name)));
    }

    private static void Label(Button button, bool muted)
    {
        // The board may be hidden while it is rebuilt.
        if (button.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            text.text = muted ? "Muted" : "Mute";
    }

    public void Set(int level, string name, string kills, string deaths, string ping)
    {
        if (Playername != null)
        {
            Playername!.text = name;
            // A long name (a bot's, with its tag) a size smaller, so it keeps to one line beside the mute button.
            Playername.fontSize = name.Length > 11 ? Look.Small : Look.Body;
        }
        if (Kills != null)
            Kills!.text = kills;
        if (Deaths != null)
            Deaths!.text = deaths;
        if (Ping != null)
            Ping!.text = ping + "ms";
        if (RankSprite != null)
            RankSprite!.texture = GameResources.GetRankSpriteByLevel(level);
    }

    // Containers may scale their children; a row keeps its own size.
    protected override void LateUpdate() => transform.localScale = Vector3.One;
}

/// <summary>The two-column scoreboard of team matches: each team under its name and head count.</summary>
public sealed class ScoreBoard : Component
{
    public Text? TeamAName;
    public Text? TeamBName;
    public Transform? TeamAContent;
    public Transform? TeamBContent;
    public SceneObject? rowTemplate;

    public ScorePlayerSlot? AddPlayerSlot(string team, int level, string name, string kills, string deaths, string ping)
    {
        var content = team == TeamNames.Team1 ? TeamAContent : TeamBContent;
        return Scoreboards.AddRow(rowTemplate, content, level, name, kills, deaths, ping);
    }
}

/// <summary>The single list of free-for-all matches.</summary>
public sealed class ScoreboardDM : Component
{
    public Transform? ScrollContent;
    public SceneObject? rowTemplate;

    public ScorePlayerSlot? AddPlayerSlot(string team, int level, string name, string kills, string deaths, string ping) =>
        Scoreboards.AddRow(rowTemplate, ScrollContent, level, name, kills, deaths, ping);
}

/// <summary>Both scoreboards rebuilt from the room's player properties.</summary>
public static class Scoreboards
{
    internal static ScorePlayerSlot? AddRow(SceneObject? template, Transform? content, int level, string name, string kills, string deaths, string ping)
    {
        if (template == null || content == null)
            return null;
        var slot = UiRows.Add(template!, content!).GetComponent<ScorePlayerSlot>();
        slot?.Set(level, name, kills, deaths, ping);
        return slot;
    }

    /// <summary>
    /// Empties both boards and fills them again: one row per player who is not a spectator, in the room's order,
    /// on the team board in "TDM" and the single list in "DM" and "Survival"; a player whose properties are not
    /// all there is left out. The team headings count each team.
    /// </summary>
    public static void Rebuild(ScoreBoard? teams, ScoreboardDM? single, IReadOnlyList<RoomPlayer> players, string gameMode)
    {
        foreach (var content in new[] { teams?.TeamAContent, teams?.TeamBContent, single?.ScrollContent })
            if (content != null)
                UiRows.Clear(content!);
        foreach (var player in players)
        {
            if (player[PlayerKeys.TeamName] is not string team || team == TeamNames.Spectators)
                continue;
            if (player[PlayerKeys.Level] is not int level || player[PlayerKeys.Kills] is not int kills
                || player[PlayerKeys.Deaths] is not int deaths || player[PlayerKeys.Ping] is not int ping)
                continue;
            var (k, d, p) = (Number(kills), Number(deaths), Number(ping));
            var row = gameMode == GameModes.TDM ? teams?.AddPlayerSlot(team, level, player.NickName, k, d, p)
                : GameModes.RanksPlayers(gameMode) ? single?.AddPlayerSlot(team, level, player.NickName, k, d, p)
                : null;
            row?.ShowMute(player.IsLocal ? null : player.NickName);
            if (row?.Background is { } background && player.IsLocal)
                background.color = Look.AccentDark.WithAlpha(0.8f);
        }
        var one = players.Count(p => p[PlayerKeys.TeamName] as string == TeamNames.Team1);
        var two = players.Count(p => p[PlayerKeys.TeamName] as string == TeamNames.Team2);
        if (teams?.TeamAName != null)
            teams!.TeamAName!.text = TeamNames.Team1 + ": " + one;
        if (teams?.TeamBName != null)
            teams!.TeamBName!.text = TeamNames.Team2 + ": " + two;
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
