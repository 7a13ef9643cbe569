using LiteNetLib;

namespace Cubefire.Server.Rooms;

// RPC relaying to target groups, networked instantiation and destruction, state streams and ownership.
public sealed partial class RoomServer
{
    private long _refusedRpcBytes;

    /// <summary>Bytes of RPCs not relayed because a member's or a room's budget was spent, counted per receiver.</summary>
    public long RefusedRpcBytes => Interlocked.Read(ref _refusedRpcBytes);

    private long _refusedTakeovers;

    /// <summary>Take-overs refused because the view's holder was still streaming it.</summary>
    public long RefusedTakeovers => Interlocked.Read(ref _refusedTakeovers);

    private void Rpc(ClientSession session, Room room, RelayHeader op, ReadOnlySpan<byte> packet)
    {
        if (!session.Rpcs.TryTake(Now))
        {
            Refuse(session, op.Code, "too many RPCs");
            return;
        }
        if (!op.HasMethod || op.ViewId <= 0)
        {
            BadPacket(session, "an RPC without a method or a view");
            return;
        }
        var rule = RuleOf(packet, out var method);
        if (rule is CallRule.ChatLine or CallRule.FeedLine)
        {
            if (Policed(session, rule == CallRule.ChatLine ? ChatCall.Chat : ChatCall.Feed, packet) is not { } policed)
                return;
            packet = policed;
        }
        else if (rule != CallRule.None && !Lawful(session, room, op, rule, packet, method))
        {
            return;
        }
        ClientSession? only = null;
        if (op.Target == RpcTarget.Player && !room.Members.TryGetValue(op.TargetActor, out only))
        {
            Refuse(session, op.Code, $"no actor {op.TargetActor} in the room");
            return;
        }
        var receivers = op.Target switch
        {
            RpcTarget.MasterClient => room.MasterActor != session.Actor ? 1 : 0,
            RpcTarget.Player => only != session ? 1 : 0,
            _ => room.Members.Count - (op.Target.ComesBackToSender() ? 0 : 1),
        };
        var bytes = (double)packet.Length * receivers;
        var now = Now;
        if (!session.RpcBytes.HasTokens(now, bytes) || room.RpcBytes?.HasTokens(now, bytes) == false)
        {
            Interlocked.Add(ref _refusedRpcBytes, (long)bytes);
            Refuse(session, op.Code, "too many RPC bytes relayed, slow down");
            return;
        }
        session.RpcBytes.TryTake(now, bytes);
        room.RpcBytes?.TryTake(now, bytes);
        var writer = Writer;
        writer.Reset();
        Protocol.WriteRelayed(writer, EventCode.Rpc, session.Actor, packet);
        RecordCall(room, session, op, writer.Span, packet);
        var unbuffered = op.Target.IsBuffered() && !TryBuffer(room, session, op.ViewId, writer.ToArray());

        switch (op.Target)
        {
            case RpcTarget.MasterClient:
                if (room.MasterActor != session.Actor)
                    Relay(room.Members[room.MasterActor], DeliveryMethod.ReliableOrdered);
                break;
            case RpcTarget.Player:
                if (only != session)
                    Relay(only!, DeliveryMethod.ReliableOrdered);
                break;
            default:
                var toSender = op.Target.ComesBackToSender();
                foreach (var member in room.Members.Values)
                    if (toSender || member != session)
                        Relay(member, DeliveryMethod.ReliableOrdered);
                break;
        }
        // After relaying: the refusal reuses the writer.
        if (unbuffered)
            Refuse(session, op.Code, "the call was delivered but not buffered (unknown view, or the sender's share of the buffer is full)");
    }

    private static bool TryBuffer(Room room, ClientSession sender, int viewId, byte[] packet)
    {
        // A call on a player's view outlives the view only if the view exists to be destroyed later.
        if (!Room.InRoomBlock(viewId) && !room.Views.ContainsKey(viewId))
            return false;
        return room.Cache.TryAdd(viewId, sender.Actor, isRpc: true, packet, BufferAccount(room, sender, Room.InRoomBlock(viewId)));
    }

    /// <summary>The master client buffers for the room when it acts on room views; everyone else for themselves.</summary>
    private static int BufferAccount(Room room, ClientSession sender, bool forRoom) =>
        forRoom && sender.Actor == room.MasterActor ? EventCache.RoomAccount : sender.Actor;

    private void Instantiate(ClientSession session, Room room, InstantiateOp op, ReadOnlySpan<byte> packet)
    {
        if (!session.Rpcs.TryTake(Now))
        {
            Refuse(session, op.Code, "too many instantiations");
            return;
        }
        if (op.Path.Length == 0)
        {
            BadPacket(session, "an instantiation without a template path");
            return;
        }
        if (op.IsSceneObject && session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only the master client creates room objects");
            return;
        }
        foreach (var id in op.ViewIds)
        {
            var ownBlock = op.IsSceneObject ? Room.InRoomBlock(id) : Room.InActorBlock(id, session.Actor);
            if (!ownBlock || room.Views.ContainsKey(id) || op.ViewIds.Count(x => x == id) > 1)
            {
                Refuse(session, op.Code, $"view id {id} is not free for this sender");
                return;
            }
        }
        var writer = Writer;
        writer.Reset();
        Protocol.WriteRelayed(writer, EventCode.Instantiate, session.Actor, packet);
        if (!room.Cache.TryAdd(op.ViewIds[0], session.Actor, isRpc: false, writer.ToArray(), BufferAccount(room, session, op.IsSceneObject)))
        {
            Refuse(session, op.Code, "the room's event buffer, or the sender's share of it, is full");
            return;
        }
        // Only what its creator made open to take-over ever changes hands.
        var record = new ViewRecord(op.ViewIds, op.IsSceneObject ? 0 : session.Actor, op.IsSceneObject, op.AllowTakeover)
        {
            Body = _book?.BodyFor(op.Path, op.Position),
        };
        if (record.Body?.Kind == BodyKind.Enemy)
            room.Enemies++;
        foreach (var id in op.ViewIds)
            room.Views[id] = record;
        Record(room, writer.Span);
        foreach (var member in room.Members.Values)
            if (member != session)
                Relay(member, DeliveryMethod.ReliableOrdered);
    }

