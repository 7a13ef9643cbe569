/*
 * Runs LanDiscovery against real room servers on loopback, from the first request to a client
 * entering the lobby. A search advances only when Poll is called, so the tests pump it through
 * PollUntilAsync, or through a WorldThread where a RoomClient owns the search. Timing is checked
 * both on the real clock and on a ManualClock that stands still until advanced. The last two tests
 * need no server: they cover refused settings and the sizes of the encoded packets.
 */
using System.Diagnostics;
using Cubefire.Server.Rooms;

namespace Cubefire.Platform.Tests.net;

/// <summary>LAN discovery, sent only to loopback here: a server answers with its name, rooms and players.</summary>
public class LanDiscoveryTests
{
    /// <summary>
    /// Milliseconds; it ends a test whose awaits never complete, well above the ten second waits
    /// inside.
    /// </summary>
    private const int Timeout = 60_000;

    private static readonly RoomServerOptions Options = new() { BindAddress = "127.0.0.1", Name = "Basement", Log = _ => { } };

    private static RoomServer StartServer() => RoomServer.Start(Options);

    /// <summary>
    /// Polls before checking, so an answer that has just arrived counts at once. Returns false when
    /// the time runs out, and always measures real time, even for a search on a ManualClock. A
    /// condition that stays false turns it into plain pumping for a set time.
    /// </summary>
    private static async Task<bool> PollUntilAsync(LanDiscovery lan, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            lan.Poll();
            if (condition())
                return true;
            await Task.Delay(10);
        }
        return false;
    }

    [Fact(Timeout = Timeout)]
    public async Task A_search_lists_the_server_with_its_name_rooms_and_ping_and_sends_nothing_once_stopped()
    {
        // Real seconds: discovery asks again on the wall clock.
        using var kit = MachineKit.Realtime(Options);
        var server = kit.Server;
        using var alice = await Machine.ConnectAsync(kit, "alice");
        await alice.CreateAsync("R");
        using var lan = new LanDiscovery { BroadcastAddress = "127.0.0.1", Port = server.Port, Interval = TimeSpan.FromMilliseconds(200) };

        // A poll before Start must not send anything.
        lan.Poll();
        Assert.Equal(0, lan.RequestsSent);
        Assert.True(lan.Start(Machine.Version));
        Assert.True(await PollUntilAsync(lan, () => lan.Servers.Count == 1), "no server answered");
        var found = lan.Servers.Single();
        // The one room and one player are alice and her room R, created before the search began.
        Assert.Equal(("Basement", $"127.0.0.1:{server.Port}", 1, 1), (found.Name, found.Address, found.RoomCount, found.PlayerCount));
        Assert.InRange(found.PingMs, 0, 2000);

        lan.Stop();
        var sent = lan.RequestsSent;
        var answered = server.DiscoveryAnswers;
        // 0.6 seconds is three intervals of 200 ms, long enough for a search still running to send
        // again.
        await PollUntilAsync(lan, () => false, seconds: 0.6);
        Assert.Equal(sent, lan.RequestsSent);
        Assert.Equal(answered, server.DiscoveryAnswers);

        // Counts are per application version.
        Assert.True(lan.Start("2.0"));
        Assert.True(await PollUntilAsync(lan, () => lan.Servers.Count == 1));
        // The server still answers a search for another version, but alice's room is not counted
        // in it.
        Assert.Equal(0, lan.Servers.Single().RoomCount);
    }

    /// <summary>The search keeps the time it is given (a World's), not the machine's: requests and forgetting follow that clock.</summary>
    [Fact(Timeout = Timeout)]
    public async Task On_a_given_clock_requests_go_once_per_interval_of_it_and_a_silent_server_drops_off_after_its_seconds()
    {
        using var server = StartServer();
        var clock = new ManualClock { Seconds = 100 };
        using var lan = new LanDiscovery(clock: clock)
        {
            BroadcastAddress = "127.0.0.1", Port = server.Port, Interval = TimeSpan.FromSeconds(1), ForgetAfter = TimeSpan.FromSeconds(5),
        };
        Assert.True(lan.Start(Machine.Version));

        Assert.True(await PollUntilAsync(lan, () => lan.Servers.Count == 1), "no server answered");
        // However long the real wait took, the manual clock stayed at 100, so no second request
        // was due and the ping is 0.
        Assert.Equal(1, lan.RequestsSent);
        Assert.Equal(0, lan.Servers.Single().PingMs);

        // With the server gone its last answer dates from 100. At 101 the second request goes out;
        // at 104.5 the silence is 4.5 seconds and the entry stays; at 105.5 it exceeds ForgetAfter
        // and the entry goes.
        server.Dispose();
        clock.Advance(1);
        lan.Poll();
        Assert.Equal(2, lan.RequestsSent);
        clock.Advance(3.5);
        lan.Poll();
        Assert.Single(lan.Servers);
        clock.Advance(1);
        lan.Poll();
        Assert.Empty(lan.Servers);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_client_finds_a_server_from_its_stored_lan_settings_and_plays_there()
    {
        using var server = StartServer();
        // The setup callback stores the address and port before the search starts, as the port is
        // known only once the server runs.
        using var machine = new WorldThread(new WorldOptions { Name = "lan" }, 1f / 120f, world =>
        {
            world.Settings.SetString(LanDiscovery.BroadcastSetting, "127.0.0.1");
            world.Settings.SetInt(LanDiscovery.PortSetting, server.Port);
        });

        Assert.True(await machine.InvokeAsync(() => RoomClient.Current.StartLanSearch("1.0")));
        Assert.True(await machine.WaitUntilAsync(() => RoomClient.Current.LanServers.Count > 0, TimeSpan.FromSeconds(10)));
        await machine.InvokeAsync(() =>
        {
            var client = RoomClient.Current;
            var server = client.LanServers[0];
            client.StopLanSearch();
            client.ConnectToLanServer(server, "1.0");
        });
        Assert.True(await machine.WaitUntilAsync(() => RoomClient.Current.InLobby && !RoomClient.Current.IsSearchingLan, TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Covers text that is no address, an IPv6 address and port zero. Start reports these by
    /// returning false, and polling afterwards stays harmless.
    /// </summary>
    [Theory]
    [InlineData("not an address", 5056)]
    [InlineData("::1", 5056)]
    [InlineData("127.0.0.1", 0)]
    public void A_search_needs_an_ipv4_address_and_a_port(string address, int port)
    {
        using var lan = new LanDiscovery { BroadcastAddress = address, Port = port };
        Assert.False(lan.Start("1.0"));
        Assert.False(lan.IsSearching);
        lan.Poll();
        Assert.Equal(0, lan.RequestsSent);
    }

    [Fact]
    public void A_reply_is_never_larger_than_the_request_that_asked_for_it()
    {
        // Oversized text and the largest counts push both packets to their limits.
        var request = Discovery.EncodeRequest(new DiscoveryRequest(1.5, new string('v', 200)));
        var reply = Discovery.EncodeReply(new DiscoveryReply(1.5, new string('é', 200), int.MaxValue, int.MaxValue));

        Assert.Equal(Discovery.RequestBytes, request.Length);
        Assert.True(reply.Length <= request.Length, $"a reply of {reply.Length} bytes to a request of {request.Length}");
        // The name is cut by bytes, not characters: é takes two bytes in UTF-8, so half of
        // MaxNameBytes characters remain.
        Assert.Equal(Discovery.MaxNameBytes / 2, Discovery.ParseReply(reply).Value!.Name.Length);
        // A request cut short is refused, and so is a reply read as a request.
        Assert.False(Discovery.ParseRequest(request.AsSpan(0, 40)).Ok);
        Assert.False(Discovery.ParseRequest(reply).Ok);
    }
}
