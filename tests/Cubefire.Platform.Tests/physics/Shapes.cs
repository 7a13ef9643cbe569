/*
 * Each collider builder makes a new scene object, poses it, then adds one collider, sets its shape
 * and returns the collider; the object is reached through it. The two Near overloads are the
 * matching assertions for positions and numbers that come out of float arithmetic, where exact
 * equality would be too strict.
 */
namespace Cubefire.Platform.Tests.physics;

/// <summary>Builds colliders in the current World for physics tests.</summary>
internal static class Shapes
{
    public static BoxCollider Box(Vector3 position, Vector3 size, Vector3? euler = null, string name = "box")
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        // Without angles the object keeps the rotation it was created with.
        if (euler is { } e)
            obj.transform.eulerAngles = e;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static SphereCollider Sphere(Vector3 position, float radius, string name = "sphere")
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.radius = radius;
        return sphere;
    }

    public static CapsuleCollider Capsule(Vector3 position, float radius, float height, int direction = 1, string name = "capsule")
    {
        var obj = new SceneObject(name);
        obj.transform.position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.radius = radius;
        capsule.height = height;
        capsule.direction = direction;
        return capsule;
    }

    /// <summary>
    /// The error is measured over the three axes together: 0.0008 off on both x and y is a distance
    /// of about 0.00113, which fails the default tolerance.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
