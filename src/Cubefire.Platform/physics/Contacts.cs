/*
 * Builds contact points for a pair of world-space shapes, treating spheres and capsules as a core
 * segment P0 to P1 with a radius around it, and boxes as a centre, axes and half sizes. Collide
 * picks a routine by shape kind: segment distance for round pairs, box-local distance for round
 * against box, and a separating-axis test followed by face clipping or an edge pair for two boxes.
 * Results go into the caller's span and the return value says how many entries are valid. There is
 * no shared state; the rule that ties the routines together is that finished normals point from B
 * towards A.
 */
namespace Cubefire.Platform.Physics;

/// <summary>One point of a contact between shapes A and B; the normal points from B towards A.</summary>
internal struct ContactData
{
    /// <summary>
    /// Lies midway between the two surfaces along the normal, so swapping the shapes' roles leaves
    /// it unchanged.
    /// </summary>
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>
    /// Gap along the normal: negative is overlap depth, while a positive value up to the margin is
    /// a contact reported before the shapes touch.
    /// </summary>
    public float Separation;
}

/// <summary>Contact points between two shapes that are closer than a margin (at most four per pair).</summary>
internal static class Contacts
{
    /// <summary>
    /// Reduce cuts clipped faces down to this count. The other routes stop earlier: two points for
    /// round pairs, three for round against box, one for box edges.
    /// </summary>
    public const int MaxPoints = 4;

    /// <summary>
    /// Returns the number of entries written, zero when the shapes are further apart than the
    /// margin. The span should hold MaxPoints entries, because Reduce and EdgeContact write without
    /// checking its length; entries past the returned count are not cleared.
    /// </summary>
    public static int Collide(in WorldShape a, in WorldShape b, float margin, Span<ContactData> output)
    {
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
            return BoxBox(a, b, margin, output);
        if (a.Kind == ShapeKind.Box)
        {
            // RoundBox wants the round shape first, so the arguments are swapped. Its normals then
            // point from the box, here A, towards B and must be negated to keep the B-towards-A
            // rule; points and separations need no change.
            var count = RoundBox(b, a, margin, output);
            for (var i = 0; i < count; i++)
                output[i].Normal = -output[i].Normal;
            return count;
        }
        return b.Kind == ShapeKind.Box ? RoundBox(a, b, margin, output) : RoundRound(a, b, margin, output);
    }

