using Cubefire.Game.Content.Maps;
using Cubefire.Game.Shop;

namespace Cubefire.Game.Racing;

/// <summary>What the race scene built, for the screens that go over it.</summary>
public sealed record RaceScene(LevelSO? Level, BuiltMap Map, WaypointContainer Route, LapsManager Laps, DriftManager Drift,
    CarController Player, RaceCamera Camera, IReadOnlyList<r_OffroadAISpawner> Spawners, Checkpoint FinishLine);

/// <summary>
/// How this World races: with the computer driving the player's car (the command line's --bot), and whether
/// the program ends a little after the finish (a headless race).
/// </summary>
public sealed record RaceChoice(bool Bot, bool QuitAfterFinish = false);

/// <summary>
/// The race scenes: one per track, each building its map, the route and its gates, the starting grid with the
/// player's car and the computer cars, the drift scoring and the chase camera; and the garage scene.
/// </summary>
public static class RaceScenes
{
    public const string Garage = "_Menu";
    public const string ChoiceResource = "RaceChoice";

    /// <summary>Where the garage's race-car chooser sends its player.</summary>
    public const string ChooserPlayScene = "Drift_RaceTrack";

    /// <summary>Height of a car's centre over the ground it starts on.</summary>
    private const float CarHeight = 0.8f;

    /// <summary>
    /// Adds the car templates, the garage (its screens from <paramref name="garage"/>) and one scene per track (the
    /// screens of the race from <paramref name="screens"/>).
    /// </summary>
    public static void Register(World world, Action<RaceScene>? screens, Action<bool>? garage)
    {
        RaceCars.Register(world);
        world.Scenes.Register(Garage, () => garage?.Invoke(false));
        // The garage's race-car chooser plays here: the garage with the tracks open.
        world.Scenes.Register(ChooserPlayScene, () => garage?.Invoke(true));
        foreach (var map in RaceTracks.Maps)
        {
            var file = map;
            world.Scenes.Register(file.Name, () =>
            {
                var scene = Build(file);
                screens?.Invoke(scene);
            });
        }
    }

    /// <summary>Stores the choice of track and laps as the track selection does, for a race started another way.</summary>
    public static bool Choose(string track, int laps, out LevelSO? level)
    {
        level = RaceTracks.Find(track);
        if (level is not { } found)
            return false;
        var index = RaceTracks.Data.ToList().FindIndex(l => l.sceneName == found.sceneName);
        StoredSettings.SetString("s_mapName", found.uniqueLevelName);
        StoredSettings.SetInt("s_lapsCount", Math.Clamp(laps, LevelSelectMenu.MinLaps, LevelSelectMenu.MaxLaps));
        StoredSettings.SetInt("currentLevel", index);
        return true;
    }

