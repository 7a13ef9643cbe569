/*
 * Exercises the room client against a real server on simulated time: rooms and their listing,
 * player and room properties, networked objects and their calls, streaming, ownership, passwords
 * and notifications. Machines connect to the kit's server, act through Do and are observed through
 * Get and Until, while TestVehicle and Recorder keep what arrived for later comparison. A test
 * that expects something not to happen first waits for a sign that the server has answered, or
 * lets time run, because an early look would pass for the wrong reason.
 */
using static Cubefire.TestKit.MachineKit;
using System.Numerics;
using Cubefire.Server.Rooms;

namespace Cubefire.Platform.Tests.net;

/// <summary>
/// A test declares its kit first and its machines after it. Using declarations are disposed in
/// reverse order, so the machines go before the server and the clock they depend on.
/// </summary>
public class RoomClientTests
{
    /// <summary>
    /// Real milliseconds for a whole test, while the seconds given to Until and Run are simulated.
    /// </summary>
    private const int Timeout = 60_000;

    private static RoomClient Client => RoomClient.Current;

    /// <summary>
    /// Finds the first TestVehicle on the machine that runs the lambda, or null. It goes by the
    /// component, so it also finds the "Greeting" object of a later test.
    /// </summary>
    private static TestVehicle? Tank() => EngineObject.FindObjectOfType<TestVehicle>();

    /// <summary>
    /// Owns both machines, so a helper can return them together and one using in the test releases
    /// them.
    /// </summary>
    private sealed record Pair(Machine A, Machine B) : IDisposable
    {
        public void Dispose()
        {
            A.Dispose();
            B.Dispose();
        }
    }

    /// <summary>Alice's room "R" with Bob in it and the tank Alice makes there, seen by both.</summary>
    private static async Task<Pair> TankInRoom(MachineKit kit, Action make)
    {
        var both = new Pair(await Machine.ConnectAsync(kit, "alice"), await Machine.ConnectAsync(kit, "bob"));
        await both.A.CreateAsync("R");
        await both.B.JoinAsync("R");
        // Runs only after Bob is in the room, so he learns of the object live and not from the
        // replay for late joiners.
        await both.A.Do(make);
        await both.B.Until(() => Tank() is not null);
        return both;
    }

    [Fact(Timeout = Timeout)]
    public async Task Machines_meet_in_a_listed_room_and_see_players_properties_and_the_master()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        using var other = await Machine.ConnectAsync(kit, "carol", "2.0");

        await a.Do(() => Client.CreateRoom("Room 4711: TDM", new RoomOptions
        {
            MaxPlayers = 4,
            CustomRoomProperties = new WireTable { ["MapName"] = "Arena", ["Password"] = "" },
            CustomRoomPropertiesForLobby = ["MapName", "Password"],
        }));
        await a.Until(() => Client.InRoom);
        await b.Until(() => Client.RoomList.Count == 1);
        Assert.Equal("Arena", await b.Get(() => Client.RoomList[0].CustomProperties["MapName"]));
        // Checked after Bob has seen the room, so it has been published by now. Carol's list is
        // empty because she connected as version 2.0, and rooms are listed only to clients of the
        // same version.
        Assert.Empty(await other.Get(() => Client.RoomList));

