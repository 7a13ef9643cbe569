/*
 * Holds the styles that controls are drawn with, both the built-in kinds and custom ones kept by
 * name, and builds the default look in code. FindStyle and GetStyle look a style up by name.
 * Default calls BuildDefault on a thread's first use, which paints the panel textures through
 * PanelTexture and wires them into the styles. After that the thread keeps getting the same
 * mutable skin, so a caller that wants its own variant should start from Clone.
 */
namespace Cubefire.Platform.Gui;

/// <summary>
/// The styles of every control kind plus named custom styles. The default skin is the game's look: dark glass
/// panels with a light rim, orange highlights, white text.
/// </summary>
public sealed class GUISkin
{
    public const int DefaultFontSize = 14;

    /// <summary>
    /// Keyed by the style's own name, ignoring case, so adding "Title" after "title" replaces the
    /// first.
    /// </summary>
    private readonly Dictionary<string, GUIStyle> _custom = new(StringComparer.OrdinalIgnoreCase);

    public string name { get; set; } = "skin";
    public Font font { get; set; } = Font.Default;
    public GUIStyle box { get; set; } = new();
    public GUIStyle button { get; set; } = new();
    public GUIStyle label { get; set; } = new();
    public GUIStyle textField { get; set; } = new();
    public GUIStyle textArea { get; set; } = new();
    public GUIStyle toggle { get; set; } = new();
    public GUIStyle window { get; set; } = new();
    public GUIStyle horizontalSlider { get; set; } = new();
    public GUIStyle horizontalSliderThumb { get; set; } = new();
    public GUIStyle verticalSlider { get; set; } = new();
    public GUIStyle verticalSliderThumb { get; set; } = new();
    public GUIStyle scrollView { get; set; } = new();
    public GUIStyle verticalScrollbar { get; set; } = new();
    public GUIStyle verticalScrollbarThumb { get; set; } = new();

    public GUIStyle[] customStyles
    {
        get => [.. _custom.Values];
        set
        {
            _custom.Clear();
            foreach (var s in value)
                _custom[s.name] = s;
        }
    }

    /// <summary>A style by name: the built-in kinds ("Label", "Box", "Button", ...) or a custom one.</summary>
    public GUIStyle? FindStyle(string styleName) => styleName.ToLowerInvariant() switch
    {
        "box" => box,
        "button" => button,
        "label" => label,
        "textfield" => textField,
        "textarea" => textArea,
        "toggle" => toggle,
        "window" => window,
        "horizontalslider" => horizontalSlider,
        "horizontalsliderthumb" => horizontalSliderThumb,
        "verticalslider" => verticalSlider,
        "verticalsliderthumb" => verticalSliderThumb,
        "scrollview" => scrollView,
        _ => _custom.TryGetValue(styleName, out var s) ? s : null,
    };

    /// <summary>
    /// Turns an unknown name into GUIStyle.none; FindStyle is the one that shows a style is
    /// missing. Built-in names are tried first, so a custom style called "button" is not reachable
    /// by name.
    /// </summary>
    public GUIStyle GetStyle(string styleName) => FindStyle(styleName) ?? GUIStyle.none;

    public void AddCustomStyle(GUIStyle style) => _custom[style.name] = style;

    /// <summary>
    /// Copies the styles into new objects, so changing a style's properties in the clone leaves
    /// this skin alone; the font is shared. A style property added to the class must be listed here
    /// too, or the clone gets an empty one.
    /// </summary>
    public GUISkin Clone()
    {
        var copy = new GUISkin
        {
            name = name, font = font, box = new(box), button = new(button), label = new(label), textField = new(textField),
            textArea = new(textArea), toggle = new(toggle), window = new(window), horizontalSlider = new(horizontalSlider),
            horizontalSliderThumb = new(horizontalSliderThumb), verticalSlider = new(verticalSlider),
            verticalSliderThumb = new(verticalSliderThumb), scrollView = new(scrollView),
            verticalScrollbar = new(verticalScrollbar), verticalScrollbarThumb = new(verticalScrollbarThumb),
        };
        foreach (var s in _custom.Values)
            copy._custom[s.name] = new GUIStyle(s);
        return copy;
    }

