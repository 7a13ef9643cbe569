/*
 * Drives a CharacterController through small scenes and checks where it ends up and what it
 * reports. Character places a player by its feet, Walk moves it frame by frame with simple gravity
 * and steps the world after each move, and Feet turns the transform back into a ground height.
 * HitLog sits on an object to collect controller hits and trigger calls. Expected positions
 * combine a surface, the capsule radius and the skin width, and they rely on the controller's
 * default size, so changing those defaults shifts most results.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.physics;

/// <summary>Keeps every controller hit it is told about.</summary>
public sealed class HitLog : Component
{
    /// <summary>
    /// Kept in order of arrival, so the last element is the most recent contact.
    /// </summary>
    public readonly List<ControllerColliderHit> Hits = [];
    public readonly List<string> Triggers = [];

    protected internal override void OnControllerColliderHit(ControllerColliderHit hit) => Hits.Add(hit);

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add("enter " + other.name);

    protected internal override void OnTriggerExit(Collider other) => Triggers.Add("exit " + other.name);
}

public class ControllerTests
{
    /// <summary>
    /// Serves both as the time per move and as the time one world.Step is taken to last; the two
    /// need to agree or walked distances no longer equal speed times seconds.
    /// </summary>
    private const float Frame = 0.02f;

    private static CharacterController Character(Vector3 feet)
    {
        var obj = new SceneObject("player");
        // The transform sits at the middle of the default capsule, which is 2 high, so the feet
        // are 1 below it.
        obj.transform.position = feet + new Vector3(0, 1, 0);
        var cc = obj.AddComponent<CharacterController>();
        return cc;
    }

    private static BoxCollider Ground() => Shapes.Box(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), name: "ground");

    /// <summary>Walks like a simple motor: a ground speed, gravity while in the air.</summary>
    private static void Walk(TestWorld world, CharacterController cc, Vector3 velocity, float seconds, float jump = 0f)
    {
        var fall = jump;
        for (var t = 0f; t < seconds; t += Frame)
        {
            // On the ground a small downward speed keeps pressing the capsule onto the surface, so
            // that isGrounded stays true from frame to frame. In the air the speed drops by 20 *
            // 0.02 = 0.4 per frame. The test for fall <= 0 keeps a jump from being cancelled while
            // the player still counts as grounded.
            fall = cc.isGrounded && fall <= 0f ? -1f : fall - 20f * Frame;
            // Move takes a distance, not a speed, hence the factor Frame. The Y of the given
            // velocity is not used, since vertical motion comes from fall.
            cc.Move(new Vector3(velocity.X, fall, velocity.Z) * Frame);
            world.Step();
        }
    }

    /// <summary>
    /// Stays valid for a changed capsule as long as its bottom remains 1 below the transform.
    /// </summary>
    private static float Feet(CharacterController cc) => cc.transform.position.Y - 1f;

    [Fact]
    public void Walking_into_a_wall_stops_short_of_it_and_slides_along_it()
    {
        using var world = new TestWorld();
        Ground();
        Shapes.Box(new Vector3(5, 1, 0), new Vector3(1, 2, 20), name: "wall");
        var cc = Character(Vector3.Zero);
        // Two seconds at speed 5 would carry it to x = 10, well past the wall, so its final place
        // is set by the collision.
        Walk(world, cc, new Vector3(5, 0, 0), 2f);
        Assert.True(cc.isGrounded);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        // The wall's face is at 4.5; take off the radius of 0.5 and the skin width that the
        // controller keeps between itself and a surface.
        Shapes.Near(4.5f - 0.5f - cc.skinWidth, cc.transform.position.X, 0.02f);

        // At an angle it keeps the part of the motion along the wall.
        var z = cc.transform.position.Z;
        Walk(world, cc, new Vector3(4, 0, 3), 1f);
        Shapes.Near(4.5f - 0.5f - cc.skinWidth, cc.transform.position.X, 0.02f);
        // One second at 3 along the wall should arrive in full, even though the 4 into the wall is
        // lost.
        Shapes.Near(z + 3f, cc.transform.position.Z, 0.1f);
        Shapes.Near(0f, Feet(cc), cc.skinWidth + 0.01f);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, false)]
    public void Steps_up_to_the_step_offset_are_climbed(float stepHeight, bool climbs)
    {
        using var world = new TestWorld();
        Ground();
        // The box is centred at half its height so that it stands on the ground with its top at
        // stepHeight. Its face is at x = 3. The step offset is left at its default, which has to
        // lie between the two tested heights.
        Shapes.Box(new Vector3(8, stepHeight / 2, 0), new Vector3(10, stepHeight, 4), name: "step");
        var cc = Character(Vector3.Zero);
        Walk(world, cc, new Vector3(4, 0, 0), 2f);
        if (climbs)
        {
            Assert.True(cc.transform.position.X > 4f);
            Shapes.Near(stepHeight, Feet(cc), cc.skinWidth + 0.02f);
            Assert.True(cc.isGrounded);
        }
        else
        {
            // Stopped at the step's face: within skin width of it, never into it.
            Assert.InRange(cc.transform.position.X, 3f - 0.5f - cc.skinWidth - 0.01f, 3f - 0.5f);
            Shapes.Near(0f, Feet(cc), cc.skinWidth + 0.02f);
        }
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void Slopes_up_to_the_limit_are_walked_up(float degrees, bool climbs)
    {
        using var world = new TestWorld();
        Ground();
        // A long ramp rising towards +X from x = 3.
        var length = 20f;
        var angle = degrees * Mathx.Deg2Rad;
        var ramp = Shapes.Box(Vector3.Zero, new Vector3(length, 0.5f, 10), new Vector3(0, 0, degrees), name: "ramp");
        var surfaceStart = new Vector3(3, 0, 0);
        var along = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        var up = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
        // Starts at the foot of the slope, goes half the length along it and half the thickness
        // (0.25) down its normal to find the box's centre. At 30 degrees that is about (11.8, 4.8,
        // 0), which leaves the top face beginning exactly at (3, 0, 0).
        ramp.transform.position = surfaceStart + along * (length / 2) - up * 0.25f;
        var cc = Character(Vector3.Zero);
        var log = cc.sceneObject.AddComponent<HitLog>();
        Walk(world, cc, new Vector3(3, 0, 0), 3f);
        if (climbs)
        {
            // Unhindered, 3 seconds at speed 3 end about 6 units up the ramp horizontally, or some
            // 3.5 high at 30 degrees, so 2 leaves room for slower climbing.
            Assert.True(Feet(cc) > 2f, $"feet at {Feet(cc)}");
            Assert.True(cc.isGrounded);
            // Shows that the height was gained on the ramp itself, because a hit carries the
            // normal of its upper face.
            Assert.Contains(log.Hits, h => Vector3.Dot(h.normal, up) > 0.99f);
        }
        else
        {
            Assert.True(Feet(cc) < 0.5f, $"feet at {Feet(cc)}");
            Assert.True(cc.transform.position.X < 4f);
        }
    }

    [Fact]
    public void A_low_ceiling_lets_the_player_walk_under_it_but_not_jump_through_it()
    {
        using var world = new TestWorld();
        Ground();
        // The underside is at 2.2, which leaves the 2 unit capsule a gap of about 0.2, less the
        // skin width.
        Shapes.Box(new Vector3(10, 2.3f, 0), new Vector3(10, 0.2f, 10), name: "ceiling");
        var cc = Character(Vector3.Zero);
        Walk(world, cc, new Vector3(5, 0, 0), 2f);
        Assert.InRange(cc.transform.position.X, 9.9f, 10.2f);
        Assert.True(cc.isGrounded);
        Assert.Equal(CollisionFlags.None, cc.collisionFlags & CollisionFlags.Sides);

        var top = 0f;
        var above = false;
        // A free jump at 8 would rise 8 * 8 / (2 * 20) = 1.6, far more than the gap under the
        // ceiling.
        var fall = 8f;
        for (var i = 0; i < 40; i++)
        {
            // The player is still grounded from the walk on the first pass, so i > 0 is needed or
            // the jump would be replaced by -1 before it began.
            fall = cc.isGrounded && i > 0 ? -1f : fall - 20f * Frame;
            // The |= evaluates its right side on every pass. A short-circuiting || would stop
            // calling Move after the first touch and freeze the player.
            above |= (cc.Move(new Vector3(0, fall * Frame, 0)) & CollisionFlags.Above) != 0;
            top = MathF.Max(top, cc.transform.position.Y + 1f);
            world.Step();
        }
        Assert.True(above);
        Assert.True(top <= 2.2f + 0.001f, $"head reached {top}");
    }

    [Fact]
    public void Landing_sets_grounded_and_reports_the_ground()
    {
        using var world = new TestWorld();
        Ground();
        var cc = Character(new Vector3(0, 5, 0));
        var log = cc.sceneObject.AddComponent<HitLog>();
        // A short move far above the ground, to show that moving down alone neither grounds the
        // player nor reports a hit.
        cc.Move(new Vector3(0, -0.1f, 0));
        Assert.False(cc.isGrounded);
        Assert.Empty(log.Hits);
        var frames = 0;
        var fall = 0f;
        // The limit of 200 frames ends the loop if the player never lands; the fall of about 5
        // units needs some 35.
        while (!cc.isGrounded && frames++ < 200)
        {
            fall -= 20f * Frame;
            cc.Move(new Vector3(0, fall * Frame, 0));
            world.Step();
        }
        Assert.True(cc.isGrounded);
        // Compares the full set of flags, so a false side or top contact on flat ground fails as
        // well.
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // The capsule rests a skin width above the surface, while the reported contact point lies
        // on the surface itself.
        Shapes.Near(cc.skinWidth, Feet(cc), 0.01f);
        var ground = log.Hits[^1];
        Assert.Equal("ground", ground.collider.name);
        Shapes.Near(Vector3.UnitY, ground.normal);
        Shapes.Near(0f, ground.point.Y, 0.01f);
        Assert.True(cc.velocity.Y < 0f);
    }

    [Fact]
    public void A_shorter_capsule_fits_where_a_standing_one_does_not()
    {
        using var world = new TestWorld();
        Ground();
        // The beam leaves 1.1 units free beneath it, between x = 4 and x = 8.
        Shapes.Box(new Vector3(6, 1.6f, 0), new Vector3(4, 1, 10), name: "beam");
        var cc = Character(Vector3.Zero);
        Walk(world, cc, new Vector3(4, 0, 0), 2f);
        Assert.True(cc.transform.position.X < 4f);
        cc.height = 1f;
        // Height and centre have to change together: a capsule 1 high around -0.5 still ends 1
        // below the transform. With the height alone, the feet would end up half a unit higher.
        cc.center = new Vector3(0, -0.5f, 0);
        Walk(world, cc, new Vector3(4, 0, 0), 2f);
        // Past 8 means it came out on the far side and did not just get under the edge.
        Assert.True(cc.transform.position.X > 8f);
        Shapes.Near(0f, cc.transform.position.Y - 1f, cc.skinWidth + 0.02f);
    }

    [Fact]
    public void Trigger_volumes_report_the_controller_entering_and_leaving_even_when_crossed_in_one_move()
    {
        using var world = new TestWorld();
        Ground();
        var zone = Shapes.Box(new Vector3(5, 1, 0), new Vector3(0.2f, 2, 4), name: "zone");
        zone.isTrigger = true;
        var cc = Character(Vector3.Zero);
        var log = cc.sceneObject.AddComponent<HitLog>();
        Walk(world, cc, new Vector3(5, 0, 0), 2f);
        Assert.Equal(["enter zone", "exit zone"], log.Triggers);
        // A trigger must not appear as a surface the controller ran into.
        Assert.DoesNotContain(log.Hits, h => h.collider == zone);

        log.Triggers.Clear();
        // One move of 10 from about x = 10 to x = 0 starts and ends clear of the zone, so the
        // calls have to come from the path and not from an overlap at either end.
        cc.Move(new Vector3(-10, 0, 0));
        world.Step(3);
        Assert.Equal(["enter zone", "exit zone"], log.Triggers);
    }

    [Fact]
    public void The_controller_is_blocked_by_loose_bodies_and_pushes_nothing()
    {
        using var world = new TestWorld();
        Ground();
        var crate = Shapes.Box(new Vector3(4, 0.5f, 0), new Vector3(1), name: "crate");
        var body = crate.sceneObject.AddComponent<Rigidbody>();
        // Lets the crate settle first, so that its own small drop is not mistaken for a push.
        world.Step(20);
        var before = body.position;
        var cc = Character(Vector3.Zero);
        Walk(world, cc, new Vector3(5, 0, 0), 2f);
        Shapes.Near(before, body.position, 0.01f);
        // The crate's near face is at 3.5, and the player has to stop there as at a fixed wall.
        Shapes.Near(3.5f - 0.5f - cc.skinWidth, cc.transform.position.X, 0.03f);
    }

    [Fact]
    public void Colliders_of_the_characters_own_body_do_not_block_it()
    {
        using var world = new TestWorld();
        Ground();
        var cc = Character(Vector3.Zero);
        var hitBox = Shapes.Box(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f), name: "head");
        hitBox.transform.SetParent(cc.transform, false);
        // The box reaches 0.3 + 0.3 = 0.6 ahead of the player, beyond the capsule radius of 0.5.
        // If it counted as an obstacle, it would be in the way from the first move.
        hitBox.transform.localPosition = new Vector3(0.3f, 0.7f, 0);
        Walk(world, cc, new Vector3(3, 0, 0), 1f);
        Shapes.Near(3f, cc.transform.position.X, 0.1f);
    }

    [Fact]
    public void A_box_that_blocks_only_characters_stops_a_walker_and_nothing_else()
    {
        using var world = new TestWorld();
        Ground();
        Shapes.Box(new Vector3(-5, 1, 0), new Vector3(1, 2, 20), name: "wall");
        // A cart whose long arm reaches into the wall, as a tank's barrel turned against a building does.
        var cart = Shapes.Box(new Vector3(-3, 0.5f, 0), Vector3.One, name: "cart");
        var body = cart.sceneObject.AddComponent<Rigidbody>();
        var arm = Shapes.Box(new Vector3(-4, 1.2f, 0), new Vector3(3, 0.3f, 0.3f), name: "arm");
        // Keeps its world position while becoming part of the cart, so it still reaches from x =
        // -5.5 to -2.5 and into the wall, whose near face is at -4.5.
        arm.transform.SetParent(cart.transform, worldPositionStays: true);
        arm.blocksOnlyCharacters = true;
        var log = cart.sceneObject.AddComponent<HitLog>();
        var cc = Character(new Vector3(3, 0, 0));

        // Without an obstacle this walk would end at x = -7.
        Walk(world, cc, new Vector3(-5, 0, 0), 2f);
        // The walker stops at the arm's end (x = -2.5), not at the cart's side.
        Shapes.Near(-2.5f + cc.radius + cc.skinWidth, cc.transform.position.X, 0.02f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        // The wall does not push the cart away, the arm adds nothing to its mass, rays and triggers pass it.
        Shapes.Near(-3f, cart.transform.position.X, 0.01f);
        // This is the centre of the cart's own box. Mass counted for the arm, which lies further
        // left and higher, would pull the point towards it.
        Shapes.Near(new Vector3(-3, 0.5f, 0), body.worldCenterOfMass, 0.01f);
        Assert.False(Platform.Physics.Physics.Raycast(new Vector3(-4, 3, 0), -Vector3.UnitY, out var hit, 1.6f) && hit.collider == arm);
        Assert.Empty(log.Triggers);
    }
}
