/*
 * Flies helicopters in simulated time and checks height, tilt, input and rotor state against one
 * balance: collective × (1 − height/100) against a gravity of 9.81. A flight test spawns a
 * helicopter in a new world, then presses keys or sets the collective directly, lets seconds pass,
 * and reads the state through calls run inside the world. The spawn comes before any use of the
 * flight, body or height. Waits and limits are tuned to each other, so changing one means working
 * out the other again. The helipad test builds the real maps instead and lifts their helicopters
 * together with one key source.
 */
using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>How the helicopter flies on its owner's machine: each case flies a fresh helicopter over a flat floor.</summary>
public class FlightTests
{
    /// <summary>
    /// The strings double as the keys of the switch below, so a renamed case has to change in both
    /// places; a name without an arm throws instead of passing without a check.
    /// </summary>
    [Theory]
    [InlineData("idle on the ground it stays put")]
    [InlineData("full collective climbs")]
    [InlineData("a steady collective holds a hover")]
    [InlineData("lowering the collective descends and lands")]
    [InlineData("no collective lifts it past the effective height")]
    [InlineData("forward tilts the nose down and flies forward")]
    [InlineData("the turn keys yaw it")]
    public void Flight_case(string name)
    {
        using var world = new HeliWorld();
        world.Spawn();
        Action<HeliWorld> check = name switch
        {
            "idle on the ground it stays put" => IdleOnGround,
            "full collective climbs" => FullCollective,
            "a steady collective holds a hover" => Hover,
            "lowering the collective descends and lands" => DescendAndLand,
            "no collective lifts it past the effective height" => Ceiling,
            "forward tilts the nose down and flies forward" => Forward,
            "the turn keys yaw it" => Yaw,
            _ => throw new ArgumentException(name),
        };
        check(world);
    }

    private static void IdleOnGround(HeliWorld world)
    {
        // The start is read before any key goes down. The final check on hMove shows that the held
        // keys leave no stored input behind, which could otherwise tilt the helicopter as soon as
        // it lifts off.
        var start = world.Run(() => world.Body.position);
        // The direction keys do nothing on the ground.
        world.Keys.Press(KeyCode.W);
        world.Keys.Press(KeyCode.Q);
        world.Seconds(3);
        var (at, up, ground) = world.Run(() => (world.Body.position, world.Body.up, world.Flight.IsOnGround));
        Assert.True(Vector3.Distance(start, at) < 0.05f, $"moved from {start} to {at}");
        Assert.True(up.Y > 0.999f, $"tilted: up {up}");
        Assert.True(ground);
        Assert.Equal(Vector2.Zero, world.Run(() => world.Flight.hMove));
    }

    private static void FullCollective(HeliWorld world)
    {
        world.Keys.Press(KeyCode.Space);
        // Two seconds are 100 steps of 0.1, a collective of 10. It passes 9.81 only at step 99, so
        // the hull has had no time to rise by the allowed 0.1.
        world.Seconds(2);
        Assert.True(world.Height < 0.1f, $"lifted off before the collective passed its weight ({world.Height:0.00})");
        world.Seconds(2);
        // By now the collective is near 20, about twice the weight. Two heights a second apart
        // show that it is still climbing, which a single reading could not.
        var first = world.Height;
        world.Seconds(1);
        var (height, climb, ground) = world.Run(() => (world.Body.position.Y, world.Helicopter.r!.velocity.Y, world.Flight.IsOnGround));
        Assert.True(first > 1f && height > first + 1f, $"climbing from {first:0.0} to {height:0.0}");
        Assert.True(climb > 1f, $"climb rate {climb:0.0}");
        Assert.False(ground);
        // The rotors spin with the collective, the engine sound rises with it.
        var (engine, main, tail, pitch) = world.Run(() => (world.Flight.EngineForce, world.Flight.MainRotorController!.RotarSpeed,
            world.Flight.SubRotorController!.RotarSpeed, world.Flight.HelicopterSound!.pitch));
        Assert.Equal(Math.Min(80f * engine, 3000f), main, 2);
        Assert.Equal(Math.Min(40f * engine, 3000f), tail, 2);
        Assert.Equal(Math.Min(engine / 40f, 1.2f), pitch, 3);
    }

