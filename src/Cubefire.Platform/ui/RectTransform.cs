namespace Cubefire.Platform.UI;

/// <summary>
/// The rectangle of an interface element, laid out in its parent's rectangle. Anchors are fractions of the
/// parent (0,0 bottom-left, 1,1 top-right); the pivot is the point of the element's own rectangle that sits at
/// the anchored position and that it scales and turns about. Sizes and positions are in canvas units, y up.
/// The object's transform is kept at the pivot each frame; moving the transform moves the element.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    // The last placement the layout wrote into the transform, to notice when game code moves it.
    internal Vector3 WrittenLocal;
    internal bool HasWritten;

    /// <summary>The element's rectangle in its own space: the pivot at the origin, y up.</summary>
    public Rect rect { get; internal set; }

    /// <summary>The parent rectangle this element was last laid out in.</summary>
    internal Rect ParentRect;

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Sets the size along one axis (0 width, 1 height) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parent = ParentRect.size;
        var current = sizeDelta;
        if (axis == 0)
            current.X = size - parent.X * (anchorMax.X - anchorMin.X);
        else
            current.Y = size - parent.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = current;
    }

    /// <summary>Stretches over the whole parent, with optional margins.</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Anchors a fixed-size element at one point of the parent (anchor and pivot the same).</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    /// <summary>The four corners in world space (screen pixels, y up, on an overlay canvas): bottom-left first, clockwise.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>Whether a screen point (y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var local = transform.InverseTransformPoint(new Vector3(screen, 0));
        var r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>A screen point (y up) in this element's own space (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var local = transform.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(local.X, local.Y);
    }
}
