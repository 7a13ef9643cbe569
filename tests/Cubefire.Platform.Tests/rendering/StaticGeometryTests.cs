/*
 * Checks the builder that turns static box renderers into merged meshes: it drops faces hidden
 * between touching blocks, joins flat runs into larger quads and splits the result into chunks.
 * Tests place blocks through Block, which registers them as static, then pass the registry's
 * static renderers to StaticGeometry.Build and read its groups and statistics. The last test
 * covers the registry itself, whose version must change with the static set.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class StaticGeometryTests
{
    /// <summary>
    /// A missing size leaves the renderer's default, which the grid tests rely on to fill one cell.
    /// </summary>
    private static BoxRenderer Block(Vector3 centre, Material m, Vector3? size = null)
    {
        var box = new SceneObject("block").AddComponent<BoxRenderer>();
        box.transform.position = centre;
        box.sharedMaterial = m;
        if (size is { } s)
            box.size = s;
        box.isStatic = true;
        return box;
    }

    /// <summary>
    /// Material is an index into the two materials the test creates. Hidden counts single faces, so
    /// one contact between two blocks adds 2.
    /// </summary>
    public sealed record MergeCase(string Name, (int X, int Y, int Z, int Material)[] Blocks, int Hidden, int Quads)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Two blocks have 12 faces and hide 2; the other 10 merge into 6 with one material but stay 10
    /// with two. The 3 x 3 floor has 12 contacts, so 24 of its 54 faces are hidden and the
    /// remaining 30 merge into the 6 sides of a slab. The pillar has 2 contacts and hides 4.
    /// </summary>
    public static TheoryData<MergeCase> MergeCases => new()
    {
        new("one block", [(0, 0, 0, 0)], 0, 6),
        new("two blocks side by side, same material", [(0, 0, 0, 0), (1, 0, 0, 0)], 2, 6),
        new("two blocks side by side, two materials", [(0, 0, 0, 0), (1, 0, 0, 1)], 2, 10),
        new("3 x 3 floor", Floor(3), 24, 6),
        new("a pillar of three", [(0, 0, 0, 0), (0, 1, 0, 0), (0, 2, 0, 0)], 4, 6),
    };

    /// <summary>
    /// Walks the cells row by row in the plane y = 0: for n = 3, i = 5 gives x = 2, z = 1.
    /// </summary>
    private static (int, int, int, int)[] Floor(int n) =>
        [.. Enumerable.Range(0, n * n).Select(i => (i % n, 0, i / n, 0))];

    [Theory]
    [MemberData(nameof(MergeCases))]
    public void Hidden_faces_are_dropped_and_flat_runs_merge(MergeCase c)
    {
        using var world = new TestWorld();
        var materials = new[] { new Material(Color.white, null, "a"), new Material(Color.red, null, "b") };
        // Positions are block centres, so the half offset puts the faces on whole coordinates,
        // where neighbours touch exactly.
        foreach (var (x, y, z, m) in c.Blocks)
            Block(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), materials[m]);
        var (groups, stats) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);

        Assert.Equal(c.Blocks.Length, stats.Blocks);
        Assert.Equal(c.Hidden, stats.HiddenFaces);
        Assert.Equal(c.Quads, stats.Quads);
        Assert.Equal(c.Quads * 2, groups.Sum(g => g.Mesh.TriangleCount));
    }

    [Fact]
    public void A_transparent_block_hides_nothing_behind_it()
    {
        using var world = new TestWorld();
        Block(new Vector3(0.5f, 0.5f, 0.5f), new Material(Color.white));
        // The alpha of 0.5 makes this block transparent. It touches the solid one at x = 1, yet
        // neither face there may be dropped, and it is counted among the other boxes instead of
        // the merged blocks.
        Block(new Vector3(1.5f, 0.5f, 0.5f), new Material(new Color(0.5f, 0.7f, 1f, 0.5f)));
        var (_, stats) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);
        Assert.Equal(0, stats.HiddenFaces);
        Assert.Equal(1, stats.OtherBoxes);
    }

    [Fact]
    public void Every_triangle_faces_out_along_its_normal()
    {
        using var world = new TestWorld();
        var m = new Material(Color.white);
        foreach (var (x, y, z, _) in Floor(4))
            Block(new Vector3(x + 0.5f, y + 0.5f, z + 0.5f), m);
        // Standing on the floor, this block covers a cell in its middle, so the top can't merge
        // into one plain rectangle.
        Block(new Vector3(1.5f, 1.5f, 1.5f), m);
        // Stretched and rotated off the grid, so boxes that can't be merged with the blocks go
        // through the same winding check.
        var turned = Block(new Vector3(8, 2, 8), m, new Vector3(2, 1, 3));
        turned.transform.rotation = Rotation.Euler(0, 30, 10);
        var (groups, _) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);

        foreach (var mesh in groups.Select(g => g.Mesh))
            for (var t = 0; t < mesh.Indices.Count; t += 3)
            {
                var a = mesh.Positions[mesh.Indices[t]];
                var b = mesh.Positions[mesh.Indices[t + 1]];
                var c = mesh.Positions[mesh.Indices[t + 2]];
                // The normal at the first corner stands for the whole triangle.
                var n = mesh.Normals[mesh.Indices[t]];
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0, $"triangle {t / 3} faces inward");
            }
    }

    [Fact]
    public void Far_apart_blocks_land_in_separate_chunks_for_culling()
    {
        using var world = new TestWorld();
        var m = new Material(Color.white);
        Block(new Vector3(0.5f, 0.5f, 0.5f), m);
        Block(new Vector3(40.5f, 0.5f, 0.5f), m);
        var (groups, _) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);
        Assert.Equal(2, groups.Count);
        // The first mesh must end by x = 16 and the second start at 32 or later, so neither spans
        // the gap. The check also relies on the nearer group coming first.
        Assert.True(groups[0].Mesh.Max.X <= 16 && groups[1].Mesh.Min.X >= 32);
    }

    [Fact]
    public void Changing_a_static_set_moves_the_version_on()
    {
        using var world = new TestWorld();
        var registry = RenderRegistry.Current;
        var box = Block(Vector3.Zero, new Material(Color.white));
        var v0 = registry.StaticVersion;
        // Leaving the static set must change the version and move the renderer to the dynamic
        // list, not merely remove it.
        box.isStatic = false;
        Assert.NotEqual(v0, registry.StaticVersion);
        Assert.Contains(box, registry.DynamicRenderers);
        Assert.DoesNotContain(box, registry.StaticRenderers);
        EngineObject.Destroy(box.sceneObject);
        // The step lets the destruction go through before the registry is read.
        world.Step();
        Assert.DoesNotContain(box, registry.DynamicRenderers);
    }
}