    public static RaceScene Build(MapFile file)
    {
        var built = MapBuilder.Build(file);
        var track = LevelManager.Stored();
        // Loaded without the track selection (a developer's shortcut): the scene names its own track.
        if (track is null || track.sceneName != file.Name)
            track = RaceTracks.LoadAll().FirstOrDefault(l => l.sceneName == file.Name);
        new SceneObject("LevelManager").AddComponent<LevelManager>().Use(track);
        new SceneObject("RandomCarNames").AddComponent<RandomCarNames>();
        RandomColorManager.Ensure();

        var routeObject = new SceneObject("Waypoints");
        var route = routeObject.AddComponent<WaypointContainer>();
        route.cornerGrip = 0.7f;
        for (var i = 0; i < file.Route.Count; i++)
        {
            var point = new SceneObject($"Waypoint_{i}", routeObject.transform);
            point.transform.position = file.Route[i].Position;
            if (file.Route[i].Limit is { } limit)
                point.AddComponent<WaypointSpeed>().maxSpeed = limit;
        }
        route.CollectChildren();
        routeObject.AddComponent<CalculateRoadLength>();
        var laps = routeObject.AddComponent<LapsManager>();

        var drift = new SceneObject("DriftManager").AddComponent<DriftManager>();
        drift.driftMode = track?.driftMode ?? DriftMode.Normal;
        drift.roadDetection = track?.roadDetection ?? false;

        var choice = World.Current.Resources.Load<RaceChoice>(ChoiceResource);
        var bot = choice?.Bot == true;
        if (choice?.QuitAfterFinish == true)
            routeObject.AddComponent<QuitAfterRace>();
        var slots = file.Grid;
        var player = SpawnPlayer(slots[0], route, drift, bot, track);
        if (track?.stunts == true)
        {
            var stunts = new SceneObject("StuntTuning").AddComponent<r_mapTestStunts>();
            stunts.m_MAXSPEED = track.aiMaxSpeed;
            stunts.SetupVehicle(player);
        }

        var opponents = Math.Min(track?.opponents ?? 5, slots.Count - 1);
        var spawners = new List<r_OffroadAISpawner>();
        for (var i = 1; i <= opponents; i++)
        {
            var slot = slots[i];
            var spawnerObject = new SceneObject($"AISpawner_{i}");
            var spawner = track?.classicSpawners == true ? spawnerObject.AddComponent<r_OffroadAISpawner_driftold>() : spawnerObject.AddComponent<r_OffroadAISpawner>();
            if (spawner is r_OffroadAISpawner_driftold classic)
            {
                classic.m_AIMaxSpeed = track?.aiMaxSpeed ?? classic.m_AIMaxSpeed;
                classic.rcp = RaceCars.DressRival;
            }
            spawner.transform.SetPositionAndRotation(slot.Position + new Vector3(0f, CarHeight, 0f), Rotation.Euler(0f, slot.Facing, 0f));
            spawner.spawningVehicles.AddRange(RaceCars.RivalTemplates);
            spawner.m_Container = route;
            spawner.m_SpawnPoint = FirstAhead(route, slot.Position, slot.Facing);
            // The field spreads out: the front of the grid is a little quicker than the back.
            spawner.driverMaxSpeed = (track?.aiMaxSpeed ?? 110f) * (1f - 0.025f * (i - 1));
            spawner.spawned = RaceCars.DressRival;
            spawners.Add(spawner);
        }

        var cameraObject = built.RoomCamera.sceneObject;
        cameraObject.AddComponent<AudioListener>();
        built.RoomCamera.farClipPlane = 600f;
        var chase = cameraObject.AddComponent<RaceCamera>();
        chase.SetTarget(player.transform);
        var line = FinishArch(route);
        PointerArrow(player);
        return new RaceScene(track, built, route, laps, drift, player, chase, spawners, line);
    }

    private static CarController SpawnPlayer(MapSpawn slot, WaypointContainer route, DriftManager drift, bool bot, LevelSO? track)
    {
        var car = RaceCars.SpawnPlayerCar(slot.Position + new Vector3(0f, CarHeight, 0f), Rotation.Euler(0f, slot.Facing, 0f))
            ?? throw new InvalidOperationException("the garage has no race car to drive");
        car.name = "Player";
        car.tag = "Player";
        var controller = car.GetComponent<CarController>()!;
        controller.useDriftScoring = true;
        controller.driftScoring = drift;
        controller.StartEngine();
        car.GetComponent<DriftCollision>()!.manager = drift;
        var laps = car.GetComponent<CarLaps>()!;
        if (bot)
        {
            laps.drivenForPlayer = true;
            var driver = car.GetComponent<m_CarAiActivator>()!.OnAI();
            driver.FollowWaypoints(route, FirstAhead(route, slot.Position, slot.Facing));
            driver.maxSpeed = track?.aiMaxSpeed ?? 110f;
            // Driven as the rivals are: all four wheels, which a computer keeps straighter than the rear two.
            controller.allWheelDrive = true;
            car.AddComponent<BotDriftFeed>();
        }
        return controller;
    }

