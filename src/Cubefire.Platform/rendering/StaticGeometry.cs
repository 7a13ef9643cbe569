namespace Cubefire.Platform.Rendering;

/// <summary>One merged mesh of map geometry: one chunk of the map with one texture and blend mode.</summary>
public sealed record StaticMeshGroup(int ChunkX, int ChunkZ, Texture2D? Texture, BlendMode Blend, bool Lit, MeshData Mesh);

/// <summary>What a merge did, for logs, tests and the bench.</summary>
public readonly record struct StaticGeometryStats(int Blocks, int OtherBoxes, int VisibleFaces, int HiddenFaces, int Quads, int Groups);

/// <summary>
/// Merges a map's static boxes into a few meshes. Unit blocks on a grid become voxels: a face against another
/// opaque block is dropped, the remaining faces of one material in one plane are joined into large quads, and
/// each corner gets a little shade from the blocks around it. Other static boxes keep their six faces. The
/// result is split into square chunks of the map, so the backend can skip chunks outside the view.
/// </summary>
public static class StaticGeometry
{
    public const int DefaultChunkSize = 16;

    /// <summary>
    /// Indexed by the two-bit corner level from MeshDirection: 0 is the most enclosed corner, and 3
    /// is an open one that leaves the material colour unchanged.
    /// </summary>
    private static readonly float[] s_occlusion = [0.5f, 0.68f, 0.84f, 1f];

    /// <summary>
    /// Material colour and emission are left out because they are written per vertex or per quad,
    /// so differently tinted materials can share a mesh. The fields are readonly because changing a
    /// key inside the dictionary would make its entry unreachable.
    /// </summary>
    private sealed class GroupKey(int cx, int cz, Texture2D? texture, BlendMode blend, bool lit) : IEquatable<GroupKey>
    {
        public readonly int Cx = cx, Cz = cz;
        public readonly Texture2D? Texture = texture;
        public readonly BlendMode Blend = blend;
        public readonly bool Lit = lit;

