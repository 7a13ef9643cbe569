namespace Cubefire.Game.Players;

/// <summary>
/// Turns the movement keys, sticks and buttons into the motor's input after each frame: half a stick is a quarter
/// of the speed (the length is squared), the direction is the character's own.
/// </summary>
public sealed class FPSinput : Component
{
    private FPScontroller? _motor;

    protected override void Awake() => _motor = GetComponent<FPScontroller>();

    protected override void LateUpdate()
    {
        if (_motor == null)
            return;
        var motor = _motor!;
        motor.inputMoveDirection = Rotation.Rotate(transform.rotation, MoveVector(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical")));
        motor.inputJump = Input.GetButtonDown("Jump");
        motor.inputRun = Input.GetButton("Run");
        motor.inputCrouch = Input.GetButtonDown("Crouch");
        motor.inputProne = Input.GetButtonDown("Prone");
    }

    /// <summary>The stick as a local move: its direction, with length min(length, 1) squared.</summary>
    public static Vector3 MoveVector(float horizontal, float vertical)
    {
        var direction = new Vector3(horizontal, 0f, vertical);
        var lengthSquared = direction.LengthSquared();
        if (lengthSquared < 1e-10f)
            return Vector3.Zero;
        var length = MathF.Min(MathF.Sqrt(lengthSquared), 1f);
        return direction / MathF.Sqrt(lengthSquared) * (length * length);
    }
}
