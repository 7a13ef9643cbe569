using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Cubefire.Server.Rooms;

/// <summary>
/// A room's members by actor number, lowest first. Rooms are small, so a sorted list beats a tree, and walking
/// it for every relayed message allocates nothing.
/// </summary>
internal sealed class RoomMembers
{
    // Keys apart from the members: a member's actor number changes as it leaves.
    private readonly List<int> _actors = [];
    private readonly List<ClientSession> _sorted = [];

    public int Count => _sorted.Count;

    /// <summary>The members, lowest actor first; not to be held across a change of membership.</summary>
    public ReadOnlySpan<ClientSession> Values => CollectionsMarshal.AsSpan(_sorted);

    /// <summary>The lowest actor number, or 0 in an empty room.</summary>
    public int FirstActor => _actors.Count > 0 ? _actors[0] : 0;

    public ClientSession this[int actor]
    {
        get => TryGetValue(actor, out var member) ? member : throw new KeyNotFoundException($"no actor {actor} in the room");
        set
        {
            var at = IndexOf(actor);
            if (at >= 0)
                _sorted[at] = value;
            else
            {
                _actors.Insert(~at, actor);
                _sorted.Insert(~at, value);
            }
        }
    }

    public bool TryGetValue(int actor, [MaybeNullWhen(false)] out ClientSession member)
    {
        var at = IndexOf(actor);
        member = at >= 0 ? _sorted[at] : null;
        return at >= 0;
    }

    public bool Remove(int actor)
    {
        var at = IndexOf(actor);
        if (at < 0)
            return false;
        _actors.RemoveAt(at);
        _sorted.RemoveAt(at);
        return true;
    }

    /// <summary>Where <paramref name="actor"/> is, or the complement of where it would go.</summary>
    private int IndexOf(int actor)
    {
        int low = 0, high = _actors.Count - 1;
        while (low <= high)
        {
            var mid = (low + high) >>> 1;
            var at = _actors[mid];
            if (at == actor)
                return mid;
            if (at < actor)
                low = mid + 1;
            else
                high = mid - 1;
        }
        return ~low;
    }
}
