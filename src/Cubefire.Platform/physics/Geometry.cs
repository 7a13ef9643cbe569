namespace Cubefire.Platform.Physics;

/// <summary>Ray tests, closest points and distances between the engine's convex shapes.</summary>
internal static class Geometry
{
    // Plain comparisons: the library's Min and Max also order NaN and signed zeros, which costs several times
    // more in the innermost loops of the queries.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Min(float a, float b) => a < b ? a : b;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Max(float a, float b) => a > b ? a : b;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Max3(Vector3 v) => Max(Max(v.X, v.Y), v.Z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static float Min3(Vector3 v) => Min(Min(v.X, v.Y), v.Z);

    /// <summary>1 / d per axis, with a huge finite value for zero components so slab tests never see 0 × ∞.</summary>
    public static Vector3 SafeInverse(Vector3 d) => new(SafeInverse(d.X), SafeInverse(d.Y), SafeInverse(d.Z));

    private static float SafeInverse(float v) => MathF.Abs(v) > 1e-20f ? 1f / v : MathF.CopySign(1e30f, v);

    /// <summary>Slab test; <paramref name="enter"/> may be negative when the origin is inside.</summary>
    public static bool RayAabb(Vector3 origin, Vector3 inverseDirection, Vector3 min, Vector3 max, float maxDistance, out float enter)
    {
        var t0 = (min - origin) * inverseDirection;
        var t1 = (max - origin) * inverseDirection;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        enter = Max3(near);
        var exit = Min3(far);
        return enter <= exit && exit >= 0f && enter <= maxDistance;
    }

