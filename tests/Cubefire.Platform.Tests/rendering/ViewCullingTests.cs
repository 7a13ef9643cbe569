/*
 * Checks the decisions that keep things from being drawn: how far a camera sees, whether a
 * bounding box is in view within that reach, and whether a flat face is turned away. The camera
 * tests place a camera at the origin looking along +z and set the fog through the world's
 * SceneLighting. DrawDistance gives the reach, which What_a_camera_draws then passes to InView
 * together with the frustum. The face test needs no world, only vectors.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class ViewCullingTests
{
    public sealed record Case(string Name, Vector3 Min, Vector3 Max, bool Drawn)
    {
        public override string ToString() => Name;
    }

    // Riverside's fog: exp2 at 0.008 hides everything past 2.3 / 0.008 = 287.5 m.
    private const float FogDensity = 0.008f;

    private static readonly Vector3 s_character = new(0.8f, 1.8f, 0.8f);

    /// <summary>
    /// The two character boxes straddle the view axis, so their nearest points are exactly 287 and
    /// 288 away, on either side of the 287.5 reach. Either one is well inside the frustum and the
    /// far plane, so only the fog separates them.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("in front", new(-1, -1, 9), new(1, 1, 11), true),
        new("partly in view across the right edge", new(5, -1, 9), new(30, 1, 11), true),
        new("the eye inside it", new(-1, -1, -1), new(1, 1, 1), true),
        new("wholly right of the view", new(20, -1, 9), new(22, 1, 11), false),
        new("behind the camera", new(-1, -1, -11), new(1, 1, -9), false),
        new("a character just inside the fog", new(-0.4f, -0.9f, 287f), new Vector3(-0.4f, -0.9f, 287f) + s_character, true),
        new("a character just beyond the fog", new(-0.4f, -0.9f, 288f), new Vector3(-0.4f, -0.9f, 288f) + s_character, false),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_a_camera_draws(Case c)
    {
        using var world = new TestWorld();
        // The frustum's width depends on the display's aspect ratio, so the size is fixed for the
        // rows about the right edge.
        DisplaySettings.Current.SetActualSize(1280, 720, false);
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.farClipPlane = 1000;
        var lighting = SceneLighting.Of(world.World);
        lighting.Fog = true;
        lighting.FogMode = FogMode.ExponentialSquared;
        lighting.FogDensity = FogDensity;

        // The far plane at 1000 and the quality distance at 2000 are both beyond the fog, which
        // makes the fog the limit.
        var reach = ViewCulling.DrawDistance(camera, lighting, qualityDistance: 2000);
        Assert.Equal(287.5f, reach, 0.01f);
        Assert.Equal(c.Drawn, ViewCulling.InView(camera.GetFrustum(), camera.RenderPosition, reach, c.Min, c.Max));
    }

    [Fact]
    public void The_draw_distance_is_the_nearest_of_far_plane_quality_and_fog()
    {
        using var world = new TestWorld();
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.farClipPlane = 150;
        var lighting = SceneLighting.Of(world.World);
        lighting.Fog = false;
        Assert.Equal(150, ViewCulling.DrawDistance(camera, lighting, 400));
        Assert.Equal(90, ViewCulling.DrawDistance(camera, lighting, 90));
        lighting.Fog = true;
        lighting.FogMode = FogMode.Linear;
        lighting.FogEndDistance = 60;
        Assert.Equal(60, ViewCulling.DrawDistance(camera, lighting, 400));
        // A density of zero hides nothing and would divide by zero in a distance formula, so the
        // far plane must be the limit again.
        lighting.FogMode = FogMode.Exponential;
        lighting.FogDensity = 0;
        Assert.Equal(150, ViewCulling.DrawDistance(camera, lighting, 400));
    }

    /// <summary>
    /// With the eye at z = -5 the product with the winding is (-2) · (-5) = 10, in front; at z = 5
    /// it is -10, behind. An orthographic view compares the winding with its direction instead,
    /// where a negative product means the front is seen.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -5, false, false)]  // the eye in front of a face turned to -z
    [InlineData(0, 0, 5, false, true)]    // behind it
    [InlineData(3, 0, 0, false, false)]   // exactly edge-on: kept
    [InlineData(0, 0, 1, true, false)]    // a view along +z meets the -z face's front
    [InlineData(0, 0, -1, true, true)]
    public void A_face_turned_away_is_left_out(float x, float y, float z, bool orthographic, bool away)
    {
        // A face in the plane z = 0 going round -z.
        var winding = new Vector3(0, 0, -2);
        // The same three numbers serve as the eye or as the view direction. The one that does not
        // apply is passed as zero, so using the wrong one could not give the expected "away" rows.
        var at = new Vector3(x, y, z);
        Assert.Equal(away, ViewCulling.FacesAway(winding, Vector3.Zero, orthographic ? default : at, orthographic, orthographic ? at : default));
    }
}
