namespace Cubefire.Platform.Rendering;

public enum LightType
{
    /// <summary>The sun: parallel light along the object's forward axis.</summary>
    Directional,
    /// <summary>A lamp, muzzle flash or explosion: light around a point, fading out at its range.</summary>
    Point,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light. The renderer uses the brightest directional light as the sun and the nearest point lights.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Point;

    public Color color { get; set; } = Color.white;

    public float intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float range { get; set; } = 10f;

    public LightShadows shadows { get; set; } = LightShadows.None;

    protected internal override void OnEnable() => RenderRegistry.Of(sceneObject.World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(sceneObject.World).Remove(this);

    /// <summary>The way the light travels (directional lights).</summary>
    public Vector3 direction => transform.forward;
}
