using System.Collections;
using Cubefire.Game.Accounts;
using Cubefire.Game.Players;
using Cubefire.Game.Shop;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Rooms;

/// <summary>
/// The match manager of a map scene: sets up the room's shared values, spawns and respawns the local character,
/// keeps the scores and the leader, ends the match at the kill limit, publishes the ping, switches the controls
/// off while a menu is open, and goes back to the lobby when the room is left.
/// </summary>
[WorldService(As = [typeof(IMatch), typeof(IVehicleMatch), typeof(IPlayerSpawner)])]
public sealed partial class RoomMultiplayerMenu : Component, IRoomCallbacks, IMatch, IPlayerSpawner, IVehicleMatch
{
    public const string SensKey = "sens";

    public static float sens
    {
        get => MouseSensitivity.Value;
        set => MouseSensitivity.Value = value;
    }

    public int teamnumb1;
    public int teamnumb2;

    public AllTeams team_1 = new();
    public AllTeams team_2 = new();
    public List<Transform> allSpawnPoints = [];
    public string gameMode = "";
    public int roundDuration;
    public int maxKills = 10;
    public float referenceTime;
    /// <summary>The team scores as the room has them; the score bar binds to them.</summary>
    public readonly Observable<int> Team1Score = new();
    public readonly Observable<int> Team2Score = new();

    public int team1Score
    {
        get => Team1Score.Value;
        set => Team1Score.Value = value;
    }

    public int team2Score
    {
        get => Team2Score.Value;
        set => Team2Score.Value = value;
    }
    public List<RoomPlayer> allPlayers = [];
    public RoomPlayer? leadingPlayer;
    public bool isPaused = true;
    public bool roundEnded;
    public bool delayAction = true;
    public SceneObject? Player;

    SceneObject? IMatch.Player => Player;
    string IMatch.gameMode => gameMode;
    AllTeams IMatch.team_2 => team_2;

    bool IMatch.roundEnded
    {
        get => roundEnded;
        set => roundEnded = value;
    }

    public SceneObject? roomCamera;
    public SceneObject? enableHelper;
    public float updateRate = 5f;
    public float nextUpdateTime;
    public List<VehicleKind> ActiveVehicles = [];
    public bool AllowVehicleStealing = true;
    public string finalText = "......";
    public bool guiEnabled;
    public Resolution[] resolutions = [];
    public int resolutionIndex = 3;
    public string[] QualityNames = [];

    private readonly ScreenFade _fade = new();
    private IPlayerJoinedTeam[]? _teamListeners;
    private ISwapTeams[] _swapTeams = [];

    public static RoomMultiplayerMenu? instance => WorldServices.Find<RoomMultiplayerMenu>();

    private static RoomClient Client => RoomClient.Current;

    /// <summary>A team's head count as the room's players say, the local player included.</summary>
    public static int CountTeam(IEnumerable<RoomPlayer> players, string teamName) =>
        players.Count(p => p[PlayerKeys.TeamName] as string == teamName);

    protected override void Awake()
    {
        sens = sens == 0 ? 2.8f : sens;
        Client.IsMessageQueueRunning = true;
        isPaused = true;
        resolutions = Screen.resolutions;
        QualityNames = QualitySettings.names;
        resolutionIndex = (resolutions.Length - 1) / 2;
        enableHelper ??= SceneObject.FindWithTag(Tags.EnableHelper);
        team_1.teamName = TeamNames.Team1;
        team_2.teamName = TeamNames.Team2;
        roundDuration = Client.Room?[RoomKeys.RoundDuration] is int rounds ? rounds : 0;
        gameMode = Client.Room?[RoomKeys.GameMode] as string ?? "";
        if (Client.LocalPlayer is { } local)
        {
            local.SetCustomProperties(new WireTable { [PlayerKeys.TeamName] = TeamNames.Spectators });
            local.SetCustomProperties(new WireTable { [PlayerKeys.Kills] = 0 });
            local.SetCustomProperties(new WireTable { [PlayerKeys.Deaths] = 0 });
        }
        _matchNumber = MatchNumber;
        if (Client.IsMasterClient)
            ResetRoomValues();
        else
            referenceTime = Client.Room?[RoomKeys.RefTime] is float refTime ? refTime : 0f;
        allSpawnPoints = [.. team_1.spawnPoints, .. team_2.spawnPoints];
        StartCoroutine(WaitBeforeCheck());
        MatchLog.MapLoaded(SceneManager.GetActiveScene().name);
    }

