using Cubefire.Platform.Net.Recording;
using Cubefire.Server.Rooms.Recording;

namespace Cubefire.Server.Rooms;

// Recording: each match of a room (from one level load to the next) is written as the server relays it.
public sealed partial class RoomServer
{
    private static ReadOnlySpan<byte> KillMethod => "KillConfirmed"u8;

    /// <summary>Null unless the server records (<see cref="RoomServerOptions.Recording"/>).</summary>
    public Recorder? Recorder { get; private set; }

    /// <summary>The event just written for the room's members, as they were sent it.</summary>
    private void Record(Room room, ReadOnlySpan<byte> written, bool stream = false) =>
        room.Recording?.Event(ServerTime, written, stream);

    /// <summary>A relayed call, and a marker when it is a kill the victim's machine confirmed.</summary>
    private void RecordCall(Room room, ClientSession sender, RelayHeader op, ReadOnlySpan<byte> written, ReadOnlySpan<byte> packet)
    {
        if (room.Recording is not { } recording)
            return;
        recording.Event(ServerTime, written, stream: false);
        if (MethodOf(packet).SequenceEqual(KillMethod))
            recording.Marker(ServerTime, new RecordingMarker(MarkerKind.Kill, sender.Actor, op.ViewId));
    }

    /// <summary>
    /// A new match ends the room's recording and starts the next with a keyframe: a room made with a map, a level
    /// load, or the master's restart (a new <see cref="RoomKeys.MatchNumber"/> with the next map).
    /// </summary>
    private void StartRecording(Room room)
    {
        if (Recorder is null)
            return;
        room.Recording?.End();
        var map = room.Properties.TryGetValue(RoomKeys.MapName, out var name) && name is string text ? text : room.Level?.ToString() ?? "";
        var mode = room.Properties.TryGetValue(RoomKeys.GameMode, out var value) && value is string m ? m : "";
        room.Recording = Recorder.Begin(room.Name, map, mode, ServerTime);
        Keyframe(room);
    }

    private void EndRecording(Room room)
    {
        room.Recording?.End();
        room.Recording = null;
    }

    /// <summary>On the room's thread each housekeeping turn: a keyframe when one is due, else the chunk once it is a second old.</summary>
    private void KeepRecording(Shard shard)
    {
        if (Recorder is null)
            return;
        var now = ServerTime;
        foreach (var room in shard.Rooms)
        {
            if (room.Recording is not { } recording)
                continue;
            if (now - recording.LastKeyframe >= Recorder.Options.KeyframeSeconds)
                Keyframe(room);
            else if (now - recording.ChunkStarted >= 1)
                recording.Flush();
        }
    }

    private void Keyframe(Room room)
    {
        var packets = new List<byte[]>(room.Cache.Count + 1) { Protocol.Encode(room.Snapshot(created: false, localActor: 0)) };
        packets.AddRange(room.Cache.Packets);
        var players = new List<string>(room.Members.Count);
        foreach (var member in room.Members.Values)
            players.Add(member.Nickname);
        room.Recording!.Keyframe(ServerTime, packets, players);
    }

    /// <summary>After the shards stopped: every match still recording ends, marked incomplete by the writer's stop.</summary>
    private void StopRecording()
    {
        if (Recorder is null)
            return;
        foreach (var shard in _shards)
            foreach (var room in shard.Rooms)
                EndRecording(room);
        Recorder.Dispose();
    }
}
