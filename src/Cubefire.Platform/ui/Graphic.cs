namespace Cubefire.Platform.UI;

/// <summary>Where and how one element is drawn this frame, worked out by the layout for its graphic.</summary>
public readonly record struct UiPlacement(Rect ScreenRect, float Rotation, Vector2 Pivot, float Scale, float Alpha, Rect? Clip, int Order);

/// <summary>
/// Something an interface element draws: a colour, and whether it catches the pointer. Each graphic records
/// its draw commands when its canvas is drawn.
/// </summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer stops here (and the controls above it in the hierarchy get the events).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>A tint laid over the colour by the control that owns this graphic (highlight, press, disabled).</summary>
    public Color tint { get; set; } = Color.white;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();

    protected Color DrawColor(UiPlacement p)
    {
        var c = color * tint;
        return c.WithAlpha(c.a * p.Alpha);
    }

    internal abstract void Populate(DrawList list, UiPlacement placement);

    /// <summary>The size the content wants (text and sprites), or null to keep whatever size it is given.</summary>
    public virtual Vector2? PreferredSize => null;
}

public enum ImageType
{
    Simple,
    /// <summary>Stretched with the sprite's borders kept at their size.</summary>
    Sliced,
    /// <summary>Only part of it drawn: health bars, cooldown rings.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain coloured rectangle when it has none).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }

    public ImageType type { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 to 1: how much of a filled image shows.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = Mathx.Clamp01(value);
    }

    private float _fill = 1f;

    /// <summary>Fill from the left/bottom (0) or the right/top (1).</summary>
    public int fillOrigin { get; set; }

    public bool preserveAspect { get; set; }

    public override Vector2? PreferredSize => sprite is null ? null : sprite.rect.size;

    internal override void Populate(DrawList list, UiPlacement p)
    {
        var rect = p.ScreenRect;
        var c = DrawColor(p);
        if (sprite is null)
        {
            var r = type == ImageType.Filled ? FillRect(rect, out _) : rect;
            list.Add(new DrawCommand { Kind = DrawKind.Rect, Control = "Image", Rect = r, Color = c, Rotation = p.Rotation, Pivot = p.Pivot, Clip = p.Clip, Order = p.Order });
            return;
        }
        var tex = sprite.texture;
        var uv = new Rect(sprite.rect.x / tex.width, sprite.rect.y / tex.height, sprite.rect.width / tex.width, sprite.rect.height / tex.height);
        if (preserveAspect && sprite.rect.height > 0)
            rect = GuiContext.Fit(rect, sprite.rect.width, sprite.rect.height);
        if (type == ImageType.Filled && fillMethod == FillMethod.Radial360)
        {
            list.Add(new DrawCommand { Kind = DrawKind.RadialFill, Control = "Image", Rect = rect, Texture = tex, Uv = uv, Fill = fillAmount, Color = c, Clip = p.Clip, Order = p.Order });
            return;
        }
        if (type == ImageType.Filled)
        {
            rect = FillRect(rect, out var part);
            uv = fillMethod == FillMethod.Horizontal
                ? new Rect(uv.x + (fillOrigin == 1 ? uv.width * (1 - part) : 0), uv.y, uv.width * part, uv.height)
                : new Rect(uv.x, uv.y + (fillOrigin == 1 ? 0 : uv.height * (1 - part)), uv.width, uv.height * part);
        }
        // Sprite borders run left, bottom, right, top; draw commands take left, top, right, bottom.
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Control = "Image", Rect = rect, Texture = tex, Uv = uv, Border = type == ImageType.Sliced ? new Vector4(sprite.border.X, sprite.border.W, sprite.border.Z, sprite.border.Y) : Vector4.Zero,
            Color = c, Rotation = p.Rotation, Pivot = p.Pivot, Clip = p.Clip, Order = p.Order,
        });
    }

    private Rect FillRect(Rect rect, out float part)
    {
        part = fillAmount;
        return fillMethod switch
        {
            FillMethod.Horizontal => fillOrigin == 1 ? new Rect(rect.xMax - rect.width * part, rect.y, rect.width * part, rect.height) : rect with { width = rect.width * part },
            FillMethod.Vertical => fillOrigin == 1 ? rect with { height = rect.height * part } : new Rect(rect.x, rect.yMax - rect.height * part, rect.width, rect.height * part),
            _ => rect,
        };
    }
}

/// <summary>A whole texture (or part of it by <see cref="uvRect"/>): map previews, weapon icons.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture { get; set; }

    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public override Vector2? PreferredSize => texture is null ? null : new Vector2(texture.width, texture.height);

    internal override void Populate(DrawList list, UiPlacement p)
    {
        if (texture is null)
            return;
        list.Add(new DrawCommand { Kind = DrawKind.Texture, Control = "RawImage", Rect = p.ScreenRect, Texture = texture, Uv = uvRect, Color = DrawColor(p), Rotation = p.Rotation, Pivot = p.Pivot, Clip = p.Clip, Order = p.Order });
    }
}

public enum HorizontalWrapMode
{
    Wrap,
    Overflow,
}

/// <summary>A text, with markup (&lt;color&gt;, &lt;size&gt;, &lt;b&gt;) unless switched off.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";

    public int fontSize { get; set; } = 16;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public FontStyle fontStyle { get; set; }

    public Font? font { get; set; }

    public bool supportRichText { get; set; } = true;

    public HorizontalWrapMode horizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public TextStyle Style => new(fontSize, alignment, fontStyle, horizontalOverflow == HorizontalWrapMode.Wrap, supportRichText, TextClipping.Overflow, font);

    public float preferredWidth => TextLayout.Measure(text, Style with { WordWrap = false }).X;

    public float preferredHeight => TextLayout.Measure(text, Style, rectTransform.rect.width > 0 ? rectTransform.rect.width : float.PositiveInfinity).Y;

    public override Vector2? PreferredSize => new(preferredWidth, preferredHeight);

    internal override void Populate(DrawList list, UiPlacement p)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var size = Math.Max(1, HudScale.Font(fontSize, p.Scale));
        list.Add(new DrawCommand { Kind = DrawKind.Text, Control = "Text", Rect = p.ScreenRect, Text = text, Style = Style with { FontSize = size }, Color = DrawColor(p), Clip = p.Clip, Order = p.Order });
    }
}
