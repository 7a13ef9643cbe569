using System.Collections;

namespace Cubefire.Game.Rooms;

/// <summary>
/// Plays one map and mode without the lobby screens, through the connection manager's own operations: connect,
/// find the room for that map and mode or create it, enter, and join the team that balance allows, again after
/// every restart.
/// </summary>
public sealed class QuickMatch : Component, IRoomCallbacks
{
    public const string DefaultRegion = "eu";
    public const int DefaultKills = 15;

    public string mapName = "";
    public string mode = GameModes.TDM;
    public int kills = DefaultKills;
    public string region = DefaultRegion;

    /// <summary>Players a room this machine creates keeps with bots (0: none), and their skill level.</summary>
    public int fillBots;
    public int botSkill = 1;

    private readonly RoomEntryState _entry = new();
    private bool _asked;
    private float _retryAt;

    public string RoomName => $"Quick {mapName}: {mode}";

    private static RoomClient Client => RoomClient.Current;

    /// <summary>What the command line may ask for; null when it can be played, else why not.</summary>
    public static string? Check(string mapName, string mode, int kills, IReadOnlyList<AllMaps> maps, IReadOnlyList<int> killOptions)
    {
        var map = maps.FirstOrDefault(m => m.mapName == mapName);
        if (map is null)
            return $"no map named '{mapName}'; maps: {string.Join(", ", maps.Select(m => m.mapName))}";
        if (!GameModes.Online.Contains(mode))
            return $"no mode named '{mode}'; modes: {string.Join(", ", GameModes.Online)}";
        if (map.modes.Count > 0 && !map.modes.Contains(mode))
            return $"{mapName} is not made for {mode}; it is made for {string.Join(", ", map.modes)}";
        if (!killOptions.Contains(kills))
            return $"a kill limit is one of {string.Join(", ", killOptions)}, not {kills}";
        return null;
    }

    protected override void Awake() => DontDestroyOnLoad(sceneObject);

    protected override void Start() => StartCoroutine(Connect());

    private IEnumerator Connect()
    {
        // Let the connection manager prepare its lists first.
        yield return null;
        ConnectMenu.instance?.ConnectToRegion(region, region);
    }

    protected override void Update()
    {
        if (!Client.InLobby || _asked || Time.unscaledTime < _retryAt || ConnectMenu.instance is not { } menu || menu.connectingToRoom)
            return;
        if (SceneManager.GetActiveScene().name != SceneNames.Lobby)
            return;
        _asked = true;
        Choose(menu);
        if (Client.RoomList.FirstOrDefault(r => r.Name == RoomName) is { } room)
            menu.JoinListedRoom(room, _entry);
        else
            menu.CreateRoom();
    }

    /// <summary>Puts the lobby's choices where the connection manager reads them.</summary>
    private void Choose(ConnectMenu menu)
    {
        menu.selectedMap = Math.Max(0, menu.allMaps.FindIndex(m => m.mapName == mapName));
        menu.gameMode = mode;
        // The largest room the lobby offers, so every machine started with the same flag finds a place.
        menu.maxPlayers = menu.maxPlayersOptions.Count - 1;
        menu.roundDuration = Math.Max(0, menu.timeOptions.IndexOf(kills));
        menu.matchNameField = $"Quick {mapName}";
        menu.fillBots = fillBots;
        menu.botSkill = botSkill;
    }

    // Another machine may have made the room a moment earlier, or the room filled up: look again shortly.
    public void OnCreateRoomFailed(JoinFailure reason, string message) => TryAgainSoon();

    public void OnJoinRoomFailed(JoinFailure reason, string message) => TryAgainSoon();

    public void OnLeftRoom() => TryAgainSoon();

    private void TryAgainSoon()
    {
        _asked = false;
        _retryAt = Time.unscaledTime + 1f;
    }

    public void OnJoinedRoom() => StartCoroutine(JoinTeamWhenReady());

    /// <summary>Once a match scene runs, take team 1 unless balance refuses it; again after every restart.</summary>
    private IEnumerator JoinTeamWhenReady()
    {
        RoomMultiplayerMenu? handled = null;
        while (Client.InRoom)
        {
            if (RoomMultiplayerMenu.instance is { } menu && menu != handled && !menu.delayAction)
            {
                handled = menu;
                // Outside team matches everyone joins as team 1, as the room window's "Join" does.
                var preferred = menu.gameMode == GameModes.TDM ? PreferredTeam() : 0;
                if (!menu.JoinTeam(preferred))
                    menu.JoinTeam(1 - preferred);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Alternate teams by place in the room: machines that restart together would otherwise all see empty teams
    /// and pick the same one before hearing each other.
    /// </summary>
    private static int PreferredTeam()
    {
        var players = Client.PlayerList;
        var place = 0;
        foreach (var player in players)
            if (player.ActorNumber < Client.LocalActor)
                place++;
        return place % 2;
    }
}
