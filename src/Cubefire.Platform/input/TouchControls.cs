namespace Cubefire.Platform.Input;

/// <summary>
/// An on-screen control a finger can hold: a place on the screen (pixels from the bottom-left) that captures the
/// touches that start on it. While <see cref="interactable"/> is off (the layout editor), it still follows its
/// finger but sends nothing to the game.
/// </summary>
public abstract class TouchControl
{
    protected TouchControl(string name, Rect area)
    {
        this.name = name;
        this.area = area;
    }

    public string name { get; }

    public Rect area { get; set; }

    public bool interactable { get; set; } = true;

    public bool visible { get; set; } = true;

    /// <summary>Whether a finger is on it.</summary>
    public bool pressed { get; internal set; }

    /// <summary>Where its finger is, while pressed.</summary>
    public Vector2 fingerPosition { get; internal set; }

    internal int Finger = -1;
}

/// <summary>A button that holds a key while pressed: jump, fire (mouse 0), reload, crouch.</summary>
public sealed class TouchButton(string name, Rect area, KeyCode key) : TouchControl(name, area)
{
    public KeyCode key { get; set; } = key;
}

/// <summary>A stick: the finger's offset from the centre of its area, over its radius, drives two axes.</summary>
public sealed class TouchStick(string name, Rect area, string horizontalAxis = "Horizontal", string verticalAxis = "Vertical") : TouchControl(name, area)
{
    public string horizontalAxis { get; set; } = horizontalAxis;

    public string verticalAxis { get; set; } = verticalAxis;

    /// <summary>How far the finger goes for full deflection; half the area's smaller side when 0.</summary>
    public float radius { get; set; }

    /// <summary>Deflection, within the unit circle.</summary>
    public Vector2 value { get; internal set; }
}

/// <summary>A patch of screen where dragging looks around, as the mouse does ("Mouse X", "Mouse Y").</summary>
public sealed class TouchLookArea(string name, Rect area) : TouchControl(name, area)
{
    /// <summary>Look axis units per pixel dragged.</summary>
    public float sensitivity { get; set; } = 0.1f;

    internal Vector2 Drag;
}
