using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>A member from 127.0.0.2 sending large calls to everyone, within the count limit, beside an honest pair.</summary>
public class RelayBudgetTests
{
    private const int Timeout = 60_000;

    [Fact(Timeout = Timeout)]
    public async Task Large_calls_to_everyone_are_held_to_the_members_byte_budget_and_counted()
    {
        using var server = new TestServer();
        using var a = await TestClient.ConnectAsync(server, "a");
        using var b = await TestClient.ConnectAsync(server, "b");
        await a.CreateAsync("played");
        await b.JoinAsync("played");
        using var flooder = new RawPeer(server.Server.Port, "127.0.0.2");
        await flooder.ConnectAsync();
        var actor = (await flooder.JoinAsync("played", a, b)).LocalActor;

        // 300 calls of 4 KB a second for two seconds: within the count limit, 2.4 MB to each of the two others.
        var call = Protocol.Encode(new RpcOp(actor * 1000 + 1, RpcTarget.Others, 0, "Flood", [new byte[4096]]));
        var started = System.Diagnostics.Stopwatch.StartNew();
        for (var round = 0; round < 100; round++)
        {
            for (var i = 0; i < 6; i++)
                flooder.Send(call);
            await Pump.ForAsync(TimeSpan.FromMilliseconds(20), a, b);
            flooder.Poll();
        }
        var flooding = started.Elapsed.TotalSeconds;
        a.Send(new RpcOp(a.Actor * 1000 + 1, RpcTarget.Others, 0, "Ping", [1]));
        await Pump.UntilAsync(() => b.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "Ping"), a, b);
        await Pump.ForAsync(TimeSpan.FromMilliseconds(300), a, b);

        // The budget (1 MB at once, 512 KB a second, counted per receiver) lets about 256 through of 600 in two
        // seconds; a loaded machine that takes longer to send them earns the budget of the longer time.
        var floodedB = b.All<RelayedEvent<RpcOp>>().Count(r => r.Op.Method == "Flood");
        var allowed = (int)((1024 * 1024 + 512 * 1024 * flooding) / call.Length) + 10;
        Assert.InRange(floodedB, 100, Math.Min(allowed, 500));
        Assert.Equal(floodedB, a.All<RelayedEvent<RpcOp>>().Count(r => r.Op.Method == "Flood"));
        Assert.True(server.Server.RefusedRpcBytes > 1024 * 1024, $"{server.Server.RefusedRpcBytes} bytes refused");
    }
}