    /// <summary>
    /// Has no initializer because on a thread-static field it would run for one thread only and
    /// leave null on the others; Default fills it on each thread's first use.
    /// </summary>
    [ThreadStatic] private static GUISkin? s_default;

    /// <summary>The built-in skin, one per thread (its textures are shared by the styles that use them).</summary>
    public static GUISkin Default => s_default ??= BuildDefault();

    /// <summary>A rounded panel texture: fill, a one-pixel rim and a slight top-to-bottom shade.</summary>
    public static Texture2D PanelTexture(string name, Color fill, Color rim, int radius = 4, int size = 16)
    {
        var t = new Texture2D(size, size, name) { filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded rectangle's inner corner square.
                var cx = x < radius ? radius - x - 0.5f : x >= size - radius ? x - (size - radius) + 0.5f : 0;
                // Both distances are taken at pixel centres and are 0 between the corners: with
                // radius 4 and size 16, x = 0 gives 3.5, x = 3 gives 0.5, 4 to 11 give 0, and 15
                // gives 3.5 again.
                var cy = y < radius ? radius - y - 0.5f : y >= size - radius ? y - (size - radius) + 0.5f : 0;
                var d = MathF.Sqrt(cx * cx + cy * cy);
                // Fades the corners over about one pixel. With radius 4 the middle of an edge has
                // d = 3.5 and stays opaque (4 - 3.5 + 0.5 = 1), while the corner pixel has d =
                // 4.95 and becomes clear.
                var coverage = Mathx.Clamp01(radius - d + 0.5f);
                // Full rim on the outermost pixel, none one further in: with radius 4, d = 3.5
                // gives 1 and d = 2.5 gives 0.
                var rimAmount = Mathx.Clamp01(d - (radius - 1.5f));
                // Matters for a radius under 1.5, where the formula above would tint the interior:
                // radius 1 gives 0.5 at d = 0. Edge pixels are left out so that they keep their
                // rim.
                if (cx == 0 && cy == 0 && x != 0 && y != 0 && x != size - 1 && y != size - 1)
                    rimAmount = 0;
                // Brightness falls from 1.08 in row 0 to 0.92 in the last row. size must be at
                // least 2, or this divides by zero.
                var shade = 1.08f - 0.16f * y / (size - 1);
                var body = new Color(fill.r * shade, fill.g * shade, fill.b * shade, fill.a);
                var c = Color.Lerp(body, rim, rimAmount);
                t.SetPixel(x, y, c.WithAlpha(c.a * coverage));
            }
        t.Apply();
        return t;
    }

