/*
 * Exercises the room server over loopback connections: lobby lists, properties, master changes,
 * RPCs, instantiation, ownership, streams, passwords, levels, clock and limits. Each test starts
 * its own TestServer, so rooms and actor numbers do not carry over from one test to the next.
 * Operations are sent first, then Pump or SyncAsync polls the clients until the events are in, and
 * only then do the asserts read them. SyncAsync writes a marker after the client's earlier
 * operations, which is what lets a test claim that something did not arrive. Several tests add a
 * late client, because its join answer and replayed events show what state the server has kept.
 */
using System.Numerics;
using System.Text;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

public class RoomServerTests
{
    /// <summary>
    /// Milliseconds. A single stuck wait fails sooner, with Pump's own TimeoutException after 10
    /// seconds; this limit catches a test that hangs elsewhere or adds up several slow waits.
    /// </summary>
    private const int Timeout = 30_000;

    [Fact(Timeout = Timeout)]
    public async Task Lobbies_list_only_rooms_of_their_version_with_only_lobby_visible_keys()
    {
        using var server = new TestServer();
        using var creator = await TestClient.ConnectAsync(server, "creator", "1.0");
        using var browser = await TestClient.ConnectAsync(server, "browser", "1.0");
        using var other = await TestClient.ConnectAsync(server, "other", "2.0");

        // Two properties are set but only MapName is named as a lobby key, so RefTime must be
        // absent from the listing checked below.
        await creator.CreateAsync("Room 4711: TDM", new WireTable { ["MapName"] = "Harbor", ["RefTime"] = 3f }, ["MapName"]);
        await Pump.UntilAsync(() => browser.LastList.Rooms.Length == 1, creator, browser, other);
        // The wait above ends as soon as browser sees the room. These further 300 ms give a
        // wrongly sent listing time to reach the 2.0 client, so its empty list means something.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(300), creator, browser, other);

        var listing = browser.LastList.Rooms.Single();
        Assert.Equal(("Room 4711: TDM", 1, 8, true), (listing.Name, listing.PlayerCount, listing.MaxPlayers, listing.IsOpen));
        Assert.Equal(["MapName"], listing.LobbyProperties.Keys);
        // The counts are per version: one room, one player inside it (creator), and two players
        // online (creator and browser). The 2.0 client is left out here and counts only itself
        // below.
        Assert.Equal((1, 1, 2), (browser.LastList.RoomCount, browser.LastList.PlayersInRooms, browser.LastList.PlayersOnline));
        Assert.Empty(other.LastList.Rooms);
        Assert.Equal(1, other.LastList.PlayersOnline);
    }

    [Fact(Timeout = Timeout)]
    public async Task Room_list_pushes_are_throttled()
    {
        using var server = new TestServer();
        using var creator = await TestClient.ConnectAsync(server, "creator");
        using var browser = await TestClient.ConnectAsync(server, "browser");
        await creator.CreateAsync("R", new WireTable { ["Points"] = 0 }, ["Points"]);
        // Connecting already delivered at least one list, so only pushes beyond this count are
        // measured. The push for the new room may still be on its way, because CreateAsync polls
        // the creator alone; the range below leaves room for it.
        var before = browser.All<RoomListEvent>().Count();

        for (var i = 1; i <= 40; i++)
        {
            creator.Send(new SetRoomPropertiesOp(new WireTable { ["Points"] = i }));
            await Pump.ForAsync(TimeSpan.FromMilliseconds(25), creator, browser);
        }
        // Throttling may drop intermediate values but not the final one, so the test waits for 40
        // itself before it counts pushes.
        await Pump.UntilAsync(() => Equals(browser.LastList.Rooms.Single().LobbyProperties["Points"], 40), creator, browser);

        // 40 changes over about a second reach the lobby as a handful of pushes, the last one current.
        Assert.InRange(browser.All<RoomListEvent>().Count() - before, 1, 10);
    }

    [Fact(Timeout = Timeout)]
    public async Task Properties_merge_and_a_late_joiner_sees_the_merged_tables()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R", new WireTable { ["MapName"] = "Harbor", ["GameMode"] = "TDM" });

