namespace Cubefire.Game.Offline;

/// <summary>
/// A level scored by soldiers killed on the street, served to the World by the level's street-kill manager. Only
/// there does a kill raise the stored "Kills" and "Cash"; the counting itself (the objective, the win panel's
/// reward, the spawner) listens to <see cref="EnemyDeaths"/>.
/// </summary>
public interface IStreetKillMission
{
    /// <summary>The cash one kill pays.</summary>
    float xpPerKill { get; }

    static IStreetKillMission? Current => WorldServices.Find<IStreetKillMission>();
}
