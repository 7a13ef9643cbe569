using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using Cubefire.Platform.Net.Recording;

namespace Cubefire.Server.Rooms.Recording;

/// <summary>Where and how much the room server records; off unless a directory is named.</summary>
public sealed record RecordingOptions
{
    public required string Directory { get; init; }

    /// <summary>Recordings kept per room name; the oldest go first.</summary>
    public int KeepPerRoom { get; init; } = 10;

    /// <summary>Bytes the directory's recordings may take together; the oldest go first.</summary>
    public long QuotaBytes { get; init; } = 1L << 30;

    /// <summary>How often a keyframe (what a joiner would be sent) is written, for seeking.</summary>
    public double KeyframeSeconds { get; init; } = 10;

    /// <summary>Bytes waiting for the writer at most; past that a recording loses records and is marked incomplete.</summary>
    public long QueueBytes { get; init; } = 32L << 20;
}

/// <summary>A finished recording as the listing shows it.</summary>
public sealed record RecordingEntry(
    string Id, string Room, string Map, string Mode, DateTimeOffset Start, double Seconds, IReadOnlyList<string> Players,
    long Bytes, bool Complete, int Kills);

/// <summary>
/// Writes the rooms' recordings on a thread of its own, so a slow disk never slows the relay: the rooms hand it
/// whole chunks of records through a queue bounded in bytes, and a chunk that does not fit is left out and its
/// recording marked incomplete. It keeps the listing of finished recordings and the directory within its quota.
/// </summary>
public sealed class Recorder : IDisposable
{
    private readonly RecordingOptions _options;
    private readonly Action<string> _log;
    private readonly ConcurrentQueue<Job> _jobs = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly Thread _thread;
    private readonly object _gate = new();
    private readonly List<RecordingEntry> _finished = [];
    private long _queuedBytes;
    private long _lostChunks;
    private volatile bool _stopping;
    private int _sequence;

    public Recorder(RecordingOptions options, Action<string>? log = null)
    {
        _options = options;
        _log = log ?? (_ => { });
        Directory.CreateDirectory(options.Directory);
        FinishLeftovers();
        LoadListing();
        _thread = new Thread(Run) { IsBackground = true, Name = "recorder" };
        _thread.Start();
    }

    public RecordingOptions Options => _options;

    /// <summary>Chunks left out because the writer was behind.</summary>
    public long LostChunks => Interlocked.Read(ref _lostChunks);

    /// <summary>Finished recordings, newest first.</summary>
    public IReadOnlyList<RecordingEntry> List()
    {
        lock (_gate)
            return [.. _finished.OrderByDescending(e => e.Start)];
    }

    /// <summary>The file of a listed recording; null for any id that is not one (never a path taken from outside).</summary>
    public string? PathOf(string id)
    {
        lock (_gate)
            return _finished.Any(e => e.Id == id) ? FilePath(id) : null;
    }

    /// <summary>A new recording for a match that starts now; its records are added on the room's thread.</summary>
    public RoomRecording Begin(string room, string map, string mode, double serverTime)
    {
        var start = DateTimeOffset.UtcNow;
        var id = string.Create(CultureInfo.InvariantCulture,
            $"{start:yyyyMMdd-HHmmss}-{Interlocked.Increment(ref _sequence):D4}-{Safe(room)}");
        var recording = new RoomRecording(this, id, new RecordingHeader(start.ToUnixTimeMilliseconds(), serverTime, room, map, mode), serverTime);
        Enqueue(new Job(JobKind.Open, recording, null, 0, 0));
        return recording;
    }

    /// <summary>From the room's thread: a chunk of whole records; false when it was left out.</summary>
    internal bool Hand(RoomRecording recording, byte[] chunk, int length, uint keyframeAt)
    {
        if (Interlocked.Add(ref _queuedBytes, length) > _options.QueueBytes || _stopping)
        {
            Interlocked.Add(ref _queuedBytes, -length);
            Interlocked.Increment(ref _lostChunks);
            ArrayPool<byte>.Shared.Return(chunk);
            return false;
        }
        Enqueue(new Job(JobKind.Chunk, recording, chunk, length, keyframeAt));
        return true;
    }

