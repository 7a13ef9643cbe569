using System.Globalization;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Platform.Net.Recording;

namespace Cubefire.Game.Interface.Replay;

/// <summary>
/// Watches a recorded match on its map with no room: the recorded objects come back from the recorded calls. A free
/// camera or one that rides with a player (F cycles), pause (Space), speed 0.25x to 4x (Up/Down), seek by the
/// timeline (click, Left/Right by ten seconds, K to the next kill), and the match's own scoreboard (its key) as it
/// stood then.
/// </summary>
public sealed class ReplayViewer : Component
{
    private const float BarHeight = 64;
    private const double SeekStepMs = 10_000;
    private const float LeaveWidth = 130;

    private RecordingPlayer? _player;
    private string? _failure;
    private int _follow = -1;
    private Vector2 _look;
    private bool _lookSet;
    private int _frames;

    /// <summary>The region the lobby was connected to when the replay opened, to connect again on leaving; null from the command line.</summary>
    private (string Display, string Code)? _returnRegion;

    public static ReplayViewer? instance { get; private set; }

    public RecordingPlayer? Player => _player;

    /// <summary>The player followed, or null for the free camera.</summary>
    public string? Following { get; private set; }

    /// <summary>Why this file cannot be watched here, or null when it can.</summary>
    public static string? Check(World world, string path)
    {
        using (world.Enter())
        {
            if (Opened(world, path, out var problem) is { } file)
                file.Dispose();
            return problem;
        }
    }

