namespace Cubefire.Platform.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> rather than by forces. A move is done in three passes: up (with
/// the step offset when walking on the ground), along the ground (sliding along walls and up walkable slopes), and
/// down (undoing the step, then following gravity). The capsule keeps <see cref="skinWidth"/> away from what it
/// touches. It is blocked by everything solid, rigid bodies included, and pushes nothing.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>
    /// Caps the casts in one sideways or downward slide; motion still left after the last one is
    /// dropped.
    /// </summary>
    private const int SlideIterations = 4;
    private float _height = 2f;
    private float _radius = 0.5f;
    private Vector3 _center;
    private float _slopeLimit = 45f;
    /// <summary>
    /// Cosine of the slope limit, updated by the slopeLimit setter, so that a slope test is a plain
    /// comparison with a normal's Y. At 45 degrees it is about 0.707, so a normal with Y 0.8 is
    /// walkable and one with 0.6 is not.
    /// </summary>
    private float _slopeCos = MathF.Cos(45f * Mathx.Deg2Rad);

    /// <summary>
    /// Proxy ids near the current move, refilled by GatherNearby and good only for that move.
    /// </summary>
    private readonly List<int> _solids = [];
    private readonly List<int> _triggers = [];
    private readonly List<int> _query = [];
    /// <summary>
    /// Hits of the stepped and the plain attempt are kept in separate lists, so that only those of
    /// the attempt taken are reported.
    /// </summary>
    private readonly List<HitRecord> _hits = [];
    private readonly List<HitRecord> _altHits = [];

    /// <summary>
    /// Adds up over successive moves; being a set, it holds a trigger once however many moves touch
    /// it.
    /// </summary>
    internal readonly HashSet<Collider> CrossedTriggers = [];

    /// <summary>
    /// Cast fills Length with the distance to contact; the passes then replace it with the distance
    /// really travelled.
    /// </summary>
    private readonly record struct HitRecord(Collider Collider, Vector3 Point, Vector3 Normal, Vector3 Direction, float Length);

    /// <summary>Full height including both caps, in the object's scale.</summary>
    public float height
    {
        get => _height;
        set { _height = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>The capsule's centre relative to the object's position.</summary>
    public Vector3 center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>Steepest walkable ground, in degrees; steeper surfaces act as walls.</summary>
    public float slopeLimit
    {
        get => _slopeLimit;
        set
        {
            _slopeLimit = Math.Clamp(value, 0f, 180f);
            _slopeCos = MathF.Cos(_slopeLimit * Mathx.Deg2Rad);
        }
    }

    /// <summary>Highest ledge the controller walks onto without jumping.</summary>
    public float stepOffset { get; set; } = 0.3f;

    public float skinWidth { get; set; } = 0.08f;

    /// <summary>Moves shorter than this are skipped.</summary>
    public float minMoveDistance { get; set; }

    /// <summary>Whether other bodies collide with this capsule.</summary>
    public bool detectCollisions { get; set; } = true;

    /// <summary>Whether a move first pushes the capsule out of whatever it overlaps.</summary>
    public bool enableOverlapRecovery { get; set; } = true;

    /// <summary>
    /// Left as it was when a move is skipped as too short or not finite, so a standing controller
    /// stays grounded.
    /// </summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Whether the last move touched something below.</summary>
    public bool isGrounded => (collisionFlags & CollisionFlags.Below) != 0;

    /// <summary>The last move's displacement over its frame time.</summary>
    public Vector3 velocity { get; private set; }

    private float _fallSpeed;

    internal override WorldShape ComputeShape()
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        // The radius follows the larger horizontal scale and the height follows Y. The segment
        // runs along world up whatever the object's rotation, which keeps the capsule upright.
        var radius = _radius * MathF.Max(s.X, s.Z);
        var half = MathF.Max(0f, _height * s.Y * 0.5f - radius);
        var c = t.TransformPoint(_center);
        return WorldShape.Capsule(c - Rotation.Up * half, c + Rotation.Up * half, radius);
    }

    /// <summary>Moves at a ground speed with gravity of its own; returns whether the controller is grounded.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        var world = sceneObject.World;
        var dt = world.Time.deltaTime;
        // Grounded here means after the previous move. In the air the speed builds up: with
        // gravity -10 and a 0.02 s frame it is -0.2, then -0.4. The Y of the speed passed in is
        // ignored.
        _fallSpeed = isGrounded ? 0f : _fallSpeed + PhysicsScene.Of(world).gravity.Y * dt;
        Move(new Vector3(speed.X, _fallSpeed, speed.Z) * dt);
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping and sliding at what it meets.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!isActiveAndEnabled || Scene is null)
        {
            Log.Error($"Move called on the inactive character controller of {name}");
            return CollisionFlags.None;
        }
        if (!(float.IsFinite(motion.X) && float.IsFinite(motion.Y) && float.IsFinite(motion.Z)))
            return collisionFlags;
        var scene = Scene;
        var dt = sceneObject.World.Time.deltaTime;
        // With the default of 0 nothing is skipped, not even a zero motion, because the comparison
        // is strict.
        if (motion.Length() < minMoveDistance)
        {
            velocity = Vector3.Zero;
            return collisionFlags;
        }

        var t = transform;
        var start = t.position;
        var shape = ComputeShape();
        // The segment's ends are kept as offsets from the position, so the passes can try places
        // by changing one vector, without touching the transform.
        var low = shape.P0 - start;
        var high = shape.P1 - start;
        var r = shape.Radius;
        // The reach has to cover the whole move, since the neighbours are not gathered again. A
        // motion of 1 with the default step and skin gives 1 + 0.3 + 0.16 + 0.05 = 1.51.
        GatherNearby(scene, shape, motion.Length() + stepOffset + skinWidth * 2f + 0.05f);

        var pos = enableOverlapRecovery ? Depenetrate(scene, start, low, high, r) : start;
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        // Stepping needs ground under the previous move and some sideways motion, so a controller
        // in the air is not lifted onto ledges.
        var step = isGrounded && horizontal.LengthSquared() > 1e-12f ? stepOffset : 0f;

        _hits.Clear();
        var stepped = Passes(scene, pos, low, high, r, horizontal, motion.Y, step, _hits);
        var (end, flags) = (stepped.Position, stepped.Flags);
        var hits = _hits;
        // Landing on something higher than a step above the feet means the step was really a climb up its edge.
        var feet = pos.Y + low.Y - r;
        // With feet at 0, step 0.3 and skin 0.08, a landing up to 0.38 high is accepted. If no
        // walkable ground was met, LandedFlat is false and the step counts as not landed.
        var landedOnStep = stepped.LandedFlat && stepped.LandingHeight <= feet + step + skinWidth;
        if (step > 0f && (stepped.SideBlocked || !landedOnStep))
        {
            // A step that does not land flat, or that gets less far than walking straight (a low ceiling, a
            // ledge too high), is not taken.
            _altHits.Clear();
            // Starts from the same position as the stepped attempt, which worked on its own copy,
            // so the two results can be compared.
            var plain = Passes(scene, pos, low, high, r, horizontal, motion.Y, 0f, _altHits);
            var along = Vector3.Normalize(horizontal);
            // A step that landed well is given up only if the plain walk gets more than 0.0001
            // further along the wanted direction; a tie keeps the step.
            if (!landedOnStep || Vector3.Dot(plain.Position - pos, along) > Vector3.Dot(stepped.Position - pos, along) + 1e-4f)
            {
                (end, flags) = (plain.Position, plain.Flags);
                hits = _altHits;
            }
        }

        t.position = end;
        collisionFlags = flags;
        // Measured from the position before overlap recovery, so a push out of a solid counts as
        // velocity.
        velocity = dt > 0f ? (end - start) / dt : Vector3.Zero;
        NoteCrossedTriggers(scene, start, end, low, high, r);
        // Comes last, so that callbacks find the position, flags and velocity of this move already
        // in place.
        ReportHits(hits);
        return flags;
    }

    private void GatherNearby(PhysicsScene scene, in WorldShape shape, float reach)
    {
        shape.GetBounds(out var min, out var max);
        var grow = new Vector3(reach);
        _query.Clear();
        _solids.Clear();
        _triggers.Clear();
        scene.CollectCandidates(min - grow, max + grow, _query);
        foreach (var id in _query)
        {
            ref var p = ref scene.ProxyAt(id);
            var other = p.Owner!;
            // Leaves out the controller itself and colliders on its child objects, which would
            // otherwise block it from within.
            if (ReferenceEquals(other, this) || other.transform.IsChildOf(transform) || !scene.MayCollide(this, other))
                continue;
            if (other is CharacterController { detectCollisions: false } || other.attachedRigidbody is { detectCollisions: false })
                continue;
            (p.Trigger ? _triggers : _solids).Add(id);
        }
    }

    /// <summary>
    /// LandingHeight is negative infinity when no walkable ground was met; LandedFlat is true only
    /// if such ground was the first thing hit on the way down.
    /// </summary>
    private readonly record struct Attempt(Vector3 Position, CollisionFlags Flags, bool SideBlocked, bool LandedFlat, float LandingHeight);

    private Attempt Passes(PhysicsScene scene, Vector3 pos, Vector3 low, Vector3 high, float r,
        Vector3 horizontal, float vertical, float step, List<HitRecord> hits)
    {
        var flags = CollisionFlags.None;
        var walkable = false;
        var blocked = false;
        var raised = 0f;
        var feet = pos.Y + low.Y - r;
        // A jump and the step are climbed in one cast. Bumping a ceiling sets Above only if the
        // motion itself goes up, not when just the step was cut short.
        var up = MathF.Max(0f, vertical) + step;
        if (up > 0f)
        {
            var moved = Advance(scene, ref pos, low, high, r, Rotation.Up, up, hits, out var hitSomething);
            if (hitSomething && vertical > 0f)
                flags |= CollisionFlags.Above;
            // Only the step's share is taken back later. Rising 0.8 for a jump of 0.5 and a step
            // of 0.3 gives 0.3, which leaves the jump; under a ceiling that stops the rise at 0.1
            // it gives 0.1.
            raised = MathF.Min(step, moved);
        }
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var before = hits.Count;
            flags |= SlideSideways(scene, ref pos, low, high, r, horizontal, feet, hits);
            // Any sideways contact counts, walkable slopes included, and makes Move try the plain
            // walk as well.
            blocked = hits.Count > before;
        }
        // A fall of 0.1 after a raise of 0.3 goes down 0.4. With neither there is no downward
        // cast, and so no Below flag.
        var down = MathF.Max(0f, -vertical) + raised;
        var landing = float.NegativeInfinity;
        if (down > 0f)
            flags |= SlideDown(scene, ref pos, low, high, r, down, hits, out walkable, out landing);
        return new Attempt(pos, flags, blocked, walkable, landing);
    }

    /// <summary>Moves straight along a direction until something is within skin width; returns the distance moved.</summary>
    private float Advance(PhysicsScene scene, ref Vector3 pos, Vector3 low, Vector3 high, float r, Vector3 dir, float distance,
        List<HitRecord> hits, out bool hitSomething)
    {
        hitSomething = StepAlong(scene, ref pos, low, high, r, dir * distance, hits, out _, out _, out var travel);
        return travel;
    }

    /// <summary>
    /// Moves along <paramref name="motion"/> and stops skin width short of the first thing in the way; false when
    /// nothing was in the way and the whole motion was made.
    /// </summary>
    private bool StepAlong(PhysicsScene scene, ref Vector3 pos, Vector3 low, Vector3 high, float r, Vector3 motion, List<HitRecord> hits,
        out HitRecord hit, out Vector3 dir, out float travel)
    {
        var length = motion.Length();
        dir = motion / length;
        if (!Cast(scene, pos, low, high, r, dir, length + skinWidth, out hit))
        {
            pos += motion;
            travel = length;
            return false;
        }
        travel = Math.Clamp(hit.Length - skinWidth, 0f, length);
        pos += dir * travel;
        hits.Add(hit with { Length = travel });
        return true;
    }

    private CollisionFlags SlideSideways(PhysicsScene scene, ref Vector3 pos, Vector3 low, Vector3 high, float r, Vector3 motion, float feet, List<HitRecord> hits)
    {
        var flags = CollisionFlags.None;
        var remaining = motion;
        var previous = Vector3.Zero;
        for (var i = 0; i < SlideIterations; i++)
        {
            if (remaining.Length() < 1e-6f || !StepAlong(scene, ref pos, low, high, r, remaining, hits, out var hit, out var dir, out var travel))
                break;
            var rest = remaining - dir * travel;
            var n = hit.Normal;
            Vector3 plane;
            // Slide up only along walkable surfaces, and only over things no higher than a step.
            if (n.Y >= _slopeCos && SurfaceNormal(scene, hit).Y >= _slopeCos && hit.Point.Y - feet <= stepOffset + skinWidth)
            {
                plane = n;
            }
            else
            {
                flags |= n.Y < -0.1f && Vector3.Dot(dir, Rotation.Up) > 0f ? CollisionFlags.Above : CollisionFlags.Sides;
                // Too steep to walk: treat it as an upright wall so the slide never climbs it.
                var flat = new Vector3(n.X, 0f, n.Z);
                plane = flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : n;
            }
            var next = rest - plane * Vector3.Dot(rest, plane);
            if (previous != Vector3.Zero && Vector3.Dot(next, previous) < 0f)
            {
                // Two walls meet: follow the crease between them.
                var crease = Vector3.Cross(previous, plane);
                next = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(rest, Vector3.Normalize(crease)) : Vector3.Zero;
            }
            if (Vector3.Dot(next, motion) <= 0f)
                break;
            previous = plane;
            remaining = next;
        }
        return flags;
    }

    private CollisionFlags SlideDown(PhysicsScene scene, ref Vector3 pos, Vector3 low, Vector3 high, float r, float distance, List<HitRecord> hits,
        out bool walkable, out float landing)
    {
        var flags = CollisionFlags.None;
        walkable = false;
        landing = float.NegativeInfinity;
        var remaining = -Rotation.Up * distance;
        for (var i = 0; i < SlideIterations; i++)
        {
            if (remaining.Length() < 1e-6f || !StepAlong(scene, ref pos, low, high, r, remaining, hits, out var hit, out var dir, out var travel))
                break;
            var n = hit.Normal;
            if (n.Y > 0.1f)
            {
                flags |= CollisionFlags.Below;
                if (SurfaceNormal(scene, hit).Y >= _slopeCos)
                {
                    // Only ground met first counts as landing flat; sliding off an edge onto it does not.
                    walkable = i == 0;
                    landing = hit.Point.Y;
                    break;
                }
            }
            else
            {
                flags |= CollisionFlags.Sides;
            }
            // Too steep to stand on: slide down along it.
            var rest = remaining - dir * travel;
            remaining = rest - n * Vector3.Dot(rest, n);
            if (Vector3.Dot(remaining, Rotation.Up) >= 0f)
                break;
        }
        return flags;
    }

    /// <summary>
    /// The normal of the surface under a contact: a capsule resting on a box's edge touches it at a slant, but
    /// what it stands on is the face beside the edge.
    /// </summary>
    private static Vector3 SurfaceNormal(PhysicsScene scene, in HitRecord hit)
    {
        // Without a proxy there is no shape to probe, so the contact normal has to serve. Round
        // shapes use it too.
        if (hit.Collider.ProxyId < 0)
            return hit.Normal;
        ref var p = ref scene.ProxyAt(hit.Collider.ProxyId);
        if (p.Shape.IsRound)
            return hit.Normal;
        var flat = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        // Shifts the probe 0.02 against the flattened normal, off the edge and over the solid. For
        // a contact at height 1 the ray runs from 1.05 down to 0.95; if it misses, the contact
        // normal is used.
        var inset = flat.LengthSquared() > 1e-8f ? -Vector3.Normalize(flat) * 0.02f : Vector3.Zero;
        var origin = hit.Point + inset + Rotation.Up * 0.05f;
        return Geometry.Raycast(p.Shape, origin, -Rotation.Up, 0.1f, out _, out var face) ? face : hit.Normal;
    }

    /// <summary>
    /// Finds the nearest solid the capsule meets within the distance. The hit's Length is the raw
    /// distance, so callers take off the skin width themselves.
    /// </summary>
    private bool Cast(PhysicsScene scene, Vector3 pos, Vector3 low, Vector3 high, float r, Vector3 dir, float distance, out HitRecord hit)
    {
        hit = default;
        var a0 = pos + low;
        var a1 = pos + high;
        // Box around the whole sweep, used to reject solids cheaply before the exact test.
        var sweptMin = Vector3.Min(Vector3.Min(a0, a1), Vector3.Min(a0, a1) + dir * distance) - new Vector3(r);
        var sweptMax = Vector3.Max(Vector3.Max(a0, a1), Vector3.Max(a0, a1) + dir * distance) + new Vector3(r);
        var best = distance;
        var found = false;
        foreach (var id in _solids)
        {
            ref var p = ref scene.ProxyAt(id);
            if (p.Owner is null || p.Min.X > sweptMax.X || p.Min.Y > sweptMax.Y || p.Min.Z > sweptMax.Z ||
                p.Max.X < sweptMin.X || p.Max.Y < sweptMin.Y || p.Max.Z < sweptMin.Z)
                continue;
            // Each sweep is limited to the nearest hit so far, so a later solid can replace it
            // only at the same distance or closer.
            if (!Geometry.Sweep(a0, a1, r, dir, best, p.Shape, out var d, out var point, out var normal, out _) || d > best)
                continue;
            best = d;
            found = true;
            hit = new HitRecord(p.Owner, point, normal, dir, d);
        }
        return found;
    }

    /// <summary>
    /// Pushes the capsule out of the solids one at a time and returns the new position. One push
    /// can cause another overlap, so it repeats until a round moves nothing, four rounds at most.
    /// </summary>
    private Vector3 Depenetrate(PhysicsScene scene, Vector3 pos, Vector3 low, Vector3 high, float r)
    {
        Span<ContactData> contacts = stackalloc ContactData[Contacts.MaxPoints];
        for (var iteration = 0; iteration < 4; iteration++)
        {
            var moved = false;
            var capsule = WorldShape.Capsule(pos + low, pos + high, r);
            capsule.GetBounds(out var min, out var max);
            foreach (var id in _solids)
            {
                ref var p = ref scene.ProxyAt(id);
                if (p.Owner is null || p.Min.X > max.X || p.Min.Y > max.Y || p.Min.Z > max.Z ||
                    p.Max.X < min.X || p.Max.Y < min.Y || p.Max.Z < min.Z)
                    continue;
                // The cheap distance first: most neighbours are merely close.
                var core = Geometry.CoreDistance(capsule.P0, capsule.P1, p.Shape, out var onCapsule, out var onOther);
                // Distance between the surfaces, negative when they overlap: a core distance of
                // 0.3 from a box with radius 0.5 gives -0.2, and the capsule is pushed 0.201.
                var gap = core - r - (p.Shape.IsRound ? p.Shape.Radius : 0f);
                if (gap >= -1e-4f)
                    continue;
                var deepest = gap;
                var normal = core > 1e-6f ? (onCapsule - onOther) / core : Vector3.Zero;
                // When the capsule's core touches or enters the other shape, the nearest points
                // give no direction, so the deepest contact supplies the normal and the depth.
                if (normal == Vector3.Zero)
                {
                    var count = Contacts.Collide(capsule, p.Shape, 0f, contacts);
                    deepest = 0f;
                    for (var k = 0; k < count; k++)
                        if (contacts[k].Separation < deepest)
                        {
                            deepest = contacts[k].Separation;
                            normal = contacts[k].Normal;
                        }
                    if (deepest >= -1e-4f)
                        continue;
                }
                pos += normal * (-deepest + 1e-3f);
                // Rebuilt at once, so the next solid is measured from the pushed position.
                capsule = WorldShape.Capsule(pos + low, pos + high, r);
                moved = true;
            }
            if (!moved)
                break;
        }
        return pos;
    }

    private void NoteCrossedTriggers(PhysicsScene scene, Vector3 start, Vector3 end, Vector3 low, Vector3 high, float r)
    {
        if (_triggers.Count == 0)
            return;
        var path = end - start;
        var length = path.Length();
        foreach (var id in _triggers)
        {
            ref var p = ref scene.ProxyAt(id);
            if (p.Owner is null)
                continue;
            // Tests the end position and a straight sweep from start to end, so a thin trigger
            // passed within one move is still noted. The length check avoids dividing by zero when
            // the capsule stayed in place.
            var touched = Geometry.Overlaps(end + low, end + high, r, p.Shape) ||
                          (length > 1e-6f && (Geometry.Sweep(start + low, start + high, r, path / length, length, p.Shape, out _, out _, out _, out var inside) || inside));
            if (touched)
                CrossedTriggers.Add(p.Owner);
        }
    }

    private void ReportHits(List<HitRecord> hits)
    {
        if (hits.Count == 0)
            return;
        var receivers = sceneObject.Components;
        var any = false;
        foreach (var c in receivers)
            any |= PhysicsCallbacks.Has(c, PhysicsCallbacks.ControllerHit);
        if (!any)
            return;
        using var copies = new PooledCopy<HitRecord>(hits);
        foreach (var h in copies.Items)
        {
            var report = new ControllerColliderHit(this, h.Collider, h.Point, h.Normal, h.Direction, h.Length);
            using var components = new PooledCopy<Component>(sceneObject.Components);
            foreach (var c in components.Items)
            {
                if (!c.IsAlive || !c.Awoken || !PhysicsCallbacks.Has(c, PhysicsCallbacks.ControllerHit))
                    continue;
                try
                {
                    c.OnControllerColliderHit(report);
                }
                catch (Exception error)
                {
                    Log.Error(error, $"OnControllerColliderHit of {c.GetType().Name} on {name} failed");
                }
            }
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        CrossedTriggers.Clear();
        // Makes a controller that is enabled again start as not grounded, so its first move takes
        // no step.
        collisionFlags = CollisionFlags.None;
    }
}
