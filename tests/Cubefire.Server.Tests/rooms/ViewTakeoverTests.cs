/*
 * Plays one vehicle through two phases to test when its ownership can change. While the driver
 * streams it about fifteen times a second, another member's requests to own and to destroy it must
 * be refused; once the stream slows to one a second, the watcher's request must succeed. The local
 * Drive function sets that pace and pumps the clients, so the order of its calls is what makes the
 * vehicle in use or parked.
 */
using System.Numerics;
using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>A member from 127.0.0.2 going after a vehicle an honest player is driving, with a third player watching.</summary>
public class ViewTakeoverTests
{
    private const int Timeout = 60_000;

    [Fact(Timeout = Timeout)]
    public async Task A_driven_vehicle_is_neither_taken_nor_destroyed_by_another_member_and_a_parked_one_can_be_boarded()
    {
        using var server = new TestServer(new RoomServerOptions { LogSummaryWindow = TimeSpan.FromMilliseconds(200) });
        using var watcher = await TestClient.ConnectAsync(server, "watcher");
        using var driver = await TestClient.ConnectAsync(server, "driver");
        await watcher.CreateAsync("played");
        await driver.JoinAsync("played");
        using var griefer = new RawPeer(server.Server.Port, "127.0.0.2");
        await griefer.ConnectAsync();
        await griefer.JoinAsync("played", watcher, driver);

        var jeep = driver.Actor * 1000 + 1;
        driver.Send(new InstantiateOp([jeep], "Vehicles/Jeep", default, Quaternion.Identity, 0, [], false, AllowTakeover: true));
        await Pump.UntilAsync(() => watcher.All<RelayedEvent<InstantiateOp>>().Any(), watcher, driver);
        // Kept outside Drive so that stream numbers go on rising from one phase to the next.
        var sequence = 0;
        async Task Drive(TimeSpan time, int perSecond)
        {
            var until = DateTime.UtcNow + time;
            while (DateTime.UtcNow < until)
            {
                driver.Send(new StreamOp(jeep, ++sequence, [sequence]));
                // Whole-number division: 15 a second waits 66 ms, 1 a second waits 1000 ms.
                await Pump.ForAsync(TimeSpan.FromMilliseconds(1000 / perSecond), watcher, driver);
                griefer.Poll();
            }
        }

        // The stream must already be running when the requests arrive, and the next Drive keeps it
        // running while they are handled.
        await Drive(TimeSpan.FromMilliseconds(500), perSecond: 15);
        griefer.Send(new RequestOwnershipOp(jeep));
        griefer.Send(new DestroyOp(jeep));
        await Drive(TimeSpan.FromMilliseconds(500), perSecond: 15);
        // Two refusals answer the two requests. Without this wait the empty checks below could
        // pass merely because nothing had been handled yet.
        await Pump.UntilAsync(() => griefer.Poll() && griefer.All<RefusedEvent>().Count() >= 2, watcher, driver);

        Assert.Empty(watcher.All<OwnershipChangedEvent>());
        Assert.Empty(watcher.All<RelayedEvent<DestroyOp>>());
        // One, though two requests were refused: the destroy does not count as a takeover.
        Assert.Equal(1, server.Server.RefusedTakeovers);
        var before = watcher.All<RelayedEvent<StreamOp>>().Count();
        await Drive(TimeSpan.FromMilliseconds(300), perSecond: 15);
        Assert.True(watcher.All<RelayedEvent<StreamOp>>().Count() > before, "the driver's stream stopped");
        Assert.NotEmpty(server.LogLines(l => l.Contains("refused") && l.Contains("127.0.0.2") && l.Contains("in use")));

        // Parked, it streams once a second and is free to board.
        await Drive(TimeSpan.FromSeconds(2.2), perSecond: 1);
        watcher.Send(new RequestOwnershipOp(jeep));
        await Pump.UntilAsync(() => watcher.All<OwnershipChangedEvent>().Any(o => o.NewOwner == watcher.Actor), watcher, driver);
    }
}
