namespace Cubefire.Platform.UI;

/// <summary>
/// A view onto content larger than itself: drag or scroll the wheel to move the content, which stays within
/// reach (the content's top-left never leaves the viewport's). Rows added under <see cref="content"/> are
/// listed by its layout group.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }

    /// <summary>The visible area; the scroll view itself when not set.</summary>
    public RectTransform? viewport { get; set; }

    public bool horizontal { get; set; }

    public bool vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 30f;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    private RectTransform? View => viewport ?? GetComponent<RectTransform>();

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        var scale = transform.lossyScale;
        Move(new Vector2(eventData.delta.X / MathF.Max(scale.X, 1e-4f), eventData.delta.Y / MathF.Max(scale.Y, 1e-4f)));
    }

    public void OnScroll(PointerEventData eventData)
    {
        // Wheel away from the user shows what is above: the content moves down.
        Move(new Vector2(eventData.scrollDelta.X, -eventData.scrollDelta.Y) * scrollSensitivity);
    }

    private void Move(Vector2 delta)
    {
        if (content is null)
            return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        content.anchoredPosition += delta;
        Clamp();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>How far the content can move from its resting place, per axis.</summary>
    private Vector2 Range()
    {
        if (content is null || View is not { } view)
            return Vector2.Zero;
        return Vector2.Max(Vector2.Zero, content.rect.size - view.rect.size);
    }

    /// <summary>Keeps the content inside its range (resting place: its top-left at the viewport's top-left).</summary>
    public void Clamp()
    {
        if (content is null)
            return;
        var range = Range();
        var p = content.anchoredPosition;
        p.X = Math.Clamp(p.X, -range.X, 0);
        p.Y = Math.Clamp(p.Y, 0, range.Y);
        content.anchoredPosition = p;
    }

    /// <summary>0 to 1 per axis: (0, 1) shows the top-left, (1, 0) the bottom-right.</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            var range = Range();
            var p = content?.anchoredPosition ?? Vector2.Zero;
            return new Vector2(range.X > 0 ? -p.X / range.X : 0, range.Y > 0 ? 1 - p.Y / range.Y : 1);
        }
        set
        {
            if (content is null)
                return;
            var range = Range();
            content.anchoredPosition = new Vector2(-Mathx.Clamp01(value.X) * range.X, (1 - Mathx.Clamp01(value.Y)) * range.Y);
        }
    }

    public float verticalNormalizedPosition
    {
        get => normalizedPosition.Y;
        set => normalizedPosition = new Vector2(normalizedPosition.X, value);
    }

    public float horizontalNormalizedPosition
    {
        get => normalizedPosition.X;
        set => normalizedPosition = new Vector2(value, normalizedPosition.Y);
    }
}
