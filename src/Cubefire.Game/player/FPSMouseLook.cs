namespace Cubefire.Game.Players;

/// <summary>
/// Turns with the mouse or the look area: axes 1 turns the body left and right, axes 2 tilts the view up and
/// down, axes 0 does both. Weapon recoil kicks the view up through <see cref="Recoil"/>.
/// </summary>
public class FPSMouseLook : Component
{
    public int axes;
    public float sensitivity = 4f;
    public float aimSensitivity = 2f;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumY = -80f;
    public float maximumY = 80f;
    public float rotationX;
    public float rotationY;
    public float currentSensitivity;

    /// <summary>The character's weapons, when it has any; an aimed weapon slows the look down.</summary>
    public IWeaponManager? weaponManager;

    /// <summary>The look speed the settings give (the room window's mouse sensitivity).</summary>
    public static float SettingsSensitivity => MouseSensitivity.Value > 0f ? MouseSensitivity.Value : 2.8f;

    /// <summary>How far the mouse moves, in pixels, to turn the view by that many degrees.</summary>
    public static float MousePixelsFor(float degrees)
    {
        var perPixel = InputSystem.Of(World.Current).Bindings.GetAxis("Mouse X")?.sensitivity ?? 0.1f;
        return degrees / (perPixel * SettingsSensitivity);
    }

    public void Recoil(float amount) => rotationY += amount;

    /// <summary>Degrees per unit of the look axes.</summary>
    protected virtual float LookSensitivity => SettingsSensitivity;

    protected override void Update()
    {
        if (Time.timeScale < 0.01f)
            return;
        var s = LookSensitivity;
        var yaw = transform.localEulerAngles.Y;
        switch (axes)
        {
            case 1:
                transform.Rotate(0f, Input.GetAxis("Mouse X") * s, 0f);
                break;
            case 0:
                rotationX = yaw + Input.GetAxis("Mouse X") * s;
                Tilt(s);
                transform.localEulerAngles = new Vector3(-rotationY, rotationX, 0f);
                break;
            default:
                Tilt(s);
                transform.localEulerAngles = new Vector3(-rotationY, yaw, 0f);
                break;
        }
        var aimed = weaponManager?.IsAiming == true;
        currentSensitivity = sensitivityX = sensitivityY = s * (aimed ? 0.5f : 2f);
    }

    private void Tilt(float s) => rotationY = Math.Clamp(rotationY + Input.GetAxis("Mouse Y") * s, minimumY, maximumY);
}

/// <summary>The look speed the player set on this machine, kept across matches; 0 until the match window sets it.</summary>
public static class MouseSensitivity
{
    public static float Value
    {
        get => WorldServices.Of<Setting>().Value;
        set => WorldServices.Of<Setting>().Value = value;
    }

    private sealed class Setting
    {
        public float Value;
    }
}
