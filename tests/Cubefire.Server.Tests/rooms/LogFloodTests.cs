/*
 * Floods a running test server over loopback and checks that its log stays short and its relay
 * keeps working. One test sends raw UDP junk from sockets that never connect, the other an
 * oversized update from a joined peer. Both read the outcome from the server's log lines and from
 * what the ordinary clients received.
 */
using System.Net;
using System.Net.Sockets;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>Traffic meant to fill the log: junk datagrams from no connection, and updates the relay cannot pass on.</summary>
public class LogFloodTests
{
    private const int Timeout = 60_000;

    [Fact(Timeout = Timeout)]
    public async Task Junk_datagrams_from_many_sources_come_to_a_few_summarised_lines()
    {
        using var server = new TestServer(new RoomServerOptions { LogSummaryWindow = TimeSpan.FromMilliseconds(500) });
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("played");
        await b.JoinAsync("played");
        // The lines written while the clients connected are counted here and skipped later, so
        // only the flood's own lines are judged.
        var linesBefore = server.LogLines(_ => true).Length;

        // Datagrams of a kind the transport does not know (it warns of each), and short ones of kinds it does.
        var sockets = Enumerable.Range(2, 20).Select(i => new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.0.{i}"), 0))).ToList();
        var target = new IPEndPoint(IPAddress.Loopback, server.Server.Port);
        // A fixed seed gives the same junk on each run.
        var random = new System.Random(7);
        for (var i = 0; i < 10_000; i++)
        {
            var junk = new byte[1 + random.Next(40)];
            random.NextBytes(junk);
            // There are 20 sockets, so an even i always falls on an even-indexed socket: half the
            // sources send only the 0x1F kind, the other half a random first byte.
            if (i % 2 == 0)
                junk[0] = 0x1F;
            sockets[i % sockets.Count].Send(junk, junk.Length, target);
            if (i % 500 == 0)
                await Pump.ForAsync(TimeSpan.FromMilliseconds(1), a, b);
        }
        // A call relayed from a to b after the flood shows that the room still works.
        a.Send(new RpcOp(a.Actor * 1000 + 1, RpcTarget.Others, 0, "Ping", [1]));
        await Pump.UntilAsync(() => b.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "Ping"), a, b);
        // One second spans two summary windows of 500 ms, so a pending summary has time to be
        // written.
        await Pump.ForAsync(TimeSpan.FromSeconds(1), a, b);

        var written = server.LogLines(_ => true).Skip(linesBefore).ToArray();
        Assert.Contains(written, l => l.Contains("network:"));
        Assert.True(written.Length < 20, $"{written.Length} lines:\n{string.Join('\n', written.Take(20))}");
        Assert.Contains(written, l => l.Contains("more transport warnings"));
        foreach (var socket in sockets)
            socket.Dispose();
    }

    [Fact(Timeout = Timeout)]
    public async Task A_stream_update_too_long_for_a_datagram_is_counted_as_a_bad_packet_not_an_error()
    {
        using var server = new TestServer(new RoomServerOptions { LogSummaryWindow = TimeSpan.FromMilliseconds(200) });
        using var a = await TestClient.ConnectAsync(server, "a");
        await a.CreateAsync("played");
        using var hostile = new RawPeer(server.Server.Port, "127.0.0.2");
        await hostile.ConnectAsync();
        var actor = (await hostile.JoinAsync("played", a)).LocalActor;

        // Sent reliably, it arrives whole in fragments; relayed it would have to fit one datagram.
        var update = Protocol.Encode(new StreamOp(actor * 1000 + 1, 1, [new byte[3000]]));
        // Sending stops at the disconnect, and 30 tries leave room beyond the 20 bad packets
        // asserted below.
        for (var i = 0; i < 30 && !hostile.IsDisconnected; i++)
        {
            hostile.Send(update);
            await Pump.ForAsync(TimeSpan.FromMilliseconds(20), a);
            hostile.Poll();
        }
        // The raw peer is not among the clients given to the pump, so the condition polls it at
        // each check.
        await Pump.UntilAsync(() => hostile.Poll() && hostile.IsDisconnected, a);

        Assert.Equal("too many bad packets", hostile.DisconnectReason);
        Assert.True(server.Server.BadPackets >= 20);
        Assert.Empty(server.LogLines(l => l.Contains("error")));
        Assert.Empty(a.All<RelayedEvent<StreamOp>>());
    }
}
