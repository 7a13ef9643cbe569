using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The connection manager: connects to a region, keeps the room list, creates and joins rooms, and loads the map
/// of the room entered. It lives across scene loads and prepares the lobby each time it is loaded.
/// </summary>
[WorldService(ServiceRule.KeepFirst, As = [typeof(ILoadoutMenu), typeof(IChosenMode)])]
public sealed class ConnectMenu : Component, IRoomCallbacks, IPlayerNameTarget, ILoadoutMenu, IChosenMode
{
    public const string RoomNameKey = "RoomName";
    public const string GamePlaysKey = "GamePlays";

    /// <summary>The lobby's display names and the room-service regions they connect to.</summary>
    public static readonly IReadOnlyList<(string Display, string Region)> Regions =
        [("USA", "us"), ("Europe", "eu"), ("Asia", "asia"), ("Russia", "ru")];

    /// <summary>The lobby's player limits and kill limits, in order.</summary>
    public static readonly IReadOnlyList<int> PlayerLimitOptions = [2, 4, 6, 8, 10];
    public static readonly IReadOnlyList<int> KillLimitOptions = [1, 5, 10, 15, 20, 25, 40];

    public string defaultGameMode = GameModes.TDM;
    public string gameMode = GameModes.TDM;
    public List<Weapon> Loadout = [];
    public List<int> maxPlayersOptions = [];
    public int maxPlayers = 3;
    public List<int> timeOptions = [];
    public int roundDuration = 3;
    public List<AllMaps> allMaps = [];
    public int selectedMap;
    public string regionConnected = "";
    public string newRoomName = "";
    public RoomInfo[] allRooms = [];
    public bool connectingToRoom;
    public string GameVersion = "1.0";

    /// <summary>The lobby's match name and match password fields, read when a room is created.</summary>
    /// <summary>Players the room keeps with bots (0: no bots), and how well they play (an index of the skill levels).</summary>
    public int fillBots;
    public int botSkill = 1;

    public string matchNameField = "";
    public string matchPasswordField = "";

    /// <summary>The weapon catalogue the loadout is restored from.</summary>
    public IReadOnlyList<Weapon> weaponCatalogue = [];

    private readonly ScreenFade _fade = new();
    private PendingJoin? _pendingJoin;

    public static ConnectMenu? instance => WorldServices.Find<ConnectMenu>();

    List<Weapon> ILoadoutMenu.Loadout => Loadout;
    IReadOnlyList<Weapon> ILoadoutMenu.weaponCatalogue => weaponCatalogue;
    string IChosenMode.gameMode => gameMode;

    private static RoomClient Client => RoomClient.Current;

    /// <summary>The scene-loaded steps the lobby screens add (fill the player panel, rebuild the room list, ...).</summary>
    public event Action<Scene>? LobbyLoaded;

