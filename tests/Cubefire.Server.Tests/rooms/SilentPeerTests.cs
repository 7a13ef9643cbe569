using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>Peers from 127.0.0.2 that acknowledge nothing and go on talking after they are dropped, beside an honest pair.</summary>
[Collection(AloneInTheProcess.Name)]
public class SilentPeerTests
{
    // The transport's goodbye: what a dropped peer would hear.
    private const int Goodbye = 8;

    [Fact(Timeout = 60_000)]
    public async Task Dropped_peers_that_keep_talking_hold_no_memory()
    {
        var timeout = TimeSpan.FromSeconds(2);
        using var server = new TestServer(new RoomServerOptions
        {
            StalledAfter = TimeSpan.FromSeconds(1), DisconnectTimeout = timeout, RoomListPushesPerSecond = 50, MaxRoomsPerAddress = 100,
            RpcBytesPerMember = new RateLimit(1e9, 1e9), RpcBytesPerRoom = new RateLimit(1e9, 1e9),
        });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("played", maxPlayers: 32);
        await b.JoinAsync("played");
        var blob = new string('x', 900);
        var creators = new List<RawPeer>();
        for (var i = 0; i < 20; i++)
        {
            var creator = new RawPeer(server.Server.Port, "127.0.0.5");
            await creator.ConnectAsync(listsRooms: false);
            creator.Send(new CreateRoomOp($"room {i}", 8, true, true, new WireTable { ["Blob"] = blob }, ["Blob"]));
            creators.Add(creator);
        }
        await Pump.UntilAsync(() => server.Server.Counts.Rooms == 21, a, b);
        var memoryBefore = HostileRoomClientTests.Memory();

        // Ten browse the lobby, ten sit in the room; none hears it is dropped (the handshake's cookie still passes), so each goes on pinging.
        using var proxy = new AckDroppingProxy(server.Server.Port, "127.0.0.2")
        {
            ToClient = p => p.Length < 9 || (p.Span[0] & 0x1F) != Goodbye || ConnectChallenge.CookieOf(p.Span[9..]) is not null,
        };
        var silent = new List<RawPeer>();
        for (var i = 0; i < 20; i++)
        {
            var peer = new RawPeer(proxy.Port);
            await peer.ConnectAsync(nickname: $"silent{i}");
            if (i % 2 == 0)
                await peer.JoinAsync("played", a, b);
            silent.Add(peer);
        }
        var payload = new byte[15 * 1024];
        for (var round = 0; round < 100; round++)
        {
            creators[round % creators.Count].Send(new SetRoomPropertiesOp(new WireTable { ["Blob"] = blob + round }));
            for (var i = 0; i < 2; i++)
                b.Send(new RpcOp(b.Actor * 1000 + 1, RpcTarget.Others, 0, "Big", [payload, round]));
            await Pump.ForAsync(TimeSpan.FromMilliseconds(20), a, b);
            foreach (var peer in silent)
                peer.Poll();
        }
        await Pump.UntilAsync(() => server.Server.Counts.PlayersOnline == 2 + creators.Count, a, b);
        await Pump.ForAsync(timeout + TimeSpan.FromSeconds(1), a, b);

        // They were never told; at most, pinging a server that has forgotten them, they found out.
        Assert.All(silent, p => Assert.DoesNotContain("acknowledge", p.DisconnectReason ?? ""));
        var growth = HostileRoomClientTests.Memory() - memoryBefore;
        Assert.True(growth < 12L * 1024 * 1024, $"memory grew by {growth / 1024 / 1024} MiB");
        b.Send(new RpcOp(b.Actor * 1000 + 1, RpcTarget.Others, 0, "After", []));
        await Pump.UntilAsync(() => a.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "After"), a, b);
        foreach (var peer in silent.Concat(creators))
            peer.Dispose();
    }

    [Fact(Timeout = 60_000)]
    public async Task A_browser_that_takes_nothing_in_holds_a_short_room_list_and_an_honest_one_gets_it_all()
    {
        using var server = new TestServer(new RoomServerOptions
        {
            MaxLobbyPropertyBytes = 13 * 1024, MaxRoomsPerAddress = 100, RoomListPushesPerSecond = 50, RoomListBytesPerSecond = 64 * 1024 * 1024,
        });
        // 40 rooms of 12 KB each in the lobby's view: a list of about 480 KB, some 500 datagrams.
        var keys = Enumerable.Range(0, 6).Select(k => $"K{k}").ToArray();
        var creators = new List<RawPeer>();
        for (var i = 0; i < 40; i++)
        {
            var creator = new RawPeer(server.Server.Port, "127.0.0.5");
            await creator.ConnectAsync(listsRooms: false);
            var properties = new WireTable();
            foreach (var key in keys)
                properties[key] = new string((char)('a' + i % 26), 2000);
            creator.Send(new CreateRoomOp($"room {i}", 8, true, true, properties, keys));
            creators.Add(creator);
        }
        await Pump.UntilAsync(() => server.Server.Counts.Rooms == 40);
        using var proxy = new AckDroppingProxy(server.Server.Port, "127.0.0.2");
        var silent = new List<RawPeer>();
        for (var i = 0; i < 10; i++)
        {
            var peer = new RawPeer(proxy.Port);
            await peer.ConnectAsync(nickname: $"silent{i}");
            silent.Add(peer);
        }
        using var honest = await TestClient.ConnectAsync(server, "honest");

        // The first list holds the busiest rooms that fit a short one; the rest follow as it takes them in.
        await Pump.UntilAsync(() => honest.All<RoomListEvent>().Any() && honest.LastList.Rooms.Length == 40, honest);
        Assert.InRange(honest.All<RoomListEvent>().First().Rooms.Length, 1, 39);
        // Out of the lobby, so what waits is the silent browsers' alone.
        await honest.JoinAsync("room 0");
        var longest = 0;
        for (var look = 0; look < 12; look++)
        {
            await Pump.ForAsync(TimeSpan.FromMilliseconds(250), honest);
            silent.ForEach(p => p.Poll());
            // The first second lets the honest browser's own backlog of the whole list drain; what stays after it
            // is what waits for the silent ones, which never shrinks.
            if (look >= 4)
                longest = Math.Max(longest, server.Server.Status.LongestQueue);
        }
        // A whole list would wait as some 440 datagrams past the send window of each silent browser.
        Assert.InRange(longest, 0, 150);
        foreach (var peer in silent.Concat(creators))
            peer.Dispose();
    }
}
