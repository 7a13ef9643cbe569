
/*
 * Registers an avatar template and a scene whose director takes the machine into one shared room,
 * so loading the scene is enough to start the demo. The director's Start either connects to a
 * region or begins a LAN search that Update finishes, and from there the room callbacks carry the
 * flow: lobby, join, create if the room is missing, then instantiate the avatar. Each avatar
 * checks its network view to decide whether it moves itself or follows the stream. Register must
 * run before the scene is loaded or the avatar path is instantiated, and the options given there
 * reach both the director and the local avatar's movement.
 */
namespace Cubefire.Game.Content.Demos;

/// <summary>
/// A small room-service demo: every machine that loads the scene joins (or creates) the room "NetDemo", puts in a
/// cube avatar it moves itself, and shows every other member's avatar following its state stream.
/// </summary>
public static class NetDemo
{
    public const string SceneName = "NetDemo";
    public const string RoomName = "NetDemo";
    public const string AvatarPath = "NetDemo/Avatar";

    /// <summary>
    /// How a machine takes part: its region (or the first server found on the local network), its name, and
    /// whether it moves on its own.
    /// </summary>
    public sealed record Options(string Region = "Europe", string AppVersion = "1.0", string? NickName = null, bool Bot = false, bool Lan = false);

    public static void Register(World world, Options options)
    {
        // Folder "NetDemo" plus template name "Avatar" must spell AvatarPath, because OnJoinedRoom
        // instantiates by that path.
        world.Resources.Register("NetDemo", new Template("Avatar", BuildAvatar));
        world.Scenes.Register(SceneName, () => BuildScene(options));
    }

    private static void BuildScene(Options options)
    {
        RenderSettings.skybox = Sky.Day;
        RenderSettings.fog = true;
        RenderSettings.fogDensity = 0.01f;
        var grass = new Material(Color.white, ProceduralTextures.Grass()) { mainTextureScale = new Vector2(6, 6) };
        var brick = new Material(new Color(0.85f, 0.7f, 0.6f), ProceduralTextures.Brick()) { mainTextureScale = new Vector2(13, 1) };

        // A wide field around the arena, so the horizon is land and not the sky's underside.
        var field = new SceneObject("Field");
        // One unit high and centred at -0.6, the field has its top at -0.1, just under the arena
        // floor's top at 0, so the two surfaces never coincide.
        field.transform.position = new Vector3(0, -0.6f, 0);
        var meadow = field.AddComponent<BoxRenderer>();
        meadow.size = new Vector3(400, 1, 400);
        meadow.sharedMaterial = new Material(new Color(0.55f, 0.7f, 0.45f), ProceduralTextures.Grass(7)) { mainTextureScale = new Vector2(100, 100) };
        meadow.isStatic = true;

        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var floor = ground.AddComponent<BoxRenderer>();
        floor.size = new Vector3(24, 1, 24);
        floor.sharedMaterial = grass;
        floor.isStatic = true;
        // Even i gives the walls across z, odd i those across x, and i < 2 picks the positive
        // side: 0 is z = 12.5, 1 is x = 12.5, 2 is z = -12.5, 3 is x = -12.5. The z walls are 26
        // long, the 24 of the floor plus one wall thickness at each end, so they close the
        // corners.
        for (var i = 0; i < 4; i++)
        {
            var wall = new SceneObject("Wall");
            var along = i % 2 == 0;
            var side = i < 2 ? 1 : -1;
            wall.transform.position = along ? new Vector3(0, 0.5f, 12.5f * side) : new Vector3(12.5f * side, 0.5f, 0);
            var box = wall.AddComponent<BoxRenderer>();
            box.size = along ? new Vector3(26, 1, 1) : new Vector3(1, 1, 24);
            box.sharedMaterial = brick;
            box.isStatic = true;
        }

        var sun = new SceneObject("Sun");
        sun.transform.eulerAngles = new Vector3(50, 30, 0);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 0.85f;

        var eye = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        eye.transform.position = new Vector3(0, 11, -21);
        eye.transform.LookAt(new Vector3(0, 0, 1.5f));
        eye.AddComponent<Camera>();

        // The director's Start reads Options, so they have to be assigned before it runs;
        // otherwise the defaults (region Europe, no bot, no LAN) apply.
        var director = new SceneObject("NetDemo").AddComponent<NetDemoDirector>();
        director.Options = options;
    }

    private static SceneObject BuildAvatar()
    {
        var root = new SceneObject("Avatar");
        var view = root.AddComponent<NetworkView>();
        var avatar = root.AddComponent<NetDemoAvatar>();
        view.observedComponents.Add(avatar);
        var body = root.AddComponent<BoxRenderer>();
        // The avatar's origin is at its feet: the body spans heights 0 to 1.2 and the head,
        // centred at 1.5, about 1.23 to 1.78. That is why movement can keep y at 0.
        body.center = new Vector3(0, 0.6f, 0);
        body.size = new Vector3(0.8f, 1.2f, 0.5f);
        var head = new SceneObject("Head", root.transform);
        head.transform.localPosition = new Vector3(0, 1.5f, 0);
        head.AddComponent<BoxRenderer>().size = new Vector3(0.55f, 0.55f, 0.55f);
        return root;
    }
}

