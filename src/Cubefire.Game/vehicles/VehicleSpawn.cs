
namespace Cubefire.Game.Vehicles;

/// <summary>
/// A map spawner, run by the master client: it makes its team's vehicle as a room object, and every
/// <see cref="TimeToRespawnAfterDestroy"/> seconds makes another unless a listed vehicle stands near.
/// </summary>
public sealed class VehicleSpawn : Component
{
    /// <summary>A listed vehicle this close keeps the spawner from making another.</summary>
    public const float OccupiedRadius = 10f;

    public Template? VehicleToSpawn;
    public float TimeToRespawnAfterDestroy = 10f;
    public float timer;
    public bool Destroyed;
    public int LastSavedTeam;

    private static RoomClient Client => RoomClient.Current;

    /// <summary>Makes the vehicle here for a team (0 the first, else the second) and binds it to this spawner.</summary>
    public SceneObject? Spawn(int team)
    {
        // The spawner keeps serving the team it was given, whoever the master client plays for.
        LastSavedTeam = team == 0 ? 0 : 1;
        if (VehicleToSpawn is null)
            return null;
        var vehicle = Client.InstantiateSceneObject(VehicleToSpawn.Name, transform.position, transform.rotation, allowTakeover: true);
        if (vehicle == null)
            return null;
        var teamName = team != 0 ? TeamNames.Team2 : TeamNames.Team1;
        foreach (var behaviour in vehicle!.GetComponents<VehicleBase>())
        {
            behaviour.origin = this;
            behaviour.teamName = teamName;
        }
        return vehicle;
    }

    protected override void Update()
    {
        if (VehicleHandler.instance is not { } handler || (Client.InRoom && !Client.IsMasterClient))
            return;
        var here = transform.position;
        var occupied = handler.Vehicles.Any(v => v != null && Vector3.Distance(v.transform.position, here) <= OccupiedRadius);
        timer += Time.deltaTime;
        if (timer < TimeToRespawnAfterDestroy)
            return;
        if (!occupied)
            Spawn(LastSavedTeam);
        timer = 0f;
    }

    /// <summary>This spawner's vehicle was destroyed: the master counts the wait from now.</summary>
    public void NotifyVehicleDestroyed()
    {
        if (Client.InRoom && !Client.IsMasterClient)
            return;
        timer = 0f;
        Destroyed = true;
    }
}
