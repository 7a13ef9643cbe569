namespace Cubefire.Platform.Rendering;

/// <summary>The six planes of a camera's view, for quick box tests; normals point inward.</summary>
public readonly struct Frustum
{
    private readonly Plane[] _planes;

    private Frustum(Plane[] planes) => _planes = planes;

    public IReadOnlyList<Plane> Planes => _planes;

    public static Frustum FromCamera(Camera camera)
    {
        var pos = camera.RenderPosition;
        var rot = camera.RenderRotation;
        var f = Vector3.Transform(Rotation.Forward, rot);
        var r = Vector3.Transform(Rotation.Right, rot);
        var u = Vector3.Transform(Rotation.Up, rot);
        var near = camera.nearClipPlane;
        var far = camera.farClipPlane;
        var planes = new Plane[6];
        planes[0] = Through(f, pos + f * near);
        planes[1] = Through(-f, pos + f * far);
        if (camera.orthographic)
        {
            var halfH = camera.orthographicSize;
            var halfW = halfH * camera.aspect;
            planes[2] = Through(r, pos - r * halfW);
            planes[3] = Through(-r, pos + r * halfW);
            planes[4] = Through(u, pos - u * halfH);
            planes[5] = Through(-u, pos + u * halfH);
        }
        else
        {
            var t = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
            var tw = t * camera.aspect;
            // Each side plane holds the eye and one edge of the view; its normal leans inward.
            planes[2] = Through(Vector3.Normalize(r + f * tw), pos);
            planes[3] = Through(Vector3.Normalize(-r + f * tw), pos);
            planes[4] = Through(Vector3.Normalize(u + f * t), pos);
            planes[5] = Through(Vector3.Normalize(-u + f * t), pos);
        }
        return new Frustum(planes);
    }

    private static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));

    /// <summary>False only when the box lies wholly outside one plane (may keep a few boxes that are just outside).</summary>
    public bool Intersects(Vector3 min, Vector3 max) => GeometryUtility.TestPlanesAABB(_planes, Bounds.FromMinMax(min, max));

    public bool Contains(Vector3 point)
    {
        foreach (var p in _planes)
            if (Vector3.Dot(p.Normal, point) + p.D < 0)
                return false;
        return true;
    }
}

/// <summary>View tests in the shape game code asks for them: the planes of a camera, and a box against planes.</summary>
public static class GeometryUtility
{
    public static Plane[] CalculateFrustumPlanes(Camera camera) => [.. Frustum.FromCamera(camera).Planes];

    /// <summary>False only when the box is wholly outside one of the planes (normals inward).</summary>
    public static bool TestPlanesAABB(Plane[] planes, Bounds bounds)
    {
        var min = bounds.min;
        var max = bounds.max;
        foreach (var p in planes)
        {
            var corner = new Vector3(p.Normal.X >= 0 ? max.X : min.X, p.Normal.Y >= 0 ? max.Y : min.Y, p.Normal.Z >= 0 ? max.Z : min.Z);
            if (Vector3.Dot(p.Normal, corner) + p.D < 0)
                return false;
        }
        return true;
    }
}