    protected override void Awake()
    {
        DontDestroyOnLoad(sceneObject);
        SceneManager.sceneLoaded += OnSceneLoaded;
        if (Authentication.instance is { } auth)
            auth.RoomService = this;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    protected override void Start()
    {
        if (instance != this)
            return;
        LoadoutStore.Restore(weaponCatalogue, Loadout);
        StoredSettings.SetInt(GamePlaysKey, StoredSettings.GetInt(GamePlaysKey) + 1);
        Client.IsMessageQueueRunning = true;
        allRooms = [.. Client.RoomList];
        newRoomName = StoredSettings.GetString(RoomNameKey);
        if (newRoomName.Length == 0)
        {
            newRoomName = "Room " + Random.Range(111, 9999);
            StoredSettings.SetString(RoomNameKey, newRoomName);
        }
        matchNameField = newRoomName;
        maxPlayersOptions = [.. PlayerLimitOptions];
        timeOptions = [.. KillLimitOptions];
        maxPlayers = 3;
        roundDuration = 3;
        selectedMap = 0;
        gameMode = defaultGameMode;
    }

    // Every list the server sends, not only one with another number of rooms: the player counts change too.
    public void OnRoomListUpdated() => allRooms = [.. Client.RoomList];

    protected override void OnGUI() => _fade.Draw();

    public void SetPlayerName(string name) => Client.NickName = name;

    /// <summary>A region button: connect there with this build's application version.</summary>
    public void ConnectToRegion(string displayName, string region) => ConnectToRegion(displayName, region, GameVersion);

    internal void ConnectToRegion(string displayName, string region, string appVersion)
    {
        if (Client.Status != ConnectionStatus.Disconnected || Client.IsReconnecting)
            Client.Disconnect();
        regionConnected = displayName;
        _connecting = (region, appVersion);
        RegionUnreachable = false;
        if (Authentication.instance?.MyAccount.RoomName is { Length: > 0 } name)
            Client.NickName = name;
        Client.ConnectToRegion(region, appVersion);
    }

    private (string Region, string AppVersion)? _connecting;

    /// <summary>A region was picked and its lobby is not open yet: the connecting window is up.</summary>
    public bool IsConnectingToRegion => _connecting is not null;

    /// <summary>The client stopped trying: no server answered at the region's address.</summary>
    public bool RegionUnreachable { get; private set; }

    /// <summary>The connecting window's retry: the same region again, from the first attempt.</summary>
    public void RetryRegion()
    {
        if (_connecting is { } c)
            ConnectToRegion(regionConnected, c.Region, c.AppVersion);
    }

    /// <summary>The connecting window's cancel (and Escape): stop trying and stay on the screen the region was picked on.</summary>
    public void CancelConnecting()
    {
        if (_connecting is null)
            return;
        Log.Info($"Connecting to {regionConnected} cancelled");
        _connecting = null;
        RegionUnreachable = false;
        Client.Disconnect();
    }

    /// <summary>The lobby's change-region button (the lobby shows its region page itself).</summary>
    public void ChangeRegion() => Client.Disconnect();

    /// <summary>The lobby's log-out button.</summary>
    public void LogOut()
    {
        Client.Disconnect();
        Destroy(sceneObject);
        SceneManager.LoadScene(SceneNames.Login);
    }

    public void CreateRoom()
    {
        if (Loadout.Count == 0)
        {
            IFeedbackPopup.Current?.ShowPopup("Select at least one weapon on your loadout before creating a match!", 6);
            return;
        }
        SyncNickname();
        var properties = new WireTable
        {
            [RoomKeys.MapName] = allMaps.Count > 0 ? allMaps[Math.Clamp(selectedMap, 0, allMaps.Count - 1)].mapName : "",
            [RoomKeys.RoundDuration] = timeOptions[roundDuration],
            [RoomKeys.GameMode] = gameMode,
            [RoomKeys.Password] = matchPasswordField,
            [RoomKeys.Version] = VersionChecker.CurrentVersion,
        };
        if (fillBots > 0)
        {
            properties[RoomKeys.FillBots] = Math.Min(fillBots, maxPlayersOptions[maxPlayers]);
            properties[RoomKeys.BotSkill] = Math.Clamp(botSkill, 0, 2);
        }
        var options = new RoomOptions
        {
            MaxPlayers = maxPlayersOptions[maxPlayers],
            IsVisible = true,
            IsOpen = true,
            CustomRoomProperties = properties,
            CustomRoomPropertiesForLobby = RoomKeys.Lobby,
        };
        newRoomName = matchNameField;
        StoredSettings.SetString(RoomNameKey, newRoomName);
        Client.CreateRoom(newRoomName + ": " + gameMode, options);
        IFeedbackPopup.Current?.ShowPopup("LOADING", 10);
    }

    /// <summary>
    /// A press on a listed room's entry. The checks run in order and the first that fails stops the join; a
    /// password room opens its box on the first press and sends the typed text on a later one.
    /// </summary>
    public JoinAttempt JoinListedRoom(RoomInfo room, RoomEntryState entry)
    {
        if (room.PlayerCount >= room.MaxPlayers)
        {
            IFeedbackPopup.Current?.ShowPopup("Room full!", 2);
            return JoinAttempt.Full;
        }
        if (room.CustomProperties.GetValueOrDefault(RoomKeys.Version) is int version && version > VersionChecker.CurrentVersion)
        {
            VersionChecker.instance?.ShowUpdatePopup();
            return JoinAttempt.NeedsNewerVersion;
        }
        if (Loadout.Count == 0)
        {
            IFeedbackPopup.Current?.ShowPopup("Select at least one weapon on your loadout before entering a match!", 6);
            return JoinAttempt.EmptyLoadout;
        }
        var password = "";
        if (RoomHasPassword(room))
        {
            if (!entry.PasswordBoxOpen)
            {
                entry.PasswordBoxOpen = true;
                return JoinAttempt.PasswordBoxOpened;
            }
            // The server holds the password and checks it; its refusal comes back as the entry's error text.
            password = entry.TypedPassword;
        }
        entry.Error = "";
        SyncNickname();
        _pendingJoin = new PendingJoin(room.Name, entry);
        Client.JoinRoom(room.Name, password);
        return JoinAttempt.Sent;
    }

    /// <summary>The lock icon: the server lists a marker for rooms that have a password, never the password.</summary>
    public static bool RoomHasPassword(RoomInfo room) =>
        room.HasPassword;

    public void OnConnectedToServer()
    {
        Log.Info($"Connected to the room service in {regionConnected}");
        _connecting = null;
        if (Client.InRoom)
            Client.LeaveRoom();
        connectingToRoom = false;
        SceneManager.LoadScene(SceneNames.Lobby);
    }

    public void OnJoinedLobby() => Log.Info("Joined master server");

    public void OnJoinedRoom()
    {
        // A replay's room is on its map already: the viewer loaded it.
        if (Client.IsReplaying)
            return;
        IFeedbackPopup.Current?.ShowPopup("LOADING", 10);
        // The room actually entered: for a joiner that is not the name it would give a room of its own.
        Log.Info("Joined room: " + Client.Room!.Name);
        _pendingJoin = null;
        connectingToRoom = true;
        StartCoroutine(LoadMap(Client.Room[RoomKeys.MapName] as string ?? ""));
    }

    public void OnCreateRoomFailed(JoinFailure reason, string message)
    {
        Log.Info("Failed on creating room");
        connectingToRoom = false;
        // The player can act on this one: another name, or a moment's wait.
        IFeedbackPopup.Current?.ShowPopup("Could not create the match: " + message, 3);
    }

    public void OnJoinRoomFailed(JoinFailure reason, string message)
    {
        Log.Info("Failed on connecting to room");
        connectingToRoom = false;
        if (_pendingJoin is { } pending)
        {
            pending.Entry.Error = reason switch
            {
                JoinFailure.IncorrectPassword => "Incorrect Password!",
                JoinFailure.RoomFull => "Room full!",
                _ => message,
            };
            _pendingJoin = null;
        }
    }

    public void OnPlayerJoined(RoomPlayer player) => Log.Info("Player connected");

    /// <summary>
    /// The server turned down some of the game's own traffic (a stream, a call, a property write): nothing the
    /// player could act on, so it goes to the log only. What a player asked for fails as a join or create failure.
    /// </summary>
    public void OnOperationRefused(OpCode op, string reason) => Log.Info($"The room service refused {op}: {reason}");

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info($"Disconnected from the room service: {cause}");
        connectingToRoom = false;
        // Still picking a region: the window says so and offers to try again.
        if (_connecting is not null)
            RegionUnreachable = cause.Kind != DisconnectKind.ClientDisconnect;
    }