    /// <summary>
    /// Where a ray from outside first meets a shape within <paramref name="maxDistance"/>. A ray that starts inside
    /// the shape does not see it, so shots from within a body pass out of it.
    /// </summary>
    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                return RayBox(shape, origin, direction, maxDistance, out distance, out normal);
            case ShapeKind.Sphere:
                return RaySphere(shape.Center, shape.Radius, origin, direction, maxDistance, out distance, out normal);
            default:
                return RayCapsule(shape.P0, shape.P1, shape.Radius, origin, direction, maxDistance, out distance, out normal);
        }
    }

    private static bool RayBox(in WorldShape box, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var d = box.ToLocalDirection(direction);
        return RayBoxLocal(box, box.ToLocal(origin), d, SafeInverse(d), maxDistance, out distance, out normal);
    }

    /// <summary>A ray against a box in its own frame, with the direction's inverse already worked out.</summary>
    public static bool RayBoxLocal(in WorldShape box, Vector3 o, Vector3 d, Vector3 inverse, float maxDistance, out float distance, out Vector3 normal)
    {
        var h = box.Half;
        var t0 = (-h - o) * inverse;
        var t1 = (h - o) * inverse;
        var near = Vector3.Min(t0, t1);
        var far = Vector3.Max(t0, t1);
        var exit = Min3(far);
        int axis;
        float enter;
        if (near.X >= near.Y && near.X >= near.Z)
        {
            axis = 0;
            enter = near.X;
        }
        else if (near.Y >= near.Z)
        {
            axis = 1;
            enter = near.Y;
        }
        else
        {
            axis = 2;
            enter = near.Z;
        }
        if (enter > exit || enter < 0f || enter > maxDistance)
        {
            distance = 0f;
            normal = default;
            return false;
        }
        var local = axis == 0 ? new Vector3(-MathF.Sign(d.X), 0, 0) : axis == 1 ? new Vector3(0, -MathF.Sign(d.Y), 0) : new Vector3(0, 0, -MathF.Sign(d.Z));
        normal = box.ToWorldDirection(local);
        distance = enter;
        return true;
    }

    public static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        distance = 0f;
        normal = default;
        if (c < 0f || b > 0f)
            return false;
        var disc = b * b - c;
        if (disc < 0f)
            return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDistance)
            return false;
        distance = t;
        normal = Mathx.Normalized(origin + direction * t - center);
        return true;
    }

    private static bool RayCapsule(Vector3 p0, Vector3 p1, float radius, Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (Vector3.DistanceSquared(ClosestOnSegment(origin, p0, p1), origin) < radius * radius)
            return false;
        var best = float.PositiveInfinity;
        var ab = p1 - p0;
        var m = origin - p0;
        var abab = Vector3.Dot(ab, ab);
        var abd = Vector3.Dot(ab, direction);
        var abm = Vector3.Dot(ab, m);
        var a = abab - abd * abd;
        if (a > 1e-9f * abab)
        {
            var b = abab * Vector3.Dot(m, direction) - abm * abd;
            var c = abab * Vector3.Dot(m, m) - abm * abm - radius * radius * abab;
            var disc = b * b - a * c;
            if (disc >= 0f)
            {
                var t = (-b - MathF.Sqrt(disc)) / a;
                var s = abm + t * abd;
                if (t >= 0f && s >= 0f && s <= abab)
                    best = t;
            }
        }
        if (RaySphere(p0, radius, origin, direction, maxDistance, out var t0, out _) && t0 < best)
            best = t0;
        if (RaySphere(p1, radius, origin, direction, maxDistance, out var t1, out _) && t1 < best)
            best = t1;
        if (best > maxDistance)
            return false;
        var hit = origin + direction * best;
        distance = best;
        normal = Mathx.Normalized(hit - ClosestOnSegment(hit, p0, p1));
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 b) => a + (b - a) * SegmentParameter(point, a, b);

    public static float SegmentParameter(Vector3 point, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var lengthSq = ab.LengthSquared();
        return lengthSq < 1e-12f ? 0f : Mathx.Clamp01(Vector3.Dot(point - a, ab) / lengthSq);
    }

    /// <summary>Closest points of two segments (either may be a point).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Mathx.Clamp01(f / e);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Mathx.Clamp01(-c / a);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > 1e-12f * a * e ? Mathx.Clamp01((b * f - c * e) / denom) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Mathx.Clamp01(-c / a);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Mathx.Clamp01((b - c) / a);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// Closest points of a segment and a box centred at the origin (box-local coordinates). The squared distance,
    /// summed over the axes where the segment is outside the slab, is a convex piecewise quadratic in the segment
    /// parameter; each piece between slab crossings is minimised exactly.
    /// </summary>
    public static float SegmentBoxLocal(Vector3 a, Vector3 b, Vector3 half, out Vector3 onSegment, out Vector3 onBox)
    {
        var d = b - a;
        var ad = Vector3.Abs(d);
        // A segment along one of the box's axes (an upright capsule beside a block) has a closed form.
        const float flat = 1e-7f;
        if (ad.X <= flat && ad.Z <= flat)
            return AlongAxis(a, b, half, 1, out onSegment, out onBox);
        if (ad.Y <= flat && ad.Z <= flat)
            return AlongAxis(a, b, half, 0, out onSegment, out onBox);
        if (ad.X <= flat && ad.Y <= flat)
            return AlongAxis(a, b, half, 2, out onSegment, out onBox);
        Span<float> cuts = stackalloc float[8];
        var count = 0;
        cuts[count++] = 0f;
        for (var i = 0; i < 3; i++)
        {
            var di = d[i];
            if (MathF.Abs(di) < 1e-12f)
                continue;
            var ai = a[i];
            var hi = half[i];
            var t0 = (-hi - ai) / di;
            var t1 = (hi - ai) / di;
            if (t0 > 0f && t0 < 1f) cuts[count++] = t0;
            if (t1 > 0f && t1 < 1f) cuts[count++] = t1;
        }
        cuts[count++] = 1f;
        for (var i = 1; i < count; i++)
        {
            var v = cuts[i];
            var j = i - 1;
            while (j >= 0 && cuts[j] > v)
            {
                cuts[j + 1] = cuts[j];
                j--;
            }
            cuts[j + 1] = v;
        }

        var bestT = 0f;
        var bestF = float.PositiveInfinity;
        for (var k = 0; k + 1 < count; k++)
        {
            var lo = cuts[k];
            var hiT = cuts[k + 1];
            var mid = (lo + hiT) * 0.5f;
            float num = 0f, den = 0f;
            for (var i = 0; i < 3; i++)
            {
                var x = a[i] + d[i] * mid;
                var h = half[i];
                if (x > h)
                {
                    num += d[i] * (a[i] - h);
                    den += d[i] * d[i];
                }
                else if (x < -h)
                {
                    num += d[i] * (a[i] + h);
                    den += d[i] * d[i];
                }
            }
            var t = den > 1e-20f ? Math.Clamp(-num / den, lo, hiT) : mid;
            var f = OutsideSq(a + d * t, half);
            if (f < bestF)
            {
                bestF = f;
                bestT = t;
            }
        }
        onSegment = a + d * bestT;
        onBox = Vector3.Clamp(onSegment, -half, half);
        return bestF;
    }

    private static float AlongAxis(Vector3 a, Vector3 b, Vector3 half, int axis, out Vector3 onSegment, out Vector3 onBox)
    {
        var lo = Min(a[axis], b[axis]);
        var hi = Max(a[axis], b[axis]);
        var h = half[axis];
        // The part of the segment level with the box is all equally close; take its middle.
        var s = hi < -h ? hi : lo > h ? lo : (Max(lo, -h) + Min(hi, h)) * 0.5f;
        onSegment = a;
        onSegment[axis] = s;
        onBox = Vector3.Clamp(onSegment, -half, half);
        return Vector3.DistanceSquared(onSegment, onBox);
    }

    private static float OutsideSq(Vector3 p, Vector3 half)
    {
        var q = Vector3.Clamp(p, -half, half);
        return Vector3.DistanceSquared(p, q);
    }

    /// <summary>
    /// Distance between the core of a round caster (segment a0–a1) and the core of a target shape (its segment, or
    /// the solid box). Radii are not subtracted.
    /// </summary>
    public static float CoreDistance(Vector3 a0, Vector3 a1, in WorldShape target, out Vector3 onCaster, out Vector3 onTarget)
    {
        if (target.Kind == ShapeKind.Box)
        {
            var la = target.ToLocal(a0);
            var lb = a0 == a1 ? la : target.ToLocal(a1);
            float sq;
            Vector3 ls, lq;
            if (a0 == a1)
            {
                ls = la;
                lq = Vector3.Clamp(la, -target.Half, target.Half);
                sq = Vector3.DistanceSquared(ls, lq);
            }
            else
            {
                sq = SegmentBoxLocal(la, lb, target.Half, out ls, out lq);
            }
            onCaster = target.ToWorld(ls);
            onTarget = target.ToWorld(lq);
            return MathF.Sqrt(sq);
        }
        ClosestSegmentSegment(a0, a1, target.P0, target.P1, out onCaster, out onTarget);
        return Vector3.Distance(onCaster, onTarget);
    }

    /// <summary>
    /// Sweeps a round shape (core segment a0–a1 with <paramref name="radius"/>) along a unit direction against one
    /// target by conservative advancement: the distance to a convex target falls no faster than the approach speed
    /// along the current closest-point normal, so stepping by distance ÷ approach speed never passes the contact.
    /// A caster that overlaps the target at the start reports no hit.
    /// </summary>
    public static bool Sweep(Vector3 a0, Vector3 a1, float radius, Vector3 direction, float maxDistance, in WorldShape target,
        out float distance, out Vector3 point, out Vector3 normal, out bool startsInside)
    {
        const float tolerance = 1e-4f;
        var targetRadius = target.IsRound ? target.Radius : 0f;
        var t = 0f;
        distance = 0f;
        point = default;
        normal = default;
        startsInside = false;
        for (var iteration = 0; iteration < 40; iteration++)
        {
            var offset = direction * t;
            var core = CoreDistance(a0 + offset, a1 + offset, target, out var onCaster, out var onTarget);
            var gap = core - radius - targetRadius;
            if (iteration == 0 && (gap < 0f || core < 1e-6f))
            {
                startsInside = true;
                return false;
            }
            var n = (onCaster - onTarget) / Max(core, 1e-12f);
            // By convexity the gap never shrinks once the motion stops closing it, even when touching.
            var approach = -Vector3.Dot(direction, n);
            if (approach <= 1e-6f)
                return false;
            if (gap <= tolerance)
            {
                distance = t;
                normal = n;
                point = onTarget + n * targetRadius;
                return true;
            }
            t += (gap - tolerance * 0.5f) / approach;
            if (t > maxDistance)
                return false;
        }
        return false;
    }

    /// <summary>Whether a round shape (core a0–a1 with radius) touches or overlaps a target shape.</summary>
    public static bool Overlaps(Vector3 a0, Vector3 a1, float radius, in WorldShape target)
    {
        var core = CoreDistance(a0, a1, target, out _, out _);
        return core <= radius + (target.IsRound ? target.Radius : 0f);
    }

    /// <summary>Whether two solid shapes touch or overlap.</summary>
    public static bool ShapesOverlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind != ShapeKind.Box)
            return Overlaps(a.P0, a.P1, a.Radius, b);
        if (b.Kind != ShapeKind.Box)
            return Overlaps(b.P0, b.P1, b.Radius, a);
        return BoxesOverlap(a, b);
    }

    /// <summary>Separating-axis test of two oriented boxes over all fifteen axes.</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        var pair = new BoxPair(a, b);
        for (var i = 0; i < 3; i++)
            if (pair.FaceA(i) > 0f || pair.FaceB(i) > 0f)
                return false;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
                if (pair.Edge(i, j) > 0f)
                    return false;
        return true;
    }
}

