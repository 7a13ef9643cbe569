using Cubefire.Game.Accounts;
using Cubefire.Game.Players;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The kill feed: joins, team choices, kills, falls and leaves, announced to the room by the machine that saw
/// them. On entering it also makes the local nickname unique in the room.
/// </summary>
[WorldService]
public sealed class WhoKilledWho : Component, IRoomCallbacks, IKillFeed, IPlayerJoinedTeam
{
    public ScrollRect? notificationsScrollRect;

    /// <summary>One feed line: a text element.</summary>
    public SceneObject? lineTemplate;
    public RoomMultiplayerMenu? rmm;

    public static WhoKilledWho? instance => WorldServices.Find<WhoKilledWho>();

    private static RoomClient Client => RoomClient.Current;

    protected override void Awake()
    {
        enabled = Client.InRoom;
    }

    public void OnJoinedRoom() => enabled = true;

    public void OnCreatedRoom() => enabled = true;

    public void OnLeftRoom() => enabled = false;

    protected override void Start()
    {
        rmm = GetComponent<RoomMultiplayerMenu>() ?? RoomMultiplayerMenu.instance;
        if (!Client.InRoom)
            return;
        MakeNicknameUnique();
        Announce(Client.NickName, "", "connected", "");
    }

    /// <summary>Another player here already has the local nickname: the account name and the first free number after it.</summary>
    private static void MakeNicknameUnique()
    {
        var mine = Client.NickName;
        var taken = Client.OtherPlayers.Select(p => p.NickName).ToHashSet(StringComparer.Ordinal);
        if (!taken.Contains(mine))
            return;
        var account = Authentication.instance?.MyAccount.RoomName is { Length: > 0 } name ? name : mine;
        Client.NickName = UniqueName(account, taken);
    }

    /// <summary>"Nomad 2", "Nomad 3", ...: a number in brackets looked like an error code on the scoreboard.</summary>
    public static string UniqueName(string name, IReadOnlySet<string> taken)
    {
        if (!taken.Contains(name))
            return name;
        var n = 2;
        while (taken.Contains(name + " " + n))
            n++;
        return name + " " + n;
    }

    public void OnPlayerLeft(RoomPlayer player)
    {
        if (Client.IsMasterClient)
            PlayerLeftRoom(player.NickName);
    }

    public void PlayerJoinedTeam(string teamName) => Announce(Client.NickName, "", "joined " + teamName, "");

    public void PlayerFellDown(string playerName) => Announce(playerName, "", "fell down", "");

    public void PlayerLeftRoom(string playerName) => Announce(playerName, "", "left", "");

    /// <summary>On the victim's machine: a death by computer enemies, in the enemies' wording.</summary>
    public void DiedByEnemies(string playerName) => Announce(playerName, "enemies", "was eaten alive by", "");

    /// <summary>On the killer's machine.</summary>
    public void AddKillNotification(string killed)
    {
        var team = Client.LocalPlayer?[PlayerKeys.TeamName] as string ?? "";
        if ((rmm?.gameMode ?? "") == GameModes.DM && rmm != null)
        {
            rmm!.allPlayers = [.. Client.PlayerList];
            rmm.allPlayers.Sort(RoomMultiplayerMenu.SortPlayers);
            rmm.leadingPlayer = rmm.allPlayers.Count > 0 ? rmm.allPlayers[0] : null;
        }
        var middle = team == GameModes.Zombies ? "was eaten alive by" : " killed ";
        Announce(Client.NickName, killed, middle, team);
    }

    private void Announce(string killer, string killed, string middleText, string teamName) =>
        GetComponent<NetworkView>()?.RPC(nameof(networkAddMessage), RpcTarget.All, killer, killed, middleText, teamName);

    [Rpc]
    public void networkAddMessage(string killer, string killed, string middleText, string teamName)
    {
        var (killerHex, killedHex) = Colours(rmm?.gameMode ?? RoomMultiplayerMenu.instance?.gameMode ?? "", teamName);
        var text = "<color=#" + killerHex + ">" + ChatLines.Plain(killer) + " </color><color=white>" + ChatLines.Plain(middleText)
            + "</color> <color=#" + killedHex + ">" + ChatLines.Plain(killed) + "</color>";
        ChatLines.Add(lineTemplate, notificationsScrollRect?.content, text);
        if (IMatchInterface.Current is { ScoresShown: true } ui)
            ui.FeedScoreboard();
    }

    /// <summary>The killer's and the killed's colours of a feed line.</summary>
    public static (string Killer, string Killed) Colours(string gameMode, string teamName)
    {
        if (gameMode != GameModes.TDM)
            return (ChatLines.Team1Hex, ChatLines.Team1Hex);
        if (teamName.Length == 0)
            return (ChatLines.WhiteHex, ChatLines.WhiteHex);
        return teamName == TeamNames.Team1 ? (ChatLines.Team1Hex, ChatLines.Team2Hex) : (ChatLines.Team2Hex, ChatLines.Team1Hex);
    }

    /// <summary>A local line for a death by zombies, in the zombie wave mode only.</summary>
    public void DiedByZombies(string killer)
    {
        if (Client.Room?[RoomKeys.GameMode] as string != GameModes.WaveZombies)
            return;
        ChatLines.Add(lineTemplate, notificationsScrollRect?.content,
            "<color=#" + ChatLines.Team1Hex + " > " + ChatLines.Plain(killer) + "</color><color=white> WAS EATEN ALIVE!</color>");
    }
}
