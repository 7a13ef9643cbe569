/*
 * Gathers quads on the CPU and draws them from one preallocated mesh, so that many quads cost one
 * draw call. A caller picks a texture and lighting with Begin, calls Add or AddTriangle, and ends
 * with Flush; a change of texture or lighting and a full buffer also flush. The batch knows
 * nothing of blend mode, depth mask or culling, so a caller must call Flush before it changes one
 * of those, or waiting quads are drawn under the new state.
 */
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace Cubefire.Desktop.Rendering;

using Color = Cubefire.Platform.Rendering.Color;
using Mesh = Raylib_cs.Mesh;

/// <summary>
/// Collects quads that share a texture and blend mode into one vertex buffer and draws them with a single call.
/// Quads come in the game's left-handed space; they are mirrored into the backend's right-handed one here.
/// </summary>
internal sealed unsafe class QuadBatch : IDisposable
{
    /// <summary>
    /// Four vertices a quad make 32768, which fits the 16-bit indices; above 16384 quads the index
    /// casts in the constructor would wrap.
    /// </summary>
    public const int MaxQuads = 8192;

    private readonly float[] _positions = new float[MaxQuads * 4 * 3];
    private readonly float[] _uvs = new float[MaxQuads * 4 * 2];
    private readonly float[] _normals = new float[MaxQuads * 4 * 3];
    /// <summary>
    /// Goes up through the mesh's tangent slot, four floats a vertex.
    /// </summary>
    private readonly float[] _emission = new float[MaxQuads * 4 * 4];
    private readonly byte[] _colors = new byte[MaxQuads * 4 * 4];
    private Mesh _mesh;
    private RlMaterial _material;
    private readonly Action<bool> _setLit;
    private int _quads;
    private bool _lit = true;

    public QuadBatch(Shader shader, Action<bool> setLit)
    {
        _setLit = setLit;
        _mesh = new Mesh { VertexCount = MaxQuads * 4, TriangleCount = MaxQuads * 2 };
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocNormals();
        _mesh.AllocColors();
        _mesh.AllocTangents();
        _mesh.AllocIndices();
        var indices = _mesh.IndicesAs<ushort>();
        for (var q = 0; q < MaxQuads; q++)
        {
            // Quad 1 has vertices 4 to 7 and becomes the triangles 4-5-6 and 4-6-7. The indices do
            // not change afterwards, so Flush uploads vertex data alone.
            var v = (ushort)(q * 4);
            indices[q * 6] = v;
            indices[q * 6 + 1] = (ushort)(v + 1);
            indices[q * 6 + 2] = (ushort)(v + 2);
            indices[q * 6 + 3] = v;
            indices[q * 6 + 4] = (ushort)(v + 2);
            indices[q * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref _mesh, true);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    public int QuadsDrawn { get; set; }

    public int DrawCalls { get; set; }

    public RlTexture Texture { get; private set; }

    public void Begin(RlTexture texture, bool lit)
    {
        // Quads already waiting belong to the old texture and lighting, so they must go out before
        // the fields change.
        if (_quads > 0 && (texture.Id != Texture.Id || lit != _lit))
            Flush();
        Texture = texture;
        _lit = lit;
    }

    /// <summary>A quad a-b-c-d going round its normal (left-handed game space).</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Color color, Vector3 emission)
    {
        if (_quads == MaxQuads)
            Flush();
        // Mirroring z turns the winding round, so the corners go in as a, d, c, b.
        var i = _quads * 4;
        Put(i, a, normal, ua, color, emission);
        Put(i + 1, d, normal, ud, color, emission);
        Put(i + 2, c, normal, uc, color, emission);
        Put(i + 3, b, normal, ub, color, emission);
        _quads++;
    }

    /// <summary>A triangle a-b-c with its own normal and colour at each corner, drawn as a quad whose last corner repeats c.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc,
        Color ca, Color cb, Color cc, Vector3 emission)
    {
        if (_quads == MaxQuads)
            Flush();
        var i = _quads * 4;
        // Under the shared index pattern a, c, c, b gives one empty triangle a-c-c and the real
        // one a-c-b, wound for mirrored z.
        Put(i, a, na, ua, ca, emission);
        Put(i + 1, c, nc, uc, cc, emission);
        Put(i + 2, c, nc, uc, cc, emission);
        Put(i + 3, b, nb, ub, cb, emission);
        _quads++;
    }

    private void Put(int v, Vector3 p, Vector3 normal, Vector2 uv, Color color, Vector3 emission)
    {
        // Position and normal are mirrored together, or lighting would not match the geometry.
        _positions[v * 3] = p.X;
        _positions[v * 3 + 1] = p.Y;
        _positions[v * 3 + 2] = -p.Z;
        _uvs[v * 2] = uv.X;
        _uvs[v * 2 + 1] = uv.Y;
        _normals[v * 3] = normal.X;
        _normals[v * 3 + 1] = normal.Y;
        _normals[v * 3 + 2] = -normal.Z;
        _colors[v * 4] = color.R8;
        _colors[v * 4 + 1] = color.G8;
        _colors[v * 4 + 2] = color.B8;
        _colors[v * 4 + 3] = color.A8;
        _emission[v * 4] = emission.X;
        _emission[v * 4 + 1] = emission.Y;
        _emission[v * 4 + 2] = emission.Z;
        _emission[v * 4 + 3] = 0;
    }

    public void Flush()
    {
        if (_quads == 0)
            return;
        var verts = _quads * 4;
        fixed (float* p = _positions)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexVertices, p, verts * 3 * sizeof(float), 0);
        fixed (float* p = _uvs)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTexCoords, p, verts * 2 * sizeof(float), 0);
        fixed (float* p = _normals)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexNormals, p, verts * 3 * sizeof(float), 0);
        fixed (byte* p = _colors)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexColors, p, verts * 4, 0);
        fixed (float* p = _emission)
            Raylib.UpdateMeshBuffer(_mesh, Mesh.VboIdIndexTangents, p, verts * 4 * sizeof(float), 0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = Texture;
        // The shader is shared with other drawing that sets the same flag, so it is set right
        // before the draw.
        _setLit(_lit);
        // Mesh is a struct, so lowering the counts on a copy limits this draw to the filled part
        // and leaves the full capacity in _mesh.
        var mesh = _mesh;
        mesh.VertexCount = verts;
        mesh.TriangleCount = _quads * 2;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
        QuadsDrawn += _quads;
        DrawCalls++;
        _quads = 0;
    }

    /// <summary>
    /// The shader and textures belong to the caller and are not unloaded here.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
    }
}