    private static RecordingFile? Opened(World world, string path, out string? problem)
    {
        problem = null;
        RecordingFile file;
        try
        {
            file = RecordingFile.Open(path);
        }
        catch (Exception e) when (e is RecordingFormatException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        if (world.Scenes.IndexOf(file.Header.Map) < 0)
        {
            file.Dispose();
            problem = $"the recording is of the map {file.Header.Map}, which this build does not have";
            return null;
        }
        return file;
    }

    /// <summary>Opens the file and plays it on its map; a file that is not a recording leaves the reason, never a crash.</summary>
    public static string? Open(World world, string path)
    {
        if (Opened(world, path, out var problem) is not { } file)
        {
            Log.Info($"Replay refused: {path}: {problem}");
            return problem;
        }
        // Watched from the lobby: the replay drops the lobby's connection, and leaving makes it again.
        var client = RoomClient.Current;
        (string, string)? region = client.IsConnected && ConnectMenu.instance is { } connect && client.Region.Length > 0
            ? (connect.regionConnected, client.Region) : null;
        // Let go of it before the map loads, so the match there never takes the drop for a lost connection.
        if (client.IsConnected)
            client.Disconnect();
        void Loaded(Scene scene)
        {
            world.Scenes.sceneLoaded -= Loaded;
            var viewer = new SceneObject("ReplayViewer").AddComponent<ReplayViewer>();
            viewer._player = new RecordingPlayer(file, RoomClient.Current);
            viewer._returnRegion = region;
        }
        world.Scenes.sceneLoaded += Loaded;
        world.Scenes.LoadScene(file.Header.Map);
        Log.Info($"Replay: {file.Header.Room} on {file.Header.Map} ({file.Header.Mode}), {file.Summary.DurationMs / 1000.0:0} s, {file.Summary.Markers.Count} markers");
        return null;
    }

    protected override void Awake() => instance = this;

    /// <summary>Ends the replay: back to the lobby it was opened from (connected again), or to the login from the command line.</summary>
    public void Leave()
    {
        var region = _returnRegion;
        Log.Info("Replay left");
        Destroy(sceneObject);
        if (region is { } r && ConnectMenu.instance is { } connect)
        {
            // The lobby loads once the region answers, as after picking it.
            SceneManager.LoadScene(SceneNames.Lobby);
            connect.ConnectToRegion(r.Display, r.Code);
        }
        else
        {
            SceneManager.LoadScene(SceneNames.Login);
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        if (_player is not null)
        {
            RoomClient.Current.EndReplay();
            _player.File.Dispose();
        }
        Time.timeScale = 1;
    }

    /// <summary>Follows the next recorded player in the room, or back to the free camera after the last.</summary>
    public void FollowNext()
    {
        var players = RoomClient.Current.PlayerList.OrderBy(p => p.ActorNumber).ToList();
        _follow = _follow + 1 >= players.Count ? -1 : _follow + 1;
        Following = _follow < 0 ? null : players[_follow].NickName;
    }

    /// <summary>The first kill marker after now, if any.</summary>
    public void SeekNextKill()
    {
        if (_player is null)
            return;
        var next = _player.File.Summary.Markers.Where(m => m.Marker.Kind == MarkerKind.Kill && m.TimeMs > _player.TimeMs + 500).Select(m => (double?)m.TimeMs).FirstOrDefault();
        if (next is { } ms)
            _player.Seek(Math.Max(0, ms - 3000));
    }

    protected override void Update()
    {
        if (_player is null)
            return;
        Keys();
        // The match's screens open on its first frames as for a player who just joined; a viewer has no side to choose.
        if (++_frames == 3)
            IngameInterface.instance?.SetScreen(IngameScreen.ClosedFree);
        // The match runs at the replay's speed, so walks, shots and timers keep their pace with it.
        Time.timeScale = _player.Paused ? 0f : (float)_player.Speed;
        try
        {
            _player.Step(Time.unscaledDeltaTime);
        }
        catch (RecordingFormatException e)
        {
            _failure = e.Message;
            Log.Info($"Replay stopped: {e.Message}");
            _player.Paused = true;
        }
        MoveCamera();
    }

    private void Keys()
    {
        var player = _player!;
        if (Input.GetKeyDown(KeyCode.Space))
            player.Paused = !player.Paused;
        if (Input.GetKeyDown(KeyCode.UpArrow))
            player.Speed *= 2;
        if (Input.GetKeyDown(KeyCode.DownArrow))
            player.Speed /= 2;
        if (Input.GetKeyDown(KeyCode.RightArrow))
            player.Seek(player.TimeMs + SeekStepMs);
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            player.Seek(player.TimeMs - SeekStepMs);
        if (Input.GetKeyDown(KeyCode.F))
            FollowNext();
        if (Input.GetKeyDown(KeyCode.K))
            SeekNextKill();
        if (Input.GetKeyDown(KeyCode.Escape))
            Leave();
    }

    private void MoveCamera()
    {
        if (Camera.main is not { } camera)
            return;
        var eye = camera.transform;
        if (Following is { } name && Followed(name) is { } copy)
        {
            // Through the player's eyes, a hand ahead of its own head so the head's boxes do not fill the view.
            var look = copy.lookTargetRot;
            var at = copy.transform.position + copy.lookTargetRelativePos + Vector3.Transform(Vector3.UnitZ, look) * 0.3f;
            var ease = Math.Min(1f, Time.unscaledDeltaTime * 20);
            eye.position = Vector3.Lerp(eye.position, at, ease);
            eye.rotation = Quaternion.Slerp(eye.rotation, look, ease);
            return;
        }
        // The free camera, from the map's overview: the right mouse button looks, the movement keys fly.
        if (!_lookSet)
        {
            _look = new Vector2(eye.eulerAngles.Y, eye.eulerAngles.X);
            _lookSet = true;
        }
        if (Input.GetMouseButton(1))
            _look += new Vector2(Input.GetAxis("Mouse X"), -Input.GetAxis("Mouse Y")) * 2f;
        eye.rotation = Rotation.Euler(_look.Y, _look.X, 0);
        var move = new Vector3(Input.GetAxisRaw("Horizontal"), 0, Input.GetAxisRaw("Vertical"));
        eye.position += Vector3.Transform(move, eye.rotation) * (12f * Time.unscaledDeltaTime);
    }

    /// <summary>The recorded character of that player, by the name its copy carries.</summary>
    private static PlayerNetworkController? Followed(string name) =>
        IMatchResources.Current?.PlayerActors.FirstOrDefault(c => c != null && c.PlayerName == name && c.sceneObject.activeInHierarchy);

    protected override void OnGUI()
    {
        if (_player is not { } player)
            return;
        var width = Screen.width;
        var height = Screen.height;
        var bar = new Rect(0, height - BarHeight, width, BarHeight);
        GUI.Box(bar, "");
        var leave = new Rect(width - 16 - LeaveWidth, height - BarHeight + 30, LeaveWidth, 26);
        var line = new Rect(16, height - BarHeight + 10, width - 32, 14);
        GUI.Box(line, "");
        var length = Math.Max(1, player.LengthMs);
        var played = line with { width = (float)(line.width * player.TimeMs / length) };
        var color = GUI.color;
        GUI.color = new Color(0.3f, 0.7f, 1f, 1f);
        GUI.Box(played, "");
        GUI.color = new Color(1f, 0.25f, 0.2f, 1f);
        foreach (var (time, marker) in player.File.Summary.Markers)
            if (marker.Kind == MarkerKind.Kill)
                GUI.Box(new Rect(line.x + (float)(line.width * time / length) - 2, line.y - 4, 4, line.height + 8), "");
        GUI.color = color;
        if (GUI.Button(line, "", GUIStyle.none))
            player.Seek((Input.mousePosition.X - line.x) / line.width * length);
        var state = player.Paused ? "PAUSED" : player.Speed.ToString("0.##", CultureInfo.InvariantCulture) + "x";
        var watching = Following is null ? "free camera" : "following " + Following;
        if (GUI.Button(leave, "Leave (Esc)"))
        {
            Leave();
            return;
        }
        GUI.Label(new Rect(16, height - BarHeight + 30, width - 48 - LeaveWidth, 24),
            $"{Clock(player.TimeMs)} / {Clock(length)}   {state}   {watching}   " +
            "Space pause · Up/Down speed · Left/Right 10 s · K next kill · F follow · Tab scores");
        if (_failure is not null)
            GUI.Label(new Rect(16, 16, width - 32, 24), "This recording is damaged: " + _failure);
    }

    private static string Clock(double ms) =>
        string.Create(CultureInfo.InvariantCulture, $"{(int)(ms / 60000):0}:{(int)(ms / 1000) % 60:00}");
}
