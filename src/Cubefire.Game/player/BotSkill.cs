namespace Cubefire.Game.Players;

/// <summary>
/// How well a bot plays: how fast it turns, how far off its first aim is and how slowly that error shrinks (so
/// how often it hits), how long it takes to react, and how far it sees an enemy.
/// </summary>
public sealed record BotSkill(string Name, float TurnDegreesPerSecond, float AimErrorScale, float ReactionScale, float SightDistance)
{
    public static readonly BotSkill Easy = new("Easy", 110f, 2.6f, 1.8f, 30f);
    public static readonly BotSkill Normal = new("Normal", 170f, 1.6f, 1.3f, 55f);

    /// <summary>The fighting bot of the command line's --bot.</summary>
    public static readonly BotSkill Hard = new("Hard", 240f, 1f, 1f, 400f);

    /// <summary>The levels in the order the create page offers them; a level is an index here.</summary>
    public static readonly IReadOnlyList<BotSkill> Levels = [Easy, Normal, Hard];

    public static BotSkill Of(int level) => Levels[Math.Clamp(level, 0, Levels.Count - 1)];
}