        a.Send(new SetRoomPropertiesOp(new WireTable { ["Points"] = 1 }));
        // A null value removes its key, and a repeated key takes the later value: {MapName,
        // GameMode} plus Points 1, then this write, leaves {MapName, Points = 2}.
        a.Send(new SetRoomPropertiesOp(new WireTable { ["GameMode"] = null, ["Points"] = 2 }));
        a.Send(new SetPlayerPropertiesOp(a.Actor, new WireTable { ["TeamName"] = "Spectators", ["Kills"] = 0 }));
        a.Send(new SetPlayerPropertiesOp(a.Actor, new WireTable { ["Kills"] = 1 }));
        // Operations are ordered only within one client, so b may join only after this marker
        // proves that a's four writes were handled. The marker also adds a "sync" key to a's
        // player table, which is why the player asserts below look up single keys instead of
        // comparing the whole table.
        await a.SyncAsync();
        var joined = await b.JoinAsync("R");

        Assert.Equal(new WireTable { ["MapName"] = "Harbor", ["Points"] = 2 }, joined.Properties);
        var first = joined.Players.Single(p => p.Actor == a.Actor);
        Assert.Equal("a", first.Nickname);
        Assert.Equal("Spectators", first.Properties["TeamName"]);
        Assert.Equal(1, first.Properties["Kills"]);
        Assert.Equal(a.Actor, joined.MasterActor);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_client_writes_only_its_own_player_properties()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        a.Send(new SetPlayerPropertiesOp(a.Actor, new WireTable { ["Kills"] = 5 }));

        // Here b names a's actor number instead of its own. The refusal must reach b, and the
        // value 0 must neither be relayed to a nor end up in the table that the late joiner reads.
        b.Send(new SetPlayerPropertiesOp(a.Actor, new WireTable { ["Kills"] = 0 }));
        await b.SyncAsync(a);

