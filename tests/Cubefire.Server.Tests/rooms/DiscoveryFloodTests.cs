using System.Net;
using System.Net.Sockets;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>LAN discovery requests flooded from 127.0.0.2 and up while an honest searcher on 127.0.0.1 asks now and then.</summary>
public class DiscoveryFloodTests
{
    // The transport's kind byte of an unconnected message, which discovery packets travel as.
    private const byte Unconnected = 9;

    public static TheoryData<int, int> Floods => new()
    {
        { 1, 1000 },
        { 20, 50 },
    };

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(Floods))]
    public async Task An_honest_searcher_is_answered_through_a_flood(int sources, int perSourcePerSecond)
    {
        using var server = new TestServer();
        var target = new IPEndPoint(IPAddress.Loopback, server.Server.Port);
        var request = new byte[] { Unconnected }.Concat(Discovery.EncodeRequest(new DiscoveryRequest(1, "1.0"))).ToArray();
        var flooders = Enumerable.Range(2, sources).Select(i => new UdpClient(new IPEndPoint(IPAddress.Parse($"127.0.0.{i}"), 0))).ToList();
        using var searcher = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var answered = 0;
        using var stop = new CancellationTokenSource();
        var listening = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var got = await searcher.ReceiveAsync(stop.Token);
                    if (Discovery.ParseReply(got.Buffer.AsSpan(1)).Ok)
                        answered++;
                }
            }
            catch (OperationCanceledException)
            {
            }
        });

        // Three seconds, in steps of 20 ms; the searcher asks every 500 ms (a real one asks once a second).
        for (var step = 0; step < 150; step++)
        {
            foreach (var flooder in flooders)
                for (var i = 0; i < perSourcePerSecond / 50; i++)
                    flooder.Send(request, request.Length, target);
            if (step % 25 == 0)
                searcher.Send(request, request.Length, target);
            await Task.Delay(20);
        }
        await Task.Delay(300);
        stop.Cancel();
        await listening;

        // Its own budget (3 at once, then one a second) lets 5 of its 6 through; each flooder gets as much and no more.
        Assert.True(answered >= 5, $"the searcher was answered {answered} times of 6");
        var toFlooders = server.Server.DiscoveryAnswers - answered;
        Assert.True(toFlooders <= sources * 7, $"{toFlooders} answers to {sources} flooding addresses");
        foreach (var flooder in flooders)
            flooder.Dispose();
    }
}
