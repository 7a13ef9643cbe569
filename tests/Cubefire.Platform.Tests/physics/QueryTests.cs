/*
 * Pins down the physics queries with small scenes whose answers can be worked out by hand: rays,
 * sphere and capsule casts, overlaps, linecasts, closest points and bounds. The table-driven tests
 * build one target at the origin through Make and compare the hit with a row of expected values,
 * where a null distance means a miss. Other tests cover filtering by layer and trigger, the
 * objects a hit names, and colliders that move, resize or switch off between queries. The last
 * part puts linecasts to use in RayBullet, a component stepped by the world, to show that a fast
 * mover cannot skip a thin wall.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.physics;

using Physics = Cubefire.Platform.Physics.Physics;

public class QueryTests
{
    public enum Target { Box, Sphere, Capsule, TiltedBox }

    // A 2-unit box, a unit sphere and a 3-tall capsule of radius 0.5, each centred at the origin; the tilted box is
    // the same box turned 30° about Z.
    private static Collider Make(Target target) => target switch
    {
        Target.Box => Shapes.Box(Vector3.Zero, new Vector3(2)),
        Target.Sphere => Shapes.Sphere(Vector3.Zero, 1f),
        Target.Capsule => Shapes.Capsule(Vector3.Zero, 0.5f, 3f),
        _ => Shapes.Box(Vector3.Zero, new Vector3(2), new Vector3(0, 0, 30)),
    };

    private static readonly Vector3 Left = new(-1, 0, 0);

    /// <summary>
    /// The distances follow from the shapes: the capsule is 3 tall, so its top is at y = 1.5 and a
    /// ray from y = 5 travels 3.5. The box tilted by 30° has its upper face at distance 1 along the
    /// normal (-0.5, 0.866, 0), so the ray down x = 0 meets it at y = 1 / cos 30° = 1.155 and
    /// travels 3.845. A ray that starts inside a shape is expected to miss it.
    /// </summary>
    public static TheoryData<string, Target, Vector3, Vector3, float, float?, Vector3> Rays => new()
    {
        // case, target, origin, direction, max distance, expected distance (null = miss), expected normal
        { "hit", Target.Box, new(-5, 0, 0), Vector3.UnitX, float.PositiveInfinity, 4f, Left },
        { "hit", Target.Sphere, new(-5, 0, 0), Vector3.UnitX, float.PositiveInfinity, 4f, Left },
        { "hit", Target.Capsule, new(-5, 0, 0), Vector3.UnitX, float.PositiveInfinity, 4.5f, Left },
        { "hit the cap", Target.Capsule, new(0, 5, 0), -Vector3.UnitY, float.PositiveInfinity, 3.5f, Vector3.UnitY },
        { "hit tilted face", Target.TiltedBox, new(0, 5, 0), -Vector3.UnitY, float.PositiveInfinity, 5f - 1f / MathF.Cos(MathF.PI / 6), new(-0.5f, 0.8660254f, 0) },
        { "miss", Target.Box, new(-5, 3, 0), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "miss", Target.Sphere, new(-5, 3, 0), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "miss", Target.Capsule, new(-5, 3, 0), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "grazing inside", Target.Box, new(-5, 0.999f, 0), Vector3.UnitX, float.PositiveInfinity, 4f, Left },
        { "grazing outside", Target.Box, new(-5, 1.001f, 0), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "grazing outside", Target.Sphere, new(-5, 1.001f, 0), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "grazing outside", Target.Capsule, new(-5, 0, 0.501f), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "starts inside", Target.Box, Vector3.Zero, Vector3.UnitX, float.PositiveInfinity, null, default },
        { "starts inside", Target.Sphere, new(0.5f, 0, 0), Vector3.UnitX, float.PositiveInfinity, null, default },
        { "starts inside", Target.Capsule, new(0, 1.2f, 0), Vector3.UnitY, float.PositiveInfinity, null, default },
        { "short of it", Target.Box, new(-5, 0, 0), Vector3.UnitX, 3.99f, null, default },
        { "just reaches", Target.Box, new(-5, 0, 0), Vector3.UnitX, 4.01f, 4f, Left },
        { "pointing away", Target.Sphere, new(-5, 0, 0), -Vector3.UnitX, float.PositiveInfinity, null, default },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Rays_hit_what_they_should(string kase, Target target, Vector3 origin, Vector3 direction, float maxDistance, float? distance, Vector3 normal)
    {
        using var world = new TestWorld();
        var collider = Make(target);
        var hit = Physics.Raycast(origin, direction, out var info, maxDistance);
        // A row without a distance must give no hit, and then info holds nothing worth checking,
        // so the test stops after this.
        Assert.True(distance.HasValue == hit, kase);
        if (!hit)
            return;
        Assert.Same(collider, info.collider);
        Shapes.Near(distance!.Value, info.distance);
        Shapes.Near(normal, info.normal);
        // The point must agree with the distance along the normalized direction, which ties the
        // two results together.
        Shapes.Near(origin + Vector3.Normalize(direction) * info.distance, info.point);
    }

    /// <summary>
    /// The distance is how far the centre travels, not where the surface is. In the box edge row
    /// the centre passes 0.4 above the edge at (-1, 1), so a radius of 0.5 touches when it is 0.3
    /// short of it: the centre stops at x = -1.3 after 3.7, and the normal is (-0.3, 0.4) / 0.5 =
    /// (-0.6, 0.8). At y = 1.6 the sphere's underside is at 1.1 and clears the box. A sphere that
    /// already overlaps at the start reports no hit.
    /// </summary>
    public static TheoryData<string, Target, Vector3, float, float?, Vector3, Vector3> SphereCasts => new()
    {
        // case, target, origin (moving +X), radius, expected distance, expected point, expected normal
        { "face", Target.Box, new(-5, 0, 0), 0.5f, 3.5f, new(-1, 0, 0), Left },
        { "sphere", Target.Sphere, new(-5, 0, 0), 0.5f, 3.5f, new(-1, 0, 0), Left },
        { "capsule side", Target.Capsule, new(-5, 1, 0), 0.5f, 4f, new(-0.5f, 1, 0), Left },
        { "box edge", Target.Box, new(-5, 1.4f, 0), 0.5f, 3.7f, new(-1, 1, 0), new(-0.6f, 0.8f, 0) },
        { "passes over", Target.Box, new(-5, 1.6f, 0), 0.5f, null, default, default },
        { "grazes past", Target.Sphere, new(-5, 0, 1.51f), 0.5f, null, default, default },
        { "starts overlapping", Target.Box, new(-1.2f, 0, 0), 0.5f, null, default, default },
    };

    [Theory]
    [MemberData(nameof(SphereCasts))]
    public void Sphere_casts_stop_where_the_sphere_first_touches(string kase, Target target, Vector3 origin, float radius, float? distance, Vector3 point, Vector3 normal)
    {
        using var world = new TestWorld();
        Make(target);
        var hit = Physics.SphereCast(origin, radius, Vector3.UnitX, out var info, 20f);
        Assert.True(distance.HasValue == hit, kase);
        if (!hit)
            return;
        Shapes.Near(distance!.Value, info.distance, 2e-3f);
        Shapes.Near(point, info.point, 2e-3f);
        Shapes.Near(normal, info.normal, 2e-3f);
    }

    [Fact]
    public void A_capsule_cast_stops_at_its_widest_reach()
    {
        using var world = new TestWorld();
        Shapes.Box(Vector3.Zero, new Vector3(2));
        // A lying capsule whose far cap reaches the box first.
        Assert.True(Physics.CapsuleCast(new Vector3(-6, 0, 0), new Vector3(-4, 0, 0), 0.25f, Vector3.UnitX, out var hit, 10f));
        // The leading cap is centred at x = -4 and reaches x = -3.75, so it travels 2.75 to the
        // face at x = -1. Measuring from the rear end at x = -6 would give 4.75.
        Shapes.Near(2.75f, hit.distance, 2e-3f);
        // An upright one passing beside the box misses, one overlapping its height hits.
        Assert.False(Physics.CapsuleCast(new Vector3(-5, 0, 1.5f), new Vector3(-5, 2, 1.5f), 0.25f, Vector3.UnitX, 10f));
        // The lower cap is centred 0.1 above the box's top and has radius 0.25, so it catches the
        // edge instead of the face. The normal therefore leans up and back, with Y about 0.1 /
        // 0.25 = 0.4.
        Assert.True(Physics.CapsuleCast(new Vector3(-5, 1.1f, 0), new Vector3(-5, 3, 0), 0.25f, Vector3.UnitX, out hit, 10f));
        Assert.True(hit.normal.Y > 0.1f && hit.normal.X < 0f, $"edge normal {hit.normal}");
    }

    /// <summary>
    /// The sphere touches when the gap from its centre to the shape is at most 0.5. For the tilted
    /// box the gap is x · cos 30° - 1: about 0.26 at x = 1.45, and about 0.65 at x = 1.9, which is
    /// out of reach. The capsule's side is at 0.5, so x = 0.9 leaves 0.4 and x = 1.4 leaves 0.9.
    /// </summary>
    [Theory]
    [InlineData(Target.Box, 1.4f, true)]
    [InlineData(Target.Sphere, 1.4f, true)]
    [InlineData(Target.Capsule, 1.4f, false)]
    [InlineData(Target.Capsule, 0.9f, true)]
    [InlineData(Target.TiltedBox, 1.45f, true)]
    [InlineData(Target.TiltedBox, 1.9f, false)]
    public void Overlap_spheres_find_what_they_touch(Target target, float x, bool touches)
    {
        using var world = new TestWorld();
        var collider = Make(target);
        var found = Physics.OverlapSphere(new Vector3(x, 0, 0), 0.5f);
        Assert.Equal(touches, found.Contains(collider));
    }

    [Fact]
    public void Layer_masks_and_trigger_choices_filter_every_kind_of_query()
    {
        using var world = new TestWorld();
        // The three boxes stand in a row along the ray, so the name of the first one hit tells
        // which were filtered out.
        var near = Shapes.Box(new Vector3(-2, 0, 0), new Vector3(1), name: "near");
        near.sceneObject.layer = 8;
        var trigger = Shapes.Box(new Vector3(0, 0, 0), new Vector3(1), name: "trigger");
        trigger.isTrigger = true;
        var far = Shapes.Box(new Vector3(2, 0, 0), new Vector3(1), name: "far");
        var from = new Vector3(-10, 0, 0);

        Physics.Raycast(from, Vector3.UnitX, out var hit);
        Assert.Same(near, hit.collider);
        // The mask has every bit but 8, which removes near and exposes the trigger behind it.
        Physics.Raycast(from, Vector3.UnitX, out hit, 100f, ~(1 << 8));
        Assert.Same(trigger, hit.collider);
        Physics.Raycast(from, Vector3.UnitX, out hit, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore);
        Assert.Same(far, hit.collider);
        // Addition binds tighter than the shift, so this mask is 1 << 9, a layer none of the boxes
        // is on.
        Assert.False(Physics.Raycast(from, Vector3.UnitX, 100f, 1 << 8 + 1));

        Physics.SphereCast(from, 0.2f, Vector3.UnitX, out hit, 100f, ~(1 << 8), QueryTriggerInteraction.Ignore);
        Assert.Same(far, hit.collider);
        // The comparison is ordered: near has to come before far in the result, not merely be
        // present.
        Assert.Equal([near, far], Physics.OverlapSphere(Vector3.Zero, 3f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal([trigger, far], Physics.OverlapSphere(Vector3.Zero, 3f, ~(1 << 8)));

        // Triggers drop out everywhere once queries stop seeing them.
        Physics.queriesHitTriggers = false;
        // No trigger choice is passed here, so the result depends on the global setting just
        // changed. The same call hit the trigger earlier.
        Physics.Raycast(from, Vector3.UnitX, out hit, 100f, ~(1 << 8));
        Assert.Same(far, hit.collider);

        // The "Ignore Raycast" layer is skipped by default but still overlapped.
        far.sceneObject.layer = LayerMask.IgnoreRaycast;
        Assert.False(Physics.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, 7.4f));
        Assert.Contains(far, Physics.OverlapSphere(new Vector3(2, 0, 0), 0.1f));
    }

    [Fact]
    public void A_hit_names_the_collider_its_object_and_its_body()
    {
        using var world = new TestWorld();
        var root = new SceneObject("car");
        // The body sits on the parent and the collider on the child, so the hit must look up the
        // hierarchy for its body while its object and transform stay those of the child.
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        var part = Shapes.Box(new Vector3(0, 0, 0), new Vector3(1), name: "door");
        part.transform.SetParent(root.transform);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(part, hit.collider);
        Assert.Same(part.sceneObject, hit.sceneObject);
        Assert.Same(part.transform, hit.transform);
        Assert.Same(body, hit.rigidbody);
    }

    [Fact]
    public void Raycast_all_reports_every_collider_on_the_line_nearest_first()
    {
        using var world = new TestWorld();
        // Created out of order on purpose of the check: the farthest comes first, so returning
        // hits in creation order would fail. The near surfaces lie half a unit before the centres,
        // at 1.5, 3.5 and 5.5.
        var c = Shapes.Box(new Vector3(6, 0, 0), new Vector3(1), name: "c");
        var a = Shapes.Sphere(new Vector3(2, 0, 0), 0.5f, "a");
        var b = Shapes.Capsule(new Vector3(4, 0, 0), 0.5f, 2f, name: "b");
        Shapes.Box(new Vector3(4, 5, 0), new Vector3(1), name: "off the line");
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 10f);
        Assert.Equal([a, b, c], hits.Select(h => h.collider));
        Assert.Equal([1.5f, 3.5f, 5.5f], hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.Empty(Physics.RaycastAll(Vector3.Zero, Vector3.UnitX, 1f));
    }

    [Fact]
    public void Linecast_sees_only_the_segment()
    {
        using var world = new TestWorld();
        Shapes.Box(new Vector3(5, 0, 0), new Vector3(1));
        // The box's near face is at x = 4.5, so a segment ending at 4.4 stops short and one ending
        // at 4.6 crosses it.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(4.4f, 0, 0)));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(4.6f, 0, 0), out var hit));
        Shapes.Near(4.5f, hit.distance);
        // A segment of zero length has no direction to normalize and must count as a miss.
        Assert.False(Physics.Linecast(Vector3.One, Vector3.One));
    }

    [Fact]
    public void Closest_points_and_bounds_follow_the_turned_shape()
    {
        using var world = new TestWorld();
        var box = Shapes.Box(new Vector3(10, 0, 0), new Vector3(2, 2, 2), new Vector3(0, 45, 0));
        // Half the diagonal of the 2 by 2 footprint, 1.414. Turned by 45°, the box points its
        // corners along X and Z, so the bounds reach this far instead of 1. The face centres sit
        // at distance 1 along the diagonals, which is corner / 2 = 0.707 on each axis.
        var corner = MathF.Sqrt(2f);
        Shapes.Near(new Vector3(10 - corner, -1, -corner), box.bounds.min);
        Shapes.Near(new Vector3(10 + corner, 1, corner), box.bounds.max);
        // Straight out from a face, the closest point is on that face.
        Shapes.Near(new Vector3(10 - corner / 2, 0, corner / 2), box.ClosestPoint(new Vector3(10 - 5, 0, 5)));
        // Inside, a point is its own closest point; the bounds are a looser fit than the box.
        Shapes.Near(new Vector3(10.2f, 0, 0), box.ClosestPoint(new Vector3(10.2f, 0, 0)));
        // This clamps to the axis-aligned bounds, so the answer is a corner of the bounds that
        // lies outside the turned box itself.
        Shapes.Near(new Vector3(10 - corner, 0, -corner), box.ClosestPointOnBounds(new Vector3(0, 0, -10)));

        var sphere = Shapes.Sphere(Vector3.Zero, 1f);
        // The stretch along Y must carry over to the collider: radius 1 times 3 puts its top at y
        // = 3.
        sphere.transform.localScale = new Vector3(1, 3, 1);
        Shapes.Near(new Vector3(0, 3, 0), sphere.ClosestPoint(new Vector3(0, 10, 0)));
    }

    [Fact]
    public void Queries_see_colliders_where_they_are_now()
    {
        using var world = new TestWorld();
        var box = Shapes.Box(new Vector3(0, 0, 5), new Vector3(1));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // No step is run between a change and the next query in this test, so queries must pick up
        // the change by themselves.
        box.transform.position = new Vector3(0, 0, 50);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        // Centred at z = 50 with half a length of 45.5, the box now starts at z = 4.5, back within
        // the ray's 10 units.
        box.size = new Vector3(1, 1, 91);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.enabled = true;
        // The component is enabled again first, so this miss can only come from the inactive
        // object.
        box.sceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        // A collider on a child moves with its parent.
        var parent = new SceneObject("parent");
        var child = Shapes.Sphere(new Vector3(0, 0, 3), 0.5f);
        child.transform.SetParent(parent.transform);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 10f));
        Assert.Same(child, hit.collider);
        // Only the parent is touched. The child's collider must follow to (0, 4, 3), leaving the
        // old ray empty and meeting the one cast at y = 4.
        parent.transform.position = new Vector3(0, 4, 0);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Assert.True(Physics.Raycast(new Vector3(0, 4, 0), Vector3.UnitZ, 10f));
    }
}

/// <summary>Flies straight and casts over the stretch it covered each frame, as the game's bullets do.</summary>
public sealed class RayBullet : Component
{
    public float Speed = 200f;
    /// <summary>
    /// Stays null until something is hit; from then on Update does nothing, so the bullet rests and
    /// Frames stops.
    /// </summary>
    public RaycastHit? Hit;
    public int Frames;
    /// <summary>
    /// End of the stretch already checked. The next cast starts exactly here, so no gap is left
    /// between frames.
    /// </summary>
    private Vector3 _last;

    protected internal override void Start() => _last = transform.position;

    protected internal override void Update()
    {
        if (Hit is not null)
            return;
        Frames++;
        var next = _last + transform.forward * Speed * Time.deltaTime;
        // The cast comes before the move, over the whole stretch of this frame. Testing only the
        // new position would jump over anything thinner than one frame's travel. On a hit the
        // bullet is pulled back to the hit point.
        if (Physics.Linecast(_last, next, out var hit))
        {
            Hit = hit;
            next = hit.point;
        }
        transform.position = next;
        _last = next;
    }
}

public class BulletTests
{
    [Fact]
    public void A_bullet_ray_hits_a_thin_wall_it_never_stands_in()
    {
        using var world = new TestWorld();
        // At speed 200 a frame of 0.05 s covers 10 units, 200 times the wall's thickness of 0.05.
        world.Host.FrameSeconds = 0.05f;
        var wall = Shapes.Box(new Vector3(0, 0, 23), new Vector3(4, 4, 0.05f), name: "wall");
        var bullet = new SceneObject("bullet").AddComponent<RayBullet>();
        world.Step(5);
        Assert.NotNull(bullet.Hit);
        Assert.Same(wall, bullet.Hit!.Value.collider);
        // The stretches are 0 to 10, 10 to 20 and 20 to 30. The wall's near face is at 23 - 0.025
        // = 22.975, so the third frame hits, and the two steps left must not move the bullet or
        // raise the count.
        Assert.Equal(3, bullet.Frames);
        Shapes.Near(new Vector3(0, 0, 22.975f), bullet.transform.position);
        Shapes.Near(-Vector3.UnitZ, bullet.Hit.Value.normal);
    }
}
