/*
 * Checks the test kit itself: that it moves messages between machines at a fixed pace, keeps
 * simulated time and reports a failed wait usefully. A test makes a kit, connects machines to its
 * server, and then acts on a machine through Do, reads through Get, and lets time pass through
 * Step, Run or Until. Do and Get leave the clock to the other three, which is why the frame and
 * second counts below can be compared so tightly.
 */
using static Cubefire.TestKit.MachineKit;

namespace Cubefire.Platform.Tests.net;

/// <summary>The multi-machine kit: one clock for every machine and the server, and a server pumped between steps.</summary>
public class MachineKitTests
{
    /// <summary>
    /// Resolves to the client of the machine whose thread runs the lambda, so use it only inside
    /// Do, Get or Until.
    /// </summary>
    private static RoomClient Client => RoomClient.Current;

    [Fact(Timeout = 60_000)]
    public async Task What_one_machine_writes_between_frames_reaches_the_other_two_frames_later_every_time()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await a.Until(() => Client.PlayerList.Count == 2);

        for (var round = 1; round <= 5; round++)
        {
            await a.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["round"] = round }));
            // Alice's frame sends it as it ends; the server has relayed it before the next frame, where Bob reads it.
            kit.Step();
            // One step is not enough: in round 1 Bob has no value yet, in round 2 he still reads
            // 1. An Until here would advance the clock and hide the delay.
            Assert.NotEqual(round, await b.Get(() => Client.Room!["round"]));
            kit.Step();
            Assert.Equal(round, await b.Get(() => Client.Room!["round"]));
        }
        Assert.Equal(0, kit.Stalls);
    }

    [Fact(Timeout = 60_000)]
    public async Task The_server_clock_and_the_machines_run_on_simulated_seconds()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        await a.Until(() => Client.ServerTime > 0);
        var (server, frames) = await a.Get(() => (Client.ServerTime, Time.frameCount));

        await kit.Run(Seconds(5));

        var (later, framesLater) = await a.Get(() => (Client.ServerTime, Time.frameCount));
        Assert.Equal(5.0, later - server, 3);
        // 5 simulated seconds at 120 frames a second make exactly 600.
        Assert.Equal(600, framesLater - frames);
    }

    [Fact(Timeout = 60_000)]
    public async Task A_wait_that_runs_out_names_what_it_waited_for_and_the_simulated_time()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        var from = kit.Now;

        var failure = await Assert.ThrowsAsync<TimeoutException>(() => a.Until(() => Client.InRoom, seconds: 2));

        Assert.StartsWith("alice: () => Client.InRoom did not hold within 2 simulated s", failure.Message);
        Assert.Contains("-- alice: connected True, in room False", failure.Message);
        Assert.Equal(2.0, kit.Now - from, 2);
    }
}
