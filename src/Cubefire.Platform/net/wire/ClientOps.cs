using System.Numerics;

namespace Cubefire.Platform.Net.Wire;

/// <summary>A request from a client to the server.</summary>
public interface IClientOp
{
    OpCode Code { get; }

    void WriteBody(WireWriter w);
}

public sealed record CreateRoomOp(
    string Name, int MaxPlayers, bool IsVisible, bool IsOpen, WireTable Properties, string[] LobbyKeys) : IClientOp
{
    public OpCode Code => OpCode.CreateRoom;

    public void WriteBody(WireWriter w)
    {
        w.PutString(Name);
        w.PutByte((byte)Math.Clamp(MaxPlayers, 0, 255));
        w.PutBool(IsVisible);
        w.PutBool(IsOpen);
        ValueCodec.WriteTable(w, Properties);
        WireText.PutList(w, LobbyKeys);
    }

    internal static CreateRoomOp Read(ref WireReader r) => new(
        r.String(r.Limits.MaxNameBytes), r.Byte(), r.Bool(), r.Bool(), ValueCodec.ReadTable(ref r),
        WireText.ReadList(ref r, r.Limits.MaxTableEntries, r.Limits.MaxKeyBytes));
}

/// <summary>Join by name; <see cref="Password"/> is what the player typed, checked by the server.</summary>
public sealed record JoinRoomOp(string Name, string Password) : IClientOp
{
    public OpCode Code => OpCode.JoinRoom;

    public void WriteBody(WireWriter w)
    {
        w.PutString(Name);
        w.PutString(Password);
    }

    internal static JoinRoomOp Read(ref WireReader r) => new(r.String(r.Limits.MaxNameBytes), r.String(r.Limits.MaxNameBytes));
}

public sealed record LeaveRoomOp : IClientOp
{
    public static LeaveRoomOp Instance { get; } = new();

    public OpCode Code => OpCode.LeaveRoom;

    public void WriteBody(WireWriter w) { }
}

/// <summary>
/// Merged into the room's table; a null value removes its key. <see cref="Sequence"/> (0 for none) comes back in the
/// server's answer, which the sender always gets, so it knows which of its writes the server has dealt with.
/// </summary>
public sealed record SetRoomPropertiesOp(WireTable Changes, int Sequence = 0) : IClientOp
{
    public OpCode Code => OpCode.SetRoomProperties;

    public void WriteBody(WireWriter w)
    {
        ValueCodec.WriteTable(w, Changes);
        w.PutInt(Sequence);
    }

    internal static SetRoomPropertiesOp Read(ref WireReader r) => new(ValueCodec.ReadTable(ref r), r.Int());
}

/// <summary>Merged into one member's table; the server accepts it only for the sender's own actor.</summary>
public sealed record SetPlayerPropertiesOp(int Actor, WireTable Changes, int Sequence = 0) : IClientOp
{
    public OpCode Code => OpCode.SetPlayerProperties;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(Actor);
        ValueCodec.WriteTable(w, Changes);
        w.PutInt(Sequence);
    }

    internal static SetPlayerPropertiesOp Read(ref WireReader r) => new(r.Int(), ValueCodec.ReadTable(ref r), r.Int());
}

/// <summary>
/// Adds <see cref="Delta"/> to an integer room property (a missing key counts as 0) on the server's table, so adds
/// from several members at once all count; everyone gets the resulting value.
/// </summary>
public sealed record AddRoomPropertyOp(string Key, int Delta, int Sequence = 0) : IClientOp
{
    public OpCode Code => OpCode.AddRoomProperty;

    public void WriteBody(WireWriter w)
    {
        w.PutString(Key);
        w.PutInt(Delta);
        w.PutInt(Sequence);
    }

    internal static AddRoomPropertyOp Read(ref WireReader r) => new(r.String(r.Limits.MaxKeyBytes), r.Int(), r.Int());
}

/// <summary>Open and visible flags of the room; master client only.</summary>
public sealed record SetRoomFlagsOp(bool IsOpen, bool IsVisible) : IClientOp
{
    public OpCode Code => OpCode.SetRoomFlags;

    public void WriteBody(WireWriter w)
    {
        w.PutBool(IsOpen);
        w.PutBool(IsVisible);
    }

    internal static SetRoomFlagsOp Read(ref WireReader r) => new(r.Bool(), r.Bool());
}

/// <summary>A call on a network view; <see cref="TargetActor"/> matters only for <see cref="RpcTarget.Player"/>.</summary>
public sealed record RpcOp(int ViewId, RpcTarget Target, int TargetActor, string Method, object?[] Args) : IClientOp
{
    public OpCode Code => OpCode.Rpc;

