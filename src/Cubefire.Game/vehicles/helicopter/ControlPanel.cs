namespace Cubefire.Game.Vehicles;

/// <summary>A flight key held this physics step; the value is the key's place in <see cref="ControlPanel.keyCodes"/>.</summary>
public enum PressedKeyCode
{
    SpeedUpPressed = 0,
    SpeedDownPressed = 1,
    ForwardPressed = 2,
    BackPressed = 3,
    LeftPressed = 4,
    RightPressed = 5,
    TurnLeftPressed = 6,
    TurnRightPressed = 7,
}

/// <summary>
/// The helicopter's flight keys. Every physics step it reports the keys held, in panel order, also when none
/// are; on-screen buttons hold the same keys, and the move stick pushed past <see cref="StickDeadZone"/> holds the
/// direction keys, so touch flies the same way.
/// </summary>
public sealed class ControlPanel : Component
{
    public AudioSource? MusicSound;
    public KeyCode SpeedUp = KeyCode.Space;
    public KeyCode SpeedDown = KeyCode.C;
    public KeyCode Forward = KeyCode.W;
    public KeyCode Back = KeyCode.S;
    public KeyCode Left = KeyCode.A;
    public KeyCode Right = KeyCode.D;
    public KeyCode TurnLeft = KeyCode.Q;
    public KeyCode TurnRight = KeyCode.T;
    public KeyCode MusicOffOn = KeyCode.K;
    public KeyCode[] keyCodes = [];

    /// <summary>The bound actions read for the keys, in panel order.</summary>
    public static readonly string[] Actions = ["HeliUp", "HeliDown", "Forward", "Back", "Left", "Right", "HeliTurnLeft", "HeliTurnRight"];

    /// <summary>How far the move stick (or any analog input on the move axes) goes before it holds a direction.</summary>
    public const float StickDeadZone = 0.3f;

    private readonly List<PressedKeyCode> _held = new(8);

    public event Action<PressedKeyCode[]>? KeyPressed;

    protected override void Awake() => keyCodes = [SpeedUp, SpeedDown, Forward, Back, Left, Right, TurnLeft, TurnRight];

    protected override void FixedUpdate()
    {
        _held.Clear();
        for (var i = 0; i < keyCodes.Length; i++)
            if (Input.GetButton(Actions[i]) || StickHolds((PressedKeyCode)i))
                _held.Add((PressedKeyCode)i);
        KeyPressed?.Invoke([.. _held]);
    }

    private static bool StickHolds(PressedKeyCode key) => key switch
    {
        PressedKeyCode.ForwardPressed => Input.GetAxisRaw("Vertical") > StickDeadZone,
        PressedKeyCode.BackPressed => Input.GetAxisRaw("Vertical") < -StickDeadZone,
        PressedKeyCode.LeftPressed => Input.GetAxisRaw("Horizontal") < -StickDeadZone,
        PressedKeyCode.RightPressed => Input.GetAxisRaw("Horizontal") > StickDeadZone,
        _ => false,
    };
}
