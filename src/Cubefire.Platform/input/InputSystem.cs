namespace Cubefire.Platform.Input;

/// <summary>
/// The input of one World. At the very start of each frame it asks its <see cref="IInputSource"/> what happened,
/// so a key that went down is "down" for exactly that frame, "held" until it goes up, and "up" for the frame it
/// does; on-screen touch controls feed the same keys and axes. Until a source is set, nothing is pressed.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    private readonly World _world;
    private readonly InputReport _report = new();
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private readonly HashSet<KeyCode> _up = [];
    private readonly HashSet<KeyCode> _touchHeld = [];
    private readonly HashSet<KeyCode> _touchHeldBefore = [];
    private readonly HashSet<KeyCode> _touchDown = [];
    private readonly HashSet<KeyCode> _touchUp = [];
    private readonly Dictionary<string, float> _smoothed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _analog = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unknownNames = new(StringComparer.Ordinal);
    private readonly List<TouchControl> _controls = [];
    private Touch[] _touches = [];
    // Look-area drags this frame, already in look axis units.
    private Vector2 _lookDrag;
    // Mouse buttons pressed while a menu had the pointer: the interface's until released.
    private readonly HashSet<KeyCode> _menuButtons = [];
    private IInputSource? _source;
    private int _keyboardClaimedAt = int.MinValue;
    private CursorLockMode _lockState;
    private bool _cursorVisible = true;

    private InputSystem(World world)
    {
        _world = world;
        Bindings = InputBindings.Defaults();
        Bindings.Load(world.Settings);
    }

    public static InputSystem Of(World world) => world.GetService(static w => new InputSystem(w));

    // First of all: every other system and component sees this frame's input.
    public int Order => -1500;

    public IInputSource? Source
    {
        get => _source;
        set
        {
            _source = value;
            _source?.SetCursor(_lockState, _cursorVisible);
        }
    }

    /// <summary>Whether the game plays with on-screen touch controls: the source is asked for fingers only then.</summary>
    public bool touchInput { get; set; }

    /// <summary>Whether the platform has a touch screen.</summary>
    public bool touchScreen => _source?.HasTouchScreen == true;

    /// <summary>Key meanings, axes and buttons; from the defaults and the World's stored settings.</summary>
    public InputBindings Bindings { get; set; }

    /// <summary>Stores the bindings with the World's settings.</summary>
    public void SaveBindings() => Bindings.Save(_world.Settings);

    public Vector2 mousePosition { get; private set; }

    public Vector2 mouseDelta { get; private set; }

    public float scroll { get; private set; }

    public string inputString { get; private set; } = "";

    public Vector2 screenSize { get; private set; } = new(1280, 720);

    public IReadOnlyList<Touch> touches => _touches;

    public IReadOnlyList<TouchControl> TouchControls => _controls;

    public CursorLockMode lockState
    {
        get => _lockState;
        set
        {
            if (_lockState == value)
                return;
            _lockState = value;
            _source?.SetCursor(_lockState, _cursorVisible);
        }
    }

    public bool cursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible == value)
                return;
            _cursorVisible = value;
            _source?.SetCursor(_lockState, _cursorVisible);
        }
    }

    /// <summary>
    /// Set while a menu is open: the mouse is the interface's. A button pressed meanwhile, or held when it was set,
    /// stays the interface's until it is released, and the game's mouse queries and look axes see none of it, so
    /// moving to a button never turns the view and the click that closes a menu never reaches a weapon. The
    /// interface itself reads <see cref="GetPointerButtonDown"/> and <see cref="GetPointerButtonUp"/>.
    /// </summary>
    public bool menuHasPointer { get; set; }

    /// <summary>What the pointer's button did this frame, whoever it belongs to: for the interface.</summary>
    public bool GetPointerButtonDown(int button) => button is >= 0 and <= 6 && _down.Contains(KeyCode.Mouse0 + button);

    public bool GetPointerButtonUp(int button) => button is >= 0 and <= 6 && _up.Contains(KeyCode.Mouse0 + button);

    private static bool IsMouse(KeyCode key) => key is >= KeyCode.Mouse0 and <= KeyCode.Mouse6;

    /// <summary>
    /// A text field that has the keyboard says so every frame: meanwhile, and for the frame after, the game's keys
    /// and actions read as not pressed, so typing "p" or "e" in the chat neither toggles full screen nor boards a
    /// vehicle. Mouse buttons and touches still count; the interface reads the keys through the raw queries.
    /// </summary>
    public void ClaimKeyboard() => _keyboardClaimedAt = _world.Time.frameCount;

    public bool keyboardTaken => _keyboardClaimedAt >= _world.Time.frameCount - 1;

    private bool Typing(KeyCode key) => !IsMouse(key) && keyboardTaken;

    /// <summary>A physical key, whoever has the keyboard: for the interface.</summary>
    public bool GetRawKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetRawKey(KeyCode key) => _held.Contains(key);

    public bool GetRawKeyUp(KeyCode key) => _up.Contains(key);

    /// <summary>The first key or mouse button that went down this frame, whoever has it: for rebinding.</summary>
    public KeyCode? FirstKeyDown()
    {
        foreach (var (key, down) in _report.Keys)
            if (down)
                return key;
        return null;
    }

    private bool ForMenu(KeyCode key) => _menuButtons.Contains(key);

    public T AddTouchControl<T>(T control) where T : TouchControl
    {
        _controls.Add(control);
        return control;
    }

    public void RemoveTouchControl(TouchControl control)
    {
        Release(control);
        _controls.Remove(control);
    }

    public TouchControl? FindTouchControl(string name) => _controls.FirstOrDefault(c => c.name == name);

    public void EarlyUpdate()
    {
        _down.Clear();
        _up.Clear();
        _menuButtons.RemoveWhere(key => !_held.Contains(key));
        _report.Clear();
        _report.touchWanted = touchInput;
        try
        {
            _source?.Poll(_report);
        }
        catch (Exception error)
        {
            Log.Error(error, "Input source failed");
        }
        foreach (var (key, isDown) in _report.Keys)
        {
            if (isDown)
            {
                _down.Add(key);
                _held.Add(key);
                if (menuHasPointer && IsMouse(key))
                    _menuButtons.Add(key);
            }
            else
            {
                _up.Add(key);
                _held.Remove(key);
            }
        }
        if (menuHasPointer)
            _menuButtons.UnionWith(_held.Where(IsMouse));
        mousePosition = _report.mousePosition;
        mouseDelta = _report.mouseDelta;
        scroll = _report.scroll;
        screenSize = _report.screenSize;
        inputString = _report.Text.ToString();
        _touches = [.. _report.Touches];
        _analog.Clear();
        foreach (var (name, value) in _report.Axes)
            _analog[name] = value;
        UpdateTouchControls();
        SmoothAxes(_world.Time.unscaledDeltaTime);
    }

    private void UpdateTouchControls()
    {
        _lookDrag = Vector2.Zero;
        _touchDown.Clear();
        _touchUp.Clear();
        _touchHeldBefore.Clear();
        _touchHeldBefore.UnionWith(_touchHeld);
        foreach (var touch in _touches)
        {
            var control = _controls.FirstOrDefault(c => c.Finger == touch.fingerId);
            if (touch.phase == TouchPhase.Began && control is null)
            {
                // The control added last lies on top.
                for (var i = _controls.Count - 1; i >= 0 && control is null; i--)
                    if (_controls[i].Finger < 0 && _controls[i].visible && _controls[i].area.Contains(touch.position))
                        control = _controls[i];
                if (control is null)
                    continue;
                control.Finger = touch.fingerId;
                control.pressed = true;
                if (control is TouchButton { interactable: true } pressedButton)
                {
                    _down.Add(pressedButton.key);
                    _touchDown.Add(pressedButton.key);
                    _touchHeldBefore.Add(pressedButton.key);
                }
            }
            if (control is null)
                continue;
            control.fingerPosition = touch.position;
            switch (control)
            {
                case TouchStick stick:
                    var radius = stick.radius > 0f ? stick.radius : MathF.Min(stick.area.width, stick.area.height) / 2f;
                    var offset = (touch.position - stick.area.center) / MathF.Max(radius, 1f);
                    stick.value = offset.LengthSquared() > 1f ? Vector2.Normalize(offset) : offset;
                    break;
                case TouchLookArea look when look.interactable:
                    _lookDrag += touch.deltaPosition * look.sensitivity;
                    break;
            }
            if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
                Release(control);
        }
        _touchHeld.Clear();
        foreach (var control in _controls)
        {
            if (!control.pressed || !control.interactable)
                continue;
            switch (control)
            {
                case TouchButton button:
                    _touchHeld.Add(button.key);
                    break;
                case TouchStick stick:
                    Offer(stick.horizontalAxis, stick.value.X);
                    Offer(stick.verticalAxis, stick.value.Y);
                    break;
            }
        }
        // A button that stopped holding its key (released, or made inert for the layout editor) lets it go up.
        foreach (var key in _touchHeldBefore)
            if (!_touchHeld.Contains(key))
            {
                _up.Add(key);
                _touchUp.Add(key);
            }
    }

    private void Release(TouchControl control)
    {
        control.Finger = -1;
        control.pressed = false;
        if (control is TouchStick stick)
            stick.value = Vector2.Zero;
    }

    // Several analog inputs on one axis: the one pushed furthest wins.
    private void Offer(string axis, float value)
    {
        if (!_analog.TryGetValue(axis, out var current) || MathF.Abs(value) > MathF.Abs(current))
            _analog[axis] = value;
    }

    private void SmoothAxes(float dt)
    {
        foreach (var axis in Bindings.Axes)
        {
            if (axis.source != AxisSource.Keys)
                continue;
            var raw = KeyRaw(axis);
            var value = _smoothed.TryGetValue(axis.name, out var v) ? v : 0f;
            if (raw != 0f)
            {
                if (axis.snap && value != 0f && MathF.Sign(value) != MathF.Sign(raw))
                    value = 0f;
                value = Mathx.MoveTowards(value, raw, axis.sensitivity * dt);
            }
            else
            {
                value = Mathx.MoveTowards(value, 0f, axis.gravity * dt);
            }
            _smoothed[axis.name] = value;
        }
    }

    private float KeyRaw(AxisBinding axis)
    {
        var raw = 0f;
        if (axis.positive.Any(IsPhysicalHeld))
            raw += 1f;
        if (axis.negative.Any(IsPhysicalHeld))
            raw -= 1f;
        return axis.invert ? -raw : raw;
    }

    private bool IsPhysicalHeld(KeyCode key) => (_held.Contains(key) && !Typing(key)) || _touchHeld.Contains(key);

    // ---- queries ----

    public bool GetKey(KeyCode key)
    {
        foreach (var p in Bindings.Physical(key))
            if ((_held.Contains(p) && !ForMenu(p) && !Typing(p)) || _touchHeld.Contains(p))
                return true;
        return false;
    }

    public bool GetKeyDown(KeyCode key)
    {
        foreach (var p in Bindings.Physical(key))
            if (_down.Contains(p) && !ForMenu(p) && !Typing(p))
                return true;
        return false;
    }

    public bool GetKeyUp(KeyCode key)
    {
        foreach (var p in Bindings.Physical(key))
            if (_up.Contains(p) && !ForMenu(p) && !Typing(p))
                return true;
        return false;
    }

    public bool GetKey(string name) => Named(name, out var key) && GetKey(key);

    public bool GetKeyDown(string name) => Named(name, out var key) && GetKeyDown(key);

    public bool GetKeyUp(string name) => Named(name, out var key) && GetKeyUp(key);

    private bool Named(string name, out KeyCode key)
    {
        if (KeyNames.TryParse(name, out key))
            return true;
        Unknown($"Input key named {name} is unknown");
        return false;
    }

    public bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(KeyCode.Mouse0 + button);

    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(KeyCode.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(KeyCode.Mouse0 + button);

    // An action's keys are physical keys; the on-screen buttons hold its default key whatever it is bound to.
    public bool GetButton(string name) => Button(name, _held, _touchHeld);

    public bool GetButtonDown(string name) => Button(name, _down, _touchDown);

    public bool GetButtonUp(string name) => Button(name, _up, _touchUp);

    private bool Button(string name, HashSet<KeyCode> physical, HashSet<KeyCode> touch)
    {
        var keys = Bindings.GetButton(name);
        if (keys is null)
        {
            Unknown($"Input button {name} is not set up");
            return false;
        }
        foreach (var key in keys)
            if (physical.Contains(key) && !ForMenu(key) && !Typing(key))
                return true;
        return InputBindings.FindAction(name) is { Defaults: [var own, ..] } && touch.Contains(own);
    }

    /// <summary>A named axis: eased keys, mouse movement, the wheel, or an analog stick, whichever is pushed furthest.</summary>
    public float GetAxis(string name) => Axis(name, raw: false);

    /// <summary>Like <see cref="GetAxis"/> without easing: key axes are −1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => Axis(name, raw: true);

    private float Axis(string name, bool raw)
    {
        var axis = Bindings.GetAxis(name);
        var analog = _analog.TryGetValue(name, out var a) ? a : 0f;
        if (axis is null)
        {
            if (!_analog.ContainsKey(name))
                Unknown($"Input axis {name} is not set up");
            return analog;
        }
        var value = axis.source switch
        {
            // A menu's pointer moves over its buttons, not the view.
            AxisSource.MouseX or AxisSource.MouseY or AxisSource.MouseWheel when menuHasPointer => 0f,
            AxisSource.MouseX => mouseDelta.X * axis.sensitivity + _lookDrag.X,
            AxisSource.MouseY => mouseDelta.Y * axis.sensitivity + _lookDrag.Y,
            AxisSource.MouseWheel => scroll * axis.sensitivity,
            _ => raw ? KeyRaw(axis) : _smoothed.TryGetValue(name, out var s) ? s : 0f,
        };
        if (axis.source != AxisSource.Keys && axis.invert)
            value = -value;
        if (MathF.Abs(analog) > MathF.Abs(value))
            value = analog;
        return MathF.Abs(value) < axis.dead ? 0f : value;
    }

    public bool anyKey => _held.Count > 0 || _touchHeld.Count > 0;

    public bool anyKeyDown => _down.Count > 0;

    private void Unknown(string message)
    {
        if (_unknownNames.Add(message))
            Log.Error(message);
    }
}
