/*
 * Pairs each message code with the type it decodes to and the delegate that reads its body,
 * separately for client operations and server events. The Op, Event and Relayed helpers build the
 * entries of the two public lists, and ByCode turns each list into a 256-slot array for lookup by
 * code byte. Static initializers run in textual order, so the lists have to stay above the arrays
 * made from them. A message missing from its list has an empty slot and cannot be decoded through
 * the array.
 */
namespace Cubefire.Platform.Net.Wire;

/// <summary>Reads one message's body; its code byte is already read.</summary>
public delegate T BodyReader<out T>(ref WireReader r);

/// <summary>One message of the protocol: its code, the type it reads as, and its reader (the type writes itself).</summary>
public sealed record WireMessage<TCode, T>(TCode Code, Type Type, BodyReader<T> Read) where TCode : struct, Enum;

/// <summary>
/// Every message of the room protocol, by code. Clients and the server decode through it (<see cref="Protocol"/>),
/// so a new message is its type and one entry here.
/// </summary>
public static class WireMessages
{
    /// <summary>
    /// The order of entries does not matter, since lookup goes by code. LeaveRoom has no body: its
    /// reader takes no bytes and hands out the one shared instance.
    /// </summary>
    public static IReadOnlyList<WireMessage<OpCode, IClientOp>> Ops { get; } =
    [
        Op<CreateRoomOp>(OpCode.CreateRoom, CreateRoomOp.Read),
        Op<JoinRoomOp>(OpCode.JoinRoom, JoinRoomOp.Read),
        Op(OpCode.LeaveRoom, (ref WireReader _) => LeaveRoomOp.Instance),
        Op<SetRoomPropertiesOp>(OpCode.SetRoomProperties, SetRoomPropertiesOp.Read),
        Op<SetPlayerPropertiesOp>(OpCode.SetPlayerProperties, SetPlayerPropertiesOp.Read),
        Op<SetRoomFlagsOp>(OpCode.SetRoomFlags, SetRoomFlagsOp.Read),
        Op<RpcOp>(OpCode.Rpc, RpcOp.Read),
        Op<InstantiateOp>(OpCode.Instantiate, InstantiateOp.Read),
        Op<DestroyOp>(OpCode.Destroy, DestroyOp.Read),
        Op<StreamOp>(OpCode.Stream, StreamOp.Read),
        Op<RequestOwnershipOp>(OpCode.RequestOwnership, RequestOwnershipOp.Read),
        Op<LoadLevelOp>(OpCode.LoadLevel, LoadLevelOp.Read),
        Op<TimeRequestOp>(OpCode.TimeRequest, TimeRequestOp.Read),
        Op<SetNicknameOp>(OpCode.SetNickname, SetNicknameOp.Read),
        Op<AddRoomPropertyOp>(OpCode.AddRoomProperty, AddRoomPropertyOp.Read),
        Op<RemoveViewRpcsOp>(OpCode.RemoveViewRpcs, RemoveViewRpcsOp.Read),
        Op<RemovePlayerRpcsOp>(OpCode.RemovePlayerRpcs, RemovePlayerRpcsOp.Read),
        Op<RejoinRoomOp>(OpCode.RejoinRoom, RejoinRoomOp.Read),
    ];

