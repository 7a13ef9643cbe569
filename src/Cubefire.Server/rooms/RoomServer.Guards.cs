
namespace Cubefire.Server.Rooms;

// Checks that keep one member or one address from costing the others: password guesses, the room password's
// type, lobby-visible sizes and the size of the room list.
public sealed partial class RoomServer
{
    /// <summary>
    /// A wrong password costs a guess of the address (kept across reconnections) and of the room; once either has
    /// none left every attempt is refused as too fast, right or wrong, so guessing gains nothing.
    /// </summary>
    private JoinFailure CheckPassword(ClientSession session, Room room, string typed)
    {
        var now = Now;
        if (!_addresses.MayGuessPassword(session.Address, now) || room.PasswordGuesses?.HasToken(now) == false)
        {
            _summary.Write("password guesses refused", session.Address.ToString(),
                $"rooms: refused a password guess for {LogText.Quote(room.Name)} from {session}: too many wrong guesses");
            return JoinFailure.RateLimited;
        }
        if (room.Password!.Matches(typed))
            return JoinFailure.None;
        _addresses.WrongPassword(session.Address, now);
        room.PasswordGuesses?.TryTake(now);
        _summary.Write("wrong passwords", session.Address.ToString(),
            $"rooms: wrong password for {LogText.Quote(room.Name)} from {session}");
        return JoinFailure.IncorrectPassword;
    }

    /// <summary>A password is text; null or "" opens the room. Anything else would be published and lock nothing.</summary>
    private string? PasswordProblem(WireTable changes) =>
        changes.TryGetValue(_options.PasswordKey, out var value) && value is not (null or string)
            ? "the room password must be text"
            : null;

    private int LobbyBytes(WireTable properties, IReadOnlyList<string> lobbyKeys)
    {
        var visible = new WireTable();
        foreach (var key in lobbyKeys)
            if (properties.TryGetValue(key, out var value))
                visible[key] = value;
        var measure = Shard.Current.Measure;
        measure.Reset();
        ValueCodec.WriteTable(measure, visible);
        return measure.Length;
    }

    /// <summary>
    /// The visible rooms as far as the list stays within what clients accept: rooms a player can enter first, the
    /// busiest of them first, so a flood of empty or closed rooms cannot push the played ones out.
    /// </summary>
    /// <summary>The rooms a list of at most <paramref name="maxBytes"/> shows; <paramref name="cut"/> when the cap, not the server's, left some out.</summary>
    private RoomListing[] ListedRooms(Lobby lobby, int maxBytes, out bool cut)
    {
        cut = false;
        var listed = new List<RoomListing>();
        var bytes = 16;
        var maxEntries = WireLimits.FromServer.MaxListEntries;
        var measure = Shard.Current.Measure;
        // A region lists the rooms of its other servers beside this one's, in the same order.
        var elsewhere = _options.Listener?.Elsewhere(lobby.AppVersion).Rooms ?? [];
        foreach (var listing in lobby.Rooms.Values.Select(r => r.Face).OfType<RoomFace>().Where(f => f.IsVisible).Select(f => f.Listing).Concat(elsewhere)
                     .OrderBy(l => l.IsOpen && l.PlayerCount < l.MaxPlayers ? 0 : 1).ThenByDescending(l => l.PlayerCount))
        {
            measure.Reset();
            listing.Write(measure);
            if (listed.Count >= maxEntries)
                break;
            if (bytes + measure.Length > maxBytes)
            {
                cut |= bytes + measure.Length <= _options.MaxRoomListBytes;
                continue;
            }
            bytes += measure.Length;
            listed.Add(listing);
        }
        return [.. listed];
    }
}
