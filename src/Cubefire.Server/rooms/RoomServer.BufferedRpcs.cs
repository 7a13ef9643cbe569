
/*
 * Each removal spends a token of the session's RPC budget before its rights are checked, so one
 * refused for lack of rights costs a token too.
 */
namespace Cubefire.Server.Rooms;

// Taking buffered RPCs back out of the room's event cache, per view or per sender.
public sealed partial class RoomServer
{
    private void RemoveViewRpcs(ClientSession session, Room room, RemoveViewRpcsOp op)
    {
        if (!session.Rpcs.TryTake(Now))
        {
            Refuse(session, op.Code, "too many removals");
            return;
        }
        if (!MayActForView(session, room, op.ViewId))
        {
            Refuse(session, op.Code, $"view {op.ViewId} is not the sender's to clear");
            return;
        }
        // Nothing is broadcast here: the cache is what Enter replays to a joiner, so the removal
        // shows in later joins.
        room.Cache.RemoveRpcsOfView(op.ViewId);
    }

    private void RemovePlayerRpcs(ClientSession session, Room room, RemovePlayerRpcsOp op)
    {
        if (!session.Rpcs.TryTake(Now))
        {
            Refuse(session, op.Code, "too many removals");
            return;
        }
        // With master 1, actor 3 may clear 3 but not 2, while actor 1 may clear either.
        if (op.Actor != session.Actor && session.Actor != room.MasterActor)
        {
            Refuse(session, op.Code, "only that member or the master client clears a member's buffered RPCs");
            return;
        }
        room.Cache.RemoveRpcsFrom(op.Actor);
    }
}
