namespace Cubefire.Game.Vehicles;

/// <summary>One map spawner with the team it serves.</summary>
public sealed class VehicleSpawnPoint
{
    public Transform? point;
    public bool IsBusy;
    public int team;
}

/// <summary>The scene's spawners and the vehicles near which they do not spawn.</summary>
public sealed class VehicleHandler : Component
{
    [ThreadStatic] private static VehicleHandler? s_instance;

    public List<VehicleSpawnPoint> SpawnPoints = [];
    public List<VehicleDamage> Vehicles = [];

    public static VehicleHandler? instance => s_instance == null ? null : s_instance;

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy()
    {
        if (s_instance == this)
            s_instance = null;
    }

    /// <summary>Every spawner makes its vehicle once.</summary>
    public void InitializeSpawner()
    {
        foreach (var spawnPoint in SpawnPoints)
        {
            if (spawnPoint.point?.GetComponent<VehicleSpawn>() is not { } spawner)
                continue;
            spawner.Spawn(spawnPoint.team);
            spawnPoint.IsBusy = true;
        }
    }
}
