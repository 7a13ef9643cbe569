/*
 * Follows a camera shake frame by frame, from its fade-in to its end, and checks that nothing is
 * left displaced. With a Camera on the same object the shake goes into the camera's shakeRotation;
 * without one it moves the transform itself and must restore it.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.effects;

public class CameraShakeTests
{
    [Fact]
    public void One_shake_builds_up_dies_away_and_leaves_the_camera_where_it_was()
    {
        using var world = new TestWorld();
        var obj = new SceneObject("cam");
        var cam = obj.AddComponent<Camera>();
        var shaker = obj.AddComponent<CameraShaker>();
        obj.transform.rotation = Rotation.Euler(10, 20, 0);
        world.Step();
        var shake = shaker.ShakeOnce(4f, 4f, 0.1f, 1f);
        var fades = new List<float>();
        var angles = new List<float>();
        // 60 frames are 1.2 s, just past the 1.1 s that fade-in and fade-out take together. Entry
        // 4 is read after the fifth step, at 0.1 s.
        for (var i = 0; i < 60; i++)
        {
            world.Step();
            fades.Add(shake.CurrentFade);
            angles.Add(Rotation.Angle(Quaternion.Identity, cam.shakeRotation));
        }

        // 0.02 s frames: full strength after the 0.1 s fade-in, gone after the 1 s fade-out.
        Assert.Equal(1f, fades[4], 0.001f);
        Assert.True(fades[30] is > 0 and < 1);
        Assert.Equal(0f, fades[^1]);
        Assert.Contains(angles.Take(20), a => a > 0.2f);
        Assert.Equal(0f, angles[^1], 0.001f);
        Assert.Empty(shaker.ShakeInstances);
        // The object's own rotation must be unaffected, as the shake was applied to the camera
        // only.
        Assert.Equal(0f, Rotation.Angle(Rotation.Euler(10, 20, 0), obj.transform.rotation), 0.01f);
        Assert.Same(shaker, CameraShaker.Instance);
    }

    [Fact]
    public void Without_a_camera_the_shake_moves_the_transform_and_puts_it_back()
    {
        using var world = new TestWorld();
        var holder = new SceneObject("holder");
        var shaker = holder.AddComponent<CameraShaker>();
        holder.transform.localPosition = new Vector3(0, 1.6f, 0);
        world.Step();
        shaker.ShakeOnce(2f, 8f, 0f, 0.2f);
        // Two frames (0.04 s) fall inside the 0.2 s fade-out, so the holder is off its place; 20
        // more run well past the end.
        world.Step(2);
        Assert.NotEqual(new Vector3(0, 1.6f, 0), holder.transform.localPosition);
        world.Step(20);
        Assert.Equal(0f, Vector3.Distance(new Vector3(0, 1.6f, 0), holder.transform.localPosition), 0.0001f);
    }
}