        Assert.Contains(b.All<RefusedEvent>(), r => r.Op == OpCode.SetPlayerProperties);
        Assert.DoesNotContain(a.All<PlayerPropertiesEvent>(), p => p.Actor == a.Actor && Equals(p.Changes.GetValueOrDefault("Kills"), 0));
        using var late = await TestClient.ConnectAsync(server, "late");
        var joined = await late.JoinAsync("R");
        Assert.Equal(5, joined.Players.Single(p => p.Actor == a.Actor).Properties["Kills"]);
    }

    [Fact(Timeout = Timeout)]
    public async Task The_lowest_remaining_actor_becomes_master_when_the_master_leaves()
    {
        // The three join in the order a, b, c, so the role should pass from a to b and then from b
        // to c. The event carries the new master first and the previous one second.
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        using var c = await TestClient.ConnectAsync(server, "c");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await c.JoinAsync("R");

        a.Send(LeaveRoomOp.Instance);
        // Waiting for b as well as c ensures that b has learned of its new role before it drops
        // out in the next step.
        await Pump.UntilAsync(() => c.All<MasterChangedEvent>().Any() && b.All<MasterChangedEvent>().Any(), a, b, c);
        Assert.Equal(new MasterChangedEvent(b.Actor, a.Actor), c.All<MasterChangedEvent>().Single());
        Assert.Contains(c.All<PlayerLeftEvent>(), p => p.Actor == a.Actor);

        // The second handover is caused by a dropped connection instead of a leave operation, and
        // must give the same event. Only c is polled from here on, since b is gone.
        b.Connection.Disconnect();
        await Pump.UntilAsync(() => c.All<MasterChangedEvent>().Count() == 2, c);
        Assert.Equal(new MasterChangedEvent(c.Actor, b.Actor), c.All<MasterChangedEvent>().Last());
    }

    /// <summary>
    /// S is missing from every row without ViaServer: the server does not send those calls back to
    /// their sender. The ViaServer rows include S, and the Buffered rows are the ones replayed to a
    /// later joiner.
    /// </summary>
    public static TheoryData<RpcTarget, string, bool> Targets => new()
    {
        // receivers among master M, sender S, other O; and whether a later joiner gets the calls
        { RpcTarget.All, "MO", false },
        { RpcTarget.Others, "MO", false },
        { RpcTarget.MasterClient, "M", false },
        { RpcTarget.AllBuffered, "MO", true },
        { RpcTarget.OthersBuffered, "MO", true },
        { RpcTarget.AllViaServer, "MSO", false },
        { RpcTarget.AllBufferedViaServer, "MSO", true },
        { RpcTarget.Player, "O", false },
    };

    [Theory(Timeout = Timeout)]
    [MemberData(nameof(Targets))]
    public async Task Rpcs_reach_their_target_group_in_order(RpcTarget target, string receivers, bool replayedToLateJoiner)
    {
        using var server = new TestServer();
        using var m = await TestClient.ConnectAsync(server, "M");
        using var s = await TestClient.ConnectAsync(server, "S");
        using var o = await TestClient.ConnectAsync(server, "O");
        await m.CreateAsync("R");
        await s.JoinAsync("R");
        await o.JoinAsync("R");

        // An id below Room.ViewBlock lies outside the actors' own blocks, and RPCs to it are
        // relayed here without any InstantiateOp before them.
        const int sceneView = 7;
        // The actor argument is passed for all targets, but the expected receivers follow it only
        // for RpcTarget.Player, where it selects O.
        s.Send(new RpcOp(sceneView, target, o.Actor, "First", [1]));
        s.Send(new RpcOp(sceneView, target, o.Actor, "Second", ["two", new PlayerRef(s.Actor)]));
        // Both calls must be handled before L joins; otherwise L could receive them live and look
        // as if it had got a replay.
        await s.SyncAsync(m, o);
        using var late = await TestClient.ConnectAsync(server, "L");
        await late.JoinAsync("R");
        // The second marker is sent after L has joined, so once L sees it, any replayed calls have
        // arrived too and a count of zero is final.
        await s.SyncAsync(m, o, late);

        foreach (var (name, client) in new[] { ("M", m), ("S", s), ("O", o), ("L", late) })
        {
            var expected = name == "L" ? replayedToLateJoiner : receivers.Contains(name);
            var calls = client.All<RelayedEvent<RpcOp>>().ToList();
            Assert.True(expected ? calls.Count == 2 : calls.Count == 0, $"{name} got {calls.Count} calls for {target}");
            if (expected)
            {
                Assert.Equal(["First", "Second"], calls.Select(c => c.Op.Method));
                Assert.All(calls, c => Assert.Equal(s.Actor, c.Sender));
                // The player reference must come through the relay as a PlayerRef that still names
                // the sender, not as a bare number.
                Assert.Equal(new PlayerRef(s.Actor), calls[1].Op.Args[1]);
            }
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task A_buffered_instantiation_is_replayed_until_destroyed_or_its_owner_leaves()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R");
        // View ids are the owner's actor number times Room.ViewBlock plus an index. The creator is
        // actor 1, so these are 1001 and 1002, as the strings expected below show.
        var character = 1 * Room.ViewBlock + 1;
        var rocket = 1 * Room.ViewBlock + 2;
        a.Send(new InstantiateOp([character], "Characters/Team1/Player1", new Vector3(1, 2, 3), Quaternion.Identity, 0, [], false, false));
        a.Send(new RpcOp(character, RpcTarget.AllBuffered, 0, "SetOnVehicle", [5]));
        a.Send(new InstantiateOp([rocket], "Rocket", Vector3.Zero, Quaternion.Identity, 0, [], false, false));
        await a.SyncAsync();

        await b.JoinAsync("R");
        await a.SyncAsync(b);
        // The replay keeps the sending order. The buffered RPC has to follow the instantiation of
        // view 1001, or it would reach b before the object it addresses.
        Assert.Equal(["Instantiate:1001", "Rpc:1001", "Instantiate:1002"], Replayed(b));
        Assert.Equal(new Vector3(1, 2, 3), b.All<RelayedEvent<InstantiateOp>>().First().Op.Position);

        // Destroying the view must also drop the RPC buffered for it. Client c therefore gets only
        // 1002, with no leftover call for 1001.
        a.Send(new DestroyOp(character));
        await a.SyncAsync(b);
        Assert.Contains(b.All<RelayedEvent<DestroyOp>>(), d => d.Op.ViewId == character);
        using var c = await TestClient.ConnectAsync(server, "c");
        await c.JoinAsync("R");
        await a.SyncAsync(c);
        Assert.Equal(["Instantiate:1002"], Replayed(c));

        // Leaving does for the rocket what DestroyOp did for the character: members present are
        // told to destroy it, and a later joiner gets no replay of it.
        a.Send(LeaveRoomOp.Instance);
        await Pump.UntilAsync(() => c.All<RelayedEvent<DestroyOp>>().Any(d => d.Op.ViewId == rocket), a, b, c);
        using var d = await TestClient.ConnectAsync(server, "d");
        await d.JoinAsync("R");
        // The marker has to come from b, because a is no longer in the room.
        await b.SyncAsync(d);
        Assert.Empty(Replayed(d));
    }

    [Fact(Timeout = Timeout)]
    public async Task Room_objects_stay_when_the_master_leaves_and_pass_to_the_room()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        // Both trailing flags are true and the id, 12, is below Room.ViewBlock. Player-owned
        // objects in these tests pass false twice and take ids from their owner's block, and those
        // vanish with the owner.
        a.Send(new InstantiateOp([12], "WaveAI/Zombies/Walker", Vector3.Zero, Quaternion.Identity, 0, [], true, true));
        a.Send(new RpcOp(3, RpcTarget.AllBuffered, 0, "SetMaxAi", [10]));
        await a.SyncAsync(b);

        a.Send(LeaveRoomOp.Instance);
        await Pump.UntilAsync(() => b.All<MasterChangedEvent>().Any(), a, b);
        // This round trip, made after the master change, collects whatever the server sent because
        // of the departure, so the absence of a DestroyOp can be asserted below.
        await b.SyncAsync();
        using var c = await TestClient.ConnectAsync(server, "c");
        await c.JoinAsync("R");
        await b.SyncAsync(c);

        Assert.Empty(b.All<RelayedEvent<DestroyOp>>());
        Assert.Equal(["Instantiate:12", "Rpc:3"], Replayed(c));
        // A stream for view 12 is relayed only if the sender may control it, so its arrival at c
        // shows that b, as the new master, now drives the room's object.
        b.Send(new StreamOp(12, 1, [Vector3.One]));
        await Pump.UntilAsync(() => c.All<RelayedEvent<StreamOp>>().Any(), b, c);
    }

    [Fact(Timeout = Timeout)]
    public async Task Ownership_moves_on_request_and_only_the_owner_streams_or_destroys()
    {
        using var server = new TestServer();
        using var master = await TestClient.ConnectAsync(server, "master");
        using var b = await TestClient.ConnectAsync(server, "b");
        await master.CreateAsync("R");
        await b.JoinAsync("R");
        // The tank belongs to the room and may be claimed, while the character belongs to the
        // master and may not. The same kinds of operation are tried on both to show the
        // difference.
        const int vehicle = 20;
        var character = master.Actor * Room.ViewBlock + 1;
        master.Send(new InstantiateOp([vehicle, vehicle + 1], "Vehicles/Tank", Vector3.Zero, Quaternion.Identity, 0, [], true, true));
        master.Send(new InstantiateOp([character], "Characters/Team1/Player1", Vector3.Zero, Quaternion.Identity, 0, [], false, false));
        await master.SyncAsync(b);

        // Ownership of the vehicle must be granted before the stream two lines on is handled; this
        // works because one client's operations are handled in order. The three operations aimed
        // at the character are the three refusals counted below.
        b.Send(new RequestOwnershipOp(vehicle));
        b.Send(new RequestOwnershipOp(character));
        b.Send(new StreamOp(vehicle, 1, ["b drives"]));
        b.Send(new StreamOp(character, 1, ["stolen"]));
        b.Send(new DestroyOp(character));
        await b.SyncAsync(master);
        master.Send(new StreamOp(vehicle, 2, ["master drives"]));
        await master.SyncAsync(b);
        // A wrongly relayed stream gets another 100 ms to appear before the test asserts that b
        // received none.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), master, b);

        // The arguments are the view, the new owner and the previous owner, where 0 stands for the
        // room. Single also proves that the request for the character changed nothing.
        Assert.Equal(new OwnershipChangedEvent(vehicle, b.Actor, 0), master.All<OwnershipChangedEvent>().Single());
        Assert.Equal(["b drives"], master.All<RelayedEvent<StreamOp>>().Select(s => (string)s.Op.Values[0]!));
        Assert.Empty(b.All<RelayedEvent<StreamOp>>());
        Assert.Empty(master.All<RelayedEvent<DestroyOp>>());
        Assert.Equal(3, b.All<RefusedEvent>().Count());

        // The master still clears room objects at a restart, whoever drives them.
        master.Send(new DestroyOp(vehicle));
        await Pump.UntilAsync(() => b.All<RelayedEvent<DestroyOp>>().Any(d => d.Op.ViewId == vehicle), master, b);
    }

    [Fact(Timeout = Timeout)]
    public async Task State_streams_reach_the_other_members_with_their_values()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        using var c = await TestClient.ConnectAsync(server, "c");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await c.JoinAsync("R");
        var view = a.Actor * Room.ViewBlock + 1;
        a.Send(new InstantiateOp([view], "Characters/Team1/Player1", Vector3.Zero, Quaternion.Identity, 0, [], false, false));

        for (var seq = 1; seq <= 5; seq++)
        {
            a.Send(new StreamOp(view, seq, [true, new Vector3(seq, 0, 0), Quaternion.Identity, "a", "KORVEX"]));
            await Pump.ForAsync(TimeSpan.FromMilliseconds(10), a, b, c);
        }
        // Only sequence 5 is awaited, so the test does not depend on the arrival of each earlier
        // update.
        await Pump.UntilAsync(() => b.All<RelayedEvent<StreamOp>>().Any(s => s.Op.Sequence == 5)
            && c.All<RelayedEvent<StreamOp>>().Any(s => s.Op.Sequence == 5), a, b, c);

        var last = b.All<RelayedEvent<StreamOp>>().Last();
        // The vector's x was set to the sequence number, so (5, 0, 0) shows that the values belong
        // to the last update and kept their order and types.
        Assert.Equal((a.Actor, view, new Vector3(5, 0, 0)), (last.Sender, last.Op.ViewId, (Vector3)last.Op.Values[1]!));
        Assert.Empty(a.All<RelayedEvent<StreamOp>>());
    }

    [Fact(Timeout = Timeout)]
    public async Task A_room_password_is_checked_by_the_server_and_never_sent()
    {
        using var server = new TestServer();
        using var owner = await TestClient.ConnectAsync(server, "owner");
        using var guest = await TestClient.ConnectAsync(server, "guest");
        // Received events are encoded back to bytes so that one search covers all their fields.
        // The handlers are attached before the room exists, so its whole traffic is captured.
        var wire = new List<byte[]>();
        guest.Connection.EventReceived += e => wire.Add(Protocol.Encode(e));
        owner.Connection.EventReceived += e => wire.Add(Protocol.Encode(e));

        // The password is even requested as a lobby key, the case most likely to expose it. The
        // lobby and the joined members must still see only "*".
        var created = await owner.CreateAsync("Locked", new WireTable { ["Password"] = "hunter2", ["MapName"] = "Harbor" }, ["MapName", "Password"]);
        await Pump.UntilAsync(() => guest.LastList.Rooms.Length == 1, owner, guest);

        Assert.Equal("*", guest.LastList.Rooms.Single().LobbyProperties["Password"]);
        Assert.True(guest.LastList.Rooms.Single().HasPassword);
        Assert.Equal("*", created.Properties["Password"]);
        Assert.Equal(JoinFailure.IncorrectPassword, (await guest.JoinExpectingFailureAsync("Locked", "")).Reason);
        // Differs from the real password only in its first letter, so the comparison has to be
        // case-sensitive.
        Assert.Equal(JoinFailure.IncorrectPassword, (await guest.JoinExpectingFailureAsync("Locked", "Hunter2")).Reason);
        var joined = await guest.JoinAsync("Locked", "hunter2");
        Assert.Equal("*", joined.Properties["Password"]);

        var secret = Encoding.UTF8.GetBytes("hunter2");
        Assert.DoesNotContain(wire, packet => packet.AsSpan().IndexOf(secret) >= 0);
        Assert.DoesNotContain(server.Log, line => line.Contains("hunter2"));
    }

    /// <summary>
    /// The first value is the name of the room to join. "missing" is never created, "full" holds
    /// its maximum of two, and "closed" has been shut by its creator.
    /// </summary>
    public static TheoryData<string, JoinFailure> RefusedJoins => new()
    {
        { "missing", JoinFailure.RoomNotFound },
        { "full", JoinFailure.RoomFull },
        { "closed", JoinFailure.RoomClosed },
    };

    [Theory(Timeout = Timeout)]
    [MemberData(nameof(RefusedJoins))]
    public async Task Joins_are_refused_with_the_reason(string room, JoinFailure reason)
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        using var c = await TestClient.ConnectAsync(server, "c");
        using var d = await TestClient.ConnectAsync(server, "d");
        await a.CreateAsync("full", maxPlayers: 2);
        await b.JoinAsync("full");
        await d.CreateAsync("closed");
        d.Send(new SetRoomFlagsOp(IsOpen: false, IsVisible: true));
        // Makes sure the closed flag is in force before c tries to join, since operations of
        // different clients have no fixed order.
        await d.SyncAsync();

        var failure = await c.JoinExpectingFailureAsync(room);

        Assert.Equal(reason, failure.Reason);
        Assert.Empty(c.All<JoinedRoomEvent>());
    }

    [Fact(Timeout = Timeout)]
    public async Task Only_the_master_loads_levels_and_late_joiners_learn_the_level()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R");
        await b.JoinAsync("R");

        // The refused request goes out first; if it were accepted, b would hold two level events
        // and Single would fail.
        b.Send(new LoadLevelOp("Hijack"));
        a.Send(new LoadLevelOp("Harbor"));
        // One marker orders only its own sender's operations, so a and b each need one before both
        // level requests are known to be handled.
        await a.SyncAsync(b);
        await b.SyncAsync(a);

        Assert.Equal("Harbor", b.All<LoadLevelEvent>().Single().Level);
        // The master gets no event for its own request, and none for b's attempt either.
        Assert.Empty(a.All<LoadLevelEvent>());
        using var c = await TestClient.ConnectAsync(server, "c");
        Assert.Equal("Harbor", (await c.JoinAsync("R")).Level);
    }

    [Fact(Timeout = Timeout)]
    public async Task The_client_clock_follows_the_server_clock()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        await Pump.UntilAsync(() => a.Connection.Clock.IsSynchronized, a);
        // Polling goes on after the first synchronization, so the assert judges the running clock
        // and not just its first estimate.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(400), a);

        Assert.InRange(a.Connection.Clock.ServerTime - server.Server.ServerTime, -0.05, 0.05);
        Assert.InRange(a.Connection.Clock.RoundTripMs, 0, 100);
    }

    [Fact(Timeout = Timeout)]
    public async Task RPC_floods_are_cut_at_the_rate_limit()
    {
        // The second number is the allowance that passes at once and the first is the refill rate.
        // Of 200 calls sent in one go, 20 get through plus the few refilled meanwhile, hence the
        // range of 20 to 30.
        using var server = new TestServer(new RoomServerOptions { Rpcs = new RateLimit(10, 20) });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R");
        await b.JoinAsync("R");

        for (var i = 0; i < 200; i++)
            a.Send(new RpcOp(3, RpcTarget.Others, 0, "Spam", [i]));
        // The marker is a property write and not an RPC, so the exhausted Rpcs limit does not hold
        // it back.
        await a.SyncAsync(b);

        Assert.InRange(b.All<RelayedEvent<RpcOp>>().Count(), 20, 30);
        Assert.NotEmpty(a.All<RefusedEvent>());
    }

    [Fact(Timeout = Timeout)]
    public async Task A_client_sending_bad_packets_is_disconnected_past_the_limit()
    {
        using var server = new TestServer(new RoomServerOptions { BadPacketLimit = 5, LogSummaryWindow = TimeSpan.FromMilliseconds(200) });
        using var fuzzer = new RawPeer(server.Server.Port);
        await fuzzer.ConnectAsync();

        for (var i = 0; i < 5; i++)
            fuzzer.Send([250, (byte)i]);
        // No TestClient takes part, so the condition itself polls the raw peer before it reads the
        // connection state.
        await Pump.UntilAsync(() => fuzzer.Poll() && fuzzer.IsDisconnected);

        Assert.Equal(5, server.Server.BadPackets);
        // One line, and the rest counted in a summary: a flood of bad packets is not a flood of lines.
        await Pump.UntilAsync(() => server.LogLines(l => l.Contains("4 more bad packets from 127.0.0.1")).Length == 1);
        Assert.Single(server.LogLines(l => l.Contains("dropped a bad packet")));
    }

    /// <summary>
    /// Lists instantiations and RPCs in arrival order, each with its view id (the first one for an
    /// instantiation); other events become null and are dropped by OfType. It reads the client's
    /// whole history and cannot tell a replay from a live relay, so call it on a client that joined
    /// after the operations in question.
    /// </summary>
    private static List<string> Replayed(TestClient client) => client.Events
        .Select(e => e switch
        {
            RelayedEvent<InstantiateOp> i => $"Instantiate:{i.Op.ViewIds[0]}",
            RelayedEvent<RpcOp> r => $"Rpc:{r.Op.ViewId}",
            _ => null,
        })
        .OfType<string>()
        .ToList();
}
