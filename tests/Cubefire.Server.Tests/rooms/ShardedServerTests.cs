using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// What spreading rooms over threads could break, through a real server on loopback: clients arrive on several
/// sockets, rooms live on several threads, and joins and leaves move clients between threads.
/// </summary>
public sealed class ShardedServerTests
{
    private const int Timeout = 60_000;

    private static TestServer Sharded(int threads, RoomServerOptions? options = null) =>
        new((options ?? new RoomServerOptions()) with { Threads = threads });

    private static RpcOp Call(TestClient from, int sequence, RpcTarget target = RpcTarget.AllViaServer) =>
        new(from.Actor * Room.ViewBlock + 1, target, 0, "Mark", [from.Actor, sequence]);

    /// <summary>Connects one client per name; the first makes the room and the others join it.</summary>
    private static async Task<TestClient[]> RoomOfAsync(TestServer server, string room, params string[] names)
    {
        var clients = new TestClient[names.Length];
        for (var i = 0; i < names.Length; i++)
            clients[i] = await TestClient.ConnectAsync(server, names[i]);
        await clients[0].CreateAsync(room);
        foreach (var member in clients.Skip(1))
            await member.JoinAsync(room);
        return clients;
    }

    /// <summary>(sender, sequence) of the marked calls a client was handed, in the order it was handed them.</summary>
    private static List<(int Sender, int Sequence)> Marks(TestClient client) =>
        client.All<RelayedEvent<RpcOp>>().Where(e => e.Op.Method == "Mark")
            .Select(e => ((int)e.Op.Args[0]!, (int)e.Op.Args[1]!)).ToList();

    [Fact(Timeout = Timeout)]
    public async Task Every_member_of_every_room_sees_its_room_in_one_order_while_rooms_run_on_several_threads()
    {
        const int rooms = 8, perRoom = 3, calls = 30;
        using var server = Sharded(threads: 4);
        var members = new List<TestClient[]>();
        try
        {
            for (var r = 0; r < rooms; r++)
                members.Add(await RoomOfAsync(server, $"room {r}", Enumerable.Range(0, perRoom).Select(m => $"r{r}m{m}").ToArray()));
            var everyone = members.SelectMany(r => r).ToArray();
            // Everyone at once: calls and property writes from all members of all rooms interleave on the server.
            for (var i = 0; i < calls; i++)
                foreach (var member in everyone)
                {
                    member.Send(Call(member, i));
                    if (i % 10 == 0)
                        member.Send(new SetPlayerPropertiesOp(member.Actor, new WireTable { ["step"] = i }));
                }
            await Pump.UntilAsync(() => everyone.All(c => Marks(c).Count == perRoom * calls), everyone);

            foreach (var room in members)
            {
                var order = Marks(room[0]);
                // Each sender's calls in the order it made them, and every member handed the same interleaving.
                foreach (var sender in room)
                    Assert.Equal(Enumerable.Range(0, calls), order.Where(m => m.Sender == sender.Actor).Select(m => m.Sequence));
                foreach (var member in room.Skip(1))
                    Assert.Equal(order, Marks(member));
                Assert.All(room, member => Assert.Empty(member.All<RefusedEvent>()));
            }
        }
        finally
        {
            foreach (var client in members.SelectMany(r => r))
                client.Dispose();
        }
    }

