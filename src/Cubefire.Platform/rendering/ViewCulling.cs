namespace Cubefire.Platform.Rendering;

/// <summary>
/// What a camera's frame leaves out before drawing: what lies outside its view, what the fog hides wholly, and
/// faces that turn their backs to it.
/// </summary>
public static class ViewCulling
{
    /// <summary>How far a camera draws: its far plane, the quality's draw distance, and where fog hides everything.</summary>
    public static float DrawDistance(Camera camera, SceneLighting lighting, float qualityDistance)
    {
        var reach = MathF.Min(camera.farClipPlane, qualityDistance);
        if (lighting.Fog)
        {
            // Past the point where fog hides everything there is nothing to draw.
            var clear = lighting.FogMode switch
            {
                FogMode.Linear => lighting.FogEndDistance,
                FogMode.Exponential => lighting.FogDensity > 0 ? 5f / lighting.FogDensity : float.MaxValue,
                _ => lighting.FogDensity > 0 ? 2.3f / lighting.FogDensity : float.MaxValue,
            };
            reach = MathF.Min(reach, clear);
        }
        return reach;
    }

    /// <summary>The distance from <paramref name="eye"/> to the nearest point of a box (0 inside it).</summary>
    public static float DistanceToBox(Vector3 eye, Vector3 min, Vector3 max) =>
        Vector3.Distance(eye, Vector3.Clamp(eye, min, max));

    /// <summary>Whether any part of a box lies in the view and within <paramref name="reach"/> of the eye.</summary>
    public static bool InView(Frustum frustum, Vector3 eye, float reach, Vector3 min, Vector3 max) =>
        DistanceToBox(eye, min, max) <= reach && frustum.Intersects(min, max);

    /// <summary>
    /// Whether a flat face going round <paramref name="winding"/> (its corners' (b - a) x (c - a)) through
    /// <paramref name="corner"/> shows its back to an eye (perspective) or to a view along
    /// <paramref name="forward"/> (orthographic). A face seen exactly edge-on is kept.
    /// </summary>
    public static bool FacesAway(Vector3 winding, Vector3 corner, Vector3 eye, bool orthographic, Vector3 forward) =>
        orthographic ? Vector3.Dot(winding, forward) > 0 : Vector3.Dot(winding, eye - corner) < 0;
}
