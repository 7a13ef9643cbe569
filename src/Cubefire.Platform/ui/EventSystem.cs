namespace Cubefire.Platform.UI;

/// <summary>
/// Delivers the pointer and keyboard to the retained controls: the topmost graphic under the pointer (the one
/// drawn last) is hit, and each event goes to the nearest object at or above it that handles it. A press selects
/// the control it lands on; the selected control gets the keyboard every frame.
/// </summary>
public sealed class EventSystem
{
    private const float DragThreshold = 5f;

    private readonly UiSystem _ui;
    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hovered = [];
    private SceneObject? _press;
    private SceneObject? _clickTarget;
    private SceneObject? _drag;
    private bool _dragging;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>The event system of the World running on this thread.</summary>
    public static EventSystem? current => World.CurrentOrNull is { } w ? UiSystem.Of(w).Events : null;

    public SceneObject? currentSelectedGameObject { get; private set; }

    private Selectable? _padFocus;

    /// <summary>The control the pad's D-pad or stick moved to: A presses it.</summary>
    public Selectable? padFocus => Reachable(_padFocus) ? _padFocus : null;

    public void SetPadFocus(Selectable? selectable)
    {
        if (ReferenceEquals(selectable, _padFocus))
            return;
        if (_padFocus is not null && _padFocus.IsAlive)
            _padFocus.SetPadFocused(false);
        _padFocus = selectable;
        selectable?.SetPadFocused(true);
    }

    /// <summary>The object under the pointer at the last frame, if any.</summary>
    public SceneObject? hovered { get; private set; }

