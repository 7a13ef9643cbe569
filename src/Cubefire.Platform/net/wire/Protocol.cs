namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Packets as a whole: a code byte, then the message body, nothing after it. Parsing never throws; bytes that do
/// not make a message come back as a failure with the reason, for the receiver to log, count and drop.
/// </summary>
public static class Protocol
{
    public const byte Version = 4;

    public static void Write(WireWriter w, IClientOp op)
    {
        w.PutByte((byte)op.Code);
        op.WriteBody(w);
    }

    public static void Write(WireWriter w, IServerEvent e)
    {
        w.PutByte((byte)e.Code);
        e.WriteBody(w);
    }

    public static byte[] Encode(IClientOp op)
    {
        var w = new WireWriter();
        Write(w, op);
        return w.ToArray();
    }

    public static byte[] Encode(IServerEvent e)
    {
        var w = new WireWriter();
        Write(w, e);
        return w.ToArray();
    }

    public static ParseResult<IClientOp> ParseOp(ReadOnlySpan<byte> packet, WireLimits limits)
    {
        if (packet.Length > limits.MaxPacketBytes)
            return ParseResult<IClientOp>.Failure($"packet of {packet.Length} bytes, more than {limits.MaxPacketBytes}");
        var r = new WireReader(packet, limits);
        try
        {
            var code = (OpCode)r.Byte();
            IClientOp? op = code switch
            {
                OpCode.CreateRoom => CreateRoomOp.Read(ref r),
                OpCode.JoinRoom => JoinRoomOp.Read(ref r),
                OpCode.LeaveRoom => LeaveRoomOp.Instance,
                OpCode.SetRoomProperties => SetRoomPropertiesOp.Read(ref r),
                OpCode.SetPlayerProperties => SetPlayerPropertiesOp.Read(ref r),
                OpCode.SetRoomFlags => SetRoomFlagsOp.Read(ref r),
                OpCode.Rpc => RpcOp.Read(ref r),
                OpCode.Instantiate => InstantiateOp.Read(ref r),
                OpCode.Destroy => DestroyOp.Read(ref r),
                OpCode.Stream => StreamOp.Read(ref r),
                OpCode.RequestOwnership => RequestOwnershipOp.Read(ref r),
                OpCode.LoadLevel => LoadLevelOp.Read(ref r),
                OpCode.TimeRequest => TimeRequestOp.Read(ref r),
                OpCode.SetNickname => SetNicknameOp.Read(ref r),
                OpCode.AddRoomProperty => AddRoomPropertyOp.Read(ref r),
                OpCode.RemoveViewRpcs => RemoveViewRpcsOp.Read(ref r),
                OpCode.RemovePlayerRpcs => RemovePlayerRpcsOp.Read(ref r),
                OpCode.RejoinRoom => RejoinRoomOp.Read(ref r),
                _ => null,
            };
            if (op is null && !r.Failed)
                r.Fail($"unknown operation {(byte)code}");
            r.ExpectEnd();
            return r.Failed ? ParseResult<IClientOp>.Failure(r.Error!) : ParseResult<IClientOp>.Success(op!);
        }
        catch (Exception e)
        {
            // Readers do not throw; this keeps a parser bug from taking the receive loop down with it.
            return ParseResult<IClientOp>.Failure($"parser fault: {e.GetType().Name}");
        }
    }

    public static ParseResult<IServerEvent> ParseEvent(ReadOnlySpan<byte> packet, WireLimits limits)
    {
        if (packet.Length > limits.MaxPacketBytes)
            return ParseResult<IServerEvent>.Failure($"packet of {packet.Length} bytes, more than {limits.MaxPacketBytes}");
        var r = new WireReader(packet, limits);
        try
        {
            var code = (EventCode)r.Byte();
            IServerEvent? e = code switch
            {
                EventCode.Welcome => WelcomeEvent.Read(ref r),
                EventCode.RoomList => RoomListEvent.Read(ref r),
                EventCode.JoinedRoom => JoinedRoomEvent.Read(ref r),
                EventCode.CreateFailed => JoinFailedEvent.Read(ref r, whileCreating: true),
                EventCode.JoinFailed => JoinFailedEvent.Read(ref r, whileCreating: false),
                EventCode.LeftRoom => LeftRoomEvent.Instance,
                EventCode.PlayerJoined => PlayerJoinedEvent.Read(ref r),
                EventCode.PlayerLeft => PlayerLeftEvent.Read(ref r),
                EventCode.MasterChanged => MasterChangedEvent.Read(ref r),
                EventCode.RoomProperties => RoomPropertiesEvent.Read(ref r),
                EventCode.PlayerProperties => PlayerPropertiesEvent.Read(ref r),
                EventCode.RoomFlags => RoomFlagsEvent.Read(ref r),
                EventCode.Rpc => new RelayedEvent<RpcOp>(code, r.Varint(), RpcOp.Read(ref r)),
                EventCode.Instantiate => new RelayedEvent<InstantiateOp>(code, r.Varint(), InstantiateOp.Read(ref r)),
                EventCode.Destroy => new RelayedEvent<DestroyOp>(code, r.Varint(), DestroyOp.Read(ref r)),
                EventCode.Stream => new RelayedEvent<StreamOp>(code, r.Varint(), StreamOp.Read(ref r)),
                EventCode.OwnershipChanged => OwnershipChangedEvent.Read(ref r),
                EventCode.LoadLevel => LoadLevelEvent.Read(ref r),
                EventCode.TimeReply => TimeReplyEvent.Read(ref r),
                EventCode.Refused => RefusedEvent.Read(ref r),
                EventCode.PlayerActivity => PlayerActivityEvent.Read(ref r),
                EventCode.NicknameChanged => NicknameChangedEvent.Read(ref r),
                EventCode.RejoinTicket => RejoinTicketEvent.Read(ref r),
                _ => null,
            };
            if (e is null && !r.Failed)
                r.Fail($"unknown event {(byte)code}");
            r.ExpectEnd();
            return r.Failed ? ParseResult<IServerEvent>.Failure(r.Error!) : ParseResult<IServerEvent>.Success(e!);
        }
        catch (Exception ex)
        {
            return ParseResult<IServerEvent>.Failure($"parser fault: {ex.GetType().Name}");
        }
    }

    /// <summary>
    /// Writes a relayed event straight from the operation's bytes: code, sender, then the body as it arrived
    /// (<paramref name="opPacket"/> still has its op byte in front).
    /// </summary>
    public static void WriteRelayed(WireWriter w, EventCode code, int sender, ReadOnlySpan<byte> opPacket)
    {
        w.PutByte((byte)code);
        w.PutVarint(sender);
        w.PutBytes(opPacket[1..]);
    }
}
