namespace Cubefire.Platform.Input;

public enum CursorLockMode
{
    None,

    /// <summary>Held in the window's centre; the mouse still moves the look axes.</summary>
    Locked,

    Confined,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger on the screen; positions are pixels from the bottom-left corner.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// What a backend tells the input layer once per frame about everything since the last frame: keys and buttons
/// that went down or up (in order, so a tap between two frames still counts), the pointer, the wheel, typed text,
/// fingers on the screen, and analog values for named axes (pads, bots). Positions are pixels from the
/// bottom-left corner of the window.
/// </summary>
public sealed class InputReport
{
    internal readonly List<(KeyCode Key, bool Down)> Keys = [];
    internal readonly System.Text.StringBuilder Text = new();
    internal readonly List<Touch> Touches = [];
    internal readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);

    public Vector2 mousePosition { get; set; }

    /// <summary>Pixels the mouse moved since the last frame (it moves while the cursor is locked too).</summary>
    public Vector2 mouseDelta { get; set; }

    /// <summary>Wheel notches since the last frame; positive away from the user.</summary>
    public float scroll { get; set; }

    public Vector2 screenSize { get; set; } = new(1280, 720);

    /// <summary>Set by the input layer: the game plays with on-screen touch controls, so fingers are to be reported.</summary>
    public bool touchWanted { get; internal set; }

    public void KeyDown(KeyCode key) => Keys.Add((key, true));

    public void KeyUp(KeyCode key) => Keys.Add((key, false));

    public void Type(string text) => Text.Append(text);

    public void AddTouch(Touch touch) => Touches.Add(touch);

    /// <summary>An analog value for a named axis, in -1 to 1, held until reported otherwise.</summary>
    public void SetAxis(string name, float value) => Axes[name] = Math.Clamp(value, -1f, 1f);

    internal void Clear()
    {
        Keys.Clear();
        Text.Clear();
        Touches.Clear();
        mouseDelta = Vector2.Zero;
        scroll = 0f;
    }
}

/// <summary>Where a World's keyboard, mouse and touch input come from: the desktop window, or a script in tests and bots.</summary>
public interface IInputSource
{
    /// <summary>At the start of each frame: report what happened since the last call.</summary>
    void Poll(InputReport report);

    /// <summary>The cursor state the game asks for; applied by the backend when it can.</summary>
    void SetCursor(CursorLockMode lockState, bool visible) { }

    /// <summary>Whether the platform reports a touch screen.</summary>
    bool HasTouchScreen => false;
}