    protected override void Start()
    {
        AdService.Of(World.Current).Initialize();
        maxKills = Client.Room?[RoomKeys.RoundDuration] is int limit ? limit : maxKills;
        if (StoredSettings.HasKey(SensKey))
            sens = StoredSettings.GetFloat(SensKey);
        var ui = IMatchInterface.Current;
        if (ui != null)
        {
            ui!.TimeAndScoresTDM?.SetActive(gameMode == GameModes.TDM);
            ui.TimeAndScoresDM?.SetActive(GameModes.RanksPlayers(gameMode));
            BindScoreTexts(ui);
        }
        TeamHeadingsChanged?.Invoke(team_1.teamName, team_2.teamName);
    }

    /// <summary>The team scoreboard's headings take the team names from here.</summary>
    public event Action<string, string>? TeamHeadingsChanged;

    protected override void Update()
    {
        if (Input.GetButtonDown("FullScreen"))
            Screen.fullScreen = !Screen.fullScreen;
        enableHelper?.SetActive(!isPaused);
        PublishPing();
    }

    protected override void FixedUpdate()
    {
        if (Client.InRoom)
        {
            team1Score = Client.Room![RoomKeys.Team1Score] is int s1 ? s1 : 0;
            team2Score = Client.Room[RoomKeys.Team2Score] is int s2 ? s2 : 0;
        }
        var leaderMode = GameModes.RanksPlayers(gameMode);
        if (isPaused || leaderMode)
        {
            allPlayers = [.. Client.PlayerList];
            allPlayers.Sort(SortPlayers);
            leadingPlayer = allPlayers.Count > 0 ? allPlayers[0] : null;
        }
        if (leaderMode && leadingPlayer is not null && IMatchInterface.Current?.BestPlayerScore is { } best)
            best.text = $"Leading: {leadingPlayer.NickName} ({leadingPlayer[PlayerKeys.Kills]} kills)";
        if (delayAction)
            return;
        if (gameMode == GameModes.TDM)
        {
            if (team1Score >= maxKills || team2Score >= maxKills)
                FinishGame();
        }
        // In co-op the waves end the game (the wave manager's game over), never the kill limit.
        else if (gameMode != GameModes.Survival && leadingPlayer?[PlayerKeys.Kills] is int kills && kills >= maxKills)
        {
            FinishGame();
        }
    }

    /// <summary>Most kills first; a player with no "Kills" yet sorts level with everyone.</summary>
    public static int SortPlayers(RoomPlayer a, RoomPlayer b)
    {
        if (a[PlayerKeys.Kills] is not int ka || b[PlayerKeys.Kills] is not int kb)
            return 0;
        // Positive when b has more kills, which puts b first: 3 against 7 gives 4.
        return kb - ka;
    }

    private IEnumerator WaitBeforeCheck()
    {
        delayAction = true;
        yield return new WaitForSeconds(0.3f);
        delayAction = false;
    }

    /// <summary>The master's reset: a new reference time and both team scores at 0.</summary>
    private void ResetRoomValues()
    {
        // Converted to float once, so the field and the published property are exactly equal. The
        // changed RefTime is also the signal that the other clients wait for in Restart.
        referenceTime = (float)Client.ServerTime;
        Client.Room?.SetCustomProperties(new WireTable { [RoomKeys.RefTime] = referenceTime });
        Client.Room?.SetCustomProperties(new WireTable { [RoomKeys.Team1Score] = 0 });
        Client.Room?.SetCustomProperties(new WireTable { [RoomKeys.Team2Score] = 0 });
    }

