namespace Cubefire.Platform.Physics;

/// <summary>What a ray or a shape cast struck.</summary>
public struct RaycastHit
{
    /// <summary>The point on the struck surface, in world space.</summary>
    public Vector3 point;

    /// <summary>The struck surface's outward normal at <see cref="point"/>.</summary>
    public Vector3 normal;

    /// <summary>How far the ray (or the cast shape's origin) travelled to the hit.</summary>
    public float distance;

    public Collider collider;

    public readonly Transform transform => collider.transform;

    public readonly SceneObject sceneObject => collider.sceneObject;

    /// <summary>The rigid body the struck collider belongs to, or null for static geometry.</summary>
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;

    public override readonly string ToString() => $"hit {collider?.name} at {point} ({distance:0.###})";
}
