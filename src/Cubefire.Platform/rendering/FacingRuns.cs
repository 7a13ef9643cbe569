namespace Cubefire.Platform.Rendering;

/// <summary>
/// The quads of a merged opaque mesh grouped by the way they face: one run for each of the six axis directions
/// and one run of everything else. A face whose front the eye cannot see is one the GPU would cull after shading
/// its corners; picking only the visible parts of the runs leaves those out before any work is done. Each axis
/// run is sorted by its faces' plane so that the faces the eye sees are its tail, nearest first: a roof goes to
/// the depth test before the floors under it, whose pixels then cost no shading. The runs lie in the mesh as -Y,
/// -Z, -X, +Y, +X, +Z: seen from above and beside a chunk the visible parts mostly touch, and touching parts are
/// drawn as one stretch.
/// </summary>
public sealed class FacingRuns
{
    /// <summary>Runs 0 to 5 are -X, +X, -Y, +Y, -Z, +Z; run 6 holds every quad that faces no axis.</summary>
    public const int Count = 7;

    public const int Other = 6;

    // Faces this close to edge-on are kept: what the GPU would draw of them is nothing, but never too little.
    private const float Slack = 1e-3f;

    private readonly int[] _first = new int[Count];
    private readonly int[] _length = new int[Count];
    private readonly float[][] _planes = new float[Other][];

    // Where the runs lie in the mesh, first to last.
    private static readonly int[] s_layout = [2, 4, 0, 3, 1, 5, Other];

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
        foreach (var run in s_layout)
        {
            var members = new List<int>();
            for (var q = 0; q < quads; q++)
                if (runOf[q] == run)
                    members.Add(q);
            if (run < Other)
            {
                // A -axis face turns to an eye short of its plane, a +axis face to one beyond it: planes rising,
                // or falling, put those last and the nearest of them first.
                if (run % 2 == 0)
                    members.Sort((a, b) => plane[a].CompareTo(plane[b]));
                else
                    members.Sort((a, b) => plane[b].CompareTo(plane[a]));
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
        var from = run % 2 == 0 ? FirstSeen(planes, e - Slack, rising: true) : FirstSeen(planes, e + Slack, rising: false);
        return (first + from, length - from);
    }

    /// <summary>
    /// The stretches of the mesh to draw for an eye: the visible part of every run, touching parts joined, in mesh
    /// order. Returns how many of <paramref name="into"/> (at least <see cref="Count"/> long) it filled.
    /// </summary>
    public int VisibleStretches(Vector3 eye, bool orthographic, Vector3 forward, Span<(int First, int Length)> into)
    {
        var count = 0;
        foreach (var run in s_layout)
        {
            var (first, length) = Visible(run, eye, orthographic, forward);
            if (length == 0)
                continue;
            if (count > 0 && into[count - 1].First + into[count - 1].Length == first)
                into[count - 1].Length += length;
            else
                into[count++] = (first, length);
        }
        return count;
    }

    /// <summary>
    /// The first of <paramref name="planes"/> past <paramref name="bound"/>: above it when they rise, below it when
    /// they fall; all after it are past it too.
    /// </summary>
    private static int FirstSeen(float[] planes, float bound, bool rising)
    {
        int lo = 0, hi = planes.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (rising ? planes[mid] > bound : planes[mid] < bound)
                hi = mid;
            else
                lo = mid + 1;
        }
        return lo;
    }
}
