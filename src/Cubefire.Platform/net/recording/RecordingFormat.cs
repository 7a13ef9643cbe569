using System.Buffers.Binary;
using System.Text;

namespace Cubefire.Platform.Net.Recording;

/// <summary>
/// A match as the room server relayed it, one file a match. Little-endian throughout:
///
///   "CFREC" version(u8)  start-unix-ms(i64) start-server-time(f64) room(str) map(str) mode(str)
///   record*              kind(u8) time-ms(u32) length(u32) payload[length]
///   end record           kind End, payload: the summary (<see cref="RecordingSummary"/>)
///   end-offset(i64) "CFEND"
///
/// str is a u16 byte count and UTF-8. Times are milliseconds of the server's clock since the file's start. An event
/// or stream record holds one event exactly as the server sent it to a member; a keyframe holds what a member
/// joining at that moment is sent (the room's snapshot, then its buffered events), so a viewer can start there; a
/// marker names a moment worth jumping to. The summary at the end indexes the keyframes and markers for seeking.
/// </summary>
public static class RecordingFormat
{
    public const byte Version = 1;
    public const string Extension = ".cfrec";
    public static ReadOnlySpan<byte> Magic => "CFREC"u8;
    public static ReadOnlySpan<byte> EndMagic => "CFEND"u8;

    /// <summary>Kind, time and length before each payload.</summary>
    public const int RecordHeaderBytes = 9;

    /// <summary>The end record's offset and the end magic.</summary>
    public const int TailBytes = 8 + 5;

    /// <summary>No payload is larger: a bigger length is damage, not data.</summary>
    public const int MaxPayload = 16 << 20;

    public static void WriteRecordHeader(Span<byte> into, RecordKind kind, uint timeMs, int length)
    {
        into[0] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(into[1..], timeMs);
        BinaryPrimitives.WriteInt32LittleEndian(into[5..], length);
    }

    public static byte[] Header(RecordingHeader header)
    {
        var bytes = new List<byte>(64);
        bytes.AddRange(Magic);
        bytes.Add(Version);
        Span<byte> start = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(start, header.StartUnixMs);
        bytes.AddRange(start);
        BinaryPrimitives.WriteDoubleLittleEndian(start, header.StartServerTime);
        bytes.AddRange(start);
        foreach (var text in new[] { header.Room, header.Map, header.Mode })
            AddString(bytes, text);
        return [.. bytes];
    }

    public static byte[] Keyframe(IReadOnlyList<byte[]> packets)
    {
        var length = 0;
        foreach (var packet in packets)
            length += 4 + packet.Length;
        var payload = new byte[length];
        var at = 0;
        foreach (var packet in packets)
        {
            BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(at), packet.Length);
            packet.CopyTo(payload, at + 4);
            at += 4 + packet.Length;
        }
        return payload;
    }

    public static byte[] Marker(RecordingMarker marker)
    {
        var payload = new byte[9];
        payload[0] = (byte)marker.Kind;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), marker.Actor);
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(5), marker.ViewId);
        return payload;
    }

    /// <summary>The end record's payload and the tail after it, for an end record written at <paramref name="endOffset"/>.</summary>
    public static byte[] End(RecordingSummary summary, long endOffset)
    {
        var bytes = new List<byte>(256);
        var scratch = new byte[8];
        void U32(uint v) { BinaryPrimitives.WriteUInt32LittleEndian(scratch, v); bytes.AddRange(scratch.AsSpan(0, 4)); }
        void I32(int v) { BinaryPrimitives.WriteInt32LittleEndian(scratch, v); bytes.AddRange(scratch.AsSpan(0, 4)); }
        void I64(long v) { BinaryPrimitives.WriteInt64LittleEndian(scratch, v); bytes.AddRange(scratch); }
        U32(summary.DurationMs);
        bytes.Add(summary.Incomplete ? (byte)1 : (byte)0);
        U32((uint)summary.Players.Count);
        foreach (var player in summary.Players)
            AddString(bytes, player);
        U32((uint)summary.Keyframes.Count);
        foreach (var (time, offset) in summary.Keyframes)
        {
            U32(time);
            I64(offset);
        }
        U32((uint)summary.Markers.Count);
        foreach (var (time, marker) in summary.Markers)
        {
            U32(time);
            bytes.Add((byte)marker.Kind);
            I32(marker.Actor);
            I32(marker.ViewId);
        }
        var payloadLength = bytes.Count;
        var record = new byte[RecordHeaderBytes + payloadLength + TailBytes];
        WriteRecordHeader(record, RecordKind.End, summary.DurationMs, payloadLength);
        bytes.CopyTo(record, RecordHeaderBytes);
        BinaryPrimitives.WriteInt64LittleEndian(record.AsSpan(RecordHeaderBytes + payloadLength), endOffset);
        EndMagic.CopyTo(record.AsSpan(RecordHeaderBytes + payloadLength + 8));
        return record;
    }

    private static void AddString(List<byte> bytes, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        if (utf8.Length > ushort.MaxValue)
            utf8 = utf8[..ushort.MaxValue];
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)utf8.Length);
        bytes.AddRange(length);
        bytes.AddRange(utf8);
    }
}

public enum RecordKind : byte
{
    /// <summary>A reliable event: joins and leaves, properties, instantiations, calls.</summary>
    Event = 1,

    /// <summary>A state-stream update.</summary>
    Stream = 2,
    Keyframe = 3,
    Marker = 4,
    End = 0xFF,
}

public enum MarkerKind : byte
{
    /// <summary>A victim's machine confirmed a kill: <see cref="RecordingMarker.Actor"/> is the victim's.</summary>
    Kill = 1,
}

/// <param name="Actor">who sent the call the marker comes from</param>
/// <param name="ViewId">the view it was called on</param>
public readonly record struct RecordingMarker(MarkerKind Kind, int Actor, int ViewId);

/// <param name="StartServerTime">the room server's clock at the file's start: record times count from it</param>
public sealed record RecordingHeader(long StartUnixMs, double StartServerTime, string Room, string Map, string Mode);

/// <param name="Incomplete">some records were left out (the writer fell behind, or the server stopped before the end)</param>
public sealed record RecordingSummary(
    uint DurationMs,
    bool Incomplete,
    IReadOnlyList<string> Players,
    IReadOnlyList<(uint TimeMs, long Offset)> Keyframes,
    IReadOnlyList<(uint TimeMs, RecordingMarker Marker)> Markers);

/// <summary>A file that is not a whole recording: where it went wrong and what was expected there.</summary>
public sealed class RecordingFormatException(string message) : IOException(message);
