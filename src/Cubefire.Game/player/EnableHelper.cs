
namespace Cubefire.Game.Players;

/// <summary>
/// The local controls follow the scene's "EnableHelper" object: while it is active the motor, the weapons and
/// both look components work; while a menu has switched it off (or it is missing) none of them do.
/// </summary>
public sealed class EnableHelper : Component
{
    public FPScontroller? fpsController;
    public IWeaponManager? weaponManager;
    public FPSMouseLook? mouseLook1;
    public FPSMouseLook? mouseLook2;
    public SceneObject? enableHelper;

    protected override void FixedUpdate()
    {
        if (enableHelper == null)
            enableHelper = SceneObject.FindWithTag(Tags.EnableHelper);
        var on = enableHelper != null && enableHelper!.activeInHierarchy;
        if (fpsController != null)
            fpsController!.canControl = on;
        if (weaponManager is Component manager && manager != null)
        {
            var selected = weaponManager.SelectedWeapon;
            if (!on)
            {
                manager.enabled = false;
                if (selected != null)
                    selected!.enabled = false;
            }
            else if (!manager.enabled && (selected == null || !selected!.enabled))
            {
                manager.enabled = true;
                if (selected != null)
                    selected!.enabled = true;
            }
        }
        if (mouseLook1 != null)
            mouseLook1!.enabled = on;
        if (mouseLook2 != null)
            mouseLook2!.enabled = on;
    }
}
