namespace Cubefire.Game.Offline;

/// <summary>
/// Hands the level's player to the managers that act on it: once the level is chosen, and again each frame
/// until a player exists. Also puts the finish marker on every finish line.
/// </summary>
[WorldService]
public sealed class SpawnCar : Component
{
    public int lastLevel;
    public UnlockLevel? _trigger;
    public Transform? _spawnPoint;
    public SceneObject? Player;

    public static SpawnCar? instance => WorldServices.Find<SpawnCar>();

    protected override void Awake() => Time.timeScale = 1f;

    protected override void Start()
    {
        foreach (var finish in SceneObject.FindAllWithTag(MissionTags.Finish))
            if (finish.name == Finish.ObjectName && finish.GetComponent<Finish>() is { Instance: { } marker })
                Instantiate(marker, finish.transform.position, finish.transform.rotation, finish.transform);
    }

    public void UpdateValues(UnlockLevel trigger, Transform spawnPoint)
    {
        _trigger = trigger;
        _spawnPoint = spawnPoint;
        Next();
    }

    private void Next()
    {
        var index = StoredSettings.GetInt(MissionKeys.NextLevel);
        // Whether this is the last level does not wait for the player.
        if (Win.instance is { } last)
            last._lastLevel = (_trigger?.Played ?? index) == lastLevel;
        Player = SceneObject.FindWithTag(Tags.Player);
        if (Player == null)
            return;
        // The player seated in a car is the car's: the end of a level stops the car.
        var root = Player!.transform.root.sceneObject;
        _trigger?.UpdateTarget(root);
        Win.instance?.UpdateTarget(root);
        Lose.instance?.UpdateTarget(root);
    }

    private bool _hadPlayer;

    protected override void Update()
    {
        if (Player != null)
        {
            _hadPlayer = true;
            return;
        }
        // The player died (its body took its place): the level is lost, unless it was already won.
        if (_hadPlayer)
        {
            _hadPlayer = false;
            Lose.instance?.Show(false);
        }
        if (_trigger != null)
            Next();
    }
}

/// <summary>Where the player's car appears: the garage car that "r_CarBuySelected" names, at this point.</summary>
public sealed class CarSpawnPoint : Component
{
    /// <summary>A vehicle the level gives whatever the player chose (the tank); null takes the garage's car.</summary>
    public string? templateName;

    public SceneObject? Spawned { get; private set; }

    protected override void Awake()
    {
        if (templateName is null && MissionCars.GarageCar(transform.position, transform.rotation) is { } own)
        {
            Spawned = own;
            return;
        }
        var name = templateName ?? MissionCars.Default;
        if (World.Current.Resources.Load<Template>(name) is not { } template)
        {
            Log.Info("Cant find player [" + name + "]");
            return;
        }
        Spawned = Instantiate(template, transform.position, transform.rotation);
        if (Spawned.GetComponent<RandomColour>() is { } colour)
            colour.enabled = false;
    }
}

/// <summary>A finish line: the first thing through it reaches the level's checkpoint.</summary>
public sealed class Finish : Component
{
    public const string ObjectName = "Finish";

    /// <summary>The marker shown on the line (a banner).</summary>
    public Template? Instance;

    private bool _reached;

    protected override void Awake() => sceneObject.name = ObjectName;

    protected override void OnTriggerEnter(Collider other)
    {
        // The player's, on foot or driving: a soldier walking over the line is no finish.
        if (_reached || !(MissionTags.Of(other, Tags.Player) || MissionTags.Of(other, MissionTags.Vehicle)) || UnlockLevel.instance is not { } levels)
            return;
        _reached = true;
        levels.IsCheckPoint();
    }
}

/// <summary>Paints a car a random colour when it appears; the player's own car keeps the colour it was bought in.</summary>
public sealed class RandomColour : Component
{
    public Color[] colours = [];

    protected override void Start()
    {
        if (colours.Length == 0)
            return;
        var paint = colours[Random.Range(0, colours.Length)];
        foreach (var box in GetComponentsInChildren<BoxRenderer>())
            if (box.name is "Hull" or "Cabin" && box.sharedMaterial is { } material)
                box.sharedMaterial = new Material(paint, material.mainTexture, "paint");
    }
}
