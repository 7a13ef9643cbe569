
namespace Cubefire.Platform.Net;

// Room and player property writes, atomic adds and renames: this machine's copy changes at once, and the
// server's answers settle it (see PropertyTable).
public sealed partial class RoomClient
{
    private string _nickName = "";
    private int _writeSequence;
    private int _renameSequence;

    /// <summary>
    /// This player's name. Set inside a room, the local player's <see cref="RoomPlayer.NickName"/> changes at once,
    /// every member hears of it (<see cref="IRoomCallbacks.OnPlayerNickNameChanged"/>, here too), and late joiners
    /// see the new name.
    /// </summary>
    public string NickName
    {
        get => _nickName;
        set
        {
            _nickName = value ?? "";
            if (InRoom && LocalPlayer is { } me && me.NickName != _nickName)
            {
                _renameSequence = ++_writeSequence;
                me.NickName = _nickName;
                Send(new SetNicknameOp(_nickName, _renameSequence));
                Notify(nameof(IRoomCallbacks.OnPlayerNickNameChanged), c => c.OnPlayerNickNameChanged(me), me);
            }
        }
    }

    internal void SetRoomProperties(CurrentRoom room, WireTable changes)
    {
        if (room == Room && WriteAhead(room.Properties, changes, "room", (w, n) => new SetRoomPropertiesOp(w, n)) is { } written)
            Notify(nameof(IRoomCallbacks.OnRoomPropertiesChanged), c => c.OnRoomPropertiesChanged(new WireTable(written)), written);
    }

    internal void SetPlayerProperties(RoomPlayer player, WireTable changes)
    {
        if (player != LocalPlayer)
        {
            Log.Error($"Only the local player's properties can be written here; {player} was not changed");
            return;
        }
        if (WriteAhead(player.Properties, changes, "player", (w, n) => new SetPlayerPropertiesOp(player.ActorNumber, w, n)) is { } written)
            Notify(nameof(IRoomCallbacks.OnPlayerPropertiesChanged), c => c.OnPlayerPropertiesChanged(player, new WireTable(written)), player);
    }

    /// <summary>What this machine had before a reconnection, written again without telling anyone: nothing changed for them.</summary>
    private void WriteBack(RoomPlayer local, WireTable properties)
    {
        var sequence = ++_writeSequence;
        local.Properties.Set(sequence, properties);
        Send(new SetPlayerPropertiesOp(local.ActorNumber, properties, sequence));
    }

    /// <summary>Shows a write here at once and sends it with its number; the server's answer settles it.</summary>
    private WireTable? WriteAhead(PropertyTable table, WireTable changes, string whose, Func<WireTable, int, IClientOp> op)
    {
        var written = new WireTable(changes);
        var sequence = ++_writeSequence;
        var message = op(written, sequence);
        if (!changes.All(c => c.Key.Length > 0 && ValueCodec.IsSupported(c.Value)) || !WithinServerLimits(message))
        {
            Log.Error($"A write of {whose} properties has an empty key, a value that cannot be sent or is too large; nothing written");
            return null;
        }
        table.Set(sequence, written);
        Send(message);
        return written;
    }

    // The server drops a message over its limits unanswered (and counts it against the sender), so such a write
    // must not show here either.
    private static bool WithinServerLimits(IClientOp op) => Protocol.ParseOp(Protocol.Encode(op), WireLimits.Default).Ok;

    internal void AddToRoomProperty(CurrentRoom room, string key, int delta)
    {
        if (room != Room)
            return;
        var sequence = ++_writeSequence;
        var op = new AddRoomPropertyOp(key, delta, sequence);
        if (key.Length == 0 || !room.Properties.CanAdd(key) || !WithinServerLimits(op))
        {
            Log.Error($"Room property \"{key}\" does not hold an integer or cannot be sent; nothing added");
            return;
        }
        var changes = new WireTable { [key] = room.Properties.Add(sequence, key, delta) };
        Send(op);
        Notify(nameof(IRoomCallbacks.OnRoomPropertiesChanged), c => c.OnRoomPropertiesChanged(new WireTable(changes)), changes);
    }

    /// <summary>The number of this machine's write that a server answer settles, or 0 when someone else wrote.</summary>
    private int OwnSequence(int sender, int sequence) => sender == LocalActor && sequence > 0 ? sequence : 0;

    private void Renamed(RoomPlayer player, NicknameChangedEvent renamed)
    {
        if (player.IsLocal && renamed.Sequence > 0)
        {
            // An answer to an older rename of ours must not undo a newer one on its way.
            if (renamed.Sequence < _renameSequence)
                return;
            _nickName = renamed.Nickname;
        }
        if (player.NickName == renamed.Nickname)
            return;
        player.NickName = renamed.Nickname;
        Notify(nameof(IRoomCallbacks.OnPlayerNickNameChanged), c => c.OnPlayerNickNameChanged(player), player);
    }
}
