/*
 * Advances rigid bodies by one time step with an impulse solver. Simulate copies the kinematic and
 * the awake bodies into _solver, turns nearby collider pairs into _constraints, lets Solve adjust
 * the copied velocities over a few passes, then moves the copies and writes them back to
 * transforms and bodies. These stages talk through the shared arrays, so their order matters. A
 * body's SolverIndex and the indices in a constraint point into _solver and hold for one step. The
 * _manifolds, keyed by collider pair, last longer and hand the final impulses to the next step as
 * a first guess.
 */
namespace Cubefire.Platform.Physics;

public sealed partial class PhysicsScene
{
    /// <summary>
    /// A body's working copy for one step. For a kinematic body InvMass and InvInertia stay zero,
    /// so impulses cannot change its velocity, yet that velocity still counts at the contacts.
    /// </summary>
    private struct SolverBody
    {
        public Rigidbody Body;
        public bool Dynamic;
        /// <summary>
        /// SweepFastBody measures the move from here and returns to it when something is in the
        /// way.
        /// </summary>
        public Vector3 StartCom;
        public Vector3 Com;
        public Quaternion Rotation;
        public Vector3 V;
        public Vector3 W;
        public Vector3 PV;
        public Vector3 PW;
        /// <summary>
        /// Held per axis because LinearKeep is; an axis with a zero here takes no push.
        /// </summary>
        public Vector3 InvMass;
        public Mat3 InvInertia;
    }

    private struct Constraint
    {
        public int A;
        /// <summary>
        /// Is -1 when the other collider has no rigidbody or a sleeping one; that side then counts
        /// as immovable and still.
        /// </summary>
        public int B;
        public Manifold Manifold;
        public int Point;
        public Vector3 RA;
        public Vector3 RB;
        /// <summary>
        /// Points from B towards A: a positive Jn pushes A along it and B against it.
        /// </summary>
        public Vector3 N;
        public Vector3 T1;
        public Vector3 T2;
        public float NormalMass;
        public float T1Mass;
        public float T2Mass;
        /// <summary>
        /// The relative velocity wanted along N: negative lets a gap close, zero stops the
        /// approach, positive is a bounce.
        /// </summary>
        public float Target;
        public float Friction;
        /// <summary>
        /// Positive is a gap, negative an overlap.
        /// </summary>
        public float Separation;
        /// <summary>
        /// The impulses here are running totals over the solver's passes, because the limits apply
        /// to the total and not to a single change.
        /// </summary>
        public float Jn;
        public float Jt1;
        public float Jt2;
        public float Jp;
    }

    /// <summary>The contact points of one collider pair, kept between steps so the solver can start from last step's pushes.</summary>
    private sealed class Manifold(Collider a, Collider b)
    {
        public readonly Collider A = a;
        public readonly Collider B = b;
        public int Count;
        public readonly ContactData[] Points = new ContactData[Contacts.MaxPoints];
        /// <summary>
        /// Contact points relative to A's centre of mass and turned into A's rotation, so a point
        /// fixed on A keeps its anchor while A moves.
        /// </summary>
        public readonly Vector3[] Anchors = new Vector3[Contacts.MaxPoints];
        public readonly float[] Jn = new float[Contacts.MaxPoints];
        public readonly float[] Jt1 = new float[Contacts.MaxPoints];
        public readonly float[] Jt2 = new float[Contacts.MaxPoints];
        /// <summary>
        /// The _stepCount of the last contact; unless that was the step just before, the stored
        /// impulses are not reused.
        /// </summary>
        public int Step;
        public Vector3 Impulse;
        /// <summary>
        /// Taken at the first contact point before Solve changes the velocities, so it still shows
        /// the approach.
        /// </summary>
        public Vector3 RelativeVelocity;
    }

    /// <summary>
    /// Overlap up to this depth is left alone, so resting contacts stay in touch instead of being
    /// pushed apart.
    /// </summary>
    private const float PenetrationSlop = 0.005f;
    private const float PositionCorrection = 0.2f;

