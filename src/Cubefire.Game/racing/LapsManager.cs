using System.Collections;
using System.Globalization;
using Cubefire.Game.Accounts;
using Cubefire.Game.Shop;

namespace Cubefire.Game.Racing;

/// <summary>A car that has finished: its name, colour, race time in seconds, and whether it is the player's.</summary>
public sealed record CarInfo(string name, Color carColor, float time, bool isPlayer);

/// <summary>
/// Runs a lap race: turns the waypoints into trigger gates, follows every car's lap and gate, keeps the running
/// order, shows lap and position, and when the player finishes shows the board with places, times, experience
/// and drift points, and pays the placing prize. When every computer car is home and the player is not, the
/// player has <see cref="dnfSeconds"/> to finish before the race ends without them ("DNF").
/// </summary>
[WorldService]
public sealed class LapsManager : Component
{
    public static readonly Color FinishedGrey = new(0.4f, 0.4f, 0.4f, 1f);

    public static LapsManager? instance => WorldServices.Find<LapsManager>();

    /// <summary>Laps of the race: 1 until a race starts.</summary>
    public static int lapsCount
    {
        get => instance?._laps ?? 1;
        set
        {
            if (instance is { } manager)
                manager._laps = value;
        }
    }

    private int _laps = 1;

    public List<Transform> waypoints = [];
    public Vector3 colliderSize = new(50f, 45f, 1f);
    public List<CarLaps> cars = [];
    public List<CarInfo> finishedCars = [];

    // ---- display ----
    public List<Text> leaderBoardPositions = [];
    public Text? lapsText;
    public Text? positionText;
    public SceneObject? finishMenu;
    public List<SceneObject> toDisable = [];
    public Transform? holderLeaderboard;
    public Func<Transform, SceneObject>? leaderboardPositionPrefab;
    public Text? playerPos1;
    public Text? playerPos2;
    public Text? totalTrackXP;
    public Text? totalDriftXP;
    public string mapName = "";
    public Text? bonusTxt;
    public Image? trophyImage;
    public Sprite?[] trophyImgs = new Sprite?[3];
    public List<PanelAnimator> positionsAnimators = [];

    /// <summary>The countdown before the player's DNF, and then what the board says about it.</summary>
    public Text? dnfText;

    /// <summary>Told when the board opens, before its rows are filled.</summary>
    public Action? finishMenuShown;

    public float startTime;
    public int startXP;
    public int startDrift;
    public bool finished;

    /// <summary>Seconds the player has to finish once every computer car is home.</summary>
    public float dnfSeconds = 30f;

    /// <summary>Seconds left before the player's DNF, or null while a computer car still races.</summary>
    public float? dnfLeft { get; private set; }

    /// <summary>The player did not finish: the time ran out.</summary>
    public bool playerDnf { get; private set; }

    /// <summary>The player's place (0-based) once the board shows, else -1.</summary>
    public int playerPlace { get; private set; } = -1;

    private bool _announced;

    protected override void Awake()
    {
        if (waypoints.Count == 0 && GetComponent<WaypointContainer>() is { } container)
        {
            if (container.waypoints.Count == 0)
                container.CollectChildren();
            waypoints.AddRange(container.waypoints);
        }
        BuildGates();
    }

    /// <summary>Each waypoint becomes a trigger gate facing the next one.</summary>
    public void BuildGates()
    {
        for (var i = 0; i < waypoints.Count; i++)
        {
            var gate = waypoints[i];
            var next = waypoints[(i + 1) % waypoints.Count];
            var towards = next.position - gate.position;
            if (towards.LengthSquared() > 1e-6f)
                gate.rotation = Rotation.LookRotation(Vector3.Normalize(towards), Vector3.UnitY);
            var box = gate.sceneObject.GetComponent<BoxCollider>() ?? gate.sceneObject.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = colliderSize;
            var mark = gate.sceneObject.GetComponent<Waypoint>() ?? gate.sceneObject.AddComponent<Waypoint>();
            mark.num = i;
            mark.isLast = i == waypoints.Count - 1;
        }
    }

    protected override void Start()
    {
        startTime = Time.time;
        startXP = StoredSettings.GetInt(ShopBalance.Experience);
        startDrift = StoredSettings.GetInt("TotalScores");
        _laps = StoredSettings.GetInt("s_lapsCount");
    }

