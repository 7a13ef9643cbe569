/*
 * Turns trees of canvas objects into rectangles, draw commands and a list of places the pointer
 * can hit. EarlyUpdate lays out and then handles input; PreRender lays out again, because controls
 * may have changed in between, and then draws. Layout runs from parent to child: a layout group
 * first writes its children's anchors and sizes, then each child works out its own rectangle from
 * them. Drawing walks the same trees, and what it records in the hit list serves input until the
 * next PreRender. Layout coordinates have y pointing up, while draw and hit rectangles start at
 * the top left of the screen.
 */
namespace Cubefire.Platform.UI;

/// <summary>
/// A World's retained interface: each frame it lays out every canvas (anchors, layout groups, content fitters),
/// routes the pointer and keyboard to the controls (topmost first, as last drawn), and records the canvases'
/// draw commands in sorting order.
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    /// <summary>
    /// ScreenRect is in screen pixels; Clip is the area left by the masks above the object, or null
    /// when none applies.
    /// </summary>
    internal readonly record struct HitTarget(SceneObject Object, Rect ScreenRect, Rect? Clip);

    private readonly World _world;
    private readonly List<Canvas> _canvases = [];
    /// <summary>
    /// Sizes measured during the current LayoutAll; cleared at its start, since contents may change
    /// between passes.
    /// </summary>
    private readonly Dictionary<Transform, Vector2> _preferred = [];
    private List<HitTarget> _hits = [];
    private List<HitTarget> _nextHits = [];
    /// <summary>
    /// The next free draw order, shared by graphics, input field decorations and the pad frame, so
    /// later drawing gets a higher number.
    /// </summary>
    private int _order;

    private UiSystem(World world)
    {
        _world = world;
        Events = new EventSystem(this);
    }

    public static UiSystem Of(World world) => world.GetService(w => new UiSystem(w));

    // After the pointer state has settled for the frame, before any Update.
    public int Order => -900;

    public DrawList DrawList { get; } = new();

    public EventSystem Events { get; }

    internal World World => _world;

    internal IReadOnlyList<HitTarget> Hits => _hits;

    internal void Register(Canvas canvas)
    {
        // A canvas listed twice would be laid out and drawn twice.
        if (!_canvases.Contains(canvas))
            _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    private float ScreenWidth => DisplaySettings.Of(_world).Width;

    private float ScreenHeight => DisplaySettings.Of(_world).Height;

    public void EarlyUpdate()
    {
        LayoutAll();
        Events.Process(PointerKeyboardState.Of(_world), ScreenHeight);
    }

    public void PreRender()
    {
        LayoutAll();
        DrawAll();
    }

    /// <summary>
    /// The sort is stable, so canvases with equal sortingOrder keep the order they registered in.
    /// The array is a snapshot, so registering a canvas during a walk does not disturb it.
    /// </summary>
    private IEnumerable<Canvas> RootCanvases() =>
        _canvases.Where(c => c != null && c.isActiveAndEnabled && c.isRootCanvas).OrderBy(c => c.sortingOrder).ToArray();

    /// <summary>Lays out every canvas now (the frame does this; tests call it after building controls).</summary>
    public void LayoutAll()
    {
        _preferred.Clear();
        foreach (var canvas in RootCanvases())
        {
            var rt = canvas.GetComponent<RectTransform>() ?? canvas.sceneObject.AddComponent<RectTransform>();
            var scale = canvas.GetComponent<CanvasScaler>() is { } scaler ? scaler.ScaleFor(ScreenWidth, ScreenHeight) : canvas.scaleFactor;
            // The scale divides the screen size below, so it must stay above zero.
            scale = MathF.Max(1e-4f, scale);
            canvas.scaleFactor = scale;
            // Canvas units are screen pixels over scale: a 1920 by 1080 screen at scale 1.5 gives
            // a canvas of 1280 by 720.
            var size = new Vector2(ScreenWidth / scale, ScreenHeight / scale);
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.sizeDelta = size;
            rt.anchoredPosition = Vector2.Zero;
            rt.rect = new Rect(-size.X * rt.pivot.X, -size.Y * rt.pivot.Y, size.X, size.Y);
            var t = canvas.transform;
            // Puts the pivot where the canvas's lower left corner falls on the screen's origin.
            // With width 1920, scale 1.5 and pivot 0.5, the pivot sits at 960 and the left edge at
            // 960 - 640 * 1.5 = 0.
            var local = new Vector3(ScreenWidth * rt.pivot.X, ScreenHeight * rt.pivot.Y, 0);
            if (t.localPosition != local)
                t.localPosition = local;
            var s = new Vector3(scale, scale, 1);
            if (t.localScale != s)
                t.localScale = s;
            rt.WrittenLocal = local;
            rt.HasWritten = true;
            // Must come before the children's Layout, which reads the anchors and sizes written
            // here.
            ArrangeChildren(t, rt.rect);
            foreach (var child in t.ChildList)
                Layout(child, rt.rect);
        }
    }

    /// <summary>
    /// Works out one element's rectangle from its parent's, then goes down the tree. An inactive
    /// object, or one without a RectTransform, ends the walk for its whole subtree.
    /// </summary>
    private void Layout(Transform node, Rect parentRect)
    {
        var obj = node.sceneObject;
        if (!obj.activeSelf)
            return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is null)
            return;
        if (obj.GetComponent<ContentSizeFitter>() is { } fitter)
        {
            var pref = Preferred(node);
            var sd = rt.sizeDelta;
            // The size computed below is the anchor span plus sizeDelta, so the span is taken off
            // first. With a parent 400 wide, anchors 0 to 1 and a wanted width of 150, sizeDelta
            // becomes -250 and the width 400 - 250 = 150.
            if (fitter.horizontalFit == FitMode.PreferredSize)
                sd.X = pref.X - parentRect.width * (rt.anchorMax.X - rt.anchorMin.X);
            if (fitter.verticalFit == FitMode.PreferredSize)
                sd.Y = pref.Y - parentRect.height * (rt.anchorMax.Y - rt.anchorMin.Y);
            rt.sizeDelta = sd;
        }
        // Without a position written by an earlier layout there is nothing to compare with, so the
        // anchored position alone decides.
        if (rt.HasWritten)
        {
            // Game code moved the transform since the last layout: carry the move into the anchored position.
            var moved = node.localPosition - rt.WrittenLocal;
            if (MathF.Abs(moved.X) > 1e-4f || MathF.Abs(moved.Y) > 1e-4f)
                rt.anchoredPosition += new Vector2(moved.X, moved.Y);
        }
        var amin = parentRect.position + parentRect.size * rt.anchorMin;
        var amax = parentRect.position + parentRect.size * rt.anchorMax;
        var size = amax - amin + rt.sizeDelta;
        // The pivot's place in the parent's space, whose origin is the parent's own pivot. When
        // the anchors differ, the pivot picks the point between them that anchoredPosition is
        // measured from.
        var pivotPos = amin + (amax - amin) * rt.pivot + rt.anchoredPosition;
        rt.rect = new Rect(-size.X * rt.pivot.X, -size.Y * rt.pivot.Y, size.X, size.Y);
        rt.ParentRect = parentRect;
        // Layout sets only X and Y; the depth given to the node stays.
        var local = new Vector3(pivotPos.X, pivotPos.Y, node.localPosition.Z);
        if (node.localPosition != local)
            node.localPosition = local;
        rt.WrittenLocal = local;
        rt.HasWritten = true;
        ArrangeChildren(node, rt.rect);
        if (obj.GetComponent<ScrollRect>() is { content: { } content } scroll)
        {
            // Clamp needs the sizes of this pass, so the children are laid out before it runs.
            foreach (var child in node.ChildList)
                Layout(child, rt.rect);
            scroll.Clamp();
            // The clamp may have moved the content: place it again.
            Layout(content.transform, content.ParentRect);
            return;
        }
        foreach (var child in node.ChildList)
            Layout(child, rt.rect);
    }

    /// <summary>
    /// Children that fail this test take no room in a group, and Layout places them by their own
    /// anchors. Passing it guarantees the RectTransform that ArrangeChildren relies on.
    /// </summary>
    private static bool InLayout(Transform child) =>
        child.sceneObject.activeSelf && child.sceneObject.GetComponent<RectTransform>() is not null &&
        child.sceneObject.GetComponent<LayoutElement>() is not { ignoreLayout: true };

    /// <summary>The size an element asks for: its layout element, else its layout group's need, else its content's, else its own.</summary>
    internal Vector2 Preferred(Transform node)
    {
        if (_preferred.TryGetValue(node, out var cached))
            return cached;
        var obj = node.sceneObject;
        var rt = obj.GetComponent<RectTransform>();
        // Before the first layout the rectangle is still empty, so sizeDelta stands in for it.
        var own = rt is null ? Vector2.Zero : rt.rect.width > 0 || rt.rect.height > 0 ? rt.rect.size : rt.sizeDelta;
        Vector2 result;
        if (obj.GetComponent<LayoutGroup>() is { } group)
        {
            result = GroupPreferred(node, group, own);
            group.preferredSize = result;
        }
        else if (obj.GetComponents<Graphic>().Select(g => g.PreferredSize).FirstOrDefault(p => p is not null) is { } content)
        {
            result = content;
        }
        else
        {
            result = own;
        }
        // Negative values mean not set. The minimum is applied last and wins over the preferred
        // size: preferred 80 with minimum 100 gives 100.
        if (obj.GetComponent<LayoutElement>() is { } element)
        {
            if (element.preferredWidth >= 0) result.X = element.preferredWidth;
            if (element.preferredHeight >= 0) result.Y = element.preferredHeight;
            if (element.minWidth >= 0) result.X = MathF.Max(result.X, element.minWidth);
            if (element.minHeight >= 0) result.Y = MathF.Max(result.Y, element.minHeight);
        }
        _preferred[node] = result;
        return result;
    }

    /// <summary>
    /// Measures from the leaves up, since Preferred calls this for nested groups. Three children 20
    /// high in a vertical group with spacing 5 and 10 of vertical padding need 60 + 10 + 10 = 80.
    /// </summary>
    private Vector2 GroupPreferred(Transform node, LayoutGroup group, Vector2 own)
    {
        var children = node.ChildList.Where(InLayout).ToArray();
        var pad = new Vector2(group.padding.horizontal, group.padding.vertical);
        switch (group)
        {
            case LinearLayoutGroup linear:
            {
                var along = 0f;
                var across = 0f;
                foreach (var c in children)
                {
                    var p = Preferred(c);
                    along += linear.IsVertical ? p.Y : p.X;
                    across = MathF.Max(across, linear.IsVertical ? p.X : p.Y);
                }
                along += linear.spacing * Math.Max(0, children.Length - 1);
                return linear.IsVertical ? new Vector2(across, along) + pad : new Vector2(along, across) + pad;
            }
            case GridLayoutGroup grid:
            {
                // Without a fixed count the columns follow from the group's present width, so the
                // height asked for depends on that width.
                var (cols, rows) = GridShape(grid, children.Length, own.X - pad.X);
                return new Vector2(cols * grid.cellSize.X + Math.Max(0, cols - 1) * grid.spacing.X,
                    rows * grid.cellSize.Y + Math.Max(0, rows - 1) * grid.spacing.Y) + pad;
            }
        }
        return own;
    }

    private static (int Cols, int Rows) GridShape(GridLayoutGroup grid, int count, float width)
    {
        if (count == 0)
            return (0, 0);
        int cols;
        switch (grid.constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, grid.constraintCount);
                break;
            case GridConstraint.FixedRowCount:
                // Division rounded up: 7 children in 3 rows need (7 + 3 - 1) / 3 = 3 columns.
                cols = (count + Math.Max(1, grid.constraintCount) - 1) / Math.Max(1, grid.constraintCount);
                break;
            default:
                // The last column needs no gap after it, so one spacing is added to the width: 320
                // wide with cells of 100 and spacing 10 fits 330 / 110 = 3. At least one column is
                // kept, however narrow the group.
                cols = Math.Max(1, (int)MathF.Floor((width + grid.spacing.X) / MathF.Max(1, grid.cellSize.X + grid.spacing.X)));
                break;
        }
        // Columns that would stay empty are dropped, so alignment works on the cells in use. The
        // count is at least 1 here, which keeps the division below valid.
        cols = Math.Min(cols, count);
        return (cols, (count + cols - 1) / cols);
    }

    /// <summary>Places a layout group's children: anchors at the group's top-left, positions and sizes from the group.</summary>
    private void ArrangeChildren(Transform node, Rect rect)
    {
        if (node.sceneObject.GetComponent<LayoutGroup>() is not { } group)
            return;
        var children = node.ChildList.Where(InLayout).ToArray();
        if (children.Length == 0)
            return;
        var inner = new Rect(rect.x + group.padding.left, rect.y + group.padding.bottom,
            MathF.Max(0, rect.width - group.padding.horizontal), MathF.Max(0, rect.height - group.padding.vertical));
        // The alignment's number splits into a column (0 left, 1 middle, 2 right) and a row (0
        // top, 1 middle, 2 bottom). Half of each is the share of free space put before the
        // children: 5 gives column 2 and row 1, so right and halfway down.
        var column = (int)group.childAlignment % 3;
        var row = (int)group.childAlignment / 3;
        // Takes the child's left and top edges in the group's space and turns them into a pivot
        // position measured from the group's top left corner, where the anchors are set.
        void Put(Transform child, float left, float top, float w, float h)
        {
            var crt = child.sceneObject.GetComponent<RectTransform>()!;
            crt.anchorMin = crt.anchorMax = new Vector2(0, 1);
            crt.sizeDelta = new Vector2(w, h);
            var pivotPos = new Vector2(left + w * crt.pivot.X, top - h * (1 - crt.pivot.Y));
            crt.anchoredPosition = pivotPos - new Vector2(rect.xMin, rect.yMax);
            // Makes the next Layout skip its check for moves by game code, so the group's
            // placement wins over them.
            crt.HasWritten = false;
        }
        if (group is GridLayoutGroup grid)
        {
            var (cols, rows) = GridShape(grid, children.Length, inner.width);
            var usedW = cols * grid.cellSize.X + (cols - 1) * grid.spacing.X;
            var usedH = rows * grid.cellSize.Y + (rows - 1) * grid.spacing.Y;
            var x0 = inner.x + (inner.width - usedW) * column / 2f;
            var top0 = inner.yMax - (inner.height - usedH) * row / 2f;
            // Fills row by row from the top: with 3 columns, child 4 lands in column 1 of row 1,
            // counting from 0.
            for (var i = 0; i < children.Length; i++)
                Put(children[i], x0 + (i % cols) * (grid.cellSize.X + grid.spacing.X), top0 - (i / cols) * (grid.cellSize.Y + grid.spacing.Y), grid.cellSize.X, grid.cellSize.Y);
            return;
        }
        // A group that is not a grid must be linear, or this cast throws.
        var linear = (LinearLayoutGroup)group;
        // Reverses only the local array; the order in the hierarchy, and so the drawing order,
        // stays.
        if (linear.reverseArrangement)
            Array.Reverse(children);
        var vertical = linear.IsVertical;
        // Along is the direction the group stacks in, across the other one. A side the group
        // controls takes the preferred size; otherwise the child keeps its sizeDelta.
        var sizes = children.Select(c =>
        {
            var own = c.sceneObject.GetComponent<RectTransform>()!.sizeDelta;
            var p = Preferred(c);
            var controlAlong = vertical ? linear.childControlHeight : linear.childControlWidth;
            var controlAcross = vertical ? linear.childControlWidth : linear.childControlHeight;
            var along = controlAlong ? (vertical ? p.Y : p.X) : (vertical ? own.Y : own.X);
            var across = controlAcross ? (vertical ? p.X : p.Y) : (vertical ? own.X : own.Y);
            return (Along: along, Across: across);
        }).ToArray();
        var length = vertical ? inner.height : inner.width;
        var breadth = vertical ? inner.width : inner.height;
        var total = sizes.Sum(s => s.Along) + linear.spacing * (children.Length - 1);
        var expandAlong = vertical ? linear.childForceExpandHeight : linear.childForceExpandWidth;
        var expandAcross = vertical ? linear.childForceExpandWidth : linear.childForceExpandHeight;
        // Shares spare length equally. Three children of 60 with spacing 10 need 200; in a length
        // of 320 each grows by 40. Without expansion the 120 left over becomes slack, and middle
        // alignment starts at 60.
        var extra = expandAlong && total < length ? (length - total) / children.Length : 0f;
        // Never negative, so children that do not fit start at the group's near edge and run over
        // the far one.
        var slack = MathF.Max(0, length - total - extra * children.Length);
        var start = (vertical ? row : column) / 2f * slack;
        var cursor = start;
        for (var i = 0; i < children.Length; i++)
        {
            var along = sizes[i].Along + extra;
            var across = expandAcross ? breadth : MathF.Min(sizes[i].Across, breadth);
            var offsetAcross = (breadth - across) * (vertical ? column : row) / 2f;
            if (vertical)
                Put(children[i], inner.x + offsetAcross, inner.yMax - cursor, across, along);
            else
                Put(children[i], inner.x + cursor, inner.yMax - offsetAcross, along, across);
            cursor += along + linear.spacing;
        }
    }

    /// <summary>
    /// Fills the spare hit list and swaps it in once all canvases are drawn, so Hits shows the last
    /// complete frame while drawing goes on. The pad frame comes last and so gets the highest
    /// orders.
    /// </summary>
    private void DrawAll()
    {
        DrawList.Clear();
        _nextHits.Clear();
        _order = 0;
        foreach (var canvas in RootCanvases())
            Draw(canvas.transform, 1f, null, true);
        (_hits, _nextHits) = (_nextHits, _hits);
        DrawPadFocus();
    }

    /// <summary>A frame around the control the pad has the focus on, while the pad is what the player uses.</summary>
    private void DrawPadFocus()
    {
        if (Events.padFocus is not { } focus || InputSystem.Of(_world).lastDevice != InputDevice.Gamepad)
            return;
        var found = Events.PadTargets(ScreenHeight).FirstOrDefault(t => ReferenceEquals(t.Control, focus));
        // The focused control is not among the current targets, so there is no rectangle to frame.
        if (found.Control is null)
            return;
        var r = found.Rect;
        const float t = 3f;
        var colour = Ui.AccentColor;
        // The edges lie outside the control, and the top and bottom ones also cover the corners. A
        // control 100 wide at x 50 gets a top edge 106 wide at x 47.
        foreach (var edge in new[] { new Rect(r.x - t, r.y - t, r.width + 2 * t, t), new Rect(r.x - t, r.yMax, r.width + 2 * t, t),
                     new Rect(r.x - t, r.y, t, r.height), new Rect(r.xMax, r.y, t, r.height) })
            DrawList.Add(new DrawCommand { Kind = DrawKind.Rect, Control = "PadFocus", Rect = edge, Color = colour, Order = _order++ });
    }

    /// <summary>
    /// Draws a node before its children, so children lie on top. Alpha, clip and raycasts pass down
    /// by value and do not affect siblings. An object without a RectTransform draws nothing itself,
    /// but its children are still visited.
    /// </summary>
    private void Draw(Transform node, float alpha, Rect? clip, bool raycasts)
    {
        var obj = node.sceneObject;
        if (!obj.activeInHierarchy)
            return;
        if (obj.GetComponent<CanvasGroup>() is { } group)
        {
            // Nested groups multiply: 0.5 inside 0.5 draws at 0.25. Once a group turns raycasts
            // off, no group below can turn them on again.
            alpha *= group.alpha;
            raycasts &= group.blocksRaycasts;
        }
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var placement = Place(node, rt, alpha, clip);
            foreach (var c in obj.Components)
            {
                if (c is not Graphic g || !g.enabled)
                    continue;
                g.Populate(DrawList, placement with { Order = _order++ });
                // A fully transparent graphic is still populated but cannot be hit.
                if (g.raycastTarget && raycasts && alpha > 0)
                    _nextHits.Add(new HitTarget(obj, placement.ScreenRect, clip));
                // An input field's decorations take the orders right after its text, so they go
                // directly above it and share its placement.
                if (g is Text text && node.parent?.sceneObject.GetComponent<InputField>() is { } field && ReferenceEquals(field.textComponent, text))
                    foreach (var d in field.Decorations(placement, _world.Time.unscaledTime))
                        DrawList.Add(d with { Order = _order++ });
            }
            // Applied after the object's own graphics, so a mask clips only its descendants. A
            // nested mask can only narrow the area.
            if (obj.GetComponent<RectMask2D>() is { enabled: true })
                clip = clip is { } outer ? outer.Intersect(placement.ScreenRect) : placement.ScreenRect;
        }
        foreach (var child in node.ChildList.ToArray())
            Draw(child, alpha, clip, raycasts);
    }

    /// <summary>The element's rectangle on screen (top-left origin), its turn and its scale.</summary>
    private UiPlacement Place(Transform node, RectTransform rt, float alpha, Rect? clip)
    {
        var m = node.localToWorldMatrix;
        var r = rt.rect;
        var corner = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        var scale = node.lossyScale;
        var w = r.width * scale.X;
        var h = r.height * scale.Y;
        var z = node.eulerAngles.Z;
        // Brings the angle into -180 to 180, so 350 becomes -10 and a hair under 360 counts as
        // unturned in the test below.
        var turn = z > 180 ? z - 360 : z;
        var pivotWorld = node.position;
        Rect screen;
        if (MathF.Abs(turn) < 0.01f)
        {
            // Flips y to count from the top: on a screen 1080 high, a corner at 1000 gives 80.
            screen = new Rect(corner.X, ScreenHeight - corner.Y, w, h);
        }
        else
        {
            // Turned: the unturned rectangle about the pivot; the backend turns it.
            screen = new Rect(pivotWorld.X - rt.pivot.X * w, ScreenHeight - (pivotWorld.Y + (1 - rt.pivot.Y) * h), w, h);
        }
        // With y pointing down, the turn changes sign and the pivot's height is measured from the
        // top. The order of 0 is a placeholder that Draw replaces for each graphic.
        return new UiPlacement(screen, -turn, new Vector2(rt.pivot.X, 1 - rt.pivot.Y), scale.Y, alpha, clip, 0);
    }
}