    private void Destroy(ClientSession session, Room room, DestroyOp op)
    {
        if (!room.Views.TryGetValue(op.ViewId, out var view) || view.RootId != op.ViewId)
        {
            Refuse(session, op.Code, $"no object with root view {op.ViewId}");
            return;
        }
        if (!MayActFor(session, room, view, forDestroy: true))
        {
            RefuseLogged(session, op.Code, "only the owner destroys an object",
                "refused destroys", $"refused {session} destroying view {op.ViewId} of actor {view.Owner}");
            return;
        }
        RemoveView(room, view);
        Broadcast(room, new RelayedEvent<DestroyOp>(EventCode.Destroy, session.Actor, op), except: session);
    }

    private void Stream(ClientSession session, Room room, RelayHeader op, ReadOnlySpan<byte> packet)
    {
        // Over the rate a stream update is dropped unannounced, as an unreliable packet may be.
        if (!session.Streams.TryTake(Now))
            return;
        var writer = Writer;
        writer.Reset();
        Protocol.WriteRelayed(writer, EventCode.Stream, session.Actor, packet);
        // Relayed unreliably, an update must fit a datagram; one sent reliably (in fragments) may not.
        if (writer.Length > session.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
        {
            BadPacket(session, $"a stream update of {packet.Length} bytes, more than a datagram holds");
            return;
        }
        if (!MayActForView(session, room, op.ViewId))
        {
            Refuse(session, op.Code, $"view {op.ViewId} is not the sender's to stream");
            return;
        }
        if (room.Views.TryGetValue(op.ViewId, out var view))
        {
            view.Streamed(Now);
            if (view.Body is { } body && ChecksRules)
                Follow(session, view, body, packet);
        }
        Record(room, writer.Span, stream: true);
        foreach (var member in room.Members.Values)
            if (member != session)
                RelayStream(member);
    }

    /// <summary>A stream update goes out from this shard's own socket; one too long for that goes through the transport.</summary>
    private void RelayStream(ClientSession member)
    {
        var shard = Shard.Current;
        if (member.Dropped || member.Disconnected || Writer.Length > member.Peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable))
            return;
        if (StreamSends.Supported && shard.Manager.Streams.TryAdd(member, Writer.Span))
            shard.Relayed++;
        else
            Relay(member, DeliveryMethod.Unreliable);
    }

    private void RequestOwnership(ClientSession session, Room room, RequestOwnershipOp op)
    {
        if (!session.Rpcs.TryTake(Now))
        {
            Refuse(session, op.Code, "too many ownership requests");
            return;
        }
        if (!room.Views.TryGetValue(op.ViewId, out var view))
        {
            // Views placed in the scene (the match manager's, the wave manager's) stay with the room for good.
            Refuse(session, op.Code, Room.InRoomBlock(op.ViewId) ? $"view {op.ViewId} is placed in the scene and stays with the room" : $"no view {op.ViewId}");
            return;
        }
        if (view.Owner == session.Actor)
            return;
        if (!view.AllowTakeover)
        {
            Refuse(session, op.Code, $"view {op.ViewId} cannot be taken over");
            return;
        }
        // A vehicle being driven changes hands when its driver leaves it, not when someone else asks.
        if (view.InUse(Now))
        {
            Interlocked.Increment(ref _refusedTakeovers);
            RefuseLogged(session, op.Code, $"view {op.ViewId} is in use by actor {view.Owner}",
                "refused take-overs", $"refused {session} taking view {op.ViewId} of actor {view.Owner} while in use");
            return;
        }
        var previous = view.Owner;
        view.Owner = session.Actor;
        Broadcast(room, new OwnershipChangedEvent(view.RootId, session.Actor, previous), except: null);
    }

    /// <summary>
    /// The owner acts for its object; the master client acts for room-owned ones, and may destroy a room object
    /// whoever holds it (it clears vehicles at a restart).
    /// </summary>
    private static bool MayActFor(ClientSession session, Room room, ViewRecord view, bool forDestroy) =>
        view.Owner == session.Actor
        || (session.Actor == room.MasterActor && (view.Owner == 0 || (forDestroy && view.IsSceneObject)));

    /// <summary>As <see cref="MayActFor"/>, for a view the server may not know yet: one placed in the scene is the master's.</summary>
    private static bool MayActForView(ClientSession session, Room room, int viewId) =>
        room.Views.TryGetValue(viewId, out var view)
            ? MayActFor(session, room, view, forDestroy: false)
            : Room.InRoomBlock(viewId) && session.Actor == room.MasterActor;

    private static void RemoveView(Room room, ViewRecord view)
    {
        foreach (var id in view.ViewIds)
            room.Views.Remove(id);
        room.Cache.RemoveViews(view.ViewIds);
        if (view.Body?.Kind == BodyKind.Enemy)
            room.Enemies--;
        if (view.Body is not null)
            room.Gone(view.RootId);
    }

    /// <summary>Sends what the shard's writer holds to one member, counted as a relayed message.</summary>
    private void Relay(ClientSession member, DeliveryMethod method)
    {
        SendWritten(member, method);
        Shard.Current.Relayed++;
    }
}
