/*
 * Runs small rigid body scenes and compares the outcome with hand-worked physics. A test opens a
 * TestWorld, places shapes, turns some of them into moving bodies through Body, and then advances
 * time with Step or Host.RunFor before reading positions and velocities. Shapes are made without
 * naming a world, so the world has to be created first. ContactLog is attached to an object when a
 * test needs to know which collision and trigger calls arrived and in what order. The expected
 * numbers assume a 0.02 second step and gravity near 9.8, so changing either moves many ranges.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.physics;

using Physics = Cubefire.Platform.Physics.Physics;

/// <summary>Records the physics calls an object gets.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Holds calls in order of arrival as the kind of call plus the other object's name, for
    /// example "enter ground". The names given to shapes are therefore part of what the tests
    /// compare.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Filled on enter and not on stay or exit, so index 0 is the first touch.
    /// </summary>
    public readonly List<Collision> Collisions = [];

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("enter " + collision.collider.name);
        Collisions.Add(collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Calls.Add("stay " + collision.collider.name);

    protected internal override void OnCollisionExit(Collision collision) => Calls.Add("exit " + collision.collider.name);

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("trigger enter " + other.name);

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("trigger stay " + other.name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("trigger exit " + other.name);

    /// <summary>
    /// Matches the whole text, so "enter wall" does not count "trigger enter wall".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);
}

public class BodyTests
{
    /// <summary>
    /// A collider without a Rigidbody stays fixed in these scenes; adding one to its object is what
    /// makes it fall and react.
    /// </summary>
    private static Rigidbody Body(Collider collider, float mass = 1f)
    {
        var body = collider.sceneObject.AddComponent<Rigidbody>();
        body.mass = mass;
        return body;
    }

    /// <summary>
    /// The centre is half a unit down and the box is one unit thick, which puts the top surface at
    /// y = 0. Resting heights in the tests are measured from there.
    /// </summary>
    private static BoxCollider Ground() => Shapes.Box(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100), name: "ground");

    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_sleeps()
    {
        using var world = new TestWorld();
        Ground();
        // Starts tilted, so it has to tumble and settle and cannot simply land on the face it
        // began with.
        var box = Body(Shapes.Box(new Vector3(0, 3, 0), new Vector3(1), new Vector3(10, 20, 5)));
        world.Host.RunFor(4);
        Assert.True(box.IsSleeping(), $"still moving at {box.velocity}");
        // A unit box lying flat has its centre at 0.5; the range leaves a little room for overlap
        // or a gap at the contact.
        Assert.InRange(box.position.Y, 0.48f, 0.53f);
        // The box may end on any of its six faces, so one of its three axes has to point up or
        // down. A dot product above 0.999 means within about 2.6 degrees of vertical.
        Assert.True(Vector3.Dot(box.transform.up, Vector3.UnitY) is > 0.999f or < -0.999f || MathF.Abs(Vector3.Dot(box.transform.right, Vector3.UnitY)) > 0.999f ||
                    MathF.Abs(Vector3.Dot(box.transform.forward, Vector3.UnitY)) > 0.999f, "the box lies flat on a face");

        // Something that moves nearby wakes it; taking the ground away lets it fall.
        box.AddForce(Vector3.UnitX, ForceMode.Impulse);
        // Read before any step, so the push itself has to wake the body.
        Assert.False(box.IsSleeping());
        world.Host.RunFor(2);
        Assert.True(box.IsSleeping());
        // The box is asleep at this moment, so losing its support has to wake it or it would hang
        // in the air. Half a second of free fall is about 1.2 units, from 0.5 to roughly -0.7,
        // which clears the -0.5 limit.
        EngineObject.Destroy(SceneObject.Find("ground"));
        world.Host.RunFor(0.5);
        Assert.True(box.position.Y < -0.5f, $"fell to {box.position.Y}");
    }

    [Fact]
    public void A_stack_of_boxes_stands()
    {
        using var world = new TestWorld();
        Ground();
        // Centres are 1.02 apart for boxes 1 high, so they start with gaps of 0.02 and settle onto
        // each other. Box i should come to rest near 0.5 + i.
        var boxes = Enumerable.Range(0, 4).Select(i => Body(Shapes.Box(new Vector3(0, 0.5f + i * 1.02f, 0), new Vector3(1)))).ToArray();
        world.Host.RunFor(4);
        for (var i = 0; i < boxes.Length; i++)
        {
            Assert.InRange(boxes[i].position.Y, 0.45f + i, 0.56f + i);
            // Adds the sideways drift on both axes, so a stack that leans or slides fails even if
            // its heights still fit.
            Assert.InRange(MathF.Abs(boxes[i].position.X) + MathF.Abs(boxes[i].position.Z), 0f, 0.05f);
        }
    }

    [Theory]
    [InlineData(0.05f, 50f)]
    [InlineData(0.05f, 150f)]
    [InlineData(0.1f, 400f)]
    public void A_small_fast_body_does_not_pass_through_a_thin_wall(float radius, float speed)
    {
        // At speed 50 the body covers 1 unit per step and at 400 it covers 8, against a wall 0.1
        // thick. Checking for overlap only at the end of a step would miss the wall.
        using var world = new TestWorld();
        Shapes.Box(new Vector3(10, 0, 0), new Vector3(0.1f, 10, 10), name: "wall");
        var grenade = Body(Shapes.Sphere(Vector3.Zero, radius, "grenade"), 0.2f);
        // Without gravity the flight stays on the X axis, so the expected normal and contact point
        // are exact.
        grenade.useGravity = false;
        var log = grenade.sceneObject.AddComponent<ContactLog>();
        grenade.velocity = new Vector3(speed, 0, 0);
        world.Host.RunFor(1);
        // The wall's near face is at 10 - 0.05 = 9.95, and the centre has to stay in front of it.
        Assert.True(grenade.position.X < 10f - 0.05f, $"at {grenade.position.X}");
        Assert.True(grenade.velocity.X <= 0f, $"still heading in at {grenade.velocity.X}");
        Assert.Equal(1, log.Count("enter wall"));
        var contact = log.Collisions[0].GetContact(0);
        // The normal points out of the wall towards the body that was hit, hence -X for something
        // arriving along +X.
        Shapes.Near(new Vector3(-1, 0, 0), contact.normal, 1e-3f);
        Shapes.Near(9.95f, contact.point.X, 0.02f);
    }

    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.8f, 1.5f, 3.5f)]
    public void Bounciness_sets_how_high_a_dropped_ball_comes_back(float bounciness, float minimum, float maximum)
    {
        using var world = new TestWorld();
        Ground();
        var ball = Shapes.Sphere(new Vector3(0, 5.5f, 0), 0.5f);
        // Combining by maximum keeps the ground's value from pulling the ball's bounciness down.
        ball.sharedMaterial = new PhysicsMaterial { bounciness = bounciness, bounceCombine = PhysicsMaterialCombine.Maximum };
        var body = Body(ball);
        var highestAfterBounce = 0f;
        var bounced = false;
        // 150 steps are 3 seconds. The fall of 5 units takes about 1 second, which leaves time for
        // the rebound to reach its top.
        for (var i = 0; i < 150; i++)
        {
            world.Step();
            // Waits for real upward motion, because otherwise the drop height would be recorded as
            // the highest point. With no bounce this may never be reached and the result stays 0.
            if (body.velocity.Y > 0.5f)
                bounced = true;
            // Subtracting the radius measures the bottom of the ball. Bounciness 0.8 keeps 0.64 of
            // the height, so a drop of 5 comes back to about 3.2.
            if (bounced)
                highestAfterBounce = MathF.Max(highestAfterBounce, body.position.Y - 0.5f);
        }
        Assert.InRange(highestAfterBounce, minimum, maximum);
    }

    [Theory]
    // Sliding friction takes μg off the speed each second.
    [InlineData(0.6f, 3.6f, 4.5f)]
    [InlineData(0f, 9.9f, 10.01f)]
    public void Friction_slows_a_sliding_box(float friction, float minimumSpeed, float maximumSpeed)
    {
        using var world = new TestWorld();
        var ground = Ground();
        // Both surfaces get the same friction and the same combine rule, so the combined value is
        // the number under test. With 0.6 the box loses about 5.9 in a second and ends near 4.1.
        ground.sharedMaterial = new PhysicsMaterial { dynamicFriction = friction, frictionCombine = PhysicsMaterialCombine.Minimum };
        var box = Shapes.Box(new Vector3(0, 0.5f, 0), new Vector3(1));
        box.sharedMaterial = new PhysicsMaterial { dynamicFriction = friction, frictionCombine = PhysicsMaterialCombine.Minimum };
        var body = Body(box);
        // Lets the contact with the ground form before the slide starts, so friction acts from the
        // beginning of the measured second.
        world.Step(5);
        body.velocity = new Vector3(10, 0, 0);
        world.Host.RunFor(1);
        Assert.InRange(body.velocity.X, minimumSpeed, maximumSpeed);
        Assert.InRange(body.position.Y, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_velocity_by_their_rule(ForceMode mode, float expected)
    {
        // With mass 2 and one step of 0.02, a push of 10 gives 10 / 2 * 0.02 = 0.1 for Force, 10 *
        // 0.02 = 0.2 for Acceleration, 10 / 2 = 5 for Impulse and 10 for VelocityChange.
        using var world = new TestWorld();
        var body = Body(Shapes.Sphere(Vector3.Zero, 0.5f), mass: 2f);
        body.useGravity = false;
        // The turn must not affect AddForce, which works in world axes; it matters for the
        // relative push further down.
        body.transform.eulerAngles = new Vector3(0, 90, 0);
        body.AddForce(new Vector3(10, 0, 0), mode);
        world.Step();
        Shapes.Near(new Vector3(expected, 0, 0), body.velocity);
        // Relative forces follow the body's own axes: its forward is world +X here.
        body.velocity = Vector3.Zero;
        body.AddRelativeForce(new Vector3(0, 0, 10), mode);
        world.Step();
        Shapes.Near(new Vector3(expected, 0, 0), body.velocity);
    }

    [Fact]
    public void Torques_spin_and_constraints_hold_axes_still()
    {
        using var world = new TestWorld();
        var body = Body(Shapes.Box(Vector3.Zero, new Vector3(1)));
        body.useGravity = false;
        // Drag would slow the spin and spoil the angle worked out from it.
        body.angularDrag = 0f;
        body.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        world.Step();
        Shapes.Near(new Vector3(0, 1, 0), body.angularVelocity);
        world.Host.RunFor(1);
        // One step plus one second at 1 radian per second is 1.02 radians, about 58 degrees.
        Assert.InRange(Rotation.Angle(Quaternion.Identity, body.rotation), 50f, 65f);

        body.constraints = RigidbodyConstraints.FreezeRotationY | RigidbodyConstraints.FreezePositionX;
        // No step has run since the constraint was set, so freezing the axis has to clear the
        // existing spin at once.
        Assert.Equal(Vector3.Zero, body.angularVelocity);
        // Pushes on a free and a frozen axis together: X must not move, while Y should rise about
        // 5 * 0.5 = 2.5.
        body.AddForce(new Vector3(5, 5, 0), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        var before = body.position;
        world.Host.RunFor(0.5);
        Assert.Equal(before.X, body.position.X, 4);
        Assert.True(body.position.Y > before.Y + 1f);
        Assert.Equal(Vector3.Zero, body.angularVelocity);

        // The body was rising until now and gravity comes back on, so holding its place means that
        // neither old speed nor new force gets through.
        body.constraints = RigidbodyConstraints.FreezeAll;
        body.useGravity = true;
        before = body.position;
        world.Host.RunFor(0.5);
        Shapes.Near(before, body.position);
    }

    [Fact]
    public void Explosions_push_away_from_below_and_fade_with_distance()
    {
        using var world = new TestWorld();
        var near = Body(Shapes.Sphere(new Vector3(2, 0, 0), 0.5f, "near"));
        var far = Body(Shapes.Sphere(new Vector3(4, 0, 0), 0.5f, "far"));
        var outside = Body(Shapes.Sphere(new Vector3(9, 0, 0), 0.5f, "outside"));
        foreach (var b in new[] { near, far, outside })
        {
            b.useGravity = false;
            // The push fades linearly over radius 5: 10 * (1 - 1.5 / 5) = 7 for the near ball and
            // 10 * (1 - 3.5 / 5) = 3 for the far one. Mass is 1, so an impulse equals the speed
            // gained, and it can be read without a step.
            b.AddExplosionForce(10f, Vector3.Zero, 5f, 3f, ForceMode.Impulse);
        }
        // Closest points are 1.5 and 3.5 away: 70% and 30% of the push.
        Assert.True(near.velocity.X > 0f && near.velocity.Y > 0f, $"near {near.velocity}");
        // Checks the length of the velocity, because the upward modifier of 3 tilts the push
        // without changing its strength.
        Shapes.Near(7f, near.velocity.Length(), 0.05f);
        Shapes.Near(3f, far.velocity.Length(), 0.05f);
        // Its closest point is 8.5 away, beyond the radius, so the velocity has to be exactly
        // zero.
        Assert.Equal(Vector3.Zero, outside.velocity);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_carry_what_stands_on_them()
    {
        using var world = new TestWorld();
        var platform = Shapes.Box(new Vector3(0, 0, 0), new Vector3(6, 0.5f, 6), name: "platform");
        var lift = Body(platform, 10f);
        lift.isKinematic = true;
        // The platform's top is at 0.25 and the crate's underside at 0.26, so it drops a hair and
        // settles during the first second.
        var crate = Body(Shapes.Box(new Vector3(0, 0.76f, 0), new Vector3(1), name: "crate"));
        world.Host.RunFor(1);
        Assert.Equal(0f, platform.transform.position.Y, 4);
        for (var i = 0; i < 50; i++)
        {
            // Each target is built from the position reached so far, so a step has to follow every
            // move. Fifty moves of 0.02 lift the platform by 1.
            lift.MovePosition(lift.position + new Vector3(0, 0.02f, 0));
            world.Step();
        }
        Shapes.Near(new Vector3(0, 1, 0), lift.position, 1e-3f);
        // Platform top 0.25, half a crate 0.5 and the lift of 1 give 1.75.
        Assert.InRange(crate.position.Y, 1.7f, 1.82f);
    }

    [Fact]
    public void Collision_calls_come_once_per_touch_with_normals_out_of_the_other_surface()
    {
        using var world = new TestWorld();
        var ground = Ground();
        // The ground has no Rigidbody, yet its components are expected to get the calls as well.
        var groundLog = ground.sceneObject.AddComponent<ContactLog>();
        var ball = Body(Shapes.Sphere(new Vector3(0, 2, 0), 0.5f, "ball"));
        var log = ball.sceneObject.AddComponent<ContactLog>();
        world.Host.RunFor(2);
        Assert.Equal(1, log.Count("enter ground"));
        Assert.Equal(1, groundLog.Count("enter ball"));
        Assert.True(log.Count("stay ground") > 5);
        Shapes.Near(Vector3.UnitY, log.Collisions[0].GetContact(0).normal);
        Shapes.Near(-Vector3.UnitY, groundLog.Collisions[0].GetContact(0).normal);
        Assert.Same(ball.GetComponent<Collider>(), log.Collisions[0].GetContact(0).thisCollider);
        // A fall of 1.5 units gives about 5.4 downwards. The sign shows that the velocity is that
        // of the logging body relative to the other one.
        Assert.True(log.Collisions[0].relativeVelocity.Y < -3f);

        ball.velocity = new Vector3(0, 6, 0);
        // After 0.3 seconds the ball is still on its way up, so it cannot have landed again and
        // the single exit is not followed by a new enter.
        world.Host.RunFor(0.3);
        Assert.Equal(1, log.Count("exit ground"));
        Assert.Equal(1, groundLog.Count("exit ball"));
    }

    [Fact]
    public void Triggers_report_bodies_passing_through_and_block_nothing()
    {
        using var world = new TestWorld();
        var zone = Shapes.Box(new Vector3(5, 0, 0), new Vector3(2, 2, 2), name: "zone");
        zone.isTrigger = true;
        var zoneLog = zone.sceneObject.AddComponent<ContactLog>();
        var ball = Body(Shapes.Sphere(Vector3.Zero, 0.25f, "ball"));
        ball.useGravity = false;
        ball.velocity = new Vector3(5, 0, 0);
        var log = ball.sceneObject.AddComponent<ContactLog>();
        // At speed 5 the ball would reach 12.5 if nothing slowed it. It overlaps the zone from x =
        // 3.75 to 6.25, about 25 steps, which gives plenty of stay calls.
        world.Host.RunFor(2.5);
        Assert.True(ball.position.X > 10f);
        // The number of stay calls depends on stepping, so they are left out. Comparing the rest
        // as a whole list also rules out ordinary collision calls.
        Assert.Equal(["trigger enter zone", "trigger exit zone"], log.Calls.Where(c => !c.Contains("stay")));
        Assert.Equal(["trigger enter ball", "trigger exit ball"], zoneLog.Calls.Where(c => !c.Contains("stay")));
        Assert.True(log.Count("trigger stay zone") > 5);
    }

    [Fact]
    public void Ignored_pairs_and_layers_pass_through_each_other()
    {
        using var world = new TestWorld();
        var ground = Ground();
        var a = Body(Shapes.Sphere(new Vector3(-2, 1, 0), 0.5f, "a"));
        var b = Body(Shapes.Sphere(new Vector3(2, 1, 0), 0.5f, "b"));
        // The control: the same drop with nothing ignored, placed 3 units aside so that it touches
        // neither of the others.
        var c = Body(Shapes.Sphere(new Vector3(0, 1, 3), 0.5f, "c"));
        Physics.IgnoreCollision(a.GetComponent<Collider>()!, ground);
        // Asked with the two colliders swapped, because the ignored pair has to hold in either
        // order.
        Assert.True(Physics.GetIgnoreCollision(ground, a.GetComponent<Collider>()!));
        b.sceneObject.layer = 9;
        Physics.IgnoreLayerCollision(9, 0);
        world.Host.RunFor(1);
        Assert.True(a.position.Y < -1f);
        Assert.True(b.position.Y < -1f);
        Assert.InRange(c.position.Y, 0.45f, 0.55f);
    }
}
