namespace Cubefire.Platform.Rendering;

/// <summary>
/// The game's textures, painted in code: small tiling pixel-art surfaces (grass, brick, metal, camouflage, ...) and
/// soft shapes for particles. The same name and seed always paint the same pixels, on every machine.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>Repeatable noise from 0 to 1 for an integer cell.</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            // Overflow is expected here: the products wrap around, which scatters neighbouring
            // cells, so this must stay unchecked.
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly. Both 0 and 1 can come out, so code that
            // turns the result into an index must handle 1.
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise that tiles with the given period.</summary>
    public static float TilingNoise(float x, float y, int period, int seed)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var tx = x - x0;
        var ty = y - y0;
        // Smoothstep easing flattens the slope at cell borders, so the grid does not show as
        // creases.
        tx = tx * tx * (3 - 2 * tx);
        ty = ty * ty * (3 - 2 * ty);
        // Wraps lattice cells into 0 to period - 1, negatives included: with period 8, cell -1
        // becomes 7 and cell 8 becomes 0. The period must not be zero. A pattern repeats at the
        // texture edge when the period equals size divided by cell width, such as 32 / 4 = 8.
        float H(int ix, int iy) => Hash(((ix % period) + period) % period, ((iy % period) + period) % period, seed);
        var a = H(x0, y0) + (H(x0 + 1, y0) - H(x0, y0)) * tx;
        var b = H(x0, y0 + 1) + (H(x0 + 1, y0 + 1) - H(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    private static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    private static Texture2D Paint(string name, int size, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(size, size, name);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                t.SetPixel(x, y, pixel(x, y));
        t.Apply();
        return t;
    }

    /// <summary>White, tinted by the material colour: plain coloured blocks.</summary>
    public static Texture2D Plain(string name = "plain") => Paint(name, 4, (_, _) => new Color(1, 1, 1));

    /// <summary>Light speckle so flat colour faces do not look like plastic.</summary>
    public static Texture2D Speckle(int seed = 1, float strength = 0.12f) =>
        Paint("speckle", 16, (x, y) => Shade(Color.white, 1f - strength + strength * Hash(x, y, seed)));

    public static Texture2D Grass(int seed = 2) => Paint("grass", 16, (x, y) =>
    {
        var n = Hash(x, y, seed);
        // Halving y gives two rows the same value, so about one in five cells becomes a bright
        // streak two pixels tall. The seed offset keeps streaks independent of the grain.
        var blade = Hash(x, y / 2, seed + 7) > 0.8f ? 1.12f : 1f;
        return Shade(new Color(0.42f, 0.72f, 0.27f), (0.82f + 0.2f * n) * blade);
    });

    public static Texture2D Dirt(int seed = 3) => Paint("dirt", 16, (x, y) =>
    {
        var n = Hash(x, y, seed);
        var stone = Hash(x / 2, y / 2, seed + 1) > 0.88f ? 0.75f : 1f;
        return Shade(new Color(0.55f, 0.4f, 0.27f), (0.8f + 0.25f * n) * stone);
    });

    public static Texture2D Sand(int seed = 4) => Paint("sand", 16, (x, y) =>
        Shade(new Color(0.93f, 0.85f, 0.6f), 0.9f + 0.12f * Hash(x, y, seed)));

    /// <summary>Staggered bricks with mortar lines; white bricks so a material colour can tint them.</summary>
    public static Texture2D Brick(int seed = 5) => Paint("brick", 32, (x, y) =>
    {
        var row = y / 8;
        // Odd rows move by 8, half of the 16-pixel brick pitch.
        var shift = row % 2 == 0 ? 0 : 8;
        var bx = (x + shift) % 16;
        var by = y % 8;
        if (by == 7 || bx == 15)
            return new Color(0.82f, 0.8f, 0.76f);
        // Hashing the brick's cell rather than the pixel gives its pixels a common tone; the finer
        // per-pixel grain is multiplied in below.
        var brickTone = 0.78f + 0.18f * Hash((x + shift) / 16, row, seed);
        return Shade(new Color(1f, 0.93f, 0.9f), brickTone * (0.94f + 0.06f * Hash(x, y, seed + 3)));
    });

    public static Texture2D Stone(int seed = 6) => Paint("stone", 32, (x, y) =>
    {
        var n = TilingNoise(x / 4f, y / 4f, 8, seed) * 0.6f + Hash(x, y, seed + 1) * 0.4f;
        var crack = TilingNoise(x / 8f, y / 8f, 4, seed + 2);
        // Cracks follow the contour where the noise passes 0.5; the 0.03 tolerance sets how wide
        // they are.
        var k = 0.72f + 0.28f * n - (MathF.Abs(crack - 0.5f) < 0.03f ? 0.2f : 0f);
        return Shade(new Color(0.7f, 0.7f, 0.72f), k);
    });

    /// <summary>Brushed panels with rivets.</summary>
    public static Texture2D Metal(int seed = 7) => Paint("metal", 32, (x, y) =>
    {
        // The first hash ignores x, so a whole row shares it and reads as a horizontal brush
        // stroke.
        var brushed = 0.86f + 0.08f * Hash(0, y, seed) + 0.04f * Hash(x, y, seed + 1);
        var seam = x % 16 == 0 || y % 16 == 0 ? 0.7f : 1f;
        var rivet = (x % 16 == 2 || x % 16 == 13) && (y % 16 == 2 || y % 16 == 13) ? 1.25f : 1f;
        return Shade(new Color(0.78f, 0.8f, 0.84f), brushed * seam * rivet);
    });

    public static Texture2D Wood(int seed = 8) => Paint("wood", 32, (x, y) =>
    {
        var plank = x / 8;
        // The hash shifts each plank's grain by up to 32 rows so neighbours do not line up, and
        // the noise bends the rings.
        var grain = MathF.Sin((y + Hash(plank, 0, seed) * 32) * 0.6f + TilingNoise(x / 3f, y / 6f, 8, seed) * 3f);
        var k = 0.8f + 0.1f * grain + 0.08f * Hash(plank, 1, seed);
        return x % 8 == 0 ? Shade(new Color(0.45f, 0.3f, 0.18f), 0.7f) : Shade(new Color(0.66f, 0.47f, 0.29f), k);
    });

    public static Texture2D Concrete(int seed = 9) => Paint("concrete", 16, (x, y) =>
        Shade(new Color(0.76f, 0.76f, 0.74f), 0.86f + 0.14f * TilingNoise(x / 2f, y / 2f, 8, seed)));

    public static Texture2D Leaves(int seed = 10) => Paint("leaves", 16, (x, y) =>
    {
        var n = Hash(x, y, seed);
        // The same n picks the dark gaps and shades the rest, so leaf brightness stops at about
        // 0.75 + 0.3 * 0.85 = 1.005.
        return n > 0.85f ? new Color(0.2f, 0.36f, 0.12f) : Shade(new Color(0.3f, 0.6f, 0.2f), 0.75f + 0.3f * n);
    });

    /// <summary>A building face: wall with a lit or dark window in the middle.</summary>
    public static Texture2D Window(int seed = 11) => Paint("window", 16, (x, y) =>
    {
        var inWindow = x >= 4 && x <= 11 && y >= 3 && y <= 12;
        if (!inWindow)
            return Shade(Color.white, 0.9f + 0.08f * Hash(x, y, seed));
        if (x == 4 || x == 11 || y == 3 || y == 12 || x == 8 || y == 8)
            return new Color(0.35f, 0.35f, 0.38f);
        // Glass pixels have x + y from 9 to 21, so the diagonal gradient runs from 0.375 to 0.875.
        return Color.Lerp(new Color(0.35f, 0.55f, 0.75f), new Color(0.75f, 0.9f, 1f), (x + y) / 24f);
    });

    /// <summary>Camouflage blotches from a palette (three or four colours look best).</summary>
    public static Texture2D Camouflage(Color[] palette, int seed = 12, int size = 32)
    {
        // An empty palette would leave the clamp below with a maximum of -1, under its minimum.
        if (palette.Length == 0)
            throw new ArgumentException("camouflage needs at least one colour", nameof(palette));
        return Paint("camouflage", size, (x, y) =>
        {
            // Both periods are kept at 1 or more, since tiny sizes would otherwise give a modulo
            // by zero.
            var n = TilingNoise(x / 5f, y / 5f, size / 5 == 0 ? 1 : size * 1 / 5, seed) * 0.75f + TilingNoise(x / 2.5f, y / 2.5f, Math.Max(1, size * 2 / 5), seed + 1) * 0.25f;
            // Stretches the noise around its middle so the end colours get a larger share. With
            // four colours, n = 0.27 gives 0.896 and index 0, where plain scaling would give 1.
            // The clamp catches both overshoots.
            var index = Math.Clamp((int)(n * palette.Length * 1.2f - 0.1f * palette.Length), 0, palette.Length - 1);
            return palette[index];
        });
    }

    /// <summary>
    /// Multiplying before dividing keeps the integer cell index right: x = 5 gives 20 / 16 = 1. Use
    /// an even cell count if the pattern must alternate across repeats.
    /// </summary>
    public static Texture2D Checker(Color a, Color b, int cells = 4, int size = 16) =>
        Paint("checker", size, (x, y) => ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);

    public static Texture2D Water(int seed = 13) => Paint("water", 32, (x, y) =>
    {
        var n = TilingNoise(x / 4f, y / 4f, 8, seed);
        return Color.Lerp(new Color(0.15f, 0.4f, 0.7f, 0.8f), new Color(0.4f, 0.7f, 0.95f, 0.8f), n);
    });

    /// <summary>A white disc fading out at its rim: smoke, flashes, blood drops.</summary>
    public static Texture2D SoftCircle(int size = 32, float hardness = 0.3f)
    {
        var t = new Texture2D(size, size, "soft-circle") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Sampling pixel centres keeps the disc symmetric: at size 32 the outer columns
                // sit at -0.969 and 0.969.
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // The rim test comes first, so a hardness of 1 never reaches the division by zero.
                // At hardness 0.3, d = 0.65 gives 0.5, which squaring softens to 0.25.
                var alpha = d >= 1 ? 0 : d <= hardness ? 1 : 1 - (d - hardness) / (1 - hardness);
                t.SetPixel(x, y, new Color(1, 1, 1, alpha * alpha));
            }
        t.Apply();
        return t;
    }

    /// <summary>A four-pointed star for muzzle flashes and sparks.</summary>
    public static Texture2D Flare(int size = 32)
    {
        var t = new Texture2D(size, size, "flare") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = MathF.Abs((x + 0.5f) / size * 2 - 1);
                var dy = MathF.Abs((y + 0.5f) / size * 2 - 1);
                var core = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 1.6f);
                // Each ray is brightest on its axis, gone 1/8 of the half-width away, and fades
                // towards its tip.
                var rays = MathF.Max(0, 1 - dx * 8) * (1 - dy) + MathF.Max(0, 1 - dy * 8) * (1 - dx);
                // Core and rays add up to more than 1 near the centre, hence the clamp.
                t.SetPixel(x, y, new Color(1, 1, 1, Mathx.Clamp01(core + rays * 0.8f)));
            }
        t.Apply();
        return t;
    }
}
