namespace Cubefire.Platform.Gui;

/// <summary>
/// The immediate-mode interface of one World: the draw commands of the current frame and the state that lives
/// between frames (which control holds the pointer, which has the keyboard, window order and drags). A control
/// under the pointer reacts only if it was the topmost one there in the last frame, so a window or a control at
/// a lower depth covers what lies beneath it even when it is drawn later in the frame.
/// </summary>
public sealed class GuiContext : IFrameSystem
{
    private readonly record struct Hit(int Id, Rect Rect, int Depth, int Layer, int Order);

    private readonly List<Hit> _hits = [];
    private List<Hit> _lastHits = [];
    private readonly Stack<(Vector2 Offset, Rect? Clip)> _groups = new();
    private readonly List<int> _windowOrder = [];
    private readonly Dictionary<int, Vector2> _windowMoves = [];
    private readonly Dictionary<string, int> _controlNames = [];
    private readonly World _world;
    private int _topmost = -1;
    private string? _nextControlName;
    private string? _focusRequest;
    private int _currentWindow = -1;

    private GuiContext(World world) => _world = world;

    public static GuiContext Of(World world) => world.GetService(w => new GuiContext(w));

    public static GuiContext Current => Of(World.Current);

    public int Order => 100;

    /// <summary>This frame's commands (kept after the pass until the next frame starts).</summary>
    public DrawList DrawList { get; } = new();

    public PointerKeyboardState Input => PointerKeyboardState.Of(_world);

    // Per-component drawing state, fresh for each component's OnGUI.
    public Color Color = Color.white;
    public Color BackgroundColor = Color.white;
    public Color ContentColor = Color.white;
    public int Depth;
    public bool Enabled = true;
    public GUISkin? Skin;
    public bool Changed;

    public int HotControl;
    public int KeyboardControl;
    public int CaretIndex;

    internal int NextId = 1;
    internal readonly GUILayout.State Layout = new();
    internal int Layer;
    internal int Sequence;

    public GUISkin ActiveSkin => Skin ?? GUISkin.Default;

    public Vector2 Offset => _groups.Count > 0 ? _groups.Peek().Offset : Vector2.Zero;

    public Rect? Clip => _groups.Count > 0 ? _groups.Peek().Clip : null;

    public float Width => DisplaySettings.Of(_world).Width;

    public float Height => DisplaySettings.Of(_world).Height;

    public void BeginGui()
    {
        DrawList.Clear();
        NextId = 1;
        Sequence = 0;
        _controlNames.Clear();
        _lastHits = new List<Hit>(_hits);
        _hits.Clear();
        _topmost = TopmostAt(Input.Position);
        if (!Input.GetButton(0) && !Input.GetButtonUp(0))
            HotControl = 0;
        ResetComponentState();
    }

    public void BeforeComponentGui(Component component) => ResetComponentState();

    /// <summary>Fresh drawing state for interface drawn by an engine system rather than a component.</summary>
    public void ResetState() => ResetComponentState();

    /// <summary>Whether an interactive control or window drawn last frame lies under a point (it takes the pointer there).</summary>
    public bool IsPointerOverControl(Vector2 point) => _hits.Any(h => h.Rect.Contains(point));

    public void EndGui()
    {
        _groups.Clear();
        if (_focusRequest is not null && _controlNames.TryGetValue(_focusRequest, out var id))
            KeyboardControl = id;
        _focusRequest = null;
        // A press that landed on no text field takes the keyboard away from the one that had it.
        if (Input.GetButtonDown(0) && KeyboardControl != 0 && !_hits.Any(h => h.Id == KeyboardControl && h.Rect.Contains(Input.Position)))
            KeyboardControl = 0;
    }

    private void ResetComponentState()
    {
        Color = Color.white;
        BackgroundColor = Color.white;
        ContentColor = Color.white;
        Depth = 0;
        Enabled = true;
        Skin = null;
        Layer = 0;
        _groups.Clear();
        Layout.Groups.Clear();
        _currentWindow = -1;
    }

    private int TopmostAt(Vector2 point)
    {
        Hit? best = null;
        foreach (var h in _lastHits)
        {
            if (!h.Rect.Contains(point))
                continue;
            if (best is null || h.Depth < best.Value.Depth ||
                (h.Depth == best.Value.Depth && (h.Layer > best.Value.Layer || (h.Layer == best.Value.Layer && h.Order > best.Value.Order))))
                best = h;
        }
        return best?.Id ?? -1;
    }

