/*
 * Pins down the camera's conventions: pixel coordinates that grow upwards, depth in Z, a
 * left-handed view, frustum culling, picking rays, the choice of main camera and the shake offset.
 * Tests build cameras through MakeCamera, and those that expect exact pixels set the display size
 * first, because projection depends on it. Expected values follow from simple geometry, such as a
 * point straight ahead landing on the middle of the screen.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.rendering;

public class CameraTests
{
    /// <summary>
    /// The default tag makes the camera a candidate for Camera.main; pass another tag for one that
    /// must not be found that way.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Quaternion rotation, string tag = Camera.MainCameraTag)
    {
        var obj = new SceneObject("camera") { tag = tag };
        obj.transform.SetPositionAndRotation(position, rotation);
        return obj.AddComponent<Camera>();
    }

    [Fact]
    public void World_points_map_to_the_screen_with_y_up_from_the_bottom()
    {
        using var world = new TestWorld();
        DisplaySettings.Current.SetActualSize(1280, 720, false);
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);

        var ahead = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(640, ahead.X, 0.01f);
        Assert.Equal(360, ahead.Y, 0.01f);
        // Z carries the depth along the view rather than a pixel value, so a point behind the
        // camera comes out negative.
        Assert.Equal(10, ahead.Z, 0.001f);

        // Left-handed: +x is to the right of a camera looking along +z; +y is up.
        var rightUp = cam.WorldToScreenPoint(new Vector3(1, 1, 10));
        Assert.True(rightUp.X > 640 && rightUp.Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0);

        // The top edge of the view at 60 degrees.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30 * Mathx.Deg2Rad) * 10, 10));
        // Half of 60 degrees is 30, so at depth 10 the edge lies 10 · tan 30° ≈ 5.77 above the
        // axis and must land on the full screen height.
        Assert.Equal(720, top.Y, 0.05f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(45, 0)]
    [InlineData(-20, 130)]
    public void Screen_and_world_points_round_trip(float pitch, float yaw)
    {
        using var world = new TestWorld();
        DisplaySettings.Current.SetActualSize(1600, 900, false);
        var cam = MakeCamera(new Vector3(3, 4, 5), Rotation.Euler(pitch, yaw, 0));
        // X and Y are pixels and Z is the depth to unproject to; without it a pixel fixes only a
        // direction, not a point.
        var p = new Vector3(200, 700, 12);
        var back = cam.WorldToScreenPoint(cam.ScreenToWorldPoint(p));
        Assert.Equal(p.X, back.X, 0.01f);
        Assert.Equal(p.Y, back.Y, 0.01f);
        Assert.Equal(p.Z, back.Z, 0.01f);
    }

    [Fact]
    public void The_view_frustum_keeps_boxes_in_view_and_drops_others()
    {
        using var world = new TestWorld();
        // A yaw of 90 degrees turns the view from +z to +x, so the box around x = 10 is ahead and
        // the one around x = -10 is behind.
        var cam = MakeCamera(Vector3.Zero, Rotation.Euler(0, 90, 0));
        cam.farClipPlane = 100;
        Assert.True(cam.IsVisible(new Vector3(9, -1, -1), new Vector3(11, 1, 1)));
        Assert.False(cam.IsVisible(new Vector3(-11, -1, -1), new Vector3(-9, 1, 1)));
        // This box is straight ahead but starts at 150, beyond the far plane at 100; the next one
        // is near enough but about 70 degrees off to the side.
        Assert.False(cam.IsVisible(new Vector3(150, -1, -1), new Vector3(152, 1, 1)));
        Assert.False(cam.IsVisible(new Vector3(9, -1, 30), new Vector3(11, 1, 32)));
        // The box encloses the camera itself, and must be kept although part of it lies behind the
        // view.
        Assert.True(cam.IsVisible(new Vector3(-1, -1, -1), new Vector3(1, 1, 1)));
    }

    [Fact]
    public void A_ray_through_the_screen_centre_runs_along_the_view()
    {
        using var world = new TestWorld();
        DisplaySettings.Current.SetActualSize(1280, 720, false);
        var cam = MakeCamera(new Vector3(1, 2, 3), Rotation.Euler(30, 45, 0));
        var ray = cam.ScreenPointToRay(new Vector3(640, 360, 0));
        Assert.Equal(new Vector3(1, 2, 3), ray.origin);
        Assert.True(Vector3.Distance(cam.transform.forward, ray.direction) < 1e-4f);
        // Viewport coordinates run from 0 to 1, so (1, 1) is the top right corner and its ray must
        // lean both right and up.
        var corner = cam.ViewportPointToRay(new Vector3(1, 1, 0));
        Assert.True(Vector3.Dot(corner.direction, cam.transform.right) > 0 && Vector3.Dot(corner.direction, cam.transform.up) > 0);
    }

    [Fact]
    public void The_main_camera_is_the_tagged_one_and_cameras_sort_by_depth()
    {
        using var world = new TestWorld();
        var overlay = MakeCamera(Vector3.Zero, Quaternion.Identity, "Untagged");
        overlay.depth = 5;
        // Created second but with the lower depth, so its place at the head of the list shows
        // sorting by depth rather than by creation.
        var main = MakeCamera(Vector3.Zero, Quaternion.Identity);
        main.depth = -1;
        Assert.Same(main, Camera.main);
        Assert.Equal([main, overlay], Camera.allCameras);
        // A disabled camera no longer counts as main, and the untagged overlay doesn't take its
        // place.
        main.enabled = false;
        Assert.Null(Camera.main);
    }

    [Fact]
    public void A_shake_turns_the_view_but_not_the_transform()
    {
        using var world = new TestWorld();
        var cam = MakeCamera(Vector3.Zero, Quaternion.Identity);
        cam.shakeRotation = Rotation.Euler(0, 10, 0);
        Assert.Equal(Quaternion.Identity, cam.transform.rotation);
        // The shake turns the view to the right, so a point straight ahead slides left on the
        // screen.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, 10)).X < 640);
    }
}
