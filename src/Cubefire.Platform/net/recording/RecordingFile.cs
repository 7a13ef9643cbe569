/*
 * Reads a recording file by absolute byte offset, checking each length and offset before relying
 * on it and throwing RecordingFormatException with the position where reading failed. Open works
 * from both ends: the header gives the first record's place, the tail gives the end record's, and
 * the end record holds the summary with the keyframe offsets. Playback then asks KeyframeBefore
 * for a starting offset and walks forward from it with Records. Salvage needs neither tail nor
 * summary and scans from the header until the records stop being whole. Nearly everything goes
 * through ReadRecord and ReadExactly, which share the one stream and its position.
 */
using System.Buffers.Binary;
using System.Text;

namespace Cubefire.Platform.Net.Recording;

/// <summary>One record read back: its kind, its time and its payload.</summary>
public readonly record struct Record(RecordKind Kind, uint TimeMs, long Offset, byte[] Payload)
{
    /// <summary>The packets of a keyframe: the snapshot first, then the buffered events.</summary>
    public IReadOnlyList<byte[]> KeyframePackets()
    {
        var packets = new List<byte[]>();
        var at = 0;
        // Each packet is a 4-byte little-endian length followed by that many bytes. A 10-byte
        // payload with lengths 2 and 0 steps from 0 to 6 to 10 and gives two packets, the second
        // empty; an empty payload gives an empty list.
        while (at < Payload.Length)
        {
            if (Payload.Length - at < 4)
                throw new RecordingFormatException($"byte {Offset + RecordingFormat.RecordHeaderBytes + at}: a keyframe packet's length was cut off");
            var length = BinaryPrimitives.ReadInt32LittleEndian(Payload.AsSpan(at));
            // Comparing with what is left, rather than adding the length to the position, keeps a
            // huge length from overflowing past the check.
            if (length < 0 || length > Payload.Length - at - 4)
                throw new RecordingFormatException($"byte {Offset + RecordingFormat.RecordHeaderBytes + at}: a keyframe packet of {length} bytes does not fit its keyframe");
            packets.Add(Payload.AsSpan(at + 4, length).ToArray());
            at += 4 + length;
        }
        return packets;
    }

    /// <summary>
    /// The nine bytes are one for the kind and four each for two little-endian integers. Only the
    /// payload's size is checked, so the caller looks at Kind first.
    /// </summary>
    public RecordingMarker Marker() => Payload.Length == 9
        ? new((MarkerKind)Payload[0], BinaryPrimitives.ReadInt32LittleEndian(Payload.AsSpan(1)), BinaryPrimitives.ReadInt32LittleEndian(Payload.AsSpan(5)))
        : throw new RecordingFormatException($"byte {Offset}: a marker of {Payload.Length} bytes, expected 9");
}

/// <summary>
/// Reads a recording, refusing anything that is not one with the byte where it went wrong and what was expected
/// there: a viewer shows that message and never reads past the file.
/// </summary>
public sealed class RecordingFile : IDisposable
{
    /// <summary>
    /// Stays open until Dispose, since Records reads from it on demand. Each read sets the position
    /// anew, so two walks may alternate, but not run on several threads at once.
    /// </summary>
    private readonly FileStream _stream;

    private RecordingFile(FileStream stream, RecordingHeader header, long firstRecord, long endOffset, RecordingSummary summary)
    {
        _stream = stream;
        Header = header;
        FirstRecord = firstRecord;
        EndOffset = endOffset;
        Summary = summary;
    }

    public RecordingHeader Header { get; }
    public RecordingSummary Summary { get; }
    public long FirstRecord { get; }
    /// <summary>
    /// Where the end record starts, and so the exclusive limit for ordinary records; equal to
    /// FirstRecord when there are none.
    /// </summary>
    public long EndOffset { get; }
    public long Length => _stream.Length;