    /// <summary>An arch over the line at the first gate: two posts, a scrolling chequered banner, and its trigger.</summary>
    private static Checkpoint FinishArch(WaypointContainer route)
    {
        var at = route.Position(0);
        var towards = route.Position(1) - at;
        var arch = new SceneObject("FinishArch").transform;
        arch.SetPositionAndRotation(at, Rotation.LookRotation(Vector3.Normalize(new Vector3(towards.X, 0f, towards.Z)), Vector3.UnitY));
        const float half = 9f;
        var post = new Material(new Color(0.85f, 0.85f, 0.88f), ProceduralTextures.Metal(2), "arch post");
        BoxModel.AddBox(arch, "PostLeft", new Vector3(-half, 3f, 0f), new Vector3(0.6f, 6f, 0.6f), post);
        BoxModel.AddBox(arch, "PostRight", new Vector3(half, 3f, 0f), new Vector3(0.6f, 6f, 0.6f), post);
        var chequer = new Material(Color.white, ProceduralTextures.Checker(Color.white, new Color(0.08f, 0.08f, 0.08f), 8, 32), "chequer")
        {
            mainTextureScale = new Vector2(6f, 1f),
        };
        var banner = BoxModel.AddBox(arch, "Banner", new Vector3(0f, 6.2f, 0f), new Vector3(half * 2f + 0.6f, 1.2f, 0.3f), chequer);
        banner.sceneObject.AddComponent<ChangeOffsetsCheckPoints>().rend = banner;
        var line = new SceneObject("Line", arch);
        line.transform.localPosition = new Vector3(0f, 2f, 0f);
        var box = line.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(half * 2f, 4f, 1f);
        return line.AddComponent<Checkpoint>();
    }

    /// <summary>An arrow over the player's car that points at the next gate the car must pass.</summary>
    private static void PointerArrow(CarController player)
    {
        var holder = new SceneObject("PointerArrow", player.transform);
        holder.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        var arrow = new SceneObject("Arrow", holder.transform).transform;
        var paint = new Material(new Color(1f, 0.75f, 0.1f), null, "arrow") { emission = new Color(0.5f, 0.35f, 0f) };
        BoxModel.AddBox(arrow, "Shaft", new Vector3(0f, 0f, -0.4f), new Vector3(0.36f, 0.12f, 1.4f), paint).castShadows = false;
        BoxModel.AddBox(arrow, "HeadLeft", new Vector3(-0.3f, 0f, 0.45f), new Vector3(0.16f, 0.12f, 0.9f), paint).transform.localRotation = Rotation.Euler(0f, 35f, 0f);
        BoxModel.AddBox(arrow, "HeadRight", new Vector3(0.3f, 0f, 0.45f), new Vector3(0.16f, 0.12f, 0.9f), paint).transform.localRotation = Rotation.Euler(0f, -35f, 0f);
        var pointer = holder.AddComponent<r_ArrowController>();
        pointer.m_Arrow = arrow;
        holder.AddComponent<NextGatePointer>();
    }

    /// <summary>The first waypoint ahead of a place facing a heading.</summary>
    public static int FirstAhead(WaypointContainer route, Vector3 position, float facing)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, facing, 0f));
        var nearest = route.Nearest(position);
        return Vector3.Dot(route.Position(nearest) - position, forward) > 2f ? nearest : route.Wrap(nearest + 1);
    }
}

/// <summary>Ends the program a few seconds after the race is over (a headless race has nobody to read the board).</summary>
public sealed class QuitAfterRace : Component
{
    private float _after = -1f;

    protected override void Update()
    {
        if (GetComponent<LapsManager>() is not { finished: true })
            return;
        if (_after < 0f)
            _after = Time.time + 3f;
        else if (Time.time >= _after)
            Application.Quit();
    }
}

/// <summary>Keeps the pointer arrow of the player's car on the next gate that car must pass.</summary>
public sealed class NextGatePointer : Component
{
    protected override void Update()
    {
        if (GetComponent<r_ArrowController>() is not { } arrow || GetComponentInParent<CarLaps>() is not { } car || LapsManager.instance is not { } laps
            || laps.waypoints.Count == 0)
            return;
        var next = car.isLastWaypoint ? 0 : (car.currentWaypoint + 1) % laps.waypoints.Count;
        arrow.SetLookAtTarget(laps.waypoints[next]);
    }
}
