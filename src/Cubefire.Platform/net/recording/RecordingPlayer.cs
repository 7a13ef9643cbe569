namespace Cubefire.Platform.Net.Recording;

/// <summary>
/// Plays a recording into a World's room client: the recorded events are handed over at their recorded times, on
/// the World's frames, at a chosen speed. A seek takes the recorded objects away, and on the next step starts again
/// from the last keyframe before the time sought, handing over at once everything up to it.
/// </summary>
public sealed class RecordingPlayer
{
    public const double MinSpeed = 0.25;
    public const double MaxSpeed = 4;

    private readonly RecordingFile _file;
    private readonly RoomClient _client;
    private IEnumerator<Record>? _records;
    private Record? _next;
    private double? _seekTo;
    private double _speed = 1;

    public RecordingPlayer(RecordingFile file, RoomClient client)
    {
        _file = file;
        _client = client;
        _client.BeginReplay(file.Header.StartServerTime);
        _seekTo = 0;
    }

    public RecordingFile File => _file;

    /// <summary>Milliseconds since the recording's start.</summary>
    public double TimeMs { get; private set; }

    public double LengthMs => _file.Summary.DurationMs;

    public bool Paused { get; set; }

    public bool Finished => _seekTo is null && _next is null && TimeMs >= LengthMs;

    public double Speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, MinSpeed, MaxSpeed);
    }

    /// <summary>Goes to <paramref name="ms"/> (clamped to the recording) on the next step.</summary>
    public void Seek(double ms)
    {
        _client.ClearReplay();
        _records?.Dispose();
        _records = null;
        _next = null;
        _seekTo = Math.Clamp(ms, 0, LengthMs);
        TimeMs = _seekTo.Value;
        _client.SetReplayTime(_file.Header.StartServerTime + TimeMs / 1000);
    }

    /// <summary>One frame of <paramref name="seconds"/> of the viewer's own time.</summary>
    /// <exception cref="RecordingFormatException">the file is damaged past its index</exception>
    public void Step(double seconds)
    {
        if (_seekTo is { } target)
        {
            _seekTo = null;
            _records = _file.Records(_file.KeyframeBefore((uint)target)).GetEnumerator();
            _next = Read();
            HandUpTo(target);
            return;
        }
        if (!Paused)
            TimeMs = Math.Min(LengthMs, TimeMs + seconds * 1000 * _speed);
        HandUpTo(TimeMs);
    }

    private void HandUpTo(double ms)
    {
        _client.SetReplayTime(_file.Header.StartServerTime + ms / 1000);
        while (_next is { } record && record.TimeMs <= ms)
        {
            Hand(record);
            _next = Read();
        }
    }

    private Record? Read() => _records is not null && _records.MoveNext() ? _records.Current : null;

    private void Hand(Record record)
    {
        switch (record.Kind)
        {
            case RecordKind.Keyframe:
                // A keyframe met while playing on repeats what is already here; only a start from it needs it.
                if (_client.Room is null)
                    foreach (var packet in record.KeyframePackets())
                        _client.Replay(Parse(packet, record.Offset));
                break;
            case RecordKind.Event or RecordKind.Stream:
                _client.Replay(Parse(record.Payload, record.Offset));
                break;
        }
    }

    private static IServerEvent Parse(byte[] packet, long offset) =>
        Protocol.ParseEvent(packet, WireLimits.Default) is { Ok: true, Value: { } e }
            ? e
            : throw new RecordingFormatException($"byte {offset}: a recorded event that does not parse: {Protocol.ParseEvent(packet, WireLimits.Default).Error}");
}
