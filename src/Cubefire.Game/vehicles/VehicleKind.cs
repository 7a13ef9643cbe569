namespace Cubefire.Game.Vehicles;

/// <summary>A live vehicle of a kind the scene offers.</summary>
public sealed class VehicleKind
{
    public string name = "";
    public SceneObject? actor;
}