    /// <summary>
    /// WakeAround returns at once when this is zero, so BodySleepChanged has to be called exactly
    /// once per change of state.
    /// </summary>
    private int _sleepingBodies;
    private int _stepCount;
    /// <summary>
    /// Grows by doubling and is reused between steps; entries from _solverCount on are leftovers.
    /// </summary>
    private SolverBody[] _solver = new SolverBody[16];
    private int _solverCount;
    private Constraint[] _constraints = new Constraint[64];
    private int _constraintCount;
    private readonly Dictionary<long, Manifold> _manifolds = [];
    private readonly List<int> _candidates = [];
    private readonly List<long> _staleManifolds = [];

    internal void BodySleepChanged(bool asleep) => _sleepingBodies += asleep ? 1 : -1;

    void IFrameSystem.FixedStep() => Simulate(_world.Time.fixedDeltaTime);

    /// <summary>One physics step: forces, contacts, the solver, motion, then trigger and collision calls.</summary>
    public void Simulate(float dt)
    {
        // Written as a negation so that NaN is turned away too; a zero would break the divisions
        // by dt further on.
        if (!(dt > 0f))
            return;
        _stepCount++;
        // Has to come before PrepareBodies, which reads the start pose from the transforms.
        TeleportMovedBodies();
        Sync();
        PrepareBodies(dt);
        FindContacts(dt);
        Solve(dt);
        Integrate(dt);
        WriteBack(dt);
        // WriteBack has just moved the transforms, so the proxies are synced again before touches
        // and triggers are worked out.
        Sync();
        CollectTouches();
        UpdateTriggers();
        DeliverEvents();
    }

    // MovePosition on a body that is not kinematic jumps it straight there before anything else.
    private void TeleportMovedBodies()
    {
        foreach (var body in _bodies)
        {
            if (!body.HasTarget || body.isKinematic)
                continue;
            // Cleared so the jump happens once. A kinematic body keeps its target until WriteBack,
            // as PrepareKinematic needs it for the velocity.
            body.HasTarget = false;
            body.transform.SetPositionAndRotation(body.TargetPosition, body.TargetRotation);
        }
    }

    private void PrepareBodies(float dt)
    {
        _solverCount = 0;
        foreach (var body in _bodies)
        {
            // A sleeping body keeps -1, which makes contacts treat it as immovable; an index left
            // from the last step would point at some other body.
            body.SolverIndex = -1;
            if (!body.isKinematic && body.Sleeping)
                continue;
            // The array must grow before the ref below is taken, or the ref would still point into
            // the old array.
            if (_solverCount == _solver.Length)
                Array.Resize(ref _solver, _solverCount * 2);
            body.RefreshMass();
            var t = body.transform;
            ref var s = ref _solver[_solverCount];
            // Clears what an earlier step left in the slot, above all PV and PW, which Solve adds
            // to.
            s = default;
            s.Body = body;
            s.Rotation = t.rotation;
            s.Com = t.TransformPoint(body.centerOfMass);
            s.StartCom = s.Com;
            if (body.isKinematic)
                PrepareKinematic(body, ref s, dt);
            else
                PrepareDynamic(body, ref s, dt);
            body.SolverIndex = _solverCount++;
        }
    }

    /// <summary>
    /// Works out a kinematic body's velocity from its movement, so that contacts feel it. A pending
    /// target counts first, then the change since the last step's pose; with neither, the body is
    /// still. Moving 0.1 in a step of 0.02 gives a speed of 5.
    /// </summary>
    private static void PrepareKinematic(Rigidbody body, ref SolverBody s, float dt)
    {
        var t = body.transform;
        Vector3 from, to;
        Quaternion fromRot, toRot;
        if (body.HasTarget)
        {
            from = t.position;
            fromRot = t.rotation;
            to = body.TargetPosition;
            toRot = body.TargetRotation;
        }
        else if (body.HasLastPose)
        {
            from = body.LastPosition;
            fromRot = body.LastRotation;
            to = t.position;
            toRot = t.rotation;
        }
        else
        {
            from = to = t.position;
            fromRot = toRot = t.rotation;
        }
        s.V = (to - from) / dt;
        s.W = AngularVelocityBetween(fromRot, toRot, dt);
        body.SetVelocities(s.V, s.W);
    }

