using Raylib_cs;

namespace Cubefire.Desktop;

/// <summary>
/// The first gamepad the system offers, through Raylib: its buttons by their place (A the lowest of the four),
/// the sticks with forward made positive, and the triggers from Raylib's -1 (let go) to 1 (pulled) made 0 to 1.
/// </summary>
public sealed class RaylibGamepad : IGamepadSource
{
    private const int Pad = 0;

    private static readonly (KeyCode Key, GamepadButton Raylib)[] s_buttons =
    [
        (KeyCode.PadA, GamepadButton.RightFaceDown), (KeyCode.PadB, GamepadButton.RightFaceRight),
        (KeyCode.PadX, GamepadButton.RightFaceLeft), (KeyCode.PadY, GamepadButton.RightFaceUp),
        (KeyCode.PadLeftBumper, GamepadButton.LeftTrigger1), (KeyCode.PadRightBumper, GamepadButton.RightTrigger1),
        (KeyCode.PadBack, GamepadButton.MiddleLeft), (KeyCode.PadStart, GamepadButton.MiddleRight),
        (KeyCode.PadLeftStick, GamepadButton.LeftThumb), (KeyCode.PadRightStick, GamepadButton.RightThumb),
        (KeyCode.PadUp, GamepadButton.LeftFaceUp), (KeyCode.PadDown, GamepadButton.LeftFaceDown),
        (KeyCode.PadLeft, GamepadButton.LeftFaceLeft), (KeyCode.PadRight, GamepadButton.LeftFaceRight),
    ];

    public void Poll(GamepadReport report)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
            return;
        report.connected = true;
        report.name = Raylib.GetGamepadName_(Pad);
        foreach (var (key, button) in s_buttons)
            if (Raylib.IsGamepadButtonDown(Pad, button))
                report.Hold(key);
        report.leftStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
        report.rightStick = new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.RightY));
        report.leftTrigger = Trigger(GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2);
        report.rightTrigger = Trigger(GamepadAxis.RightTrigger, GamepadButton.RightTrigger2);
    }

    // Some pads report their triggers as buttons only.
    private static float Trigger(GamepadAxis axis, GamepadButton button) =>
        Raylib.GetGamepadAxisCount(Pad) > (int)axis ? (Raylib.GetGamepadAxisMovement(Pad, axis) + 1f) / 2f
            : Raylib.IsGamepadButtonDown(Pad, button) ? 1f : 0f;
}