    internal int TakeId()
    {
        var id = NextId++;
        if (_nextControlName is not null)
        {
            _controlNames[_nextControlName] = id;
            _nextControlName = null;
        }
        return id;
    }

    public void SetNextControlName(string name) => _nextControlName = name;

    public void FocusControl(string name) => _focusRequest = name;

    public string GetNameOfFocusedControl() =>
        _controlNames.FirstOrDefault(p => p.Value == KeyboardControl && KeyboardControl != 0).Key ?? "";

    public Rect ToScreen(Rect local) => local.Offset(Offset.X, Offset.Y);

    /// <summary>Registers a control's area and says whether the pointer is over it (and it is on top there).</summary>
    internal bool Over(int id, Rect screen)
    {
        var clipped = Clip is { } c ? screen.Intersect(c) : screen;
        _hits.Add(new Hit(id, clipped, Depth, Layer, Sequence));
        var p = Input.Position;
        return clipped.Contains(p) && (_topmost == -1 || _topmost == id);
    }

    /// <summary>Standard press-and-release handling: true when the press that started on the control ends on it.</summary>
    internal bool Clicked(int id, bool over)
    {
        if (!Enabled)
            return false;
        var input = Input;
        if (input.GetButtonDown(0) && over && HotControl == 0)
            HotControl = id;
        if (input.GetButtonUp(0) && HotControl == id)
        {
            HotControl = 0;
            return over;
        }
        return false;
    }

    public void PushGroup(Rect local, bool clip)
    {
        var screen = ToScreen(local);
        Rect? c = clip ? (Clip is { } outer ? screen.Intersect(outer) : screen) : Clip;
        _groups.Push((screen.position, c));
    }

    public void PopGroup()
    {
        if (_groups.Count > 0)
            _groups.Pop();
    }

    internal Color Tint(Color c) => Enabled ? c : c.WithAlpha(c.a * 0.5f);

    internal void Emit(DrawCommand command) =>
        DrawList.Add(command with { Depth = Depth, Layer = Layer, Order = Sequence++, Clip = command.Clip ?? Clip });

    /// <summary>Draws a style's background, image and text into a rectangle, in one of its states.</summary>
    internal void DrawStyle(string control, Rect screen, GUIContent content, GUIStyle style, GUIStyleState state, bool drawBackground = true)
    {
        if (drawBackground && state.background is { } bg)
            Emit(new DrawCommand
            {
                Kind = DrawKind.Texture, Control = control, Rect = screen, Texture = bg,
                Border = new Vector4(style.border.left, style.border.top, style.border.right, style.border.bottom),
                Color = Tint(Color * BackgroundColor),
            });
        var inner = style.padding.Remove(screen).Offset(style.contentOffset.X, style.contentOffset.Y);
        if (content.image is { } image)
        {
            var fit = Fit(inner, image.width, image.height);
            Emit(new DrawCommand { Kind = DrawKind.Texture, Control = control, Rect = fit, Texture = image, Color = Tint(Color * ContentColor) });
        }
        if (content.text.Length > 0)
            Emit(new DrawCommand
            {
                Kind = DrawKind.Text, Control = control, Rect = inner, Text = content.text,
                Style = style.TextStyleFor(ActiveSkin.font), Color = Tint(state.textColor * Color * ContentColor),
            });
    }

    internal static Rect Fit(Rect area, float w, float h)
    {
        if (w <= 0 || h <= 0)
            return area;
        var k = MathF.Min(area.width / w, area.height / h);
        var fw = w * k;
        var fh = h * k;
        return new Rect(area.x + (area.width - fw) / 2, area.y + (area.height - fh) / 2, fw, fh);
    }

    internal int WindowLayer(int windowId)
    {
        if (!_windowOrder.Contains(windowId))
            _windowOrder.Add(windowId);
        return 1 + _windowOrder.IndexOf(windowId);
    }

    public void FocusWindow(int windowId)
    {
        _windowOrder.Remove(windowId);
        _windowOrder.Add(windowId);
    }

    internal Vector2 WindowMove(int windowId) => _windowMoves.TryGetValue(windowId, out var m) ? m : Vector2.Zero;

    internal void ClearWindowMove(int windowId) => _windowMoves.Remove(windowId);

    internal void DragCurrentWindow(Vector2 delta)
    {
        if (_currentWindow >= 0)
            _windowMoves[_currentWindow] = WindowMove(_currentWindow) + delta;
    }

    internal int CurrentWindow
    {
        get => _currentWindow;
        set => _currentWindow = value;
    }

    internal float Now => _world.Time.unscaledTime;
}
