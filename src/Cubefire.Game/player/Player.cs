namespace Cubefire.Game.Players;

/// <summary>Marks a player character's body collider, so platforms and ladders know a player touched them.</summary>
public sealed class Player : Component;
