/*
 * Writes and reads string lists and levels in matching layouts, so a change to a Put method needs
 * the same change in its Read method. A list is a count followed by its strings; a level is a tag
 * byte followed by its value.
 */
namespace Cubefire.Platform.Net.Wire;

/// <summary>Small shapes that several messages share: lists of names, and a level given by name or by index.</summary>
public static class WireText
{
    public static void PutList(WireWriter w, IReadOnlyList<string> items)
    {
        w.PutCount(items.Count);
        foreach (var item in items)
            w.PutString(item);
    }

    public static string[] ReadList(ref WireReader r, int max, int maxBytes)
    {
        // The 2 matches the two-byte length PutString writes ahead of even an empty string.
        var items = new string[r.Count(max, 2)];
        for (var i = 0; i < items.Length; i++)
            items[i] = r.String(maxBytes);
        return items;
    }

    public static void PutLevel(WireWriter w, object level)
    {
        // The runtime type picks the tag; null or another type throws before a byte is written.
        switch (level)
        {
            case string name: w.PutByte((byte)ValueTag.String); w.PutString(name); break;
            case int index: w.PutByte((byte)ValueTag.Int); w.PutInt(index); break;
            default: throw new ArgumentException("a level is a scene name or a build index", nameof(level));
        }
    }

    public static object ReadLevel(ref WireReader r)
    {
        var tag = (ValueTag)r.Byte();
        switch (tag)
        {
            case ValueTag.String: return r.String(r.Limits.MaxNameBytes);
            case ValueTag.Int: return r.Int();
            default:
                r.Fail($"a level of value type {(byte)tag}");
                return 0;
        }
    }
}
