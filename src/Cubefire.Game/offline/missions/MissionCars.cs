using Cubefire.Game.Shop;

namespace Cubefire.Game.Offline;

/// <summary>
/// The player's vehicles in the mission city, on the vehicle layer's car and tank: tagged "Vehicle", with a
/// seated driver tagged "Player", a chase camera of its own, the crash rule, and a sweep volume round the body
/// for what it runs into (people, coins).
/// </summary>
public static class MissionCars
{
    public const string Coupe = "Cars/Coupe";
    public const string Pickup = "Cars/Pickup";
    public const string MissionTank = "Cars/MissionTank";
    public const string TankWreck = "Cars/MissionTankWreck";

    /// <summary>The car a player has before the shop sells another.</summary>
    public const string Default = Coupe;

    public static void Register(World world)
    {
        world.Resources.Register(Coupe, (object)new Template(Coupe, () => Car(Coupe, new CarDesign { Paint = new Color(0.86f, 0.18f, 0.14f) })));
        world.Resources.Register(Pickup, (object)new Template(Pickup, () => Car(Pickup, new CarDesign
        {
            Paint = new Color(0.15f, 0.42f, 0.82f), Hull = new Vector3(1.9f, 0.65f, 4.6f), Cabin = new Vector3(1.7f, 0.6f, 1.6f),
            CabinCenter = new Vector3(0f, 0.6f, 0.4f), Drive = DriveType.AllWheels, Mass = 1700f,
        })));
        world.Resources.Register(MissionTank, (object)new Template(MissionTank, Tank));
        world.Resources.Register(TankWreck, (object)new Template(TankWreck, Wreck));
        world.Resources.Register(StreetCoinCollector.MarkerResource, (object)new Template(StreetCoinCollector.MarkerResource, () => Marker(MinimapKind.Enemy)));
        world.Resources.Register(CoinCollector.MarkerResource, (object)new Template(CoinCollector.MarkerResource, () => Marker(MinimapKind.Coin)));
    }

    private static SceneObject Marker(MinimapKind kind)
    {
        var marker = new SceneObject("Marker");
        marker.AddComponent<MinimapMarker>().kind = kind;
        return marker;
    }

    /// <summary>The colours the city's cars come in; the player's own keeps the one it was bought in.</summary>
    public static readonly Color[] StreetColours =
    [
        new(0.86f, 0.18f, 0.14f), new(0.15f, 0.42f, 0.82f), new(0.95f, 0.78f, 0.15f), new(0.2f, 0.62f, 0.3f),
        new(0.92f, 0.92f, 0.9f), new(0.18f, 0.18f, 0.2f), new(0.6f, 0.3f, 0.7f),
    ];

    private static SceneObject Car(string name, CarDesign design)
    {
        var car = VehicleBuilder.Car(ShortName(name), Vector3.Zero, Quaternion.Identity, design);
        car.maxSpeed = 110f;
        car.maxEngineTorque = 380f;
        car.sceneObject.AddComponent<RandomColour>().colours = StreetColours;
        Dress(car.sceneObject, design.Hull, cameraDistance: 7f, cameraHeight: 2.6f);
        return car.sceneObject;
    }

    private static SceneObject Tank()
    {
        var design = new TankDesign();
        var tank = VehicleBuilder.Tank(ShortName(MissionTank), Vector3.Zero, Quaternion.Identity, design);
        var root = tank.sceneObject;
        Dress(root, design.Hull, cameraDistance: 10f, cameraHeight: 3.6f);
        root.GetComponent<CarCollision>()!.wreck = World.Current.Resources.Load<Template>(TankWreck);
        return root;
    }

    /// <summary>
    /// The player's own car: the street car the garage's cash chooser holds ("r_CarBuySelected"), in the colour
    /// bought for it, dressed for the city like the missions' own cars.
    /// </summary>
    public static SceneObject? GarageCar(Vector3 position, Quaternion rotation)
    {
        var name = ShopCars.SelectedStreetCar;
        if (ShopCars.Spawn(name, position, rotation) is not { } car)
            return null;
        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.maxSpeed = 110f;
            controller.maxEngineTorque = 380f;
        }
        Dress(car, ShopCars.Street.First(o => o.Name == name).Design.Hull, cameraDistance: 7f, cameraHeight: 2.6f);
        return car;
    }

    private static string ShortName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static void Dress(SceneObject root, Vector3 hull, float cameraDistance, float cameraHeight)
    {
        root.tag = MissionTags.Vehicle;
        // The one who drives: what the level's managers know as its player.
        var driver = new SceneObject("Driver", root.transform) { tag = Tags.Player };
        driver.transform.localPosition = new Vector3(-0.35f, 0.6f, 0.2f);
        root.AddComponent<CarCollision>();
        root.AddComponent<MissionVehicle>().camera = (cameraDistance, cameraHeight);
        root.AddComponent<MinimapMarker>().kind = MinimapKind.Player;
        var sweep = new SceneObject("Sweep", root.transform) { layer = LayerMask.IgnoreRaycast };
        var volume = sweep.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = hull + new Vector3(0.8f, 1.6f, 0.8f);
        volume.center = new Vector3(0f, 0.5f, 0f);
        sweep.AddComponent<CollectCoins>();
        sweep.AddComponent<BackupSweep>();
    }

    private static SceneObject Wreck()
    {
        var root = new SceneObject(ShortName(TankWreck));
        var burnt = new Material(new Color(0.12f, 0.11f, 0.1f), ProceduralTextures.Speckle(5, 0.2f), "burnt");
        BoxModel.AddBox(root.transform, "Hulk", new Vector3(0f, 0.8f, 0f), new Vector3(2.6f, 1.6f, 5.4f), burnt);
        ParticleEffects.Smoke(new Vector3(0f, 1.8f, 0f), root.transform);
        ParticleEffects.Explosion(new Vector3(0f, 0.8f, 0f), 1.5f, root.transform);
        root.AddComponent<LoseTankRG>();
        return root;
    }
}

/// <summary>The player's vehicle in a level: the engine runs from the start and the chase camera follows it.</summary>
public sealed class MissionVehicle : Component
{
    public (float Distance, float Height) camera = (7f, 2.6f);

    private SceneObject? _camera;

    public RaceCamera? Follow { get; private set; }

    protected override void Start()
    {
        GetComponent<CarController>()?.StartEngine();
        _camera = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var view = _camera.AddComponent<Camera>();
        view.fieldOfView = 62f;
        view.farClipPlane = 400f;
        _camera.AddComponent<AudioListener>();
        Follow = _camera.AddComponent<RaceCamera>();
        Follow.SetTarget(transform);
        Follow.distance = camera.Distance;
        Follow.height = camera.Height;
    }

    protected override void OnDestroy()
    {
        if (_camera != null)
            Destroy(_camera);
    }
}

/// <summary>The coin round-up's sweep on the player's vehicle: what it runs into goes to the level's <see cref="Backup"/>.</summary>
public sealed class BackupSweep : Component
{
    protected override void OnTriggerEnter(Collider other) => Backup.instance?.Sweep(other);
}
