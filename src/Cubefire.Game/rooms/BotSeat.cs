using System.Collections;
using Cubefire.Game.Players;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The room side of a bot machine: it connects where its master is, enters the master's room, takes its team at
/// every match start, and leaves (and ends its machine) once the room's list of bots no longer names it, once no
/// person is left in the room, or when it cannot get in.
/// </summary>
public sealed class BotSeat : Component, IRoomCallbacks
{
    private const float CheckSeconds = 0.5f;
    private const int JoinTries = 5;

    public BotOrder? order;

    private bool _asked;
    private bool _entered;
    private int _tries;
    private float _retryAt;
    private float _nextCheck;

    private static RoomClient Client => RoomClient.Current;

    /// <summary>The bot's name without its prefix, as the room's list has it.</summary>
    public string Name => BotNames.Bare(order?.NickName ?? "");

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    protected override void Start()
    {
        if (order is null)
        {
            Application.Quit();
            return;
        }
        var (host, port) = RegionTable.Parse(order.Server);
        Client.NickName = order.NickName;
        Client.Connect(host, port, order.AppVersion);
    }

    protected override void Update()
    {
        if (order is null)
            return;
        if (Client.InLobby && !_asked && !Client.InRoom && Time.unscaledTime >= _retryAt && ConnectMenu.instance is { connectingToRoom: false })
        {
            _asked = true;
            Client.JoinRoom(order.Room, order.Password);
        }
        if (Time.unscaledTime < _nextCheck || !Client.InRoom)
            return;
        _nextCheck = Time.unscaledTime + CheckSeconds;
        var listed = BotRoster.Read(Client.Room).Any(b => b.Name == Name);
        var people = Client.PlayerList.Any(p => !p.IsBot);
        if (!listed || !people)
        {
            Log.Info($"Bot leaves the room: {order.NickName}");
            Client.LeaveRoom();
        }
    }

    public void OnJoinedRoom()
    {
        _entered = true;
        // Another machine plays this bot already (two masters started it at a hand-over): that one stays.
        if (Client.PlayerList.Any(p => !p.IsLocal && !p.IsInactive && p.NickName == order?.NickName))
        {
            Log.Info($"Bot already in the room: {order?.NickName}");
            Client.LeaveRoom();
            return;
        }
        StartCoroutine(TakeTeamAtEveryStart());
    }

    public void OnJoinRoomFailed(JoinFailure reason, string message)
    {
        if (++_tries >= JoinTries)
        {
            Log.Info($"Bot could not join {order?.Room}: {message}");
            Application.Quit();
            return;
        }
        _asked = false;
        _retryAt = Time.unscaledTime + 1f;
    }

    public void OnLeftRoom()
    {
        if (_entered)
            Application.Quit();
    }

    public void OnDisconnected(DisconnectCause cause) => Application.Quit();

    /// <summary>The team the room's list gives it (the master may have moved it), else the one it was sent to.</summary>
    private string Team => BotRoster.Read(Client.Room).FirstOrDefault(b => b.Name == Name).Team ?? order!.Team;

    private IEnumerator TakeTeamAtEveryStart()
    {
        RoomMultiplayerMenu? handled = null;
        while (Client.InRoom)
        {
            var menu = RoomMultiplayerMenu.instance;
            if (menu != null && menu != handled && !menu.delayAction)
            {
                handled = menu;
                menu.TakeTeam(menu.gameMode == GameModes.TDM ? Team : TeamNames.Team1);
            }
            else if (menu != null && !menu.roundEnded && handled == menu && menu.gameMode == GameModes.TDM
                     && Client.LocalPlayer?[PlayerKeys.TeamName] is TeamNames.Team1 or TeamNames.Team2
                     && Client.LocalPlayer[PlayerKeys.TeamName] as string != Team)
            {
                // The master moved this bot to even the teams.
                menu.SwapTeams(Team);
            }
            yield return null;
        }
    }
}
