namespace Cubefire.Game.Players;

/// <summary>The pictures a character draws over the view: the hit marker and the reddened screen of a hit.</summary>
public static class HudTextures
{
    private static readonly Lazy<Texture2D> s_hitMarker = new(DrawHitMarker);
    private static readonly Lazy<Texture2D> s_bloodyScreen = new(DrawBloodyScreen);

    /// <summary>Four short white strokes around the middle, as an X.</summary>
    public static Texture2D HitMarker => s_hitMarker.Value;

    /// <summary>Red at the edges of the screen, clear in the middle.</summary>
    public static Texture2D BloodyScreen => s_bloodyScreen.Value;

    private static Texture2D DrawHitMarker()
    {
        const int size = 32;
        var texture = new Texture2D(size, size, "hit-marker") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        texture.Fill(new Color(1f, 1f, 1f, 0f));
        for (var i = 3; i < 12; i++)
            foreach (var (x, y) in new[] { (i, i), (size - 1 - i, i), (i, size - 1 - i), (size - 1 - i, size - 1 - i) })
                for (var w = -1; w <= 1; w++)
                    texture.SetPixel(Math.Clamp(x + w, 0, size - 1), y, Color.white);
        texture.Apply();
        return texture;
    }

    private static Texture2D DrawBloodyScreen()
    {
        const int size = 64;
        var texture = new Texture2D(size, size, "bloody-screen") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var edge = Mathx.Clamp01((MathF.Sqrt(dx * dx + dy * dy) - 0.45f) / 0.75f);
                var speck = ProceduralTextures.Hash(x, y, 77) * 0.25f;
                texture.SetPixel(x, y, new Color(0.55f + speck, 0.02f, 0.02f, Mathx.Clamp01(edge * edge * 0.9f + edge * speck)));
            }
        texture.Apply();
        return texture;
    }
}
