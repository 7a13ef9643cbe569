
namespace Cubefire.Game.Weapons;

/// <summary>The local player's vehicle state as the weapons read it: the camera mode and the vehicle ridden.</summary>
public interface IVehicleDetector
{
    CameraMode mode { get; }

    SceneObject? CurrentVehicle { get; }

    /// <summary>Hidden while driving; the weapon in hand is kept in this list.</summary>
    List<SceneObject> ObjectsToDisableWhenUsingVehicle { get; }

    /// <summary>A vehicle menu (a purchase point's) is open over the view.</summary>
    bool MenuOpen { get; }
}

/// <summary>
/// The local player's detector, which the vehicle code serves to the World. Without vehicles there is none, and
/// the weapons act as on foot.
/// </summary>
public static class VehicleLink
{
    public static IVehicleDetector? Detector => WorldServices.Find<IVehicleDetector>();

    /// <summary>Looking through the player's eyes (also when there are no vehicles at all).</summary>
    public static bool OnFoot => Detector is not { } detector || detector.mode == CameraMode.FPS;

    /// <summary>A vehicle menu is open over the view.</summary>
    public static bool MenuOpen => Detector is { MenuOpen: true };
}

/// <summary>A vehicle's weapon sets by name and the one in use, for the bar across the top of the screen.</summary>
public interface IVehicleWeaponBar
{
    IReadOnlyList<string> WeaponSetNames { get; }

    string CurrentWeaponName { get; }
}
