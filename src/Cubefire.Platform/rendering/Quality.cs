namespace Cubefire.Platform.Rendering;

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>One graphics quality level: what the renderer spends on shadows, effects and pixels.</summary>
public sealed record QualityLevel(
    string Name,
    float ResolutionScale,
    ShadowQuality Shadows,
    float ShadowDistance,
    float ParticleBudget,
    float DrawDistance,
    bool SoftParticles);

/// <summary>
/// A World's quality levels, from cheapest to finest. Game code reads the names and moves between levels; the
/// backend reads <see cref="Current"/>.
/// </summary>
public sealed class QualityState
{
    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Very Low", 0.5f, ShadowQuality.Disable, 0f, 0.25f, 60f, false),
        new("Low", 0.75f, ShadowQuality.Disable, 0f, 0.5f, 90f, false),
        new("Medium", 1f, ShadowQuality.HardOnly, 30f, 0.75f, 120f, false),
        new("High", 1f, ShadowQuality.HardOnly, 50f, 1f, 160f, true),
        new("Very High", 1f, ShadowQuality.All, 70f, 1f, 220f, true),
        new("Ultra", 1f, ShadowQuality.All, 100f, 1.5f, 300f, true),
    ];

    private int _level = 3;

    public static QualityState Of(World world) => world.GetService(_ => new QualityState());

    public static QualityState CurrentState => Of(World.Current);

    public int Level => _level;

    public QualityLevel Current => Levels[_level];

    /// <summary>Shadows as the game last set them (a scene toggle may switch them off at any level).</summary>
    public ShadowQuality Shadows { get; set; } = ShadowQuality.HardOnly;

    public float ShadowDistance { get; set; } = 50f;

    public void SetLevel(int index)
    {
        _level = Math.Clamp(index, 0, Levels.Count - 1);
        Shadows = Current.Shadows;
        ShadowDistance = Current.ShadowDistance;
    }
}

/// <summary>The quality levels of the World running on this thread.</summary>
public static class QualitySettings
{
    private static QualityState State => QualityState.CurrentState;

    public static string[] names => [.. QualityState.Levels.Select(l => l.Name)];

    public static int GetQualityLevel() => State.Level;

    /// <summary>Sets the level, kept within the levels there are.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true) => State.SetLevel(index);

    /// <summary>One level up; stays at the top.</summary>
    public static void IncreaseLevel(bool applyExpensiveChanges = false) => State.SetLevel(State.Level + 1);

    /// <summary>One level down; stays at the bottom.</summary>
    public static void DecreaseLevel(bool applyExpensiveChanges = false) => State.SetLevel(State.Level - 1);

    public static ShadowQuality shadows { get => State.Shadows; set => State.Shadows = value; }

    public static float shadowDistance { get => State.ShadowDistance; set => State.ShadowDistance = value; }
}
