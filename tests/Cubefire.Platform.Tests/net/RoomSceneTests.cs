/*
 * Checks what the server keeps for a room's objects and buffered calls, and how scene loads affect
 * them, with alice creating the room and so being its master. TestVehicle records the damage calls
 * it runs, so comparing its Calls on a present member and on a late joiner tells what was
 * delivered live and what is still stored. The remaining tests follow the message queue through
 * LoadLevel, and calls made on a machine that is in no room. The tank helpers search the scene of
 * whichever machine runs the delegate.
 */
using static Cubefire.TestKit.MachineKit;
using System.Numerics;

namespace Cubefire.Platform.Tests.net;

/// <summary>Scene loads in a room, buffered calls and who may take them back.</summary>
public class RoomSceneTests
{
    private const int Timeout = 60_000;

    private static RoomClient Client => RoomClient.Current;

    private static TestVehicle[] Tanks() => EngineObject.FindObjectsOfType<TestVehicle>();

    /// <summary>
    /// Null when there is no room tank and an exception when there are two, so a duplicated object
    /// fails the test instead of being picked at random.
    /// </summary>
    private static TestVehicle? RoomTank() => Tanks().SingleOrDefault(t => t.GetComponent<NetworkView>()!.isSceneView);

    /// <summary>
    /// Room objects are left out explicitly, so a creatorId that matches the actor is not enough to
    /// count as that player's own tank.
    /// </summary>
    private static TestVehicle? TankOf(int actor) => Tanks().SingleOrDefault(t => t.GetComponent<NetworkView>()!.creatorId == actor && !t.GetComponent<NetworkView>()!.isSceneView);

    /// <summary>
    /// AllBuffered runs the call on the sender too and keeps it for later joiners, which is what
    /// the late-join checks read.
    /// </summary>
    private static void Damage(TestVehicle tank, float damage) =>
        tank.GetComponent<NetworkView>()!.RPC("GetVehicleDamage", RpcTarget.AllBuffered, damage);