/// <summary>Joins the demo room, puts the local avatar in, and reports how many avatars it shows.</summary>
[WorldService]
public sealed class NetDemoDirector : Component, IRoomCallbacks
{
    public static NetDemoDirector? instance => WorldServices.Find<NetDemoDirector>();

    public NetDemo.Options Options = new();

    private RoomClient _client = null!;
    /// <summary>
    /// Starts at -1, a count that can't occur, so the first Update logs even when there are no
    /// avatars; OnGUI shows it as 0.
    /// </summary>
    private int _shownMembers = -1;
    /// <summary>
    /// The cause of the last disconnect, cleared on connecting, kept so OnGUI can tell a lost
    /// connection from one not made yet.
    /// </summary>
    private DisconnectCause? _lost;

    protected override void Start()
    {
        _client = RoomClient.Of(World.Current);
        _client.NickName = Options.NickName ?? $"Player {Random.Range(111, 9999)}";
        if (Options.Lan)
        {
            // No connection is made on this path: Update polls TakeFirstLanServer until a server
            // answers.
            Log.Info($"NetDemo: {_client.NickName} looking for a server on the local network");
            _client.StartLanSearch(Options.AppVersion);
            return;
        }
        Log.Info($"NetDemo: {_client.NickName} connecting to region {Options.Region}");
        _client.ConnectToRegion(Options.Region, Options.AppVersion);
    }

    // The first server that answers is the one; the search stops so nothing more is sent.
    private void TakeFirstLanServer()
    {
        // Runs every frame, also in region mode, where no search was started. Stopping the search
        // below makes this test fail from then on, so the connection is requested once.
        if (!_client.IsSearchingLan || _client.LanServers.Count == 0)
            return;
        var server = _client.LanServers[0];
        _client.StopLanSearch();
        Log.Info($"NetDemo: playing on \"{server.Name}\" at {server.Address} ({server.RoomCount} rooms, ping {server.PingMs} ms)");
        _client.ConnectToLanServer(server, Options.AppVersion);
    }

    public void OnJoinedLobby() => _client.JoinRoom(NetDemo.RoomName);

    public void OnJoinRoomFailed(JoinFailure reason, string message)
    {
        // Only a missing room leads to creating one; any other reason is logged and not retried.
        if (reason == JoinFailure.RoomNotFound)
            _client.CreateRoom(NetDemo.RoomName, new RoomOptions { MaxPlayers = 16 });
        else
            Log.Error($"NetDemo: could not join ({reason}: {message})");
    }

    // Two machines may both find no room and both create it; the loser joins the winner's.
    public void OnCreateRoomFailed(JoinFailure reason, string message) => _client.JoinRoom(NetDemo.RoomName);

    public void OnJoinedRoom()
    {
        // Spawns within 8 units of the middle on each axis, well inside the 11 that movement is
        // clamped to.
        var spot = new Vector3(Random.Range(-8f, 8f), 0, Random.Range(-8f, 8f));
        _client.Instantiate(NetDemo.AvatarPath, spot, Quaternion.Identity);
    }

    public void OnConnectedToServer() => _lost = null;

    public void OnDisconnected(DisconnectCause cause)
    {
        _lost = cause;
        Log.Error($"NetDemo: disconnected ({cause})");
    }

    public void OnReconnecting(DisconnectCause cause) => Log.Info($"NetDemo: {_client.ReconnectState}");

    public void OnReconnected() => Log.Info($"NetDemo: reconnected{(_client.InRoom ? $", in room {NetDemo.RoomName} as actor {_client.LocalActor}" : "")}");

    protected override void Update()
    {
        TakeFirstLanServer();
        // Counts the avatars present in the scene, not the room's member list, so a member shows
        // up here only once its avatar exists.
        var members = FindObjectsOfType<NetDemoAvatar>().Length;
        if (members == _shownMembers)
            return;
        _shownMembers = members;
        Log.Info($"NetDemo members: {members}");
    }

    /// <summary>
    /// Gives 0 until Start has set the client, since OnGUI reads it too.
    /// </summary>
    public int RoundTripMs => _client?.RoundTripMs ?? 0;

    protected override void OnGUI()
    {
        // The order of the cases matters: reconnecting is tested before the stored cause, so an
        // attempt under way isn't shown as a plain disconnect, and being in a room is tested
        // before merely being connected.
        var status = _client is null ? "starting"
            : _client.IsReconnecting ? _client.ReconnectState.ToString()
            : _client.IsSearchingLan ? "looking for LAN servers"
            : _lost is not null && !_client.IsConnected ? $"disconnected ({_lost})"
            : _client.InRoom ? $"room {NetDemo.RoomName}" : _client.IsConnected ? "in the lobby" : "connecting";
        GUI.Box(new Rect(16, 16, 420, 84), "");
        GUI.Label(new Rect(28, 24, 400, 24), $"<b>NetDemo</b>  {_client?.NickName}");
        GUI.Label(new Rect(28, 48, 400, 24), $"{status}, {Math.Max(_shownMembers, 0)} members");
        GUI.Label(new Rect(28, 72, 400, 24), $"ping {RoundTripMs} ms");
    }
}