    internal void Finish(RoomRecording recording) => Enqueue(new Job(JobKind.Finish, recording, null, 0, 0));

    public void Dispose()
    {
        _stopping = true;
        _wake.Release();
        _thread.Join(TimeSpan.FromSeconds(10));
    }

    private void Enqueue(Job job)
    {
        _jobs.Enqueue(job);
        _wake.Release();
    }

    private enum JobKind { Open, Chunk, Finish }

    /// <param name="KeyframeAt">the time of the keyframe the chunk starts with, or <see cref="uint.MaxValue"/></param>
    private readonly record struct Job(JobKind Kind, RoomRecording Recording, byte[]? Chunk, int Length, uint KeyframeAt);

    private sealed class Open(FileStream stream)
    {
        public FileStream Stream { get; } = stream;
        public List<(uint, long)> Keyframes { get; } = [];
        public bool Failed { get; set; }
    }

    private readonly Dictionary<RoomRecording, Open> _open = [];

    private void Run()
    {
        while (true)
        {
            _wake.Wait(TimeSpan.FromSeconds(1));
            while (_jobs.TryDequeue(out var job))
                Do(job);
            if (_stopping && _jobs.IsEmpty)
                break;
        }
        // What is still open when the server stops ends here, marked incomplete: its match did not end.
        foreach (var recording in _open.Keys.ToList())
            Close(recording, stopped: true);
    }

