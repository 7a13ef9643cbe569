/*
 * Puts the room server under abuse by raw peers and checks three things: the abuse is refused or
 * ended, the server's limits hold, and honest clients can still play. A test usually sets small
 * limits in RoomServerOptions, connects honest TestClients and then RawPeers, sends the abuse, and
 * waits on a condition before it reads events, disconnect reasons or log lines. A RawPeer takes in
 * events only when polled, which is why conditions call Poll before they look. Trio sets up the
 * shared three-member room, and Memory measures the heap for the test of silent peers.
 */
using System.Numerics;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// A hostile client (from 127.0.0.2 and up where its address matters) against the room server, with an honest
/// pair from 127.0.0.1 beside it that must go on playing.
/// </summary>
[Collection(AloneInTheProcess.Name)]
public class HostileRoomClientTests
{
    private const int Timeout = 60_000;
    /// <summary>
    /// Log summaries are written when a window ends, so a short one brings them within a test's
    /// time.
    /// </summary>
    private static readonly TimeSpan ShortWindow = TimeSpan.FromMilliseconds(200);

    [Fact(Timeout = Timeout)]
    public async Task Peers_that_never_acknowledge_are_disconnected_and_memory_comes_back()
    {
        // Frequent list pushes so the silent browsers' send windows fill within the test's time.
        using var server = new TestServer(new RoomServerOptions { StalledAfter = TimeSpan.FromSeconds(1), RoomListPushesPerSecond = 50 });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R", new WireTable { ["Blob"] = "" }, ["Blob"], maxPlayers: 32);
        using var member = await TestClient.ConnectAsync(server, "member");
        await member.JoinAsync("R");
        // Taken after the honest clients are in and before the silent peers exist, so the
        // difference at the end is what those peers left behind.
        var memoryBefore = Memory();

        // Twenty peers that keep their connection alive but acknowledge nothing: ten browse the lobby, ten sit in the room.
        using var proxy = new AckDroppingProxy(server.Server.Port, "127.0.0.2");
        var silent = new List<RawPeer>();
        for (var i = 0; i < 20; i++)
        {
            // Connects to the proxy's port, not the server's, so that the proxy can drop the
            // acknowledgements.
            var peer = new RawPeer(proxy.Port);
            await peer.ConnectAsync(nickname: $"silent{i}");
            // Even numbers join the room and receive its calls; odd numbers stay in the lobby and
            // receive its list.
            if (i % 2 == 0)
            {
                peer.Send(new JoinRoomOp("R", ""));
                await Pump.UntilAsync(() => peer.Poll() && peer.All<JoinedRoomEvent>().Any());
            }
            silent.Add(peer);
        }
        // The room keeps changing its lobby-visible value and a member keeps sending large calls, both within limits.
        var blob = new string('x', 900);
        var payload = new byte[8 * 1024];
        // The round number makes the property new each time, so there is a change to push. The
        // loop ends early once the peers are gone; otherwise it queues 200 calls of 8 KiB, about
        // 1.6 MiB, for each silent member.
        for (var round = 0; round < 200 && !silent.All(p => p.Poll() && p.IsDisconnected); round++)
        {
            a.Send(new SetRoomPropertiesOp(new WireTable { ["Blob"] = blob + round }));
            member.Send(new RpcOp(5, RpcTarget.Others, 0, "Big", [payload, round]));
            await Pump.ForAsync(TimeSpan.FromMilliseconds(20), a, b, member);
        }
        await Pump.UntilAsync(() => silent.All(p => p.Poll() && p.IsDisconnected), a, b, member);

        Assert.All(silent, p => Assert.Contains("acknowledge", p.DisconnectReason));
        member.Send(new RpcOp(5, RpcTarget.Others, 0, "After", []));
        a.Send(new SetRoomPropertiesOp(new WireTable { ["Blob"] = "last" }));
        // Checks both paths after the disconnects: the relay inside the room through a, and the
        // lobby list through b, which never joined.
        await Pump.UntilAsync(() => a.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "After")
            && Equals(b.LastList.Rooms.Single().LobbyProperties["Blob"], "last"), a, b, member);
        foreach (var peer in silent)
            peer.Dispose();
        // Three are left: a, b and member. Measuring before the server has let go of the others
        // would count memory still in use.
        await Pump.UntilAsync(() => server.Server.Counts.PlayersOnline == 3, a, b, member);
        var growth = Memory() - memoryBefore;
        Assert.True(growth < 32L * 1024 * 1024, $"memory grew by {growth / 1024 / 1024} MiB");
    }

    /// <summary>
    /// Twenty rooms with 900 characters each make over 18,000, more than twice the 8 KiB the list
    /// may hold, so some rooms must be left off.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task The_room_list_stays_within_what_clients_accept_and_played_rooms_stay_on_it()
    {
        using var server = new TestServer(new RoomServerOptions { MaxRoomListBytes = 8 * 1024, MaxRoomsPerAddress = 100 });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        var blob = new string('x', 900);
        var flooders = new List<RawPeer>();
        for (var i = 0; i < 20; i++)
        {
            var peer = new RawPeer(server.Server.Port, "127.0.0.2");
            await peer.ConnectAsync();
            peer.Send(new CreateRoomOp($"junk {i}", 8, true, true, new WireTable { ["Blob"] = blob }, ["Blob"]));
            flooders.Add(peer);
        }
        var tooLarge = flooders[0];
        // A peer has to leave its first room before it can try the second. That one doubles the
        // property to 1,800 characters and is refused as invalid, so this peer ends with no room.
        tooLarge.Send(LeaveRoomOp.Instance);
        tooLarge.Send(new CreateRoomOp("too large", 8, true, true, new WireTable { ["Blob"] = blob + blob }, ["Blob"]));
        await Pump.UntilAsync(() => tooLarge.Poll() && tooLarge.All<JoinFailedEvent>().Any());
        Assert.Equal(JoinFailure.InvalidOptions, tooLarge.All<JoinFailedEvent>().Single().Reason);

        await a.CreateAsync("played", new WireTable { ["MapName"] = "Harbor" }, ["MapName"]);
        await b.JoinAsync("played");
        using var browser = await TestClient.ConnectAsync(server, "browser");
        // 19 junk rooms and "played". RoomCount gives the full number even though the list itself
        // carries fewer.
        await Pump.UntilAsync(() => browser.LastList.RoomCount == 20, a, b, browser);

        var list = browser.LastList;
        Assert.True(Protocol.Encode(list).Length <= 8 * 1024 + 64, $"a list of {Protocol.Encode(list).Length} bytes");
        // At 900 characters a room, 8,192 bytes hold about nine, so ten is a generous upper bound.
        Assert.InRange(list.Rooms.Length, 2, 10);
        // The played room was made last and still comes first, so cutting the list does not drop
        // it.
        Assert.Equal("played", list.Rooms[0].Name);
        foreach (var peer in flooders)
            peer.Dispose();
    }

    /// <summary>
    /// Tries the three limits per address in turn. The order matters: an attempt must run into the
    /// limit under test and not into another one.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task One_address_cannot_take_every_connection_version_or_room()
    {
        using var server = new TestServer(new RoomServerOptions
        {
            MaxConnectionsPerAddress = 4,
            MaxVersionsPerAddress = 2,
            MaxRoomsPerAddress = 2,
            LogSummaryWindow = ShortWindow,
        });
        var hostile = new List<RawPeer>();
        // The peer is put on the list before it connects, so the finally block also disposes those
        // that were refused.
        async Task<RawPeer> Connect(string version)
        {
            var peer = new RawPeer(server.Server.Port, "127.0.0.2");
            hostile.Add(peer);
            await peer.ConnectAsync(version);
            return peer;
        }
        try
        {
            var first = await Connect("1.0");
            await Connect("made-up 1");
            // "1.0" and "made-up 1" have used up the two versions. This refused attempt takes none
            // of the four connections: two more with known versions still get in, and only the one
            // after them is turned away.
            var thirdVersion = await Connect("made-up 2");
            Assert.Contains("application versions", thirdVersion.DisconnectReason);
            await Connect("1.0");
            await Connect("made-up 1");
            var fifth = await Connect("1.0");
            Assert.Contains("connections from this address", fifth.DisconnectReason);
            // Six attempts less the two refused leave four connected peers.
            var creators = hostile.Where(p => p.IsConnected && !p.IsDisconnected).ToList();
            Assert.Equal(4, creators.Count);
            for (var i = 0; i < creators.Count; i++)
                creators[i].Send(new CreateRoomOp($"hostile {i}", 8, true, true, new WireTable(), []));
            // Waits until each creator has an answer of either kind; two rooms are granted and the
            // other two requests fail.
            await Pump.UntilAsync(() => creators.All(c => c.Poll() && (c.All<JoinedRoomEvent>().Any() || c.All<JoinFailedEvent>().Any())));
            Assert.Equal(2, creators.Count(c => c.All<JoinedRoomEvent>().Any()));
            Assert.All(creators.SelectMany(c => c.All<JoinFailedEvent>()), f => Assert.Equal(JoinFailure.TooManyRooms, f.Reason));

            // Another address is not held back by any of it.
            using var a = await TestClient.ConnectAsync(server, "a", "2.0");
            // "2.0" is a further version on the same server, which shows that versions are counted
            // per address and not in total.
            using var b = await TestClient.ConnectAsync(server, "b", "2.0");
            await a.CreateAsync("honest");
            await b.JoinAsync("honest");
            Assert.NotEmpty(server.LogLines(l => l.Contains("refused a connection from 127.0.0.2") && l.Contains("versions")));
            Assert.NotEmpty(server.LogLines(l => l.Contains("refused a room from 127.0.0.2")));
            Assert.True(first.IsConnected);
        }
        finally
        {
            foreach (var peer in hostile)
                peer.Dispose();
        }
    }

    /// <summary>
    /// Only the vehicle may change hands: it was instantiated with its last flag true, the enemy
    /// with false. The match manager is never instantiated here, as its view belongs to the scene.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Views_placed_in_the_scene_and_room_objects_closed_to_takeover_stay_with_the_room()
    {
        using var server = new TestServer();
        using var trio = await Trio.InRoomAsync(server);
        var (master, honest, hostile) = trio;
        const int matchManager = 2;
        const int enemy = 990;
        const int vehicle = 980;
        master.Send(new InstantiateOp([enemy], "WaveAI/Zombies/Walker", Vector3.Zero, Quaternion.Identity, 0, [], true, false));
        master.Send(new InstantiateOp([vehicle], "Vehicles/Tank", Vector3.Zero, Quaternion.Identity, 0, [], true, true));
        await master.SyncAsync(honest, hostile);

        // Three calls on each of two views give the six refusals counted below. The request for
        // the vehicle is the seventh call and the only one granted.
        foreach (var view in new[] { matchManager, enemy })
        {
            hostile.Send(new RequestOwnershipOp(view));
            hostile.Send(new DestroyOp(view));
            hostile.Send(new StreamOp(view, 1, ["stolen"]));
        }
        hostile.Send(new RequestOwnershipOp(vehicle));
        await hostile.SyncAsync(master, honest);

        Assert.Empty(honest.All<RelayedEvent<DestroyOp>>());
        Assert.Empty(honest.All<RelayedEvent<StreamOp>>());
        Assert.Equal(new OwnershipChangedEvent(vehicle, hostile.Actor, 0), honest.All<OwnershipChangedEvent>().Single());
        Assert.Equal(6, hostile.All<RefusedEvent>().Count());
        // The room's own objects still answer to the master.
        master.Send(new StreamOp(matchManager, 1, ["master"]));
        master.Send(new DestroyOp(enemy));
        // Shows that the views were protected and not frozen: the same kinds of call go through
        // when the master sends them.
        await Pump.UntilAsync(() => honest.All<RelayedEvent<DestroyOp>>().Any(d => d.Op.ViewId == enemy)
            && honest.All<RelayedEvent<StreamOp>>().Any(), master, honest);
    }

    /// <summary>
    /// The shares limit how many buffered events one member may hold, here 20, and a late joiner
    /// shows what the buffer really contains.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task A_member_holds_only_its_share_of_the_event_buffer_and_loses_it_when_it_leaves()
    {
        using var server = new TestServer(new RoomServerOptions
        {
            MaxBufferedEvents = 100,
            MemberBufferShare = new BufferShare(20, 1024 * 1024),
            RoomBufferShare = new BufferShare(50, 1024 * 1024),
        });
        using var trio = await Trio.InRoomAsync(server);
        var (master, honest, hostile) = trio;
        master.Send(new RpcOp(3, RpcTarget.AllBuffered, 0, "SetMaxAi", [10]));

        // 60 calls of 512 bytes come to about 30 KiB, far below the 1 MiB share, so the count
        // decides: 20 are kept and 40 refused.
        for (var i = 0; i < 60; i++)
            hostile.Send(new RpcOp(5, RpcTarget.AllBuffered, 0, "Junk", [new byte[512]]));
        await hostile.SyncAsync(master, honest);
        // A view number from the honest member's own block, which starts at its actor number times
        // ViewBlock.
        var character = honest.Actor * Room.ViewBlock + 1;
        honest.Send(new InstantiateOp([character], "Characters/Team1/Player1", Vector3.Zero, Quaternion.Identity, 0, [], false, false));
        honest.Send(new RpcOp(character, RpcTarget.AllBuffered, 0, "SetOnVehicle", [1]));
        await honest.SyncAsync(master);

        Assert.Contains(hostile.All<RefusedEvent>(), r => r.Reason.Contains("share"));
        // The honest member can still buffer its character and its call, although the hostile one
        // has filled its share.
        Assert.DoesNotContain(honest.All<RefusedEvent>(), r => r.Op is OpCode.Instantiate or OpCode.Rpc);
        using (var late = await TestClient.ConnectAsync(server, "late"))
        {
            await late.JoinAsync("R");
            await honest.SyncAsync(late);
            Assert.Equal(20, late.All<RelayedEvent<RpcOp>>().Count(r => r.Op.Method == "Junk"));
            late.Send(LeaveRoomOp.Instance);
        }

        hostile.Send(LeaveRoomOp.Instance);
        // The first departure is late's and the second the hostile member's; only after that one
        // is its share known to be released.
        await Pump.UntilAsync(() => honest.All<PlayerLeftEvent>().Count() >= 2, master, honest, hostile);
        using var later = await TestClient.ConnectAsync(server, "later");
        await later.JoinAsync("R");
        await honest.SyncAsync(later);
        // The 20 junk calls went with their sender. What is left comes from members still in the
        // room, in the order it was sent.
        Assert.Equal(["SetMaxAi", "SetOnVehicle"], later.All<RelayedEvent<RpcOp>>().Select(r => r.Op.Method));
        Assert.Single(later.All<RelayedEvent<InstantiateOp>>());
    }

    /// <summary>
    /// Each write to another player's properties is refused, and a peer that collects too many
    /// refusals is cut off. The log must tell of this without a line for each refusal.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Refusals_are_summarised_in_the_log_and_a_persistent_offender_is_disconnected()
    {
        using var server = new TestServer(new RoomServerOptions
        {
            RefusalsBeforeDisconnect = new RateLimit(5, 100),
            LogSummaryWindow = ShortWindow,
        });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        using var hostile = new RawPeer(server.Server.Port, "127.0.0.2");
        await hostile.ConnectAsync();
        hostile.Send(new JoinRoomOp("R", ""));
        await Pump.UntilAsync(() => hostile.Poll() && hostile.All<JoinedRoomEvent>().Any());

        // 300 writes go well past the 100 refusals allowed at once, and the loop stops as soon as
        // the peer is cut off. The short pumps, at every fiftieth write, keep the honest pair
        // served.
        for (var i = 0; i < 300 && !hostile.IsDisconnected; i++)
        {
            hostile.Send(new SetPlayerPropertiesOp(a.Actor, new WireTable { ["Kills"] = i }));
            if (i % 50 == 0)
                await Pump.ForAsync(TimeSpan.FromMilliseconds(5), a, b);
            // The result is not needed; the call takes in events so that IsDisconnected is up to
            // date for the loop's condition.
            hostile.Poll();
        }
        await Pump.UntilAsync(() => hostile.Poll() && hostile.IsDisconnected, a, b);
        await Pump.UntilAsync(() => server.LogLines(l => l.Contains("more refused writes from 127.0.0.2")).Length > 0, a, b);

        Assert.Contains("refused", hostile.DisconnectReason);
        Assert.Single(server.LogLines(l => l.Contains("writing the properties of actor")));
        // Bounds the whole log, so that hundreds of refusals cannot show up under some other
        // wording. On failure the message prints the log itself.
        Assert.True(server.LogLines(_ => true).Length < 20, string.Join('\n', server.LogLines(_ => true)));
        await a.SyncAsync(b);
    }

    /// <summary>
    /// Puts line breaks and terminal codes into the version, nickname and room name, and checks
    /// that each log entry is still one printable line.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Names_and_versions_cannot_forge_log_lines()
    {
        using var server = new TestServer();
        const string forged = "\n2030-01-01 12:00:00.000 INFO  [main] Account server listening\u001b[2J\u2028";
        using var peer = new RawPeer(server.Server.Port, "127.0.0.2");
        await peer.ConnectAsync("1.0\r\n\u001b[2J", "nick" + forged);
        peer.Send(new CreateRoomOp("room" + forged, 8, true, true, new WireTable(), []));
        // Actor 99 is not the sender, so the write is refused, and that refusal is the event
        // waited for below.
        peer.Send(new SetPlayerPropertiesOp(99, new WireTable()));
        peer.Send([250, 1]);
        await Pump.UntilAsync(() => peer.Poll() && peer.All<RefusedEvent>().Any());

        var lines = server.LogLines(_ => true);
        Assert.Contains(lines, l => l.Contains("created in lobby"));
        // IsControl covers line feeds and the escape character but not U+2028, a separator that
        // some viewers break lines at, so it is tested by itself.
        Assert.All(lines, l => Assert.DoesNotContain(l, c => char.IsControl(c) || c == '\u2028'));
        Assert.Contains(lines, l => l.Contains("\\u000a2030-01-01"));
    }

    /// <summary>
    /// Two budgets apply together: three wrong guesses for an address and five for a room. At a
    /// refill of 0.001 nothing comes back while the test runs.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Password_guesses_are_limited_per_address_across_reconnections_and_per_room()
    {
        using var server = new TestServer(new RoomServerOptions
        {
            PasswordGuessesPerAddress = new RateLimit(0.001, 3),
            PasswordGuessesPerRoom = new RateLimit(0.001, 5),
            // Long enough that the guesses from one address fall in one window on a loaded machine.
            LogSummaryWindow = TimeSpan.FromSeconds(3),
        });
        using var owner = await TestClient.ConnectAsync(server, "owner");
        using var friend = await TestClient.ConnectAsync(server, "friend");
        await owner.CreateAsync("Locked", new WireTable { ["Password"] = "hunter2" }, ["Password"]);

        // Connects anew for each guess and returns the failure, or null if the peer got in.
        async Task<JoinFailure?> Guess(string from, string password)
        {
            using var peer = new RawPeer(server.Server.Port, from);
            await peer.ConnectAsync();
            peer.Send(new JoinRoomOp("Locked", password));
            await Pump.UntilAsync(() => peer.Poll() && (peer.All<JoinFailedEvent>().Any() || peer.All<JoinedRoomEvent>().Any()));
            return peer.All<JoinFailedEvent>().FirstOrDefault()?.Reason;
        }

        // Each guess on a new connection, as a script that reconnects would.
        foreach (var guess in new[] { "a", "b", "c" })
            Assert.Equal(JoinFailure.IncorrectPassword, await Guess("127.0.0.2", guess));
        Assert.Equal(JoinFailure.RateLimited, await Guess("127.0.0.2", "d"));
        // Even the right password is turned away once the address is out of guesses, so the answer
        // does not reveal that it was right.
        Assert.Equal(JoinFailure.RateLimited, await Guess("127.0.0.2", "hunter2"));
        Assert.Equal(JoinFailure.IncorrectPassword, await Guess("127.0.0.3", "e"));
        Assert.Equal(JoinFailure.IncorrectPassword, await Guess("127.0.0.3", "f"));
        Assert.Equal(JoinFailure.RateLimited, await Guess("127.0.0.4", "g"));

        // Guess "a" is logged in full, and "b" and "c" make up the "2 more".
        await Pump.UntilAsync(() => server.LogLines(l => l.Contains("2 more wrong passwords from 127.0.0.2")).Length == 1);
        // One full line for each of the two addresses whose guesses were checked.
        Assert.Equal(2, server.LogLines(l => l.Contains("wrong password for \"Locked\"")).Length);
        Assert.DoesNotContain(server.LogLines(_ => true), l => l.Contains("hunter2"));
    }

    /// <summary>
    /// With two guesses allowed, a third join would be limited if right passwords counted. The
    /// later typo still gets IncorrectPassword, which shows the budget was untouched.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task A_right_password_is_never_counted_as_a_guess()
    {
        using var server = new TestServer(new RoomServerOptions { PasswordGuessesPerAddress = new RateLimit(0.001, 2) });
        using var owner = await TestClient.ConnectAsync(server, "owner");
        using var friend = await TestClient.ConnectAsync(server, "friend");
        await owner.CreateAsync("Locked", new WireTable { ["Password"] = "hunter2" }, ["Password"]);

        for (var i = 0; i < 3; i++)
        {
            await friend.JoinAsync("Locked", "hunter2");
            friend.Send(LeaveRoomOp.Instance);
            // Waits for the leave to be confirmed, so that the next join does not start while the
            // friend is still in the room.
            await Pump.UntilAsync(() => friend.All<LeftRoomEvent>().Count() == i + 1, owner, friend);
        }
        Assert.Equal(JoinFailure.IncorrectPassword, (await friend.JoinExpectingFailureAsync("Locked", "typo")).Reason);
        await friend.JoinAsync("Locked", "hunter2");
    }

    /// <summary>
    /// Null removes the entry and opens the room, and empty text opens it but keeps the entry. New
    /// text locks it and shows only a star. A number is refused, so the old password goes on
    /// locking the room.
    /// </summary>
    public static TheoryData<object?, bool, string> PasswordWrites => new()
    {
        // the value written by the master, whether the room ends up locked, what the lobby shows
        { null, false, "(none)" },
        { "", false, "" },
        { "new", true, "*" },
        { 1234, true, "*" },
    };

    [Theory(Timeout = Timeout)]
    [MemberData(nameof(PasswordWrites))]
    public async Task The_password_marker_always_tells_the_truth(object? value, bool locked, string shown)
    {
        using var server = new TestServer();
        using var owner = await TestClient.ConnectAsync(server, "owner");
        using var guest = await TestClient.ConnectAsync(server, "guest");
        await owner.CreateAsync("R", new WireTable { ["Password"] = "old" }, ["Password"]);

        owner.Send(new SetRoomPropertiesOp(new WireTable { ["Password"] = value }));
        await owner.SyncAsync();
        // The owner's sync does not cover the lobby list, so the guest gets some time to receive
        // the new one.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(300), owner, guest);

        var listed = guest.LastList.Rooms.Single().LobbyProperties;
        Assert.Equal(shown, listed.TryGetValue("Password", out var marker) ? marker : "(none)");
        if (value is not (null or string))
            Assert.Contains(owner.All<RefusedEvent>(), r => r.Reason.Contains("text"));
        // An empty password must fail on a locked room. On an open one no attempt is made here,
        // and the join below has to succeed instead.
        var failure = locked ? (await guest.JoinExpectingFailureAsync("R", "")).Reason : (JoinFailure?)null;
        Assert.Equal(locked ? JoinFailure.IncorrectPassword : null, failure);
        if (!locked)
            await guest.JoinAsync("R");
    }

    /// <summary>
    /// "MapName" was named as a lobby property when the room was made and "Points" was not, so of
    /// the member's two writes just the first is refused.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Only_the_master_changes_what_the_lobby_shows()
    {
        using var server = new TestServer();
        using var master = await TestClient.ConnectAsync(server, "master");
        using var member = await TestClient.ConnectAsync(server, "member");
        await master.CreateAsync("R", new WireTable { ["MapName"] = "Harbor" }, ["MapName"]);
        await member.JoinAsync("R");

        member.Send(new SetRoomPropertiesOp(new WireTable { ["MapName"] = "Scam: visit example.test" }));
        member.Send(new SetRoomPropertiesOp(new WireTable { ["Points"] = 1 }));
        await member.SyncAsync(master);

        Assert.Single(member.All<RefusedEvent>());
        Assert.DoesNotContain(master.All<RoomPropertiesEvent>(), p => p.Changes.ContainsKey("MapName"));
        Assert.Contains(master.All<RoomPropertiesEvent>(), p => Equals(p.Changes.GetValueOrDefault("Points"), 1));
    }

    /// <summary>
    /// Nine bad packets in three rounds exceed the limit of five, yet the peer stays: each pause of
    /// 400 ms forgives up to 8 at 20 a second, more than the three just sent.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Bad_packets_are_forgiven_over_time()
    {
        using var server = new TestServer(new RoomServerOptions { BadPacketLimit = 5, BadPacketsForgivenPerSecond = 20 });
        using var peer = new RawPeer(server.Server.Port);
        await peer.ConnectAsync();

        for (var round = 0; round < 3; round++)
        {
            for (var i = 0; i < 3; i++)
                peer.Send([250, (byte)i]);
            // BadPackets is a running total that forgiveness does not lower, so the rounds wait
            // for 3, 6 and 9.
            await Pump.UntilAsync(() => peer.Poll() && server.Server.BadPackets == 3 * (round + 1));
            await Pump.ForAsync(TimeSpan.FromMilliseconds(400));
        }
        Assert.False(peer.Poll() && peer.IsDisconnected);

        // Ten at once leave no time for forgiveness, so the limit of five is passed.
        for (var i = 0; i < 10; i++)
            peer.Send([250, (byte)i]);
        await Pump.UntilAsync(() => peer.Poll() && peer.IsDisconnected);
    }

    [Theory]
    [InlineData("plain name", "plain name")]
    [InlineData("two\nlines", "two\\u000alines")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("back\\slash", "back\\u005cslash")]
    [InlineData("bidi\u202eevil", "bidi\\u202eevil")]
    [InlineData("Jürgen 🙂", "Jürgen 🙂")]
    public void Log_text_escapes_what_could_forge_or_repaint_a_line(string text, string logged) =>
        Assert.Equal(logged, LogText.Escape(text));

    /// <summary>A master client, an honest member and a hostile one, in room "R".</summary>
    private sealed record Trio(TestClient Master, TestClient Honest, TestClient Hostile) : IDisposable
    {
        public static async Task<Trio> InRoomAsync(TestServer server)
        {
            var trio = new Trio(await TestClient.ConnectAsync(server, "master"), await TestClient.ConnectAsync(server, "honest"),
                await TestClient.ConnectAsync(server, "hostile"));
            // The room must exist before the others can join, and its creator is the one who
            // becomes master.
            await trio.Master.CreateAsync("R");
            await trio.Honest.JoinAsync("R");
            await trio.Hostile.JoinAsync("R");
            return trio;
        }

        /// <summary>
        /// Closes the clients only. The server belongs to the test, which declares it first and so
        /// disposes it after the trio.
        /// </summary>
        public void Dispose()
        {
            Master.Dispose();
            Honest.Dispose();
            Hostile.Dispose();
        }
    }

    /// <summary>
    /// Waits for finalizers and then collects again, so objects they kept alive are gone as well.
    /// The figure is the managed heap of the whole process, clients included, so tests running
    /// alongside would disturb it.
    /// </summary>
    internal static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