    [Fact(Timeout = Timeout)]
    public async Task Loading_a_scene_takes_the_loaders_own_objects_and_their_calls_off_the_server_but_not_room_objects()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await a.Do(() =>
        {
            // The amounts tell the objects apart later: damage 1 belongs to alice's own tank,
            // damage 2 to the room's.
            Damage(Client.Instantiate("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity)!.GetComponent<TestVehicle>()!, 1);
            Damage(Client.InstantiateSceneObject("Vehicles/TestTank", Vector3.One, Quaternion.Identity)!.GetComponent<TestVehicle>()!, 2);
        });
        var alice = await a.Get(() => Client.LocalActor);
        // Bob must have both tanks and their calls first; otherwise the wait for alice's tank to
        // be gone could pass before it had ever arrived.
        await b.Until(() => Tanks().Length == 2 && Tanks().All(t => t.Calls.Count == 1));

        // A restart's plain scene load, not the room service's.
        await a.Do(() => SceneManager.LoadScene("Harbor"));

        await b.Until(() => TankOf(alice) is null);
        Assert.Equal(["damage 2"], await b.Get(() => RoomTank()!.Calls.ToList()));
        using var late = await Machine.ConnectAsync(kit, "carol");
        await late.JoinAsync("R");
        await late.SettleAsync(b, () => true);
        // One entry proves two things: alice's tank is not created for carol, and the room tank
        // comes with its stored call.
        Assert.Equal(["damage 2"], await late.Get(() => Tanks().Select(t => string.Join(",", t.Calls)).ToList()));
    }

    [Fact(Timeout = Timeout)]
    public async Task Buffered_calls_go_per_view_and_per_sender_only_for_those_who_may()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");
        await a.Do(() => Damage(Client.InstantiateSceneObject("Vehicles/TestTank", Vector3.One, Quaternion.Identity)!.GetComponent<TestVehicle>()!, 1));
        await b.Until(() => RoomTank() is { Calls.Count: 1 });
        await b.Do(() =>
        {
            // The room tank now holds calls from two senders, 1 from alice and 2 from bob, so
            // clearing by sender and clearing by view give different results.
            Damage(RoomTank()!, 2);
            Damage(Client.Instantiate("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity)!.GetComponent<TestVehicle>()!, 3);
        });
        var (alice, bob) = (await a.Get(() => Client.LocalActor), await b.Get(() => Client.LocalActor));
        await a.Until(() => Tanks().Length == 2 && RoomTank()!.Calls.Count == 2);

        // Bob may clear neither the room's view nor alice's calls; the refusals reach him.
        await b.Do(() =>
        {
            Client.RemoveRPCs(RoomTank()!.GetComponent<NetworkView>()!);
            Client.RemoveRPCs(Client.MasterClient!);
        });
        await b.Until(() => EngineObject.FindObjectOfType<Recorder>()!.Seen.Count(s => s.StartsWith("refused")) == 2);
        Assert.Equal(["refused RemoveViewRpcs", "refused RemovePlayerRpcs"], (await b.Seen()).Where(s => s.StartsWith("refused")));

        // Joins under a fresh name and reports the calls replayed on the room tank and on bob's.
        // The machine is disposed on return, so each check starts from what the server stores at
        // that time.
        async Task<(string Room, string Bobs)> LateJoinerSees(string name)
        {
            using var late = await Machine.ConnectAsync(kit, name);
            await late.JoinAsync("R");
            await late.SettleAsync(a, () => true);
            return await late.Get(() => (string.Join(",", RoomTank()!.Calls), string.Join(",", TankOf(bob)!.Calls)));
        }
        // Both lists are whole, so the refused requests removed nothing.
        Assert.Equal(("damage 1,damage 2", "damage 3"), await LateJoinerSees("carol"));

        await a.Do(() => Client.RemoveRPCs(Client.FindPlayer(bob)!));
        // Clearing by sender reaches across views: bob's 2 goes from the room tank and his 3 from
        // his own, while alice's 1 stays. His tank is still created, just without calls.
        Assert.Equal(("damage 1", ""), await LateJoinerSees("dave"));

        await a.Do(() => Client.RemoveRPCs(RoomTank()!.GetComponent<NetworkView>()!));
        // Clearing by view drops the last call, alice's damage 1.
        Assert.Equal(("", ""), await LateJoinerSees("erin"));
        Assert.DoesNotContain(await a.Seen(), s => s.StartsWith("refused"));
        Assert.Equal(alice, await b.Get(() => Client.MasterActor));
    }

    [Fact(Timeout = Timeout)]
    public async Task LoadLevel_holds_messages_for_the_new_scene_and_loads_each_level_once()
    {
        using var kit = new MachineKit();
        using var a = await Machine.ConnectAsync(kit, "alice");
        using var b = await Machine.ConnectAsync(kit, "bob");
        await a.CreateAsync("R");
        await b.JoinAsync("R");

        // The master loads twice in one frame, then writes something the new scene should get.
        await a.Do(() =>
        {
            Client.LoadLevel("Harbor");
            // The repeated call must not load again: bob's and alice's final lists each hold
            // Harbor once.
            Client.LoadLevel("Harbor");
            Client.Room!.SetCustomProperties(new WireTable { ["RefTime"] = 1f });
        });
        await b.Until(() => b.LoadedScenes.Count == 1);
        // Loading has stopped bob's queue, and it stays stopped until his own code turns it on, so
        // the new scene can get ready before messages reach it.
        Assert.False(await b.Get(() => Client.IsMessageQueueRunning));
        // Gives RefTime time to arrive and be wrongly applied; without the wait, the null below
        // would prove little.
        await kit.Run(Seconds(0.2));
        Assert.Null(await b.Get(() => Client.Room!["RefTime"]));
        await b.Do(() => Client.IsMessageQueueRunning = true);
        await b.Until(() => Equals(Client.Room!["RefTime"], 1f));

        // A restart where everyone loads the map itself and the master's load is announced as well.
        await b.Do(() => Client.LoadLevel("Arena"));
        await a.Do(() =>
        {
            Client.IsMessageQueueRunning = true;
            Client.LoadLevel("Arena");
            Client.Room!.SetCustomProperties(new WireTable { ["RefTime"] = 2f });
        });
        await b.Until(() => b.LoadedScenes.Count == 2);
        await b.Do(() => Client.IsMessageQueueRunning = true);
        await b.Until(() => Equals(Client.Room!["RefTime"], 2f));
        await a.Until(() => a.LoadedScenes.Count == 2);

        // Bob has read RefTime 2, which alice wrote after announcing Arena, so a second load
        // caused by that announcement would show in his list.
        Assert.Equal(["Harbor", "Arena"], await b.Get(() => b.LoadedScenes.ToList()));
        Assert.Equal(["Harbor", "Arena"], await a.Get(() => a.LoadedScenes.ToList()));
    }

    /// <summary>
    /// The flag says whether the target includes the sender. The two ViaServer targets do, so they
    /// have to run locally when there is no server to send them back.
    /// </summary>
    public static TheoryData<RpcTarget, bool> OfflineTargets => new()
    {
        { RpcTarget.All, true },
        { RpcTarget.Others, false },
        { RpcTarget.MasterClient, true },
        { RpcTarget.AllBuffered, true },
        { RpcTarget.OthersBuffered, false },
        { RpcTarget.AllViaServer, true },
        { RpcTarget.AllBufferedViaServer, true },
    };

    [Theory(Timeout = Timeout)]
    [MemberData(nameof(OfflineTargets))]
    public async Task Outside_a_room_only_calls_that_include_the_sender_run(RpcTarget target, bool runs)
    {
        using var kit = new MachineKit();
        using var offline = Machine.Offline(kit, "solo");

        // Calls is copied in the delegate that makes the call, so the call has to run at once, not
        // in a later frame.
        var calls = await offline.Get(() =>
        {
            var tank = Client.Instantiate("Vehicles/TestTank", Vector3.Zero, Quaternion.Identity)!;
            tank.GetComponent<NetworkView>()!.RPC("GetVehicleDamage", target, 5f);
            return tank.GetComponent<TestVehicle>()!.Calls.ToList();
        });

        Assert.Equal(runs ? ["damage 5"] : [], calls);
    }
}
