namespace Cubefire.Platform.Gui;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    BoldAndItalic,
}

public enum TextClipping
{
    Overflow,
    Clip,
}

/// <summary>A typeface; the backend maps the name to a font file ("Sans", "Mono") or its built-in font.</summary>
public sealed record Font(string name)
{
    public static Font Default { get; } = new("Sans");

    public static Font Mono { get; } = new("Mono");
}

/// <summary>How a piece of text is set: size in pixels, alignment in its rectangle, weight, wrapping.</summary>
public readonly record struct TextStyle(
    int FontSize,
    TextAnchor Alignment = TextAnchor.UpperLeft,
    FontStyle FontStyle = FontStyle.Normal,
    bool WordWrap = false,
    bool RichText = true,
    TextClipping Clipping = TextClipping.Overflow,
    Font? Font = null);

/// <summary>The outline a texture command is cut to.</summary>
public enum DrawShape
{
    Rectangle,
    /// <summary>The ellipse inside the rectangle (a circle in a square).</summary>
    Ellipse,
}

public enum DrawKind
{
    /// <summary>A solid rectangle in <see cref="DrawCommand.Color"/>.</summary>
    Rect,
    /// <summary>A texture (or its <see cref="DrawCommand.Uv"/> part) stretched over the rectangle, nine-sliced when it has a border.</summary>
    Texture,
    Text,
    /// <summary>A texture revealed clockwise from the top by <see cref="DrawCommand.Fill"/> (0 to 1).</summary>
    RadialFill,
}

/// <summary>
/// One thing to draw over the scene, in screen pixels from the top-left. The immediate-mode interface and the
/// retained controls both record these; the backend draws them and tests read them.
/// </summary>
public sealed record DrawCommand
{
    public required DrawKind Kind { get; init; }

    /// <summary>What made it: "Label", "Box", "Button", "Window", "Image", "Text", ... (for tests and debugging).</summary>
    public string Control { get; init; } = "";

    public required Rect Rect { get; init; }

    public Color Color { get; init; } = Color.white;

    /// <summary>Interface depth: lower depths are drawn on top.</summary>
    public int Depth { get; init; }

    /// <summary>Position in recording order within its layer, for stable drawing.</summary>
    public int Order { get; init; }

    /// <summary>Windows are drawn over plain controls of the same depth; higher layers on top.</summary>
    public int Layer { get; init; }

    public string? Text { get; init; }

    public TextStyle Style { get; init; }

    public Texture2D? Texture { get; init; }

    /// <summary>The part of the texture to draw, normalised, (0, 0) at the top-left.</summary>
    public Rect Uv { get; init; } = new(0, 0, 1, 1);

    /// <summary>Left, top, right, bottom texture borders in pixels that keep their size when stretched.</summary>
    public Vector4 Border { get; init; }

    public float Fill { get; init; } = 1f;

    /// <summary>Degrees clockwise about <see cref="Pivot"/> (a point in the rectangle, normalised).</summary>
    public float Rotation { get; init; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Nothing outside this rectangle is drawn.</summary>
    public Rect? Clip { get; init; }

    /// <summary>For a texture: cut to this shape (a round map).</summary>
    public DrawShape Shape { get; init; }

    /// <summary>
    /// For a texture: degrees clockwise that the sampled part (<see cref="Uv"/>) turns about its centre, so the
    /// picture turns the other way inside a rectangle that stays put (a map turning with its player).
    /// </summary>
    public float UvRotation { get; init; }

    /// <summary>
    /// The texture coordinate drawn at a point of the rectangle given from its centre, -1 to 1 on each axis
    /// (x right, y down), with <see cref="UvRotation"/> applied; the backend and tests share this one rule.
    /// </summary>
    public Vector2 UvAt(Vector2 fromCentre)
    {
        var (sin, cos) = MathF.SinCos(UvRotation * Mathx.Deg2Rad);
        var turned = new Vector2(fromCentre.X * cos - fromCentre.Y * sin, fromCentre.X * sin + fromCentre.Y * cos);
        return new Vector2(Uv.x + Uv.width * (0.5f + turned.X / 2), Uv.y + Uv.height * (0.5f + turned.Y / 2));
    }
}

/// <summary>The draw commands of one frame, in the order the backend draws them.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Add(DrawCommand command) => _commands.Add(command);

    public void Clear() => _commands.Clear();

    /// <summary>Deepest first, then by layer, then as recorded: what is drawn last ends up on top.</summary>
    public IEnumerable<DrawCommand> InDrawOrder() =>
        _commands.OrderByDescending(c => c.Depth).ThenBy(c => c.Layer).ThenBy(c => c.Order);

    /// <summary>Text commands whose text is exactly this.</summary>
    public IEnumerable<DrawCommand> WithText(string text) => _commands.Where(c => c.Text == text);
}
