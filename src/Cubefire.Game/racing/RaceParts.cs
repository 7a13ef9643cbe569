using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Racing;

/// <summary>Makes the car on its object computer-driven.</summary>
public sealed class m_CarAiActivator : Component
{
    public bool ai;

    public ComputerDriver OnAI()
    {
        var driver = GetComponent<ComputerDriver>() ?? sceneObject.AddComponent<ComputerDriver>();
        driver.enabled = true;
        ai = true;
        if (GetComponent<CarController>() is { } car)
        {
            car.externalController = true;
            car.canControl = true;
        }
        if (GetComponent<VehicleBehaviour>() is { } combat)
            combat.enabled = false;
        return driver;
    }
}

/// <summary>
/// Puts one computer-driven car on the track at the spawner: drawn from <see cref="spawningVehicles"/>, created
/// over the room service in a room and locally otherwise, driving the route from <see cref="m_SpawnPoint"/>.
/// </summary>
public class r_OffroadAISpawner : Component
{
    public List<string> spawningVehicles = [];
    public WaypointContainer? m_Container;
    public int m_SpawnPoint;
    public SceneObject? m_SpawnedAI;

    /// <summary>The driver's own top speed in km/h, when the track sets one.</summary>
    public float? driverMaxSpeed;

    /// <summary>Told of each car made, before it races (its name, its paint).</summary>
    public Action<SceneObject>? spawned;

    /// <summary>Whether this spawner always creates its car on this machine only.</summary>
    protected virtual bool LocalOnly => false;

    protected override void Start()
    {
        if (spawningVehicles.Count == 0)
            return;
        var name = spawningVehicles[Random.Range(0, spawningVehicles.Count)];
        var position = transform.position;
        var rotation = transform.rotation;
        var client = RoomClient.Current;
        SceneObject? car = null;
        if (!LocalOnly && client.InRoom)
            car = client.InstantiateSceneObject(name, position, rotation);
        else if (Resources.Load<Template>(name) is { } template)
            car = Instantiate(template, position, rotation);
        if (car is null)
        {
            Log.Error($"No car template named '{name}' for the spawner {this.name}");
            return;
        }
        car.tag = "OffroadSpawn";
        Dress(car);
        var driver = car.GetComponent<m_CarAiActivator>() is { } activator ? activator.OnAI() : car.AddComponent<m_CarAiActivator>().OnAI();
        if (m_Container is not null)
            driver.FollowWaypoints(m_Container, m_SpawnPoint);
        if (driverMaxSpeed is { } top)
            driver.maxSpeed = top;
        spawned?.Invoke(car);
        m_SpawnedAI = car;
        car.transform.SetParent(transform, worldPositionStays: true);
    }

    /// <summary>Damage off, all-wheel drive, engine on.</summary>
    protected virtual void Dress(SceneObject car)
    {
        if (car.GetComponent<VehicleDamage>() is { } damage)
            damage.enabled = false;
        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.allWheelDrive = true;
            controller.StartEngine();
        }
    }

    protected override void FixedUpdate()
    {
        if (m_SpawnedAI?.GetComponent<CarController>() is { canControl: false } car && car.GetComponent<CarLaps>() is not { finished: true })
            car.canControl = true;
    }
}

/// <summary>The older spawner: always local, no drift scoring, its own top speed, a random colour, no road probe.</summary>
public sealed class r_OffroadAISpawner_driftold : r_OffroadAISpawner
{
    public float m_AIMaxSpeed = 100f;

    /// <summary>Gives the spawned car its colour (the shop's palette); none leaves the template's.</summary>
    public Action<SceneObject>? rcp;

    protected override bool LocalOnly => true;

    protected override void Dress(SceneObject car)
    {
        if (car.GetComponent<CarController>() is { } controller)
        {
            controller.useDriftScoring = false;
            controller.maxSpeed = m_AIMaxSpeed;
            controller.allWheelDrive = true;
            controller.StartEngine();
        }
        rcp?.Invoke(car);
        car.transform.Find("Raycast Spot")?.sceneObject.SetActive(false);
    }
}

/// <summary>The stunt yard's tuning: low gears, big torque and a low top speed for the player's car.</summary>
[WorldService]
public sealed class r_mapTestStunts : Component
{
    public static r_mapTestStunts? instance => WorldServices.Find<r_mapTestStunts>();

    public static CarController? myVehicle => instance?._vehicle;

    private CarController? _vehicle;

    public float gearShiftingDelayReal = 0.35f;
    public int m_MaxGear = 2;
    public float m_MAXRPM = 6500f;
    public float m_MAXSPEED = 30f;
    public float m_MaxEngineTorque = 4000f;
    public float m_maxEngineSoundPitch = 1.901f;
    public float m_maxEngineSoundVolume = 1f;

