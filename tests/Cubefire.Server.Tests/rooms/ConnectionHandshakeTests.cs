/*
 * Checks what the room server gives to connection attempts that are not, or not yet, real clients:
 * how many bytes it sends back, how long it holds them and what it logs. ForgedRequests captures a
 * connection datagram once and replays it from a chosen loopback address without ever answering,
 * while RawPeer connects in full. TestClient pairs play beside them and must be pumped during
 * waits to stay connected. A request without a cookie brings back a challenge, and its cookie has
 * to be put into a second request from the same address.
 */
using Cubefire.Platform.Scene;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// Connection requests from addresses that have not shown they receive (forged sources, from 127.0.0.2 and up)
/// and connections that are never finished, with an honest pair from 127.0.0.1 playing beside them.
/// </summary>
public class ConnectionHandshakeTests
{
    private const int Timeout = 60_000;

    /// <summary>
    /// Sends 20 copies of each kind of unproven request and compares the bytes that come back with
    /// the bytes sent, while the lobby holds about 18,000 characters of room properties.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task A_forged_source_is_sent_no_more_than_it_sent_and_never_the_room_list()
    {
        using var server = new TestServer(new RoomServerOptions { MaxRoomsPerAddress = 100, LogSummaryWindow = TimeSpan.FromMilliseconds(200) });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("played");
        await b.JoinAsync("played");
        // A lobby whose list is long, so that sending it anywhere would show.
        var creators = new List<RawPeer>();
        for (var i = 0; i < 20; i++)
        {
            var peer = new RawPeer(server.Server.Port, "127.0.0.5");
            await peer.ConnectAsync();
            peer.Send(new CreateRoomOp($"room {i}", 8, true, true, new WireTable { ["Blob"] = new string('x', 900) }, ["Blob"]));
            creators.Add(peer);
        }
        // The twenty rooms made here and "played". The raised MaxRoomsPerAddress is what lets all
        // twenty come from one address.
        await Pump.UntilAsync(() => server.Server.Counts.Rooms == 21, a, b);
        // Captured without a cookie, so the server's answer to it is a challenge.
        var request = await ForgedRequests.CaptureAsync(new ConnectRequest("1.0", "victim", ListsRooms: true));
        using var elsewhere = new ForgedRequests(server.Server.Port, "127.0.0.6");
        elsewhere.Send(request);
        await elsewhere.ListenAsync(TimeSpan.FromMilliseconds(300));
        var otherCookie = elsewhere.LastCookie();
        Assert.NotNull(otherCookie);

        // A case gives either a request, captured when its turn comes, or raw bytes to send as
        // they are. The last one loses its final ten bytes and is no longer a whole request.
        var cases = new (string Name, ConnectRequest? Request, byte[]? Raw)[]
        {
            ("no cookie", null, request),
            ("a made-up cookie", new ConnectRequest("1.0", "victim", new byte[16], ListsRooms: true), null),
            ("another address's cookie", new ConnectRequest("1.0", "victim", otherCookie, ListsRooms: true), null),
            ("not a room client", null, request[..^10]),
        };
        var online = server.Server.Counts.PlayersOnline;
        var from = 3;
        foreach (var (name, forged, raw) in cases)
        {
            using var victim = new ForgedRequests(server.Server.Port, $"127.0.0.{from++}");
            var datagram = raw ?? await ForgedRequests.CaptureAsync(forged!);
            for (var i = 0; i < 20; i++)
                victim.Send(datagram);
            await victim.ListenAsync(TimeSpan.FromSeconds(1.5));
            Assert.True(victim.BytesReceived <= victim.BytesSent, $"{name}: {victim.BytesReceived} bytes out for {victim.BytesSent} in");
            Assert.Equal(online, server.Server.Counts.PlayersOnline);
        }

        // The honest pair plays on, and a client that asked nothing of the list is sent none.
        a.Send(new RpcOp(a.Actor * 1000 + 1, RpcTarget.Others, 0, "Ping", [1]));
        await Pump.UntilAsync(() => b.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "Ping"), a, b);
        using var quiet = new RawPeer(server.Server.Port, "127.0.0.7");
        await quiet.ConnectAsync(listsRooms: false);
        // Changes the list after quiet has connected. Once browser sees the new value the list has
        // gone out, so an empty result for quiet means something.
        creators[0].Send(new SetRoomPropertiesOp(new WireTable { ["Blob"] = "changed" }));
        using var browser = await TestClient.ConnectAsync(server, "browser");
        await Pump.UntilAsync(() => browser.All<RoomListEvent>().Any(l => l.Rooms.Any(r => Equals(r.LobbyProperties.GetValueOrDefault("Blob"), "changed"))), browser);
        // Poll has to come first, as it takes in what has arrived before the flags are read.
        Assert.True(quiet.Poll() && quiet.IsConnected && !quiet.IsDisconnected);
        Assert.Empty(quiet.All<RoomListEvent>());
        Assert.Single(quiet.All<WelcomeEvent>());
        foreach (var peer in creators)
            peer.Dispose();
    }

    /// <summary>
    /// Starts connections that pass the cookie check but are never completed, then checks that they
    /// time out and leave room for new ones from the same address.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task Connections_never_finished_expire_and_hold_nothing_afterwards()
    {
        var timeout = TimeSpan.FromSeconds(2);
        using var server = new TestServer(new RoomServerOptions { DisconnectTimeout = timeout, MaxConnections = 300 });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("played");
        await b.JoinAsync("played");

        // 50 endpoints on one address, each with the cookie it was sent, start 100 connections 1 ms apart and finish none.
        var request = await ForgedRequests.CaptureAsync(new ConnectRequest("1.0", "half", ListsRooms: true));
        var endpoints = new List<ForgedRequests>();
        for (var i = 0; i < 50; i++)
        {
            var endpoint = new ForgedRequests(server.Server.Port, "127.0.0.2");
            endpoint.Send(request);
            endpoints.Add(endpoint);
        }
        // The endpoints listen side by side, so gathering fifty cookies takes 300 ms in all.
        await Task.WhenAll(endpoints.Select(e => e.ListenAsync(TimeSpan.FromMilliseconds(300))));
        var withCookies = new List<byte[]>();
        foreach (var endpoint in endpoints)
            withCookies.Add(await ForgedRequests.CaptureAsync(new ConnectRequest("1.0", "half", endpoint.LastCookie(), ListsRooms: true)));
        // Send stamps each datagram with a later connection time, so the same bytes count as a new
        // attempt in each round. Pumping a and b in between keeps the honest pair alive.
        for (var round = 0; round < 100; round++)
        {
            for (var i = 0; i < endpoints.Count; i++)
                endpoints[i].Send(withCookies[i]);
            await Pump.ForAsync(TimeSpan.FromMilliseconds(1), a, b);
        }
        // Without this check the wait for two players below would also pass if no half-open
        // connection had ever been made.
        Assert.True(server.Server.Counts.PlayersOnline > 2, "the burst made no connections at all");
        await Pump.UntilAsync(() => server.Server.Counts.PlayersOnline == 2, a, b);
        // One more full timeout shows that the count stays at two: the honest pair is not expired
        // along with the rest.
        await Pump.ForAsync(timeout, a, b);
        Assert.Equal(2, server.Server.Counts.PlayersOnline);

        // The address is not locked out and the server is not full: 64 connections from it are taken again.
        var again = new List<RawPeer>();
        for (var i = 0; i < 64; i++)
        {
            var peer = new RawPeer(server.Server.Port, "127.0.0.2");
            again.Add(peer);
            await peer.ConnectAsync();
            Assert.True(peer.IsConnected && !peer.IsDisconnected, $"connection {i}: {peer.DisconnectReason}");
        }
        a.Send(new RpcOp(a.Actor * 1000 + 1, RpcTarget.Others, 0, "Ping", [1]));
        await Pump.UntilAsync(() => b.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "Ping"), a, b);
        foreach (var peer in again)
            peer.Dispose();
        foreach (var endpoint in endpoints)
            endpoint.Dispose();
    }

    /// <summary>
    /// The honest pair fills both places, so each of five further connections is refused. The first
    /// refusal is logged in full and the other four go into one summary line.
    /// </summary>
    [Fact(Timeout = Timeout)]
    public async Task A_full_server_says_so_in_the_log_once_per_window()
    {
        // The server's clock stands while the five are refused, so they fall in one window however slow the machine.
        var clock = new ManualClock();
        using var server = new TestServer(new RoomServerOptions { Clock = clock, MaxConnections = 2, LogSummaryWindow = TimeSpan.FromMilliseconds(300) });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        var refused = new List<RawPeer>();
        for (var i = 0; i < 5; i++)
        {
            var peer = new RawPeer(server.Server.Port, "127.0.0.2");
            refused.Add(peer);
            await peer.ConnectAsync();
            Assert.Equal("server full", peer.DisconnectReason);
        }
        // Moves the server's clock 500 ms on, past the 300 ms window, which lets the summary be
        // written.
        clock.Advance(0.5);
        await Pump.UntilAsync(() => server.LogLines(l => l.Contains("more refused connections from 127.0.0.2")).Length > 0, a, b);
        Assert.Single(server.LogLines(l => l.Contains("refused a connection from 127.0.0.2") && l.EndsWith("server full")));
        foreach (var peer in refused)
            peer.Dispose();
    }
}
