using Raylib_cs;

namespace Cubefire.Desktop.Rendering;

using BlendMode = Cubefire.Platform.Rendering.BlendMode;
using Mesh = Raylib_cs.Mesh;

/// <summary>
/// The map's static geometry on the GPU: merged chunk meshes rebuilt whenever the static renderers or their
/// materials change, plus a column map of surface heights that the blob shadows sit on.
/// </summary>
internal sealed unsafe class StaticMeshCache : IDisposable
{
    /// <summary>
    /// One group on the GPU. An opaque group's quads are sorted by the way they face (<see cref="Runs"/>), and its
    /// meshes hold them in that order, <see cref="QuadsPerMesh"/> a mesh; a transparent group keeps its order,
    /// which its blending depends on, and has no runs.
    /// </summary>
    public sealed record Chunk(StaticMeshGroup Group, Mesh[] Meshes, Vector3 Min, Vector3 Max, FacingRuns? Runs);

    // Index buffers are 16-bit: big meshes are split at quad boundaries.
    public const int QuadsPerMesh = 65532 / 4;

    private readonly List<Chunk> _chunks = [];
    /// <summary>
    /// Top heights of the boxes over each 1 by 1 column, keyed by the floor of x and z; unsorted,
    /// and duplicates are kept.
    /// </summary>
    private readonly Dictionary<(int X, int Z), List<float>> _tops = [];
    /// <summary>
    /// Starts at -1 so that a registry still at version 0 gets its first build.
    /// </summary>
    private int _version = -1;
    private long _materialStamp;

    public IReadOnlyList<Chunk> Chunks => _chunks;

    public StaticGeometryStats Stats { get; private set; }

    public void Refresh(RenderRegistry registry)
    {
        long stamp = 0;
        foreach (var r in registry.StaticRenderers)
            stamp += r.drawMaterial.version + 1;
        if (registry.StaticVersion == _version && stamp == _materialStamp)
            return;
        _version = registry.StaticVersion;
        _materialStamp = stamp;
        Unload();
        var (groups, stats) = StaticGeometry.Build(registry.StaticRenderers);
        Stats = stats;
        foreach (var g in groups)
        {
            if (g.Blend != BlendMode.Opaque)
            {
                _chunks.Add(new Chunk(g, Upload(g.Mesh), g.Mesh.Min, g.Mesh.Max, null));
                continue;
            }
            var (sorted, runs) = FacingRuns.Sort(g.Mesh);
            _chunks.Add(new Chunk(g, Upload(sorted), g.Mesh.Min, g.Mesh.Max, runs));
        }
        BuildHeights(registry);
        Log.Info($"Static geometry: {stats.Blocks} blocks, {stats.OtherBoxes} other boxes, {stats.HiddenFaces} hidden faces dropped, {stats.Quads} quads in {stats.Groups} meshes");
    }

    private void BuildHeights(RenderRegistry registry)
    {
        _tops.Clear();
        foreach (var r in registry.StaticRenderers)
        {
            var b = r.bounds;
            var (min, max) = (b.min, b.max);
            var x0 = (int)MathF.Floor(min.X);
            // Ceiling minus 1 keeps a box that ends on a cell border out of the next cell: 0 to 2
            // covers cells 0 and 1, while 0.5 to 2.5 covers 0, 1 and 2.
            var x1 = (int)MathF.Ceiling(max.X) - 1;
            var z0 = (int)MathF.Floor(min.Z);
            var z1 = (int)MathF.Ceiling(max.Z) - 1;
            // Boxes over more than a million columns are left out of the height table. The cast
            // makes the product 64-bit, so it cannot wrap round and slip under the limit.
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 1_000_000)
                continue;
            for (var x = x0; x <= x1; x++)
                for (var z = z0; z <= z1; z++)
                {
                    if (!_tops.TryGetValue((x, z), out var list))
                        _tops[(x, z)] = list = [];
                    list.Add(max.Y);
                }
        }
    }

    /// <summary>The highest static surface at or below a point, if any.</summary>
    public float? GroundBelow(Vector3 p)
    {
        if (!_tops.TryGetValue(((int)MathF.Floor(p.X), (int)MathF.Floor(p.Z)), out var list))
            return null;
        float? best = null;
        // The 0.05 tolerance still finds the floor when a point has sunk slightly into it, so the
        // result can lie just above p.
        foreach (var top in list)
            if (top <= p.Y + 0.05f && (best is null || top > best))
                best = top;
        return best;
    }

    private static Mesh[] Upload(MeshData data)
    {
        var meshes = new List<Mesh>();
        var quadCount = data.Indices.Count / 6;
        for (var firstQuad = 0; firstQuad < quadCount; firstQuad += QuadsPerMesh)
        {
            var quads = Math.Min(QuadsPerMesh, quadCount - firstQuad);
            var mesh = new Mesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
            mesh.AllocVertices();
            mesh.AllocTexCoords();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocTangents();
            mesh.AllocIndices();
            var pos = mesh.VerticesAs<Vector3>();
            var uv = mesh.TexCoordsAs<Vector2>();
            var nrm = mesh.NormalsAs<Vector3>();
            var col = mesh.ColorsAs<byte>();
            var tan = mesh.TangentsAs<Vector4>();
            var idx = mesh.IndicesAs<ushort>();
            var v0 = firstQuad * 4;
            for (var v = 0; v < quads * 4; v++)
            {
                var p = data.Positions[v0 + v];
                pos[v] = new Vector3(p.X, p.Y, -p.Z);
                var n = data.Normals[v0 + v];
                nrm[v] = new Vector3(n.X, n.Y, -n.Z);
                uv[v] = data.Uvs[v0 + v];
                var c = data.Colors[v0 + v];
                col[v * 4] = (byte)(c >> 24);
                col[v * 4 + 1] = (byte)(c >> 16);
                col[v * 4 + 2] = (byte)(c >> 8);
                col[v * 4 + 3] = (byte)c;
                tan[v] = data.Emission[v0 + v];
            }
            // Mirroring z reverses each triangle's winding: swap its last two corners.
            var i0 = firstQuad * 6;
            for (var t = 0; t < quads * 2; t++)
            {
                idx[t * 3] = (ushort)(data.Indices[i0 + t * 3] - v0);
                idx[t * 3 + 1] = (ushort)(data.Indices[i0 + t * 3 + 2] - v0);
                idx[t * 3 + 2] = (ushort)(data.Indices[i0 + t * 3 + 1] - v0);
            }
            Raylib.UploadMesh(ref mesh, false);
            meshes.Add(mesh);
        }
        return [.. meshes];
    }

    private void Unload()
    {
        foreach (var c in _chunks)
            foreach (var m in c.Meshes)
                Raylib.UnloadMesh(m);
        _chunks.Clear();
    }

    public void Dispose() => Unload();
}
