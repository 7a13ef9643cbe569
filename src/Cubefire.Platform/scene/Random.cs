namespace Cubefire.Platform.Scene;

/// <summary>A World's own generator, seedable so a headless run repeats exactly.</summary>
public sealed class EngineRandom
{
    private System.Random _generator;

    public EngineRandom(int seed) => _generator = new System.Random(seed);

    public void InitState(int seed) => _generator = new System.Random(seed);

    /// <summary>An integer in [min, max): the upper bound is never drawn; min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _generator.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive)
            return minInclusive;
        // 2^24 + 1 evenly spaced steps reach both ends.
        var step = _generator.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return minInclusive + (maxInclusive - minInclusive) * step;
    }

    /// <summary>A float in [0, 1].</summary>
    public float value => Range(0f, 1f);

    public Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                    return p;
            }
        }
    }

    public Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var p = insideUnitSphere;
                var length = p.Length();
                if (length > 1e-4f)
                    return p / length;
            }
        }
    }

    public Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                    return p;
            }
        }
    }

    public Quaternion rotation => Rotation.Euler(Range(0f, 360f), Range(0f, 360f), Range(0f, 360f));
}

/// <summary>The generator of the World running on this thread.</summary>
public static class Random
{
    private static EngineRandom Generator => World.Current.Random;

    public static int Range(int minInclusive, int maxExclusive) => Generator.Range(minInclusive, maxExclusive);
    public static float Range(float minInclusive, float maxInclusive) => Generator.Range(minInclusive, maxInclusive);
    public static float value => Generator.value;
    public static Vector3 insideUnitSphere => Generator.insideUnitSphere;
    public static Vector3 onUnitSphere => Generator.onUnitSphere;
    public static Vector2 insideUnitCircle => Generator.insideUnitCircle;
    public static Quaternion rotation => Generator.rotation;
    public static void InitState(int seed) => Generator.InitState(seed);
}
