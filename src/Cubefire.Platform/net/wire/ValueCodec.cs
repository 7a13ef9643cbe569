/*
 * Turns a loosely typed value into a ValueTag byte followed by a body, and back. Write picks the
 * tag from the runtime type and passes tables and lists to WriteTable and WriteList, which call it
 * again for their entries; Read mirrors that recursion while counting depth. Skip walks the same
 * layout without building values, so a change to a tag's body has to be made in Write, Read and
 * Skip alike. Bad input is reported through the reader's Failed state, so a result counts only
 * once the caller has checked that.
 */
using System.Numerics;

namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Writes and reads the values that properties, RPC arguments and state streams carry: null, bool, byte, int, long,
/// float, double, string, Vector3, Quaternion, int[], float[], string[], byte[], <see cref="PlayerRef"/>,
/// <see cref="WireTable"/> and object?[] of these.
/// </summary>
public static class ValueCodec
{
    /// <summary>Whether a value of this runtime type can travel; senders check before they write.</summary>
    public static bool IsSupported(object? value) => value switch
    {
        null or bool or byte or int or long or float or double or string or Vector3 or Quaternion
            or int[] or float[] or string[] or byte[] or PlayerRef => true,
        WireTable table => table.Values.All(IsSupported),
        object?[] array => array.All(IsSupported),
        _ => false,
    };

    /// <summary>
    /// Throws on an unsupported type, and inside a list or table it does so after the tag, count
    /// and earlier entries are already in the writer; hence the IsSupported check beforehand.
    /// </summary>
    public static void Write(WireWriter w, object? value)
    {
        switch (value)
        {
            case null: w.PutByte((byte)ValueTag.Null); break;
            // The tag alone carries the value, so a bool takes one byte and has no body.
            case bool b: w.PutByte((byte)(b ? ValueTag.True : ValueTag.False)); break;
            case byte b: w.PutByte((byte)ValueTag.Byte); w.PutByte(b); break;
            case int i: w.PutByte((byte)ValueTag.Int); w.PutInt(i); break;
            case long l: w.PutByte((byte)ValueTag.Long); w.PutLong(l); break;
            case float f: w.PutByte((byte)ValueTag.Float); w.PutFloat(f); break;
            case double d: w.PutByte((byte)ValueTag.Double); w.PutDouble(d); break;
            case string s: w.PutByte((byte)ValueTag.String); w.PutString(s); break;
            case Vector3 v: w.PutByte((byte)ValueTag.Vector3); w.PutVector3(v); break;
            case Quaternion q: w.PutByte((byte)ValueTag.Quaternion); w.PutQuaternion(q); break;
            case PlayerRef p: w.PutByte((byte)ValueTag.Player); w.PutInt(p.ActorNumber); break;
            case int[] ints:
                w.PutByte((byte)ValueTag.IntArray);
                w.PutCount(ints.Length);
                foreach (var i in ints)
                    w.PutInt(i);
                break;
            case float[] floats:
                w.PutByte((byte)ValueTag.FloatArray);
                w.PutCount(floats.Length);
                foreach (var f in floats)
                    w.PutFloat(f);
                break;
            // A string[] is also an object?[] by array covariance, so this case has to come first.
            // Its entries need no tag of their own: "a" and "b" take 1 + 2 + 2 * 3 = 9 bytes here
            // and would take 11 as a list.
            case string[] strings:
                w.PutByte((byte)ValueTag.StringArray);
                w.PutCount(strings.Length);
                foreach (var s in strings)
                    w.PutString(s);
                break;
            case byte[] bytes:
                w.PutByte((byte)ValueTag.Bytes);
                w.PutCount(bytes.Length);
                w.PutBytes(bytes);
                break;
            case WireTable table:
                w.PutByte((byte)ValueTag.Table);
                WriteTable(w, table);
                break;
            // Arrays of value types without a case above, such as double[], do not match object?[]
            // and end in the exception.
            case object?[] array:
                w.PutByte((byte)ValueTag.Array);
                WriteList(w, array);
                break;
            default:
                throw new ArgumentException($"{value.GetType().Name} cannot be sent over the network", nameof(value));
        }
    }

