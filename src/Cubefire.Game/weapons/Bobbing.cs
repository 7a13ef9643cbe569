using Cubefire.Game.Players;

namespace Cubefire.Game.Weapons;

/// <summary>
/// A figure-of-eight bob of an object's local position while the player moves: quicker when running, small
/// at rest, none in the air. Stepped with physics.
/// </summary>
public abstract class Bobbing : Component
{
    public const float FullTurn = 6.2831855f;

    public float walkBobbingSpeed = 0.21f;
    public float runBobbingSpeed = 0.35f;
    public float idleBobbingSpeed = 0.1f;

    /// <summary>The base amplitude (aiming changes it).</summary>
    public float bobbingAmount = 0.1f;

    public float smooth = 1f;

    /// <summary>The local position at creation.</summary>
    public Vector3 midpoint;

    /// <summary>Phase, in radians.</summary>
    public float timer;

    /// <summary>Phase step per physics step.</summary>
    public float bobbingSpeed;

    /// <summary>The amplitude now.</summary>
    public float BobbingAmount;

    public FPScontroller? motor;

    protected override void Awake()
    {
        midpoint = transform.localPosition;
        motor ??= GetComponentInParent<FPScontroller>(includeInactive: true);
    }

    protected override void FixedUpdate()
    {
        if (motor == null || Skip(motor!))
            return;
        var scale = Time.timeScale != 1f ? Time.fixedDeltaTime / 0.02f : 1f;
        var target = Target(timer, midpoint, BobbingAmount, motor.grounded);
        timer += bobbingSpeed;
        if (timer > FullTurn)
            timer -= FullTurn;
        (bobbingSpeed, BobbingAmount) = Next(motor, walkBobbingSpeed * scale, runBobbingSpeed * scale, idleBobbingSpeed * scale);
        transform.localPosition = Vector3.Lerp(transform.localPosition, target, Mathx.Clamp01(Time.deltaTime * smooth));
    }

    /// <summary>Where the bob wants the object at a phase.</summary>
    public static Vector3 Target(float phase, Vector3 midpoint, float amount, bool grounded)
    {
        var twice = MathF.Sin(2f * phase);
        if (twice == 0f)
            return midpoint;
        return grounded ? new Vector3(midpoint.X + MathF.Sin(phase) * amount, midpoint.Y + twice * amount, 0f) : Vector3.Zero;
    }

    protected virtual bool Skip(FPScontroller motor) => false;

    /// <summary>The next phase step and amplitude for the way the player moves.</summary>
    protected abstract (float Speed, float Amount) Next(FPScontroller motor, float walk, float run, float idle);
}

/// <summary>The weapon holder's bob: prone or standing still it only breathes.</summary>
public sealed class WalkSway : Bobbing
{
    protected override (float Speed, float Amount) Next(FPScontroller motor, float walk, float run, float idle) =>
        motor.Running ? (run, bobbingAmount)
        : motor.Walking && !motor.prone ? (walk, bobbingAmount)
        : (idle, 0.3f * bobbingAmount);
}

/// <summary>The camera's bob; none while prone.</summary>
public sealed class CameraBob : Bobbing
{
    protected override bool Skip(FPScontroller motor) => motor.prone;

    protected override (float Speed, float Amount) Next(FPScontroller motor, float walk, float run, float idle) =>
        motor.Walking ? (motor.Running ? run : walk, bobbingAmount) : (idle, 0.3f * bobbingAmount);
}