    private void PublishPing()
    {
        var now = Time.time;
        // updateRate is the seconds between two sends. After a long gap the schedule jumps to just
        // before now, so one ping goes out instead of a burst: at time 20 with the next send due
        // at 0, it becomes about 19.98, the loop sends once and the next is due at about 24.98.
        if (nextUpdateTime < now - updateRate)
            nextUpdateTime = now - Time.deltaTime;
        while (nextUpdateTime < now)
        {
            Client.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.Ping] = Client.RoundTripMs });
            nextUpdateTime += updateRate;
        }
    }

    /// <summary>The score bar: each team's "name: score/limit", written when the score changes.</summary>
    private void BindScoreTexts(IMatchInterface ui)
    {
        var limit = Client.Room?[RoomKeys.RoundDuration];
        if (ui.TeamAScore is { } a && a != null)
            Team1Score.Bind(a, score => a.text = $"{team_1.teamName}: {score}/{limit}");
        if (ui.TeamBScore is { } b && b != null)
            Team2Score.Bind(b, score => b.text = $"{team_2.teamName}: {score}/{limit}");
        if (ui.Time != null)
            ui.Time!.text = "";
        if (ui.TimeDM != null)
            ui.TimeDM!.text = "";
    }

    /// <summary>Spawns (or respawns) the local player on a team; there is never more than one local character.</summary>
    public void SpawnPlayer(string teamName)
    {
        IMatchInterface.Current?.SetScreen(IngameScreen.Playing);
        Cursor.lockState = CursorLockMode.Locked;
        if (Player != null)
            Client.Destroy(Player);
        enableHelper?.SetActive(true);
        var account = Authentication.instance?.MyAccount;
        Client.LocalPlayer?.SetCustomProperties(new WireTable
        {
            [PlayerKeys.TeamName] = teamName,
            [PlayerKeys.Level] = account?.level ?? 1,
        });
        var (points, template) = SpawnChoice(teamName);
        if (points.Count == 0)
        {
            Log.Error($"The map has no spawn points for {teamName}; not spawned");
            return;
        }
        var point = points[Random.Range(0, points.Count)];
        // The costume travels with the character, so the others dress it as its owner chose.
        Player = Client.Instantiate(template, point.position, point.rotation, data: ShopCharacters.InstantiationData(template));
        _swapTeams = Player?.GetComponents<ISwapTeams>() ?? [];
        if (Player != null)
        {
            Player!.name = Client.NickName;
            if (Client.LocalPlayer is { } local)
                local.TagObject = Player;
            MatchLog.Spawned(Client.NickName, teamName);
        }
        roomCamera?.SetActive(false);
        isPaused = false;
    }

    /// <summary>Where a team spawns in this mode and from which character template.</summary>
    public (List<Transform> Points, string Template) SpawnChoice(string teamName)
    {
        // Outside TDM players join as team 1, and so may appear at either team's points. Team 2
        // uses its own in any mode.
        if (teamName == team_1.teamName)
        {
            var template = "Characters/Team1/" + CharacterSetting("Player1");
            return (gameMode == GameModes.TDM ? team_1.spawnPoints : allSpawnPoints, template);
        }
        return (team_2.spawnPoints, "Characters/Team2/" + CharacterSetting("Player2"));
    }

    /// <summary>
    /// Falls back to the key itself: with nothing stored for Player1 the template is
    /// Characters/Team1/Player1.
    /// </summary>
    private static string CharacterSetting(string key) =>
        StoredSettings.GetString(key) is { Length: > 0 } name ? name : key;

    /// <summary>A team button of the menu: refused while driving or when the team would be too strong.</summary>
    public bool JoinTeam(int teamId)
    {
        if (IsInVehicle?.Invoke() == true)
        {
            IFeedbackPopup.Current?.ShowPopup("Exit your Vehicle first!", 1);
            return false;
        }
        var teamName = TeamNames.ForTeamId(teamId);
        if (IsDisbalanced(teamName))
            return false;
        SpawnPlayer(teamName);
        AnnounceTeam(teamName);
        return true;
    }

    /// <summary>A bot's side, which the room's master chose with every player in view: no balance check of its own.</summary>
    public void TakeTeam(string teamName)
    {
        SpawnPlayer(teamName);
        AnnounceTeam(teamName);
    }

    /// <summary>Tells the parts of the match on this object (the kill feed) that the local player took a side.</summary>
    public void AnnounceTeam(string teamName)
    {
        // Found at the first choice: the feed is added to this object after the manager.
        _teamListeners ??= GetComponents<IPlayerJoinedTeam>();
        foreach (var listener in _teamListeners)
            listener.PlayerJoinedTeam(teamName);
    }

    /// <summary>On a team without a character: the body's countdown is running and will spawn the player.</summary>
    public bool AwaitingRespawn =>
        Player == null && Client.LocalPlayer?[PlayerKeys.TeamName] is string team && team != TeamNames.Spectators;

    /// <summary>Whether the local player sits in a vehicle; the vehicle code answers.</summary>
    public Func<bool>? IsInVehicle;

    /// <summary>Gets the local player out of the vehicle it sits in (before disconnecting); the vehicle code does it.</summary>
    public Action? LeaveVehicle;

    public void SwapTeams(string teamName)
    {
        Client.LocalPlayer?.SetCustomProperties(new WireTable { [PlayerKeys.TeamName] = teamName });
        if (Player != null)
            foreach (var character in _swapTeams)
                character.SwapTeams();
        AnnounceTeam(teamName);
        GetComponent<NetworkView>()?.RPC(nameof(FeedScore), RpcTarget.All);
    }

    /// <summary>In team matches, joining the team that already has more players is refused.</summary>
    public bool IsDisbalanced(string teamName)
    {
        if (Client.Room?[RoomKeys.GameMode] as string != GameModes.TDM)
            return false;
        var players = Client.PlayerList;
        return Disbalanced(teamName, CountTeam(players, team_1.teamName), CountTeam(players, team_2.teamName));
    }

    /// <summary>Whether a team match refuses <paramref name="teamName"/> with these head counts.</summary>
    public static bool Disbalanced(string teamName, int team1Count, int team2Count)
    {
        // Equal counts leave both teams open. With 3 against 2, team 1 is refused and team 2
        // accepted; a name other than team 1 is judged as team 2.
        if (team1Count == team2Count)
            return false;
        return teamName == TeamNames.Team1 ? team1Count > team2Count : team2Count > team1Count;
    }

    [Rpc]
    public void FeedScore() => IMatchInterface.Current?.FeedScoreboard();

    /// <summary>Ends the match when either score has reached the kill limit.</summary>
    public void UpdateScores(int t1Score, int t2Score)
    {
        // Tests the scores passed in, not the fields, so the match can end before FixedUpdate has
        // copied them from the room.
        if (t1Score >= maxKills || t2Score >= maxKills)
            FinishGame();
    }

    /// <summary>
    /// Only asks to leave; the way back to the lobby starts in OnLeftRoom.
    /// </summary>
    public void LeaveRoom()
    {
        if (Client.IsConnected)
            Client.LeaveRoom();
    }

    public void RemoveActiveVehicle(string kindName) => ActiveVehicles.RemoveAll(v => v.name == kindName);

    List<VehicleKind> IVehicleMatch.ActiveVehicles => ActiveVehicles;
    bool IVehicleMatch.AllowVehicleStealing => AllowVehicleStealing;
    Func<bool>? IVehicleMatch.IsInVehicle { set => IsInVehicle = value; }
    Action? IVehicleMatch.LeaveVehicle { set => LeaveVehicle = value; }

    bool IVehicleMatch.isPaused
    {
        get => isPaused;
        set => isPaused = value;
    }

    public void UnlockMovementResumeGame()
    {
        Time.timeScale = 1;
        Cursor.lockState = CursorLockMode.Locked;
    }

    public void OnLeftRoom()
    {
        isPaused = false;
        // SpawnPlayer switched this camera off, and the view needs it again until the lobby loads.
        roomCamera?.SetActive(true);
        StartCoroutine(LoadMap(SceneNames.Lobby));
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.Info($"Connection lost in the match: {cause}");
        isPaused = false;
        StartCoroutine(LoadMap(SceneNames.Lobby));
    }

    public IEnumerator LoadMap(string sceneName)
    {
        // Keeps room messages from being handled while the scene is being replaced. The second of
        // waiting gives the fade time to show before loading starts.
        Client.IsMessageQueueRunning = false;
        _fade.Start();
        yield return new WaitForSeconds(1);
        SceneManager.backgroundLoadingPriority = BackgroundPriority.High;
        yield return SceneManager.LoadSceneAsync(sceneName);
    }
}