    private void Do(Job job)
    {
        switch (job.Kind)
        {
            case JobKind.Open:
                try
                {
                    var stream = new FileStream(FilePath(job.Recording.Id), FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                    stream.Write(RecordingFormat.Header(job.Recording.Header));
                    _open[job.Recording] = new Open(stream);
                }
                catch (IOException e)
                {
                    _log($"Recording failed: {job.Recording.Id}: {e.Message}");
                }
                break;
            case JobKind.Chunk:
                Interlocked.Add(ref _queuedBytes, -job.Length);
                if (_open.TryGetValue(job.Recording, out var open) && !open.Failed)
                {
                    try
                    {
                        if (job.KeyframeAt != uint.MaxValue)
                            open.Keyframes.Add((job.KeyframeAt, open.Stream.Position));
                        open.Stream.Write(job.Chunk!, 0, job.Length);
                    }
                    catch (IOException e)
                    {
                        open.Failed = true;
                        _log($"Recording failed: {job.Recording.Id}: {e.Message}");
                    }
                }
                ArrayPool<byte>.Shared.Return(job.Chunk!);
                break;
            case JobKind.Finish:
                Close(job.Recording, stopped: false);
                break;
        }
    }

    private void Close(RoomRecording recording, bool stopped)
    {
        if (!_open.Remove(recording, out var open))
            return;
        var path = FilePath(recording.Id);
        try
        {
            var summary = recording.Summary(open.Keyframes, incomplete: stopped || open.Failed);
            open.Stream.Write(RecordingFormat.End(summary, open.Stream.Position));
            open.Stream.Dispose();
            Listed(recording.Id, recording.Header, summary, new FileInfo(path).Length);
        }
        catch (IOException e)
        {
            open.Stream.Dispose();
            _log($"Recording failed: {recording.Id}: {e.Message}");
            return;
        }
        Prune(recording.Header.Room);
    }

    private void Listed(string id, RecordingHeader header, RecordingSummary summary, long bytes)
    {
        var entry = new RecordingEntry(id, header.Room, header.Map, header.Mode, DateTimeOffset.FromUnixTimeMilliseconds(header.StartUnixMs),
            summary.DurationMs / 1000.0, summary.Players, bytes, !summary.Incomplete, summary.Markers.Count(m => m.Marker.Kind == MarkerKind.Kill));
        lock (_gate)
            _finished.Add(entry);
        _log($"Recording saved: {id} ({entry.Seconds:0} s, {bytes / 1024} KB{(entry.Complete ? "" : ", incomplete")})");
    }

    /// <summary>The room's oldest beyond its count, then the directory's oldest beyond the quota.</summary>
    private void Prune(string room)
    {
        List<RecordingEntry> doomed;
        lock (_gate)
        {
            doomed = [.. _finished.Where(e => e.Room == room).OrderByDescending(e => e.Start).Skip(_options.KeepPerRoom)];
            var total = _finished.Except(doomed).Sum(e => e.Bytes);
            foreach (var entry in _finished.Except(doomed).OrderBy(e => e.Start).ToList())
            {
                if (total <= _options.QuotaBytes)
                    break;
                doomed.Add(entry);
                total -= entry.Bytes;
            }
            _finished.RemoveAll(doomed.Contains);
        }
        foreach (var entry in doomed)
        {
            try
            {
                File.Delete(FilePath(entry.Id));
                _log($"Recording removed: {entry.Id}");
            }
            catch (IOException e)
            {
                _log($"Recording not removed: {entry.Id}: {e.Message}");
            }
        }
    }

    /// <summary>Files a stopped or crashed server left without their end: finished from their whole records, marked incomplete.</summary>
    private void FinishLeftovers()
    {
        foreach (var path in Directory.EnumerateFiles(_options.Directory, "*" + RecordingFormat.Extension))
        {
            try
            {
                using (var probe = RecordingFile.Open(path))
                    continue;
            }
            catch (RecordingFormatException)
            {
            }
            try
            {
                var (header, records, wholeUpTo) = RecordingFile.Salvage(path);
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
                stream.SetLength(wholeUpTo);
                stream.Position = wholeUpTo;
                var duration = records.Count > 0 ? records[^1].TimeMs : 0;
                var summary = new RecordingSummary(duration, Incomplete: true, [],
                    [.. records.Where(r => r.Kind == RecordKind.Keyframe).Select(r => (r.TimeMs, r.Offset))],
                    [.. records.Where(r => r.Kind == RecordKind.Marker).Select(r => (r.TimeMs, r.Marker()))]);
                stream.Write(RecordingFormat.End(summary, wholeUpTo));
                _log($"Recording finished after a stop: {Path.GetFileName(path)} ({records.Count} records kept)");
            }
            catch (Exception e) when (e is RecordingFormatException or IOException)
            {
                _log($"Recording unreadable, set aside: {Path.GetFileName(path)}: {e.Message}");
                File.Move(path, path + ".bad", overwrite: true);
            }
        }
    }

    private void LoadListing()
    {
        foreach (var path in Directory.EnumerateFiles(_options.Directory, "*" + RecordingFormat.Extension))
        {
            try
            {
                using var file = RecordingFile.Open(path);
                var entry = new RecordingEntry(Path.GetFileNameWithoutExtension(path), file.Header.Room, file.Header.Map, file.Header.Mode,
                    DateTimeOffset.FromUnixTimeMilliseconds(file.Header.StartUnixMs), file.Summary.DurationMs / 1000.0, file.Summary.Players,
                    file.Length, !file.Summary.Incomplete, file.Summary.Markers.Count(m => m.Marker.Kind == MarkerKind.Kill));
                _finished.Add(entry);
            }
            catch (Exception e) when (e is RecordingFormatException or IOException)
            {
                _log($"Recording unreadable, not listed: {Path.GetFileName(path)}: {e.Message}");
            }
        }
    }

    private string FilePath(string id) => Path.Combine(_options.Directory, id + RecordingFormat.Extension);

    /// <summary>A room name as a file name's part: letters and digits, at most 40.</summary>
    private static string Safe(string room)
    {
        var kept = new string([.. room.Where(char.IsAsciiLetterOrDigit).Take(40)]);
        return kept.Length == 0 ? "room" : kept;
    }
}
