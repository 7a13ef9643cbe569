namespace Cubefire.Game.Interface;

/// <summary>
/// The game's one look for every screen: colours, type sizes and the few building blocks the screens are made of
/// (panels, labels, buttons, fields), placed by their top-left corner in the parent as a designer measures them.
/// </summary>
public static class Look
{
    public static readonly Color Panel = new(0.05f, 0.07f, 0.1f, 0.86f);
    public static readonly Color PanelRaised = new(0.12f, 0.15f, 0.2f, 0.92f);
    public static readonly Color Row = new(0.16f, 0.19f, 0.25f, 0.85f);
    public static readonly Color RowHover = new(0.3f, 0.34f, 0.42f, 0.95f);
    public static readonly Color Accent = Ui.AccentColor;
    public static readonly Color AccentDark = new(0.62f, 0.36f, 0.08f, 1f);
    public static readonly Color Text = Ui.TextColor;
    public static readonly Color Muted = new(0.66f, 0.7f, 0.78f, 1f);
    public static readonly Color Good = new(0.35f, 0.95f, 0.45f, 1f);
    public static readonly Color Bad = new(1f, 0.32f, 0.28f, 1f);
    public static readonly Color ButtonNormal = Ui.ButtonColor;
    public static readonly Color ButtonSelected = new(0.95f, 0.56f, 0.12f, 1f);

    public const int Title = 34;
    public const int HeadingSize = 24;
    public const int Body = 17;
    public const int Small = 14;

