
namespace Cubefire.Platform.Net;

/// <summary>
/// A room's or a player's properties as this machine sees them: the server's table as last heard, with this
/// machine's own writes that the server has not answered yet replayed on top, oldest first. Own writes show at once.
/// The server answers every write, and its answer reaches the writer after everything the server handled before
/// that write, so replaying what is still unanswered over the table heard so far gives what the server's table
/// will be: a newer local value is never undone by an older answer, and adds from other members still count.
/// </summary>
internal sealed class PropertyTable
{
    private readonly WireTable _heard;
    private readonly List<Pending> _pending = [];

    public PropertyTable(WireTable heard)
    {
        _heard = new WireTable(heard);
        Visible = new WireTable(heard);
    }

    /// <summary>What game code reads: the heard table with the unanswered own writes applied.</summary>
    public WireTable Visible { get; }

    public void Set(int sequence, WireTable changes)
    {
        foreach (var (key, value) in changes)
        {
            _pending.Add(new Pending(sequence, key, value, Delta: null));
            Refresh(key);
        }
    }

    /// <summary>Whether <paramref name="key"/> holds an integer (or nothing) here, so an add can apply.</summary>
    public bool CanAdd(string key) => Visible.GetValueOrDefault(key) is null or int;

    /// <summary>The value after the add, as this machine sees it now.</summary>
    public int Add(int sequence, string key, int delta)
    {
        _pending.Add(new Pending(sequence, key, Value: null, delta));
        Refresh(key);
        return Visible.GetValueOrDefault(key) as int? ?? 0;
    }

    /// <summary>
    /// Takes in what the server announced. <paramref name="ownSequence"/> is the number of this machine's write it
    /// answers (0 when someone else wrote): that write and every earlier one are then settled. Gives the keys to
    /// tell listeners about: those whose value here changed, and, from others, every key they wrote that no own
    /// write hides.
    /// </summary>
    public WireTable Hear(WireTable changes, int ownSequence)
    {
        foreach (var (key, value) in changes)
            Store(_heard, key, value);
        var touched = new HashSet<string>(changes.Keys, StringComparer.Ordinal);
        if (ownSequence > 0)
        {
            foreach (var settled in _pending.Where(p => p.Sequence <= ownSequence))
                touched.Add(settled.Key);
            _pending.RemoveAll(p => p.Sequence <= ownSequence);
        }
        var tell = new WireTable();
        foreach (var key in touched)
        {
            var before = Visible.GetValueOrDefault(key);
            Refresh(key);
            var now = Visible.GetValueOrDefault(key);
            if (!SameValue(before, now) || (ownSequence == 0 && changes.ContainsKey(key) && !_pending.Any(p => p.Key == key)))
                tell[key] = now;
        }
        return tell;
    }

    /// <summary>The server's whole table, after a reconnection: writes still unanswered went with the old connection.</summary>
    public void Reset(WireTable heard)
    {
        _pending.Clear();
        _heard.Clear();
        Visible.Clear();
        foreach (var (key, value) in heard)
        {
            Store(_heard, key, value);
            Store(Visible, key, value);
        }
    }

    private void Refresh(string key)
    {
        var value = _heard.GetValueOrDefault(key);
        foreach (var p in _pending)
        {
            if (p.Key != key)
                continue;
            if (p.Delta is not { } delta)
            {
                value = p.Value;
                continue;
            }
            // The server refuses an add to a non-integer or one that overflows; so does this replay.
            var sum = (long)(value as int? ?? 0) + delta;
            if (value is null or int && sum is >= int.MinValue and <= int.MaxValue)
                value = (int)sum;
        }
        Store(Visible, key, value);
    }

    private static void Store(WireTable table, string key, object? value)
    {
        if (value is null)
            table.Remove(key);
        else
            table[key] = value;
    }

    private static bool SameValue(object? a, object? b)
    {
        if (Equals(a, b))
            return true;
        if (a is null || b is null || a.GetType() != b.GetType())
            return false;
        // Arrays and tables: the same when they would travel as the same bytes.
        var left = new WireWriter();
        var right = new WireWriter();
        ValueCodec.Write(left, a);
        ValueCodec.Write(right, b);
        return left.Span.SequenceEqual(right.Span);
    }

    private readonly record struct Pending(int Sequence, string Key, object? Value, int? Delta);
}