    private static int RoundRound(in WorldShape a, in WorldShape b, float margin, Span<ContactData> output)
    {
        var count = 0;
        // The closest points of the two core segments decide whether there is contact; the radii
        // are taken off afterwards in Add.
        Geometry.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out var cb);
        Add(ca, cb, a.Radius, b.Radius, a.Center - b.Center, margin, output, ref count);
        // Two lying capsules touch along a line: add the end points so they rest instead of see-sawing.
        if (count == 1 && a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            var da = Mathx.Normalized(a.P1 - a.P0);
            var db = Mathx.Normalized(b.P1 - b.P0);
            // A dot product of 0.98 is an angle of about 11 degrees. The absolute value lets
            // capsules whose ends run in opposite orders count as parallel too.
            if (MathF.Abs(Vector3.Dot(da, db)) > 0.98f)
            {
                // The single closest point is discarded and replaced by end-point contacts. Each
                // of the four ends is paired with its nearest point on the other core, and the
                // first two distinct ones within the margin are kept.
                count = 0;
                Span<ContactData> candidates = stackalloc ContactData[4];
                var found = 0;
                Add(a.P0, Geometry.ClosestOnSegment(a.P0, b.P0, b.P1), a.Radius, b.Radius, a.Center - b.Center, margin, candidates, ref found);
                Add(a.P1, Geometry.ClosestOnSegment(a.P1, b.P0, b.P1), a.Radius, b.Radius, a.Center - b.Center, margin, candidates, ref found);
                Add(Geometry.ClosestOnSegment(b.P0, a.P0, a.P1), b.P0, a.Radius, b.Radius, a.Center - b.Center, margin, candidates, ref found);
                Add(Geometry.ClosestOnSegment(b.P1, a.P0, a.P1), b.P1, a.Radius, b.Radius, a.Center - b.Center, margin, candidates, ref found);
                for (var i = 0; i < found; i++)
                    AddDistinct(candidates[i], output, ref count, 2);
            }
        }
        return count;
    }

    /// <summary>
    /// Turns a pair of core points into a contact. With cores 1.5 apart and both radii 1,
    /// separation is -0.5 and the point lies 1 - 0.25 = 0.75 from B's core, halfway between the
    /// overlapping surfaces. A full span or a gap above the margin adds nothing.
    /// </summary>
    private static void Add(Vector3 onA, Vector3 onB, float ra, float rb, Vector3 fallback, float margin, Span<ContactData> output, ref int count)
    {
        var d = onA - onB;
        var length = d.Length();
        var separation = length - ra - rb;
        if (separation > margin || count >= output.Length)
            return;
        // Coinciding core points give no direction and would divide by zero, so the line between
        // the centres is used instead.
        var n = length > 1e-6f ? d / length : Fallback(fallback);
        output[count++] = new ContactData
        {
            Normal = n,
            Separation = separation,
            Point = onB + n * (rb + separation * 0.5f),
        };
    }

    private static Vector3 Fallback(Vector3 direction)
    {
        // If the centres coincide as well, up is chosen so that the solver still gets a unit
        // normal.
        var n = Mathx.Normalized(direction);
        return n == Vector3.Zero ? Vector3.UnitY : n;
    }

    /// <summary>
    /// Skips a point within 0.01 of one already stored, so earlier entries win and call order
    /// matters. The limit is the total count in the span, not the number to add, and the span must
    /// be at least that long.
    /// </summary>
    private static void AddDistinct(in ContactData c, Span<ContactData> output, ref int count, int limit)
    {
        for (var i = 0; i < count; i++)
            if (Vector3.DistanceSquared(output[i].Point, c.Point) < 1e-4f)
                return;
        if (count < limit)
            output[count++] = c;
    }

    /// <summary>A sphere or capsule (A) against a box (B).</summary>
    private static int RoundBox(in WorldShape a, in WorldShape box, float margin, Span<ContactData> output)
    {
        // Work happens in the box's own frame, where the box is axis-aligned around the origin and
        // clamping to Half gives the nearest box point. Radius and margin are compared with local
        // distances, so this relies on ToLocal preserving lengths.
        var la = box.ToLocal(a.P0);
        var lb = a.Kind == ShapeKind.Sphere ? la : box.ToLocal(a.P1);
        Vector3 ls, lq;
        float sq;
        if (a.Kind == ShapeKind.Sphere)
        {
            ls = la;
            lq = Vector3.Clamp(la, -box.Half, box.Half);
            sq = Vector3.DistanceSquared(ls, lq);
        }
        else
        {
            sq = Geometry.SegmentBoxLocal(la, lb, box.Half, out ls, out lq);
        }
        // Above this threshold the core lies outside the box and the vector between the nearest
        // points gives a normal. Otherwise that vector vanishes and RoundInsideBox has to choose a
        // face.
        if (sq > 1e-12f)
        {
            if (MathF.Sqrt(sq) - a.Radius > margin)
                return 0;
            var count = 0;
            // The closest point goes in first, so it survives the duplicate check and sets the
            // normal that the end caps are compared with.
            AddOutside(ls, lq, a.Radius, box, margin, output, ref count, 1);
            if (a.Kind == ShapeKind.Capsule)
            {
                // The end caps carry a lying capsule; the closest point alone would let it rock.
                var n0 = count > 0 ? output[0].Normal : Vector3.Zero;
                Span<ContactData> ends = stackalloc ContactData[2];
                var found = 0;
                // An end cap is kept when its normal is within about 18 degrees of the main one,
                // so an end rounding a box edge does not add a sideways push. An end inside the
                // box has zero distance and is skipped by AddOutside.
                AddOutside(la, Vector3.Clamp(la, -box.Half, box.Half), a.Radius, box, margin, ends, ref found, 2);
                AddOutside(lb, Vector3.Clamp(lb, -box.Half, box.Half), a.Radius, box, margin, ends, ref found, 2);
                for (var i = 0; i < found; i++)
                    if (Vector3.Dot(ends[i].Normal, n0) > 0.95f)
                        AddDistinct(ends[i], output, ref count, 3);
            }
            return count;
        }
        return RoundInsideBox(la, lb, a.Radius, box, margin, output);
    }

    private static void AddOutside(Vector3 localPoint, Vector3 localOnBox, float radius, in WorldShape box, float margin, Span<ContactData> output, ref int count, int limit)
    {
        var d = localPoint - localOnBox;
        var length = d.Length();
        if (length < 1e-6f || length - radius > margin)
            return;
        var n = box.ToWorldDirection(d / length);
        var separation = length - radius;
        var c = new ContactData
        {
            Normal = n,
            Separation = separation,
            Point = box.ToWorld(localOnBox) + n * (separation * 0.5f),
        };
        AddDistinct(c, output, ref count, limit);
    }

    /// <summary>The core of a round shape is inside the box: push out along the box face that needs the least travel.</summary>
    private static int RoundInsideBox(Vector3 la, Vector3 lb, float radius, in WorldShape box, float margin, Span<ContactData> output)
    {
        var bestDepth = float.PositiveInfinity;
        var bestAxis = 0;
        var bestSign = 1f;
        for (var i = 0; i < 3; i++)
        {
            // Travel is measured for the whole capsule, so the end that lies deeper decides. With
            // half size 1 and a sphere of radius 0.5 at 0.8, leaving through the positive face
            // takes 1 - 0.3 = 0.7 and through the negative face 0.8 + 0.5 + 1 = 2.3, so positive
            // wins.
            var lo = MathF.Min(la[i], lb[i]);
            var hi = MathF.Max(la[i], lb[i]);
            var h = box.Half[i];
            var up = h - (lo - radius);
            var down = (hi + radius) + h;
            if (up < bestDepth)
            {
                bestDepth = up;
                bestAxis = i;
                bestSign = 1f;
            }
            if (down < bestDepth)
            {
                bestDepth = down;
                bestAxis = i;
                bestSign = -1f;
            }
        }
        var axis = box.Axis(bestAxis) * bestSign;
        var count = 0;
        Span<Vector3> ends = [la, lb];
        // Equal ends, as for a sphere, would produce the same contact twice.
        var points = la == lb ? 1 : 2;
        for (var k = 0; k < points; k++)
        {
            var p = ends[k];
            // Multiplying by the sign lets one formula serve both faces; the sphere above gets 0.3
            // - 1 = -0.7. A capsule end that sticks out beyond the margin gives no contact.
            var separation = (p[bestAxis] * bestSign - radius) - box.Half[bestAxis];
            if (separation > margin)
                continue;
            var onFace = p;
            onFace[bestAxis] = box.Half[bestAxis] * bestSign;
            output[count++] = new ContactData
            {
                Normal = axis,
                Separation = separation,
                Point = box.ToWorld(onFace) + axis * (separation * 0.5f),
            };
        }
        return count;
    }

    /// <summary>Separating-axis test over the 15 axes, then face clipping or the closest points of two edges.</summary>
    private static int BoxBox(in WorldShape a, in WorldShape b, float margin, Span<ContactData> output)
    {
        // Each axis yields a signed gap. One gap above the margin proves the boxes apart and ends
        // the test; otherwise the largest gap, meaning the least overlap, picks the contact axis.
        var pair = new BoxPair(a, b);
        var t = b.Center - a.Center;
        var faceA = float.NegativeInfinity;
        var faceAAxis = 0;
        var faceB = float.NegativeInfinity;
        var faceBAxis = 0;
        for (var i = 0; i < 3; i++)
        {
            var s = pair.FaceA(i);
            if (s > margin)
                return 0;
            if (s > faceA)
            {
                faceA = s;
                faceAAxis = i;
            }
            s = pair.FaceB(i);
            if (s > margin)
                return 0;
            if (s > faceB)
            {
                faceB = s;
                faceBAxis = i;
            }
        }
        var edge = float.NegativeInfinity;
        var edgeI = -1;
        var edgeJ = -1;
        Vector3 edgeAxis = default;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                var length = axis.Length();
                // Nearly parallel edges have a cross product too short to give a reliable
                // direction, and the face axes already cover that case.
                if (length < 1e-4f)
                    continue;
                // The axis is not unit length here, so the gap must be divided by its length
                // before it can be compared with the margin and the face gaps.
                var s = pair.Edge(i, j) / length;
                if (s > margin)
                    return 0;
                if (s > edge)
                {
                    edge = s;
                    edgeI = i;
                    edgeJ = j;
                    edgeAxis = axis / length;
                }
            }

        // Faces win ties so resting boxes keep a stable four-point contact.
        const float tieTolerance = 0.005f;
        var face = MathF.Max(faceA, faceB);
        if (edgeI >= 0 && edge > face + tieTolerance)
            return EdgeContact(a, b, edgeI, edgeJ, edgeAxis, t, output);
        // B's face must be better by more than the tolerance, so small jitter does not switch the
        // reference box. With A at -0.010, B at -0.007 still leaves A as reference, while B at
        // -0.002 takes over.
        if (faceB > faceA + tieTolerance)
        {
            var count = FaceContact(b, a, faceBAxis, -t, margin, output);
            return count;
        }
        // With A as reference the normals run from A to B, so they are negated below. In the
        // branch above B is the reference and they already have the right direction.
        var n = FaceContact(a, b, faceAAxis, t, margin, output);
        for (var k = 0; k < n; k++)
            output[k].Normal = -output[k].Normal;
        return n;
    }

    /// <summary>
    /// Contacts of the incident box's face against the reference box's face along its axis. Normals point from the
    /// reference box towards the incident one; <paramref name="toIncident"/> is incident centre minus reference centre.
    /// </summary>
    private static int FaceContact(in WorldShape reference, in WorldShape incident, int axis, Vector3 toIncident, float margin, Span<ContactData> output)
    {
        var n = reference.Axis(axis);
        if (Vector3.Dot(n, toIncident) < 0f)
            n = -n;
        var refCenter = reference.Center + n * reference.Half[axis];

        // The incident face is the one most opposed to the reference normal.
        var incAxis = 0;
        var best = -1f;
        for (var j = 0; j < 3; j++)
        {
            var d = MathF.Abs(Vector3.Dot(incident.Axis(j), n));
            if (d > best)
            {
                best = d;
                incAxis = j;
            }
        }
        var incNormal = incident.Axis(incAxis);
        if (Vector3.Dot(incNormal, n) > 0f)
            incNormal = -incNormal;
        var incCenter = incident.Center + incNormal * incident.Half[incAxis];
        int u = (incAxis + 1) % 3, v = (incAxis + 2) % 3;
        var eu = incident.Axis(u) * incident.Half[u];
        var ev = incident.Axis(v) * incident.Half[v];

        Span<Vector3> polygon = stackalloc Vector3[16];
        Span<Vector3> scratch = stackalloc Vector3[16];
        // Corners follow the face's outline in order; Clip treats neighbours in the span as edges,
        // so a crossed order would cut the wrong shape.
        polygon[0] = incCenter + eu + ev;
        polygon[1] = incCenter - eu + ev;
        polygon[2] = incCenter - eu - ev;
        polygon[3] = incCenter + eu - ev;
        var count = 4;

        int ru = (axis + 1) % 3, rv = (axis + 2) % 3;
        var refU = reference.Axis(ru);
        var refV = reference.Axis(rv);
        var hu = reference.Half[ru];
        var hv = reference.Half[rv];
        var cu = Vector3.Dot(reference.Center, refU);
        var cv = Vector3.Dot(reference.Center, refV);
        // The face is trimmed to the four side planes of the reference box: with centre 5 and half
        // size 2 along an axis, 3 to 7 remains. The buffers alternate because Clip reads one while
        // writing the other, and the even number of passes leaves the result in polygon. Each pass
        // adds at most one corner to a convex outline, so 16 entries are ample for four corners.
        count = Clip(polygon[..count], scratch, refU, cu + hu);
        count = Clip(scratch[..count], polygon, -refU, -(cu - hu));
        count = Clip(polygon[..count], scratch, refV, cv + hv);
        count = Clip(scratch[..count], polygon, -refV, -(cv - hv));

        Span<ContactData> found = stackalloc ContactData[16];
        var kept = 0;
        for (var k = 0; k < count; k++)
        {
            // Signed height above the reference face. Corners below it are overlapping and kept;
            // those higher than the margin are dropped, which can leave few points or none.
            var separation = Vector3.Dot(polygon[k] - refCenter, n);
            if (separation > margin)
                continue;
            found[kept++] = new ContactData
            {
                Normal = n,
                Separation = separation,
                Point = polygon[k] - n * (separation * 0.5f),
            };
        }
        return Reduce(found[..kept], output);
    }

    /// <summary>Keeps the part of a polygon on the inner side of the plane dot(p, normal) ≤ offset.</summary>
    private static int Clip(ReadOnlySpan<Vector3> input, Span<Vector3> output, Vector3 normal, float offset)
    {
        var count = 0;
        if (input.Length == 0)
            return 0;
        // Starting from the last corner makes the closing edge be tested like the others.
        var prev = input[^1];
        var prevDist = Vector3.Dot(prev, normal) - offset;
        foreach (var p in input)
        {
            var dist = Vector3.Dot(p, normal) - offset;
            // The edge crosses the plane, so one distance is positive and the other is not, and
            // the divisor cannot be zero. Distances of -1 and 3 put the cut at -1 / -4 = 0.25 of
            // the way.
            if ((dist <= 0f) != (prevDist <= 0f) && count < output.Length)
                output[count++] = prev + (p - prev) * (prevDist / (prevDist - dist));
            if (dist <= 0f && count < output.Length)
                output[count++] = p;
            prev = p;
            prevDist = dist;
        }
        return count;
    }

    /// <summary>At most four points: the deepest, the farthest from it, then the two that span the most area.</summary>
    private static int Reduce(Span<ContactData> points, Span<ContactData> output)
    {
        if (points.Length <= MaxPoints)
        {
            points.CopyTo(output);
            return points.Length;
        }
        var first = 0;
        for (var i = 1; i < points.Length; i++)
            if (points[i].Separation < points[first].Separation)
                first = i;
        // Any index other than first will do as a start; the loop then moves it to the farthest
        // point.
        var second = first == 0 ? 1 : 0;
        for (var i = 0; i < points.Length; i++)
            if (Vector3.DistanceSquared(points[i].Point, points[first].Point) > Vector3.DistanceSquared(points[second].Point, points[first].Point))
                second = i;
        var n = points[first].Normal;
        var p0 = points[first].Point;
        var p1 = points[second].Point;
        int third = -1, fourth = -1;
        float most = 0f, least = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            // The sign tells which side of the line p0 to p1 a point is on, and the size is twice
            // the triangle's area. Taking the largest on each side spreads the support; p0 and p1
            // give zero and so are not picked again.
            var area = Vector3.Dot(Vector3.Cross(p1 - p0, points[i].Point - p0), n);
            if (area > most)
            {
                most = area;
                third = i;
            }
            if (area < least)
            {
                least = area;
                fourth = i;
            }
        }
        var count = 0;
        output[count++] = points[first];
        output[count++] = points[second];
        // An index stays at -1 when no point lies on that side, so fewer than four points may be
        // returned.
        if (third >= 0) output[count++] = points[third];
        if (fourth >= 0) output[count++] = points[fourth];
        return count;
    }

    /// <summary>
    /// Builds the one contact of two crossing edges, edge direction i of A and j of B. The axis
    /// must be unit length, and BoxBox has already checked the margin.
    /// </summary>
    private static int EdgeContact(in WorldShape a, in WorldShape b, int i, int j, Vector3 axis, Vector3 t, Span<ContactData> output)
    {
        // The cross product may point either way; it is turned to run from A to B, which the edge
        // search and the sign of the separation depend on.
        if (Vector3.Dot(axis, t) < 0f)
            axis = -axis;
        // The edge of A furthest along the axis, and the edge of B furthest against it.
        var ca = a.Center;
        var cb = b.Center;
        for (var k = 0; k < 3; k++)
        {
            // Moving from the centre along the two other axes reaches the middle of the wanted
            // edge; the edge's own axis is left out because the edge extends along it.
            if (k != i)
                ca += a.Axis(k) * (a.Half[k] * MathF.Sign(Vector3.Dot(a.Axis(k), axis)));
            if (k != j)
                cb -= b.Axis(k) * (b.Half[k] * MathF.Sign(Vector3.Dot(b.Axis(k), axis)));
        }
        var ea = a.Axis(i) * a.Half[i];
        var eb = b.Axis(j) * b.Half[j];
        Geometry.ClosestSegmentSegment(ca - ea, ca + ea, cb - eb, cb + eb, out var pa, out var pb);
        // Overlapping edges have passed each other, so B's point lies behind A's along the axis
        // and the result is negative.
        var separation = Vector3.Dot(pb - pa, axis);
        output[0] = new ContactData
        {
            Normal = -axis,
            Separation = separation,
            Point = (pa + pb) * 0.5f,
        };
        return 1;
    }
}