    public void RegisterCar(CarLaps car)
    {
        if (!cars.Contains(car))
            cars.Add(car);
    }

    public void UnregisterCar(CarLaps car)
    {
        finishedCars.Add(new CarInfo(car.name, car.carColor, Time.time - startTime, car.isPlayer));
        cars.Remove(car);
        if (car.isPlayer)
            FinishMenu();
    }

    /// <summary>Unregisters a finished car through the scene's lap manager; without one, says so.</summary>
    public static void Unregister(CarLaps car)
    {
        if (instance is not { } manager)
        {
            Log.Error("No Laps Manager instance!");
            return;
        }
        manager.UnregisterCar(car);
    }

    protected override void Update()
    {
        if (!_announced && cars.Count > 0)
        {
            _announced = true;
            Log.Info($"Race started: {StoredSettings.GetString("s_mapName")} laps {_laps} cars {cars.Count}");
        }
        if (finished)
            return;
        RunningOrder();
        WatchForDnf();
    }

    private void RunningOrder()
    {
        var done = finishedCars.Count;
        var total = cars.Count + done;
        for (var i = cars.Count - 1; i >= 0; i--)
        {
            if (i + done < leaderBoardPositions.Count && leaderBoardPositions[i + done] is { } line)
            {
                var car = cars[i];
                line.text = Label(line.text) + " " + (car.isPlayer ? "YOU" : car.name);
                line.color = car.isPlayer ? car.carColor : Color.white;
            }
            if (i > 0 && Ahead(cars[i], cars[i - 1]))
                (cars[i], cars[i - 1]) = (cars[i - 1], cars[i]);
            if (cars[i].isPlayer)
            {
                var player = cars[i];
                if (lapsText is not null)
                    lapsText.text = "LAP " + Math.Min(_laps, player.currentLap + 1) + "/" + _laps;
                if (positionText is not null)
                    positionText.text = "POS " + (i + done + 1) + "/" + total;
            }
        }
        for (var k = 0; k < done && k < leaderBoardPositions.Count; k++)
        {
            var line = leaderBoardPositions[k];
            line.text = Label(line.text) + " " + finishedCars[k].name;
            line.color = FinishedGrey;
        }
    }

    private static string Label(string text) => text.Length <= 3 ? text : text[..3];

    private static bool Ahead(CarLaps a, CarLaps b) =>
        a.currentLap > b.currentLap || (a.currentLap == b.currentLap && a.currentWaypoint > b.currentWaypoint);

    private void WatchForDnf()
    {
        var rivalsRacing = cars.Any(c => !c.isPlayer);
        var playerRacing = cars.Any(c => c.isPlayer);
        if (rivalsRacing || !playerRacing || finishedCars.Count == 0)
            return;
        dnfLeft = (dnfLeft ?? dnfSeconds) - Time.deltaTime;
        if (dnfText is not null)
            dnfText.text = "FINISH IN " + Math.Max(0, (int)MathF.Ceiling(dnfLeft.Value)) + " S OR DNF";
        if (dnfLeft > 0f)
            return;
        playerDnf = true;
        if (cars.FirstOrDefault(c => c.isPlayer) is { } player)
            player.Stop();
        FinishMenu();
    }

    public void FinishMenu()
    {
        finished = true;
        finishMenu?.SetActive(true);
        finishMenuShown?.Invoke();
        foreach (var obj in toDisable)
            obj.SetActive(false);
        mapName = StoredSettings.GetString("s_mapName");
        var place = 0;
        foreach (var car in finishedCars)
            AddRow(place++, car.name, car.isPlayer, FormatTime(car.time));
        foreach (var car in cars)
            AddRow(place++, car.name, car.isPlayer, "DNF");
        StartCoroutine(RevealRows());
    }

    private void AddRow(int p, string name, bool isPlayer, string time)
    {
        if (leaderboardPositionPrefab is { } prefab && holderLeaderboard is { } holder)
        {
            var row = prefab(holder).transform;
            SetText(row.childCount > 0 ? row.GetChild(0) : null, serialNum(p + 1));
            SetText(row.childCount > 1 && row.GetChild(1).childCount > 0 ? row.GetChild(1).GetChild(0) : null, isPlayer ? "You" : name);
            SetText(row.childCount > 2 ? row.GetChild(2) : null, time);
            if (row.childCount > 3)
                row.GetChild(3).sceneObject.SetActive(isPlayer);
            if (row.sceneObject.GetComponent<PanelAnimator>() is { } animator)
                positionsAnimators.Add(animator);
        }
        if (isPlayer)
            PlayerResults(p);
    }

