/*
 * Each test brings test machines into one room on a MachineKit server and steers them with Do,
 * Get, Until and Keys, awaiting what one machine must see before relying on it. Alice joins first
 * and creates the room, since the others can only join an existing one. The view id is what the
 * machines share: each looks up its own copy of a helicopter by it, afresh in every call. One test
 * follows boarding, flight and a late joiner; the other follows leaving and the idle helicopter's
 * end.
 */
using static Cubefire.TestKit.MachineKit;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>Helicopters between two machines through a real room server: Alice hosts the room and its helicopters, Bob flies.</summary>
public class HeliNetworkTests
{
    /// <summary>
    /// Milliseconds for a whole test, joining the room and every wait included.
    /// </summary>
    private const int Timeout = 90_000;

    /// <summary>The middle of a helicopter's hull standing at the origin.</summary>
    private static readonly Vector3 HullCentre = new(0f, 1.25f, 0.35f);

    /// <summary>
    /// Hands back the view id rather than the object, because the other machines hold copies of
    /// their own and find them by that number.
    /// </summary>
    private static async Task<int> PlaceHelicopter(HeliMachine host, Vector3 at) => await host.Get(() =>
        RoomClient.Current.InstantiateSceneObject(HelicopterTemplate.Path, at, Quaternion.Identity, allowTakeover: true)!
            .GetComponent<NetworkView>()!.viewID);

    /// <summary>Bob looks at the helicopter and presses E; the seat is his once the vehicle is.</summary>
    private static async Task<double> Board(HeliMachine bob, int id, Vector3 at)
    {
        // Bob's copy arrives over the network, so it may not exist yet when the host's call has
        // returned.
        await bob.Until(() => HeliMachine.Helicopter(id) is not null, "the helicopter");
        await bob.Do(() =>
        {
            // The helicopter is for players of its level and above.
            var auth = Game.Accounts.Authentication.instance ?? new SceneObject("Authentication").AddComponent<Game.Accounts.Authentication>();
            auth.MyAccount.level = HelicopterTemplate.RequiredLevel;
            // FacePoint subtracts (4, 1.6, 0), putting the pilot's body at (-4, -0.35, 0.35) for a
            // helicopter at the origin. The rig sits 1.6 higher, at 1.25, so its view runs level
            // into the middle of the hull.
            HeliMachine.FacePoint(at + HullCentre);
        });
        // E is tapped just once below, so the detector's interval between two boardings has to be
        // over first; a tap ignored during it would leave the last wait hanging.
        await bob.Until(() => VehicleDetector.instance!.TimeSinceExittedVehicle > VehicleDetector.BoardAgainSeconds, "the pilot ready");
        // Read before the tap on the same machine's clock as the end time, so the result includes
        // the key's own delay and suits a lower bound better than an exact check.
        var pressed = await bob.Get(() => Time.realtimeSinceStartup);
        await bob.Keys(k => k.Tap(KeyCode.E));
        await bob.Until(() => HeliMachine.Helicopter(id) is { IsBeingDriven: true }, "boarding");
        return await bob.Get(() => Time.realtimeSinceStartup) - pressed;
    }

    [Fact(Timeout = Timeout)]
    public async Task Boarding_takes_the_helicopter_and_the_other_machine_sees_it_fly_smoothly_with_spinning_rotors()
    {
        using var kit = new MachineKit();
        using var alice = await HeliMachine.InRoomAsync(kit, "alice", create: true);
        using var bob = await HeliMachine.InRoomAsync(kit, "bob", create: false);
        var id = await PlaceHelicopter(alice, Vector3.Zero);

        var waited = await Board(bob, id, Vector3.Zero);
        var bobActor = await bob.Get(() => RoomClient.Current.LocalActor);
        Assert.True(waited >= VehicleDetector.OwnershipWaitSeconds - 0.05, $"boarded after {waited:0.00} s, before ownership could arrive");
        Assert.True(await bob.Get(() => HeliMachine.Helicopter(id)!.IsMine));
        Assert.Equal(CameraMode.HelicopterChase, await bob.Get(() => VehicleDetector.instance!.mode));
        // Owner and driven state are awaited together, as one may reach Alice before the other;
        // only then does it mean something that the helicopter is no longer hers.
        await alice.Until(() => HeliMachine.Helicopter(id) is { View.ownerId: var owner, IsBeingDriven: true } && owner == bobActor,
            "Bob owning and driving the helicopter");
        Assert.False(await alice.Get(() => HeliMachine.Helicopter(id)!.IsMine));

        // Attached before Space goes down, so that the copy's climb is recorded from the ground
        // up.
        await alice.Do(() => HeliMachine.Helicopter(id)!.sceneObject.AddComponent<FlightRecorder>());
        await bob.Keys(k => k.Press(KeyCode.Space));
        await bob.Until(() => HeliMachine.Helicopter(id)!.transform.position.Y > 8f, "climbing", 20);
        await bob.Keys(k => k.Release(KeyCode.Space));
        // An empty turn on Bob's machine between letting go of the key and reading the values to
        // compare with.
        await bob.Do(() => { });
        var (bobHeight, bobRotor) = await bob.Get(() => (HeliMachine.Helicopter(id)!.transform.position.Y,
            HeliMachine.Helicopter(id)!.controller!.MainRotorController!.RotarSpeed));
        // Bob's helicopter can drift on after its height was read, hence a margin of 3 units
        // instead of equality.
        await alice.Until(() => MathF.Abs(HeliMachine.Helicopter(id)!.transform.position.Y - bobHeight) < 3f, "the copy catching up");
        // Exact equality holds only while the speed stays put after the release and reaches the
        // copy unrounded.
        await alice.Until(() => HeliMachine.Helicopter(id)!.controller!.MainRotorController!.RotarSpeed == bobRotor, "the rotor speed");

        var frames = await alice.Get(() => HeliMachine.Helicopter(id)!.GetComponent<FlightRecorder>()!.Frames.ToList());
        // Frames on or near the floor are dropped; standing still there would count against the
        // share of turning frames.
        var climb = frames.Where(f => f.Height > 0.5f).ToList();
        Assert.True(climb.Count > 60, $"only {climb.Count} frames of climbing");
        // Smooth: between any two frames the copy moves no faster than the helicopter can climb (a loaded
        // machine has long frames, so the speed is what counts, not the step).
        var fastest = climb.Zip(climb.Skip(1), (p, n) => MathF.Abs(n.Height - p.Height) / MathF.Max(n.Time - p.Time, 1e-4f)).Max();
        // Moving 0.2 units in 0.02 s is 10 m/s and passes, 0.5 units in the same time is 25 m/s
        // and fails. The divisor's floor of 1e-4 avoids dividing by zero when two frames share a
        // time.
        Assert.True(fastest < 20f, $"the copy moved at {fastest:0.0} m/s between two frames");
        var turning = climb.Zip(climb.Skip(1), (p, n) => n.Rotor != p.Rotor).Count(moved => moved);
        // Pairs number one fewer than frames: 61 frames give 60 pairs and a limit of 54.9, so up
        // to five pairs may show no turn.
        Assert.True(turning > climb.Count * 0.9, $"the rotor turned in only {turning} of {climb.Count} frames");
        Assert.True(await alice.Get(() => HeliMachine.Helicopter(id)!.GetComponent<AudioSource>()!.isPlaying), "the copy is silent");

        // Someone joining now learns all of it from the stream alone: flown, where, and how fast the rotors turn.
        using var carol = await HeliMachine.InRoomAsync(kit, "carol", create: false);
        // Bob is still in the seat with no key held, so the height asked for is lower than the 8
        // units he climbed to.
        await carol.Until(() => HeliMachine.Helicopter(id) is { IsBeingDriven: true } late
            && late.controller!.MainRotorController!.RotarSpeed == bobRotor && late.transform.position.Y > 5f,
            "the late joiner's copy in the air with its rotors turning");
    }

