namespace Cubefire.Platform.Gui;

/// <summary>Keys the interface and the demo read. The game's own input layer has its full key set.</summary>
public enum GuiKey
{
    None,
    Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, Escape, Tab, Space,
    LeftShift, LeftControl, LeftAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// The pointer and keyboard as the interface sees them this frame. The backend (or a test) reports what
/// happened since the last frame; at the start of each frame those reports become this frame's state, so a
/// press and a release between two frames still count as one click. Positions are in pixels from the top-left.
/// </summary>
public sealed class PointerKeyboardState : IFrameSystem
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly bool[] _pendingDown = new bool[3];
    private readonly bool[] _pendingUp = new bool[3];
    private readonly bool[] _pendingHeld = new bool[3];
    private readonly HashSet<GuiKey> _keysHeld = [];
    private readonly HashSet<GuiKey> _pendingKeysHeld = [];
    private readonly List<GuiKey> _keyPresses = [];
    private readonly List<GuiKey> _pendingKeyPresses = [];
    private readonly List<char> _typed = [];
    private readonly List<char> _pendingTyped = [];
    private Vector2 _pendingPosition;
    private Vector2 _pendingDelta;
    private float _pendingScroll;

    public static PointerKeyboardState Of(World world) => world.GetService(_ => new PointerKeyboardState());

    public static PointerKeyboardState Current => Of(World.Current);

    // Before every other system: the frame's input is settled before anything reads it.
    public int Order => -1000;

    public Vector2 Position { get; private set; }

    /// <summary>Pointer movement this frame, in pixels (also while the cursor is locked).</summary>
    public Vector2 Delta { get; private set; }

    /// <summary>Wheel movement this frame: positive is away from the user.</summary>
    public float Scroll { get; private set; }

    public IReadOnlyList<char> Typed => _typed;

    public IReadOnlyList<GuiKey> KeyPresses => _keyPresses;

    public bool GetButton(int button) => (uint)button < 3 && _held[button];

    public bool GetButtonDown(int button) => (uint)button < 3 && _down[button];

    public bool GetButtonUp(int button) => (uint)button < 3 && _up[button];

    public bool GetKey(GuiKey key) => _keysHeld.Contains(key);

    public bool GetKeyDown(GuiKey key) => _keyPresses.Contains(key);

    // Reports from the backend or a test, taking effect at the next frame.
    public void MovePointer(Vector2 position)
    {
        _pendingDelta += position - _pendingPosition;
        _pendingPosition = position;
    }

    public void AddPointerDelta(Vector2 delta) => _pendingDelta += delta;

    public void PressButton(int button)
    {
        _pendingDown[button] = true;
        _pendingHeld[button] = true;
    }

    public void ReleaseButton(int button)
    {
        _pendingUp[button] = true;
        _pendingHeld[button] = false;
    }

    public void AddScroll(float amount) => _pendingScroll += amount;

    public void TypeText(string text) => _pendingTyped.AddRange(text);

    /// <summary>A key press (held keys repeat by reporting again).</summary>
    public void PressKey(GuiKey key)
    {
        _pendingKeyPresses.Add(key);
        _pendingKeysHeld.Add(key);
    }

    public void ReleaseKey(GuiKey key) => _pendingKeysHeld.Remove(key);

    /// <summary>Moves, clicks with the left button and releases, all before the next frame.</summary>
    public void Click(Vector2 position)
    {
        MovePointer(position);
        PressButton(0);
        ReleaseButton(0);
    }

    public void EarlyUpdate()
    {
        Position = _pendingPosition;
        Delta = _pendingDelta;
        Scroll = _pendingScroll;
        _pendingDelta = Vector2.Zero;
        _pendingScroll = 0;
        for (var i = 0; i < 3; i++)
        {
            _down[i] = _pendingDown[i];
            _up[i] = _pendingUp[i];
            _held[i] = _pendingHeld[i];
            _pendingDown[i] = _pendingUp[i] = false;
        }
        _keyPresses.Clear();
        _keyPresses.AddRange(_pendingKeyPresses);
        _pendingKeyPresses.Clear();
        _keysHeld.Clear();
        _keysHeld.UnionWith(_pendingKeysHeld);
        _typed.Clear();
        _typed.AddRange(_pendingTyped);
        _pendingTyped.Clear();
    }
}
