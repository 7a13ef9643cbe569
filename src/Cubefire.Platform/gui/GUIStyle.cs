namespace Cubefire.Platform.Gui;

/// <summary>Left, right, top and bottom sizes in pixels: paddings, margins and texture borders.</summary>
public sealed class RectOffset
{
    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;

    public Rect Remove(Rect r) => r.Shrink(left, top, right, bottom);

    public RectOffset Clone() => new(left, right, top, bottom);
}

/// <summary>A style's look in one state: background texture (nine-sliced by the style's border) and text colour.</summary>
public sealed class GUIStyleState
{
    public Texture2D? background { get; set; }

    public Color textColor { get; set; } = Color.white;

    public GUIStyleState Clone() => new() { background = background, textColor = textColor };
}

/// <summary>Text, an image, or both, for a control.</summary>
public sealed class GUIContent
{
    public GUIContent(string? text = null, Texture2D? image = null, string? tooltip = null)
    {
        this.text = text ?? "";
        this.image = image;
        this.tooltip = tooltip ?? "";
    }

    public static GUIContent none => new();

    public string text { get; set; }

    public Texture2D? image { get; set; }

    public string tooltip { get; set; }

    public static implicit operator GUIContent(string? text) => new(text);
}

/// <summary>How one kind of control looks: backgrounds per state, text settings, paddings and fixed sizes.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    /// <summary>A copy to change without touching the original (skins hand out their own styles).</summary>
    public GUIStyle(GUIStyle other)
    {
        name = other.name;
        normal = other.normal.Clone();
        hover = other.hover.Clone();
        active = other.active.Clone();
        focused = other.focused.Clone();
        onNormal = other.onNormal.Clone();
        onHover = other.onHover.Clone();
        onActive = other.onActive.Clone();
        border = other.border.Clone();
        padding = other.padding.Clone();
        margin = other.margin.Clone();
        font = other.font;
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        richText = other.richText;
        clipping = other.clipping;
        fixedWidth = other.fixedWidth;
        fixedHeight = other.fixedHeight;
        stretchWidth = other.stretchWidth;
        stretchHeight = other.stretchHeight;
        contentOffset = other.contentOffset;
    }

    public static GUIStyle none => new() { name = "none" };

    public string name { get; set; } = "";
    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();
    public GUIStyleState focused { get; set; } = new();
    public GUIStyleState onNormal { get; set; } = new();
    public GUIStyleState onHover { get; set; } = new();
    public GUIStyleState onActive { get; set; } = new();
    public RectOffset border { get; set; } = new();
    public RectOffset padding { get; set; } = new();
    public RectOffset margin { get; set; } = new();
    public Font? font { get; set; }

    /// <summary>Pixels; 0 takes the skin's size.</summary>
    public int fontSize { get; set; }

    public FontStyle fontStyle { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; }
    public bool richText { get; set; } = true;
    public TextClipping clipping { get; set; } = TextClipping.Overflow;
    public float fixedWidth { get; set; }
    public float fixedHeight { get; set; }
    public bool stretchWidth { get; set; } = true;
    public bool stretchHeight { get; set; }
    public Vector2 contentOffset { get; set; }

    public TextStyle TextStyleFor(Font? skinFont) =>
        new(fontSize > 0 ? fontSize : GUISkin.DefaultFontSize, alignment, fontStyle, wordWrap, richText, clipping, font ?? skinFont);

    /// <summary>The size the content needs with this style's padding (fixed sizes win).</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var text = TextLayout.Measure(content.text, TextStyleFor(null) with { WordWrap = false });
        var image = content.image is { } img ? new Vector2(img.width, img.height) : Vector2.Zero;
        var w = text.X + image.X + padding.horizontal;
        var h = MathF.Max(text.Y, image.Y) + padding.vertical;
        return new Vector2(fixedWidth > 0 ? fixedWidth : w, fixedHeight > 0 ? fixedHeight : h);
    }

    /// <summary>The height the content needs at a given width (wrapping when the style wraps).</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        if (fixedHeight > 0)
            return fixedHeight;
        var text = TextLayout.Measure(content.text, TextStyleFor(null), width - padding.horizontal);
        return text.Y + padding.vertical;
    }

    public override string ToString() => $"style {name}";
}