    /// <summary>
    /// Stream updates leave from the room's own thread and socket, merged as the transport merges, whichever socket
    /// the member's connection is on; calls go through the transport of the member's socket. Either way what a
    /// member is given within one flush reaches it whole, in order, sharing datagrams.
    /// </summary>
    [Theory(Timeout = Timeout)]
    [InlineData(true)]
    [InlineData(false)]
    public async Task What_members_are_given_within_one_flush_reaches_them_in_order_in_shared_datagrams(bool streams)
    {
        const int count = 12;
        using var server = Sharded(threads: 4, new RoomServerOptions { FlushInterval = TimeSpan.FromMilliseconds(10) });
        var room = new TestClient[4];
        try
        {
            for (var i = 0; i < room.Length; i++)
                room[i] = await TestClient.ConnectAsync(server, $"m{i}");
            // Connected again over the same socket, a connection carries another number in each datagram.
            await room[1].ReconnectAsync();
            await room[0].CreateAsync("R");
            foreach (var member in room[1..])
                await member.JoinAsync("R");
            var sender = room[0];
            var others = room[1..];
            await sender.SyncAsync(others);
            var before = others.Select(c => c.Connection.DatagramsReceived).ToArray();
            for (var i = 0; i < count; i++)
                // The master streams a view placed in the scene, which the room owns.
                sender.Send(streams ? new StreamOp(5, i + 1, [i, "payload"]) : Call(sender, i, RpcTarget.Others));
            List<int> Received(TestClient c) => streams
                ? c.All<RelayedEvent<StreamOp>>().Select(e => (int)e.Op.Values[0]!).ToList()
                : Marks(c).Select(m => m.Sequence).ToList();
            await Pump.UntilAsync(() => others.All(c => Received(c).Count == count), room);

            for (var i = 0; i < others.Length; i++)
            {
                Assert.Equal(Enumerable.Range(0, count), Received(others[i]));
                Assert.InRange(others[i].Connection.DatagramsReceived - before[i], 1, count / 3);
            }
            Assert.Equal(0, server.Server.BadPackets);
        }
        finally
        {
            foreach (var client in room)
                client?.Dispose();
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task A_member_that_leaves_joins_and_calls_at_once_is_heard_only_in_its_new_room()
    {
        using var server = Sharded(threads: 2);
        using var a1 = await TestClient.ConnectAsync(server, "a1");
        using var b1 = await TestClient.ConnectAsync(server, "b1");
        using var mover = await TestClient.ConnectAsync(server, "mover");
        // Rooms go to the thread with the fewest, so these two are on different threads.
        await a1.CreateAsync("A");
        await b1.CreateAsync("B");
        await mover.JoinAsync("A");
        var inA = mover.Actor;

        // No waiting between them: what follows the join waits on the server until the move is done.
        mover.Send(new LeaveRoomOp());
        mover.Send(new JoinRoomOp("B", ""));
        for (var i = 0; i < 5; i++)
            mover.Send(new RpcOp(1, RpcTarget.Others, 0, "Mark", [-1, i]));
        await Pump.UntilAsync(() => Marks(b1).Count == 5, a1, b1, mover);
        await a1.SyncAsync();

        Assert.Equal(Enumerable.Range(0, 5), Marks(b1).Select(m => m.Sequence));
        Assert.Empty(Marks(a1));
        Assert.Contains(a1.All<PlayerLeftEvent>(), e => e.Actor == inA);
        Assert.Equal(["A", "B"], mover.All<JoinedRoomEvent>().Select(j => j.Name));
        Assert.Empty(mover.All<RefusedEvent>());
        Assert.True(mover.Events.IndexOf(mover.All<LeftRoomEvent>().Single()) < mover.Events.IndexOf(mover.All<JoinedRoomEvent>().Last()));
    }

    [Fact(Timeout = Timeout)]
    public async Task Calls_to_the_master_reach_exactly_one_master_in_order_while_the_master_leaves()
    {
        const int calls = 200;
        using var server = Sharded(threads: 3);
        var room = await RoomOfAsync(server, "R", "master", "next", "caller");
        using var master = room[0];
        using var next = room[1];
        using var caller = room[2];

        for (var i = 0; i < calls; i++)
        {
            caller.Send(Call(caller, i, RpcTarget.MasterClient));
            if (i == calls / 2)
                master.Send(new LeaveRoomOp());
        }
        // The leave may be handled after every call (another connection, maybe another thread): wait for the switch too.
        await Pump.UntilAsync(() => Marks(master).Count + Marks(next).Count == calls
            && next.Events.Any(e => e is MasterChangedEvent m && m.NewMaster == next.Actor), master, next, caller);

        // The old master got a first part, the new one the rest, each in order; the new one only after it was told.
        var first = Marks(master).Select(m => m.Sequence).ToList();
        var rest = Marks(next).Select(m => m.Sequence).ToList();
        Assert.Equal(Enumerable.Range(0, calls), first.Concat(rest));
        var switched = next.Events.FindIndex(e => e is MasterChangedEvent m && m.NewMaster == next.Actor);
        Assert.True(switched >= 0);
        Assert.DoesNotContain(next.Events.Take(switched), e => e is RelayedEvent<RpcOp> r && r.Op.Method == "Mark");
    }

    [Fact(Timeout = Timeout)]
    public async Task The_lobby_list_matches_the_rooms_after_joins_and_leaves_on_several_threads()
    {
        using var server = Sharded(threads: 4, new RoomServerOptions { RoomListPushesPerSecond = 50 });
        using var browser = await TestClient.ConnectAsync(server, "browser");
        var clients = new List<TestClient>();
        try
        {
            for (var i = 0; i < 12; i++)
                clients.Add(await TestClient.ConnectAsync(server, $"c{i}"));
            for (var r = 0; r < 4; r++)
                await clients[r].CreateAsync($"room {r}");
            // Joins and leaves from clients on different sockets into rooms on different threads, all at once.
            for (var i = 4; i < 12; i++)
                clients[i].Send(new JoinRoomOp($"room {i % 4}", ""));
            await Pump.UntilAsync(() => clients.All(c => c.All<JoinedRoomEvent>().Any()), clients.ToArray());
            clients[5].Send(new LeaveRoomOp());
            clients[10].Send(new LeaveRoomOp());
            clients[3].Send(new LeaveRoomOp());
            clients[7].Send(new LeaveRoomOp());
            var expected = new Dictionary<string, int> { ["room 0"] = 3, ["room 1"] = 2, ["room 2"] = 2, ["room 3"] = 1 };

            var all = clients.Append(browser).ToArray();
            bool Matches(RoomListEvent list) =>
                list.Rooms.Length == 4 && list.Rooms.All(r => expected[r.Name] == r.PlayerCount)
                && list.PlayersInRooms == 8 && list.PlayersOnline == 13;
            await Pump.UntilAsync(() => browser.All<RoomListEvent>().Any() && Matches(browser.LastList), all);
            await Pump.UntilAsync(() => server.Server.Counts == new RoomCounts(1, 4, 8, 13), all);
            // Those who left are browsing again and were sent the list as they arrived.
            Assert.All(new[] { clients[5], clients[10], clients[3], clients[7] }, c => Assert.True(c.All<RoomListEvent>().Count() >= 2));
        }
        finally
        {
            foreach (var client in clients)
                client.Dispose();
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task A_dropped_member_rejoins_through_another_socket_into_its_room_on_another_thread()
    {
        // Silence long enough for the idle members' pings (one a second) to keep them.
        var silence = TimeSpan.FromSeconds(2.5);
        using var server = Sharded(threads: 4, new RoomServerOptions { DisconnectTimeout = silence, RejoinGrace = TimeSpan.FromSeconds(30) });
        using var relay = new UdpRelay(server.Server.Port);
        using var host = await TestClient.ConnectAsync(server, "host");
        using var other = await TestClient.ConnectAsync(server, "other");
        await host.CreateAsync("R");
        await other.CreateAsync("S");
        using var dropped = await TestClient.ConnectAsync(server, "dropped", port: relay.Port);
        dropped.Connection.DisconnectTimeout = silence;
        await dropped.JoinAsync("R");
        var actor = dropped.Actor;
        var ticket = await dropped.TicketAsync();

        relay.Cut = true;
        await Pump.UntilAsync(() => host.All<PlayerActivityEvent>().Any(e => e.Actor == actor && e.IsInactive), host, other, dropped);
        await Pump.UntilAsync(() => server.Log.Any(l => l.Contains("slot is kept")), host, other, dropped);

        // A connection of its own, straight to the server: another source port, likely another socket.
        using var back = await TestClient.ConnectAsync(server, "dropped");
        back.Send(new RejoinRoomOp("R", actor, ticket));
        back.Send(new RpcOp(actor * Room.ViewBlock + 1, RpcTarget.AllViaServer, 0, "Mark", [actor, 0]));
        await Pump.UntilAsync(() => Marks(host).Count == 1, host, other, back);
        Assert.Equal(actor, back.All<JoinedRoomEvent>().Single().LocalActor);
        Assert.Equal((actor, 0), Marks(host).Single());
        Assert.Empty(Marks(other));
        Assert.Empty(back.All<RefusedEvent>());
    }
}