    protected override void Awake()
    {
        foreach (var other in FindObjectsOfType<r_mapTestStunts>())
            if (other != this)
                Destroy(other.sceneObject);
    }

    public void SetupVehicle(CarController v)
    {
        _vehicle = v;
        v.gearShiftingDelay = gearShiftingDelayReal;
    }

    protected override void Update()
    {
        if (_vehicle is not { } car || car == null)
            return;
        car.totalGears = m_MaxGear;
        car.maxEngineRPM = m_MAXRPM;
        car.allWheelDrive = true;
        car.maxSpeed = m_MAXSPEED;
        car.maxEngineSoundPitch = m_maxEngineSoundPitch;
        car.maxEngineSoundVolume = m_maxEngineSoundVolume;
        car.maxEngineTorque = m_MaxEngineTorque;
    }
}

/// <summary>Which of the arrow's turns the pointer keeps.</summary>
public enum m_FollowMode
{
    Vertical = 0,
    Horizontal = 1,
    Both = 2,
}

/// <summary>Points an arrow at the nearest object carrying one of the tags, or at the target it is given.</summary>
public sealed class r_ArrowController : Component
{
    public Transform? m_Arrow;
    public Transform? m_Target;
    public string SceneName = "";
    public List<string> tags = [];
    public m_FollowMode m_FollowOption = m_FollowMode.Horizontal;

    public void SetLookAtTarget(Transform target) => m_Target = target;

    protected override void Update()
    {
        if (m_Arrow is not { } arrow)
            return;
        try
        {
            foreach (var tag in tags)
                foreach (var obj in SceneObject.FindAllWithTag(tag))
                    if (m_Target is null || m_Target == null
                        || Vector3.Distance(arrow.position, obj.transform.position) < Vector3.Distance(arrow.position, m_Target.position))
                        m_Target = obj.transform;
        }
        catch (NullReferenceException error)
        {
            Log.Error("The arrow lost its target: " + error.Message);
        }
        if (m_Target is not { } target || target == null)
            return;
        var look = target.position - arrow.position;
        if (look.LengthSquared() < 1e-6f)
            return;
        var euler = Rotation.ToEuler(Rotation.LookRotation(Vector3.Normalize(look), Vector3.UnitY));
        static float Positive(float a) => ((a % 360f) + 360f) % 360f;
        euler = new Vector3(Positive(euler.X), Positive(euler.Y), Positive(euler.Z));
        arrow.eulerAngles = m_FollowOption switch
        {
            m_FollowMode.Vertical => new Vector3(euler.X, 0f, 0f),
            m_FollowMode.Horizontal => new Vector3(0f, euler.Y, 0f),
            m_FollowMode.Both => new Vector3(euler.X, euler.Y, 0f),
            _ => euler,
        };
    }
}

/// <summary>The garage camera: swings slowly round the car, easing its view to 60 degrees.</summary>
public sealed class CameraViewMenuCar : Component
{
    public float cameraRotateSpeed = 5f;
    public Transform? vehicleRoot;
    public float x;
    public float y;

    protected override void Update()
    {
        x = Mathx.Lerp(x, cameraRotateSpeed * 0.02f, Mathx.Clamp01(Time.deltaTime * 3f));
        if (GetComponent<Camera>() is { } camera)
            camera.fieldOfView = Mathx.Lerp(camera.fieldOfView, 60f, Mathx.Clamp01(Time.deltaTime));
        if (vehicleRoot is { } root)
        {
            // Round the car's position about the up axis, still facing the same way relative to it.
            var turn = Rotation.AngleAxis(x, Vector3.UnitY);
            transform.position = root.position + Vector3.Transform(transform.position - root.position, turn);
            transform.rotation = turn * transform.rotation;
        }
    }
}

/// <summary>Scrolls the checkpoint's texture sideways, so the gate looks alive.</summary>
public sealed class ChangeOffsetsCheckPoints : Component
{
    public Renderer? rend;
    public float scrollSpeed = 0.3f;

    protected override void Update()
    {
        if ((rend ?? GetComponent<Renderer>())?.material is { } material)
            material.mainTextureOffset = new Vector2(-Time.time * scrollSpeed, 0f);
    }
}

/// <summary>A trigger that tells whoever listens when something enters it.</summary>
public sealed class Checkpoint : Component
{
    public Action? CheckpointActivated;

    protected override void OnTriggerEnter(Collider other) => CheckpointActivated?.Invoke();
}

/// <summary>
/// The player's car while a computer drives it for the player: the car tells the drift scoring its slides only
/// while a person drives, so this tells it the rest.
/// </summary>
public sealed class BotDriftFeed : Component
{
    protected override void Update()
    {
        if (GetComponent<CarController>() is { } car && DriftManager.instance is { } drift)
            drift.CarState(car.isSliding, car.speed, car.raycastSpot);
    }
}