    /// <summary>
    /// Writes no tag, so the other side must already know a table comes next and call ReadTable.
    /// </summary>
    public static void WriteTable(WireWriter w, IReadOnlyDictionary<string, object?> table)
    {
        w.PutCount(table.Count);
        foreach (var (key, value) in table)
        {
            w.PutString(key);
            Write(w, value);
        }
    }

    /// <summary>
    /// Also without a tag of its own, but each entry has one, so even a null entry takes a byte;
    /// ReadList counts on that minimum.
    /// </summary>
    public static void WriteList(WireWriter w, IReadOnlyList<object?> values)
    {
        w.PutCount(values.Count);
        foreach (var value in values)
            Write(w, value);
    }

    /// <summary>
    /// Null comes back both for a Null tag and for a failed read; only r.Failed tells them apart.
    /// </summary>
    public static object? Read(ref WireReader r) => Read(ref r, 0);

    /// <summary>A table of at most the table limit, with keys of at most the key limit.</summary>
    public static WireTable ReadTable(ref WireReader r) => ReadTable(ref r, 0);

    /// <summary>A list of values of at most <paramref name="max"/> entries.</summary>
    public static object?[] ReadList(ref WireReader r, int max) => ReadList(ref r, max, 0);

    /// <summary>
    /// The depth is the number of counted containers around this value. With a MaxDepth of 4,
    /// arrays nested four deep are read at depths 0 to 3, and a fifth, met at depth 4, fails. The
    /// public ReadTable and ReadList start their entries at 0, so their own outer container is not
    /// counted.
    /// </summary>
    private static object? Read(ref WireReader r, int depth)
    {
        var tag = (ValueTag)r.Byte();
        if (r.Failed)
            return null;
        var limits = r.Limits;
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return false;
            case ValueTag.True: return true;
            case ValueTag.Byte: return r.Byte();
            case ValueTag.Int: return r.Int();
            case ValueTag.Long: return r.Long();
            case ValueTag.Float: return r.Float();
            case ValueTag.Double: return r.Double();
            case ValueTag.String: return r.String();
            case ValueTag.Vector3: return r.Vector3();
            case ValueTag.Quaternion: return r.Quaternion();
            case ValueTag.Player: return new PlayerRef(r.Int());
            case ValueTag.IntArray:
            {
                // The 4 is the size of one int: with 10 bytes left a count of 2 passes, while 3 is
                // refused before anything is allocated. A refused count is 0, which gives an empty
                // array.
                var ints = new int[r.Count(limits.MaxArrayLength, 4)];
                for (var i = 0; i < ints.Length; i++)
                    ints[i] = r.Int();
                return ints;
            }
            case ValueTag.FloatArray:
            {
                var floats = new float[r.Count(limits.MaxArrayLength, 4)];
                for (var i = 0; i < floats.Length; i++)
                    floats[i] = r.Float();
                return floats;
            }
            case ValueTag.StringArray:
            {
                // Even an empty string has its two length bytes, hence a minimum of 2.
                var strings = new string[r.Count(limits.MaxArrayLength, 2)];
                for (var i = 0; i < strings.Length; i++)
                    strings[i] = r.String();
                return strings;
            }
            // Bounded by the packet limit instead of the array limit, though the two-byte count
            // stops at 65,535 anyway. ToArray copies because the span points into the packet's own
            // memory.
            case ValueTag.Bytes:
                return r.Bytes(r.Count(limits.MaxPacketBytes, 1)).ToArray();
            case ValueTag.Table:
                return Nested(ref r, depth) ? ReadTable(ref r, depth + 1) : null;
            case ValueTag.Array:
                return Nested(ref r, depth) ? ReadList(ref r, limits.MaxArrayLength, depth + 1) : null;
            // The tags ValueTag reserves for state streams, 18 and up, also end here.
            default:
                r.Fail($"unknown value type {(byte)tag}");
                return null;
        }
    }

    /// <summary>
    /// Reads past a list as <see cref="ReadList(ref WireReader, int)"/> would read it, with the same checks and
    /// failures, without building the values. False when it holds a table, which only the full reader checks.
    /// </summary>
    public static bool SkipList(ref WireReader r, int max) => SkipList(ref r, max, 0);

    /// <summary>
    /// True means skipped or failed, so the caller still has to check r.Failed. On false the reader
    /// stands just past the table's tag, and reading the values needs a copy of the reader taken
    /// before the call.
    /// </summary>
    private static bool SkipList(ref WireReader r, int max, int depth)
    {
        var count = r.Count(max, 1);
        for (var i = 0; i < count && !r.Failed; i++)
            if (!Skip(ref r, depth))
                return false;
        return true;
    }

    /// <summary>Reads past one value, as <see cref="SkipList(ref WireReader, int)"/> does each of its entries.</summary>
    public static bool SkipValue(ref WireReader r) => Skip(ref r, 0);

    private static bool Skip(ref WireReader r, int depth)
    {
        var tag = (ValueTag)r.Byte();
        if (r.Failed)
            return true;
        var limits = r.Limits;
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: break;
            case ValueTag.Byte: r.Byte(); break;
            case ValueTag.Int or ValueTag.Player: r.Int(); break;
            case ValueTag.Long: r.Long(); break;
            case ValueTag.Float: r.Float(); break;
            case ValueTag.Double: r.Double(); break;
            case ValueTag.String: r.Text(); break;
            case ValueTag.Vector3: r.Vector3(); break;
            case ValueTag.Quaternion: r.Quaternion(); break;
            // Any four bytes make a valid int, so the block is passed in one step, 12 bytes for 3
            // ints. Floats below go one by one because Float refuses NaN and infinities.
            case ValueTag.IntArray: r.Bytes(r.Count(limits.MaxArrayLength, 4) * 4); break;
            case ValueTag.FloatArray:
                for (var i = r.Count(limits.MaxArrayLength, 4); i > 0 && !r.Failed; i--)
                    r.Float();
                break;
            case ValueTag.StringArray:
                for (var i = r.Count(limits.MaxArrayLength, 2); i > 0 && !r.Failed; i--)
                    r.Text();
                break;
            case ValueTag.Bytes: r.Bytes(r.Count(limits.MaxPacketBytes, 1)); break;
            case ValueTag.Table: return false;
            // Too deep a nesting gives true, since false is kept for tables; the failure is
            // already in r.
            case ValueTag.Array: return !Nested(ref r, depth) || SkipList(ref r, limits.MaxArrayLength, depth + 1);
            default: r.Fail($"unknown value type {(byte)tag}"); break;
        }
        return true;
    }

    private static bool Nested(ref WireReader r, int depth)
    {
        if (depth + 1 > r.Limits.MaxDepth)
        {
            r.Fail($"values nested deeper than {r.Limits.MaxDepth}");
            return false;
        }
        return true;
    }

    private static WireTable ReadTable(ref WireReader r, int depth)
    {
        // The smallest entry is 3 bytes: two for the length of an empty key and one for the tag of
        // a null.
        var count = r.Count(r.Limits.MaxTableEntries, 3);
        var table = new WireTable();
        for (var i = 0; i < count && !r.Failed; i++)
        {
            var key = r.String(r.Limits.MaxKeyBytes);
            var value = Read(ref r, depth);
            // Leaves before a half-read entry, perhaps with an empty key, gets into the table.
            if (r.Failed)
                break;
            if (!table.TryAdd(key, value))
                r.Fail($"key \"{key}\" twice in one table");
        }
        return table;
    }

    private static object?[] ReadList(ref WireReader r, int max, int depth)
    {
        // After a failure the entries not yet read stay null.
        var values = new object?[r.Count(max, 1)];
        for (var i = 0; i < values.Length && !r.Failed; i++)
            values[i] = Read(ref r, depth);
        return values;
    }
}
