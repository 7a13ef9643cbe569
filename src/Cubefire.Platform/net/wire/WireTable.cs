namespace Cubefire.Platform.Net.Wire;

/// <summary>A small string-keyed table of wire values: room and player properties, and a value type of its own.</summary>
public sealed class WireTable : Dictionary<string, object?>
{
    public WireTable() : base(StringComparer.Ordinal) { }

    public WireTable(IEnumerable<KeyValuePair<string, object?>> entries) : base(entries, StringComparer.Ordinal) { }
}