    private static GUISkin BuildDefault()
    {
        var accent = new Color(1f, 0.62f, 0.16f);
        var boxTex = PanelTexture("gui-box", new Color(0.06f, 0.08f, 0.11f, 0.72f), new Color(1f, 1f, 1f, 0.22f));
        var windowTex = PanelTexture("gui-window", new Color(0.08f, 0.1f, 0.14f, 0.9f), new Color(1f, 0.62f, 0.16f, 0.6f), 6);
        var buttonTex = PanelTexture("gui-button", new Color(0.2f, 0.24f, 0.3f, 0.95f), new Color(1f, 1f, 1f, 0.3f));
        var buttonHover = PanelTexture("gui-button-hover", new Color(0.28f, 0.33f, 0.41f, 0.97f), new Color(1f, 0.7f, 0.3f, 0.8f));
        var buttonActive = PanelTexture("gui-button-active", new Color(0.85f, 0.48f, 0.1f, 1f), new Color(1f, 0.85f, 0.5f, 1f));
        var fieldTex = PanelTexture("gui-field", new Color(0.02f, 0.03f, 0.05f, 0.85f), new Color(1f, 1f, 1f, 0.35f), 3);
        var fieldFocus = PanelTexture("gui-field-focus", new Color(0.02f, 0.03f, 0.05f, 0.9f), accent, 3);
        // The track and thumb textures are shared by both sliders and the scrollbar, so repainting
        // one changes all three.
        var trackTex = PanelTexture("gui-track", new Color(0.02f, 0.03f, 0.05f, 0.8f), new Color(1f, 1f, 1f, 0.25f), 3);
        var thumbTex = PanelTexture("gui-thumb", new Color(0.92f, 0.93f, 0.95f, 1f), new Color(1f, 0.62f, 0.16f, 1f), 4);
        var toggleOff = PanelTexture("gui-toggle", new Color(0.02f, 0.03f, 0.05f, 0.85f), new Color(1f, 1f, 1f, 0.45f), 3);
        var toggleOn = PanelTexture("gui-toggle-on", accent, new Color(1f, 0.9f, 0.7f, 1f), 3);
        // One more than the largest radius used with it, 4, so a rounded corner lies wholly inside
        // the border; the window likewise has 8 for a radius of 6. A larger radius needs a larger
        // border.
        var border = new RectOffset(5, 5, 5, 5);
        var text = new Color(0.95f, 0.96f, 0.98f);
        // Makes a new state object per call, so styles can share a texture without sharing a
        // state; with no colour given it uses text.
        GUIStyleState S(Texture2D? bg, Color? c = null) => new() { background = bg, textColor = c ?? text };

        // A switched-on button keeps the pressed look because its on states reuse buttonActive,
        // and a toggle shows its on look already while pressed. States and sizes not set here keep
        // GUIStyle's own defaults.
        return new GUISkin
        {
            name = "default",
            label = new GUIStyle { name = "label", normal = S(null), hover = S(null), active = S(null), padding = new(3, 3, 3, 3), wordWrap = true },
            box = new GUIStyle { name = "box", normal = S(boxTex), hover = S(boxTex), active = S(boxTex), border = border, padding = new(4, 4, 4, 4), alignment = TextAnchor.UpperCenter, wordWrap = true },
            button = new GUIStyle
            {
                name = "button", normal = S(buttonTex), hover = S(buttonHover, new Color(1f, 0.95f, 0.85f)), active = S(buttonActive),
                onNormal = S(buttonActive), onHover = S(buttonActive), onActive = S(buttonActive),
                border = border, padding = new(6, 6, 4, 4), alignment = TextAnchor.MiddleCenter, fontStyle = FontStyle.Bold,
            },
            textField = new GUIStyle { name = "textfield", normal = S(fieldTex), hover = S(fieldTex), active = S(fieldFocus), focused = S(fieldFocus), border = border, padding = new(5, 5, 3, 3), alignment = TextAnchor.MiddleLeft, richText = false, clipping = TextClipping.Clip },
            textArea = new GUIStyle { name = "textarea", normal = S(fieldTex), focused = S(fieldFocus), border = border, padding = new(5, 5, 4, 4), wordWrap = true, richText = false, clipping = TextClipping.Clip },
            toggle = new GUIStyle { name = "toggle", normal = S(toggleOff), hover = S(toggleOff), onNormal = S(toggleOn), onHover = S(toggleOn), active = S(toggleOn), border = border, padding = new(22, 3, 2, 2), alignment = TextAnchor.MiddleLeft },
            window = new GUIStyle { name = "window", normal = S(windowTex, accent), onNormal = S(windowTex, accent), border = new(8, 8, 8, 8), padding = new(8, 8, 26, 8), alignment = TextAnchor.UpperCenter, fontStyle = FontStyle.Bold, fontSize = 16 },
            horizontalSlider = new GUIStyle { name = "horizontalslider", normal = S(trackTex), border = border, fixedHeight = 10 },
            horizontalSliderThumb = new GUIStyle { name = "horizontalsliderthumb", normal = S(thumbTex), hover = S(thumbTex), active = S(thumbTex), border = border, fixedWidth = 14, fixedHeight = 18 },
            verticalSlider = new GUIStyle { name = "verticalslider", normal = S(trackTex), border = border, fixedWidth = 10 },
            verticalSliderThumb = new GUIStyle { name = "verticalsliderthumb", normal = S(thumbTex), border = border, fixedWidth = 18, fixedHeight = 14 },
            scrollView = new GUIStyle { name = "scrollview" },
            verticalScrollbar = new GUIStyle { name = "verticalscrollbar", normal = S(trackTex), border = border, fixedWidth = 10 },
            verticalScrollbarThumb = new GUIStyle { name = "verticalscrollbarthumb", normal = S(thumbTex), border = border, fixedWidth = 10 },
        };
    }
}
