/*
 * Checks how tyre marks become a mesh: marks fed in one after another are joined into strips of
 * quads, kept in a ring of limited size, faded by age and dropped with the scene. A strip is
 * carried by the index that AddSkidMark returns, which the caller hands back with the next mark;
 * -1 starts a new strip. Most tests call SkidMarks directly, while the last goes through a car's
 * wheel, which keeps track of its strip itself.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.vehicles;

public class SkidMarkTests
{
    /// <summary>
    /// The 0.8 alpha is the ceiling: a mark's sensitivity scales it, so full sensitivity shows 0.8
    /// and half shows 0.4.
    /// </summary>
    private static readonly Color Black = new(0, 0, 0, 0.8f);

    // The alpha of quad i's four corners.
    private static float[] Alphas(SkidMarks marks, int i) => [.. marks.mesh.colors.Skip(i * 4).Take(4).Select(c => c.a)];

    [Fact]
    public void A_strip_joins_its_marks_with_quads_lying_face_up_and_a_new_strip_starts_apart()
    {
        using var world = new TestWorld();
        var marks = SkidMarks.Of(world.World);
        var last = -1;
        // The first mark has nothing to join to, so its quad stays transparent and five marks
        // count as four.
        for (var z = 0; z < 5; z++)
            last = marks.AddSkidMark(new Vector3(0, 0.02f, z), Vector3.UnitY, 1f, last, Black, 0.3f);
        Assert.Equal(4, marks.count);
        var v = marks.mesh.vertices;
        var t = marks.mesh.triangles;
        // Quad 1 runs from the mark at z = 0 to the one at z = 1, 0.3 wide, facing up.
        Assert.Equal(new Vector3(-0.15f, 0.02f, 0f), v[4]);
        Assert.Equal(new Vector3(0.15f, 0.02f, 1f), v[6]);
        // Starts at index 6 to skip the two triangles of the transparent quad 0, then checks the
        // eight triangles of quads 1 to 4.
        for (var k = 6; k < 5 * 6; k += 3)
            Assert.True(Vector3.Cross(v[t[k + 1]] - v[t[k]], v[t[k + 2]] - v[t[k]]).Y > 0f, $"triangle {k / 3} faces down");
        Assert.All(Alphas(marks, 0), a => Assert.Equal(0f, a));
        Assert.All(Alphas(marks, 1), a => Assert.Equal(0.8f, a, 0.001f));

        // A new strip far away is not joined to the old one; marks too close together are not laid.
        var start = marks.AddSkidMark(new Vector3(50, 0.02f, 0), Vector3.UnitY, 1f, -1, Black);
        // A mark 0.05 m on returns the index it was given, so the caller can go on with the same
        // strip.
        Assert.Equal(start, marks.AddSkidMark(new Vector3(50, 0.02f, 0.05f), Vector3.UnitY, 1f, start, Black));
        Assert.Equal(4, marks.count);
        var next = marks.AddSkidMark(new Vector3(50, 0.02f, 1f), Vector3.UnitY, 0.5f, start, Black);
        Assert.Equal(5, marks.count);
        // The array in v was read before this strip was laid, so the check needs vertices to hand
        // out the live array.
        Assert.True(v[next * 4].X > 49f && v[next * 4 + 1].X > 49f, "the new strip's quad reaches back to the old strip");
        // Corner 1 belongs to the newer mark, laid at half sensitivity: 0.5 * 0.8 = 0.4.
        Assert.Equal(0.4f, Alphas(marks, next)[1], 0.001f);
    }

    [Fact]
    public void The_ring_makes_room_by_dropping_the_oldest_quads_and_marks_fade_away_with_age()
    {
        using var world = new TestWorld();
        var marks = SkidMarks.Of(world.World);
        marks.capacity = 16;
        marks.lifetime = 3f;
        marks.fadeSeconds = 1f;
        var last = -1;
        for (var z = 0; z < 40; z++)
            last = marks.AddSkidMark(new Vector3(0, 0, z), Vector3.UnitY, 1f, last, Black);
        Assert.Equal(16, marks.count);
        // The ring holds the sixteen newest quads: the oldest reaches from z = 23 to z = 24.
        Assert.Equal(23f, marks.mesh.vertices.Where((_, i) => marks.mesh.colors[i].a > 0f).Min(p => p.Z), 0.001f);

        // The marks were laid without a step between them, so they share one age. At 2.5 s of a 3
        // s life, half of the 1 s fade is left, about 0.4 alpha; one more second takes them past
        // the end.
        world.Host.RunFor(2.5f);
        var fading = marks.mesh.colors.Where(c => c.a > 0f).ToList();
        Assert.NotEmpty(fading);
        Assert.All(fading, c => Assert.InRange(c.a, 0.01f, 0.5f));
        world.Host.RunFor(1f);
        Assert.Equal(0, marks.count);
        Assert.All(marks.mesh.colors, c => Assert.Equal(0f, c.a));
    }

    [Fact]
    public void A_scene_load_takes_the_marks_away_and_new_ones_get_a_new_holder()
    {
        using var world = new TestWorld();
        world.World.Scenes.Register("Empty", () => { });
        var first = SkidMarks.Of(world.World);
        first.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1, Black);
        world.World.Scenes.LoadScene("Empty");
        world.Step();
        var second = SkidMarks.Of(world.World);
        Assert.NotSame(first, second);
        Assert.Equal(0, second.count);
        Assert.NotNull(second.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_wheel_continues_its_own_strip_whatever_index_it_is_handed()
    {
        using var ground = new ProvingGround();
        var car = ProvingGround.Car();
        var wheel = car.RearLeftWheelCollider!;
        var marks = SkidMarks.Of(ground.World.World);
        // As another machine's calls arrive: their indices are the sender's, not this ring's.
        var first = wheel.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 1f, -1, 0);
        wheel.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 1f, 731, 0);
        wheel.AddSkidMark(new Vector3(0, 0, 2), Vector3.UnitY, 1f, 732, 1);
        Assert.Equal(2, marks.count);
        var v = marks.mesh.vertices;
        // Corner 0 lies at the older end of a quad, so these two quads start at z = 0 and z = 1:
        // the strip ran on from first and ignored 731 and 732.
        Assert.Equal(0f, v[(first + 1) * 4].Z, 0.001f);
        Assert.Equal(1f, v[(first + 2) * 4].Z, 0.001f);
        // The ground kind picks the colour: the last mark is on grass.
        var grass = GroundSurfaces.Of(ground.World.World)[1].skidColor;
        Assert.Equal(grass.g, marks.mesh.colors[(first + 2) * 4 + 1].g, 0.001f);
    }
}