/// <summary>
/// Two boxes seen from the first one's frame, for separating-axis tests: how far apart they are along each of
/// the fifteen axes (faces of A, faces of B, and edge-by-edge crossings; negative while they overlap).
/// </summary>
internal readonly struct BoxPair
{
    private readonly Mat3 _r;
    private readonly Mat3 _abs;
    private readonly Vector3 _t;
    private readonly Vector3 _tb;
    private readonly Vector3 _ha;
    private readonly Vector3 _hb;

    public BoxPair(in WorldShape a, in WorldShape b)
    {
        var t = b.Center - a.Center;
        _r = new Mat3(
            new Vector3(Vector3.Dot(a.AxisX, b.AxisX), Vector3.Dot(a.AxisX, b.AxisY), Vector3.Dot(a.AxisX, b.AxisZ)),
            new Vector3(Vector3.Dot(a.AxisY, b.AxisX), Vector3.Dot(a.AxisY, b.AxisY), Vector3.Dot(a.AxisY, b.AxisZ)),
            new Vector3(Vector3.Dot(a.AxisZ, b.AxisX), Vector3.Dot(a.AxisZ, b.AxisY), Vector3.Dot(a.AxisZ, b.AxisZ)));
        // The small addition keeps near-parallel edges from giving a false separating axis.
        var e = new Vector3(1e-6f);
        _abs = new Mat3(Vector3.Abs(_r.R0) + e, Vector3.Abs(_r.R1) + e, Vector3.Abs(_r.R2) + e);
        _t = new Vector3(Vector3.Dot(t, a.AxisX), Vector3.Dot(t, a.AxisY), Vector3.Dot(t, a.AxisZ));
        _tb = new Vector3(Vector3.Dot(t, b.AxisX), Vector3.Dot(t, b.AxisY), Vector3.Dot(t, b.AxisZ));
        _ha = a.Half;
        _hb = b.Half;
    }

    private float R(int i, int j) => Row(_r, i)[j];

    private float Abs(int i, int j) => Row(_abs, i)[j];

    private static Vector3 Row(in Mat3 m, int i) => i == 0 ? m.R0 : i == 1 ? m.R1 : m.R2;

    public float FaceA(int i) => MathF.Abs(_t[i]) - (_ha[i] + Vector3.Dot(_hb, Row(_abs, i)));

    public float FaceB(int j) => MathF.Abs(_tb[j]) - (_ha.X * Abs(0, j) + _ha.Y * Abs(1, j) + _ha.Z * Abs(2, j) + _hb[j]);

    /// <summary>Along A's axis i crossed with B's axis j, not divided by that cross product's length.</summary>
    public float Edge(int i, int j)
    {
        int i1 = (i + 1) % 3, i2 = (i + 2) % 3, j1 = (j + 1) % 3, j2 = (j + 2) % 3;
        var ra = _ha[i1] * Abs(i2, j) + _ha[i2] * Abs(i1, j);
        var rb = _hb[j1] * Abs(i, j2) + _hb[j2] * Abs(i, j1);
        return MathF.Abs(_t[i2] * R(i1, j) - _t[i1] * R(i2, j)) - (ra + rb);
    }
}
