namespace Cubefire.Platform.Net.Wire;

/// <summary>A member of a room as a value: RPC arguments name a player (the shooter of "DoDamage") by actor number.</summary>
public readonly record struct PlayerRef(int ActorNumber);