    public bool IsPointerOverGameObject() => hovered is not null && hovered.IsAlive;

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (ReferenceEquals(obj, currentSelectedGameObject))
            return;
        var old = currentSelectedGameObject;
        currentSelectedGameObject = obj;
        if (old is not null && old.IsAlive)
            foreach (var h in old.GetComponents<IDeselectHandler>())
                h.OnDeselect();
        if (obj is not null && obj.IsAlive)
            foreach (var h in obj.GetComponents<ISelectHandler>())
                h.OnSelect();
    }

    /// <summary>The topmost object under a screen point (y up).</summary>
    public SceneObject? Raycast(Vector2 screen, float screenHeight)
    {
        var point = new Vector2(screen.X, screenHeight - screen.Y);
        var hits = _ui.Hits;
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var h = hits[i];
            if (!h.Object.IsAlive || !h.Object.activeInHierarchy)
                continue;
            if (h.Clip is { } clip && !clip.Contains(point))
                continue;
            if (h.ScreenRect.Contains(point))
                return h.Object;
        }
        return null;
    }

    /// <summary>The nearest object at or above this one with a component of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.transform; t is not null; t = t.parent)
            if (t.sceneObject.GetComponent<T>() is not null)
                return t.sceneObject;
        return null;
    }

    private static void Send<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || !target.IsAlive)
            return;
        foreach (var h in target.GetComponents<T>())
            try
            {
                call(h);
            }
            catch (Exception e)
            {
                Log.Error(e, $"An interface handler on {target.name} failed");
            }
    }

    /// <summary>The controls a pad can reach now, each with its rectangle on screen (top-left origin): on top where they are.</summary>
    internal List<(Selectable Control, Rect Rect)> PadTargets(float screenHeight)
    {
        var rects = new Dictionary<Selectable, Rect>();
        foreach (var hit in _ui.Hits)
        {
            if (!hit.Object.IsAlive || !hit.Object.activeInHierarchy || GetEventHandler<Selectable>(hit.Object)?.GetComponent<Selectable>() is not { } control)
                continue;
            if (!control.IsInteractable() || control is not (Button or Toggle or Slider or InputField or Dropdown))
                continue;
            var rect = hit.Clip is { } clip ? hit.ScreenRect.Intersect(clip) : hit.ScreenRect;
            if (rect.width <= 1 || rect.height <= 1)
                continue;
            rects[control] = rects.TryGetValue(control, out var had) ? Union(had, rect) : rect;
        }
        var list = new List<(Selectable, Rect)>();
        foreach (var (control, rect) in rects)
        {
            // A control under a dialog's shade (or another control) cannot be pressed there, so it is not a target.
            var top = Raycast(new Vector2(rect.center.X, screenHeight - rect.center.Y), screenHeight);
            if (ReferenceEquals(GetEventHandler<Selectable>(top)?.GetComponent<Selectable>(), control))
                list.Add((control, rect));
        }
        return list;
    }

    private static Rect Union(Rect a, Rect b)
    {
        var x = MathF.Min(a.xMin, b.xMin);
        var y = MathF.Min(a.yMin, b.yMin);
        return new Rect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    private bool Reachable(Selectable? control) =>
        control is not null && control.IsAlive && control.sceneObject.activeInHierarchy && control.IsInteractable();

    private void Navigate(InputSystem input, float screenHeight)
    {
        var (dx, dy) = input.padNavigation;
        if ((dx == 0 && dy == 0 && !input.padSubmit) || input.windowHasPad)
            return;
        var targets = PadTargets(screenHeight);
        var focus = targets.FirstOrDefault(t => ReferenceEquals(t.Control, _padFocus));
        if (dx != 0 || dy != 0)
        {
            // Left and right move a focused slider's handle instead of the focus.
            if (focus.Control is Slider slider && dy == 0)
            {
                var step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 20f;
                slider.value += dx * step;
                return;
            }
            var next = focus.Control is null ? First(targets) : Nearest(targets, focus, dx, dy);
            if (next is not null)
                SetPadFocus(next);
            return;
        }
        if (focus.Control is not { } pressed)
            return;
        _data.button = 0;
        _data.used = false;
        if (pressed is InputField)
            SetSelectedGameObject(pressed.sceneObject);
        Send<IPointerClickHandler>(pressed.sceneObject, h => h.OnPointerClick(_data));
    }

    // With nothing focused yet the first step lands on the control nearest the top-left.
    private static Selectable? First(List<(Selectable Control, Rect Rect)> targets) =>
        targets.OrderBy(t => t.Rect.yMin + t.Rect.xMin * 0.5f).Select(t => t.Control).FirstOrDefault();

    /// <summary>
    /// The target nearest that way, measured between the edges: a control in line (overlapping across the way)
    /// beats one off to the side, and one level with the start (on the same row, for up and down) is not that way.
    /// </summary>
    private static Selectable? Nearest(List<(Selectable Control, Rect Rect)> targets, (Selectable Control, Rect Rect) from, int dx, int dy)
    {
        const float overlap = 4f;
        var f = from.Rect;
        Selectable? best = null;
        var bestScore = float.MaxValue;
        foreach (var (control, r) in targets)
        {
            if (ReferenceEquals(control, from.Control))
                continue;
            float along, side;
            if (dy != 0)
            {
                // Up is towards the top of the screen, where y is smaller.
                along = dy > 0 ? f.yMin - r.yMax : r.yMin - f.yMax;
                side = MathF.Max(0f, MathF.Max(r.xMin - f.xMax, f.xMin - r.xMax));
            }
            else
            {
                along = dx > 0 ? r.xMin - f.xMax : f.xMin - r.xMax;
                side = MathF.Max(0f, MathF.Max(r.yMin - f.yMax, f.yMin - r.yMax));
            }
            if (along < -overlap)
                continue;
            var score = MathF.Max(0f, along) + side * 2f + Vector2.Distance(r.center, f.center) * 0.01f;
            if (score < bestScore)
            {
                bestScore = score;
                best = control;
            }
        }
        return best;
    }

    internal void Process(PointerKeyboardState input, float screenHeight)
    {
        var pointer = new Vector2(input.Position.X, screenHeight - input.Position.Y);
        _data.position = pointer;
        _data.delta = new Vector2(input.Delta.X, -input.Delta.Y);
        _data.button = 0;
        _data.used = false;
        // The immediate-mode interface is drawn on top: where it has a control, the controls below get nothing.
        var hit = GuiContext.Of(_ui.World).IsPointerOverControl(input.Position) ? null : Raycast(pointer, screenHeight);
        hovered = hit;
        _data.pointerCurrentRaycast = hit;

        // Enter and exit for every object on the way up from the hit object.
        var chain = new List<SceneObject>();
        for (var t = hit?.transform; t is not null; t = t.parent)
            chain.Add(t.sceneObject);
        foreach (var old in _hovered.ToArray())
            if (!chain.Contains(old))
                Send<IPointerExitHandler>(old, h => h.OnPointerExit(_data));
        foreach (var now in chain)
            if (!_hovered.Contains(now))
                Send<IPointerEnterHandler>(now, h => h.OnPointerEnter(_data));
        _hovered.Clear();
        _hovered.AddRange(chain);

        if (input.GetButtonDown(0))
        {
            _data.pressPosition = pointer;
            _data.dragging = false;
            _press = GetEventHandler<IPointerDownHandler>(hit) ?? GetEventHandler<IPointerClickHandler>(hit);
            _clickTarget = GetEventHandler<IPointerClickHandler>(hit);
            _drag = GetEventHandler<IDragHandler>(hit);
            _dragging = false;
            _data.pointerPress = _press;
            _data.pointerDrag = _drag;
            SetSelectedGameObject(GetEventHandler<ISelectHandler>(hit));
            Send<IPointerDownHandler>(_press, h => h.OnPointerDown(_data));
        }

        if (_drag is not null && (input.GetButton(0) || input.GetButtonUp(0)))
        {
            if (!_dragging && Vector2.Distance(pointer, _data.pressPosition) >= DragThreshold)
            {
                _dragging = true;
                _data.dragging = true;
                Send<IBeginDragHandler>(_drag, h => h.OnBeginDrag(_data));
            }
            if (_dragging && _data.delta != Vector2.Zero)
                Send<IDragHandler>(_drag, h => h.OnDrag(_data));
        }

        if (input.GetButtonUp(0))
        {
            Send<IPointerUpHandler>(_press, h => h.OnPointerUp(_data));
            var releasedOn = GetEventHandler<IPointerClickHandler>(hit);
            if (_clickTarget is not null && ReferenceEquals(releasedOn, _clickTarget) && !_dragging)
            {
                _data.clickCount = 1;
                Send<IPointerClickHandler>(_clickTarget, h => h.OnPointerClick(_data));
            }
            if (_dragging)
                Send<IEndDragHandler>(_drag, h => h.OnEndDrag(_data));
            _press = _clickTarget = _drag = null;
            _dragging = false;
            _data.dragging = false;
        }

        if (input.Scroll != 0)
        {
            _data.scrollDelta = new Vector2(0, input.Scroll);
            Send<IScrollHandler>(GetEventHandler<IScrollHandler>(hit), h => h.OnScroll(_data));
        }

        Navigate(InputSystem.Of(_ui.World), screenHeight);

        if (currentSelectedGameObject is { } selected)
        {
            if (!selected.IsAlive || !selected.activeInHierarchy)
                SetSelectedGameObject(null);
            else
                Send<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(input));
        }
    }
}
