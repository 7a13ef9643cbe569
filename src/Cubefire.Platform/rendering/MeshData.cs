namespace Cubefire.Platform.Rendering;

/// <summary>
/// Triangles in world space ready for the backend: positions, normals, texture coordinates, vertex colours
/// (0xRRGGBBAA) and an emission colour per vertex, indexed. Each triangle's corners go round so that
/// (b - a) x (c - a) points along its outward normal.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<uint> Colors { get; } = [];
    public List<Vector4> Emission { get; } = [];
    public List<int> Indices { get; } = [];

    public Vector3 Min { get; private set; } = new(float.MaxValue);
    public Vector3 Max { get; private set; } = new(float.MinValue);

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>
    /// Adds a quad a-b-c-d (going round so the normal faces the viewer). When <paramref name="flip"/> is set the
    /// quad is split along b-d instead of a-c, which keeps corner shading from showing a crease.
    /// </summary>
    public void AddQuad(
        Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud,
        uint ca, uint cb, uint cc, uint cd, Vector4 emission, bool flip = false)
    {
        var i = Positions.Count;
        Add(a, normal, ua, ca, emission);
        Add(b, normal, ub, cb, emission);
        Add(c, normal, uc, cc, emission);
        Add(d, normal, ud, cd, emission);
        if (flip)
            Indices.AddRange([i + 1, i + 2, i + 3, i + 1, i + 3, i]);
        else
            Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>
    /// Adds a triangle a-b-c with a normal per corner. It is stored as a quad whose last corner repeats c, so
    /// every consumer can go on reading four corners and six indices at a time.
    /// </summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc,
        Vector2 ua, Vector2 ub, Vector2 uc, uint ca, uint cb, uint cc, Vector4 emission)
    {
        var i = Positions.Count;
        Add(a, na, ua, ca, emission);
        Add(b, nb, ub, cb, emission);
        Add(c, nc, uc, cc, emission);
        Add(c, nc, uc, cc, emission);
        Indices.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>Appends quad <paramref name="quad"/> of <paramref name="source"/> (four corners, six indices) as it is.</summary>
    public void CopyQuad(MeshData source, int quad)
    {
        var from = quad * 4;
        var to = Positions.Count;
        for (var k = 0; k < 4; k++)
            Add(source.Positions[from + k], source.Normals[from + k], source.Uvs[from + k], source.Colors[from + k], source.Emission[from + k]);
        for (var k = 0; k < 6; k++)
            Indices.Add(source.Indices[quad * 6 + k] - from + to);
    }

    private void Add(Vector3 p, Vector3 n, Vector2 uv, uint color, Vector4 emission)
    {
        Positions.Add(p);
        Normals.Add(n);
        Uvs.Add(uv);
        Colors.Add(color);
        Emission.Add(emission);
        Min = Vector3.Min(Min, p);
        Max = Vector3.Max(Max, p);
    }
}
