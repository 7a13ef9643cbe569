/*
 * Checks that clients are moved between two room servers of one region: to join a room held
 * elsewhere, to come back when that server dies, and to create a room where there is less load.
 * The kit's own server is the host, and a second server is started with a Region as its listener,
 * which tells it about the host. Alice connects to the host and Bob to the second server, so Bob
 * is the one who gets moved. The tests steer the second server only by flipping the two switches
 * of Region.
 */
using Cubefire.Server.Rooms;

namespace Cubefire.Platform.Tests.net;

/// <summary>Two room servers of one region, the second told by its directory where the first one's rooms are.</summary>
public class RedirectTests
{
    /// <summary>
    /// Answers the second server's questions about the region from two independent switches, with
    /// hostPort as the address in both answers. Room notices are ignored, since the tests set by
    /// hand what is known.
    /// </summary>
    private sealed class Region(int hostPort) : IRoomListener
    {
        /// <summary>
        /// Volatile because the test flips it while the server that reads it is running, possibly
        /// on another thread.
        /// </summary>
        public volatile bool Knows;

        public void RoomChanged(RoomNotice room)
        {
        }

        public void RoomClosed(string lobby, string name)
        {
        }

        /// <summary>
        /// The listing and the address are joined by the room name, so both must say "Arena", the
        /// name Alice gives her room.
        /// </summary>
        public RegionLobby Elsewhere(string lobby) => Knows
            ? new RegionLobby([new RoomListing("Arena", 1, 8, true, new WireTable())], new Dictionary<string, (string, int)> { ["Arena"] = ("127.0.0.1", hostPort) }, 1)
            : RegionLobby.Empty;

        /// <summary>
        /// Changes together with Elsewhere: 0 while that is empty, 1 while it lists the room.
        /// </summary>
        public long ElsewhereVersion => Knows ? 1 : 0;

        public volatile bool Busy;

        /// <summary>
        /// Null means there is no better place and the room stays on the asking server.
        /// </summary>
        public (string Host, int Port)? QuieterServer() => Busy ? ("127.0.0.1", hostPort) : null;
    }

    [Fact(Timeout = 60_000)]
    public async Task Joining_a_room_of_another_server_moves_the_client_there_and_the_game_only_hears_it_joined()
    {
        using var kit = MachineKit.Realtime(new RoomServerOptions { Port = 0 });
        var region = new Region(kit.Server.Port);
        using var other = RoomServer.Start(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Listener = region, Log = _ => { } });
        using var alice = await Machine.ConnectAsync(kit, "alice");
        await alice.CreateAsync("Arena");
        // Set only once Alice's room exists, so the directory does not send anyone to a room that
        // is not there.
        region.Knows = true;
        using var bob = await Machine.ConnectAsync(kit, "bob", port: other.Port);
        await bob.Until(() => RoomClient.Current.RoomList.Any(r => r.Name == "Arena"), "the region's room in the list", 10);

        await bob.JoinAsync("Arena");

        Assert.Equal("Arena", await bob.Get(() => RoomClient.Current.Room!.Name));
        // Alice is on the host, so her seeing Bob proves that he moved and did not get a room of
        // the same name on the other server.
        await alice.Until(() => RoomClient.Current.PlayerList.Any(p => p.NickName == "bob"), "bob in alice's room", 10);
        // One "connected" and one "lobby": the second connection that the move needs is not
        // reported to the game.
        Assert.Equal(["connected", "lobby", "joined"], (await bob.Seen()).Where(s => !s.StartsWith("player", StringComparison.Ordinal)));
    }

    [Fact(Timeout = 90_000)]
    public async Task When_the_server_it_was_sent_to_dies_the_client_makes_its_room_again_on_the_one_it_came_in_through()
    {
        using var kit = MachineKit.Realtime(new RoomServerOptions { Port = 0, DisconnectTimeout = TimeSpan.FromSeconds(2.5) });
        var region = new Region(kit.Server.Port);
        using var entry = RoomServer.Start(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Listener = region, Log = _ => { } });
        using var alice = await Machine.ConnectAsync(kit, "alice");
        await alice.CreateAsync("Arena");
        region.Knows = true;
        using var bob = await Machine.ConnectAsync(kit, "bob", port: entry.Port, configure: Quick);
        await bob.JoinAsync("Arena");

        // The hosting server goes, and the region forgets its rooms.
        kit.StopServer();
        // Left on, it would keep sending Bob to the port of the stopped server.
        region.Knows = false;

        // This does not tell which server holds the room. The next wait does: the entry server had
        // none of its own, since Arena was on the host, so a count of 1 is the room made again.
        await bob.Until(() => RoomClient.Current is { IsConnected: true, IsReconnecting: false, Room.Name: "Arena" }, "back in Arena", 30);
        await bob.Until(() => entry.Status.Lobbies.Sum(l => l.Rooms) == 1, "the room made again on the entry server", 10);
        var seen = await bob.Seen();
        Assert.Contains(seen, s => s.StartsWith("reconnecting", StringComparison.Ordinal));
        Assert.Equal("reconnected", seen.Last(s => s.StartsWith("reconnect", StringComparison.Ordinal)));
    }

    [Fact(Timeout = 60_000)]
    public async Task A_busy_server_has_a_new_room_made_on_a_quieter_one_and_the_creator_ends_up_in_it()
    {
        using var kit = MachineKit.Realtime(new RoomServerOptions { Port = 0 });
        var region = new Region(kit.Server.Port) { Busy = true };
        using var busy = RoomServer.Start(new RoomServerOptions { Port = 0, BindAddress = "127.0.0.1", Listener = region, Log = _ => { } });
        using var bob = await Machine.ConnectAsync(kit, "bob", port: busy.Port);

        await bob.CreateAsync("Duel");

        Assert.Equal("Duel", await bob.Get(() => RoomClient.Current.Room!.Name));
        await bob.Until(() => kit.Server.Status.Lobbies.Sum(l => l.Rooms) == 1, "the room on the quieter server", 10);
        // The room exists once in the region: 1 on the quieter server, 0 on the one Bob asked.
        Assert.Equal(0, busy.Status.Lobbies.Sum(l => l.Rooms));
        Assert.Equal(["connected", "lobby", "created", "joined"], (await bob.Seen()).Where(s => !s.StartsWith("player", StringComparison.Ordinal)));
    }

    private static void Quick(RoomClient client)
    {
        client.DisconnectTimeout = TimeSpan.FromSeconds(2.5);
        client.Reconnection = new ReconnectPolicy { FirstDelay = TimeSpan.FromSeconds(0.2), MaxDelay = TimeSpan.FromSeconds(1) };
    }
}
