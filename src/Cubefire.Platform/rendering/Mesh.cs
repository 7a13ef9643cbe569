namespace Cubefire.Platform.Rendering;

/// <summary>
/// Triangles built in code (skid marks, tracks, anything that is not a box): vertices in the renderer's own space,
/// with a normal, a texture coordinate and a colour each, and three vertex indices per triangle going round so
/// that (b - a) x (c - a) points out of its front face, as in <see cref="MeshData"/>. Arrays are replaced
/// or changed in place; <see cref="MarkChanged"/> after an in-place change tells the backend to look again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _triangles = [];
    private Bounds _bounds;

    public Mesh(string name = "mesh") => this.name = name;

    public string name { get; set; }

    /// <summary>Moves on with every change, so a backend can tell a changed mesh from the one it drew last.</summary>
    public int version { get; private set; }

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            _vertices = value;
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex; missing entries draw as facing up.</summary>
    public Vector3[] normals { get => _normals; set { _normals = value; version++; } }

    public Vector2[] uv { get => _uv; set { _uv = value; version++; } }

    /// <summary>One per vertex, multiplied with the material's colour; missing entries are white.</summary>
    public Color[] colors { get => _colors; set { _colors = value; version++; } }

    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public int[] triangles { get => _triangles; set { _triangles = value; version++; } }

    public int vertexCount => _vertices.Length;

    /// <summary>The box round the vertices in the renderer's own space.</summary>
    public Bounds bounds { get => _bounds; set { _bounds = value; version++; } }

    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _triangles = [];
        _bounds = default;
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            _bounds = default;
        }
        else
        {
            var min = _vertices[0];
            var max = min;
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            _bounds = Bounds.FromMinMax(min, max);
        }
        version++;
    }

    /// <summary>Each vertex's normal as the average of the faces round it.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (var i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = Mathx.Normalized(normals[i]);
        this.normals = normals;
    }

    /// <summary>After changing an array in place.</summary>
    public void MarkChanged() => version++;

    /// <summary>
    /// A closed cylinder round the X axis, centred on the origin: a wheel, a gun barrel laid sideways, a drum.
    /// Its sides are shaded round (a normal per corner), its caps flat.
    /// </summary>
    public static Mesh Cylinder(float radius, float length, int segments = 16, string name = "cylinder")
    {
        segments = Math.Max(3, segments);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        var half = length * 0.5f;
        int Vertex(Vector3 p, Vector3 n, Vector2 t)
        {
            vertices.Add(p);
            normals.Add(n);
            uv.Add(t);
            return vertices.Count - 1;
        }
        // Each triangle is put the way round that faces along the normal it should have.
        void Triangle(int a, int b, int c, Vector3 outward)
        {
            var faces = Vector3.Dot(Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]), outward) >= 0f;
            triangles.AddRange(faces ? [a, b, c] : [a, c, b]);
        }
        Vector3 Round(float angle) => new(0f, MathF.Cos(angle), MathF.Sin(angle));
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var n0 = Round(a0);
            var n1 = Round(a1);
            var u0 = i / (float)segments;
            var u1 = (i + 1) / (float)segments;
            var p0 = Vertex(new Vector3(-half, 0, 0) + n0 * radius, n0, new Vector2(u0, 0));
            var p1 = Vertex(new Vector3(half, 0, 0) + n0 * radius, n0, new Vector2(u0, 1));
            var p2 = Vertex(new Vector3(half, 0, 0) + n1 * radius, n1, new Vector2(u1, 1));
            var p3 = Vertex(new Vector3(-half, 0, 0) + n1 * radius, n1, new Vector2(u1, 0));
            var mid = Round((a0 + a1) * 0.5f);
            Triangle(p0, p1, p2, mid);
            Triangle(p0, p2, p3, mid);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var outward = new Vector3(side, 0, 0);
                var centre = Vertex(new Vector3(side * half, 0, 0), outward, new Vector2(0.5f, 0.5f));
                var e0 = Vertex(new Vector3(side * half, 0, 0) + n0 * radius, outward, new Vector2(0.5f + 0.5f * n0.Y, 0.5f + 0.5f * n0.Z));
                var e1 = Vertex(new Vector3(side * half, 0, 0) + n1 * radius, outward, new Vector2(0.5f + 0.5f * n1.Y, 0.5f + 0.5f * n1.Z));
                Triangle(centre, e0, e1, outward);
            }
        }
        return new Mesh(name) { vertices = [.. vertices], normals = [.. normals], uv = [.. uv], triangles = [.. triangles] };
    }
}
