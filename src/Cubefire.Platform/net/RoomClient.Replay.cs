namespace Cubefire.Platform.Net;

// Replays: the events of a recorded match handed over as if a server sent them, with no connection at all.
public sealed partial class RoomClient
{
    /// <summary>The actor a replay watches as: no one's, so no object of the match is this machine's to run.</summary>
    public const int SpectatorActor = -1;

    private bool _replaying;
    private double _replayServerTime;

    /// <summary>Watching a recording: in its room, sending nothing, owning nothing.</summary>
    public bool IsReplaying => _replaying;

    /// <summary>Starts a replay at the recorded server time; any room and connection of this machine are left first.</summary>
    public void BeginReplay(double serverTime)
    {
        if (IsConnected)
            Disconnect();
        _replaying = true;
        _replayServerTime = serverTime;
    }

    /// <summary>The recorded server time now; what the match's timers count on.</summary>
    public void SetReplayTime(double serverTime) => _replayServerTime = serverTime;

    /// <summary>One recorded event, handled as the server's; the room's snapshot makes this machine a spectator.</summary>
    public void Replay(IServerEvent e)
    {
        if (!_replaying)
            throw new InvalidOperationException("not replaying");
        OnEvent(e is JoinedRoomEvent joined ? joined with { LocalActor = SpectatorActor, Created = false } : e);
    }

    /// <summary>Takes away every recorded object and the room, for a seek or the end of the replay.</summary>
    public void ClearReplay()
    {
        // Their ids are free at once: the seek's keyframe makes them again in this same frame, before the old
        // objects go at its end.
        var going = _views.Values.Where(v => v.creatorId != 0).ToList();
        DestroyNetworkedObjects();
        foreach (var view in going)
            _views.Remove(view.viewID);
        ResetRoom();
    }

    public void EndReplay()
    {
        ClearReplay();
        _replaying = false;
    }
}
