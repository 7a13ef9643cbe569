namespace Cubefire.Game.Vehicles;

/// <summary>One map spawner with the team it serves.</summary>
public sealed class VehicleSpawnPoint
{
    public Transform? point;
    public bool IsBusy;
    public int team;
}

/// <summary>The scene's spawners and the vehicles near which they do not spawn.</summary>
[WorldService]
public sealed class VehicleHandler : Component
{
    public List<VehicleSpawnPoint> SpawnPoints = [];
    public List<VehicleDamage> Vehicles = [];

    public static VehicleHandler? instance => WorldServices.Find<VehicleHandler>();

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