        public bool Equals(GroupKey? o) => o is not null && Cx == o.Cx && Cz == o.Cz && ReferenceEquals(Texture, o.Texture) && Blend == o.Blend && Lit == o.Lit;
        public override bool Equals(object? obj) => Equals(obj as GroupKey);
        /// <summary>
        /// The texture is hashed by identity to agree with ReferenceEquals in Equals; equal keys
        /// must give equal hashes.
        /// </summary>
        public override int GetHashCode() => HashCode.Combine(Cx, Cz, Texture is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Texture), Blend, Lit);
    }

    private sealed class Builder(int chunkSize)
    {
        public readonly Dictionary<GroupKey, MeshData> Groups = [];
        public readonly int ChunkSize = chunkSize;
        public int Blocks, Others, Visible, Hidden, Quads;

        public MeshData For(Vector3 worldPoint, Material m)
        {
            // Floor, not a plain cast, keeps chunks even across zero: with a chunk size of 16, x =
            // -0.5 gives chunk -1, where a cast would put it in chunk 0 with x = 0.5. Y is not
            // used, so a chunk spans the full height.
            var key = new GroupKey((int)MathF.Floor(worldPoint.X / ChunkSize), (int)MathF.Floor(worldPoint.Z / ChunkSize), m.mainTexture, m.blendMode, m.lit);
            if (!Groups.TryGetValue(key, out var mesh))
                Groups[key] = mesh = new MeshData();
            return mesh;
        }
    }

    /// <summary>
    /// Positions, colours and texture coordinates are computed during the call, so moving a
    /// renderer or recolouring its material later shows up only after another Build. Renderers that
    /// are neither meshes nor boxes are skipped.
    /// </summary>
    public static (List<StaticMeshGroup> Groups, StaticGeometryStats Stats) Build(IEnumerable<Renderer> renderers, int chunkSize = DefaultChunkSize)
    {
        var builder = new Builder(chunkSize);
        var grids = new Dictionary<float, List<(Vector3 Cell, Material Material)>>();
        foreach (var r in renderers)
        {
            if (r is MeshRenderer meshRenderer && r != null)
            {
                AddMesh(builder, meshRenderer, meshRenderer.drawMaterial);
                continue;
            }
            if (r is not BoxRenderer box || r == null)
                continue;
            var m = box.drawMaterial;
            if (AsBlock(box, m) is { } block)
            {
                // A float works as a key here because AsBlock returns exactly 0.5 or 0, never a
                // computed value.
                if (!grids.TryGetValue(block.Offset, out var list))
                    grids[block.Offset] = list = [];
                list.Add((block.Cell, m));
            }
            else
            {
                AddBox(builder, box, m);
            }
        }
        // Voxels must wait until the loop above has ended, since a face can be judged hidden only
        // when all blocks of its grid are known.
        foreach (var (offset, blocks) in grids)
            AddVoxels(builder, offset, blocks);
        var groups = builder.Groups
            .OrderBy(g => g.Key.Cx).ThenBy(g => g.Key.Cz).ThenBy(g => g.Key.Blend)
            .Select(g => new StaticMeshGroup(g.Key.Cx, g.Key.Cz, g.Key.Texture, g.Key.Blend, g.Key.Lit, g.Value))
            .ToList();
        return (groups, new StaticGeometryStats(builder.Blocks, builder.Others, builder.Visible, builder.Hidden, builder.Quads, groups.Count));
    }

    /// <summary>An opaque, unrotated box of exactly one unit centred on a grid cell, or null.</summary>
    private static (Vector3 Cell, float Offset)? AsBlock(BoxRenderer box, Material m)
    {
        if (m.isTransparent)
            return null;
        var t = box.transform;
        if (Rotation.Angle(t.rotation, Quaternion.Identity) > 0.01f)
            return null;
        // The scale is included, so a box of size 2 scaled by 0.5 still counts as a unit block. A
        // mirrored side measures -1 and fails the test, which sends the box to AddBox.
        var size = box.size * t.lossyScale;
        if (MathF.Abs(size.X - 1) > 1e-3f || MathF.Abs(size.Y - 1) > 1e-3f || MathF.Abs(size.Z - 1) > 1e-3f)
            return null;
        var c = t.TransformPoint(box.center);
        // All three axes must share one offset. Centre (3.5, 0.5, -1.5) matches 0.5 and gives cell
        // (3, 0, -2); centre (4, 0, 2) fails there and matches 0; centre (0.5, 0, 0.5) matches
        // neither and is not a block.
        foreach (var offset in (ReadOnlySpan<float>)[0.5f, 0f])
        {
            var cell = new Vector3(MathF.Round(c.X - offset), MathF.Round(c.Y - offset), MathF.Round(c.Z - offset));
            if (Vector3.Distance(cell + new Vector3(offset), c) < 1e-3f)
                return (cell, offset);
        }
        return null;
    }

    private static Vector4 EmissionOf(Material m) => new(m.emission.r, m.emission.g, m.emission.b, 0f);

    private static Vector2 Uv(Material m, float u, float v) =>
        new(u * m.mainTextureScale.X + m.mainTextureOffset.X, v * m.mainTextureScale.Y + m.mainTextureOffset.Y);

    private static void AddVoxels(Builder builder, float offset, List<(Vector3 Cell, Material Material)> blocks)
    {
        // The list is never empty, because Build creates it together with its first block, so
        // these extremes are always replaced.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (cell, _) in blocks)
        {
            min = Vector3.Min(min, cell);
            max = Vector3.Max(max, cell);
        }
        // One cell of air on every side keeps the neighbour look-ups in range.
        var ox = (int)min.X - 1;
        var oy = (int)min.Y - 1;
        var oz = (int)min.Z - 1;
        // The 3 is one for the inclusive range plus two for the air layers. Cells 4 to 6 give ox =
        // 3 and sx = 5, with blocks in slots 1 to 3 and air in 0 and 4.
        var sx = (int)(max.X - min.X) + 3;
        var sy = (int)(max.Y - min.Y) + 3;
        var sz = (int)(max.Z - min.Z) + 3;
        // The cast makes the multiplication 64-bit; an int product could wrap round and slip under
        // the limit.
        if ((long)sx * sy * sz > 64_000_000)
        {
            Log.Error($"Static blocks span {sx}x{sy}x{sz} cells; drawing them unmerged");
            return;
        }
        var materials = new List<Material>();
        var index = new Dictionary<Material, int>(ReferenceEqualityComparer.Instance);
        // Holds 0 for air, otherwise a material's position in the list plus one. X runs fastest,
        // then Y, then Z, and MeshDirection repeats the same index formula, so the two must change
        // together.
        var grid = new int[sx * sy * sz];
        foreach (var (cell, m) in blocks)
        {
            if (!index.TryGetValue(m, out var mi))
            {
                materials.Add(m);
                index[m] = mi = materials.Count;
            }
            var at = ((int)cell.X - ox) + sx * (((int)cell.Y - oy) + sy * ((int)cell.Z - oz));
            if (grid[at] == 0)
                builder.Blocks++;
            // When two blocks share a cell the later one sets the material, and the cell is
            // counted once.
            grid[at] = mi;
        }
        int Solid(int x, int y, int z) =>
            (uint)x < (uint)sx && (uint)y < (uint)sy && (uint)z < (uint)sz && grid[x + sx * (y + sy * z)] != 0 ? 1 : 0;

        var chunk = builder.ChunkSize;
        // Chunks are counted in world units, so cells are grouped by the chunk their centre falls in.
        var cx0 = (int)MathF.Floor((ox + offset) / chunk);
        var cx1 = (int)MathF.Floor((ox + sx + offset) / chunk);
        var cz0 = (int)MathF.Floor((oz + offset) / chunk);
        var cz1 = (int)MathF.Floor((oz + sz + offset) / chunk);
        for (var cz = cz0; cz <= cz1; cz++)
            for (var cx = cx0; cx <= cx1; cx++)
            {
                // Cells whose centre lies in this chunk, in grid coordinates.
                var gx0 = Math.Max(1, (int)MathF.Ceiling(cx * chunk - offset - ox));
                // The upper bound is exclusive, hence the ceiling less one. With chunk 16, offset
                // 0.5 and ox = -1, chunk 0 gets slots 1 to ceil(16.5) - 1 = 16, which are world
                // cells 0 to 15. Neighbouring chunks therefore never mesh the same cell twice.
                var gx1 = Math.Min(sx - 2, (int)MathF.Ceiling((cx + 1) * chunk - offset - ox) - 1);
                var gz0 = Math.Max(1, (int)MathF.Ceiling(cz * chunk - offset - oz));
                var gz1 = Math.Min(sz - 2, (int)MathF.Ceiling((cz + 1) * chunk - offset - oz) - 1);
                if (gx0 > gx1 || gz0 > gz1)
                    continue;
                for (var axis = 0; axis < 3; axis++)
                    for (var sign = -1; sign <= 1; sign += 2)
                        MeshDirection(builder, grid, materials, Solid, sx, sy, (ox, oy, oz), offset, axis, sign, (gx0, gx1), (1, sy - 2), (gz0, gz1));
            }
    }

    /// <summary>
    /// Handles one facing direction in one chunk, slice by slice along the axis: it fills a mask
    /// with a key per visible face, then covers equal keys with rectangles. The ranges limit which
    /// cells emit faces, but neighbours are read from the whole grid, so chunk borders get no extra
    /// faces or seams in the shade.
    /// </summary>
    private static void MeshDirection(
        Builder builder, int[] grid, List<Material> materials, Func<int, int, int, int> solid,
        int sx, int sy, (int X, int Y, int Z) origin, float offset, int axis, int sign,
        (int Lo, int Hi) xr, (int Lo, int Hi) yr, (int Lo, int Hi) zr)
    {
        // u and v are the two axes across the face.
        var ua = (axis + 1) % 3;
        var va = (axis + 2) % 3;
        var ranges = new[] { xr, yr, zr };
        var (dLo, dHi) = ranges[axis];
        var (uLo, uHi) = ranges[ua];
        var (vLo, vHi) = ranges[va];
        var w = uHi - uLo + 1;
        var h = vHi - vLo + 1;
        var mask = new long[w * h];
        Span<int> p = stackalloc int[3];
        for (var d = dLo; d <= dHi; d++)
        {
            Array.Clear(mask);
            var any = false;
            for (var v = 0; v < h; v++)
                for (var u = 0; u < w; u++)
                {
                    p[axis] = d;
                    p[ua] = uLo + u;
                    p[va] = vLo + v;
                    var m = grid[p[0] + sx * (p[1] + sy * p[2])];
                    if (m == 0)
                        continue;
                    // From here p points at the layer in front of the face, and the corner probes
                    // below rely on that. The next cell sets all three coordinates again.
                    p[axis] = d + sign;
                    if (solid(p[0], p[1], p[2]) != 0)
                    {
                        builder.Hidden++;
                        continue;
                    }
                    builder.Visible++;
                    // Corner shade from the cells in front of the face: (-u,-v), (+u,-v), (+u,+v), (-u,+v).
                    var ao = 0;
                    for (var corner = 0; corner < 4; corner++)
                    {
                        var du = corner is 1 or 2 ? 1 : -1;
                        var dv = corner >= 2 ? 1 : -1;
                        p[ua] = uLo + u + du;
                        p[va] = vLo + v;
                        var s1 = solid(p[0], p[1], p[2]);
                        p[ua] = uLo + u;
                        p[va] = vLo + v + dv;
                        var s2 = solid(p[0], p[1], p[2]);
                        p[ua] = uLo + u + du;
                        var c = solid(p[0], p[1], p[2]);
                        // Two solid sides close the corner whatever the diagonal holds. Otherwise
                        // each solid cell takes one off: one side plus the diagonal gives 3 - 2 =
                        // 1, a shade of 0.68.
                        var level = s1 == 1 && s2 == 1 ? 0 : 3 - (s1 + s2 + c);
                        ao |= level << (corner * 2);
                    }
                    // The low byte holds four two-bit levels and the material number sits above
                    // it. That number starts at 1, so a visible face never has key 0, even with
                    // all corners dark. Faces merge only if material and all four levels match.
                    mask[u + v * w] = (long)m << 8 | (long)ao;
                    any = true;
                }
            if (!any)
                continue;
            // Greedy: grow each run along u, then along v while whole rows match.
            for (var v = 0; v < h; v++)
                for (var u = 0; u < w;)
                {
                    var key = mask[u + v * w];
                    if (key == 0)
                    {
                        u++;
                        continue;
                    }
                    var run = 1;
                    while (u + run < w && mask[u + run + v * w] == key)
                        run++;
                    var rows = 1;
                    while (v + rows < h)
                    {
                        var same = true;
                        for (var k = 0; k < run && same; k++)
                            same = mask[u + k + (v + rows) * w] == key;
                        if (!same)
                            break;
                        rows++;
                    }
                    // Clearing the covered cells stops the scan from emitting them again when it
                    // reaches the later rows.
                    for (var dv = 0; dv < rows; dv++)
                        for (var du = 0; du < run; du++)
                            mask[u + du + (v + dv) * w] = 0;
                    EmitVoxelQuad(builder, materials[(int)(key >> 8) - 1], (int)(key & 0xFF), origin, offset, axis, sign, ua, va, d, uLo + u, vLo + v, run, rows);
                    u += run;
                }
        }
    }

    private static void EmitVoxelQuad(
        Builder builder, Material m, int ao, (int X, int Y, int Z) origin, float offset,
        int axis, int sign, int ua, int va, int d, int u0, int v0, int du, int dv)
    {
        // Grid coordinates name a cell's low edge, while cell plus offset is its centre, hence the
        // half unit. With origin -1 and offset 0.5, slot 1 starts at world 0.
        var originV = new Vector3(origin.X + offset - 0.5f, origin.Y + offset - 0.5f, origin.Z + offset - 0.5f);
        Vector3 Point(float a, float u, float v)
        {
            Span<float> c = stackalloc float[3];
            c[axis] = a;
            c[ua] = u;
            c[va] = v;
            return originV + new Vector3(c[0], c[1], c[2]);
        }
        // A face towards the positive side lies on the cell's far edge, one unit further along the
        // axis.
        var plane = d + (sign > 0 ? 1 : 0);
        var corners = new[]
        {
            Point(plane, u0, v0), Point(plane, u0 + du, v0), Point(plane, u0 + du, v0 + dv), Point(plane, u0, v0 + dv),
        };
        var normal = Vector3.Zero;
        normal[axis] = sign;
        var shade = new float[4];
        for (var i = 0; i < 4; i++)
            shade[i] = s_occlusion[(ao >> (i * 2)) & 3];
        var order = new[] { 0, 1, 2, 3 };
        // The axes are cyclic, so the corners wind towards the positive axis and negative faces
        // need reversing. Starting at corner 0 both ways keeps 0 and 2 opposite each other.
        if (Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), normal) < 0)
            order = [0, 3, 2, 1];
        EmitQuad(builder, m, corners, shade, order, normal);
        builder.Quads++;
    }

    private static void EmitQuad(Builder builder, Material m, Vector3[] corners, float[] shade, int[] order, Vector3 normal)
    {
        var centre = (corners[0] + corners[2]) / 2;
        // The point is pulled back into the block before its chunk is chosen. A +X face at x = 16
        // is looked up at 15.75, so it stays in chunk 0 with its block.
        var mesh = builder.For(centre - normal * 0.25f, m);
        var uv = new Vector2[4];
        var colors = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            var c = corners[order[i]];
            // Coordinates come from world position, so the pattern runs on across neighbouring
            // quads, and a large quad repeats a wrapping texture instead of stretching it. Y is
            // negated because texture rows run downwards.
            uv[i] = MathF.Abs(normal.Y) > 0.5f ? Uv(m, c.X, c.Z) : MathF.Abs(normal.X) > 0.5f ? Uv(m, c.Z, -c.Y) : Uv(m, c.X, -c.Y);
            var k = shade[order[i]];
            colors[i] = new Color(m.color.r * k, m.color.g * k, m.color.b * k, m.color.a).ToRgba32();
        }
        // Split along the brighter diagonal so shading runs smoothly.
        var flip = shade[order[0]] + shade[order[2]] < shade[order[1]] + shade[order[3]];
        // With shades 0.5, 1, 1, 1 the first diagonal sums to 1.5 against 2, so flip is true.
        mesh.AddQuad(corners[order[0]], corners[order[1]], corners[order[2]], corners[order[3]], normal,
            uv[0], uv[1], uv[2], uv[3], colors[0], colors[1], colors[2], colors[3], EmissionOf(m), flip);
    }

    /// <summary>
    /// Each row gives a normal and the two axes spanning that face. Side faces have Y as the second
    /// axis, which keeps textures upright in AddBox. The winding differs between rows, so AddBox
    /// tests it for each face.
    /// </summary>
    private static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] s_faces =
    [
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A built mesh's triangles, placed by its transform, into the chunk of the mesh's centre.</summary>
    private static void AddMesh(Builder builder, MeshRenderer renderer, Material m)
    {
        if (renderer.mesh is not { } source || source.vertexCount == 0)
            return;
        builder.Others++;
        var world = renderer.transform.localToWorldMatrix;
        var rotation = renderer.transform.rotation;
        // The whole mesh goes into one chunk, so its triangles may reach beyond that chunk's
        // square.
        var mesh = builder.For(Vector3.Transform(source.bounds.center, world), m);
        var v = source.vertices;
        var t = source.triangles;
        var emission = EmissionOf(m);
        // Vertex arrays may be shorter than the vertex list: missing normals point up, missing
        // coordinates are zero and missing colours fall back to the material's.
        Vector3 Normal(int i) => i < source.normals.Length ? Mathx.Normalized(Vector3.Transform(source.normals[i], rotation)) : Vector3.UnitY;
        Vector2 UvOf(int i) => i < source.uv.Length ? source.uv[i] * m.mainTextureScale + m.mainTextureOffset : Vector2.Zero;
        uint ColorOf(int i) => (i < source.colors.Length ? source.colors[i] * m.color : m.color).ToRgba32();
        for (var k = 0; k + 2 < t.Length; k += 3)
        {
            int a = t[k], b = t[k + 1], c = t[k + 2];
            if (a >= v.Length || b >= v.Length || c >= v.Length)
                continue;
            var pa = Vector3.Transform(v[a], world);
            var pb = Vector3.Transform(v[b], world);
            var pc = Vector3.Transform(v[c], world);
            mesh.AddTriangle(pa, pb, pc, Normal(a), Normal(b), Normal(c), UvOf(a), UvOf(b), UvOf(c), ColorOf(a), ColorOf(b), ColorOf(c), emission);
            // The back face swaps two corners to reverse the winding and negates the normals to
            // match.
            if (renderer.twoSided)
                mesh.AddTriangle(pa, pc, pb, -Normal(a), -Normal(c), -Normal(b), UvOf(a), UvOf(c), UvOf(b), ColorOf(a), ColorOf(c), ColorOf(b), emission);
            // Both counters rise once per source triangle, with or without a back face, so for
            // meshes the quad figure counts triangles.
            builder.Visible++;
            builder.Quads++;
        }
    }

    /// <summary>The six faces of any box, placed by its transform.</summary>
    private static void AddBox(Builder builder, BoxRenderer box, Material m)
    {
        builder.Others++;
        var world = box.transform.localToWorldMatrix;
        var rotation = box.transform.rotation;
        var half = box.size / 2;
        var scaled = box.size * box.transform.lossyScale;
        foreach (var (n, u, v) in s_faces)
        {
            var c = box.center + n * half;
            var hu = u * half;
            var hv = v * half;
            var corners = new[]
            {
                Vector3.Transform(c - hu - hv, world), Vector3.Transform(c + hu - hv, world),
                Vector3.Transform(c + hu + hv, world), Vector3.Transform(c - hu + hv, world),
            };
            var normal = Mathx.Normalized(Vector3.Transform(n, rotation));
            var order = Vector3.Dot(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]), normal) < 0 ? new[] { 0, 3, 2, 1 } : [0, 1, 2, 3];
            // The axis is a unit vector, so the dot product picks out that edge's scaled length. A
            // 4 x 2 face gets coordinates up to (4, 2), repeating the texture by size rather than
            // stretching it.
            var su = MathF.Abs(Vector3.Dot(u, scaled));
            var sv = MathF.Abs(Vector3.Dot(v, scaled));
            // The box centre is used for all six faces, so a box crossing a chunk border stays in
            // one mesh.
            var mesh = builder.For(Vector3.Transform(box.center, world), m);
            // Listed in the same sequence as corners, so one order array serves both; the low V
            // edge gets the larger v, as rows run downwards.
            var local = new[] { new Vector2(0, sv), new Vector2(su, sv), new Vector2(su, 0), new Vector2(0, 0) };
            var color = m.color.ToRgba32();
            mesh.AddQuad(corners[order[0]], corners[order[1]], corners[order[2]], corners[order[3]], normal,
                Uv(m, local[order[0]].X, local[order[0]].Y), Uv(m, local[order[1]].X, local[order[1]].Y),
                Uv(m, local[order[2]].X, local[order[2]].Y), Uv(m, local[order[3]].X, local[order[3]].Y),
                color, color, color, color, EmissionOf(m));
            builder.Visible++;
            builder.Quads++;
        }
    }
}
