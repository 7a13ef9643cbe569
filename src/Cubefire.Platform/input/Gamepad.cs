namespace Cubefire.Platform.Input;

/// <summary>
/// A gamepad as it is this frame: the buttons held, both sticks (x right, y forward, each in -1 to 1) and the
/// triggers (0 to 1). A pad source fills it in; the input layer makes presses, releases and axes of it.
/// </summary>
public sealed class GamepadReport
{
    internal readonly HashSet<KeyCode> Held = [];

    /// <summary>Whether a pad is there at all; without one nothing else is read.</summary>
    public bool connected { get; set; }

    public string name { get; set; } = "";

    public Vector2 leftStick { get; set; }

    public Vector2 rightStick { get; set; }

    public float leftTrigger { get; set; }

    public float rightTrigger { get; set; }

    /// <summary>Holds a pad button (one of <see cref="KeyCode.PadA"/> to <see cref="KeyCode.PadRight"/>) this frame.</summary>
    public void Hold(KeyCode button)
    {
        if (KeyNames.IsPad(button))
            Held.Add(button);
    }

    public IReadOnlyCollection<KeyCode> held => Held;

    internal void Clear()
    {
        Held.Clear();
        connected = false;
        name = "";
        leftStick = rightStick = Vector2.Zero;
        leftTrigger = rightTrigger = 0f;
    }
}

/// <summary>Where a World's gamepad comes from: the desktop's first pad, or a script.</summary>
public interface IGamepadSource
{
    /// <summary>At the start of each frame: how the pad is now.</summary>
    void Poll(GamepadReport report);
}

/// <summary>
/// A pad driven from code, for tests, bots and scripted screenshots: what is set stays until set otherwise;
/// <see cref="Tap"/> holds a button for one frame.
/// </summary>
public sealed class ScriptedGamepad : IGamepadSource
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly Dictionary<KeyCode, int> _taps = [];

    public bool Connected { get; set; } = true;

    public Vector2 LeftStick { get; set; }

    public Vector2 RightStick { get; set; }

    public float LeftTrigger { get; set; }

    public float RightTrigger { get; set; }

    public void Press(KeyCode button) => _held.Add(button);

    public void Release(KeyCode button) => _held.Remove(button);

    /// <summary>Held for the next <paramref name="frames"/> frames, then let go.</summary>
    public void Tap(KeyCode button, int frames = 1) => _taps[button] = Math.Max(1, frames);

    public void Poll(GamepadReport report)
    {
        report.connected = Connected;
        if (!Connected)
            return;
        report.name = "Scripted pad";
        report.leftStick = LeftStick;
        report.rightStick = RightStick;
        report.leftTrigger = LeftTrigger;
        report.rightTrigger = RightTrigger;
        foreach (var button in _held)
            report.Hold(button);
        foreach (var (button, left) in _taps.ToArray())
        {
            report.Hold(button);
            if (left <= 1)
                _taps.Remove(button);
            else
                _taps[button] = left - 1;
        }
    }
}

/// <summary>The pad's feel: dead zones of the sticks and how fast the look stick turns the view.</summary>
public sealed class GamepadFeel
{
    public const float MinDeadZone = 0.05f, MaxDeadZone = 0.5f;
    public const float MinLookSpeed = 0.2f, MaxLookSpeed = 3f;

    /// <summary>The look stick held all the way turns the view as this many pixels a second of mouse would, at speed 1.</summary>
    public const float LookPixelsPerSecond = 900f;

    /// <summary>A trigger pulled further than this is a pressed button.</summary>
    public const float TriggerPressed = 0.5f;

    private float _moveDeadZone = 0.2f;
    private float _lookDeadZone = 0.15f;
    private float _lookSpeed = 1f;

    public float moveDeadZone { get => _moveDeadZone; set => _moveDeadZone = Math.Clamp(value, MinDeadZone, MaxDeadZone); }

    public float lookDeadZone { get => _lookDeadZone; set => _lookDeadZone = Math.Clamp(value, MinDeadZone, MaxDeadZone); }

    public float lookSpeed { get => _lookSpeed; set => _lookSpeed = Math.Clamp(value, MinLookSpeed, MaxLookSpeed); }

    /// <summary>
    /// A stick with a round dead zone: inside it nothing, past it the rest of the way stretched back to 0..1, so a
    /// small push past the dead zone is a small move and not a jump to the zone's edge.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        var length = stick.Length();
        if (length <= deadZone || length < 1e-6f)
            return Vector2.Zero;
        var scaled = MathF.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }
}

/// <summary>What the player used last: the prompts name that device's buttons.</summary>
public enum InputDevice
{
    KeyboardMouse,
    Gamepad,
}
