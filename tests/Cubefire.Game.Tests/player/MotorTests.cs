/*
 * Drives a first-person character with simulated keys, sticks and mouse, and checks the motor's
 * speed, stances, climbing, jumping, sliding, riding and footsteps. A test builds a
 * CharacterWorld, spawns a player, feeds input and lets simulated time pass before it reads the
 * result. State inside the world is read and changed through world.Run, while RunUntil and Step
 * advance the host by frames. The waits between steps matter, because stances, landing and speed
 * need time to settle before the next input or check. LadderAt and Slide build the ladder and the
 * moving block that two of the tests need.
 */
using Cubefire.Game.Players;

namespace Cubefire.Game.Tests.Player;

/// <summary>The first-person motor driven through the keys and sticks, as a player drives it.</summary>
public class MotorTests
{
    /// <summary>
    /// The stick's effect is squared: half a stick gives 0.5 * 0.5 * 6 = 1.5. Running multiplies
    /// the forward speed by one and a half, from 6 to 9. With the stick pulled back the run key has
    /// no effect, so the speed is 3 and Running stays false.
    /// </summary>
    public static TheoryData<string, float, float, KeyCode[], float, bool> Speeds => new()
    {
        // case, forward stick, sideways stick, keys (taps for stances, holds for run), speed, running
        { "full stick", 1f, 0f, [], 6f, false },
        { "half stick is a quarter of the speed", 0.5f, 0f, [], 1.5f, false },
        { "sideways", 0f, 1f, [], 6f, false },
        { "running forward", 1f, 0f, [KeyCode.LeftShift], 9f, true },
        { "no running backwards", -1f, 0f, [KeyCode.LeftShift], 3f, false },
        { "crouched", 1f, 0f, [KeyCode.C], 3f, false },
        { "prone", 1f, 0f, [KeyCode.LeftControl], 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_motor_moves_at_the_speed_of_the_stick_the_stance_and_the_run_key(string what, float forward, float sideways, KeyCode[] keys,
        float speed, bool running)
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        foreach (var key in keys)
        {
            // Running lasts only as long as its key is down, so that key stays pressed; a stance
            // key switches the stance on a tap.
            if (key == KeyCode.LeftShift)
                world.Input.Press(key);
            else
                world.Input.Tap(key);
        }
        // The stance change gets a second to finish before the sticks move, and the two seconds
        // after that let the speed level out.
        world.Seconds(1);
        world.Input.SetAxis("Vertical", forward);
        world.Input.SetAxis("Horizontal", sideways);
        world.Seconds(2);
        var motor = CharacterWorld.Motor(me);
        // The vertical part is dropped so that only speed over the ground is compared. Velocity
        // and run state are read in one call, so they belong to the same moment.
        var (velocity, run) = world.Run(() => (motor.movement.velocity with { Y = 0 }, motor.Running));
        Assert.True(MathF.Abs(velocity.Length() - speed) < 0.05f, $"{what}: {velocity.Length()} instead of {speed}");
        Assert.Equal(running, run);
    }

    [Fact]
    public void Crouched_under_a_low_roof_the_player_stays_down_until_the_roof_is_gone()
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        var motor = CharacterWorld.Motor(me);
        world.Input.Tap(KeyCode.C);
        world.Seconds(1);
        // The flag alone is not enough: the controller must also have shrunk, or the roof placed
        // next would cut into it.
        Assert.True(world.Run(() => motor.crouch && motor.Controller.height < 1.55f));
        // The block is 1 high and centred at 2.2, so its underside is at 1.7: above the crouched
        // height, which is under 1.55, and below the standing height, which is over 1.75.
        var roof = world.Run(() => CharacterWorld.Block("Roof", new Vector3(0, 2.2f, 0), new Vector3(4, 1, 4)));
        world.Seconds(0.2);
        world.Input.Tap(KeyCode.C);
        world.Seconds(1);
        // The tap asked to stand up, and the motor stayed crouched because canStand is false under
        // the roof.
        Assert.True(world.Run(() => motor.crouch && !motor.canStand));
        world.Run(() => EngineObject.Destroy(roof));
        world.Seconds(0.2);
        // Standing up takes a new tap. If the refused one had been remembered, the motor would
        // already be standing, this tap would crouch it again and the check below would fail.
        world.Input.Tap(KeyCode.C);
        world.Seconds(1);
        Assert.False(world.Run(() => motor.crouch));
        Assert.True(world.Run(() => motor.Controller.height > 1.75f));
    }

    /// <summary>
    /// The three heights lie on either side of the two limits: 10 leaves room to stand, 1.75 is too
    /// low for standing but enough for crouching, and 1.2 is too low for both.
    /// </summary>
    public static TheoryData<string, float, bool, bool> ProneRoofs => new()
    {
        // case, the roof's underside, prone afterwards, crouched afterwards
        { "open sky: standing", 10f, false, false },
        { "room to crouch: crouched", 1.75f, false, true },
        { "too low to crouch: still prone", 1.2f, true, false },
    };

