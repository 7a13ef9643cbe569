namespace Cubefire.Platform.Rendering;

/// <summary>
/// The quads of a merged opaque mesh grouped by the way they face: one run for each of the six axis directions
/// and one run of everything else. A face whose front the eye cannot see is one the GPU would cull after shading
/// its corners; picking only the visible parts of the runs leaves those out before any work is done. Each axis
/// run is sorted by its faces' plane, and the -axis run lies just before the +axis one, so that what the eye sees
/// of both is one unbroken stretch: the tail of the -axis run (planes beyond the eye) and the head of the +axis
/// run (planes short of it). So an axis costs one draw.
/// </summary>
public sealed class FacingRuns
{
    /// <summary>Runs 0 to 5 are -X, +X, -Y, +Y, -Z, +Z, in that order in the mesh; run 6 holds every quad that faces no axis.</summary>
    public const int Count = 7;

    public const int Other = 6;

    // Faces this close to edge-on are kept: what the GPU would draw of them is nothing, but never too little.
    private const float Slack = 1e-3f;

    private readonly int[] _first = new int[Count];
    private readonly int[] _length = new int[Count];
    private readonly float[][] _planes = new float[Other][];

    private FacingRuns() { }

    /// <summary>Quads of run <paramref name="run"/> start at this quad of the sorted mesh.</summary>
    public int First(int run) => _first[run];

    public int Length(int run) => _length[run];

    /// <summary>The outward direction of an axis run.</summary>
    public static Vector3 Direction(int run)
    {
        var d = Vector3.Zero;
        d[run / 2] = run % 2 == 0 ? -1 : 1;
        return d;
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> (quads of four corners and six indices) with its quads regrouped into
    /// runs, and the runs. Within a quad nothing changes.
    /// </summary>
    public static (MeshData Mesh, FacingRuns Runs) Sort(MeshData mesh)
    {
        var quads = mesh.Indices.Count / 6;
        var runOf = new int[quads];
        var plane = new float[quads];
        for (var q = 0; q < quads; q++)
            (runOf[q], plane[q]) = Classify(mesh, q);
        var runs = new FacingRuns();
        var order = new List<int>(quads);
        for (var run = 0; run < Count; run++)
        {
            var members = new List<int>();
            for (var q = 0; q < quads; q++)
                if (runOf[q] == run)
                    members.Add(q);
            if (run < Other)
            {
                members.Sort((a, b) => plane[a].CompareTo(plane[b]));
                runs._planes[run] = [.. members.Select(q => plane[q])];
            }
            runs._first[run] = order.Count;
            runs._length[run] = members.Count;
            order.AddRange(members);
        }
        var sorted = new MeshData();
        foreach (var q in order)
            sorted.CopyQuad(mesh, q);
        return (sorted, runs);
    }

    /// <summary>The run a quad belongs to, and its plane along that run's axis.</summary>
    private static (int Run, float Plane) Classify(MeshData mesh, int quad)
    {
        var i = mesh.Indices;
        var p = mesh.Positions;
        var first = quad * 6;
        var n1 = Vector3.Cross(p[i[first + 1]] - p[i[first]], p[i[first + 2]] - p[i[first]]);
        var n2 = Vector3.Cross(p[i[first + 4]] - p[i[first + 3]], p[i[first + 5]] - p[i[first + 3]]);
        for (var axis = 0; axis < 3; axis++)
        {
            var a1 = n1[axis];
            var a2 = n2[axis];
            // Both triangles must lie flat in one plane across this axis and face the same way along it.
            if (MathF.Abs(a1) < 0.9999f * n1.Length() || MathF.Abs(a2) < 0.9999f * n2.Length() || a1 * a2 <= 0)
                continue;
            var at = p[quad * 4][axis];
            var flat = true;
            for (var k = 0; k < 6 && flat; k++)
                flat = MathF.Abs(p[i[first + k]][axis] - at) < 1e-4f;
            if (!flat)
                break;
            return (axis * 2 + (a1 > 0 ? 1 : 0), at);
        }
        return (Other, 0);
    }

    /// <summary>
    /// The quads of run <paramref name="run"/> whose front an eye at <paramref name="eye"/> can see (perspective
    /// view), or, with <paramref name="orthographic"/>, those a view along <paramref name="forward"/> sees.
    /// </summary>
    public (int First, int Length) Visible(int run, Vector3 eye, bool orthographic = false, Vector3 forward = default)
    {
        var first = _first[run];
        var length = _length[run];
        if (run == Other || length == 0)
            return (first, length);
        if (orthographic)
            return Vector3.Dot(Direction(run), forward) < Slack ? (first, length) : (first, 0);
        var planes = _planes[run];
        var e = eye[run / 2];
        if (run % 2 == 0)
        {
            // A -axis face turns to an eye short of its plane: the run's tail.
            var from = FirstAbove(planes, e - Slack);
            return (first + from, length - from);
        }
        // A +axis face turns to an eye beyond its plane: the run's head.
        return (first, FirstAbove(planes, e + Slack));
    }

    /// <summary>The quads of the -axis and +axis runs of <paramref name="axis"/> the eye sees: one stretch.</summary>
    public (int First, int Length) VisibleAlong(int axis, Vector3 eye, bool orthographic = false, Vector3 forward = default)
    {
        var (minusFirst, minusLength) = Visible(axis * 2, eye, orthographic, forward);
        var (plusFirst, plusLength) = Visible(axis * 2 + 1, eye, orthographic, forward);
        if (minusLength == 0)
            return (plusFirst, plusLength);
        return plusLength == 0 ? (minusFirst, minusLength) : (minusFirst, plusFirst + plusLength - minusFirst);
    }

    /// <summary>How many of the ascending <paramref name="planes"/> lie at or below <paramref name="value"/>.</summary>
    private static int FirstAbove(float[] planes, float value)
    {
        int lo = 0, hi = planes.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (planes[mid] > value)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }
}
