namespace Cubefire.Platform.UI;

/// <summary>
/// A pointer event as the controls see it. Positions are screen pixels from the bottom-left, y up (the same space
/// as the controls' world positions on an overlay canvas).
/// </summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 delta { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public Vector2 scrollDelta { get; internal set; }
    public int button { get; internal set; }
    public bool dragging { get; internal set; }
    public int clickCount { get; internal set; }

    /// <summary>The object under the pointer (the graphic that was hit).</summary>
    public SceneObject? pointerCurrentRaycast { get; internal set; }

    /// <summary>The object that took the press.</summary>
    public SceneObject? pointerPress { get; internal set; }

    public SceneObject? pointerDrag { get; internal set; }

    /// <summary>Set by a handler that has dealt with the event.</summary>
    public bool used { get; set; }

    public void Use() => used = true;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler { void OnSelect(); }
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>The selected control gets the keyboard each frame (a focused input field types with it).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(PointerKeyboardState keys); }