    /// <summary>A screen overlay canvas that always holds the whole 1280 x 720 design, whatever the window's shape.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = Ui.CreateCanvas(name, sortingOrder);
        canvas.sceneObject.AddComponent<CanvasFit>();
        return canvas;
    }

    /// <summary>The 1280 x 720 design rectangle in the middle of the canvas: menus laid out in it stay centred on any window.</summary>
    public static RectTransform Frame(Canvas canvas) =>
        Anchor(Ui.CreateElement("Frame", canvas.transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280, 720));

    /// <summary>Places an element by its top-left corner in the parent (y downwards) with a size.</summary>
    public static T At<T>(T element, float x, float y, float w, float h) where T : Component
    {
        var rt = element as RectTransform ?? element.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return element;
    }

    /// <summary>Places an element at an anchor of the parent (0,0 bottom-left to 1,1 top-right), pivot there too.</summary>
    public static T Anchor<T>(T element, Vector2 anchor, Vector2 offset, Vector2 size) where T : Component
    {
        var rt = element as RectTransform ?? element.GetComponent<RectTransform>()!;
        rt.Place(anchor, offset, size);
        return element;
    }

    public static RectTransform Group(Component parent, string name, float x, float y, float w, float h) =>
        At(Ui.CreateElement(name, parent.transform), x, y, w, h);

    public static Image Box(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var image = Ui.CreatePanel(parent.transform, name);
        image.color = color ?? Panel;
        return At(image, x, y, w, h);
    }

    public static Text Label(Component parent, string text, int size, float x, float y, float w, float h,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool bold = false, string name = "Text")
    {
        var label = Ui.CreateText(parent.transform, text, size, alignment, color ?? Text, name);
        if (bold)
            label.fontStyle = FontStyle.Bold;
        return At(label, x, y, w, h);
    }

    /// <summary>A heading with a short accent bar under it.</summary>
    public static Text Heading(Component parent, string text, float x, float y, float w)
    {
        var label = Label(parent, text, HeadingSize, x, y, w, 34, bold: true, name: "Heading");
        At(Ui.CreateImage(parent.transform, Accent, null, "Underline"), x, y + 36, 48, 3);
        return label;
    }

    public static Button Button(Component parent, string text, float x, float y, float w, float h, Action? onClick = null, bool primary = false)
    {
        var button = Ui.CreateButton(parent.transform, text, onClick, text);
        Style(button, primary);
        return At(button, x, y, w, h);
    }

    /// <summary>A button whose click runs a menu action; buttons of one <paramref name="kind"/> keep one selected.</summary>
    public static MenuButton Menu(Component parent, string text, ButtonAction action, float x, float y, float w, float h,
        string kind = "", bool primary = false)
    {
        var button = Button(parent, text, x, y, w, h, null, primary);
        var menu = button.sceneObject.AddComponent<MenuButton>();
        menu.action = action;
        menu.kind = kind;
        return menu;
    }

    public static InputField Field(Component parent, string placeholder, float x, float y, float w, float h = 38, bool password = false, int limit = 24)
    {
        var field = Ui.CreateInputField(parent.transform, placeholder, password, placeholder.Length > 0 ? placeholder : "InputField");
        field.characterLimit = limit;
        if (field.textComponent is { } text)
            text.fontSize = Body;
        if (field.placeholder is Text hint)
            hint.fontSize = Body;
        return At(field, x, y, w, h);
    }

    public static RawImage Picture(Component parent, Texture2D? texture, float x, float y, float w, float h, string name = "Picture")
    {
        var image = Ui.CreateElement(name, parent.transform).sceneObject.AddComponent<RawImage>();
        image.texture = texture;
        image.raycastTarget = false;
        return At(image, x, y, w, h);
    }

    /// <summary>A bar that fills from the left: experience, loading.</summary>
    public static Slider Bar(Component parent, float x, float y, float w, float h, Color? fill = null)
    {
        var slider = Ui.CreateSlider(parent.transform, 0, 1, 0, "Bar");
        slider.interactable = false;
        if (slider.handleRect is { } handle)
            handle.sceneObject.SetActive(false);
        if (slider.fillRect?.GetComponent<Image>() is { } image)
            image.color = fill ?? Accent;
        // A visible track, so an empty bar still reads as a bar.
        if (slider.transform.childCount > 0 && slider.transform.GetChild(0).sceneObject.GetComponent<Image>() is { } track)
            track.color = new Color(0.3f, 0.34f, 0.42f, 0.9f);
        return At(slider, x, y, w, h);
    }

    /// <summary>One heading of a list's header row.</summary>
    public readonly record struct Column(string Text, float X, float W, TextAnchor Align = TextAnchor.MiddleLeft);

    /// <summary>A list's header row: small bold headings in the muted colour.</summary>
    public static RectTransform Header(Component parent, float x, float y, float w, float h, params Column[] columns)
    {
        var header = Group(parent, "Header", x, y, w, h);
        foreach (var c in columns)
            Label(header, c.Text, Small, c.X, 0, c.W, h, c.Align, Muted, bold: true);
        return header;
    }

    /// <summary>The template of a list's row: a rounded row of a fixed height, inactive until copied into the list.</summary>
    public static Image RowTemplate(Component holder, string name, float height)
    {
        var row = Ui.CreateImage(holder.transform, Row, null, name);
        row.sprite = Ui.RoundedSprite;
        row.type = ImageType.Sliced;
        row.sceneObject.AddComponent<LayoutElement>().preferredHeight = height;
        return row;
    }

    /// <summary>A scroll list whose rows stack downwards.</summary>
    public static ScrollRect List(Component parent, string name, float x, float y, float w, float h, float spacing = 4)
    {
        var list = Ui.CreateScrollList(parent.transform, spacing, name);
        if (list.GetComponent<Image>() is { } image)
            image.color = new Color(0.02f, 0.03f, 0.05f, 0.55f);
        return At(list, x, y, w, h);
    }

    private static void Style(Button button, bool primary)
    {
        if (button.GetComponent<Image>() is { } image)
            image.color = primary ? Accent : ButtonNormal;
        if (button.GetComponentInChildren<Text>() is { } label)
        {
            label.fontSize = Body;
            label.color = primary ? new Color(0.08f, 0.06f, 0.04f, 1f) : Text;
        }
    }
}

/// <summary>
/// Keeps a canvas's design rectangle inside the window: a window wider than the design matches its height, a
/// taller one its width, so nothing is cut off at any shape.
/// </summary>
public sealed class CanvasFit : Component
{
    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        if (GetComponent<CanvasScaler>() is not { } scaler || Screen.height <= 0)
            return;
        var wide = Screen.width / (float)Screen.height >= scaler.referenceResolution.X / scaler.referenceResolution.Y;
        scaler.matchWidthOrHeight = wide ? 1f : 0f;
    }
}
