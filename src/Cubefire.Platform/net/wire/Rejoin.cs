namespace Cubefire.Platform.Net.Wire;

/// <summary>
/// Takes back a slot the server kept after this player's connection dropped: same room, same actor number, and
/// the ticket the server handed out with the slot, so nobody else can claim it.
/// </summary>
public sealed record RejoinRoomOp(string Name, int Actor, string Ticket) : IClientOp
{
    public OpCode Code => OpCode.RejoinRoom;

    public void WriteBody(WireWriter w)
    {
        w.PutString(Name);
        w.PutInt(Actor);
        w.PutString(Ticket);
    }

    internal static RejoinRoomOp Read(ref WireReader r) =>
        new(r.String(r.Limits.MaxNameBytes), r.Int(), r.String(RejoinTicketEvent.MaxTicketBytes));
}

/// <summary>The secret that proves a later connection is this member; sent to the member alone when it enters.</summary>
public sealed record RejoinTicketEvent(string Ticket) : IServerEvent
{
    public const int MaxTicketBytes = 64;

    public EventCode Code => EventCode.RejoinTicket;

    public void WriteBody(WireWriter w) => w.PutString(Ticket);

    internal static RejoinTicketEvent Read(ref WireReader r) => new(r.String(MaxTicketBytes));
}

/// <summary>
/// The room asked for is hosted by another server of the region: the client connects there, with the same
/// nickname, and joins the room again (its password, if any, is checked there). With <see cref="Create"/> the
/// room is to be made there, on a server with fewer rooms.
/// </summary>
public sealed record RedirectEvent(string Room, string Host, int Port, bool Create = false) : IServerEvent
{
    public EventCode Code => EventCode.Redirect;

    public void WriteBody(WireWriter w)
    {
        w.PutString(Room);
        w.PutString(Host);
        w.PutUShort((ushort)Port);
        w.PutBool(Create);
    }

    internal static RedirectEvent Read(ref WireReader r) => new(r.String(r.Limits.MaxNameBytes), r.String(r.Limits.MaxNameBytes), r.UShort(), r.Bool());
}
