/*
 * Answers ray, sweep and overlap queries against two trees, one static and one for the other
 * colliders. A query checks its arguments, calls Sync so that the trees are up to date, and walks
 * both trees with a small visitor struct that tests each leaf and gathers the result. Closest-hit
 * visitors return a shorter distance after each hit, which prunes the rest of the walk; collecting
 * visitors leave the limit alone. Filters decide by proxy id, an index into _proxies, whether a
 * collider may be seen. Sphere casts are capsule casts whose two cap centres coincide.
 */
namespace Cubefire.Platform.Physics;

/// <summary>Decides which colliders an internal sweep or overlap may see.</summary>
internal interface IProxyFilter
{
    /// <summary>
    /// The id is an index into _proxies. Implementations are structs passed as generic arguments,
    /// so the runtime compiles a version for each and the call needs no boxing.
    /// </summary>
    bool Accept(int id);
}

public sealed partial class PhysicsScene
{
    /// <summary>Layers, trigger choice and an optional collider to leave out.</summary>
    internal readonly struct QueryFilter(PhysicsScene scene, int layerMask, bool triggers) : IProxyFilter
    {
        public bool Accept(int id) => scene.Passes(id, layerMask, triggers);
    }

    // ---- rays ----

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!StartRay(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var visitor))
            return false;
        _static.RayCast(origin, visitor.Direction, maxDistance, ref visitor);
        // The second walk starts with the distance already reached: with maxDistance 100 and a
        // static hit at 12, only colliders nearer than 12 matter here. The visitor goes by ref
        // because it is a struct, and a copy would lose the hit.
        _tree.RayCast(origin, visitor.Direction, visitor.Best >= 0 ? visitor.Distance : maxDistance, ref visitor);
        return visitor.Result(out hitInfo);
    }

    /// <summary>
    /// Shared by Raycast and RaycastEveryCollider so that both accept the same input. When it
    /// returns false the visitor is assigned but must not be used.
    /// </summary>
    private bool StartRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction interaction, out ClosestRay<QueryFilter> visitor)
    {
        var dir = Mathx.Normalized(direction);
        visitor = new ClosestRay<QueryFilter>(this, origin, dir, new QueryFilter(this, layerMask, QueryTriggers(interaction)));
        // Written as a negation so that NaN is refused along with negative values; every
        // comparison with NaN is false. Zero and infinity are accepted.
        if (dir == Vector3.Zero || !(maxDistance >= 0f))
            return false;
        // Must come before either tree or the proxies are read. Refused input returns earlier and
        // skips this work.
        Sync();
        return true;
    }

    /// <summary>Layers and solids only, passing through the colliders of one body.</summary>
    internal readonly struct ExceptBodyFilter(PhysicsScene scene, int layerMask, Rigidbody? except) : IProxyFilter
    {
        /// <summary>
        /// The null check is needed: a collider without a body has a null attachedRigidbody, so
        /// comparing it with a null except would reject every such collider. Owner is read only
        /// after Passes has accepted the id.
        /// </summary>
        public bool Accept(int id) =>
            scene.Passes(id, layerMask, triggers: false) && (except is null || !ReferenceEquals(scene._proxies[id].Owner!.attachedRigidbody, except));
    }

    /// <summary>
    /// The nearest solid collider on the ray that does not belong to <paramref name="except"/>: how a body looks
    /// at the ground under itself (a wheel under its car) without seeing its own colliders. Triggers are never hit.
    /// </summary>
    public bool RaycastExcept(Vector3 origin, Vector3 direction, Rigidbody? except, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers)
    {
        hitInfo = default;
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f))
            return false;
        Sync();
        // Does the same two walks as Raycast, but with a filter that knows the body to leave out,
        // so a hit on that body never shortens the ray and hides what lies behind it.
        var visitor = new ClosestRay<ExceptBodyFilter>(this, origin, dir, new ExceptBodyFilter(this, layerMask, except));
        _static.RayCast(origin, dir, maxDistance, ref visitor);
        _tree.RayCast(origin, dir, visitor.Best >= 0 ? visitor.Distance : maxDistance, ref visitor);
        return visitor.Result(out hitInfo);
    }

    /// <summary>As <see cref="RaycastExcept"/> for a swept sphere (see <see cref="SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>).</summary>
    public bool SphereCastExcept(Vector3 origin, float radius, Vector3 direction, Rigidbody? except, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hitInfo = default;
        var dir = Mathx.Normalized(direction);
        // Sync is not called here because SweepClosest does it.
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || radius < 0f)
            return false;
        if (!SweepClosest(origin, origin, radius, dir, maxDistance, new ExceptBodyFilter(this, layerMask, except), out var best, out var distance, out var point, out var normal))
            return false;
        // best is a valid index only because SweepClosest returned true; on a miss it is -1.
        hitInfo = new RaycastHit { point = point, normal = normal, distance = distance, collider = _proxies[best].Owner! };
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The same query as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    /// answered by testing every collider instead of walking the tree: the yardstick the tree is measured and
    /// checked against.
    /// </summary>
    public bool RaycastEveryCollider(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!StartRay(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var visitor))
            return false;
        // Leaf returns the new limit, which is passed to the next call, so the loop narrows the
        // search just as a tree walk does.
        var best = maxDistance;
        // Takes the proxies that have an owner and are either in the moving tree or static, which
        // leaves out free and unplaced slots.
        for (var i = 0; i < _proxyCount; i++)
            if (_proxies[i].Owner is not null && (_proxies[i].Leaf >= 0 || _proxies[i].Static))
                best = visitor.Leaf(i, best, 0f, false);
        return visitor.Result(out hitInfo);
    }

    /// <summary>Every collider the ray crosses, nearest first.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f))
            return [];
        Sync();
        var visitor = new AllRay(this, origin, dir, new QueryFilter(this, layerMask, QueryTriggers(queryTriggerInteraction)));
        _static.RayCast(origin, dir, maxDistance, ref visitor);
        // Uses the full maxDistance again, unlike the closest-hit queries, since hits in both
        // trees are wanted.
        _tree.RayCast(origin, dir, maxDistance, ref visitor);
        // The list is created at the first hit, so null means that nothing was hit.
        if (visitor.Hits is null)
            return [];
        var hits = visitor.Hits.ToArray();
        // Array.Sort is not stable, so hits at equal distance come in no particular order.
        Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    /// <summary>Like <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggerInteraction)"/> into a caller's array; returns how many it holds.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var all = RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction);
        // The array is already sorted, so cutting it off drops the farthest hits.
        var n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>The first collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        var length = d.Length();
        // Guards the division below against a zero length. For a longer segment such as (3, 0, 4)
        // the length is 5, the direction becomes (0.6, 0, 0.8) and the ray stops after 5 units.
        if (length < 1e-6f)
        {
            hitInfo = default;
            return false;
        }
        return Raycast(start, d / length, out hitInfo, length, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// Keeps the nearest accepted hit. Its state changes during the walk, so it has to be passed by
    /// ref from the first walk to Result.
    /// </summary>
    private struct ClosestRay<TFilter>(PhysicsScene scene, Vector3 origin, Vector3 direction, TFilter filter) : IRayLeafVisitor
        where TFilter : struct, IProxyFilter
    {
        /// <summary>
        /// Computed once per ray and reused for every axis-aligned box.
        /// </summary>
        private readonly Vector3 _inverse = Geometry.SafeInverse(direction);
        /// <summary>
        /// True while the best hit came from a tree box, whose distance is known but whose normal
        /// is not.
        /// </summary>
        private bool _normalPending;
        public readonly Vector3 Direction => direction;
        /// <summary>
        /// Proxy index of the nearest hit so far, -1 for none. Distance and Normal mean nothing
        /// while it is -1.
        /// </summary>
        public int Best = -1;
        public float Distance;
        public Vector3 Normal;

        /// <summary>
        /// The return value is the limit for the rest of the walk: the hit distance after a hit, or
        /// maxDistance unchanged when the item is refused. Returning anything larger would let a
        /// farther collider replace a nearer one.
        /// </summary>
        public float Leaf(int item, float maxDistance, float enter, bool exact)
        {
            if (exact)
            {
                // The tree's box is the block itself: the distance is known without reading the collider.
                if (enter < 0f || !filter.Accept(item))
                    return maxDistance;
                Best = item;
                Distance = enter;
                _normalPending = true;
                return enter;
            }
            ref var p = ref scene._proxies[item];
            float d;
            Vector3 n;
            // Map blocks are mostly unturned boxes: test them with the ray's own inverse, no change of frame.
            var hit = p.Shape.Kind == ShapeKind.Box && p.Shape.AxisAligned
                ? Geometry.RayBoxLocal(p.Shape, origin - p.Shape.Center, direction, _inverse, maxDistance, out d, out n)
                : Geometry.Raycast(p.Shape, origin, direction, maxDistance, out d, out n);
            // The shape test runs first and the filter only for colliders actually hit.
            if (!hit || !filter.Accept(item))
                return maxDistance;
            Best = item;
            Distance = d;
            Normal = n;
            // A nearer hit from the full test may replace one found from a tree box. Without this
            // reset, Result would work out the normal again as if the shape were a plain box.
            _normalPending = false;
            return d;
        }

        /// <summary>The nearest hit, if any; a hit found from the tree's box alone gets its normal worked out here.</summary>
        public bool Result(out RaycastHit hit)
        {
            hit = default;
            if (Best < 0)
                return false;
            ref var p = ref scene._proxies[Best];
            // Only the winning block needs its normal, so the work is done once here and not at
            // each leaf. The ray is moved into the box's frame by subtracting the centre, which is
            // enough because such a box is not turned.
            if (_normalPending && Geometry.RayBoxLocal(p.Shape, origin - p.Shape.Center, direction, _inverse, float.PositiveInfinity, out var d, out var n))
            {
                Distance = d;
                Normal = n;
            }
            _normalPending = false;
            hit = new RaycastHit { point = origin + direction * Distance, normal = Normal, distance = Distance, collider = p.Owner! };
            return true;
        }
    }

    /// <summary>
    /// Collects every accepted hit. Hits is only a field of this struct, so the walks must receive
    /// it by ref.
    /// </summary>
    private struct AllRay(PhysicsScene scene, Vector3 origin, Vector3 direction, QueryFilter filter) : IRayLeafVisitor
    {
        public List<RaycastHit>? Hits;

        public float Leaf(int item, float maxDistance, float enter, bool exact)
        {
            ref var p = ref scene._proxies[item];
            if (Geometry.Raycast(p.Shape, origin, direction, maxDistance, out var d, out var n) && filter.Accept(item))
                (Hits ??= []).Add(new RaycastHit { point = origin + direction * d, normal = n, distance = d, collider = p.Owner! });
            // Returning the limit unchanged keeps the walk going past this hit to those behind it.
            return maxDistance;
        }
    }

    // ---- shape casts ----

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/>; the hit's distance is how far the centre travelled. Colliders
    /// the sphere already overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCast(origin, origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Sweeps the capsule whose cap centres are <paramref name="point1"/> and <paramref name="point2"/>.</summary>
    public bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hitInfo,
        float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var dir = Mathx.Normalized(direction);
        // A zero radius is allowed and a negative one is refused. A direction of length zero has
        // no way to sweep.
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || radius < 0f)
            return false;
        var filter = new QueryFilter(this, layerMask, QueryTriggers(queryTriggerInteraction));
        if (!SweepClosest(point1, point2, radius, dir, maxDistance, filter, out var best, out var distance, out var point, out var normal))
            return false;
        hitInfo = new RaycastHit { point = point, normal = normal, distance = distance, collider = _proxies[best].Owner! };
        return true;
    }

    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCastAll(origin, origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Collects from both trees and sorts by distance, with an empty array for refused input or no
    /// hit.
    /// </summary>
    public RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var dir = Mathx.Normalized(direction);
        if (dir == Vector3.Zero || !(maxDistance >= 0f) || radius < 0f)
            return [];
        // This method calls SweepTree directly, which does not synchronise, so it has to do that
        // itself.
        Sync();
        var visitor = new SweepVisitor<QueryFilter>(this, point1, point2, radius, dir, new QueryFilter(this, layerMask, QueryTriggers(queryTriggerInteraction)), collectAll: true);
        SweepTree(point1, point2, radius, dir, maxDistance, ref visitor);
        if (visitor.All is null)
            return [];
        var hits = visitor.All.ToArray();
        Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
        return hits;
    }

    /// <summary>
    /// Closest-hit sweep behind the sphere and capsule casts. The direction must already be
    /// normalised and the radius not negative, because the callers check that and this method does
    /// not. Use the out values only when it returns true.
    /// </summary>
    internal bool SweepClosest<TFilter>(Vector3 a0, Vector3 a1, float radius, Vector3 dir, float maxDistance, TFilter filter,
        out int best, out float distance, out Vector3 point, out Vector3 normal) where TFilter : struct, IProxyFilter
    {
        Sync();
        var visitor = new SweepVisitor<TFilter>(this, a0, a1, radius, dir, filter, collectAll: false);
        SweepTree(a0, a1, radius, dir, maxDistance, ref visitor);
        best = visitor.Best;
        distance = visitor.Distance;
        point = visitor.Point;
        normal = visitor.Normal;
        return best >= 0;
    }

    // The tree is walked with a ray from the caster's centre against boxes grown by the caster's half size.
    private void SweepTree<TFilter>(Vector3 a0, Vector3 a1, float radius, Vector3 dir, float maxDistance, ref SweepVisitor<TFilter> visitor)
        where TFilter : struct, IProxyFilter
    {
        // Sweeping a box against a box is the same as a ray from its centre against the other box
        // grown by its half size. Caps at (0, 0, 0) and (0, 2, 0) with radius 0.5 give centre (0,
        // 1, 0) and growth (0.5, 1.5, 0.5). The capsule does not fill the corners of its box, so
        // some leaves are reached that the exact sweep then rejects.
        var center = (a0 + a1) * 0.5f;
        var grow = Vector3.Abs(a1 - a0) * 0.5f + new Vector3(radius);
        _static.RayCast(center, dir, maxDistance, ref visitor, grow);
        // A closest-hit sweep goes on only as far as the static hit, while a collecting sweep
        // needs the whole distance.
        _tree.RayCast(center, dir, !visitor.CollectAll && visitor.Best >= 0 ? visitor.Distance : maxDistance, ref visitor, grow);
    }

    /// <summary>
    /// Serves both kinds of sweep: with collectAll it fills All and leaves Best at -1, otherwise it
    /// fills Best, Distance, Point and Normal and leaves All null.
    /// </summary>
    internal struct SweepVisitor<TFilter>(PhysicsScene scene, Vector3 a0, Vector3 a1, float radius, Vector3 direction, TFilter filter, bool collectAll)
        : IRayLeafVisitor where TFilter : struct, IProxyFilter
    {
        public int Best = -1;
        public float Distance;
        public Vector3 Point;
        public Vector3 Normal;
        public List<RaycastHit>? All;
        public readonly bool CollectAll => collectAll;

        /// <summary>
        /// Both enter and exact are ignored, because the walk runs against grown boxes and the
        /// distance to such a box is not where the round caster touches.
        /// </summary>
        public float Leaf(int item, float maxDistance, float enter, bool exact)
        {
            ref var p = ref scene._proxies[item];
            // The filter comes before the sweep here, which spares the costlier shape test for
            // colliders that are not wanted.
            if (!filter.Accept(item))
                return maxDistance;
            if (!Geometry.Sweep(a0, a1, radius, direction, maxDistance, p.Shape, out var d, out var point, out var normal, out _))
                return maxDistance;
            if (collectAll)
            {
                (All ??= []).Add(new RaycastHit { point = point, normal = normal, distance = d, collider = p.Owner! });
                // The limit stays as it was so that colliders farther along are collected too.
                return maxDistance;
            }
            Best = item;
            Distance = d;
            Point = point;
            Normal = normal;
            // Becomes the new limit, so later leaves count only if they are hit sooner.
            return d;
        }
    }

    // ---- overlaps ----

    /// <summary>Every collider touching or inside the sphere, in the order they were enabled.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Sphere(position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    public int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Takes the complete sorted result and cuts it to the array's length, so a full array may
        // mean that more colliders were found.
        var all = OverlapSphere(position, radius, layerMask, queryTriggerInteraction);
        var n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>
    /// A negative radius is raised to zero, which leaves the bare segment between the two points.
    /// </summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Capsule(point0, point1, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(WorldShape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction);

    public bool CheckSphere(Vector3 position, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(WorldShape.Sphere(position, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    public bool CheckCapsule(Vector3 start, Vector3 end, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(WorldShape.Capsule(start, end, MathF.Max(0f, radius)), layerMask, queryTriggerInteraction);

    public bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Any(WorldShape.Box(center, orientation, halfExtents), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Gathers proxy ids from both trees, then turns them into colliders. The trees give no useful
    /// order, so the sort by Serial makes the result independent of how they are built.
    /// </summary>
    private Collider[] Overlap(WorldShape shape, int layerMask, QueryTriggerInteraction interaction)
    {
        var ids = new List<int>();
        CollectOverlaps(shape, new QueryFilter(this, layerMask, QueryTriggers(interaction)), ids);
        if (ids.Count == 0)
            return [];
        var result = new Collider[ids.Count];
        for (var i = 0; i < ids.Count; i++)
            result[i] = _proxies[ids[i]].Owner!;
        Array.Sort(result, static (a, b) => a.Serial.CompareTo(b.Serial));
        return result;
    }

    /// <summary>
    /// Asks only whether something overlaps, so the search ends at the first accepted collider and
    /// the list holds at most one id.
    /// </summary>
    private bool Any(WorldShape shape, int layerMask, QueryTriggerInteraction interaction)
    {
        var ids = new List<int>();
        CollectOverlaps(shape, new QueryFilter(this, layerMask, QueryTriggers(interaction)), ids, stopAtFirst: true);
        return ids.Count > 0;
    }

    /// <summary>
    /// Adds the ids of accepted colliders to the list without clearing it. With stopAtFirst the
    /// list must come in empty, because its count is what tells whether the static tree found
    /// anything.
    /// </summary>
    internal void CollectOverlaps<TFilter>(in WorldShape shape, TFilter filter, List<int> into, bool stopAtFirst = false) where TFilter : struct, IProxyFilter
    {
        Sync();
        // The bounds pick the leaves to look at; the visitor then tests the real shapes, so a
        // collider near a corner of the bounds can still be refused.
        shape.GetBounds(out var min, out var max);
        var visitor = new OverlapVisitor<TFilter>(this, shape, filter, into, stopAtFirst);
        _static.Query(min, max, ref visitor);
        // Skipped when one match was enough and the static tree has supplied it.
        if (!stopAtFirst || into.Count == 0)
            _tree.Query(min, max, ref visitor);
    }

    /// <summary>Candidates whose tree boxes overlap the given box, without an exact test.</summary>
    internal void CollectCandidates(Vector3 min, Vector3 max, List<int> into)
    {
        // Appends to the list without clearing it and applies no filter, so the caller sorts out
        // layers, triggers and its own colliders, as FindTriggerPairs does.
        Sync();
        var visitor = new CandidateVisitor(into);
        _static.Query(min, max, ref visitor);
        _tree.Query(min, max, ref visitor);
    }

    private readonly struct CandidateVisitor(List<int> into) : IBoxLeafVisitor
    {
        public bool Leaf(int item)
        {
            into.Add(item);
            // True asks the walk to go on, so every overlapping box is reported.
            return true;
        }
    }

    /// <summary>
    /// Can be readonly although it gathers results, since these go into the caller's list and not
    /// into a field of its own.
    /// </summary>
    private readonly struct OverlapVisitor<TFilter>(PhysicsScene scene, WorldShape shape, TFilter filter, List<int> into, bool stopAtFirst)
        : IBoxLeafVisitor where TFilter : struct, IProxyFilter
    {
        public bool Leaf(int item)
        {
            ref var p = ref scene._proxies[item];
            // A refused collider returns true as well: it must not end the search, even when only
            // one match is wanted.
            if (!filter.Accept(item) || !Geometry.ShapesOverlap(shape, p.Shape))
                return true;
            into.Add(item);
            // After a match, false ends the walk of this tree when the caller wants a single one.
            return !stopAtFirst;
        }
    }
}