        await b.Do(() => Client.JoinRoom("Room 4711: TDM"));
        await b.Until(() => Client.InRoom && Client.PlayerList.Count == 2);
        await a.Do(() => Client.LocalPlayer!.SetCustomProperties(new WireTable { ["TeamName"] = "KORVEX" }));
        await a.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["Points"] = 1 }));
        // Alice wrote the two properties in separate calls, one on her player and one on the room;
        // the wait covers both, so their order does not matter.
        await b.Until(() => Equals(Client.Room!["Points"], 1) && Equals(Client.MasterClient!["TeamName"], "KORVEX"));

        Assert.True(await a.Get(() => Client.IsMasterClient));
        Assert.False(await b.Get(() => Client.IsMasterClient));
        Assert.Equal(["alice", "bob"], await b.Get(() => Client.PlayerList.Select(p => p.NickName).ToList()));
        // The whole sequence is compared, order included. Only "player props bob" is left out, so
        // the test does not depend on whether or when it arrives.
        Assert.Equal(["connected", "lobby", "created", "joined", "player joined bob", "player props alice", "room props Points"],
            (await a.Seen()).Where(s => s != "player props bob").ToList());
        await a.Until(() => Client.ServerTime > 0 && Client.RoundTripMs >= 0);

        // The master leaves, so the role must pass to the one player who remains.
        await a.Do(() => Client.LeaveRoom());
        await b.Until(() => Client.IsMasterClient);
        Assert.Contains("master bob", await b.Seen());
        Assert.Contains("player left alice", await b.Seen());
    }

    [Fact(Timeout = Timeout)]
    public async Task Networked_objects_replay_to_late_joiners_dispatch_overloads_stream_and_go_on_destroy()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");

        // Bob is not in the room yet. The object and the two buffered calls must therefore be kept
        // for him, while the honk goes only to those present when the server handles it.
        await a.Do(() =>
        {
            var tank = Client.Instantiate("Vehicles/TestTank", new Vector3(1, 2, 3), Quaternion.Identity)!;
            var view = tank.GetComponent<NetworkView>()!;
            view.RPC("GetVehicleDamage", RpcTarget.AllBuffered, 12.5f);
            // Same method name as the call before, but with a player as second argument; the
            // arguments alone pick the overload.
            view.RPC("GetVehicleDamage", RpcTarget.AllBuffered, 30f, Client.LocalPlayer);
            view.RPC("Honk", RpcTarget.Others);
        });
        // Read without an Until: the caller's own copy runs buffered calls without a round trip.
        // The honk is missing because Others leaves out the caller.
        Assert.Equal(["damage 12.5", "damage 30 by alice"], await a.Get(() => Tank()!.Calls.ToList()));

        await b.Do(() => Client.JoinRoom("R"));
        await b.Until(() => Tank() is { } t && t.Calls.Count >= 2);
        // Bob's join may reach the server before Alice's calls do; then the honk to others reaches him live too.
        var bobSaw = await b.Get(() => Tank()!.Calls.ToList());
        Assert.Equal(["damage 12.5", "damage 30 by alice"], bobSaw.Take(2));
        Assert.All(bobSaw.Skip(2), call => Assert.Equal("honk from alice", call));
        // The vehicle puts streamed positions into Received and leaves its transform alone, so
        // this is still the position given to Instantiate.
        Assert.Equal(new Vector3(1, 2, 3), await b.Get(() => Tank()!.transform.position));
        Assert.False(await b.Get(() => Tank()!.GetComponent<NetworkView>()!.isMine));
        Assert.True(await a.Get(() => Tank()!.GetComponent<NetworkView>()!.isMine));

        await a.Do(() => Tank()!.transform.position = new Vector3(9, 0, 0));
        await b.Until(() => Tank()!.Received == new Vector3(9, 0, 0));
        // Each update is a view id, a sequence and one vector, in the server's relay framing: code, sender, a view id
        // of two bytes, sequence and count of one, and the vector's tag at least.
        var (updates, bytes) = await b.Get(() => Client.StreamTraffic);
        // The parts add up to 1 + 1 + 2 + 1 + 1 + 1 = 7 bytes, so 3 updates must count at least
        // 21.
        Assert.True(updates > 0 && bytes >= updates * 7, $"{updates} updates in {bytes} bytes");
        // Only received updates are counted. Alice owns the one streaming object, so she sends and
        // gets none.
        Assert.Equal((0L, 0L), await a.Get(() => Client.StreamTraffic));

        // AllViaServer includes the caller, so Bob hears his own honk too. He may call on a view
        // he does not own.
        await b.Do(() => Tank()!.GetComponent<NetworkView>()!.RPC("Honk", RpcTarget.AllViaServer));
        await a.Until(() => Tank()!.Calls.Contains("honk from bob"));
        await b.Until(() => Tank()!.Calls.Contains("honk from bob"));

        // Bob asks first although the tank is Alice's. Her own call follows, and the test demands
        // only that it is gone from both machines.
        await b.Do(() => Client.Destroy(Tank()));
        await a.Do(() => Client.Destroy(Tank()));
        await b.Until(() => Tank() is null);
        Assert.Null(await a.Get(() => Tank()));
    }

    [Fact(Timeout = Timeout)]
    public async Task An_object_destroyed_in_a_frame_it_was_due_to_stream_in_streams_no_more()
    {
        using var kit = new MachineKit();
        using var both = await TankInRoom(kit, () => Client.Instantiate("Vehicles/TestTank", Vector3.One, Quaternion.Identity));
        var (a, b) = (both.A, both.B);

        await a.Do(() =>
        {
            // Makes the view due at once. The destroy comes in the same Do, so no frame can send
            // the update in between.
            Tank()!.GetComponent<NetworkView>()!.NextSendAt = 0;
            Client.Destroy(Tank());
        });
        await b.Until(() => Tank() is null);
        // A refusal from the server would take time to come back. Settling makes sure that every
        // answer to Alice's writes has arrived, so its absence below means something.
        await a.SettleAsync(b, () => Tank() is null);
        Assert.DoesNotContain("refused Stream", await a.Seen());
    }

    /// <summary>A networked object that greets the others as soon as it wakes, before its maker has returned it.</summary>
    private sealed class Greeter : Component
    {
        protected internal override void Awake()
        {
            // Matches only if there is a view and this machine owns it, so a copy made on another
            // machine would stay silent. The call is buffered for the others and does not run on
            // the maker.
            if (GetComponent<NetworkView>() is { isMine: true } view)
                view.RPC("Honk", RpcTarget.OthersBuffered);
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task An_objects_calls_from_its_Awake_follow_its_instantiation_and_a_view_may_stream_slower_than_the_client()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "anna");
        using var b = await Machine.ConnectAsync(kit, "ben");
        await a.CreateAsync("G");
        await b.JoinAsync("G");
        // Both machines need a template of this name before the object is made. They differ on
        // purpose: only Alice's has the Greeter and the rate of 2, so the honk and the slower
        // stream can come only from her side.
        await a.Do(() => World.Current.Resources.Register("Vehicles", new Template("Greeting", () =>
        {
            var root = new SceneObject("Greeting");
            var view = root.AddComponent<NetworkView>();
            view.observedComponents.Add(root.AddComponent<TestVehicle>());
            view.sendRate = 2f;
            // Added last, so the view its Awake looks up and the vehicle that has the Honk method
            // are already there.
            root.AddComponent<Greeter>();
            return root;
        })));
        await b.Do(() => World.Current.Resources.Register("Vehicles", new Template("Greeting", () =>
        {
            var root = new SceneObject("Greeting");
            root.AddComponent<NetworkView>().observedComponents.Add(root.AddComponent<TestVehicle>());
            return root;
        })));

        await a.Do(() => Client.Instantiate("Vehicles/Greeting", Vector3.Zero, Quaternion.Identity));
        // The honk needs the vehicle to run on. Had it overtaken the instantiation, Bob would have
        // had nothing to receive it.
        await b.Until(() => Tank() is { } t && t.Calls.Contains("honk from anna"));

        // Two sends a second where the client's rate is ten.
        var before = await b.Get(() => Client.StreamTraffic.Updates);
        await kit.Run(Seconds(2));
        var updates = await b.Get(() => Client.StreamTraffic.Updates) - before;
        // Two seconds at 2 a second give about 4. The range allows for where the first send falls,
        // yet stays far from the 20 that the client's own rate would give.
        Assert.InRange(updates, 2, 6);

        // From a very slow rate back to the client's, the next update leaves at once, not after the slow wait.
        await a.Do(() => Tank()!.GetComponent<NetworkView>()!.sendRate = 0.1f);
        // Lets the slow rate take hold: at 0.1 a second the next update is due ten seconds later.
        await kit.Run(Seconds(1));
        var slow = await b.Get(() => Client.StreamTraffic.Updates);
        await a.Do(() => Tank()!.GetComponent<NetworkView>()!.sendRate = 0f);
        // The limit of 2 seconds is well short of that ten-second wait, so an update still on the
        // old schedule would fail the test.
        await b.Until(() => Client.StreamTraffic.Updates > slow, seconds: 2);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_paused_queue_holds_messages_until_resumed_and_ownership_moves_on_request()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await a.Do(() => Client.InstantiateSceneObject("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity, allowTakeover: true));
        await b.Until(() => Tank() is not null);

        await b.Do(() => Client.IsMessageQueueRunning = false);
        await a.Do(() => Tank()!.GetComponent<NetworkView>()!.RPC("GetVehicleDamage", RpcTarget.Others, 5f));
        // At 120 frames a second this is 36 frames, far more than a message needs to arrive, so
        // the empty list shows that it is being held.
        await kit.Run(Seconds(0.3));
        Assert.Empty(await b.Get(() => Tank()!.Calls.ToList()));
        await b.Do(() => Client.IsMessageQueueRunning = true);
        // Exactly one: the held call was neither dropped nor run twice.
        await b.Until(() => Tank()!.Calls.Count == 1);

        // Parked, as the game's vehicles stream when at rest: one that streams at full rate is in use and not for the taking.
        await a.Do(() => Tank()!.GetComponent<NetworkView>()!.sendRate = 1f);
        // Longer than the one second between sends at the new rate, so the tank counts as parked
        // before Bob asks for it.
        await kit.Run(Seconds(1.2));
        await b.Do(() => Tank()!.GetComponent<NetworkView>()!.RequestOwnership());
        await b.Until(() => Tank()!.GetComponent<NetworkView>()!.isMine);
        await a.Until(() => !Tank()!.GetComponent<NetworkView>()!.isMine);
        // Now the stream must run the other way, from Bob to Alice, which shows that the ownership
        // moved in practice and not just in the flag.
        await b.Do(() => Tank()!.transform.position = new Vector3(0, 5, 0));
        await a.Until(() => Tank()!.Received == new Vector3(0, 5, 0));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_room_object_made_without_take_over_stays_with_the_room_and_the_asker_hears_why()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        // Without allowTakeover, unlike in the test before; that alone makes the server refuse the
        // request.
        await a.Do(() => Client.InstantiateSceneObject("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity));
        await b.Until(() => Tank() is not null);
        await b.Do(() => Tank()!.GetComponent<NetworkView>()!.RequestOwnership());
        // Waits for the refusal itself. Bob's isMine is false before any answer too, so checking
        // it earlier would prove nothing.
        await b.Until(() => EngineObject.FindObjectOfType<Recorder>()!.Seen.Contains("refused RequestOwnership"));
        Assert.False(await b.Get(() => Tank()!.GetComponent<NetworkView>()!.isMine));
        Assert.True(await a.Get(() => Tank()!.GetComponent<NetworkView>()!.isMine));
    }

    [Fact(Timeout = Timeout)]
    public async Task The_server_checks_a_room_password_and_the_list_shows_only_that_there_is_one()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        using var c = await Machine.ConnectAsync(kit, "carol");
        await a.Do(() => Client.CreateRoom("Locked", new RoomOptions
        {
            CustomRoomProperties = new WireTable { ["Password"] = "secret" },
            CustomRoomPropertiesForLobby = ["Password"],
        }));
        // Locked later, without the password among the listed keys: the list still shows the lock.
        await c.CreateAsync("Open at first");
        await c.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["Password"] = "other" }));
        await b.Until(() => Client.RoomList.Count == 2 && Client.RoomList.All(r => r.HasPassword));
        Assert.Equal("*", await b.Get(() => Client.RoomList.Single(r => r.Name == "Locked").CustomProperties["Password"]));
        // The room did not list the key, so no property shows, yet HasPassword was true: the lock
        // is reported apart from the listed properties.
        Assert.Empty(await b.Get(() => Client.RoomList.Single(r => r.Name == "Open at first").CustomProperties));
        await c.Do(() => Client.Room!.SetCustomProperties(new WireTable { ["Password"] = "" }));
        await b.Until(() => !Client.RoomList.Single(r => r.Name == "Open at first").HasPassword);

        await b.Do(() => Client.JoinRoom("Locked", "guess"));
        // Both conditions are needed: the failure must have been reported, and Bob must be back in
        // the lobby before he tries again.
        await b.Until(() => Client.InLobby && EngineObject.FindObjectOfType<Recorder>()!.Seen.Contains("join failed IncorrectPassword"));
        await b.Do(() => Client.JoinRoom("Locked", "secret"));
        await b.Until(() => Client.InRoom);
    }

    [Fact(Timeout = Timeout)]
    public async Task Notifications_reach_disabled_components_on_active_objects_only()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        await a.Do(() =>
        {
            // Two cases that differ in one thing: the component is disabled in both, but only the
            // object "Hidden" is inactive as well.
            new SceneObject("Chat").AddComponent<EnablesInRoom>().enabled = false;
            var hidden = new SceneObject("Hidden");
            hidden.AddComponent<EnablesInRoom>().enabled = false;
            hidden.SetActive(false);
        });

        await a.CreateAsync("R");

        // Inactive objects must be included or "Hidden" would not be found at all. Sorting by name
        // fixes the order for the comparison.
        Assert.Equal([("Chat", true), ("Hidden", false)], await a.Get(() =>
            EngineObject.FindObjectsOfType<EnablesInRoom>(includeInactive: true).Select(c => (c.name, c.enabled)).OrderBy(c => c.name).ToList()));
    }

    /// <summary>Waits disabled for a room, as the chat and the kill feed do.</summary>
    private sealed class EnablesInRoom : Component, IRoomCallbacks
    {
        /// <summary>
        /// Turning itself on is the trace the test looks for. The interface's other notifications
        /// have default bodies, so they can be left out here.
        /// </summary>
        public void OnJoinedRoom() => enabled = true;
    }
}