    /// <summary>Collective held for 2.6 s (130 steps of 0.1) is 13: lift matches weight where 13 × (1 − h/100) = g, near 24.5.</summary>
    private static void Hover(HeliWorld world)
    {
        // The collective keeps its value once the key is up, so the rest of the flight runs on a
        // constant 13.
        world.Hold(KeyCode.Space, 2.6);
        Assert.InRange(world.Run(() => world.Flight.EngineForce), 12.8f, 13.2f);
        world.Seconds(25);
        // The wait before this lets the climb die out. Low and high both start from the settled
        // height, and ten samples over five seconds then catch a slow swing that one reading would
        // miss.
        var settled = world.Height;
        var low = settled;
        var high = settled;
        for (var i = 0; i < 10; i++)
        {
            world.Seconds(0.5);
            low = MathF.Min(low, world.Height);
            high = MathF.Max(high, world.Height);
        }
        // Worked from the collective actually reached, so a step more or less of key time moves
        // the expected height too: 13 gives about 24.5, while 12.8 gives about 23.4.
        var expected = 100f * (1f - 9.81f / world.Run(() => world.Flight.EngineForce));
        Assert.InRange(settled, expected - 2f, expected + 2f);
        Assert.True(high - low < 0.5f, $"drifting between {low:0.00} and {high:0.00}");
    }

    private static void DescendAndLand(HeliWorld world)
    {
        world.Hold(KeyCode.Space, 2.6);
        world.Seconds(12);
        var aloft = world.Height;
        Assert.True(aloft > 10f, $"only at {aloft:0.0}");
        // Below its weight the collective lets it sink; it comes down on its skids and stays there.
        world.Hold(KeyCode.C, 0.1);
        // Read after the first short press, so the later comparison shows that holding the key
        // goes on lowering the collective.
        var engine = world.Run(() => world.Flight.EngineForce);
        world.Keys.Press(KeyCode.C);
        world.Seconds(0.6);
        world.Keys.Release(KeyCode.C);
        world.Seconds(0.5);
        Assert.True(world.Height < aloft, "not descending");
        Assert.True(world.Run(() => world.Flight.EngineForce) < engine);
        // Long enough to sink all the way and come to rest; the checks that follow want the
        // height, the tilt, the ground flag and the speed to agree that it has landed.
        world.Seconds(15);
        var (at, up, ground, speed) = world.Run(() => (world.Body.position, world.Body.up, world.Flight.IsOnGround, world.Helicopter.r!.velocity.Length()));
        Assert.InRange(at.Y, -0.05f, 0.1f);
        Assert.True(up.Y > 0.99f, $"landed tilted: up {up}");
        Assert.True(ground);
        Assert.True(speed < 0.1f, $"still moving at {speed:0.00}");
        // The collective never goes below nothing.
        world.Hold(KeyCode.C, 3);
        Assert.Equal(0f, world.Run(() => world.Flight.EngineForce));
    }

    private static void Ceiling(HeliWorld world)
    {
        // Set directly because the key would need 12 seconds to reach 60. At that value lift
        // equals weight at 100 × (1 − 9.81/60), about 83.7, which lies inside the accepted 70 to
        // 100.
        world.Run(() => world.Flight.EngineForce = 60f);
        world.Seconds(40);
        var height = world.Height;
        Assert.True(height is > 70f and < 100f, $"at {height:0.0}");
    }

    public static TheoryData<string> MapNames => [.. MapCatalog.Names];