/// <summary>
/// A member's cube: its owner moves it (arrow keys, or a wandering path for bots) and streams where it is;
/// every other machine eases its copy towards the streamed position.
/// </summary>
public sealed class NetDemoAvatar : Component, INetworkObserved
{
    public float Speed = 5f;

    private NetworkView _view = null!;
    /// <summary>
    /// Last position received from the owner; used only by copies, which ease towards it in Update.
    /// </summary>
    private Vector3 _target;
    /// <summary>
    /// Bot direction in degrees: 0 is +z and 90 is +x.
    /// </summary>
    private float _heading;
    private string _owner = "";

    /// <summary>The name shown above the cube.</summary>
    public string OwnerName => _owner;

    public bool IsMine => _view.isMine;

    /// <summary>
    /// Indexed by owner number modulo the 8 entries, so actors 1 and 9 share a colour; a full room
    /// of 16 repeats them.
    /// </summary>
    private static readonly Color[] s_palette =
    [
        new(0.95f, 0.35f, 0.3f), new(0.3f, 0.6f, 0.95f), new(0.98f, 0.8f, 0.25f), new(0.55f, 0.85f, 0.4f),
        new(0.8f, 0.45f, 0.9f), new(0.3f, 0.85f, 0.85f), new(0.98f, 0.55f, 0.2f), new(0.9f, 0.9f, 0.9f),
    ];

    protected override void Awake()
    {
        _view = GetComponent<NetworkView>()!;
        // Until the first stream arrives a copy eases towards its own spawn point; without this it
        // would drift to the origin.
        _target = transform.position;
    }

    protected override void Start()
    {
        // When the view has no owner, the local client's name stands in.
        _owner = _view.owner?.NickName ?? RoomClient.Of(World.Current).NickName;
        name = _owner;
        // Each owner keeps one colour on every machine: actor numbers are the same everywhere.
        GetComponent<BoxRenderer>()!.material.color = s_palette[Math.Abs(_view.ownerId) % s_palette.Length];
    }

    protected override void Update()
    {
        if (!_view.isMine)
        {
            // Covers a share of the remaining gap each frame: at 60 frames per second 12 / 60 =
            // 0.2, so a gap of 1 unit shrinks to 0.8.
            transform.position = Mathx.Lerp(transform.position, _target, 12f * Time.deltaTime);
            return;
        }
        var move = NetDemoDirector.instance?.Options.Bot == true ? Wander() : new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
        var step = new Vector3(move.X, 0, move.Y) * (Speed * Time.deltaTime);
        var next = transform.position + step;
        // The walls' inner faces are at 12 and the body is at most 0.8 wide, so a limit of 11
        // keeps it clear of them. Clamping each axis alone lets the avatar slide along a wall.
        transform.position = new Vector3(Math.Clamp(next.X, -11f, 11f), 0, Math.Clamp(next.Z, -11f, 11f));
        // A step of almost no length has no direction to look in, so an idle avatar keeps its last
        // facing.
        if (step.LengthSquared() > 1e-8f)
            transform.rotation = Rotation.LookRotation(step);
    }

    // A slow curve that bends back towards the middle near the walls.
    private Vector2 Wander()
    {
        _heading += Random.Range(-90f, 90f) * Time.deltaTime;
        var p = transform.position;
        // Past 9 units, 2 short of the clamp, the heading is replaced by the direction to the
        // middle: at (10, 0) it becomes -90 degrees, which gives the move (-1, 0).
        if (MathF.Abs(p.X) > 9f || MathF.Abs(p.Z) > 9f)
            _heading = MathF.Atan2(-p.X, -p.Z) * Mathx.Rad2Deg;
        var radians = _heading * Mathx.Deg2Rad;
        return new Vector2(MathF.Sin(radians), MathF.Cos(radians));
    }

    protected override void OnGUI()
    {
        if (Camera.main is not { } eye)
            return;
        var p = eye.WorldToScreenPoint(transform.position + new Vector3(0, 2.2f, 0));
        // A point behind the camera still projects onto the screen, so without this test its name
        // would be drawn in a false place.
        if (p.Z <= 0)
            return;
        var style = new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter };
        // Screen points count y from the bottom and GUI from the top, hence the flip; 80 and 12
        // are half the label's size and centre it on the point.
        GUI.Label(new Rect(p.X - 80, Screen.height - p.Y - 12, 160, 24), IsMine ? $"<color=#ffd24a>{_owner}</color>" : _owner, style);
    }

    public void OnSerializeView(StateStream stream, NetworkView view)
    {
        // Values are read back in the order they were sent, position then rotation, so both
        // branches must change together. Rotation is applied at once, while position goes through
        // _target to be smoothed.
        if (stream.IsWriting)
        {
            stream.SendNext(transform.position);
            stream.SendNext(transform.rotation);
        }
        else
        {
            _target = stream.ReceiveNext<Vector3>();
            transform.rotation = stream.ReceiveNext<Quaternion>();
        }
    }
}
