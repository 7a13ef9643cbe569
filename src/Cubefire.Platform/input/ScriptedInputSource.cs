namespace Cubefire.Platform.Input;

/// <summary>
/// Input from code, for tests and bots. Calls take effect at the next frame's poll; <see cref="Tap"/> and
/// <see cref="Click"/> press at the next frame and release at the one after, and <see cref="At"/> runs a step
/// when a given frame is polled, so a whole sequence can be scripted up front.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(KeyCode Key, bool Down)> _pending = [];
    private readonly List<(KeyCode Key, int Polls)> _releases = [];
    private readonly List<(int Poll, Action<ScriptedInputSource> Step)> _script = [];
    private readonly Dictionary<int, Touch> _fingers = [];
    private readonly List<Touch> _touchEvents = [];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _mouse;
    private Vector2 _mouseDelta;
    private float _scroll;

    /// <summary>How many frames have polled this source.</summary>
    public int Polls { get; private set; }

    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public bool HasTouchScreen { get; set; }

    /// <summary>The cursor the game last asked for.</summary>
    public CursorLockMode LockState { get; private set; }

    public bool CursorVisible { get; private set; } = true;

    public void Press(KeyCode key) => _pending.Add((key, true));

    public void Release(KeyCode key) => _pending.Add((key, false));

    /// <summary>Down at the next frame, up at the one after.</summary>
    public void Tap(KeyCode key) => Hold(key, 1);

    /// <summary>Down at the next frame, held for that many frames, then up.</summary>
    public void Hold(KeyCode key, int frames)
    {
        Press(key);
        _releases.Add((key, Math.Max(1, frames)));
    }

    public void PressMouse(int button) => Press(KeyCode.Mouse0 + button);

    public void ReleaseMouse(int button) => Release(KeyCode.Mouse0 + button);

    public void Click(int button = 0) => Tap(KeyCode.Mouse0 + button);

    /// <summary>Moves the mouse by a number of pixels (the look axes follow).</summary>
    public void MoveMouse(Vector2 delta)
    {
        _mouse += delta;
        _mouseDelta += delta;
    }

    public void SetMousePosition(Vector2 position)
    {
        _mouseDelta += position - _mouse;
        _mouse = position;
    }

    public void Scroll(float notches) => _scroll += notches;

    public void Type(string text) => _text.Append(text);

    /// <summary>Holds a named axis at an analog value, as a stick would, until set again (0 lets go).</summary>
    public void SetAxis(string name, float value)
    {
        if (value == 0f)
            _axes.Remove(name);
        else
            _axes[name] = value;
    }

    public void TouchBegin(int finger, Vector2 position) =>
        _touchEvents.Add(new Touch { fingerId = finger, position = position, phase = TouchPhase.Began, tapCount = 1 });

    public void TouchMove(int finger, Vector2 position) =>
        _touchEvents.Add(new Touch { fingerId = finger, position = position, phase = TouchPhase.Moved });

    public void TouchEnd(int finger, Vector2 position) =>
        _touchEvents.Add(new Touch { fingerId = finger, position = position, phase = TouchPhase.Ended });

    /// <summary>Runs <paramref name="step"/> just before the frame with that poll number (1 is the next frame if none has polled yet).</summary>
    public void At(int poll, Action<ScriptedInputSource> step) => _script.Add((poll, step));

    public void Poll(InputReport report)
    {
        Polls++;
        foreach (var (_, step) in _script.Where(s => s.Poll == Polls).ToArray())
            step(this);
        _script.RemoveAll(s => s.Poll <= Polls);
        foreach (var (key, down) in _pending)
        {
            if (down)
                report.KeyDown(key);
            else
                report.KeyUp(key);
        }
        _pending.Clear();
        // Taps and holds let go after their frames have been seen.
        for (var i = _releases.Count - 1; i >= 0; i--)
        {
            var (key, left) = _releases[i];
            if (left <= 1)
            {
                _pending.Add((key, false));
                _releases.RemoveAt(i);
            }
            else
            {
                _releases[i] = (key, left - 1);
            }
        }
        report.mousePosition = _mouse;
        report.mouseDelta = _mouseDelta;
        report.scroll = _scroll;
        report.screenSize = ScreenSize;
        report.Type(_text.ToString());
        _mouseDelta = Vector2.Zero;
        _scroll = 0f;
        _text.Clear();
        report.Axes.Clear();
        foreach (var (name, value) in _axes)
            report.SetAxis(name, value);
        // Every event of the frame is reported in order; a finger without one rests where it was.
        var moved = new HashSet<int>();
        foreach (var e in _touchEvents)
        {
            var touch = e;
            if (_fingers.TryGetValue(e.fingerId, out var before))
                touch.deltaPosition = e.position - before.position;
            report.AddTouch(touch);
            moved.Add(e.fingerId);
            if (e.phase is TouchPhase.Ended or TouchPhase.Canceled)
                _fingers.Remove(e.fingerId);
            else
                _fingers[e.fingerId] = touch;
        }
        _touchEvents.Clear();
        foreach (var (finger, touch) in _fingers)
            if (!moved.Contains(finger))
                report.AddTouch(touch with { phase = TouchPhase.Stationary, deltaPosition = Vector2.Zero });
    }

    public void SetCursor(CursorLockMode lockState, bool visible)
    {
        LockState = lockState;
        CursorVisible = visible;
    }
}
