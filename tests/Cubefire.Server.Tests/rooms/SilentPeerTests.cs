using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>Peers from 127.0.0.2 that acknowledge nothing and go on talking after they are dropped, beside an honest pair.</summary>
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
}
