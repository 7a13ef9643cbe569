/*
 * Spawns one character in a test world, holds the walk key for 120 frames and records how far the
 * camera and the look target each stray from where they stood at rest.
 */
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Player;

/// <summary>The first-person camera bobs as the character walks; the look target the others see does not.</summary>
public class CameraBobTests
{
    [Fact]
    public void Walking_bobs_the_camera_and_leaves_the_streamed_look_target_still()
    {
        using var world = new CharacterWorld();
        var me = world.Spawn(Vector3.Zero);
        var (pitch, camera, target) = world.Run(() =>
        {
            var bob = me.GetComponentInChildren<CameraBob>()!;
            var network = me.GetComponent<Players.PlayerNetworkController>()!;
            return (bob.transform.parent!, bob.GetComponentInChildren<Camera>()!.transform, network.lookTarget!);
        });
        // Undoing the position and rotation of the bob's parent takes walking and turning out of
        // the measurement, leaving movement against the view.
        Vector3 Local(Transform t) => world.Run(() => Rotation.Rotate(Quaternion.Inverse(pitch.rotation), t.position - pitch.position));
        var (cameraAtRest, targetAtRest) = (Local(camera), Local(target));

        world.Input.Press(KeyCode.W);
        float cameraMoved = 0f, targetMoved = 0f;
        for (var i = 0; i < 120; i++)
        {
            world.Host.Step();
            // The largest offset is kept because a bob swings back through its rest position,
            // where a single reading could show nothing.
            cameraMoved = MathF.Max(cameraMoved, Vector3.Distance(Local(camera), cameraAtRest));
            targetMoved = MathF.Max(targetMoved, Vector3.Distance(Local(target), targetAtRest));
        }
        world.Input.Release(KeyCode.W);

        Assert.True(cameraMoved > 0.01f, $"the camera moved only {cameraMoved} m against the view");
        Assert.True(targetMoved < 1e-4f, $"the look target moved {targetMoved} m with the bob");
    }
}
