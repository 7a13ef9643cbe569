namespace Cubefire.Game.Weapons;

// Aiming down the sight, the lag behind the mouse and the body, and the camera easing toward the recoil kick.
public sealed partial class WeaponScript
{
    public AimVariables Aim = new();
    public RotationReal RotRealism = new();
    public SmoothMov SmoothMovement = new();

    /// <summary>The hip position and the camera's field of view at start.</summary>
    public Vector3 defaultPosition;
    public float defaultFov;

    /// <summary>The walk sway's bobbing at start.</summary>
    public float defaultBobbingAmount;

    /// <summary>This frame's targets.</summary>
    public Vector3 currentPosition;
    public float currentFov;

    private void MoveWeapon()
    {
        var dt = Time.deltaTime;
        var hip = !aimed || (motor != null && motor!.Running);
        currentPosition = hip ? defaultPosition : Aim.aimPosition;
        // The player's field of view applies at once, also with a weapon in hand.
        defaultFov = DisplaySettings.Current.FieldOfView;
        currentFov = hip ? defaultFov : Aim.toFov;
        errorAngle = hip ? machineGun.NoAimErrorAngle : machineGun.AimErrorAngle;
        if (walkSway != null)
            walkSway!.bobbingAmount = hip ? defaultBobbingAmount : Aim.aimBobbingAmount;

        var t = Mathx.Clamp01(dt / Aim.smoothTime);
        transform.localPosition = Vector3.Lerp(transform.localPosition, currentPosition, t);
        if (_camera != null)
            _camera!.fieldOfView = Mathx.Lerp(_camera.fieldOfView, currentFov, t);

        var mouseX = Input.GetAxis("Mouse X");
        var mouseY = Input.GetAxis("Mouse Y");
        var yaw = MathF.Abs(mouseX) > 0.1f ? mouseX * RotRealism.RotationAmplitude : 0f;
        var pitch = MathF.Abs(mouseY) > 0.1f ? -mouseY * RotRealism.RotationAmplitude : 0f;
        transform.localRotation = Rotation.Slerp(transform.localRotation, Rotation.Euler(pitch, yaw, 0f), dt * RotRealism.smooth);

        transform.localPosition += MovementLag(controller != null ? controller!.velocity.Y : 0f, Input.GetAxis("Vertical"), SmoothMovement.maxAmount,
            Mathx.Clamp01(dt * SmoothMovement.Smooth));

        if (Recoil && mainCameraT != null)
            mainCameraT!.localRotation = Rotation.Slerp(mainCameraT.localRotation, camPos, dt * CameraRecoil.smooth);
    }

    /// <summary>
    /// The weapon's push this frame from the body's motion: up while falling, down while rising, back while walking
    /// forward (forward while walking back), each at most <paramref name="max"/>, scaled by <paramref name="t"/>.
    /// </summary>
    public static Vector3 MovementLag(float verticalSpeed, float forwardInput, float max, float t)
    {
        var dy = verticalSpeed < -1f - max ? max : verticalSpeed > max + 1f ? -max : 0f;
        var dz = Math.Clamp(-forwardInput, -max, max);
        return new Vector3(0f, dy * t, dz * t);
    }
}