    public static RecordingFile Open(string path)
    {
        // Sharing for reading only keeps writers out while the file is open, so the offsets
        // checked below stay valid.
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var (header, first) = ReadHeader(stream);
            var endOffset = ReadTail(stream, first);
            var end = ReadRecord(stream, endOffset);
            if (end.Kind != RecordKind.End)
                throw new RecordingFormatException($"byte {endOffset}: expected the end record (kind {(byte)RecordKind.End}), found kind {(byte)end.Kind}");
            var summary = ReadSummary(end);
            // KeyframeBefore hands these offsets out as starting points for Records, so one
            // outside the records is refused now instead of in mid-playback.
            foreach (var (_, offset) in summary.Keyframes)
                if (offset < first || offset >= endOffset)
                    throw new RecordingFormatException($"byte {end.Offset}: a keyframe at byte {offset} lies outside the records ({first} to {endOffset})");
            return new RecordingFile(stream, header, first, endOffset, summary);
        }
        catch
        {
            // No RecordingFile exists yet to own the stream, so a failed check has to close it
            // here or the file would stay open.
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The records from <paramref name="offset"/> (a keyframe's, or the first) up to the end record.</summary>
    public IEnumerable<Record> Records(long offset)
    {
        // Runs lazily: each record is read when the caller asks for it, so a damaged one throws
        // during enumeration, after the earlier ones were handed out. The offset must be the start
        // of a record.
        var at = offset;
        while (at < EndOffset)
        {
            var record = ReadRecord(_stream, at);
            at += RecordingFormat.RecordHeaderBytes + record.Payload.Length;
            if (at > EndOffset)
                throw new RecordingFormatException($"byte {record.Offset}: a record runs past the end record at byte {EndOffset}");
            yield return record;
        }
    }

    /// <summary>The last keyframe at or before <paramref name="timeMs"/>; the first records when there is none.</summary>
    public long KeyframeBefore(uint timeMs)
    {
        // The last match wins, which relies on the summary listing keyframes in rising time. With
        // keyframes at 0, 10000 and 20000 ms, a time of 15000 picks the second.
        var best = FirstRecord;
        foreach (var (time, offset) in Summary.Keyframes)
            if (time <= timeMs)
                best = offset;
        return best;
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>
    /// The records of a file whose end was never written (the server stopped mid-match), as far as they are whole:
    /// the server uses it to finish such a file, marked incomplete.
    /// </summary>
    public static (RecordingHeader Header, List<Record> Records, long WholeUpTo) Salvage(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var (header, at) = ReadHeader(stream);
        var records = new List<Record>();
        // The position moves only past records that were read whole, so the returned WholeUpTo is
        // the byte just after the last of them, or the end of the header when there are none. A
        // damaged header still throws.
        while (at + RecordingFormat.RecordHeaderBytes <= stream.Length)
        {
            Record record;
            try
            {
                record = ReadRecord(stream, at);
            }
            catch (RecordingFormatException)
            {
                break;
            }
            // An end record stops the scan and is neither returned nor counted in WholeUpTo.
            if (record.Kind == RecordKind.End)
                break;
            records.Add(record);
            at += RecordingFormat.RecordHeaderBytes + record.Payload.Length;
        }
        return (header, records, at);
    }

    private static (RecordingHeader, long) ReadHeader(FileStream stream)
    {
        // The fixed part is the magic, one version byte, and 16 bytes for an 8-byte integer and an
        // 8-byte double. The three strings after it vary in length, so the first record's offset
        // is known only once they are read in order.
        var fixedPart = ReadExactly(stream, 0, RecordingFormat.Magic.Length + 1 + 16, "the file's header");
        if (!fixedPart.AsSpan(0, RecordingFormat.Magic.Length).SequenceEqual(RecordingFormat.Magic))
            throw new RecordingFormatException("byte 0: expected \"CFREC\", this is not a recording");
        var version = fixedPart[RecordingFormat.Magic.Length];
        if (version != RecordingFormat.Version)
            throw new RecordingFormatException($"byte {RecordingFormat.Magic.Length}: recording version {version}, this program reads version {RecordingFormat.Version}");
        var start = BinaryPrimitives.ReadInt64LittleEndian(fixedPart.AsSpan(RecordingFormat.Magic.Length + 1));
        var serverStart = BinaryPrimitives.ReadDoubleLittleEndian(fixedPart.AsSpan(RecordingFormat.Magic.Length + 9));
        long at = fixedPart.Length;
        var room = ReadString(stream, ref at, "the room's name");
        var map = ReadString(stream, ref at, "the map's name");
        var mode = ReadString(stream, ref at, "the mode");
        return (new RecordingHeader(start, serverStart, room, map, mode), at);
    }

    private static long ReadTail(FileStream stream, long firstRecord)
    {
        if (stream.Length < firstRecord + RecordingFormat.TailBytes)
            throw new RecordingFormatException($"byte {stream.Length}: the file ends before its end marker \"CFEND\" (truncated)");
        var tail = ReadExactly(stream, stream.Length - RecordingFormat.TailBytes, RecordingFormat.TailBytes, "the end marker");
        // The tail starts with the end record's offset in 8 bytes; the end marker follows it.
        if (!tail.AsSpan(8).SequenceEqual(RecordingFormat.EndMagic))
            throw new RecordingFormatException($"byte {stream.Length - 5}: expected the end marker \"CFEND\" (the file is truncated or damaged)");
        var endOffset = BinaryPrimitives.ReadInt64LittleEndian(tail);
        // The upper limit leaves room for at least a record header between this offset and the
        // tail.
        if (endOffset < firstRecord || endOffset > stream.Length - RecordingFormat.TailBytes - RecordingFormat.RecordHeaderBytes)
            throw new RecordingFormatException($"byte {stream.Length - RecordingFormat.TailBytes}: the end record's offset {endOffset} lies outside the file");
        return endOffset;
    }

    private static Record ReadRecord(FileStream stream, long at)
    {
        var head = ReadExactly(stream, at, RecordingFormat.RecordHeaderBytes, "a record's header");
        var kind = (RecordKind)head[0];
        if (!Enum.IsDefined(kind))
            throw new RecordingFormatException($"byte {at}: expected a record kind (1 to 4, or 255), found {head[0]}");
        var time = BinaryPrimitives.ReadUInt32LittleEndian(head.AsSpan(1));
        var length = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(5));
        // Checked before the payload is read, so a damaged length cannot make ReadExactly allocate
        // a huge array.
        if (length < 0 || length > RecordingFormat.MaxPayload)
            throw new RecordingFormatException($"byte {at + 5}: a record of {length} bytes, expected 0 to {RecordingFormat.MaxPayload}");
        var payload = ReadExactly(stream, at + RecordingFormat.RecordHeaderBytes, length, $"the {length} bytes of the record at byte {at}");
        return new Record(kind, time, at, payload);
    }

    private static RecordingSummary ReadSummary(Record end)
    {
        var span = end.Payload;
        var at = 0;
        // Turns the position in the payload into one in the file, for error messages.
        long Where() => end.Offset + RecordingFormat.RecordHeaderBytes + at;
        void Need(int bytes, string what)
        {
            if (span.Length - at < bytes)
                throw new RecordingFormatException($"byte {Where()}: the end record stops before {what}");
        }
        // These readers share and advance one position, so the calls below must follow the order
        // of the fields in the file.
        uint U32(string what) { Need(4, what); var v = BinaryPrimitives.ReadUInt32LittleEndian(span.AsSpan(at)); at += 4; return v; }
        int I32(string what) { Need(4, what); var v = BinaryPrimitives.ReadInt32LittleEndian(span.AsSpan(at)); at += 4; return v; }
        long I64(string what) { Need(8, what); var v = BinaryPrimitives.ReadInt64LittleEndian(span.AsSpan(at)); at += 8; return v; }
        int Count(string what)
        {
            var count = U32(what);
            // Every listed entry takes more than one byte, so a count above the payload's size is
            // impossible. Refusing it while still unsigned also keeps the cast to int from going
            // negative.
            if (count > span.Length)
                throw new RecordingFormatException($"byte {Where() - 4}: {count} {what} cannot fit an end record of {span.Length} bytes");
            return (int)count;
        }

        var duration = U32("the length");
        Need(1, "the flags");
        // Only the lowest bit is read: 1 and 3 both mean incomplete, 2 does not.
        var incomplete = (span[at++] & 1) != 0;
        var players = new List<string>();
        for (var i = Count("players"); i > 0; i--)
        {
            Need(2, "a player's name");
            var length = BinaryPrimitives.ReadUInt16LittleEndian(span.AsSpan(at));
            at += 2;
            Need(length, "a player's name");
            players.Add(Encoding.UTF8.GetString(span, at, length));
            at += length;
        }
        var keyframes = new List<(uint, long)>();
        // Tuple elements are evaluated left to right, so the time is read before the offset.
        for (var i = Count("keyframes"); i > 0; i--)
            keyframes.Add((U32("a keyframe's time"), I64("a keyframe's offset")));
        var markers = new List<(uint, RecordingMarker)>();
        for (var i = Count("markers"); i > 0; i--)
        {
            var time = U32("a marker's time");
            Need(1, "a marker's kind");
            var kind = (MarkerKind)span[at++];
            markers.Add((time, new RecordingMarker(kind, I32("a marker's actor"), I32("a marker's view"))));
        }
        return new RecordingSummary(duration, incomplete, players, keyframes, markers);
    }

    private static string ReadString(FileStream stream, ref long at, string what)
    {
        // The 2-byte prefix counts UTF-8 bytes, not characters: "é" is stored with length 2. The
        // caller's position moves past prefix and text together.
        var length = BinaryPrimitives.ReadUInt16LittleEndian(ReadExactly(stream, at, 2, what));
        var text = Encoding.UTF8.GetString(ReadExactly(stream, at + 2, length, what));
        at += 2 + length;
        return text;
    }

    private static byte[] ReadExactly(FileStream stream, long at, int count, string what)
    {
        // The sum is done in long, so it cannot wrap for an offset near the int limit. Checking
        // here turns a short file into a format error, the one exception Salvage takes as the end
        // of the whole records.
        if (at < 0 || at + count > stream.Length)
            throw new RecordingFormatException($"byte {Math.Min(at, stream.Length)}: the file ends before {what} ({count} bytes from byte {at}, the file has {stream.Length})");
        var bytes = new byte[count];
        stream.Position = at;
        stream.ReadExactly(bytes);
        return bytes;
    }
}
