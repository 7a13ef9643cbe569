namespace Cubefire.Platform.Vehicles;

/// <summary>
/// What a driving scene's drift scoring hears from the player's car (<see cref="CarController.useDriftScoring"/>):
/// each physics step whether the car slides, and each frame the car's state. The two calls are named as the
/// scoring code names them.
/// </summary>
public interface IDriftScoring
{
    /// <summary>The car slides this physics step.</summary>
    void StartDrfit();

    /// <summary>The car does not slide this physics step.</summary>
    void StopDrift();

    /// <summary>Each frame: whether the car slides now, its speed in km/h, and its road probe.</summary>
    void CarState(bool sliding, float speed, Transform? raycastSpot);
}