    public void WriteBody(WireWriter w)
    {
        w.PutInt(ViewId);
        w.PutByte((byte)Target);
        w.PutInt(TargetActor);
        w.PutString(Method);
        ValueCodec.WriteList(w, Args);
    }

    internal static RpcOp Read(ref WireReader r)
    {
        var viewId = r.Int();
        var target = r.Byte();
        if (target > (byte)RpcTarget.Player)
            r.Fail($"unknown RPC target {target}");
        return new RpcOp(viewId, (RpcTarget)target, r.Int(), r.String(r.Limits.MaxKeyBytes),
            ValueCodec.ReadList(ref r, r.Limits.MaxArguments));
    }
}

/// <summary>
/// Creates an object from a template path on every member. <see cref="ViewIds"/> are the object's views, first the
/// root; a player allocates them from its own block, the master client allocates room-owned ones.
/// </summary>
public sealed record InstantiateOp(
    int[] ViewIds, string Path, Vector3 Position, Quaternion Rotation, byte Group, object?[] Data,
    bool IsSceneObject, bool AllowTakeover) : IClientOp
{
    public const int MaxViews = 16;

    public OpCode Code => OpCode.Instantiate;

    public void WriteBody(WireWriter w)
    {
        w.PutCount(ViewIds.Length);
        foreach (var id in ViewIds)
            w.PutInt(id);
        w.PutString(Path);
        w.PutVector3(Position);
        w.PutQuaternion(Rotation);
        w.PutByte(Group);
        ValueCodec.WriteList(w, Data);
        w.PutBool(IsSceneObject);
        w.PutBool(AllowTakeover);
    }

    internal static InstantiateOp Read(ref WireReader r)
    {
        var ids = new int[r.Count(MaxViews, 4)];
        for (var i = 0; i < ids.Length; i++)
            ids[i] = r.Int();
        if (!r.Failed && ids.Length == 0)
            r.Fail("an instantiation without a view");
        return new InstantiateOp(ids, r.String(r.Limits.MaxNameBytes), r.Vector3(), r.Quaternion(), r.Byte(),
            ValueCodec.ReadList(ref r, r.Limits.MaxArguments), r.Bool(), r.Bool());
    }
}

/// <summary>Destroys the instantiated object whose root view this is, on every member.</summary>
public sealed record DestroyOp(int ViewId) : IClientOp
{
    public OpCode Code => OpCode.Destroy;

    public void WriteBody(WireWriter w) => w.PutInt(ViewId);

    internal static DestroyOp Read(ref WireReader r) => new(r.Int());
}

/// <summary>
/// One state-stream update of a view. <see cref="Sequence"/> grows by one per send so receivers keep only the
/// newest when unreliable packets arrive out of order. A value may be <see cref="Unchanged"/>: the same as in the
/// updates before. On the wire a bit mask after the count marks those, and they take no bytes of their own; the
/// others take the stream's compact forms (<see cref="StreamValues"/>).
/// </summary>
public sealed record StreamOp(int ViewId, int Sequence, object?[] Values) : IClientOp
{
    /// <summary>Stands for a value the receiver already has.</summary>
    public static readonly object Unchanged = new UnchangedValue();

    public OpCode Code => OpCode.Stream;

    public void WriteBody(WireWriter w)
    {
        w.PutVarint(ViewId);
        w.PutVarint(Sequence);
        // The count's low bit says whether a mask follows: updates that leave nothing out carry none.
        var leavesOut = Values.Any(v => ReferenceEquals(v, Unchanged));
        w.PutVarint(Values.Length << 1 | (leavesOut ? 1 : 0));
        for (var start = 0; leavesOut && start < Values.Length; start += 8)
        {
            var bits = 0;
            for (var i = start; i < Math.Min(start + 8, Values.Length); i++)
                if (ReferenceEquals(Values[i], Unchanged))
                    bits |= 1 << (i - start);
            w.PutByte((byte)bits);
        }
        foreach (var value in Values)
            if (!ReferenceEquals(value, Unchanged))
                StreamValues.Write(w, value);
    }

    internal static StreamOp Read(ref WireReader r)
    {
        var viewId = r.Varint();
        var sequence = r.Varint();
        var count = ReadShape(ref r, out var masked, out var mask);
        if (r.Failed)
            return new StreamOp(viewId, sequence, []);
        var values = new object?[count];
        for (var i = 0; i < count && !r.Failed; i++)
            values[i] = masked && (mask[i >> 3] & (1 << (i & 7))) != 0 ? Unchanged : StreamValues.Read(ref r);
        return new StreamOp(viewId, sequence, values);
    }

