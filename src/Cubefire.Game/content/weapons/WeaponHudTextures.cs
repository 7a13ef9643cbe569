namespace Cubefire.Game.Content.Weapons;

/// <summary>The weapon overlays: the sniper scope and the crosshair's line.</summary>
public static class WeaponHudTextures
{
    private static readonly Lazy<Texture2D> s_scope = new(DrawScope);

    /// <summary>Black all round a clear lens with a thin cross and range marks; 1.8 times as wide as high.</summary>
    public static Texture2D Scope => s_scope.Value;

    /// <summary>The crosshair's lines are plain boxes of this.</summary>
    public static Texture2D Line => Texture2D.whiteTexture;

    private static Texture2D DrawScope()
    {
        const int height = 360;
        const int width = 648;
        var texture = new Texture2D(width, height, "sniper-scope") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var black = new Color(0f, 0f, 0f, 1f);
        var radius = height * 0.47f;
        float cx = width / 2f, cy = height / 2f;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var dx = x + 0.5f - cx;
                var dy = y + 0.5f - cy;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                Color c;
                if (r > radius)
                {
                    c = black;
                }
                else
                {
                    // A dark rim inside the tube, then clear glass with a faint tint at the edge.
                    var rim = Mathx.Clamp01((r - radius * 0.9f) / (radius * 0.1f));
                    c = new Color(0f, 0.02f, 0.03f, rim * rim * 0.9f + 0.03f);
                    var thin = MathF.Abs(dx) < 0.8f || MathF.Abs(dy) < 0.8f;
                    var thick = (MathF.Abs(dx) < 2.2f && MathF.Abs(dy) > radius * 0.45f) || (MathF.Abs(dy) < 2.2f && MathF.Abs(dx) > radius * 0.45f);
                    var mark = (MathF.Abs(dx) < 4f && MathF.Abs(dy % 24f) < 0.9f && MathF.Abs(dy) < radius * 0.45f && MathF.Abs(dy) > 3f)
                        || (MathF.Abs(dy) < 4f && MathF.Abs(dx % 24f) < 0.9f && MathF.Abs(dx) < radius * 0.45f && MathF.Abs(dx) > 3f);
                    if (thin || thick || mark)
                        c = black;
                }
                texture.SetPixel(x, y, c);
            }
        // A red dot at the centre.
        for (var y = -2; y <= 2; y++)
            for (var x = -2; x <= 2; x++)
                if (x * x + y * y <= 5)
                    texture.SetPixel((int)cx + x, (int)cy + y, new Color(1f, 0.15f, 0.1f, 1f));
        texture.Apply();
        return texture;
    }
}
