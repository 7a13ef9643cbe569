/*
 * Exercises how a client gets back to its room after losing the server, in three cases: a cut
 * line, a restarted server and a server that starts late. The tests run in real time against
 * servers they start themselves, with short timeouts set by Quick and StartServer so that a loss
 * shows within seconds. A test brings its clients into a known state, breaks the connection, waits
 * until the client reports that it is reconnecting, restores the path and then compares state and
 * recorded notifications with those from before. The wait for the loss must come before the wait
 * for recovery, or the state from before the break would satisfy the second.
 */
using System.Numerics;
using Cubefire.Server.Rooms;

namespace Cubefire.Platform.Tests.net;

/// <summary>Clients that lose their room server: a cut network, a server restart, a server not there yet.</summary>
public class ReconnectTests
{
    private const int Timeout = 90_000;
    /// <summary>
    /// Shared by the Quick clients and the servers, so both ends give up on a silent line after the
    /// same 2.5 seconds.
    /// </summary>
    private static readonly TimeSpan Silence = TimeSpan.FromSeconds(2.5);

    private static RoomClient Client => RoomClient.Current;

    /// <summary>
    /// Null until the object has reached the machine that runs the lambda, so the tests wait for it
    /// before they use it with an exclamation mark.
    /// </summary>
    private static TestVehicle? Tank() => EngineObject.FindObjectOfType<TestVehicle>();

    private static int Tanks() => EngineObject.FindObjectsOfType<TestVehicle>().Length;

    /// <summary>
    /// Passed as configure, which runs before the client connects, so the first attempt already
    /// follows these settings. Retries start after 0.2 s and wait at most 1 s, well inside the
    /// waits of 20 and 30 s below.
    /// </summary>
    private static void Quick(RoomClient client)
    {
        client.DisconnectTimeout = Silence;
        client.Reconnection = new ReconnectPolicy { FirstDelay = TimeSpan.FromSeconds(0.2), MaxDelay = TimeSpan.FromSeconds(1) };
    }

    /// <summary>
    /// Port 0 takes a port the system picks, read back from the server's Port; a fixed port lets a
    /// second server stand where the first one stood.
    /// </summary>
    private static RoomServer StartServer(int port = 0) => RoomServer.Start(new RoomServerOptions
    {
        Port = port,
        BindAddress = "127.0.0.1",
        DisconnectTimeout = Silence,
        Log = _ => { },
    });

    private static Task SetScore(Machine machine, int kills, int deaths, string team) => machine.Do(() =>
        Client.LocalPlayer!.SetCustomProperties(new WireTable { ["Kills"] = kills, ["Deaths"] = deaths, ["TeamName"] = team }));

    /// <summary>
    /// Builds a condition that looks at the player list of whichever machine runs it, and is false
    /// while the player is not listed. Equals compares boxed values, so an int written as 3 must
    /// come back as an int, not as a long or a float.
    /// </summary>
    private static Func<bool> Sees(string nick, int kills, int deaths, string team) => () =>
        Client.PlayerList.FirstOrDefault(p => p.NickName == nick) is { } p
        && Equals(p["Kills"], kills) && Equals(p["Deaths"], deaths) && Equals(p["TeamName"], team);