    /// <summary>Loads the room's map with the room's messages held until its match manager starts.</summary>
    public IEnumerator LoadMap(string sceneName)
    {
        connectingToRoom = true;
        Client.IsMessageQueueRunning = false;
        _fade.Start();
        yield return new WaitForSeconds(1);
        if (World.Current.Scenes.IndexOf(sceneName) < 0)
        {
            // A room for a map this build lacks: back to the lobby instead of a black screen.
            Log.Error($"This build has no map named '{sceneName}'; leaving the room");
            _fade.Stop();
            connectingToRoom = false;
            Client.IsMessageQueueRunning = true;
            Client.LeaveRoom();
            yield break;
        }
        SceneManager.backgroundLoadingPriority = BackgroundPriority.High;
        yield return SceneManager.LoadSceneAsync(sceneName);
    }

    private void OnSceneLoaded(Scene scene)
    {
        _fade.Stop();
        IPopupBox.Current?.ClosePopup();
        var menuScene = scene.name is SceneNames.Login or SceneNames.Lobby;
        if (ISceneSettings.Current is { } settings)
            settings.IsInGame = !menuScene;
        if (menuScene)
        {
            connectingToRoom = false;
            // Leaving a match paused the queue on the way here, and nothing else resumes it in the lobby.
            Client.IsMessageQueueRunning = true;
            allRooms = [.. Client.RoomList];
            Authentication.instance?.PushProgress();
            LobbyLoaded?.Invoke(scene);
        }
        else
        {
            connectingToRoom = false;
        }
        ISceneSettings.Current?.OnStart();
    }

    private void SyncNickname()
    {
        if (Authentication.instance?.MyAccount.RoomName is { Length: > 0 } name)
            Client.NickName = name;
    }

    private sealed record PendingJoin(string RoomName, RoomEntryState Entry);
}

/// <summary>What a room entry of the lobby list remembers between presses.</summary>
public sealed class RoomEntryState
{
    public bool PasswordBoxOpen;
    public string TypedPassword = "";

    /// <summary>The refusal shown on the entry ("Incorrect Password!").</summary>
    public string Error = "";
}

public enum JoinAttempt
{
    Sent,
    Full,
    NeedsNewerVersion,
    EmptyLoadout,
    PasswordBoxOpened,
}
