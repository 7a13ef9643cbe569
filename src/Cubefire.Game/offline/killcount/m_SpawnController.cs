using Cubefire.Game.Players;

namespace Cubefire.Game.Offline.KillCount;

/// <summary>The level being played, as the spawn controller reads it from the level's controller.</summary>
public interface ISelectedLevel
{
    m_LevelData? m_SelectedLevel { get; }
}

/// <summary>
/// Keeps the selected level's number of enemies alive, from a random one of its template folders at a random
/// spawn point, until the level's kill count has been spawned. It counts the dead as it hears of them
/// (<see cref="IEnemyDeaths"/>), so each death is counted once however it came.
/// </summary>
[WorldService]
public class m_SpawnController : Component, IEnemyDeaths
{
    public int m_CurrentKilled;
    public int m_CurrentSpawned;
    public int m_CurrentAmount;
    public Transform? m_SpawnPointParent;
    public float m_Time = 2f;
    public float m_RepeatRate = 3f;

    public static m_SpawnController? instance => WorldServices.Find<m_SpawnController>();

    /// <summary>The level whose counts it keeps: the game controller's selection.</summary>
    protected virtual m_LevelData? SelectedLevel => WorldServices.Find<m_GameController>()?.m_SelectedLevel;

    /// <summary>Whether a template of a level's folder is one it may spawn.</summary>
    // The street-kill target marker: what a mission counts as a target is what this controller may bring.
    protected virtual bool Spawnable(Template template) => template.Inspect().GetComponent<NewTargetAdd>() is not null;

    protected override void Awake() => Roster<IEnemyDeaths>.Current.Join(this);

    protected override void OnDestroy() => Roster<IEnemyDeaths>.Current.Leave(this);

    protected override void Start() => InvokeRepeating(nameof(CheckSpawns), m_Time, m_RepeatRate);

    public void EnemyKilled(string enemyName)
    {
        Increment(subtract: true);
        KillAI();
    }

    public void Increment(bool subtract) => m_CurrentAmount += subtract ? -1 : 1;

    public void KillAI() => m_CurrentKilled++;

    public void CheckSpawns()
    {
        if (SelectedLevel is { } level && m_CurrentAmount < level.m_TotalInScene && m_CurrentSpawned < level.m_LevelKills)
            SpawnOne(level);
    }

    private void SpawnOne(m_LevelData level)
    {
        m_CurrentSpawned++;
        m_CurrentAmount++;
        var folders = level.GetFolders();
        if (folders.Length == 0)
        {
            Log.Info("Cannot use empty folders!");
            return;
        }
        var folder = folders[Random.Range(0, folders.Length)];
        var templates = Resources.LoadAll<Template>(KillCountContent.EnemyRoot + folder).Where(Spawnable).ToArray();
        if (templates.Length == 0)
        {
            Log.Info("Cannot spawn nothing!");
            return;
        }
        var at = SpawnPoint();
        EngineObject.Instantiate(templates[Random.Range(0, templates.Length)], at, Quaternion.Identity);
    }

    private Vector3 SpawnPoint()
    {
        if (m_SpawnPointParent == null || m_SpawnPointParent!.childCount == 0)
            return transform.position;
        var points = Enumerable.Range(0, m_SpawnPointParent.childCount).Select(i => m_SpawnPointParent.GetChild(i)).Distinct().ToArray();
        return points[Random.Range(0, points.Length)].position;
    }
}

/// <summary>The spawn controller of the lighter level controller: the same counts, for templates that carry the kit's legs.</summary>
public sealed class m_SpawnControllernew : m_SpawnController
{
    protected override m_LevelData? SelectedLevel => WorldServices.Find<m_GameControllerNew>()?.m_SelectedLevel;

    protected override bool Spawnable(Template template) => template.Inspect().GetComponent<m_AIController>() is not null;
}