    [Fact(Timeout = Timeout)]
    public async Task A_client_cut_off_for_a_few_seconds_takes_its_slot_back_and_carries_on()
    {
        // Real seconds: the line is cut, servers stop and start, and the transport times out on the wall clock.
        using var kit = MachineKit.Realtime();
        using var server = StartServer();
        // Only Alice goes through the relay; Bob talks to the server directly, so cutting the
        // relay leaves him connected as a witness.
        using var relay = new UdpRelay(server.Port);
        using var alice = await Machine.ConnectAsync(kit, "alice", port: relay.Port, configure: Quick);
        using var bob = await Machine.ConnectAsync(kit, "bob", port: server.Port);
        await alice.CreateAsync("R");
        await SetScore(alice, 3, 1, "KORVEX");
        await alice.Do(() => Client.Instantiate("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity));
        await bob.JoinAsync("R");
        await bob.Until(() => Tank() is not null && Sees("alice", 3, 1, "KORVEX")());
        // Kept from before the cut, to tell a slot taken back from a new one given out.
        var actor = await alice.Get(() => Client.LocalActor);

        relay.Cut = true;
        await alice.Until(() => Client.IsReconnecting, seconds: 15);
        // The match goes on here meanwhile, and a screen can say why.
        Assert.True(await alice.Get(() => Client.InRoom && Tank()!.GetComponent<NetworkView>()!.isMine));
        Assert.StartsWith("Connection lost", await alice.Get(() => Client.ReconnectState.ToString()));
        relay.Cut = false;
        await alice.Until(() => !Client.IsReconnecting && Client.IsConnected, seconds: 20);

        Assert.Equal(actor, await alice.Get(() => Client.LocalActor));
        // One tank on both sides: the return has neither lost it nor made a second copy.
        Assert.Equal(1, await alice.Get(Tanks));
        Assert.Equal(1, await bob.Get(Tanks));
        var seen = await alice.Seen();
        Assert.Contains(seen, s => s.StartsWith("reconnecting Timeout", StringComparison.Ordinal));
        // The prefix matches both "reconnecting ..." and "reconnected", so the last match being
        // "reconnected" means that no further loss was recorded after the return.
        Assert.Equal("reconnected", seen.Last(s => s.StartsWith("reconnect", StringComparison.Ordinal)));
        // A slot taken back is not a new entry, so "joined" stands once; after a server restart it
        // stands twice.
        Assert.Single(seen, "joined");
        Assert.DoesNotContain("player left alice", await bob.Seen());
        Assert.True(await alice.Get(Sees("alice", 3, 1, "KORVEX")));

        // A fresh position has to cross the new connection, which shows that the tank streams
        // again and is not merely left over on Bob's side.
        await alice.Do(() => Tank()!.transform.position = new Vector3(5, 0, 5));
        await bob.Until(() => Tank()!.Received == new Vector3(5, 0, 5));
    }

    [Fact(Timeout = Timeout)]
    public async Task Clients_survive_a_server_restart_and_return_to_their_room_with_their_scores()
    {
        // Real seconds: the line is cut, servers stop and start, and the transport times out on the wall clock.
        using var kit = MachineKit.Realtime();
        // The port is chosen up front because the second server must answer at the address the
        // clients keep trying.
        var port = TestPorts.Free();
        using var first = StartServer(port);
        using var alice = await Machine.ConnectAsync(kit, "alice", port: port, configure: Quick);
        using var bob = await Machine.ConnectAsync(kit, "bob", port: port, configure: Quick);
        await alice.Do(() => Client.CreateRoom("R", new RoomOptions
        {
            MaxPlayers = 6,
            CustomRoomProperties = new WireTable { ["MapName"] = "Arena" },
            CustomRoomPropertiesForLobby = ["MapName"],
        }));
        await alice.Until(() => Client.InRoom);
        await bob.JoinAsync("R");
        await SetScore(alice, 5, 2, "KORVEX");
        await SetScore(bob, 1, 4, "Spectators");
        await alice.Do(() => Client.Instantiate("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity));
        await bob.Until(() => Tank() is not null && Sees("alice", 5, 2, "KORVEX")());

        first.Dispose();
        // Both losses are awaited before the second server starts. Without this the wait after it
        // could pass at once on the old state, where both clients are still in the room with two
        // players.
        await alice.Until(() => Client.IsReconnecting);
        await bob.Until(() => Client.IsReconnecting);
        using var second = StartServer(port);
        foreach (var machine in new[] { alice, bob })
            await machine.Until(() => !Client.IsReconnecting && Client.InRoom && Client.PlayerList.Count == 2, seconds: 30);

        foreach (var machine in new[] { alice, bob })
        {
            // The test makes no room on the second server itself, so the name, the map and the
            // limit of 6 must have been brought back by the reconnection.
            Assert.Equal(("R", "Arena", 6), await machine.Get(() => (Client.Room!.Name, Client.Room["MapName"], Client.Room.MaxPlayers)));
            await machine.Until(() => Sees("alice", 5, 2, "KORVEX")() && Sees("bob", 1, 4, "Spectators")());
            var seen = await machine.Seen();
            Assert.Contains("reconnecting ServerDisconnect: server shutting down", seen);
            // A new room on a new server: the game is told it entered, and builds its objects again.
            Assert.Equal(2, seen.Count(s => s == "joined"));
            Assert.Equal("reconnected", seen.Last(s => s.StartsWith("reconnect", StringComparison.Ordinal)));
            // Nothing here answers the second "joined" by instantiating, so Alice's tank is gone
            // from both machines, unlike after a cut line.
            Assert.Equal(0, await machine.Get(Tanks));
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task A_client_keeps_trying_a_server_that_is_not_there_yet_unless_told_not_to()
    {
        // Real seconds: the line is cut, servers stop and start, and the transport times out on the wall clock.
        using var kit = MachineKit.Realtime();
        var port = TestPorts.Free();
        // Nothing listens on the port yet, so waiting for the lobby would fail after its 10
        // seconds.
        using var carol = await Machine.ConnectAsync(kit, "carol", port: port, configure: Quick, waitForLobby: false);
        using var dave = await Machine.ConnectAsync(kit, "dave", port: port, configure: c => c.Reconnection = ReconnectPolicy.Off, waitForLobby: false);

        await carol.Until(() => Client.IsReconnecting && Client.ReconnectState.Attempt >= 1, seconds: 30);
        Assert.StartsWith("Server not reachable", await carol.Get(() => Client.ReconnectState.ToString()));
        // With reconnection off Dave gets a final "disconnected". It is awaited before the server
        // starts, so that his attempt has failed for good by then.
        await dave.Until(() => EngineObject.FindObjectOfType<Recorder>()!.Seen.Any(s => s.StartsWith("disconnected", StringComparison.Ordinal)), seconds: 30);
        using var server = StartServer(port);
        await carol.Until(() => Client.InLobby, seconds: 30);

        var seen = await carol.Seen();
        // Being first in the list, it shows that retrying starts even though no connection was
        // ever made.
        Assert.StartsWith("reconnecting", seen[0]);
        // Its first connection is told as such.
        Assert.Equal(["connected", "lobby"], seen.Where(s => !s.StartsWith("reconnecting", StringComparison.Ordinal)).ToList());
        // By now Carol has reached the server on the same port, so Dave stays away because of his
        // policy and not for want of a server.
        Assert.False(await dave.Get(() => Client.IsConnected || Client.IsReconnecting));
    }
}
