namespace Cubefire.Platform.Rendering;

public enum FilterMode
{
    /// <summary>Blocky texels: the cube world's own look.</summary>
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image in memory, RGBA with 8 bits a channel, row 0 at the top. Textures are made in code and drawn by the
/// backend, which uploads a texture again whenever <see cref="version"/> has moved on since it last looked.
/// </summary>
public sealed class Texture2D
{
    private readonly uint[] _pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width;
        this.height = height;
        this.name = name;
        _pixels = new uint[width * height];
    }

    /// <summary>A 1 x 1 white texture for filled rectangles tinted by a colour; never change its pixels.</summary>
    public static Texture2D whiteTexture { get; } = Solid(Color.white, "white");

    private static Texture2D Solid(Color color, string name)
    {
        var texture = new Texture2D(1, 1, name);
        texture.SetPixel(0, 0, color);
        return texture;
    }

    public string name { get; set; }

    public int width { get; }

    public int height { get; }

    public FilterMode filterMode { get; set; } = FilterMode.Point;

    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Moves on at each <see cref="Apply"/>.</summary>
    public int version { get; private set; }

    /// <summary>The pixels packed as 0xRRGGBBAA, row by row from the top.</summary>
    public ReadOnlySpan<uint> Pixels => _pixels;

    public Color GetPixel(int x, int y) => Color.FromRgba32(_pixels[Index(x, y)]);

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color.ToRgba32();

    /// <summary>Sets a pixel with wrapping coordinates, so painters can draw across the edges of a tiling texture.</summary>
    public void SetPixelWrapped(int x, int y, Color color)
    {
        x = ((x % width) + width) % width;
        y = ((y % height) + height) % height;
        _pixels[y * width + x] = color.ToRgba32();
    }

    /// <summary>Bilinear or nearest sample at texture coordinates from 0 to 1 (repeating).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = Mathx.Repeat(u, 1f) * width - 0.5f;
        var fy = Mathx.Repeat(v, 1f) * height - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        Color At(int x, int y) => GetPixel(((x % width) + width) % width, ((y % height) + height) % height);
        var top = Color.Lerp(At(x0, y0), At(x0 + 1, y0), tx);
        var bottom = Color.Lerp(At(x0, y0 + 1), At(x0 + 1, y0 + 1), tx);
        return Color.Lerp(top, bottom, ty);
    }

    public void Fill(Color color) => Array.Fill(_pixels, color.ToRgba32());

    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} colours, got {colors.Length}", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
            _pixels[i] = colors[i].ToRgba32();
    }

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (var i = 0; i < result.Length; i++)
            result[i] = Color.FromRgba32(_pixels[i]);
        return result;
    }

    /// <summary>Publishes the changes to the backend.</summary>
    public void Apply() => version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {width}x{height}");
        return y * width + x;
    }

    public override string ToString() => $"texture {name} {width}x{height}";
}

/// <summary>A part of a texture to draw as an image, with a pivot and borders for nine-slice stretching.</summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border, string name)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.border = border;
        this.name = name;
    }

    public string name { get; set; }

    public Texture2D texture { get; }

    /// <summary>The part of the texture in pixels, from its top-left corner.</summary>
    public Rect rect { get; }

    /// <summary>Normalised pivot, (0.5, 0.5) for the centre.</summary>
    public Vector2 pivot { get; }

    /// <summary>Left, bottom, right, top borders in pixels that keep their size when the image is sliced.</summary>
    public Vector4 border { get; }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, Vector4 border = default) =>
        new(texture, rect, pivot, border, texture.name);

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture) =>
        Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public override string ToString() => $"sprite {name}";
}