    /// <summary>
    /// Types may repeat here while codes may not: CreateFailed and JoinFailed both read a
    /// JoinFailedEvent and differ only in the whileCreating flag. The relayed entries reuse the
    /// readers of the operations, so changing the body of one of those, such as RpcOp, changes the
    /// event's layout too.
    /// </summary>
    public static IReadOnlyList<WireMessage<EventCode, IServerEvent>> Events { get; } =
    [
        Event<WelcomeEvent>(EventCode.Welcome, WelcomeEvent.Read),
        Event<RoomListEvent>(EventCode.RoomList, RoomListEvent.Read),
        Event<JoinedRoomEvent>(EventCode.JoinedRoom, JoinedRoomEvent.Read),
        Event(EventCode.CreateFailed, (ref WireReader r) => JoinFailedEvent.Read(ref r, whileCreating: true)),
        Event(EventCode.JoinFailed, (ref WireReader r) => JoinFailedEvent.Read(ref r, whileCreating: false)),
        Event(EventCode.LeftRoom, (ref WireReader _) => LeftRoomEvent.Instance),
        Event<PlayerJoinedEvent>(EventCode.PlayerJoined, PlayerJoinedEvent.Read),
        Event<PlayerLeftEvent>(EventCode.PlayerLeft, PlayerLeftEvent.Read),
        Event<MasterChangedEvent>(EventCode.MasterChanged, MasterChangedEvent.Read),
        Event<RoomPropertiesEvent>(EventCode.RoomProperties, RoomPropertiesEvent.Read),
        Event<PlayerPropertiesEvent>(EventCode.PlayerProperties, PlayerPropertiesEvent.Read),
        Event<RoomFlagsEvent>(EventCode.RoomFlags, RoomFlagsEvent.Read),
        Relayed<RpcOp>(EventCode.Rpc, RpcOp.Read),
        Relayed<InstantiateOp>(EventCode.Instantiate, InstantiateOp.Read),
        Relayed<DestroyOp>(EventCode.Destroy, DestroyOp.Read),
        Relayed<StreamOp>(EventCode.Stream, StreamOp.Read),
        Event<OwnershipChangedEvent>(EventCode.OwnershipChanged, OwnershipChangedEvent.Read),
        Event<LoadLevelEvent>(EventCode.LoadLevel, LoadLevelEvent.Read),
        Event<TimeReplyEvent>(EventCode.TimeReply, TimeReplyEvent.Read),
        Event<RefusedEvent>(EventCode.Refused, RefusedEvent.Read),
        Event<PlayerActivityEvent>(EventCode.PlayerActivity, PlayerActivityEvent.Read),
        Event<NicknameChangedEvent>(EventCode.NicknameChanged, NicknameChangedEvent.Read),
        Event<RejoinTicketEvent>(EventCode.RejoinTicket, RejoinTicketEvent.Read),
        Event<RedirectEvent>(EventCode.Redirect, RedirectEvent.Read),
    ];

    // Indexed by the code byte: decoding a packet is one array read.
    internal static readonly BodyReader<IClientOp>?[] OpReaders = ByCode(Ops);
    /// <summary>
    /// A separate array from the operations', so an event and an operation may share a number. A
    /// null slot means no event has that code, which a caller has to check before invoking it.
    /// </summary>
    internal static readonly BodyReader<IServerEvent>?[] EventReaders = ByCode(Events);

    /// <summary>
    /// The reader of a concrete type is stored as a reader of the interface, which the out on
    /// BodyReader permits. That variance works for reference types only, so without the class
    /// constraint this would not compile.
    /// </summary>
    private static WireMessage<OpCode, IClientOp> Op<T>(OpCode code, BodyReader<T> read) where T : class, IClientOp =>
        new(code, typeof(T), read);

    /// <summary>
    /// Type is taken from T, so a relayed entry is listed as RelayedEvent of the operation, not as
    /// the operation itself.
    /// </summary>
    private static WireMessage<EventCode, IServerEvent> Event<T>(EventCode code, BodyReader<T> read) where T : class, IServerEvent =>
        new(code, typeof(T), read);

    /// <summary>Another member's operation passed on: the sender (a varint), then the operation's body as it was sent.</summary>
    private static WireMessage<EventCode, IServerEvent> Relayed<TOp>(EventCode code, BodyReader<TOp> read) where TOp : IClientOp =>
        Event(code, (ref WireReader r) => new RelayedEvent<TOp>(code, r.Varint(), read(ref r)));

    /// <summary>
    /// 256 slots cover every value of a byte, so indexing with a received code cannot go out of
    /// range.
    /// </summary>
    private static BodyReader<T>?[] ByCode<TCode, T>(IReadOnlyList<WireMessage<TCode, T>> messages) where TCode : struct, Enum
    {
        var readers = new BodyReader<T>?[256];
        foreach (var message in messages)
        {
            // A generic enum has no direct cast to byte. Convert also throws on a value over 255,
            // where an unchecked cast would wrap it onto another code's slot.
            var code = Convert.ToByte(message.Code, System.Globalization.CultureInfo.InvariantCulture);
            // Without this the later entry would silently replace the earlier one. It runs during
            // static initialization, so a duplicate surfaces as a TypeInitializationException when
            // the class is first used.
            if (readers[code] is not null)
                throw new InvalidOperationException($"two messages with code {message.Code}");
            readers[code] = message.Read;
        }
        return readers;
    }
}
