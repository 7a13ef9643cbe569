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
    private readonly GamepadReport _pad = new();
    // The look stick's turn this frame, in mouse pixels.
    private Vector2 _padLook;
    private (int X, int Y) _navHeld;
    private float _navRepeatAt;
    private int _keyboardClaimedAt = int.MinValue;
    private CursorLockMode _lockState;
    private bool _cursorVisible = true;

    private InputSystem(World world)
    {
        _world = world;
        Bindings = InputBindings.Defaults();
        // Loaded on top of the defaults, so a stored setting replaces only the entries it names.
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
            // A new source has not heard the cursor state yet, so it is sent at once; the cursor
            // setters only report changes.
            _source?.SetCursor(_lockState, _cursorVisible);
        }
    }

    /// <summary>Where the gamepad comes from; none means no pad.</summary>
    public IGamepadSource? Pad { get; set; }

    public bool padConnected { get; private set; }

    /// <summary>The move stick after its dead zone, this frame.</summary>
    public Vector2 padMove { get; private set; }

    /// <summary>The device the player touched last: prompts name its buttons.</summary>
    public InputDevice lastDevice { get; private set; }

    /// <summary>A step through a menu this frame (x right, y up; each -1, 0 or 1): the D-pad or the move stick, repeating while held.</summary>
    public (int X, int Y) padNavigation { get; private set; }

    /// <summary>The pad's A this frame, for the menus: it presses the control that has the focus.</summary>
    public bool padSubmit => _down.Contains(KeyCode.PadA);

    /// <summary>The pad's B this frame, for the menus: it goes back, as Escape does (unless a window took it).</summary>
    public bool padBack => _down.Contains(KeyCode.PadB) && _backClaimedAt < _world.Time.frameCount - 1;

    private int _backClaimedAt = int.MinValue;

    /// <summary>A window over the menus says so every frame: the pad's B is then its own (to close it), not the menu's.</summary>
    public void ClaimBack() => _backClaimedAt = _world.Time.frameCount;

    /// <summary>Whether a window over the menus has the pad: the controls under it are not stepped through.</summary>
    public bool windowHasPad => _backClaimedAt >= _world.Time.frameCount - 1;

    /// <summary>The key an action is bound to on the device used last, in a player's words.</summary>
    public string KeyName(string action) => Bindings.KeyName(action, lastDevice);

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

    // What a menu keeps while it is open: the mouse's buttons and the pad's, but for Start and Back, which open and close it.
    private static bool MenuOwns(KeyCode key) => IsMouse(key) || (KeyNames.IsPad(key) && key is not KeyCode.PadStart and not KeyCode.PadBack);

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

    /// <summary>The first pad button that went down this frame, whoever has it: for rebinding.</summary>
    public KeyCode? FirstPadDown() => _down.Where(KeyNames.IsPad).Order().Cast<KeyCode?>().FirstOrDefault();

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
                if (menuHasPointer && MenuOwns(key))
                    _menuButtons.Add(key);
            }
            else
            {
                _up.Add(key);
                _held.Remove(key);
            }
        }
        PollPad();
        if (menuHasPointer)
            _menuButtons.UnionWith(_held.Where(MenuOwns));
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
        PadAxes(_world.Time.unscaledDeltaTime);
        NoteDevice();
        SmoothAxes(_world.Time.unscaledDeltaTime);
    }

    // The pad's buttons join the keys: pressed when they first show as held, released when they no longer do.
    private void PollPad()
    {
        _pad.Clear();
        try
        {
            Pad?.Poll(_pad);
        }
        catch (Exception error)
        {
            Log.Error(error, "Gamepad failed");
            _pad.Clear();
        }
        if (_pad.connected != padConnected)
            Log.Info(_pad.connected ? $"Gamepad connected: {_pad.name}" : "Gamepad disconnected");
        padConnected = _pad.connected;
        var now = new HashSet<KeyCode>();
        if (_pad.connected)
        {
            now.UnionWith(_pad.Held);
            if (_pad.leftTrigger > GamepadFeel.TriggerPressed)
                now.Add(KeyCode.PadLeftTrigger);
            if (_pad.rightTrigger > GamepadFeel.TriggerPressed)
                now.Add(KeyCode.PadRightTrigger);
        }
        foreach (var key in _held.Where(KeyNames.IsPad).Where(k => !now.Contains(k)).ToArray())
        {
            _held.Remove(key);
            _up.Add(key);
        }
        foreach (var key in now.Where(k => !_held.Contains(k)))
        {
            _held.Add(key);
            _down.Add(key);
            if (menuHasPointer && MenuOwns(key))
                _menuButtons.Add(key);
        }
    }

    private void PadAxes(float dt)
    {
        var feel = Bindings.padFeel;
        padMove = _pad.connected ? GamepadFeel.ApplyDeadZone(_pad.leftStick, feel.moveDeadZone) : Vector2.Zero;
        var look = _pad.connected ? GamepadFeel.ApplyDeadZone(_pad.rightStick, feel.lookDeadZone) : Vector2.Zero;
        // Squared, so small pushes aim finely and a full push still turns fast.
        _padLook = look * look.Length() * (GamepadFeel.LookPixelsPerSecond * feel.lookSpeed * dt);
        // A menu's stick moves its focus, not the character.
        if (!menuHasPointer && padMove != Vector2.Zero)
        {
            Offer("Horizontal", padMove.X);
            Offer("Vertical", padMove.Y);
        }
        Navigate();
    }

    private void Navigate()
    {
        var x = (_held.Contains(KeyCode.PadRight) ? 1 : 0) - (_held.Contains(KeyCode.PadLeft) ? 1 : 0);
        var y = (_held.Contains(KeyCode.PadUp) ? 1 : 0) - (_held.Contains(KeyCode.PadDown) ? 1 : 0);
        if (x == 0 && y == 0 && padMove.LengthSquared() > 0.25f)
        {
            if (MathF.Abs(padMove.X) > MathF.Abs(padMove.Y))
                x = MathF.Sign(padMove.X);
            else
                y = MathF.Sign(padMove.Y);
        }
        var now = _world.Time.unscaledTime;
        if ((x, y) != _navHeld)
        {
            _navHeld = (x, y);
            _navRepeatAt = now + 0.4f;
            padNavigation = (x, y);
        }
        else if ((x, y) != (0, 0) && now >= _navRepeatAt)
        {
            _navRepeatAt = now + 0.12f;
            padNavigation = (x, y);
        }
        else
        {
            padNavigation = (0, 0);
        }
    }

    private void NoteDevice()
    {
        if (_down.Any(KeyNames.IsPad) || padMove != Vector2.Zero || _padLook != Vector2.Zero)
            lastDevice = InputDevice.Gamepad;
        else if (_report.Keys.Any(k => k.Down) || mouseDelta.LengthSquared() > 9f || scroll != 0f)
            lastDevice = InputDevice.KeyboardMouse;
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
        // A finger of -1 marks the control as free. The key itself goes up in the next pass over
        // the held touch keys, which is why RemoveTouchControl need not report it.
        control.Finger = -1;
        control.pressed = false;
        if (control is TouchStick stick)
            stick.value = Vector2.Zero;
    }

    // Several analog inputs on one axis: the one pushed furthest wins.
    private void Offer(string axis, float value)
    {
        // Compares sizes without sign, so -0.9 replaces 0.5; on a tie the earlier value stays.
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
                // With snap, sensitivity 3 and a frame of 0.1 s, a value of 0.6 pushed to the
                // other side drops to 0 and then reaches -0.3, instead of easing back through 0.3.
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

    /// <summary>
    /// Opposite keys held together cancel to 0, which makes SmoothAxes fall back by gravity. The
    /// lists hold physical keys, so MapKey does not change them.
    /// </summary>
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

    /// <summary>
    /// Relies on the mouse codes being consecutive, so button 1 becomes Mouse1. Numbers outside 0
    /// to 6 read as false without a log entry.
    /// </summary>
    public bool GetMouseButton(int button) => button is >= 0 and <= 6 && GetKey(KeyCode.Mouse0 + button);

    public bool GetMouseButtonDown(int button) => button is >= 0 and <= 6 && GetKeyDown(KeyCode.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => button is >= 0 and <= 6 && GetKeyUp(KeyCode.Mouse0 + button);

    // An action's keys are physical keys; the on-screen buttons hold its default key whatever it is bound to.
    public bool GetButton(string name) => Button(name, _held, _touchHeld);

    public bool GetButtonDown(string name) => Button(name, _down, _touchDown);

    public bool GetButtonUp(string name) => Button(name, _up, _touchUp);

    private bool Button(string name, HashSet<KeyCode> physical, HashSet<KeyCode> touch)
    {
        if (Bindings.GetButton(name) is null)
        {
            Unknown($"Input button {name} is not set up");
            return false;
        }
        foreach (var key in Bindings.Everything(name))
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
            AxisSource.MouseX => (mouseDelta.X + _padLook.X) * axis.sensitivity + _lookDrag.X,
            AxisSource.MouseY => (mouseDelta.Y + _padLook.Y) * axis.sensitivity + _lookDrag.Y,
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

    /// <summary>
    /// Includes touch buttons, whose presses are added to _down as well.
    /// </summary>
    public bool anyKeyDown => _down.Count > 0;

    private void Unknown(string message)
    {
        // Remembers whole messages, so a wrong name queried every frame is logged once, and the
        // same name can still be logged separately as a key, button or axis.
        if (_unknownNames.Add(message))
            Log.Error(message);
    }
}
