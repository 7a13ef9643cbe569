/*
 * Checks how FacingRuns reorders the quads of a merged mesh into runs by facing, so that a view
 * can draw only the runs turned towards it. BuildPiece produces real merged meshes through
 * StaticGeometry, and the tests sort each one and collect the visible quads with Drawn. Winding
 * then works out from the triangles which way a quad really faces, independently of the runs. The
 * tests compare the two for perspective eyes and for an orthographic view, and check that sorting
 * loses no quad.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class FacingRunsTests
{
    /// <summary>A merged map piece: a walled yard with a step, a roof slab, and a turned crate that faces no axis.</summary>
    private static List<MeshData> BuildPiece()
    {
        // The world lives only while the piece is built; the meshes are taken out of the groups
        // before it is disposed.
        using var world = new TestWorld();
        var stone = new Material(Color.white, null, "stone");
        var roof = new Material(Color.red, null, "roof");
        void Block(int x, int y, int z, Material m)
        {
            var box = new SceneObject("block").AddComponent<BoxRenderer>();
            box.transform.position = new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
            box.sharedMaterial = m;
            box.isStatic = true;
        }
        for (var x = 0; x < 6; x++)
            for (var z = 0; z < 6; z++)
            {
                Block(x, 0, z, stone);
                // The border cells get a second block as the wall, while the 4 by 4 interior gets
                // a roof slab at height 3, leaving an open gap between them.
                if (x is 0 or 5 || z is 0 or 5)
                    Block(x, 1, z, stone);
                if (x is > 0 and < 5 && z is > 0 and < 5)
                    Block(x, 3, z, roof);
            }
        Block(2, 1, 2, stone);
        var crate = new SceneObject("crate").AddComponent<BoxRenderer>();
        crate.transform.position = new Vector3(3.5f, 1.6f, 3.5f);
        crate.transform.rotation = Rotation.Euler(0, 30, 10);
        crate.isStatic = true;
        var (groups, _) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);
        return [.. groups.Select(g => g.Mesh)];
    }

    private static Vector3 Winding(MeshData mesh, int quad)
    {
        var p = mesh.Positions;
        var i = mesh.Indices;
        // A quad is six indices, two triangles. The cross product of two edges gives the facing,
        // with a length that grows with the area. If the first triangle has collapsed to zero
        // area, the second one is used.
        var n = Vector3.Cross(p[i[quad * 6 + 1]] - p[i[quad * 6]], p[i[quad * 6 + 2]] - p[i[quad * 6]]);
        return n.LengthSquared() > 0 ? n : Vector3.Cross(p[i[quad * 6 + 4]] - p[i[quad * 6 + 3]], p[i[quad * 6 + 5]] - p[i[quad * 6 + 3]]);
    }

    private static HashSet<int> Drawn(FacingRuns runs, Vector3 eye, bool orthographic = false, Vector3 forward = default)
    {
        var drawn = new HashSet<int>();
        // One slot per run is enough room, since there can be no more stretches than runs.
        Span<(int First, int Length)> stretches = stackalloc (int, int)[FacingRuns.Count];
        var count = runs.VisibleStretches(eye, orthographic, forward, stretches);
        foreach (var (first, length) in stretches[..count])
            for (var q = first; q < first + length; q++)
                Assert.True(drawn.Add(q), $"quad {q} given twice");
        // Adding to the set fails on a repeated quad, so overlapping stretches are caught here as
        // well as missing ones by the callers.
        return drawn;
    }

    // Eyes outside, above, inside the yard, under the roof, exactly on face planes (x = 1, y = 2, z = 5) and just past them.
    public static TheoryData<float, float, float> Eyes => new()
    {
        { -8f, 20f, -8f }, { 3f, 40f, 3f }, { 12f, 1.5f, 3f }, { 2.5f, 1.5f, 2.5f }, { 1f, 2f, 5f }, { 3f, 3.2f, -0.5f }, { 6f, 4f, 6f }, { 1.3f, 2.3f, 4.8f },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void Every_face_turned_to_the_eye_is_drawn_and_faces_turned_away_are_not(float x, float y, float z)
    {
        var eye = new Vector3(x, y, z);
        foreach (var source in BuildPiece())
        {
            var (mesh, runs) = FacingRuns.Sort(source);
            var drawn = Drawn(runs, eye);
            for (var q = 0; q < mesh.Indices.Count / 6; q++)
            {
                // Positive when the eye is in front of the quad's plane. Sorted quads keep four
                // vertices each, so q * 4 is a corner of quad q. Values between -0.01 and 0.0001
                // count as edge-on and may go either way. Quads from the start of the Other run
                // onwards are not held to being left out.
                var facing = Vector3.Dot(Winding(mesh, q), eye - mesh.Positions[q * 4]);
                if (facing > 1e-4f)
                    Assert.Contains(q, drawn);
                else if (facing < -1e-2f && q < runs.First(FacingRuns.Other))
                    Assert.DoesNotContain(q, drawn);
            }
        }
    }

    [Fact]
    public void Sorting_keeps_every_quad_and_sends_faces_off_the_axes_to_the_other_run()
    {
        var sources = BuildPiece();
        var others = 0;
        foreach (var source in sources)
        {
            var (mesh, runs) = FacingRuns.Sort(source);
            // A quad's identity is its four corners in order, with position, texture coordinate
            // and colour. Comparing the ordered keys ignores where the quads moved but catches a
            // lost, doubled or altered one.
            static string Key(MeshData m, int q) => string.Join(";", Enumerable.Range(0, 4).Select(k => $"{m.Positions[q * 4 + k]}{m.Uvs[q * 4 + k]}{m.Colors[q * 4 + k]}"));
            var before = Enumerable.Range(0, source.Indices.Count / 6).Select(q => Key(source, q)).Order();
            var after = Enumerable.Range(0, mesh.Indices.Count / 6).Select(q => Key(mesh, q)).Order();
            Assert.Equal(before, after);
            Assert.Equal(mesh.Indices.Count / 6, Enumerable.Range(0, FacingRuns.Count).Sum(runs.Length));
            others += runs.Length(FacingRuns.Other);
        }
        // The turned crate's six faces.
        Assert.Equal(6, others);
    }

    [Fact]
    public void An_orthographic_view_draws_the_runs_that_face_against_it()
    {
        var down = Vector3.Normalize(new Vector3(0.2f, -1f, 0.1f));
        foreach (var source in BuildPiece())
        {
            var (mesh, runs) = FacingRuns.Sort(source);
            // The eye is deliberately misleading: from (1000, 1000, 1000) the +x and +z faces
            // would be visible, while this direction looks at the -x and -z ones. Only the forward
            // vector may decide. Quads in the Other run are expected to be drawn whichever way
            // they face.
            var drawn = Drawn(runs, new Vector3(1000, 1000, 1000), orthographic: true, forward: down);
            for (var q = 0; q < mesh.Indices.Count / 6; q++)
                Assert.Equal(Vector3.Dot(Winding(mesh, q), down) < 0 || q >= runs.First(FacingRuns.Other), drawn.Contains(q));
        }
    }
}
