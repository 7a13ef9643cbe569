/*
 * Keeps an index into a list of options, shows that option's text in a caption, and builds a
 * temporary list to pick from when clicked. The value property and SetValueWithoutNotify both go
 * through Set, which clamps the index, redraws the caption and raises the event if asked. The open
 * list is a separate canvas held in _list: Show builds it, and Hide destroys it after a pick, a
 * click outside, a second click on the control or a disable.
 */
namespace Cubefire.Platform.UI;

/// <summary>One entry of a drop-down list.</summary>
public sealed record OptionData(string text, Sprite? image = null);

/// <summary>
/// A button showing the chosen option; clicking it opens the list of options over everything else, and
/// choosing one (or clicking anywhere outside) closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private SceneObject? _list;

    public List<OptionData> options { get; } = [];

    public Text? captionText { get; set; }

    public UiEvent<int> onValueChanged { get; } = new();

    public float itemHeight { get; set; } = 30f;

    public Color listColor { get; set; } = new(0.1f, 0.12f, 0.16f, 0.97f);

    public Color itemTextColor { get; set; } = new(0.95f, 0.96f, 0.98f);

    /// <summary>
    /// The reference alone is not enough, because the list object can be destroyed elsewhere while
    /// _list still points to it.
    /// </summary>
    public bool IsExpanded => _list is not null && _list.IsAlive;

    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    private void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty list is handled apart because
        // Math.Clamp throws when its maximum (here -1) is below its minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        var changed = v != _value;
        _value = v;
        // Runs even for an unchanged index, since the option at that index may have a new text.
        RefreshShownValue();
        if (changed && notify)
            onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        options.AddRange(texts.Select(t => new OptionData(t)));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // Clamped again because callers can shorten the public options list without touching
        // _value.
        if (captionText is not null)
            captionText.text = options.Count > 0 ? options[Math.Clamp(_value, 0, options.Count - 1)].text : "";
    }

    protected internal override void Start() => RefreshShownValue();

    /// <summary>
    /// The list sits on its own canvas, so it has to be closed explicitly when this control is
    /// disabled.
    /// </summary>
    protected internal override void OnDisable() => Hide();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || eventData.button != 0)
            return;
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    public void Hide()
    {
        if (_list is not null && _list.IsAlive)
            Destroy(_list);
        _list = null;
    }

    /// <summary>Opens the list on a canvas of its own above every other canvas.</summary>
    public void Show()
    {
        Hide();
        var rt = GetComponent<RectTransform>();
        if (rt is null)
            return;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var layer = Ui.CreateCanvas("Dropdown List", short.MaxValue);
        layer.transform.localScale = Vector3.One;
        _list = layer.sceneObject;
        // Give the list this control's own canvas scale, so items and text match its size;
        // ConstantPixelSize makes the scaler return that factor unchanged.
        var canvasScale = rt.sceneObject.GetComponentInParent<Canvas>()?.scaleFactor ?? 1f;
        if (layer.GetComponent<CanvasScaler>() is { } scaler)
        {
            scaler.uiScaleMode = CanvasScaleMode.ConstantPixelSize;
            scaler.scaleFactor = canvasScale;
        }
        // Anything outside the list closes it.
        var blocker = Ui.CreateImage(layer.transform, new Color(0, 0, 0, 0.001f));
        blocker.rectTransform.Stretch();
        var close = blocker.sceneObject.AddComponent<Button>();
        close.onClick.AddListener(Hide);

        // Corners are in pixels and sizes in canvas units: 300 pixels at scale 1.5 give 200 units.
        var width = (corners[2].X - corners[0].X) / canvasScale;
        // The 8 is the 4 of padding above and below; three items of 30 give 98.
        var height = itemHeight * options.Count + 8;
        var panel = Ui.CreateImage(layer.transform, listColor, GUISkin.Default.box.normal.background);
        var panelRect = panel.rectTransform;
        // Anchored to the canvas's bottom-left with a top-left pivot, the panel hangs down from
        // the control's lower left corner.
        panelRect.anchorMin = panelRect.anchorMax = Vector2.Zero;
        panelRect.pivot = new Vector2(0, 1);
        panelRect.anchoredPosition = new Vector2(corners[0].X, corners[0].Y) / canvasScale;
        panelRect.sizeDelta = new Vector2(width, height);
        var group = panel.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(4, 4, 4, 4);
        for (var i = 0; i < options.Count; i++)
        {
            // Each handler needs its own copy: a for loop's variable is shared, so every item
            // would otherwise read its final value, options.Count.
            var index = i;
            var item = Ui.CreateButton(panel.transform, options[i].text, () =>
            {
                value = index;
                Hide();
            });
            item.GetComponent<LayoutElement>()!.preferredHeight = itemHeight;
            if (item.targetGraphic is Image bg)
                bg.color = i == _value ? new Color(1f, 0.62f, 0.16f, 0.9f) : new Color(1, 1, 1, 0.06f);
            if (item.GetComponentInChildren<Text>() is { } label)
                label.color = itemTextColor;
        }
    }
}
