namespace Cubefire.Game.Vehicles;

/// <summary>Boarding or buying here needs at least this account level.</summary>
public sealed class LevelRequirement : Component
{
    public int Level;
}