    private static void SetText(Transform? t, string text)
    {
        if (t?.sceneObject.GetComponent<Text>() is { } label)
            label.text = text;
    }

    /// <summary>Minutes, seconds and milliseconds, each at least two digits, joined by ':' (75.5 s is 01:15:500).</summary>
    public static string FormatTime(float seconds)
    {
        var t = Math.Max(0f, seconds);
        var minutes = (int)MathF.Floor(t / 60f);
        var rest = t - minutes * 60f;
        var whole = (int)MathF.Floor(rest);
        var millis = (int)MathF.Floor((rest - whole) * 1000f + 1e-3f);
        return string.Create(CultureInfo.InvariantCulture, $"{minutes:00}:{whole:00}:{Math.Min(999, millis):00}");
    }

    /// <summary>"1st", "2nd", "3rd", then the number and "th" (11th, 12th, 21th, as the board has always said).</summary>
    public static string serialNum(int n) => n switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => n.ToString(CultureInfo.InvariantCulture) + "th",
    };

    private void PlayerResults(int p)
    {
        playerPlace = p;
        var racing = cars.Count + finishedCars.Count;
        if (playerPos1 is not null)
            playerPos1.text = (p + 1) + ".";
        if (playerPos2 is not null)
            playerPos2.text = playerDnf ? "DNF" : serialNum(p + 1) + " Place";
        var drift = StoredSettings.GetInt("TotalScores") - startDrift;
        var xp = StoredSettings.GetInt(ShopBalance.Experience) - startXP;
        if (totalTrackXP is not null)
            totalTrackXP.text = "Earned: " + xp + " XP";
        if (totalDriftXP is not null)
            totalDriftXP.text = "Drift: " + drift + " PTS";
        if (positionText is not null)
            positionText.text = "POS " + (p + 1) + "/" + racing;
        if (trophyImage is not null)
        {
            var trophy = p <= 2 && !playerDnf;
            trophyImage.sprite = trophy ? trophyImgs[p] : null;
            trophyImage.color = trophy ? Color.white : new Color(1f, 1f, 1f, 0f);
        }
        var bestKey = "BestScore" + mapName;
        if (drift > StoredSettings.GetInt(bestKey))
        {
            StoredSettings.SetInt(bestKey, drift);
            totalDriftXP?.sceneObject.GetComponent<PanelAnimator>()?.SetTrigger("highscore");
        }
        var level = LevelManager.level;
        var prize = playerDnf ? 0 : p switch
        {
            0 => level?.FirstXP_Prize ?? 0,
            1 => level?.SecondXP_Prize ?? 0,
            2 => level?.ThirdXP_Prize ?? 0,
            _ => 0,
        };
        if (bonusTxt is not null)
        {
            bonusTxt.text = "+" + prize + " XP";
            if (prize != 0)
                bonusTxt.sceneObject.GetComponent<PanelAnimator>()?.SetTrigger("animate");
        }
        var experience = StoredSettings.GetInt(ShopBalance.Experience) + prize;
        StoredSettings.SetInt(ShopBalance.Experience, experience);
        if (dnfText is not null)
            dnfText.text = playerDnf ? $"Every rival was home and {dnfSeconds:0} s passed: the race ended without you." : "";
        if (Authentication.instance is { } auth)
        {
            auth.MyAccount.experience = experience;
            if (!auth.MyAccount.IsGuest)
                auth.PushProgress();
        }
        var time = finishedCars.FirstOrDefault(c => c.isPlayer)?.time ?? Time.time - startTime;
        Log.Info($"Race finished: {(playerDnf ? "DNF" : serialNum(p + 1))} of {racing} in {FormatTime(time)}");
    }

    private IEnumerator RevealRows()
    {
        while (positionsAnimators.Count > 0)
        {
            positionsAnimators[0].SetTrigger("show");
            positionsAnimators.RemoveAt(0);
            yield return new WaitForSeconds(0.6f);
        }
    }

    /// <summary>Races the same track again.</summary>
    public void Restart() => SceneManager.LoadScene(SceneManager.GetActiveScene().name);

    /// <summary>Back to the garage.</summary>
    public void Garage() => SceneManager.LoadScene(RaceScenes.Garage);
}

