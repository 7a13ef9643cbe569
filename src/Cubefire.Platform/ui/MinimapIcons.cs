namespace Cubefire.Platform.UI;

/// <summary>
/// The minimap's icons, painted in code: white shapes with a dark rim, so a marker's colour tints the shape and
/// the rim keeps it readable over any ground.
/// </summary>
public static class MinimapIcons
{
    private const int Size = 32;

    private static readonly Lazy<Texture2D> s_arrow = new(() => Paint("minimap-arrow", (x, y) =>
        // Pointing up: a wide head with a notch at its tail.
        Triangle(x, y, new(0, -0.9f), new(0.72f, 0.75f), new(-0.72f, 0.75f)) - MathF.Max(0, 0.35f - Distance(x, y, new(0, 0.95f))) * 3f));

    private static readonly Lazy<Texture2D> s_dot = new(() => Paint("minimap-dot", (x, y) => 0.8f - Distance(x, y, Vector2.Zero)));

    private static readonly Lazy<Texture2D> s_diamond = new(() => Paint("minimap-diamond", (x, y) => 0.85f - (MathF.Abs(x) + MathF.Abs(y))));

    private static readonly Lazy<Texture2D> s_vehicle = new(() => Paint("minimap-vehicle", (x, y) =>
        // A body seen from above with a pointed nose.
        MathF.Min(0.55f - MathF.Abs(x), MathF.Min(0.85f - y, 0.95f + y - MathF.Abs(x) * 0.6f))));

    private static readonly Lazy<Texture2D> s_target = new(() => Paint("minimap-target", (x, y) =>
    {
        var r = Distance(x, y, Vector2.Zero);
        return MathF.Max(0.2f - MathF.Abs(r - 0.62f), 0.25f - r);
    }));

    private static readonly Lazy<Texture2D> s_flag = new(() => Paint("minimap-flag", (x, y) =>
        MathF.Max(MathF.Min(0.1f - MathF.Abs(x + 0.55f), 0.9f - MathF.Abs(y)), MathF.Min(MathF.Min(x + 0.55f, 0.75f - x), MathF.Min(y + 0.85f, 0.1f - y)))));

    private static readonly Lazy<Texture2D> s_ring = new(() => Outline("minimap-ring", 128, (x, y) => 0.025f - MathF.Abs(Distance(x, y, Vector2.Zero) - 0.97f)));

    private static readonly Lazy<Texture2D> s_frame = new(() => Outline("minimap-frame", 128, (x, y) => 0.025f - MathF.Abs(MathF.Max(MathF.Abs(x), MathF.Abs(y)) - 0.97f)));

    /// <summary>The player and teammates: an arrow that points where they face.</summary>
    public static Texture2D Arrow => s_arrow.Value;

    public static Texture2D Dot => s_dot.Value;

    public static Texture2D Diamond => s_diamond.Value;

    public static Texture2D Vehicle => s_vehicle.Value;

    public static Texture2D Target => s_target.Value;

    public static Texture2D Flag => s_flag.Value;

    /// <summary>The rim of a round map.</summary>
    public static Texture2D Ring => s_ring.Value;

    /// <summary>The rim of a square map.</summary>
    public static Texture2D Frame => s_frame.Value;

    private static float Distance(float x, float y, Vector2 to) => Vector2.Distance(new Vector2(x, y), to);

    /// <summary>How far inside a triangle a point is (negative outside), in the icon's -1 to 1 units.</summary>
    private static float Triangle(float x, float y, Vector2 a, Vector2 b, Vector2 c)
    {
        var p = new Vector2(x, y);
        float Side(Vector2 from, Vector2 to)
        {
            var edge = Vector2.Normalize(to - from);
            return edge.X * (p.Y - from.Y) - edge.Y * (p.X - from.X);
        }
        return MathF.Min(Side(a, b), MathF.Min(Side(b, c), Side(c, a)));
    }

    /// <summary>
    /// Paints an icon from a shape function (positive inside, in units where the icon spans -1 to 1): white
    /// inside, a dark rim just outside, clear beyond, with a soft step between them.
    /// </summary>
    private static Texture2D Paint(string name, Func<float, float, float> inside)
    {
        var texture = new Texture2D(Size, Size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        const float rim = 0.16f;
        const float soft = 0.07f;
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                var x = (px + 0.5f) / Size * 2 - 1;
                var y = (py + 0.5f) / Size * 2 - 1;
                var d = inside(x, y);
                var white = Mathx.Clamp01(d / soft + 0.5f);
                var cover = Mathx.Clamp01((d + rim) / soft + 0.5f);
                var shade = 0.08f + 0.92f * white;
                texture.SetPixel(px, py, new Color(shade, shade, shade, cover));
            }
        texture.Apply();
        return texture;
    }

    private static Texture2D Outline(string name, int size, Func<float, float, float> on)
    {
        var texture = new Texture2D(size, size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var py = 0; py < size; py++)
            for (var px = 0; px < size; px++)
            {
                var x = (px + 0.5f) / size * 2 - 1;
                var y = (py + 0.5f) / size * 2 - 1;
                texture.SetPixel(px, py, new Color(1, 1, 1, Mathx.Clamp01(on(x, y) / 0.012f + 0.5f)));
            }
        texture.Apply();
        return texture;
    }
}
