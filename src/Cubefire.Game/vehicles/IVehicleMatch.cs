namespace Cubefire.Game.Vehicles;

/// <summary>
/// What the vehicles read from and tell the match manager above them: the live vehicle of each kind, whether
/// vehicles may be taken from the other team, the pause, and how the match asks after the local driver. The
/// match manager implements it and is served to the World as it.
/// </summary>
public interface IVehicleMatch
{
    List<VehicleKind> ActiveVehicles { get; }

    bool AllowVehicleStealing { get; }

    bool isPaused { get; set; }

    /// <summary>Whether the local player sits in a vehicle; the vehicles answer.</summary>
    Func<bool>? IsInVehicle { set; }

    /// <summary>Gets the local player out of the vehicle it sits in; the vehicles do it.</summary>
    Action? LeaveVehicle { set; }

    void RemoveActiveVehicle(string kindName);

    void UnlockMovementResumeGame();

    static IVehicleMatch? Current => WorldServices.Find<IVehicleMatch>();
}

/// <summary>The vehicle kiosks' purchase menus as the interface draws them; the driver's screens serve it.</summary>
public interface IVehicleShopScreens
{
    SceneObject BuildPurchaseMenu(BuyVehicleMenu shop);

    static IVehicleShopScreens? Current => WorldServices.Find<IVehicleShopScreens>();
}