    /// <summary>Full collective under each map's battle perimeter: the climb slows under its top and never leaves it.</summary>
    [Theory]
    [MemberData(nameof(MapNames))]
    public void A_full_climb_stops_under_the_top_of_the_battle_perimeter(string map)
    {
        // A map without a perimeter fails here, since the value is taken without a check.
        var box = MapCatalog.Load(map).Perimeter!.Value;
        using var world = new HeliWorld();
        world.Run(() =>
        {
            var perimeter = new SceneObject(ObjectNames.Perimeter);
            // Keeps the height of the box's centre, so its top stays where the map has it, but
            // centres it on the origin sideways. As a trigger it does not block bodies, so the box
            // cannot stop the climb by contact.
            perimeter.transform.position = new Vector3(0f, box.Centre.Y, 0f);
            var trigger = perimeter.AddComponent<BoxCollider>();
            (trigger.size, trigger.isTrigger) = (box.Size, true);
            return perimeter;
        });
        world.Spawn();
        // A collective of 60 levels off near 83.7 by itself. A perimeter whose lower limit below
        // lies above that height would fail the last check even with a working ceiling.
        world.Run(() => world.Flight.EngineForce = 60f);
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            world.Seconds(0.5);
            // Keeps the peak, so a brief overshoot seen at a half-second sample fails even if the
            // helicopter sinks back afterwards.
            highest = MathF.Max(highest, world.Height);
        }
        var top = box.Max.Y;
        Assert.True(highest < top - 2f, $"{map}: climbed to {highest:0.0} under a perimeter top of {top}");
        // It holds near the ceiling, not far below it: the ceiling is what stops it, not a weak rotor.
        Assert.True(world.Height > top - HelicopterController.CeilingMargin - HelicopterController.CeilingBand - 2f, $"{map}: hanging at {world.Height:0.0}");
    }

    private static void Forward(HeliWorld world)
    {
        world.Hold(KeyCode.Space, 2.6);
        world.Seconds(6);
        // Taken after six seconds of climbing, because the direction keys have no effect on the
        // ground. The distance flown is measured from here.
        var start = world.Run(() => world.Body.position);
        world.Keys.Press(KeyCode.W);
        world.Seconds(3);
        var (at, pitch, hMove, velocity) = world.Run(() => (world.Body.position, world.Body.localEulerAngles.X, world.Flight.hMove, world.Helicopter.r!.velocity));
        Assert.Equal(1f, hMove.Y, 2);
        Assert.InRange(pitch, 5f, 20f);
        Assert.True(at.Z - start.Z > 15f, $"forward {at.Z - start.Z:0.0} in 3 s");
        Assert.True(MathF.Abs(velocity.X) < 1f, $"sideways {velocity.X:0.0}");
        // Let go, and the input and the tilt ease back to level.
        world.Keys.Release(KeyCode.W);
        world.Seconds(4);
        var (levelled, eased) = world.Run(() => (world.Body.up.Y, world.Flight.hMove.Y));
        Assert.Equal(0f, eased, 2);
        Assert.True(levelled > 0.99f, $"still tilted: up.y {levelled:0.000}");
    }

    private static void Yaw(HeliWorld world)
    {
        world.Hold(KeyCode.Space, 2.6);
        world.Seconds(4);
        world.Keys.Press(KeyCode.T);
        world.Seconds(2);
        var right = world.Run(() => world.Body.eulerAngles.Y);
        // The upper limit keeps the right turn under half a circle, so that the left turn can be
        // told apart from it.
        Assert.InRange(right, 20f, 180f);
        world.Keys.Release(KeyCode.T);
        world.Keys.Press(KeyCode.Q);
        // Twice as long as the right turn, so it may carry the heading past zero. Angles wrap
        // there: from 60 to 30 left of zero reads 330, which is not below 40, so the check also
        // accepts values over 270.
        world.Seconds(4);
        var back = world.Run(() => world.Body.eulerAngles.Y);
        Assert.True(back < right - 20f || back > 270f, $"turned left from {right:0} to {back:0}");
    }

    [Fact]
    public void Keys_fly_only_a_helicopter_this_machine_drives()
    {
        using var world = new HeliWorld();
        world.Spawn(driven: false);
        // The same two seconds would bring a driven helicopter to a collective of 10.
        world.Hold(KeyCode.Space, 2);
        Assert.Equal(0f, world.Run(() => world.Flight.EngineForce));
        Assert.True(world.Height < 0.05f);
        // Undriven and standing, it is frozen; its rotors stand still.
        Assert.Equal(RigidbodyConstraints.FreezeAll, world.Run(() => world.Helicopter.r!.constraints));
        Assert.Equal(0f, world.Run(() => world.Flight.MainRotorController!.rotateDegree));
    }

    [Fact]
    public void An_undriven_helicopter_in_the_air_falls_and_freezes_on_the_ground()
    {
        using var world = new HeliWorld();
        world.Spawn();
        world.Hold(KeyCode.Space, 2.6);
        world.Seconds(8);
        Assert.True(world.Height > 5f);
        world.Run(() => world.Helicopter.IsBeingDriven = false);
        // Checked while still high up: losing the driver alone must not freeze it, or it would
        // hang in the air. The freeze is expected after it has come down.
        world.Seconds(0.2);
        Assert.Equal(RigidbodyConstraints.None, world.Run(() => world.Helicopter.r!.constraints));
        world.Seconds(6);
        Assert.True(world.Height < 0.1f, $"still at {world.Height:0.0}");
        Assert.Equal(RigidbodyConstraints.FreezeAll, world.Run(() => world.Helicopter.r!.constraints));
    }

    [Fact]
    public void Rotors_spin_at_their_speed_while_driven_and_stop_when_not()
    {
        using var world = new HeliWorld();
        world.Spawn();
        // A collective of 3 is far below the weight, so the helicopter stays down while the main
        // rotor turns at 80 × 3 = 240 degrees a second.
        world.Run(() => world.Flight.EngineForce = 3f);
        world.Seconds(0.25);
        var main = world.Run(() => world.Flight.MainRotorController!);
        var before = world.Run(() => main.rotateDegree);
        world.Seconds(0.25);
        // The difference is wrapped before it is compared, because the angle may pass 360 between
        // the readings: from 330 to 30 is −300, which wraps to 60.
        var after = world.Run(() => main.rotateDegree);
        // 240 degrees a second: a quarter second turns it 60 degrees about its own up axis.
        Assert.Equal(60f, Mathx.Repeat(after - before, 360f), 0);
        Assert.Equal(after, world.Run(() => main.transform.localEulerAngles.Y), 1);
        world.Run(() => world.Helicopter.IsBeingDriven = false);
        world.Seconds(0.25);
        // A rotor still at speed would have turned another 60 degrees in this time.
        Assert.Equal(after, world.Run(() => main.rotateDegree), 0);
    }
}

