using System.Buffers;
using Cubefire.Platform.Net.Recording;

namespace Cubefire.Server.Rooms.Recording;

/// <summary>
/// One match of one room being recorded, touched only by the room's thread: records go into a pooled chunk, and a
/// full chunk (or one a second old) goes to the <see cref="Recorder"/>'s writer. A record never spans two chunks,
/// so a chunk left out takes whole records with it and the file stays readable.
/// </summary>
public sealed class RoomRecording
{
    private const int ChunkBytes = 64 * 1024;
    private readonly Recorder _recorder;
    private readonly double _start;
    private readonly HashSet<string> _players = [];
    private readonly List<(uint, RecordingMarker)> _markers = [];
    private byte[]? _chunk;
    private int _length;
    private uint _chunkKeyframe = uint.MaxValue;
    private uint _last;
    private volatile bool _incomplete;

    internal RoomRecording(Recorder recorder, string id, RecordingHeader header, double serverTime)
    {
        _recorder = recorder;
        Id = id;
        Header = header;
        _start = serverTime;
    }

    public string Id { get; }
    public RecordingHeader Header { get; }
    public bool Incomplete => _incomplete;

    /// <summary>When the room's thread last wrote a keyframe, in its server time.</summary>
    public double LastKeyframe { get; private set; } = double.NegativeInfinity;

    /// <summary>When the current chunk was started, in server time.</summary>
    public double ChunkStarted { get; private set; }

    public void Event(double serverTime, ReadOnlySpan<byte> packet, bool stream) =>
        Append(stream ? RecordKind.Stream : RecordKind.Event, serverTime, packet);

    public void Marker(double serverTime, RecordingMarker marker)
    {
        var time = Time(serverTime);
        _markers.Add((time, marker));
        Append(RecordKind.Marker, serverTime, RecordingFormat.Marker(marker));
    }

    /// <summary>What a joiner would be sent now; a keyframe starts a chunk of its own, so the writer knows its offset.</summary>
    public void Keyframe(double serverTime, IReadOnlyList<byte[]> packets, IEnumerable<string> players)
    {
        foreach (var player in players)
            _players.Add(player);
        Flush();
        _chunkKeyframe = Time(serverTime);
        LastKeyframe = serverTime;
        Append(RecordKind.Keyframe, serverTime, RecordingFormat.Keyframe(packets));
    }

    public void Joined(string nickname) => _players.Add(nickname);

    /// <summary>Hands the current chunk to the writer.</summary>
    public void Flush()
    {
        if (_chunk is null)
            return;
        if (!_recorder.Hand(this, _chunk, _length, _chunkKeyframe))
            _incomplete = true;
        _chunk = null;
        _length = 0;
        _chunkKeyframe = uint.MaxValue;
    }

    /// <summary>The match is over: what is buffered goes out, and the writer ends the file.</summary>
    public void End()
    {
        Flush();
        _recorder.Finish(this);
    }

    internal RecordingSummary Summary(List<(uint, long)> keyframes, bool incomplete) =>
        new(_last, incomplete || _incomplete, [.. _players.Order(StringComparer.Ordinal)], keyframes, [.. _markers]);

    private uint Time(double serverTime) => (uint)Math.Clamp((serverTime - _start) * 1000, 0, uint.MaxValue - 1);

    private void Append(RecordKind kind, double serverTime, ReadOnlySpan<byte> payload)
    {
        var size = RecordingFormat.RecordHeaderBytes + payload.Length;
        if (_chunk is not null && _length + size > _chunk.Length)
            Flush();
        if (_chunk is null)
        {
            _chunk = ArrayPool<byte>.Shared.Rent(Math.Max(ChunkBytes, size));
            ChunkStarted = serverTime;
        }
        var time = Time(serverTime);
        _last = Math.Max(_last, time);
        RecordingFormat.WriteRecordHeader(_chunk.AsSpan(_length), kind, time, payload.Length);
        payload.CopyTo(_chunk.AsSpan(_length + RecordingFormat.RecordHeaderBytes));
        _length += size;
    }
}
