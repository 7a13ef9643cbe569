/*
 * Assembles interface controls in code from scene objects, graphics and control components.
 * CreateElement starts the path: CreateImage and CreateText add a graphic to its element, and the
 * larger controls are put together from those. Toggle, slider, input field and drop-down get their
 * component after their child graphics, since its properties point at them, and the starting state
 * is applied once those are assigned. The rounded look comes from one white sprite per thread,
 * coloured through each image's color; that sprite cache is the only state kept between calls.
 */
namespace Cubefire.Platform.UI;

/// <summary>
/// Builds ready-made controls out of elements: canvases, panels, texts, buttons, toggles, sliders, input fields,
/// drop-downs and scroll lists, in the game's look. Each returns its main component; place it with its
/// <see cref="RectTransform"/> (anchors, pivot, position, size).
/// </summary>
public static class Ui
{
    /// <summary>
    /// Base colours, given to a graphic's color. The hover, press and disabled colours of a
    /// Selectable go to the separate tint property, so changing state does not overwrite these.
    /// </summary>
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.11f, 0.82f);
    public static readonly Color ButtonColor = new(0.22f, 0.26f, 0.33f, 1f);
    public static readonly Color AccentColor = new(1f, 0.62f, 0.16f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.96f, 0.98f, 1f);

    /// <summary>
    /// One cache per thread. An initializer on a thread-static field runs for one thread only, so
    /// PanelSprite creates the dictionary on first use in each thread.
    /// </summary>
    [ThreadStatic] private static Dictionary<string, Sprite>? s_sprites;

    /// <summary>
    /// The name alone is the cache key: a second call with the same name returns the first sprite
    /// and ignores its fill, rim and radius. A different look needs a different name.
    /// </summary>
    private static Sprite PanelSprite(string name, Color fill, Color rim, int radius)
    {
        s_sprites ??= [];
        if (!s_sprites.TryGetValue(name, out var sprite))
        {
            var tex = GUISkin.PanelTexture(name, fill, rim, radius);
            sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), new Vector4(5, 5, 5, 5));
            s_sprites[name] = sprite;
        }
        return sprite;
    }

    /// <summary>A white rounded panel that takes any colour as its tint.</summary>
    public static Sprite RoundedSprite => PanelSprite("ui-rounded", Color.white, new Color(1, 1, 1, 0.75f), 4);

    /// <summary>An element under a parent: an object with a rectangle.</summary>
    public static RectTransform CreateElement(string name, Transform? parent)
    {
        var obj = new SceneObject(name, parent);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>A screen overlay canvas that scales from a 1280 x 720 design.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var rt = CreateElement(name, null);
        var canvas = rt.sceneObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        rt.sceneObject.AddComponent<CanvasScaler>();
        return canvas;
    }

    /// <summary>
    /// Without a texture the image has no sprite yet and callers assign one. With a texture, each
    /// call creates a new sprite that does not go through the cache. The element keeps
    /// RectTransform's defaults, centred and 100 x 100, until it is placed.
    /// </summary>
    public static Image CreateImage(Transform? parent, Color color, Texture2D? texture = null, string name = "Image")
    {
        var rt = CreateElement(name, parent);
        var image = rt.sceneObject.AddComponent<Image>();
        image.color = color;
        if (texture is not null)
        {
            image.sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), new Vector4(5, 5, 5, 5));
            image.type = ImageType.Sliced;
        }
        return image;
    }

    /// <summary>A dark rounded panel.</summary>
    public static Image CreatePanel(Transform? parent, string name = "Panel")
    {
        var image = CreateImage(parent, PanelColor, null, name);
        image.sprite = RoundedSprite;
        image.type = ImageType.Sliced;
        return image;
    }

    public static Text CreateText(Transform? parent, string text, int fontSize = 16, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, string name = "Text")
    {
        var rt = CreateElement(name, parent);
        var label = rt.sceneObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.alignment = alignment;
        label.color = color ?? TextColor;
        return label;
    }

    /// <summary>
    /// Fills the parent except for a left margin. With left = 30, Stretch ends with a sizeDelta.X
    /// of -30 and an anchoredPosition.X of 15, so the label follows the parent's width and stays 30
    /// units in from its left edge.
    /// </summary>
    private static Text FillWithText(Transform? parent, string text, int size, TextAnchor alignment, float left = 0)
    {
        var label = CreateText(parent, text, size, alignment);
        label.rectTransform.Stretch(left, 0, 0, 0);
        return label;
    }

    public static Button CreateButton(Transform? parent, string label, Action? onClick = null, string name = "Button")
    {
        var image = CreateImage(parent, ButtonColor, null, name);
        image.sprite = RoundedSprite;
        image.type = ImageType.Sliced;
        image.rectTransform.sizeDelta = new Vector2(160, 36);
        var button = image.sceneObject.AddComponent<Button>();
        button.targetGraphic = image;
        var text = FillWithText(image.transform, label, 16, TextAnchor.MiddleCenter);
        text.fontStyle = FontStyle.Bold;
        image.sceneObject.AddComponent<LayoutElement>();
        if (onClick is not null)
            button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// The box is 22 units wide at the left edge and the label starts at 30, leaving a gap of 8.
    /// The check is inset by 4 on each side, so it measures 14 x 14.
    /// </summary>
    public static Toggle CreateToggle(Transform? parent, string label, bool isOn = false, string name = "Toggle")
    {
        var rt = CreateElement(name, parent);
        rt.sizeDelta = new Vector2(200, 28);
        var box = CreateImage(rt.transform, new Color(0.02f, 0.03f, 0.05f, 0.9f), null, "Background");
        box.sprite = RoundedSprite;
        box.type = ImageType.Sliced;
        box.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(22, 22));
        var check = CreateImage(box.transform, AccentColor, null, "Checkmark");
        check.sprite = RoundedSprite;
        check.type = ImageType.Sliced;
        check.rectTransform.Stretch(4, 4, 4, 4);
        check.raycastTarget = false;
        var text = FillWithText(rt.transform, label, 16, TextAnchor.MiddleLeft, 30);
        // The label is part of the switch: clicking it toggles too.
        text.raycastTarget = true;
        var toggle = rt.sceneObject.AddComponent<Toggle>();
        // The toggle sits on the root, which has no graphic of its own to find, so the box is
        // named as the one to tint.
        toggle.targetGraphic = box;
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        // Needed when isOn is false: the toggle already holds false, so the call above returns
        // before it touches the graphic, and the check would stay visible on a switch that is off.
        check.sceneObject.SetActive(isOn);
        return toggle;
    }

    public static Slider CreateSlider(Transform? parent, float min = 0, float max = 1, float value = 0, string name = "Slider")
    {
        var rt = CreateElement(name, parent);
        rt.sizeDelta = new Vector2(200, 24);
        var track = CreateImage(rt.transform, new Color(0.02f, 0.03f, 0.05f, 0.85f), null, "Background");
        track.sprite = RoundedSprite;
        track.type = ImageType.Sliced;
        // Anchors at 0.3 and 0.7 with no extra size make the track 40% of the slider's height, 9.6
        // units out of 24. The fill uses the same band, which UpdateVisuals leaves alone on a
        // horizontal slider.
        track.rectTransform.anchorMin = new Vector2(0, 0.3f);
        track.rectTransform.anchorMax = new Vector2(1, 0.7f);
        track.rectTransform.sizeDelta = Vector2.Zero;
        var fillArea = CreateElement("Fill Area", rt.transform);
        // The fill's parent is also the area Slider measures pointer positions along, so these
        // margins affect which value a press gives.
        fillArea.Stretch(4, 0, 4, 0);
        var fill = CreateImage(fillArea.transform, AccentColor, null, "Fill");
        fill.sprite = RoundedSprite;
        fill.type = ImageType.Sliced;
        fill.raycastTarget = false;
        fill.rectTransform.anchorMin = new Vector2(0, 0.3f);
        fill.rectTransform.anchorMax = new Vector2(0, 0.7f);
        fill.rectTransform.sizeDelta = Vector2.Zero;
        var handleArea = CreateElement("Handle Slide Area", rt.transform);
        // The margin of 8 is half the handle's width of 16, so the handle's edges stay within the
        // slider at both ends of the range.
        handleArea.Stretch(8, 0, 8, 0);
        var handle = CreateImage(handleArea.transform, new Color(0.95f, 0.95f, 0.97f), null, "Handle");
        handle.sprite = RoundedSprite;
        handle.type = ImageType.Sliced;
        handle.rectTransform.sizeDelta = new Vector2(16, 0);
        var slider = rt.sceneObject.AddComponent<Slider>();
        slider.targetGraphic = handle;
        slider.fillRect = fill.rectTransform;
        slider.handleRect = handle.rectTransform;
        // The range goes in before the value because setting the value clamps it to the current
        // range. With max = 10 and value = 5, setting the value first would store 1, the default
        // maximum.
        slider.minValue = min;
        slider.maxValue = max;
        slider.SetValueWithoutNotify(value);
        // Stretches the handle over the full height but also resets its horizontal anchors to 0,
        // so UpdateVisuals must follow. For 5 in a range of 0 to 10 it puts them back to 0.5. It
        // also places the parts when the value equals the stored one, where the setter returns
        // early.
        handle.rectTransform.anchorMin = new Vector2(0, 0);
        handle.rectTransform.anchorMax = new Vector2(0, 1);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>
    /// The hint and the typed text fill the same rectangle with the same left margin of 10, so they
    /// start at the same point. Both may overflow sideways, and the mask on the field's own object
    /// clips them.
    /// </summary>
    public static InputField CreateInputField(Transform? parent, string placeholder = "", bool password = false, string name = "InputField")
    {
        var image = CreateImage(parent, new Color(0.02f, 0.03f, 0.05f, 0.9f), null, name);
        image.sprite = RoundedSprite;
        image.type = ImageType.Sliced;
        image.rectTransform.sizeDelta = new Vector2(220, 34);
        var hint = FillWithText(image.transform, placeholder, 16, TextAnchor.MiddleLeft, 10);
        hint.name = "Placeholder";
        hint.color = new Color(1, 1, 1, 0.4f);
        hint.fontStyle = FontStyle.Italic;
        hint.horizontalOverflow = HorizontalWrapMode.Overflow;
        var text = FillWithText(image.transform, "", 16, TextAnchor.MiddleLeft, 10);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        image.sceneObject.AddComponent<RectMask2D>();
        var field = image.sceneObject.AddComponent<InputField>();
        field.targetGraphic = image;
        field.textComponent = text;
        field.placeholder = hint;
        field.contentType = password ? InputContentType.Password : InputContentType.Standard;
        return field;
    }

    public static Dropdown CreateDropdown(Transform? parent, IEnumerable<string> options, string name = "Dropdown")
    {
        var image = CreateImage(parent, ButtonColor, null, name);
        image.sprite = RoundedSprite;
        image.type = ImageType.Sliced;
        image.rectTransform.sizeDelta = new Vector2(200, 34);
        var caption = FillWithText(image.transform, "", 16, TextAnchor.MiddleLeft, 10);
        caption.name = "Label";
        var arrow = CreateText(image.transform, "▼", 12, TextAnchor.MiddleCenter, AccentColor, "Arrow");
        // Anchor and pivot are both the middle of the right edge, so the arrow's right side stays
        // 6 units inside the box at any width.
        arrow.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(20, 20));
        var dropdown = image.sceneObject.AddComponent<Dropdown>();
        dropdown.targetGraphic = image;
        dropdown.captionText = caption;
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A clipped, scrolling list: add rows under the returned scroll view's content and they stack downwards.</summary>
    public static ScrollRect CreateScrollList(Transform? parent, float spacing = 4f, string name = "Scroll View")
    {
        var panel = CreatePanel(parent, name);
        var scroll = panel.sceneObject.AddComponent<ScrollRect>();
        var viewport = CreateElement("Viewport", panel.transform);
        viewport.Stretch(4, 4, 4, 4);
        viewport.sceneObject.AddComponent<RectMask2D>();
        var content = CreateElement("Content", viewport.transform);
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = new Vector2(1, 1);
        // With the top-left as anchor and pivot, a position of zero is the resting place that
        // ScrollRect.Clamp measures from. Content 500 high in a viewport of 200 can then move from
        // 0 to 300. Other anchors or another pivot would shift that range.
        content.pivot = new Vector2(0, 1);
        content.sizeDelta = Vector2.Zero;
        var group = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = spacing;
        group.childForceExpandHeight = false;
        var fitter = content.sceneObject.AddComponent<ContentSizeFitter>();
        // The content's own height starts at zero and has to come from its rows. ScrollRect takes
        // its range from that height, so without the fitter there would be nothing to scroll.
        fitter.verticalFit = FitMode.PreferredSize;
        // Without this, ScrollRect would measure against the whole panel, which is 8 units taller
        // than the viewport, and the last 8 units of the list could not be reached.
        scroll.viewport = viewport;
        scroll.content = content;
        return scroll;
    }
}