/// <summary>The helicopters of the maps that have them can get out of their pads.</summary>
public class HelipadTests
{
    /// <summary>
    /// Picked from the map files by their vehicle spawns, so a map that gains a helicopter is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<string> MapsWithHelicopters =>
        [.. MapCatalog.Files.Where(f => f.Vehicles.Any(v => v.Kind == VehicleSpawnKind.Helicopter)).Select(f => f.Name)];

    [Theory]
    [MemberData(nameof(MapsWithHelicopters))]
    public void Every_helicopter_point_stands_on_a_pad_and_its_helicopter_climbs_clear(string map)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "helipads", Seed = 1 }, 1f / 60f);
        var keys = new ScriptedInputSource();
        var points = host.Run(() =>
        {
            // The key source and the template are set up before the map is built and the
            // helicopters are made from that template.
            InputSystem.Of(World.Current).Source = keys;
            HelicopterTemplate.Register(World.Current);
            var built = MapBuilder.Build(MapCatalog.Load(map));
            // A pad counts as under the point when X and Z match; its height is not compared.
            return built.VehicleSpawns.Where(v => v.kind == VehicleSpawnKind.Helicopter)
                .Select(v => (v.transform.position, v.transform.rotation, built.Helipads.Any(p => Mathx.Approximately(p.transform.position.X, v.transform.position.X)
                    && Mathx.Approximately(p.transform.position.Z, v.transform.position.Z)))).ToList();
        });
        // Needed because the check over all points below would pass on an empty list.
        Assert.NotEmpty(points);
        Assert.All(points, p => Assert.True(p.Item3, $"the helicopter point at {p.position} has no pad under it"));
        var helicopters = host.Run(() => points.Select(p =>
        {
            var helicopter = EngineObject.Instantiate(HelicopterTemplate.Template, p.position, p.rotation).GetComponent<HelicopterBehaviour>()!;
            // Stands in for a pilot: the keys act on a driven helicopter, so one press of Space
            // lifts them all at once.
            helicopter.IsBeingDriven = true;
            return helicopter;
        }).ToList());
        keys.Press(KeyCode.Space);
        host.RunFor(5);
        // Pairs by position in the list, which works because the helicopters were made from the
        // points in the same order.
        foreach (var (helicopter, (start, _, _)) in helicopters.Zip(points))
        {
            var (at, up) = host.Run(() => (helicopter.transform.position, helicopter.transform.up));
            Assert.True(at.Y > start.Y + 12f, $"the helicopter from {start} only reached {at}");
            // Sideways drift is measured without height. No direction key is held, so a shift of a
            // unit or more means that something pushed it on the way up.
            Assert.True(new Vector2(at.X - start.X, at.Z - start.Z).Length() < 1f, $"the helicopter from {start} was pushed to {at}");
            Assert.True(up.Y > 0.99f, $"the helicopter from {start} tilted: up {up}");
        }
    }
}
