using System.Numerics;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// A member whose connection drops: "a" reaches the server through a relay the test cuts, "b" stays on. Both sides
/// notice the silence after a short time-out, as they would after a few seconds without a network.
/// </summary>
public sealed class RejoinTests : IDisposable
{
    private const int Timeout = 60_000;
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(2.5);

    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var item in Enumerable.Reverse(_owned))
            item.Dispose();
    }

    private T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    private sealed record Scene(TestServer Server, TestClient A, TestClient B, UdpRelay Relay, int View, int Actor, string Ticket);

    /// <summary>"a" made the room and put an object in it; "b" joined; a's line is then cut until it notices.</summary>
    private async Task<Scene> DroppedFromRoomWithAnObjectAsync(TimeSpan grace)
    {
        var server = Own(new TestServer(new RoomServerOptions { DisconnectTimeout = Silence, RejoinGrace = grace }));
        var relay = Own(new UdpRelay(server.Server.Port));
        var a = Own(await TestClient.ConnectAsync(server, "a", port: relay.Port));
        var b = Own(await TestClient.ConnectAsync(server, "b"));
        a.Connection.DisconnectTimeout = Silence;
        await a.CreateAsync("R");
        a.Send(new SetPlayerPropertiesOp(a.Actor, new WireTable { ["Kills"] = 3, ["Deaths"] = 1, ["TeamName"] = "KORVEX" }));
        var view = a.Actor * Room.ViewBlock + 1;
        a.Send(new InstantiateOp([view], "Characters/Team1/Player1", Vector3.One, Quaternion.Identity, 0, [], false, false));
        a.Send(new RpcOp(view, RpcTarget.AllBuffered, 0, "SetTeam", [1]));
        await a.SyncAsync();
        await b.JoinAsync("R");
        var scene = new Scene(server, a, b, relay, view, a.Actor, await a.TicketAsync());

        relay.Cut = true;
        await Pump.UntilAsync(() => a.Connection.Status == ConnectionStatus.Disconnected, a, b);
        Assert.Equal(DisconnectKind.Timeout, a.Disconnects.Last().Kind);
        relay.Cut = false;
        return scene;
    }

    [Fact(Timeout = Timeout)]
    public async Task A_dropped_member_takes_back_its_actor_properties_and_objects_with_its_ticket()
    {
        var (server, a, b, _, view, actor, ticket) = await DroppedFromRoomWithAnObjectAsync(TimeSpan.FromSeconds(30));
        await Pump.UntilAsync(() => b.All<PlayerActivityEvent>().Any(e => e.Actor == actor && e.IsInactive), a, b);
        await Pump.UntilAsync(() => server.Log.Any(l => l.Contains("slot is kept")), a, b);
        // The master's job passes to someone who is there.
        Assert.Contains(b.All<MasterChangedEvent>(), m => m.NewMaster == b.Actor);

        var before = a.Events.Count;
        await a.ReconnectAsync();
        a.Send(new RejoinRoomOp("R", actor, ticket));
        await Pump.UntilAsync(() => a.Events.Skip(before).OfType<JoinedRoomEvent>().Any(), a, b);
        await Pump.UntilAsync(() => b.All<PlayerActivityEvent>().Any(e => e.Actor == actor && !e.IsInactive), a, b);

        var joined = a.Events.Skip(before).OfType<JoinedRoomEvent>().Single();
        Assert.Equal(actor, joined.LocalActor);
        var me = joined.Players.Single(p => p.Actor == actor);
        Assert.Equal((3, 1, "KORVEX", false), (me.Properties["Kills"], me.Properties["Deaths"], me.Properties["TeamName"], me.IsInactive));
        // Its object was never gone for the others, and it is not sent its own object or calls again.
        Assert.Empty(b.All<PlayerLeftEvent>());
        Assert.DoesNotContain(b.All<RelayedEvent<DestroyOp>>(), d => d.Op.ViewId == view);
        Assert.DoesNotContain(a.Events.Skip(before), e => e is RelayedEvent<InstantiateOp> or RelayedEvent<RpcOp>);
        await Pump.UntilAsync(() => a.Events.Skip(before).OfType<RejoinTicketEvent>().Any(), a, b);
        var newTicket = a.Events.Skip(before).OfType<RejoinTicketEvent>().Single().Ticket;
        Assert.NotEqual(ticket, newTicket);

        // Back for real: it streams its object again and the other member gets it.
        a.Send(new StreamOp(view, 1, [new Vector3(4, 0, 4)]));
        await Pump.UntilAsync(() => b.All<RelayedEvent<StreamOp>>().Any(s => s.Op.ViewId == view), a, b);
    }

    [Fact(Timeout = Timeout)]
    public async Task When_the_grace_runs_out_the_slot_goes_as_a_leaving_member_does()
    {
        var (server, a, b, _, view, actor, ticket) = await DroppedFromRoomWithAnObjectAsync(TimeSpan.FromSeconds(1));
        await Pump.UntilAsync(() => b.All<PlayerLeftEvent>().Any(l => l.Actor == actor), a, b);
        await Pump.UntilAsync(() => b.All<RelayedEvent<DestroyOp>>().Any(d => d.Op.ViewId == view), a, b);
        Assert.Contains(server.Log, l => l.Contains("expired"));

        await a.ReconnectAsync();
        var failed = await a.JoinExpectingRejoinFailureAsync("R", actor, ticket);
        Assert.Equal(JoinFailure.RoomNotFound, failed.Reason);
        // Joining afresh still works: a new actor, with nothing of the old one.
        var joined = await a.JoinAsync("R");
        Assert.NotEqual(actor, joined.LocalActor);
        Assert.Empty(joined.Players.Single(p => p.Actor == joined.LocalActor).Properties);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_connection_replaced_before_it_timed_out_no_longer_counts_against_its_address()
    {
        using var server = new TestServer(new RoomServerOptions { MaxConnectionsPerAddress = 3, DisconnectTimeout = TimeSpan.FromSeconds(30) });
        using var relay = new UdpRelay(server.Server.Port);
        using var host = await TestClient.ConnectAsync(server, "host");
        await host.CreateAsync("R");
        using var a = await TestClient.ConnectAsync(server, "a", port: relay.Port);
        await a.JoinAsync("R");
        var (actor, ticket) = (a.Actor, await a.TicketAsync());

        // The old line goes quiet, but the server would not notice for a long time; the player is back at once.
        relay.Cut = true;
        using var back = await TestClient.ConnectAsync(server, "a");
        back.Send(new RejoinRoomOp("R", actor, ticket));
        await Pump.UntilAsync(() => back.All<JoinedRoomEvent>().Any(), host, back);
        await Pump.UntilAsync(() => server.Server.Counts.PlayersOnline == 2, host, back);

        // Three connections from this address at most: the replaced one is gone, so a third still gets in.
        using var third = await TestClient.ConnectAsync(server, "third");
        Assert.Equal(ConnectionStatus.Connected, third.Connection.Status);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_slot_is_taken_only_with_its_ticket_and_a_member_who_quits_leaves_at_once()
    {
        using var server = new TestServer(new RoomServerOptions { RejoinGrace = TimeSpan.FromSeconds(30) });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var thief = await TestClient.ConnectAsync(server, "thief");
        await a.CreateAsync("R");
        var actor = a.Actor;

        var failed = await thief.JoinExpectingRejoinFailureAsync("R", actor, "forged");
        Assert.Equal(JoinFailure.RoomNotFound, failed.Reason);
        Assert.Empty(thief.All<JoinedRoomEvent>());
        await a.SyncAsync();

        // Disconnecting on purpose is not a dropped line: there is no slot to keep, and the room goes with its last member.
        await Pump.UntilAsync(() => server.Server.Counts.Rooms == 1, a, thief);
        a.Connection.Disconnect();
        // Gone from the server, not only from a list the thief had before the room was made: the two clients'
        // packets may be handled on different threads, so nothing says which the server sees first.
        await Pump.UntilAsync(() => server.Server.Counts.Rooms == 0, thief);
        var stolen = await thief.JoinExpectingRejoinFailureAsync("R", actor, a.All<RejoinTicketEvent>().Last().Ticket);
        Assert.Equal(JoinFailure.RoomNotFound, stolen.Reason);
    }
}
