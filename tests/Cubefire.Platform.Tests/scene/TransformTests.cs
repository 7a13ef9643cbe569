/*
 * Checks the geometry of transforms: axis directions, Euler angles, parent and child placement,
 * and the moving and turning calls. Expected values are worked out by hand for a left-handed space
 * with x right, y up and z forward, and compared within a small tolerance because rotations leave
 * rounding errors. Tests that need a transform take it from a SceneObject in a TestWorld, while
 * those on Rotation alone need no world.
 */
namespace Cubefire.Platform.Tests.scene;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Directions => new()
    {
        // euler angles, forward, up
        { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0) },
        { new Vector3(0, 90, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },   // yaw right
        { new Vector3(90, 0, 0), new Vector3(0, -1, 0), new Vector3(0, 0, 1) },  // pitch down
        { new Vector3(0, 0, 90), new Vector3(0, 0, 1), new Vector3(-1, 0, 0) },  // roll left
        { new Vector3(0, -90, 0), new Vector3(-1, 0, 0), new Vector3(0, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Euler_angles_turn_the_axes_left_handed(Vector3 euler, Vector3 forward, Vector3 up)
    {
        using var world = new TestWorld();
        var t = new SceneObject("t").transform;
        t.eulerAngles = euler;
        Near(forward, t.forward);
        Near(up, t.up);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 350f)]
    [InlineData(300f, 45f, 0f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);
        var back = Rotation.Euler(Rotation.ToEuler(q));
        Assert.True(Rotation.Angle(q, back) < 0.01f);
        // Stricter than the check before it, since different sets of angles can describe the same
        // rotation.
        Near(new Vector3(x, y, z), Rotation.ToEuler(q), 0.01f);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        var combined = Rotation.Euler(30, 60, 45);
        // A product applies its rightmost factor first, so z stands last in the line although it
        // is the first turn.
        var stepwise = Rotation.Euler(0, 60, 0) * Rotation.Euler(30, 0, 0) * Rotation.Euler(0, 0, 45);
        Assert.True(Rotation.Angle(combined, stepwise) < 0.01f);
    }

    [Fact]
    public void Children_follow_parents_and_reparenting_keeps_world_placement()
    {
        using var world = new TestWorld();
        var car = new SceneObject("car").transform;
        car.position = new Vector3(10, 0, 0);
        car.eulerAngles = new Vector3(0, 90, 0);
        car.localScale = new Vector3(2, 2, 2);
        var seat = new SceneObject("seat").transform;
        // With false, the local values are kept as they are and not recomputed to hold the seat in
        // place.
        seat.SetParent(car, worldPositionStays: false);
        seat.localPosition = new Vector3(0, 1, 1);
        // The local (0, 1, 1) is doubled by the scale to (0, 2, 2), turned by the yaw to (2, 2,
        // 0), and moved by the car's position to (12, 2, 0).
        Near(new Vector3(12, 2, 0), seat.position);
        Near(new Vector3(1, 0, 0), seat.forward);
        Near(seat.position, car.TransformPoint(seat.localPosition));
        Near(seat.localPosition, car.InverseTransformPoint(seat.position));

        var worldPosition = seat.position;
        var worldRotation = seat.rotation;
        seat.SetParent(null);
        Near(worldPosition, seat.position);
        Assert.True(Rotation.Angle(worldRotation, seat.rotation) < 0.01f);
        // The car's scale of 2 passes into the seat's own scale, so that its size in the world
        // does not change on detaching.
        Near(new Vector3(2, 2, 2), seat.localScale);

        var other = new SceneObject("trailer").transform;
        other.position = new Vector3(-5, 3, 7);
        other.eulerAngles = new Vector3(0, 45, 10);
        // The new parent is turned about two axes, so keeping the place takes a full inverse
        // transform and not just a subtraction.
        seat.SetParent(other);
        Near(worldPosition, seat.position);

        // The seat now belongs to the trailer, so moving its former parent must leave it where it
        // is.
        car.position += new Vector3(0, 5, 0);
        Near(worldPosition, seat.position);
    }

    [Fact]
    public void LookAt_Rotate_and_Translate()
    {
        using var world = new TestWorld();
        var t = new SceneObject("turret").transform;
        t.position = new Vector3(1, 1, 1);
        t.LookAt(new Vector3(1, 1, 11));
        Near(new Vector3(0, 0, 1), t.forward);
        t.LookAt(new Vector3(6, 1, 1));
        Near(new Vector3(1, 0, 0), t.forward);
        // A yaw of -90 undoes the right turn made by LookAt, bringing forward from +x back to +z.
        t.Rotate(0, -90, 0);
        Near(new Vector3(0, 0, 1), t.forward);
        // Without a space argument the move follows the turret's own axes; forward is +z here, so
        // z goes from 1 to 3.
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(1, 1, 3), t.position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(1, 1, 5), t.position);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_child()
    {
        using var world = new TestWorld();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b", a).transform;
        // Since b already hangs under a, this would close a loop with no root, so it is refused
        // with an exception.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
