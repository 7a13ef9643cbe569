/*
 * Covers meshes from their raw triangles to their place in the drawn scene: the generated
 * cylinder, the world bounds of a moving mesh, and the merging of a static mesh into the map
 * geometry. Winding is checked throughout with the cross product of two triangle edges, whose
 * direction tells which way the triangle faces.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class MeshRendererTests
{
    [Fact]
    public void A_cylinder_is_closed_and_every_triangle_faces_out()
    {
        var mesh = Mesh.Cylinder(0.4f, 0.3f, 12);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // Twelve sides at four triangles each make 48: two for the side's quad and one in each end
        // cap.
        Assert.Equal(12 * 4, t.Length / 3);
        for (var k = 0; k < t.Length; k += 3)
        {
            var (a, b, c) = (v[t[k]], v[t[k + 1]], v[t[k + 2]]);
            var facing = Vector3.Cross(b - a, c - a);
            // The cylinder is convex and centred on the origin, so a triangle's centre, read as a
            // vector, points outwards and a positive dot product means the triangle does too.
            var centre = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(facing, centre) > 0f, $"triangle {k / 3} faces into the cylinder");
            Assert.True(Vector3.Dot(facing, mesh.normals[t[k]]) > 0f, $"triangle {k / 3} disagrees with its normal");
        }
        // The axle runs along x: the width 0.3 gives ±0.15 there, and the radius 0.4 gives the
        // extent in y and z.
        Assert.Equal(new Vector3(-0.15f, -0.4f, -0.4f), mesh.bounds.min);
        Assert.Equal(new Vector3(0.15f, 0.4f, 0.4f), mesh.bounds.max);
    }

    [Fact]
    public void A_mesh_renderer_is_drawn_where_its_transform_puts_it()
    {
        using var world = new TestWorld();
        var renderer = new SceneObject("wheel").AddComponent<MeshRenderer>();
        // A renderer without a mesh must still answer with bounds, of zero size.
        Assert.Equal(Vector3.Zero, renderer.bounds.size);
        renderer.mesh = Mesh.Cylinder(0.5f, 0.2f);
        renderer.transform.SetPositionAndRotation(new Vector3(10, 1, 0), Rotation.Euler(0, 90, 0));
        var b = renderer.bounds;
        // Turned a quarter round, the wheel's axle lies along z.
        Assert.Equal(new Vector3(10, 1, 0), b.center);
        // The diameter 2 · 0.5 = 1 now lies along x and the width 0.2 along z, so the bounds
        // follow the rotation as well as the position.
        Assert.Equal(1f, b.size.X, 0.001f);
        Assert.Equal(0.2f, b.size.Z, 0.001f);
        Assert.Contains(renderer, RenderRegistry.Current.DynamicRenderers);
    }

    [Fact]
    public void A_static_mesh_is_merged_with_the_map_triangle_for_triangle_and_both_ways_when_two_sided()
    {
        using var world = new TestWorld();
        // A 4 by 4 slope rising from y = 0 to y = 1 along z. The normal (0, 4, -1) is
        // perpendicular to the rise (0, 1, 4), as 4 - 4 = 0.
        var mesh = new Mesh("ramp")
        {
            vertices = [new(0, 0, 0), new(0, 1, 4), new(4, 1, 4), new(4, 0, 0)],
            normals = [.. Enumerable.Repeat(Vector3.Normalize(new Vector3(0, 4, -1)), 4)],
            colors = [Color.white, Color.white, Color.red, Color.red],
            triangles = [0, 1, 2, 0, 2, 3],
        };
        var renderer = new SceneObject("ramp").AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.sharedMaterial = new Material(Color.white);
        renderer.transform.position = new Vector3(100, 0, 0);
        renderer.isStatic = true;
        var (groups, stats) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);
        Assert.Equal(1, stats.OtherBoxes);
        var merged = Assert.Single(groups).Mesh;
        // The transform is baked into the merged positions, so x from 0 to 4 becomes 100 to 104.
        Assert.Equal(new Vector3(100, 0, 0), merged.Min);
        Assert.Equal(new Vector3(104, 1, 4), merged.Max);
        // Each triangle travels as a quad with a repeated corner, so it is drawn once, facing up.
        Assert.Equal(4, merged.TriangleCount);
        Assert.Equal(Color.red.ToRgba32(), merged.Colors[2]);
        // Steps six indices, one quad, at a time and checks only its first triangle; the other has
        // a repeated corner and no area, so its cross product would be zero and fail the test.
        for (var t = 0; t < merged.Indices.Count; t += 6)
        {
            var (a, b, c) = (merged.Positions[merged.Indices[t]], merged.Positions[merged.Indices[t + 1]], merged.Positions[merged.Indices[t + 2]]);
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f);
        }

        renderer.twoSided = true;
        renderer.mesh = mesh;
        (groups, _) = StaticGeometry.Build(RenderRegistry.Current.StaticRenderers);
        // Two triangles, each once per side, make four quads, and each quad counts as two
        // triangles: 2 · 2 · 2 = 8.
        Assert.Equal(8, groups.Single().Mesh.TriangleCount);
    }
}
