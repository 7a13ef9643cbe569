namespace Cubefire.Platform.Rendering;

/// <summary>
/// A sky drawn behind the world: a gradient from the zenith through the horizon to the ground below it, a sun
/// disc, optional stars and a cloud band. Scenes pick one of the presets or make their own.
/// </summary>
public sealed record Sky(
    string Name,
    Color Zenith,
    Color Horizon,
    Color Ground,
    Color SunColor,
    float SunSize,
    float Stars,
    float Clouds)
{
    public static Sky Day { get; } = new("Day", new Color(0.22f, 0.47f, 0.86f), new Color(0.72f, 0.85f, 0.97f), new Color(0.45f, 0.5f, 0.52f), new Color(1f, 0.97f, 0.85f), 0.035f, 0f, 0.5f);

    public static Sky Sunset { get; } = new("Sunset", new Color(0.2f, 0.22f, 0.5f), new Color(0.98f, 0.56f, 0.3f), new Color(0.3f, 0.22f, 0.25f), new Color(1f, 0.75f, 0.45f), 0.05f, 0.1f, 0.4f);

    public static Sky Night { get; } = new("Night", new Color(0.02f, 0.03f, 0.09f), new Color(0.08f, 0.1f, 0.22f), new Color(0.03f, 0.03f, 0.05f), new Color(0.85f, 0.88f, 1f), 0.02f, 1f, 0.15f);

    public static Sky Overcast { get; } = new("Overcast", new Color(0.55f, 0.58f, 0.62f), new Color(0.78f, 0.79f, 0.8f), new Color(0.4f, 0.41f, 0.42f), new Color(0.9f, 0.9f, 0.9f), 0f, 0f, 1f);

    public static Sky Dawn { get; } = new("Dawn", new Color(0.35f, 0.45f, 0.75f), new Color(0.98f, 0.8f, 0.7f), new Color(0.4f, 0.38f, 0.42f), new Color(1f, 0.85f, 0.7f), 0.04f, 0.2f, 0.35f);

    public static IReadOnlyList<Sky> Presets { get; } = [Day, Sunset, Night, Overcast, Dawn];

    /// <summary>The sky colour seen along a direction (y up), as the backend's sky shader computes it.</summary>
    public Color Sample(Vector3 direction, Vector3 toSun)
    {
        var d = Mathx.Normalized(direction);
        Color c;
        if (d.Y >= 0)
            c = Color.Lerp(Horizon, Zenith, MathF.Pow(d.Y, 0.6f));
        else
            c = Color.Lerp(Horizon, Ground, MathF.Min(1f, -d.Y * 6f));
        var sun = Vector3.Dot(d, Mathx.Normalized(toSun));
        if (SunSize > 0 && sun > 1f - SunSize)
            c = Color.Lerp(c, SunColor, MathF.Min(1f, (sun - (1f - SunSize)) / (SunSize * 0.3f)));
        return c.WithAlpha(1f);
    }
}

public enum FogMode
{
    Linear,
    Exponential,
    ExponentialSquared,
}

/// <summary>
/// A World's lighting mood: ambient light, fog and sky. It belongs to the active scene: the first read or write
/// after another scene has loaded starts again from the defaults, so one map's night does not leak into the next.
/// </summary>
public sealed class SceneLighting
{
    private readonly World? _world;
    private Scene.Scene? _owner;
    private Color _ambient;
    private bool _fog;
    private Color _fogColor;
    private float _fogDensity;
    private FogMode _fogMode;
    private float _fogStart;
    private float _fogEnd;
    private Sky _sky = Sky.Day;
    private Light? _sun;

    private SceneLighting(World? world)
    {
        _world = world;
        Reset();
    }

    public static SceneLighting Of(World world) => world.GetService(w => new SceneLighting(w));

    private void Reset()
    {
        _ambient = new Color(0.42f, 0.45f, 0.52f);
        _fog = true;
        _fogColor = new Color(0.72f, 0.82f, 0.92f);
        _fogDensity = 0.012f;
        _fogMode = FogMode.ExponentialSquared;
        _fogStart = 0f;
        _fogEnd = 300f;
        _sky = Sky.Day;
        _sun = null;
    }

    private SceneLighting Claim()
    {
        var active = _world?.Scenes.activeScene;
        if (!ReferenceEquals(active, _owner))
        {
            _owner = active;
            Reset();
        }
        return this;
    }

    public Color AmbientLight { get => Claim()._ambient; set => Claim()._ambient = value; }

    public bool Fog { get => Claim()._fog; set => Claim()._fog = value; }

    public Color FogColor { get => Claim()._fogColor; set => Claim()._fogColor = value; }

    public float FogDensity { get => Claim()._fogDensity; set => Claim()._fogDensity = value; }

    public FogMode FogMode { get => Claim()._fogMode; set => Claim()._fogMode = value; }

    public float FogStartDistance { get => Claim()._fogStart; set => Claim()._fogStart = value; }

    public float FogEndDistance { get => Claim()._fogEnd; set => Claim()._fogEnd = value; }

    public Sky Sky { get => Claim()._sky; set => Claim()._sky = value; }

    /// <summary>The light that is the sun; the brightest directional light when not set.</summary>
    public Light? Sun { get => Claim()._sun; set => Claim()._sun = value; }

    /// <summary>How much light is left after fog over a distance (1 = clear, 0 = all fog).</summary>
    public float Visibility(float distance)
    {
        if (!Fog)
            return 1f;
        return FogMode switch
        {
            FogMode.Linear => FogEndDistance <= FogStartDistance ? 1f : Mathx.Clamp01((FogEndDistance - distance) / (FogEndDistance - FogStartDistance)),
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
    }

    public Light? FindSun(RenderRegistry registry)
    {
        if (Sun is { } chosen && chosen != null && chosen.isActiveAndEnabled)
            return chosen;
        Light? best = null;
        foreach (var l in registry.Lights)
            if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity))
                best = l;
        return best;
    }
}

/// <summary>The lighting of the World running on this thread.</summary>
public static class RenderSettings
{
    private static SceneLighting Lighting => SceneLighting.Of(World.Current);

    public static Color ambientLight { get => Lighting.AmbientLight; set => Lighting.AmbientLight = value; }
    public static bool fog { get => Lighting.Fog; set => Lighting.Fog = value; }
    public static Color fogColor { get => Lighting.FogColor; set => Lighting.FogColor = value; }
    public static float fogDensity { get => Lighting.FogDensity; set => Lighting.FogDensity = value; }
    public static FogMode fogMode { get => Lighting.FogMode; set => Lighting.FogMode = value; }
    public static float fogStartDistance { get => Lighting.FogStartDistance; set => Lighting.FogStartDistance = value; }
    public static float fogEndDistance { get => Lighting.FogEndDistance; set => Lighting.FogEndDistance = value; }
    public static Sky skybox { get => Lighting.Sky; set => Lighting.Sky = value ?? Sky.Day; }
    public static Light? sun { get => Lighting.Sun; set => Lighting.Sun = value; }
}