/// <summary>On every racing car: its lap and its last gate, counted only in order.</summary>
public sealed class CarLaps : Component, ICarLapRecord
{
    public int currentLap;
    public int currentWaypoint = 1;
    public bool isLastWaypoint;
    public Color carColor = Color.white;
    public bool isPlayer;
    public bool finished;

    /// <summary>The player's car even while a computer drives it for them (the command line's --bot).</summary>
    public bool drivenForPlayer;

    Color ICarLapRecord.carColor { get => carColor; set => carColor = value; }

    string ICarLapRecord.carName { get => sceneObject.name; set => sceneObject.name = value; }

    protected override void Start()
    {
        LapsManager.instance?.RegisterCar(this);
        if (GetComponent<CarRandomColor>() is not { enabled: true } && transform.Find("BodyMesh")?.sceneObject.GetComponent<Renderer>() is { } body)
            carColor = body.sharedMaterial?.color ?? carColor;
        isPlayer = drivenForPlayer || GetComponent<ComputerDriver>() is not { enabled: true };
    }

    public void OnWaypoint(Waypoint waypoint)
    {
        if (finished)
            return;
        if (isLastWaypoint && waypoint.num == 0)
        {
            isLastWaypoint = false;
            currentLap++;
            currentWaypoint = 0;
            if (isPlayer)
                Log.Info($"Lap: {currentLap} of {LapsManager.lapsCount}");
            if (currentLap == LapsManager.lapsCount)
            {
                finished = true;
                LapsManager.Unregister(this);
                if (isPlayer)
                    Stop();
                else
                    Destroy(sceneObject, 5f);
            }
        }
        if (isLastWaypoint)
            return;
        if (waypoint.num == currentWaypoint + 1)
        {
            currentWaypoint = waypoint.num;
            isLastWaypoint = waypoint.isLast;
        }
    }

    /// <summary>The player's race is over: the car coasts to a stop and the camera turns cinematic.</summary>
    public void Stop()
    {
        finished = true;
        if (GetComponent<CarController>() is { } car)
        {
            car.canControl = false;
            if (car.body is { } body)
                body.velocity *= 0.15f;
            car.KillEngine();
        }
        if (GetComponent<ComputerDriver>() is { } driver)
            driver.enabled = false;
        foreach (var camera in FindObjectsOfType<RaceCamera>())
        {
            camera.canChangeCamera = false;
            camera.cameraMode = RaceCameraMode.Cinematic;
        }
    }
}

/// <summary>A gate of the race: its place in the order, and whether it is the last before the line.</summary>
public sealed class Waypoint : Component
{
    public int num;
    public bool isLast;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.tag == "Detector" || other.name == "Detector")
            return;
        other.sceneObject.SendMessageUpwards("OnWaypoint", this, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>Gives computer cars names drawn from a list, each name once.</summary>
[WorldService(As = [typeof(IRandomCarNames)])]
public sealed class RandomCarNames : Component, IRandomCarNames
{
    public static RandomCarNames? instance => WorldServices.Find<RandomCarNames>();

    public List<string> names =
    [
        "Blaze", "Viper", "Nomad", "Falcon", "Ranger", "Comet", "Rocket", "Bandit", "Shadow", "Turbo",
        "Rusty", "Dash", "Nitro", "Piston", "Storm", "Flash",
    ];

    public string GetRandomName(SceneObject car)
    {
        if (names.Count == 0)
            return car.name;
        var i = Random.Range(0, names.Count);
        car.name = names[i];
        names.RemoveAt(i);
        return car.name;
    }
}

/// <summary>The length of the route of the waypoint container on its object, in kilometres.</summary>
public sealed class CalculateRoadLength : Component
{
    public float lengthInKm;

    protected override void Awake()
    {
        if (GetComponent<WaypointContainer>() is not { } container)
            return;
        if (container.waypoints.Count == 0)
            container.CollectChildren();
        for (var i = 0; i + 1 < container.waypoints.Count; i++)
            lengthInKm += Vector3.Distance(container.waypoints[i].position, container.waypoints[i + 1].position);
        lengthInKm /= 1000f;
    }
}
