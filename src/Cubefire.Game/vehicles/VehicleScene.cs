using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Players;

namespace Cubefire.Game.Vehicles;

/// <summary>What a map scene needs for vehicles: the handler, a spawner on every vehicle point, the purchase points.</summary>
public static class VehicleScene
{
    /// <summary>The template a helicopter point spawns; the helicopter registers itself under this path.</summary>
    public const string HelicopterPath = "Helicopter";

    public static string PathOf(VehicleSpawnKind kind) => kind switch
    {
        VehicleSpawnKind.Tank => VehicleTemplates.Tank,
        VehicleSpawnKind.Helicopter => HelicopterPath,
        _ => VehicleTemplates.Jeep,
    };

    public static void AttachToMap(BuiltMap map)
    {
        var handler = AddToMatch();
        foreach (var marker in map.VehicleSpawns)
            AddSpawner(handler, marker.transform, PathOf(marker.kind), marker.team == Team.Korvex ? 0 : 1);
        foreach (var shop in map.Shops)
            AddPurchasePoint(shop.transform, shop.bays, shop.team);
    }

    /// <summary>The handler and the match's vehicle rules, in a scene of its own making (tests, arenas).</summary>
    public static VehicleHandler AddToMatch()
    {
        var obj = new SceneObject("VehicleHandler");
        var handler = obj.AddComponent<VehicleHandler>();
        obj.AddComponent<VehicleMatch>();
        return handler;
    }

    /// <summary>A spawner at a point for a team (0 the first); none when the template is not in this build.</summary>
    public static VehicleSpawn? AddSpawner(VehicleHandler handler, Transform point, string path, int team)
    {
        if (Resources.Load<Template>(path) is not { } template)
            return null;
        var spawner = point.sceneObject.AddComponent<VehicleSpawn>();
        spawner.VehicleToSpawn = template;
        spawner.LastSavedTeam = team;
        handler.SpawnPoints.Add(new VehicleSpawnPoint { point = point, team = team });
        return spawner;
    }

    /// <summary>A kiosk players press E at, with its menu of vehicles and the bays it fills.</summary>
    public static BuyVehicleMenu AddPurchasePoint(Transform at, IReadOnlyList<Transform> bays, Team team)
    {
        var kiosk = new SceneObject("BuyVehicle", at) { tag = Tags.BuyVehicleObject };
        kiosk.transform.localPosition = new Vector3(0f, 1f, 0f);
        kiosk.transform.localRotation = Quaternion.Identity;
        kiosk.AddComponent<BoxCollider>().size = new Vector3(1.6f, 2f, 0.8f);
        var colour = team == Team.Korvex ? TeamNames.Team1Color : TeamNames.Team2Color;
        BoxModel.AddBox(kiosk.transform, "Stand", Vector3.Zero, new Vector3(1.6f, 2f, 0.8f),
            new Material(new Color(0.3f, 0.32f, 0.35f), ProceduralTextures.Metal(3), "kiosk"));
        BoxModel.AddBox(kiosk.transform, "Screen", new Vector3(0f, 0.35f, 0.41f), new Vector3(1.2f, 0.7f, 0.02f),
            new Material(colour, null, "kiosk screen") { emission = colour * 0.6f, lit = false }).castShadows = false;
        var menu = kiosk.AddComponent<BuyVehicleMenu>();
        menu.SpawnPoints = [.. bays];
        menu.m_team = team;
        menu.m_buySound = SoundSynth.Tune(Jingle.RankUp);
        foreach (var bay in bays)
            BoxModel.AddBox(bay, "BayMark", new Vector3(0f, 0.02f, 0f), new Vector3(4f, 0.02f, 6f),
                new Material(colour * 0.8f, null, "bay mark")).castShadows = false;
        return menu;
    }
}

/// <summary>
/// The match's side of vehicles: the master client starts the spawners once the room runs, the match manager
/// learns whether the player drives and how to get out, and a restart clears the vehicles.
/// </summary>
public sealed class VehicleMatch : Component
{
    /// <summary>What the restart does to the vehicle the local player drives.</summary>
    public const float RestartDamage = 100000f;

    private bool _spawned;

    private static RoomClient Client => RoomClient.Current;

    protected override void Start()
    {
        if (IVehicleMatch.Current is { } menu)
        {
            menu.IsInVehicle = () => VehicleDetector.instance is { mode: not CameraMode.FPS };
            menu.LeaveVehicle = () => VehicleDetector.instance?.CurrentVehicle?.GetComponent<VehicleBase>()?.ExitVehicle();
        }
        MatchRestart.Restarting += ClearVehicles;
    }

    protected override void OnDestroy() => MatchRestart.Restarting -= ClearVehicles;

    protected override void Update()
    {
        if (_spawned || VehicleHandler.instance is not { } handler)
            return;
        if (Client.InRoom && (!Client.IsMasterClient || !Client.IsMessageQueueRunning))
            return;
        _spawned = true;
        // A master that took over a running room finds its vehicles there already.
        if (FindObjectsOfType<VehicleBase>().Length == 0)
            handler.InitializeSpawner();
    }

    private void ClearVehicles()
    {
        if (VehicleDetector.instance?.CurrentVehicle?.GetComponent<VehicleDamage>() is { } driven)
            driven.ApplyDamage(RestartDamage);
        foreach (var vehicle in FindObjectsOfType<VehicleBase>())
            if (vehicle.View is { } view && (view.isMine || (view.isSceneView && Client.IsMasterClient)))
                Client.Destroy(vehicle.sceneObject);
    }
}