    /// <summary>
    /// Reads past the update as <see cref="Read"/> reads it, with the same checks, building nothing (the relay's
    /// quick read). False when a value needs the full parser.
    /// </summary>
    internal static bool SkipValues(ref WireReader r)
    {
        var count = ReadShape(ref r, out var masked, out var mask);
        for (var i = 0; i < count && !r.Failed; i++)
            if (!(masked && (mask[i >> 3] & (1 << (i & 7))) != 0) && !StreamValues.Skip(ref r))
                return false;
        return true;
    }

    /// <summary>The count and the mask of left-out values, checked as the writer makes them.</summary>
    internal static int ReadShape(scoped ref WireReader r, out bool masked, out ReadOnlySpan<byte> mask)
    {
        var counted = r.Varint();
        var count = counted >> 1;
        masked = (counted & 1) != 0;
        if (count > r.Limits.MaxArrayLength)
            r.Fail($"{count} values, more than {r.Limits.MaxArrayLength}");
        // A left-out value takes no bytes but its bit; the others at least their tag.
        mask = masked ? r.Bytes((count + 7) / 8) : default;
        if (masked && !r.Failed && !LeavesOut(mask, count))
            r.Fail("a mask that leaves nothing out, or bits set past the last value");
        if (!masked && count > r.Remaining)
            r.Fail($"{count} values cannot fit in {r.Remaining} bytes");
        return r.Failed ? 0 : count;
    }

    /// <summary>What the writer makes of a mask: some bit set, none past the last value.</summary>
    private static bool LeavesOut(ReadOnlySpan<byte> mask, int count) =>
        mask.IndexOfAnyExcept((byte)0) >= 0 && (count % 8 == 0 || mask[^1] >> (count % 8) == 0);

    private sealed class UnchangedValue
    {
        public override string ToString() => "unchanged";
    }
}

public sealed record RequestOwnershipOp(int ViewId) : IClientOp
{
    public OpCode Code => OpCode.RequestOwnership;

    public void WriteBody(WireWriter w) => w.PutInt(ViewId);

    internal static RequestOwnershipOp Read(ref WireReader r) => new(r.Int());
}

/// <summary>The master client's level change: a scene name or a build index.</summary>
public sealed record LoadLevelOp(object Level) : IClientOp
{
    public OpCode Code => OpCode.LoadLevel;

    public void WriteBody(WireWriter w) => WireText.PutLevel(w, Level);

    internal static LoadLevelOp Read(ref WireReader r) => new(WireText.ReadLevel(ref r));
}

/// <summary>Asks for the server clock; <see cref="ClientTime"/> comes back so the client can time the round trip.</summary>
public sealed record TimeRequestOp(double ClientTime) : IClientOp
{
    public OpCode Code => OpCode.TimeRequest;

    public void WriteBody(WireWriter w) => w.PutDouble(ClientTime);

    internal static TimeRequestOp Read(ref WireReader r) => new(r.Double());
}

/// <summary>In a room every member hears of it, the sender too, with <see cref="Sequence"/> (0 for none) back.</summary>
public sealed record SetNicknameOp(string Nickname, int Sequence = 0) : IClientOp
{
    public OpCode Code => OpCode.SetNickname;

    public void WriteBody(WireWriter w)
    {
        w.PutString(Nickname);
        w.PutInt(Sequence);
    }

    internal static SetNicknameOp Read(ref WireReader r) => new(r.String(r.Limits.MaxNameBytes), r.Int());
}

/// <summary>Drops the buffered RPCs of one view (owner, or master client for room views); its instantiation stays.</summary>
public sealed record RemoveViewRpcsOp(int ViewId) : IClientOp
{
    public OpCode Code => OpCode.RemoveViewRpcs;

    public void WriteBody(WireWriter w) => w.PutInt(ViewId);

    internal static RemoveViewRpcsOp Read(ref WireReader r) => new(r.Int());
}

/// <summary>Drops the buffered RPCs one member sent (that member itself, or the master client).</summary>
public sealed record RemovePlayerRpcsOp(int Actor) : IClientOp
{
    public OpCode Code => OpCode.RemovePlayerRpcs;

    public void WriteBody(WireWriter w) => w.PutInt(Actor);

    internal static RemovePlayerRpcsOp Read(ref WireReader r) => new(r.Int());
}
