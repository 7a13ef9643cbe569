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
        // More flooding sources than the known askers' share answers in a second.
        { 100, 10 },
    };

    [Theory(Timeout = 60_000)]
    [MemberData(nameof(Floods))]
    public async Task An_honest_searcher_is_answered_through_a_flood(int sources, int perSourcePerSecond)
    {
        // The server's clock runs ten times as fast as the test's steps, so the flood lasts long enough for every
        // source to be known and the shares' bursts to be spent.
        var clock = new Cubefire.Platform.Scene.ManualClock();
        using var server = new TestServer(new RoomServerOptions { Clock = clock });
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

        // Twenty-one seconds on the server's clock, in steps of 100 ms: fifteen for every flooder to become known,
        // then the searcher asks once a second, as a real one does.
        const int warmUp = 150;
        for (var step = 0; step < warmUp + 60; step++)
        {
            foreach (var flooder in flooders)
                for (var i = step * perSourcePerSecond / 10; i < (step + 1) * perSourcePerSecond / 10; i++)
                    flooder.Send(request, request.Length, target);
            if (step >= warmUp && step % 10 == 0)
                searcher.Send(request, request.Length, target);
            await Task.Delay(10);
            clock.Advance(0.1);
        }
        await Task.Delay(300);
        stop.Cancel();
        await listening;

        // Asking at a searcher's pace it is answered nearly every time; each flooder gets its own budget (3 at once,
        // then one a second) and no more.
        Assert.True(answered >= 5, $"the searcher was answered {answered} times of 6");
        var toFlooders = server.Server.DiscoveryAnswers - answered;
        Assert.True(toFlooders <= sources * 25, $"{toFlooders} answers to {sources} flooding addresses");
        foreach (var flooder in flooders)
            flooder.Dispose();
    }
}