    [Fact(Timeout = Timeout)]
    public async Task A_helicopter_left_after_a_flight_is_destroyed_ten_seconds_later_and_one_never_flown_stays()
    {
        using var kit = new MachineKit();
        using var alice = await HeliMachine.InRoomAsync(kit, "alice", create: true);
        using var bob = await HeliMachine.InRoomAsync(kit, "bob", create: false);
        var flown = await PlaceHelicopter(alice, Vector3.Zero);
        // The control: thirty units away, never boarded, and checked at the very end, when the
        // flown one has already gone.
        var parked = await PlaceHelicopter(alice, new Vector3(30f, 0f, 0f));

        await Board(bob, flown, Vector3.Zero);
        // Some collective, too little to lift off: the rotors turn on both machines until Bob gets out.
        await bob.Keys(k => k.Press(KeyCode.Space));
        await kit.Run(Seconds(0.7));
        await bob.Keys(k => k.Release(KeyCode.Space));
        // Without first seeing the copy's rotor turn, the later check that its speed is 0 could
        // pass on a helicopter that never started.
        await alice.Until(() => HeliMachine.Helicopter(flown)!.controller!.MainRotorController!.RotarSpeed > 0f, "the copy's rotor turning");
        await bob.Keys(k => k.Tap(KeyCode.E));
        await bob.Until(() => HeliMachine.Helicopter(flown) is { IsBeingDriven: false }, "leaving");
        var left = await bob.Get(() => Time.realtimeSinceStartup);
        Assert.Equal(CameraMode.FPS, await bob.Get(() => VehicleDetector.instance!.mode));
        await alice.Until(() => HeliMachine.Helicopter(flown) is { IsBeingDriven: false }, "the copy left empty");
        Assert.False(await alice.Get(() => HeliMachine.Helicopter(flown)!.GetComponent<AudioSource>()!.isPlaying), "the copy still sounds");
        Assert.Equal(0f, await alice.Get(() => HeliMachine.Helicopter(flown)!.controller!.MainRotorController!.RotarSpeed));

        // Still inside the ten seconds, so a helicopter destroyed too early is caught here, on the
        // host.
        await kit.Run(Seconds(8));
        Assert.NotNull(await alice.Get(() => HeliMachine.Helicopter(flown)));
        await bob.Until(() => HeliMachine.Helicopter(flown) is null, "the idle helicopter's end", 6);
        var gone = await bob.Get(() => Time.realtimeSinceStartup) - left;
        // On the kit's clock, counted from the frame that saw the exit: the owner's timer and a frame or two for the word to come.
        Assert.InRange(gone, HelicopterBehaviour.HelicopterIdleSeconds - 0.05, HelicopterBehaviour.HelicopterIdleSeconds + 0.5);
        await alice.Until(() => HeliMachine.Helicopter(flown) is null, "the idle helicopter's end on the host", 3);
        // Fails on a missing notice and on a repeated one alike.
        Assert.Single(bob.Lines(), l => l == VehicleBase.InactivityText);
        await alice.Until(() => EngineObject.FindObjectsOfType<NetworkView>().Any(v => v.name == HelicopterTemplate.WreckPath), "the wreck", 3);
        Assert.NotNull(await alice.Get(() => HeliMachine.Helicopter(parked)));
        Assert.NotNull(await bob.Get(() => HeliMachine.Helicopter(parked)));
    }
}
