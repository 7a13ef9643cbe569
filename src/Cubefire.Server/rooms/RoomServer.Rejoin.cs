using System.Security.Cryptography;
using System.Text;
using LiteNetLib;

using Cubefire.Platform.Common;

namespace Cubefire.Server.Rooms;

// A member whose connection drops keeps its slot for a while: its actor number, player properties and objects
// stay in the room, and a new connection that shows the slot's ticket takes it back.
public sealed partial class RoomServer
{
    /// <summary>What clients are told when the server stops.</summary>
    public const string ShutdownMessage = "server shutting down";

    private bool KeepsSlot(ClientSession session, DisconnectReason reason) =>
        _options.RejoinGrace > TimeSpan.Zero && !session.Dropped && !_stopping
        && reason is not DisconnectReason.RemoteConnectionClose;

    private void KeepSlot(ClientSession session)
    {
        var room = session.Room!;
        session.Disconnected = true;
        session.SlotExpiresAt = Now + _options.RejoinGrace.TotalSeconds;
        if (!session.IsInactive)
        {
            session.IsInactive = true;
            Broadcast(room, new PlayerActivityEvent(session.Actor, true), except: null);
        }
        // Someone who is there acts for the room while the master is away.
        if (room.MasterActor == session.Actor && NextMaster(room) is var next && !room.Members[next].Disconnected)
        {
            room.MasterActor = next;
            Broadcast(room, new MasterChangedEvent(next, session.Actor), except: null);
        }
        PublishFace(room);
        _log($"rooms: {session} lost its connection; its slot is kept for {_options.RejoinGrace.TotalSeconds:0} s");
    }

    /// <summary>
    /// The lowest person still connected, else the lowest connected bot, else the lowest of all: the bots are run
    /// by the master, so a bot is master only while no person is there to take it.
    /// </summary>
    private static int NextMaster(Room room)
    {
        var bot = 0;
        foreach (var member in room.Members.Values)
        {
            if (member.Disconnected)
                continue;
            if (!BotNames.IsBot(member.Nickname))
                return member.Actor;
            if (bot == 0)
                bot = member.Actor;
        }
        return bot != 0 ? bot : room.Members.FirstActor;
    }

    private void ExpireSlots(Shard shard, double now)
    {
        List<ClientSession>? expired = null;
        foreach (var room in shard.Rooms)
            foreach (var member in room.Members.Values)
                if (member.Disconnected && now >= member.SlotExpiresAt)
                    (expired ??= []).Add(member);
        if (expired is null)
            return;
        foreach (var session in expired)
        {
            _log($"rooms: the slot of {session} expired");
            RemoveFromRoom(session);
        }
    }

    private void IssueTicket(ClientSession session)
    {
        session.Ticket = Convert.ToBase64String(RandomNumberGenerator.GetBytes(18));
        Send(session, new RejoinTicketEvent(session.Ticket));
    }

    /// <summary>On the lobby's thread; true when the room's thread was handed the rejoin.</summary>
    private bool RejoinRoom(ClientSession session, RejoinRoomOp op)
    {
        session.Lobby.Rooms.TryGetValue(op.Name, out var listed);
        var failure = !session.RoomOperations.TryTake(Now) ? JoinFailure.RateLimited
            : listed is null ? JoinFailure.RoomNotFound
            : JoinFailure.None;
        if (failure != JoinFailure.None)
        {
            RefuseRejoin(session, failure);
            return false;
        }
        var room = listed!.Room;
        _shards[room.Shard].Post(Work.Run(() => RejoinAt(session, room, op)));
        return true;
    }

    private void RefuseRejoin(ClientSession session, JoinFailure failure) =>
        Send(session, new JoinFailedEvent(false, failure, failure == JoinFailure.RoomNotFound ? "no slot to take back" : FailureText(failure)));

    /// <summary>On the room's thread: the slot and its ticket decide.</summary>
    private void RejoinAt(ClientSession session, Room room, RejoinRoomOp op)
    {
        if (room.Closed || !room.Members.TryGetValue(op.Actor, out var slot) || !TicketMatches(slot.Ticket, op.Ticket))
        {
            RefuseRejoin(session, JoinFailure.RoomNotFound);
            Settle(session);
            return;
        }
        if (!slot.Disconnected)
        {
            // The old connection has not timed out here yet; the ticket says this one is the same player.
            slot.Replaced = true;
            slot.Disconnected = true;
            Disconnect(slot, "replaced by a newer connection");
            PostLobby(() => Gone(slot));
        }
        session.Room = room;
        session.Actor = slot.Actor;
        session.Nickname = slot.Nickname;
        session.Properties = slot.Properties;
        session.IsInactive = false;
        room.Members[session.Actor] = session;
        if (room.Members.TryGetValue(room.MasterActor, out var master) && master.Disconnected)
        {
            var previous = room.MasterActor;
            room.MasterActor = session.Actor;
            Broadcast(room, new MasterChangedEvent(session.Actor, previous), except: session);
        }
        Broadcast(room, new PlayerActivityEvent(session.Actor, false), except: session);
        Send(session, room.Snapshot(created: false, session.Actor));
        // The member still has its own objects and what was said to them; everything else it gets afresh.
        foreach (var (viewId, packet) in room.Cache.Entries)
            if (!Room.InActorBlock(viewId, session.Actor))
                SendBytes(session, packet);
        IssueTicket(session);
        PublishFace(room, entered: session);
        _log($"rooms: {session} took its slot back");
        Settle(session);
    }

    private static bool TicketMatches(string expected, string given) =>
        expected.Length > 0 && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
