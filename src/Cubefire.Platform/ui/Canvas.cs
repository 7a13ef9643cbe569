namespace Cubefire.Platform.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
}

/// <summary>
/// The root of a tree of interface elements drawn over the scene. Canvases draw in ascending
/// <see cref="sortingOrder"/>; the last drawn is on top and gets the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder { get; set; }

    /// <summary>Canvas units per screen pixel; set by a scaler on the same object.</summary>
    public float scaleFactor { get; set; } = 1f;

    protected internal override void OnEnable() => UiSystem.Of(sceneObject.World).Register(this);

    protected internal override void OnDisable() => UiSystem.Of(sceneObject.World).Unregister(this);

    /// <summary>Whether this canvas is the top of its tree (a canvas inside another is drawn as part of it).</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is not null)
                    return false;
            return true;
        }
    }
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
}

/// <summary>Scales a canvas so its layout, designed for a reference resolution, fits any screen.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 referenceResolution { get; set; } = new(1280f, 720f);

    /// <summary>0 matches the width, 1 the height, between the two a blend (in log space).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    public float scaleFactor { get; set; } = 1f;

    public float ScaleFor(float width, float height)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize)
            return scaleFactor;
        var w = MathF.Log2(width / referenceResolution.X);
        var h = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(w, h, Mathx.Clamp01(matchWidthOrHeight)));
    }
}

/// <summary>Fades a whole subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha { get; set; } = 1f;

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;
}

/// <summary>Clips the subtree to this element's rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Component;