    [Theory]
    [MemberData(nameof(ProneRoofs))]
    public void Getting_up_from_prone_ends_as_high_as_the_roof_allows(string what, float roofUnderside, bool prone, bool crouched)
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        var motor = CharacterWorld.Motor(me);
        world.Input.Tap(KeyCode.LeftControl);
        world.Seconds(1.5);
        // The player must be prone before the roof appears; otherwise the second tap would lie
        // down instead of getting up.
        Assert.True(world.Run(() => motor.prone), what);
        // The block is 1 high, so its centre sits half a unit above the wanted underside: 1.2 puts
        // it at 1.7, filling 1.2 to 2.2.
        world.Run(() => CharacterWorld.Block("Roof", new Vector3(0, roofUnderside + 0.5f, 0), new Vector3(4, 1, 4)));
        world.Seconds(0.2);
        world.Input.Tap(KeyCode.LeftControl);
        world.Seconds(1.5);
        Assert.Equal((prone, crouched), world.Run(() => (motor.prone, motor.crouch)));
    }

    [Fact]
    public void A_climber_goes_up_the_ladder_and_letting_go_with_space_brings_gravity_back_at_once()
    {
        using var world = new CharacterWorld();
        world.Run(() => LadderAt(new Vector3(0.5f, 0, 0.5f), height: 4));
        var me = world.Spawn(new Vector3(0.5f, 0, -1.5f));
        var motor = CharacterWorld.Motor(me);
        // The player starts two units in front of the ladder's foot and walks towards +z into the
        // climbing volume. W stays down and then does the climbing.
        world.Input.Press(KeyCode.W);
        Assert.True(world.Host.RunUntil(() => motor.onLadder, 300));
        world.Seconds(0.4);
        var climbed = world.Run(() => me.transform.position.Y);
        // Being more than one unit up also leaves enough height for the fall measured at the end.
        Assert.True(climbed > 1f, $"climbed only to {climbed}");
        Assert.False(world.Run(() => motor.movement.enableGravity));

        // W is still held here, so Space has to win over the climbing input.
        world.Input.Press(KeyCode.Space);
        // The next physics step lets go: within two frames at sixty a second.
        Assert.True(world.Host.RunUntil(() => !motor.onLadder, 2));
        Assert.True(world.Run(() => motor.movement.enableGravity));
        var released = world.Run(() => me.transform.position.Y);
        // Without this the player would keep pushing towards the ladder during the fall that is
        // measured next.
        world.Input.Release(KeyCode.W);
        world.Seconds(0.8);
        Assert.True(world.Run(() => me.transform.position.Y) < released - 0.5f);
    }

    [Fact]
    public void With_the_controls_switch_off_the_player_cannot_move_or_look()
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        world.Run(() => world.Helper.SetActive(false));
        world.Seconds(0.1);
        world.Input.Press(KeyCode.W);
        for (var i = 0; i < 30; i++)
        {
            world.Input.MoveMouse(new Vector2(40, 20));
            world.Host.Step();
        }
        // The comparison is exact, so even a small drift or turn fails. Height is left out because
        // the character may still settle on the floor.
        Assert.Equal((Vector3.Zero, 0f), world.Run(() => (me.transform.position with { Y = 0 }, me.transform.eulerAngles.Y)));
        Assert.False(world.Run(() => CharacterWorld.Motor(me).canControl));

        // W has been down since before the switch came back on, so the player walks without a new
        // key press.
        world.Run(() => world.Helper.SetActive(true));
        for (var i = 0; i < 30; i++)
        {
            world.Input.MoveMouse(new Vector2(40, 0));
            world.Host.Step();
        }
        Assert.True(world.Run(() => (me.transform.position with { Y = 0 }).Length()) > 0.3f);
        Assert.NotEqual(0f, world.Run(() => me.transform.eulerAngles.Y));
    }

    [Fact]
    public void A_jump_rises_the_base_height_and_a_jump_while_crouched_only_stands_up()
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        var motor = CharacterWorld.Motor(me);
        // The character has to be standing on the floor before the key is tapped, since it may
        // still be settling after the spawn.
        world.Seconds(0.5);
        world.Input.Tap(KeyCode.Space);
        // The highest point falls on an unknown frame, so the height is sampled after each of 90
        // frames, a second and a half, which also covers the landing checked below.
        var top = 0f;
        for (var i = 0; i < 90; i++)
        {
            world.Host.Step();
            top = MathF.Max(top, world.Run(() => me.transform.position.Y));
        }
        // sqrt(2 g h) upwards reaches h = 1 (less the skin the controller keeps off the floor).
        Assert.InRange(top, 0.9f, 1.15f);
        Assert.True(world.Run(() => motor.grounded));

        world.Input.Tap(KeyCode.C);
        world.Seconds(1);
        world.Input.Tap(KeyCode.Space);
        world.Seconds(0.5);
        Assert.False(world.Run(() => motor.crouch));
        // A real jump would peak near 1, so staying under 0.2 shows that Space was spent on
        // standing up.
        Assert.True(world.Run(() => me.transform.position.Y) < 0.2f);
    }

    [Fact]
    public void On_a_slope_too_steep_to_stand_on_the_character_slides_down_at_the_sliding_speed()
    {
        using var world = new CharacterWorld();
        world.Run(() =>
        {
            var slope = CharacterWorld.Block("Slope", new Vector3(0, 6, 0), new Vector3(6, 0.5f, 16));
            slope.transform.rotation = Rotation.Euler(-55, 0, 0);
        });
        var me = world.Spawn(new Vector3(0, 11, 3.5f));
        var motor = CharacterWorld.Motor(me);
        // Grounded alone could be true at first contact; being half a unit below the spawn height
        // as well shows that the character is on its way down the slab.
        Assert.True(world.Host.RunUntil(() => motor.grounded && me.transform.position.Y < 10.5f, 120));
        world.Seconds(0.3);
        var velocity = world.Run(() => motor.movement.velocity);
        // The slab rises towards +z: the slide goes down it, much faster than walking, without any input.
        Assert.True(velocity.Z < -4f && velocity.Y < -4f && velocity.Length() > motor.movement.WalkSpeed, $"sliding at {velocity}");
    }

    [Fact]
    public void A_character_standing_on_a_moving_block_rides_along_with_it()
    {
        using var world = new CharacterWorld();
        var lift = world.Run(() =>
        {
            // The block's top is at 0.25 + 0.25 = 0.5, just under the spawn height of 0.6, so the
            // character drops onto it.
            var block = CharacterWorld.Block("Lift", new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3));
            block.AddComponent<Slide>().velocity = new Vector3(2, 0, 0);
            return block;
        });
        var me = world.Spawn(new Vector3(0, 0.6f, 0));
        world.Seconds(2);
        var (x, onTop) = world.Run(() => (me.transform.position.X, me.transform.position.Y > 0.5f));
        Assert.True(onTop);
        Assert.InRange(x - world.Run(() => lift.transform.position.X), -0.5f, 0.5f);
        // The block travels about 2 * 2 = 4 units. This check rules out a pass where neither of
        // them moved, which the distance between them alone would allow.
        Assert.True(x > 3f);
    }

    /// <summary>Moves its object at a steady velocity.</summary>
    private sealed class Slide : Component
    {
        public Vector3 velocity;

        /// <summary>
        /// The block moves through its transform alone, so the motor has to find the platform's
        /// motion by itself.
        /// </summary>
        protected override void Update() => transform.position += velocity * Time.deltaTime;
    }

    /// <summary>
    /// The ranges are one step wide because the three seconds may begin anywhere between two steps.
    /// Key order matters for crawling: the stance comes first, then the walk.
    /// </summary>
    public static TheoryData<string, KeyCode[], int, int> Footsteps => new()
    {
        // case, keys held or tapped, fewest and most steps in three seconds
        { "walking", [KeyCode.W], 6, 7 },
        { "running", [KeyCode.W, KeyCode.LeftShift], 7, 8 },
        { "crawling", [KeyCode.LeftControl, KeyCode.W], 0, 0 },
        { "standing", [], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Footsteps))]
    public void Footsteps_follow_the_pace_of_walking_and_running_and_are_silent_prone(string what, KeyCode[] keys, int fewest, int most)
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        foreach (var key in keys)
        {
            if (key == KeyCode.LeftControl)
            {
                // Prone is a tap and needs a second to take hold; if W went down earlier, steps
                // could sound before the player lies flat.
                world.Input.Tap(key);
                world.Seconds(1);
            }
            else
            {
                world.Input.Press(key);
            }
        }
        world.Seconds(0.5);
        var steps = me.GetComponent<FPSSoundController>()!;
        // Steps made while getting up to speed are subtracted, so only the three seconds that
        // follow count.
        var before = world.Run(() => steps.Steps);
        world.Seconds(3);
        var heard = world.Run(() => steps.Steps) - before;
        Assert.True(heard >= fewest && heard <= most, $"{what}: {heard} steps");
    }

    /// <summary>A wall of that height at +z of a ladder's foot, its climbing volume and its two ends, as maps make them.</summary>
    private static void LadderAt(Vector3 foot, int height)
    {
        // For a foot at z 0.5 the wall fills z 1 to 2, and the climbing volume below fills z 0 to
        // 1, right in front of it.
        CharacterWorld.Block("Wall", foot + new Vector3(0, height / 2f, 1f), new Vector3(1, height, 1));
        var volume = new SceneObject("Ladder");
        volume.transform.position = foot + new Vector3(0, (height + 1.5f) / 2f, 0);
        var trigger = volume.AddComponent<BoxCollider>();
        // The volume reaches 1.5 above the wall, so a climber is still inside it when level with
        // the top edge.
        trigger.size = new Vector3(1, height + 1.5f, 1);
        trigger.isTrigger = true;
        var ladder = volume.AddComponent<Ladder>();
        ladder.ladderBottom = new SceneObject("Bottom");
        ladder.ladderBottom.transform.position = foot;
        ladder.ladderTop = new SceneObject("Top");
        // The top end lies over the middle of the wall, not above the foot, so it marks a place to
        // stand.
        ladder.ladderTop.transform.position = foot + new Vector3(0, height, 1f);
    }
}
