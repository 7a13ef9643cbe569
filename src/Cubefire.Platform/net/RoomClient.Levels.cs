
namespace Cubefire.Platform.Net;

// Level loads, what a scene load takes off the server, and buffered calls taken back.
public sealed partial class RoomClient
{
    /// <summary>
    /// Seconds of server time within which this machine's own load of a level and the master's announced load of
    /// the same level are one load, not two.
    /// </summary>
    public const double SameLoadWindow = 2.0;

    // This machine's instantiations the server holds (root id, all view ids), so a scene load can take back the
    // ones it destroyed and no new view reuses an id the server still knows.
    private readonly Dictionary<int, int[]> _ownObjects = [];
    private readonly HashSet<int> _ownViewIds = [];

    // Build indexes: the level asked for and not built yet, and the last level loaded, when and from which side.
    private int? _levelLoading;
    private (int Level, double At, bool Own)? _lastLevel;

    /// <summary>
    /// Loads a level here and, on the master client, on every member. It pauses the incoming message queue
    /// (<see cref="IsMessageQueueRunning"/>) so nothing meant for the new scene reaches the old one; the game resumes
    /// it once the new scene has started. A level is not loaded twice: not while the same level is still loading,
    /// and not when this machine's own load and the master's announced load of one level come within
    /// <see cref="SameLoadWindow"/> seconds of each other.
    /// </summary>
    public void LoadLevel(string sceneName) => LoadLevelEverywhere(sceneName);

    public void LoadLevel(int buildIndex) => LoadLevelEverywhere(buildIndex);

    private void LoadLevelEverywhere(object level)
    {
        if (BeginLevelLoad(level, ServerTime, own: true) && InRoom && IsMasterClient)
            Send(new LoadLevelOp(level));
    }

    /// <summary>
    /// Drops the buffered RPCs of a view on the server, so late joiners no longer get them (its instantiation
    /// stays). Its owner may, or the master client for a room view; a refusal arrives as
    /// <see cref="IRoomCallbacks.OnOperationRefused"/>.
    /// </summary>
    public void RemoveRPCs(NetworkView view)
    {
        if (InRoom && view != null && view.viewID != 0)
            Send(new RemoveViewRpcsOp(view.viewID));
    }

    /// <summary>Drops the buffered RPCs a member sent, on every view; that member itself may, or the master client.</summary>
    public void RemoveRPCs(RoomPlayer player)
    {
        if (InRoom)
            Send(new RemovePlayerRpcsOp(player.ActorNumber));
    }

    /// <summary>
    /// Loads a level here and pauses the queue, unless this load is one already under way: the same level is still
    /// loading, or was just loaded from the other side (own call against the master's announcement, either first).
    /// </summary>
    private bool BeginLevelLoad(object level, double at, bool own)
    {
        var index = level switch
        {
            string name => _world.Scenes.IndexOf(name),
            int i when i >= 0 && i < _world.Scenes.sceneCountInBuildSettings => i,
            _ => -1,
        };
        if (index < 0)
        {
            Log.Error($"Room service: no scene {level} to load");
            return false;
        }
        if (_levelLoading == index)
            return false;
        if (_lastLevel is { } last && last.Own != own && last.Level == index && Math.Abs(at - last.At) <= SameLoadWindow)
        {
            _lastLevel = null;
            return false;
        }
        _lastLevel = (index, at, own);
        _levelLoading = index;
        IsMessageQueueRunning = false;
        _world.Scenes.LoadScene(index);
        return true;
    }

    /// <summary>
    /// After any scene load in a room: this machine's own networked objects that are gone (the load destroyed
    /// them, or they were destroyed only here) go on the server too, with their buffered calls, so no ghost of
    /// them reaches late joiners. Room objects stay; the room owns them.
    /// </summary>
    private void OnSceneLoaded(Scene.Scene scene)
    {
        _levelLoading = null;
        if (!InRoom)
            return;
        foreach (var root in _ownObjects.Keys.Where(id => FindView(id) is null).ToList())
        {
            Send(new DestroyOp(root));
            ForgetOwnObject(root);
        }
    }

    private void ForgetOwnObject(int rootId)
    {
        if (_ownObjects.Remove(rootId, out var ids))
            _ownViewIds.ExceptWith(ids);
    }
}
