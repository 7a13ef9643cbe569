namespace Cubefire.Platform.UI;

/// <summary>Overrides the sizes a layout group gives this element.</summary>
public sealed class LayoutElement : Component
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
}

/// <summary>Arranges the active children of its element; they are placed each frame, whatever they were set to.</summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding { get; set; } = new();

    public TextAnchor childAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The size the children need with padding and spacing (filled by the layout pass).</summary>
    public Vector2 preferredSize { get; internal set; }
}

/// <summary>Children one after another, down (vertical) or across (horizontal).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing { get; set; }

    /// <summary>Size children across the group's length to their preferred size (else they keep their own).</summary>
    public bool childControlWidth { get; set; } = true;

    public bool childControlHeight { get; set; } = true;

    /// <summary>Stretch children to fill the group across (and share spare room along it).</summary>
    public bool childForceExpandWidth { get; set; } = true;

    public bool childForceExpandHeight { get; set; } = true;

    public bool reverseArrangement { get; set; }

    internal abstract bool IsVertical { get; }
}

public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    internal override bool IsVertical => true;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    internal override bool IsVertical => false;
}

public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>Children in equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set; } = new(100, 100);

    public Vector2 spacing { get; set; }

    public GridConstraint constraint { get; set; }

    public int constraintCount { get; set; } = 2;
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its element to what the content needs: a list's content grows with its rows.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit { get; set; }

    public FitMode verticalFit { get; set; }
}
