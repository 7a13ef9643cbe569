namespace Cubefire.Platform.UI;

/// <summary>
/// The map seen from straight above: for each texel the colour of the highest static surface there, lighter the
/// higher it is, with dark edges where the ground drops (walls, kerbs). Painted once from the static renderers,
/// so the minimap costs one textured shape a frame instead of a second view of the world.
/// </summary>
public sealed class MinimapImage
{
    /// <summary>What shows where nothing was built, and around the map's edge.</summary>
    public static readonly Color Empty = new(0.08f, 0.1f, 0.13f, 1f);

    private MinimapImage(Texture2D texture, Rect area, Rect? ground)
    {
        this.texture = texture;
        this.area = area;
        this.ground = ground;
    }

    /// <summary>The ground it was asked to cover, or null when it covers every renderer.</summary>
    public Rect? ground { get; }

    public Texture2D texture { get; }

    /// <summary>The ground the image covers: x and width along world X, y and height along world Z.</summary>
    public Rect area { get; }

    /// <summary>Where a world point falls on the image: u east, v south (row 0 is the north edge).</summary>
    public Vector2 UvOf(Vector3 world) => new((world.X - area.x) / area.width, (area.yMax - world.Z) / area.height);

    /// <summary>
    /// Paints the static renderers over <paramref name="area"/> (or over all of them when null) at
    /// <paramref name="texelsPerUnit"/>, fewer when the image would pass <paramref name="maxSize"/> texels a side.
    /// A one-texel rim of <see cref="Empty"/> is kept so the ground beyond the image shows empty when sampled.
    /// </summary>
    public static MinimapImage Build(IEnumerable<Renderer> renderers, Rect? area = null, float texelsPerUnit = 2f, int maxSize = 1024)
    {
        var boxes = new List<(Bounds Box, Color Color)>();
        var means = new Dictionary<Texture2D, Color>();
        foreach (var r in renderers)
        {
            if (r == null || !r.isActiveAndEnabled)
                continue;
            var m = r.drawMaterial;
            var tint = m.mainTexture is { } t ? MeanOf(t, means) : Color.white;
            boxes.Add((r.bounds, (m.color * tint).WithAlpha(1f)));
        }
        var ground = area ?? Extent(boxes);
        if (ground.width <= 0 || ground.height <= 0)
            ground = new Rect(ground.x, ground.y, MathF.Max(1f, ground.width), MathF.Max(1f, ground.height));
        var density = MathF.Min(texelsPerUnit, (maxSize - 2) / MathF.Max(ground.width, ground.height));
        var w = Math.Max(1, (int)MathF.Ceiling(ground.width * density));
        var h = Math.Max(1, (int)MathF.Ceiling(ground.height * density));
        // The rim texels lie outside the area: widen the area by one texel on each side.
        var texel = new Vector2(ground.width / w, ground.height / h);
        var covered = new Rect(ground.x - texel.X, ground.y - texel.Y, ground.width + 2 * texel.X, ground.height + 2 * texel.Y);
        var (tw, th) = (w + 2, h + 2);

        var top = new float[tw * th];
        var colour = new Color[tw * th];
        Array.Fill(top, float.NegativeInfinity);
        foreach (var (box, c) in boxes)
        {
            // Texel columns whose centres lie inside the box's footprint; rows run from the north edge down.
            var x0 = Math.Max(1, (int)MathF.Ceiling((box.min.X - covered.x) / texel.X - 0.5f));
            var x1 = Math.Min(tw - 2, (int)MathF.Floor((box.max.X - covered.x) / texel.X - 0.5f));
            var y0 = Math.Max(1, (int)MathF.Ceiling((covered.yMax - box.max.Z) / texel.Y - 0.5f));
            var y1 = Math.Min(th - 2, (int)MathF.Floor((covered.yMax - box.min.Z) / texel.Y - 0.5f));
            var height = box.max.Y;
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var i = y * tw + x;
                    if (height > top[i])
                    {
                        top[i] = height;
                        colour[i] = c;
                    }
                }
        }

        var (low, high) = (float.PositiveInfinity, float.NegativeInfinity);
        foreach (var v in top)
            if (!float.IsNegativeInfinity(v))
                (low, high) = (MathF.Min(low, v), MathF.Max(high, v));
        var span = MathF.Max(1f, high - low);
        var texture = new Texture2D(tw, th, "minimap") { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < th; y++)
            for (var x = 0; x < tw; x++)
            {
                var i = y * tw + x;
                if (float.IsNegativeInfinity(top[i]))
                {
                    texture.SetPixel(x, y, Empty);
                    continue;
                }
                var shade = 0.62f + 0.38f * (top[i] - low) / span;
                // A texel beside a clearly lower one is the top of a wall: darken it into an outline.
                var drop = 0f;
                foreach (var (dx, dy) in (ReadOnlySpan<(int, int)>)[(1, 0), (-1, 0), (0, 1), (0, -1)])
                {
                    var n = (y + dy) * tw + x + dx;
                    var below = float.IsNegativeInfinity(top[n]) ? low : top[n];
                    drop = MathF.Max(drop, top[i] - below);
                }
                if (drop > 1.2f)
                    shade *= 0.55f;
                var c = colour[i];
                texture.SetPixel(x, y, new Color(c.r * shade, c.g * shade, c.b * shade, 1f));
            }
        texture.Apply();
        return new MinimapImage(texture, covered, area);
    }

    private static Rect Extent(List<(Bounds Box, Color Color)> boxes)
    {
        if (boxes.Count == 0)
            return new Rect(0, 0, 1, 1);
        var (minX, minZ, maxX, maxZ) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var (b, _) in boxes)
            (minX, minZ, maxX, maxZ) = (MathF.Min(minX, b.min.X), MathF.Min(minZ, b.min.Z), MathF.Max(maxX, b.max.X), MathF.Max(maxZ, b.max.Z));
        return Rect.MinMaxRect(minX, minZ, maxX, maxZ);
    }

    private static Color MeanOf(Texture2D texture, Dictionary<Texture2D, Color> cache)
    {
        if (cache.TryGetValue(texture, out var mean))
            return mean;
        var (r, g, b) = (0f, 0f, 0f);
        var pixels = texture.Pixels;
        foreach (var p in pixels)
        {
            var c = Color.FromRgba32(p);
            (r, g, b) = (r + c.r, g + c.g, b + c.b);
        }
        var n = Math.Max(1, pixels.Length);
        return cache[texture] = new Color(r / n, g / n, b / n);
    }
}