    /// <summary>
    /// Gives the world-space spin that turns one rotation into the other within dt. A quarter turn
    /// has length and W both near 0.707, so the angle is 2 * atan2 = 1.571, and over 0.02 the speed
    /// is about 78.5 radians per second.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var delta = to * Quaternion.Inverse(from);
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way,
        // so 270 degrees forward becomes 90 back.
        if (delta.W < 0f)
            delta = Quaternion.Negate(delta);
        var sin = new Vector3(delta.X, delta.Y, delta.Z);
        var length = sin.Length();
        // Too small a turn has no usable axis, and the division below would fail at zero.
        if (length < 1e-7f)
            return Vector3.Zero;
        var angle = 2f * MathF.Atan2(length, delta.W);
        return sin / length * (angle / dt);
    }

    private void PrepareDynamic(Rigidbody body, ref SolverBody s, float dt)
    {
        s.Dynamic = true;
        var keep = body.LinearKeep;
        s.InvMass = keep / body.mass;
        s.InvInertia = body.WorldInverseInertia();
        var v = body.velocity;
        var w = body.angularVelocity;
        if (body.useGravity)
            v += gravity * dt;
        v += body.Force * (dt / body.mass);
        w += s.InvInertia * body.Torque * dt;
        // Dividing by 1 + dt * drag slows the body without turning it round, however large a
        // positive drag is. With dt 0.02 and drag 5 the factor is 1 / 1.1, about 0.909.
        v *= 1f / (1f + dt * body.drag);
        w *= 1f / (1f + dt * body.angularDrag);
        // Gravity and forces were added above without LinearKeep, so the constraints have to be
        // applied after them.
        body.ApplyConstraints(ref v, ref w);
        // Force and torque gathered since the last step are used up here, or they would push again
        // in the next one.
        body.Force = Vector3.Zero;
        body.Torque = Vector3.Zero;
        s.V = v;
        s.W = w;
    }

    // ---- contacts ----

    private void FindContacts(float dt)
    {
        _constraintCount = 0;
        // Allocated once outside the loops, because stack memory is freed when the method returns
        // and not after each pass.
        Span<ContactData> found = stackalloc ContactData[Contacts.MaxPoints];
        var margin = defaultContactOffset;
        for (var i = 0; i < _solverCount; i++)
        {
            if (!_solver[i].Dynamic)
                continue;
            var body = _solver[i].Body;
            if (!body.detectCollisions)
                continue;
            foreach (var collider in body.Colliders)
            {
                if (!collider.Solid || collider.ProxyId < 0)
                    continue;
                var pid = collider.ProxyId;
                _candidates.Clear();
                // The box grows by the margin so that pairs still a little apart are found, which
                // gives contacts with a positive separation.
                var grow = new Vector3(margin);
                CollectCandidates(_proxies[pid].Min - grow, _proxies[pid].Max + grow, _candidates);
                foreach (var qid in _candidates)
                {
                    if (qid == pid)
                        continue;
                    ref var q = ref _proxies[qid];
                    if (q.Trigger || q.CharactersOnly)
                        continue;
                    var other = q.Owner!;
                    var otherBody = other.attachedRigidbody;
                    if (ReferenceEquals(otherBody, body) || otherBody is { detectCollisions: false })
                        continue;
                    var j = otherBody?.SolverIndex ?? -1;
                    // Two dynamic bodies find each other from both sides; the one with the lower
                    // index makes the contact, so the pair is solved once.
                    if (j >= 0 && _solver[j].Dynamic && j < i)
                        continue;
                    if (!MayCollide(collider, other))
                        continue;
                    var count = Contacts.Collide(_proxies[pid].Shape, q.Shape, margin, found);
                    if (count == 0)
                        continue;
                    // The woken body was asleep in PrepareBodies, so j stays -1 and it still acts
                    // as immovable for the rest of this step.
                    if (otherBody is { Sleeping: true } && BodyEnergy(i) > body.sleepThreshold)
                        otherBody.WakeUp();
                    AddManifold(collider, other, i, j, found[..count], dt);
                }
            }
        }
    }

    /// <summary>
    /// Energy without the mass, on the same scale as in WriteBack. It reads the body's own velocity
    /// and not s.V, which already holds this step's gravity and would make a resting body look as
    /// if it moved.
    /// </summary>
    private float BodyEnergy(int i)
    {
        ref var s = ref _solver[i];
        return 0.5f * (s.Body.velocity.LengthSquared() + s.Body.angularVelocity.LengthSquared() * 0.25f);
    }

    private void AddManifold(Collider a, Collider b, int ia, int ib, ReadOnlySpan<ContactData> points, float dt)
    {
        // The order counts: the same two colliders swapped give another key.
        var key = ((long)a.Serial << 32) | (uint)b.Serial;
        if (!_manifolds.TryGetValue(key, out var m))
        {
            m = new Manifold(a, b);
            _manifolds[key] = m;
        }
        ref var sa = ref _solver[ia];
        var inverseA = Quaternion.Inverse(sa.Rotation);
        // The impulses in m are still read while later points look for a match, so the results
        // gather here and are copied in by the second loop.
        Span<float> jn = stackalloc float[Contacts.MaxPoints];
        Span<float> jt1 = stackalloc float[Contacts.MaxPoints];
        Span<float> jt2 = stackalloc float[Contacts.MaxPoints];
        // With last contact in step 7 and the count now at 8, the impulses carry over; at 9 they
        // are dropped. A new manifold has Count 0 and so nothing to match.
        var fresh = m.Step != _stepCount - 1;
        for (var k = 0; k < points.Length; k++)
        {
            jn[k] = jt1[k] = jt2[k] = 0f;
            var anchor = Vector3.Transform(points[k].Point - sa.Com, inverseA);
            if (!fresh)
                for (var old = 0; old < m.Count; old++)
                    if (Vector3.DistanceSquared(m.Anchors[old], anchor) < 4e-4f)
                    {
                        jn[k] = m.Jn[old];
                        jt1[k] = m.Jt1[old];
                        jt2[k] = m.Jt2[old];
                        break;
                    }
            m.Anchors[k] = anchor;
        }
        m.Count = points.Length;
        m.Step = _stepCount;
        // Solve adds up the impulse of the points, so the sum must restart each step.
        m.Impulse = Vector3.Zero;
        var ma = a.Material;
        var mb = b.Material;
        var friction = PhysicsMaterial.Combine(ma.dynamicFriction, mb.dynamicFriction, ma.frictionCombine, mb.frictionCombine);
        var bounce = PhysicsMaterial.Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine);
        for (var k = 0; k < points.Length; k++)
        {
            m.Points[k] = points[k];
            m.Jn[k] = jn[k];
            m.Jt1[k] = jt1[k];
            m.Jt2[k] = jt2[k];
            if (_constraintCount == _constraints.Length)
                Array.Resize(ref _constraints, _constraintCount * 2);
            ref var c = ref _constraints[_constraintCount++];
            c = default;
            c.A = ia;
            c.B = ib;
            c.Manifold = m;
            c.Point = k;
            c.N = points[k].Normal;
            c.Separation = points[k].Separation;
            c.RA = points[k].Point - sa.Com;
            c.RB = ib >= 0 ? points[k].Point - _solver[ib].Com : Vector3.Zero;
            Tangents(c.N, out c.T1, out c.T2);
            c.NormalMass = InverseMass(ref c, c.N);
            c.T1Mass = InverseMass(ref c, c.T1);
            c.T2Mass = InverseMass(ref c, c.T2);
            c.Friction = friction;
            c.Jn = jn[k];
            c.Jt1 = jt1[k];
            c.Jt2 = jt2[k];
            var vn = Vector3.Dot(RelativeVelocity(ref c), c.N);
            if (k == 0)
                m.RelativeVelocity = RelativeVelocity(ref c);
            // A gap may close but not be overshot: 0.01 apart with dt 0.02 allows an approach
            // speed of 0.5.
            if (c.Separation > 0f)
                c.Target = -c.Separation / dt;
            else if (vn < -bounceThreshold)
                c.Target = -bounce * vn;
        }
    }

    /// <summary>
    /// Builds two directions across a unit normal. The axis is chosen so it cannot be parallel to
    /// n: below 0.57 the cross product with X is longer than 0.82, otherwise the one with Y is at
    /// least 0.57 long. The same normal gives the same tangents, which lets friction impulses carry
    /// over.
    /// </summary>
    private static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) < 0.57f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>
    /// Returns the impulse needed to change the relative velocity along d by one, spin included.
    /// Two bodies of mass 2 hit through their centres give k = 0.5 + 0.5 and a result of 1; against
    /// something immovable it is 2. If neither side can move along d the result is 0, and no
    /// impulse follows.
    /// </summary>
    private float InverseMass(ref Constraint c, Vector3 d)
    {
        var k = 0f;
        ref var a = ref _solver[c.A];
        var ra = Vector3.Cross(c.RA, d);
        k += Vector3.Dot(d, a.InvMass * d) + Vector3.Dot(ra, a.InvInertia * ra);
        if (c.B >= 0)
        {
            ref var b = ref _solver[c.B];
            var rb = Vector3.Cross(c.RB, d);
            k += Vector3.Dot(d, b.InvMass * d) + Vector3.Dot(rb, b.InvInertia * rb);
        }
        return k > 1e-12f ? 1f / k : 0f;
    }

    /// <summary>
    /// Velocity of A's contact point minus that of B's, so along N a negative value means they
    /// approach.
    /// </summary>
    private Vector3 RelativeVelocity(ref Constraint c)
    {
        ref var a = ref _solver[c.A];
        var v = a.V + Vector3.Cross(a.W, c.RA);
        if (c.B >= 0)
        {
            ref var b = ref _solver[c.B];
            v -= b.V + Vector3.Cross(b.W, c.RB);
        }
        return v;
    }

    // The solver's pushes go to the velocities; the overlap fix-up's to the separate pseudo velocities.
    private void Apply(ref Constraint c, Vector3 impulse, bool pseudo = false)
    {
        ref var a = ref _solver[c.A];
        ref var va = ref pseudo ? ref a.PV : ref a.V;
        ref var wa = ref pseudo ? ref a.PW : ref a.W;
        va += a.InvMass * impulse;
        wa += a.InvInertia * Vector3.Cross(c.RA, impulse);
        if (c.B >= 0)
        {
            ref var b = ref _solver[c.B];
            ref var vb = ref pseudo ? ref b.PV : ref b.V;
            ref var wb = ref pseudo ? ref b.PW : ref b.W;
            vb -= b.InvMass * impulse;
            wb -= b.InvInertia * Vector3.Cross(c.RB, impulse);
        }
    }

    // ---- solver ----

    private void Solve(float dt)
    {
        for (var i = 0; i < _constraintCount; i++)
        {
            ref var c = ref _constraints[i];
            // The totals start at last step's values, so those impulses must really be applied
            // first; the passes below add just the difference to the total.
            Apply(ref c, c.N * c.Jn + c.T1 * c.Jt1 + c.T2 * c.Jt2);
        }
        var iterations = Math.Max(1, defaultSolverIterations);
        for (var it = 0; it < iterations; it++)
            for (var i = 0; i < _constraintCount; i++)
            {
                ref var c = ref _constraints[i];
                // Friction is limited by the normal impulse found so far, so a fresh contact has
                // none in the first pass. Clamp throws if its limits are swapped, so the friction
                // must not be negative; Jn is kept from being so below.
                var maxFriction = c.Friction * c.Jn;
                var vr = RelativeVelocity(ref c);
                var lambda = -Vector3.Dot(vr, c.T1) * c.T1Mass;
                var next = Math.Clamp(c.Jt1 + lambda, -maxFriction, maxFriction);
                lambda = next - c.Jt1;
                c.Jt1 = next;
                Apply(ref c, c.T1 * lambda);

                vr = RelativeVelocity(ref c);
                lambda = -Vector3.Dot(vr, c.T2) * c.T2Mass;
                next = Math.Clamp(c.Jt2 + lambda, -maxFriction, maxFriction);
                lambda = next - c.Jt2;
                c.Jt2 = next;
                Apply(ref c, c.T2 * lambda);

                vr = RelativeVelocity(ref c);
                lambda = -(Vector3.Dot(vr, c.N) - c.Target) * c.NormalMass;
                // Contacts push but do not pull. With a total of 3 and a change of -5 the total
                // stops at 0, and -3 is applied.
                next = MathF.Max(c.Jn + lambda, 0f);
                lambda = next - c.Jn;
                c.Jn = next;
                Apply(ref c, c.N * lambda);
            }
        // Overlap is pushed out with separate velocities that are dropped after the move, so it adds no bounce.
        for (var it = 0; it < 3; it++)
            for (var i = 0; i < _constraintCount; i++)
            {
                ref var c = ref _constraints[i];
                if (c.Separation >= -PenetrationSlop)
                    continue;
                ref var a = ref _solver[c.A];
                var vp = a.PV + Vector3.Cross(a.PW, c.RA);
                if (c.B >= 0)
                {
                    ref var b = ref _solver[c.B];
                    vp -= b.PV + Vector3.Cross(b.PW, c.RB);
                }
                // With an overlap of 0.025 and dt 0.02 the target is 0.2 * 0.02 / 0.02 = 0.2,
                // which moves the bodies 0.004 apart: a fifth of the overlap beyond the slop.
                var target = PositionCorrection * (-c.Separation - PenetrationSlop) / dt;
                var lambda = -(Vector3.Dot(vp, c.N) - target) * c.NormalMass;
                var next = MathF.Max(c.Jp + lambda, 0f);
                lambda = next - c.Jp;
                c.Jp = next;
                Apply(ref c, c.N * lambda, pseudo: true);
            }
        for (var i = 0; i < _constraintCount; i++)
        {
            ref var c = ref _constraints[i];
            var m = c.Manifold;
            // Kept for the next step's first guess in AddManifold.
            m.Jn[c.Point] = c.Jn;
            m.Jt1[c.Point] = c.Jt1;
            m.Jt2[c.Point] = c.Jt2;
            m.Impulse += c.N * c.Jn + c.T1 * c.Jt1 + c.T2 * c.Jt2;
        }
    }

    // ---- motion ----

    private void Integrate(float dt)
    {
        for (var i = 0; i < _solverCount; i++)
        {
            ref var s = ref _solver[i];
            if (!s.Dynamic)
                continue;
            var body = s.Body;
            var max = body.maxAngularVelocity;
            if (s.W.LengthSquared() > max * max)
                s.W = Vector3.Normalize(s.W) * max;
            var v = s.V;
            var w = s.W;
            var pv = s.PV;
            var pw = s.PW;
            // Applied again because the contact impulses may have added movement that the body's
            // constraints forbid.
            body.ApplyConstraints(ref v, ref w);
            body.ApplyConstraints(ref pv, ref pw);
            s.V = v;
            s.W = w;
            // The pseudo velocities join the move but are not stored in s.V or s.W, so they end
            // with this step.
            s.Com += (v + pv) * dt;
            s.Rotation = Integrate(s.Rotation, w + pw, dt);
            SweepFastBody(ref s, dt);
        }
    }

    /// <summary>
    /// Adds half of dt times the world-space spin times q, then normalizes, because the sum is
    /// slightly longer than a unit quaternion. No spin returns q untouched.
    /// </summary>
    private static Quaternion Integrate(Quaternion q, Vector3 w, float dt)
    {
        if (w == Vector3.Zero)
            return q;
        var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * q;
        return Quaternion.Normalize(new Quaternion(
            q.X + 0.5f * dt * spin.X, q.Y + 0.5f * dt * spin.Y, q.Z + 0.5f * dt * spin.Z, q.W + 0.5f * dt * spin.W));
    }

    /// <summary>
    /// Follows the same rules as FindContacts, so a sweep is not stopped by something the body
    /// could pass through; a change to one belongs in the other.
    /// </summary>
    private readonly struct SweepFilter(PhysicsScene scene, Rigidbody body, Collider self) : IProxyFilter
    {
        public bool Accept(int id)
        {
            ref var proxy = ref scene.ProxyAt(id);
            if (proxy.Trigger || proxy.CharactersOnly)
                return false;
            var other = proxy.Owner!;
            var otherBody = other.attachedRigidbody;
            return !ReferenceEquals(otherBody, body) && otherBody is not { detectCollisions: false } && scene.MayCollide(self, other);
        }
    }

    /// <summary>
    /// A body that covers much of its own size in one step is swept along the step; at the first solid it stops
    /// there, keeps its speed along the surface and bounces off it.
    /// </summary>
    private void SweepFastBody(ref SolverBody s, float dt)
    {
        var body = s.Body;
        if (!body.detectCollisions)
            return;
        var move = s.Com - s.StartCom;
        var length = move.Length();
        if (length < 1e-5f)
            return;
        var dir = move / length;
        var bestDistance = float.PositiveInfinity;
        var bestId = -1;
        Collider? bestSelf = null;
        Vector3 bestPoint = default, bestNormal = default;
        foreach (var collider in body.Colliders)
        {
            if (!collider.Solid || collider.ProxyId < 0)
                continue;
            ref var p = ref _proxies[collider.ProxyId];
            Vector3 a0, a1;
            float radius;
            if (p.Shape.Kind == ShapeKind.Box)
            {
                // A capsule as long as the box's longest side: a car swept into a wall stops at its bumper, not
                // with its middle there and half its length sunk in.
                var h = p.Shape.Half;
                // Half sizes of 1, 0.5 and 2 give a radius of 0.5 and ends 1.5 from the centre
                // along Z, so the round tips reach exactly 2.
                radius = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
                var (axis, longest) = h.X >= h.Y && h.X >= h.Z ? (p.Shape.AxisX, h.X) : h.Y >= h.Z ? (p.Shape.AxisY, h.Y) : (p.Shape.AxisZ, h.Z);
                var reach = axis * (longest - radius);
                a0 = p.Shape.Center - reach;
                a1 = p.Shape.Center + reach;
            }
            else
            {
                a0 = p.Shape.P0;
                a1 = p.Shape.P1;
                radius = p.Shape.Radius;
            }
            // Short moves are left to the ordinary contacts, unless the body asks for continuous
            // detection.
            if (body.collisionDetectionMode != CollisionDetectionMode.Continuous && length < 0.5f * radius)
                continue;
            // The search is cut at the best hit so far, so the nearest one over the body's
            // colliders wins.
            if (SweepClosest(a0, a1, radius, dir, MathF.Min(length, bestDistance), new SweepFilter(this, body, collider),
                    out var id, out var distance, out var point, out var normal) && distance < bestDistance)
            {
                bestDistance = distance;
                bestId = id;
                bestSelf = collider;
                bestPoint = point;
                bestNormal = normal;
            }
        }
        if (bestId < 0)
            return;
        // Stops half a contact offset short of the surface, but not behind the start. The rotation
        // keeps its full step.
        s.Com = s.StartCom + dir * MathF.Max(0f, bestDistance - defaultContactOffset * 0.5f);
        var other = _proxies[bestId].Owner!;
        var ma = bestSelf!.Material;
        var mb = other.Material;
        var vn = Vector3.Dot(s.V, bestNormal);
        if (vn < 0f)
        {
            var bounce = -vn > bounceThreshold ? PhysicsMaterial.Combine(ma.bounciness, mb.bounciness, ma.bounceCombine, mb.bounceCombine) : 0f;
            var friction = PhysicsMaterial.Combine(ma.dynamicFriction, mb.dynamicFriction, ma.frictionCombine, mb.frictionCombine);
            var tangent = s.V - bestNormal * vn;
            var speed = tangent.Length();
            // Speed along the surface drops by friction times the impact speed, down to zero at
            // most. With 10 along, 5 into the surface and friction 0.4 it becomes 8.
            var slowed = MathF.Max(0f, speed - friction * (-vn));
            tangent = speed > 1e-6f ? tangent * (slowed / speed) : Vector3.Zero;
            var before = s.V;
            s.V = tangent - bestNormal * (vn * bounce);
            RecordSweptTouch(bestSelf, other, bestPoint, bestNormal, before, (s.V - before) * body.mass);
        }
    }

    private void WriteBack(float dt)
    {
        // Cleared in the finally block, so an exception cannot leave the flag set.
        _writingBack = true;
        try
        {
            for (var i = 0; i < _solverCount; i++)
            {
                ref var s = ref _solver[i];
                var body = s.Body;
                var t = body.transform;
                if (!s.Dynamic)
                {
                    if (body.HasTarget)
                    {
                        body.HasTarget = false;
                        t.SetPositionAndRotation(body.TargetPosition, body.TargetRotation);
                    }
                    // The next step compares the transform with this pose, so moving it directly
                    // also gives a kinematic body a velocity.
                    body.LastPosition = t.position;
                    body.LastRotation = t.rotation;
                    body.HasLastPose = true;
                    continue;
                }
                // Reverses the TransformPoint call of PrepareBodies: the solver moves the centre
                // of mass, while the transform needs its own origin.
                var offset = Vector3.Transform(body.centerOfMass * t.lossyScale, s.Rotation);
                t.SetPositionAndRotation(s.Com - offset, s.Rotation);
                body.SetVelocities(s.V, s.W);
                var energy = 0.5f * (s.V.LengthSquared() + s.W.LengthSquared() * 0.25f);
                // NoteEnergy's answer decides on sleep; the formula must match BodyEnergy, which
                // is held against sleepThreshold.
                if (body.NoteEnergy(energy))
                    body.Sleep();
            }
        }
        finally
        {
            _writingBack = false;
        }
        _ = dt;
    }

    /// <summary>Wakes sleeping bodies near a box where something moved or went away.</summary>
    private void WakeAround(Vector3 min, Vector3 max, Rigidbody? except)
    {
        if (_sleepingBodies <= 0)
            return;
        // The box reaches past the contact offset, so a sleeper that rested against it without
        // overlapping is found as well.
        var grow = new Vector3(defaultContactOffset * 2f + 0.05f);
        var near = new List<int>();
        var visitor = new CandidateVisitor(near);
        _static.Query(min - grow, max + grow, ref visitor);
        _tree.Query(min - grow, max + grow, ref visitor);
        // Ids are gathered from both trees first. A proxy without an owner or a rigidbody is
        // passed over, as is the excepted body.
        foreach (var id in near)
            if (_proxies[id].Owner?.attachedRigidbody is { Sleeping: true } body && !ReferenceEquals(body, except))
                body.WakeUp();
    }
}
