namespace Cubefire.Game.Accounts;

/// <summary>One entry of the rank table: a level and its emblem.</summary>
public sealed class GameRank
{
    public int level;
    public Texture2D? rankIco;
}

/// <summary>
/// The 50 rank emblems "icons/1" to "icons/50", painted in code. Ten tiers of five levels: the tier gives the
/// metal and the shape (chevron, shield, hexagon, star, laurel, ...), the level within the tier the number of
/// pips under it, so no two levels look alike and higher ranks look richer.
/// </summary>
public static class RankEmblems
{
    public const string Folder = "icons/";
    public const int Size = 64;
    public const int LevelsPerTier = 5;

    private static readonly Lazy<Texture2D[]> s_emblems = new(() => [.. Enumerable.Range(1, Authentication.MaxLevel).Select(Draw)]);

    // Bronze, iron, silver, gold, jade, sapphire, amethyst, ruby, platinum, diamond.
    private static readonly Color[] s_metals =
    [
        new(0.72f, 0.45f, 0.22f), new(0.55f, 0.6f, 0.66f), new(0.82f, 0.85f, 0.9f), new(1f, 0.8f, 0.2f), new(0.25f, 0.8f, 0.5f),
        new(0.25f, 0.5f, 1f), new(0.7f, 0.35f, 0.95f), new(0.95f, 0.2f, 0.3f), new(0.88f, 0.95f, 1f), new(0.55f, 1f, 1f),
    ];

    /// <summary>Every emblem, level 1 first.</summary>
    public static IReadOnlyList<Texture2D> All => s_emblems.Value;

    /// <summary>Puts the emblems into the World's resources under "icons/" + level.</summary>
    public static void Register(World world)
    {
        for (var level = 1; level <= All.Count; level++)
            world.Resources.Register(Folder + level, All[level - 1]);
    }

    /// <summary>The emblem of a level: its tier's shape in its tier's metal, and 1 to 5 pips.</summary>
    public static Texture2D Draw(int level)
    {
        var tier = (level - 1) / LevelsPerTier;
        var pips = (level - 1) % LevelsPerTier + 1;
        var metal = s_metals[Math.Clamp(tier, 0, s_metals.Length - 1)];
        var texture = new Texture2D(Size, Size, "rank-" + level) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                // Four samples per pixel keep the edges smooth at small sizes.
                var sum = Color.clear;
                var covered = 0;
                for (var s = 0; s < 4; s++)
                {
                    var u = (x + 0.25f + 0.5f * (s % 2)) / Size * 2f - 1f;
                    var v = 1f - (y + 0.25f + 0.5f * (s / 2)) / Size * 2f;
                    if (Sample(tier, pips, metal, u, v) is { } c)
                    {
                        sum += c;
                        covered++;
                    }
                }
                texture.SetPixel(x, y, covered == 0 ? Color.clear : (sum * (1f / covered)).WithAlpha(covered / 4f));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>The colour at a point, u right and v up, both -1 to 1; null outside the emblem.</summary>
    private static Color? Sample(int tier, int pips, Color metal, float u, float v)
    {
        // The pips: a row of small diamonds along the bottom.
        var pipY = -0.78f;
        for (var i = 0; i < pips; i++)
        {
            var px = (i - (pips - 1) / 2f) * 0.3f;
            if (MathF.Abs(u - px) + MathF.Abs(v - pipY) * 1.3f < 0.12f)
                return Lit(Color.Lerp(metal, Color.white, 0.45f), u, v);
        }
        var shapeV = (v - 0.12f) / 0.86f;
        var d = Shape(tier, u / 0.86f, shapeV);
        if (d > 0)
            return null;
        var rim = d > -0.09f;
        var body = rim ? Color.Lerp(metal, Color.black, 0.45f) : metal;
        // A second, inner ring on the higher tiers.
        if (tier >= 5 && d > -0.2f && d < -0.15f)
            body = Color.Lerp(metal, Color.white, 0.6f);
        // A white core marks the top tiers.
        if (!rim && tier >= 8 && MathF.Abs(u) + MathF.Abs(shapeV - 0.1f) < 0.22f)
            body = Color.white;
        return Lit(body, u, v);
    }

    /// <summary>Signed distance-like value: below 0 inside the tier's shape.</summary>
    private static float Shape(int tier, float u, float v) => tier switch
    {
        0 => Chevron(u, v, 1),
        1 => Chevron(u, v, 2),
        2 => Shield(u, v),
        3 => Star(u, v, 5, 0.45f),
        4 => Polygon(u, v, 6),
        5 => MathF.Max(Shield(u, v), -Chevron(u, v * 1.4f, 1) - 0.15f),
        6 => Star(u, v, 6, 0.55f),
        7 => Polygon(u, v, 8),
        8 => Star(u, v, 8, 0.6f),
        _ => MathF.Min(Star(u, v, 4, 0.35f), Circle(u, v, 0.55f)),
    };

    private static float Circle(float u, float v, float r) => MathF.Sqrt(u * u + v * v) - r;

    private static float Polygon(float u, float v, int sides)
    {
        var angle = MathF.Atan2(u, v);
        var sector = MathF.Tau / sides;
        var local = Mathx.Repeat(angle + sector / 2f, sector) - sector / 2f;
        return MathF.Sqrt(u * u + v * v) * MathF.Cos(local) - 0.8f;
    }

    private static float Star(float u, float v, int points, float inner)
    {
        var angle = MathF.Atan2(u, v);
        var sector = MathF.Tau / points;
        var t = MathF.Abs(Mathx.Repeat(angle, sector) / sector * 2f - 1f);
        var radius = inner + (0.95f - inner) * t * t;
        return MathF.Sqrt(u * u + v * v) - radius;
    }

    private static float Shield(float u, float v)
    {
        var top = v - 0.75f;
        var side = MathF.Abs(u) - 0.75f;
        var point = MathF.Abs(u) * 0.9f - (v + 0.95f) * 0.75f;
        return MathF.Max(MathF.Max(top, side), point);
    }

    /// <summary>Stacked chevrons pointing up.</summary>
    private static float Chevron(float u, float v, int count)
    {
        var best = 1f;
        for (var i = 0; i < count; i++)
        {
            var offset = 0.35f - i * 0.55f;
            var arm = MathF.Abs((v - offset) + MathF.Abs(u) * 0.8f) - 0.18f;
            best = MathF.Min(best, MathF.Max(arm, MathF.Abs(u) - 0.85f));
        }
        return best;
    }

    /// <summary>Light from the top-left, so the emblem reads as raised metal.</summary>
    private static Color Lit(Color c, float u, float v)
    {
        var k = 0.8f + 0.25f * (v - u) * 0.5f;
        return new Color(Mathx.Clamp01(c.r * k), Mathx.Clamp01(c.g * k), Mathx.Clamp01(c.b * k), 1f);
    }
}
