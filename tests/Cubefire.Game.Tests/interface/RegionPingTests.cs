/*
 * Checks the ping figure of the region buttons against a room server started on loopback. One test
 * calls the static probe directly, on the live port and on a port with no listener. The other adds
 * the component to a world, steps frames until a figure for one region is in, and then reads the
 * button texts.
 */
using Cubefire.Game.Interface;
using Cubefire.Server.Rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The region buttons' ping: measured against the room server, "no answer" where nothing listens.</summary>
public sealed class RegionPingTests
{
    [Fact(Timeout = 30_000)]
    public async Task A_probe_measures_a_live_server_and_gives_up_on_a_silent_port()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1" });

        var live = await RegionPing.Probe("127.0.0.1", server.Port);
        var silent = await RegionPing.Probe("127.0.0.1", SilentPort());

        Assert.NotNull(live);
        Assert.InRange(live!.Value, 1, 500);
        Assert.Null(silent);
    }

    /// <summary>A UDP port nothing on loopback listens on right now.</summary>
    private static int SilentPort()
    {
        // Port 0 lets the system pick a free UDP port. Disposing the client on return closes it
        // again, so the number is free but not reserved.
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void The_buttons_read_measuring_then_the_figure_for_regions_that_share_a_server()
    {
        using var server = RoomServer.Start(new RoomServerOptions { BindAddress = "127.0.0.1" });
        using var world = new InterfaceWorld();
        world.Run(() => Platform.Net.RoomClient.Current.Regions.PointAllAt($"127.0.0.1:{server.Port}"));
        var ping = world.Run(() => new SceneObject("Ping").AddComponent<RegionPing>());
        Assert.Equal("measuring...", world.Run(() => ping.Describe("us")));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // After ten seconds the loop gives up, and the text check below then fails instead of the
        // test hanging.
        while (!world.Run(() => ping.Measured("eu")) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            world.Step();
            Thread.Sleep(5);
        }

        Assert.Matches(@"^\d+ ms$", world.Run(() => ping.Describe("eu")));
        // Both regions point at the same address, so their texts must match; figures timed
        // separately could differ.
        Assert.Equal(world.Run(() => ping.Describe("eu")), world.Run(() => ping.Describe("ru")));
    }
}
