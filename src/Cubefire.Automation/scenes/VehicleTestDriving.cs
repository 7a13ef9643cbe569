/*
 * Passes control, camera and dashboard between the player's car, the tank and the rivals. Setup
 * must run first: until it has filled the fields, Update and OnGUI return at once. Update then
 * turns key presses into calls to Choose, Autopilot and Upright and adds up the drift score, while
 * OnGUI draws from the same state. _inTank says which vehicle the player holds, and _watching can
 * point the camera and dashboard at a rival without changing that.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>
/// The vehicle test scene's controls and dashboard: drive the car or the tank (T swaps), let the computer drive
/// it (O), put it back on its wheels (R), change the camera (C), watch the rivals (V).
/// </summary>
internal sealed class VehicleTestDriving : Component
{
    private RaceCamera? _camera;
    private CarController? _car;
    private TankController? _tank;
    private WaypointContainer? _route;
    private WaypointContainer? _tankRoute;
    private readonly List<CarController> _rivals = [];
    private bool _inTank;
    /// <summary>
    /// Index into _rivals, or -1 while the camera is on the player's own vehicle.
    /// </summary>
    private int _watching = -1;
    private float _driftScore;
    /// <summary>
    /// Copy of the running score that outlives EndDrift, so the dashboard can still show the
    /// result.
    /// </summary>
    private float _lastDrift;
    private float _lastDriftShown;

    public void Setup(RaceCamera camera, CarController car, TankController tank, WaypointContainer route, WaypointContainer tankRoute,
        List<CarController> rivals, bool auto)
    {
        _camera = camera;
        _car = car;
        _tank = tank;
        _route = route;
        _tankRoute = tankRoute;
        _rivals.AddRange(rivals);
        car.StartEngine();
        // Setup is meant to be called once: another call would add a second handler here and
        // append the rivals again.
        car.DriftEnded += _ => EndDrift();
        if (auto)
        {
            // The drivers go on before Choose, which then finds both vehicles driven and leaves
            // their canControl on.
            Autopilot(car, true);
            Autopilot(tank, true);
        }
        Choose(inTank: false);
    }

    protected override void Update()
    {
        if (_car is null || _tank is null || _camera is null)
            return;
        // T is handled before O and R, so if pressed in the same frame those act on the vehicle
        // just chosen.
        if (Input.GetKeyDown(KeyCode.T))
            Choose(!_inTank);
        if (Input.GetKeyDown(KeyCode.O))
            Autopilot(_inTank ? _tank : _car, !Driven(_inTank ? _tank : _car));
        if (Input.GetKeyDown(KeyCode.R))
            Upright(_inTank ? _tank.transform : _car.transform);
        if (Input.GetKeyDown(KeyCode.V))
        {
            // Steps through the rivals and back to the player: with two of them, -1, 0, 1, -1.
            // With an empty list it stays at -1.
            _watching = _watching + 1 >= _rivals.Count ? -1 : _watching + 1;
            _camera.SetTarget(_watching < 0 ? Current : _rivals[_watching].transform);
        }
        if (_car.isDrifting)
        {
            // Points grow with speed, time and angle: speed 60 at angle 30 for half a second gives
            // 60 * 0.5 * 2 = 60. The car scores even while the player is in the tank.
            _driftScore += _car.speed * Time.deltaTime * (1f + _car.driftAngle / 30f);
            _lastDrift = _driftScore;
        }
    }

    private Transform Current => _inTank ? _tank!.transform : _car!.transform;

    private void Choose(bool inTank)
    {
        _inTank = inTank;
        // A vehicle with a running autopilot keeps its control, so it drives on after the player
        // swaps away. Otherwise just the chosen vehicle listens.
        if (!Driven(_car!))
            _car!.canControl = !inTank;
        if (!Driven(_tank!))
            _tank!.canControl = inTank;
        _watching = -1;
        _camera!.SetTarget(Current);
        _camera.distance = inTank ? 10f : 7f;
        _camera.height = inTank ? 3.6f : 2.4f;
        _camera.driverOffset = inTank ? new Vector3(0.45f, 1.9f, -0.4f) : new Vector3(-0.35f, 0.6f, 0.55f);
    }

    /// <summary>
    /// A driver that is missing or switched off both count as not driven.
    /// </summary>
    private static bool Driven(Component vehicle) => vehicle.sceneObject.GetComponent<ComputerDriver>() is { enabled: true };

    private void Autopilot(Component vehicle, bool on)
    {
        var driver = vehicle.sceneObject.GetComponent<ComputerDriver>();
        if (!on)
        {
            // The driver is disabled, not removed, so switching on again reuses it. Control then
            // falls back to whichever vehicle the player holds.
            if (driver is not null)
                driver.enabled = false;
            if (vehicle is CarController car)
                car.canControl = !_inTank;
            if (vehicle is TankController tank)
                tank.canControl = _inTank;
            return;
        }
        driver ??= vehicle.sceneObject.AddComponent<ComputerDriver>();
        driver.enabled = true;
        var route = vehicle is TankController ? _tankRoute! : _route!;
        // Searches from a point 10 units ahead, so that the route is joined in front of the
        // vehicle rather than at a waypoint beside or behind it.
        driver.FollowWaypoints(route, route.Nearest(vehicle.transform.position + vehicle.transform.forward * 10f));
        driver.maxSpeed = vehicle is TankController ? 30f : 120f;
        driver.reachDistance = vehicle is TankController ? 4f : 6f;
        if (vehicle is CarController c)
            c.canControl = true;
        if (vehicle is TankController t)
            t.canControl = true;
    }

    private static void Upright(Transform vehicle)
    {
        var yaw = vehicle.eulerAngles.Y;
        // Keeps the heading but drops pitch and roll, and lifts the vehicle 1.5 units so that it
        // has room to settle on its wheels.
        vehicle.SetPositionAndRotation(vehicle.position + Vector3.UnitY * 1.5f, Rotation.Euler(0, yaw, 0));
        if (vehicle.sceneObject.GetComponent<Rigidbody>() is { } body)
        {
            // Without this the body would carry its old motion and spin into the new pose.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
    }

    private void EndDrift()
    {
        // Starts the two seconds for which OnGUI shows the finished score, and clears the sum for
        // the next drift.
        _lastDriftShown = Time.time;
        _driftScore = 0f;
    }

    protected override void OnGUI()
    {
        if (_car is null || _tank is null)
            return;
        var w = Screen.width;
        var h = Screen.height;
        GUI.Label(new Rect(16, 12, 700, 40), "<size=26><b><color=#ffa028>CUBE</color>FIRE</b></size>  <color=#c8d2e0>vehicle proving ground</color>");
        var help = new GUIStyle(GUI.skin.label) { fontSize = 14 };
        GUI.Label(new Rect(16, 50, 900, 22), "<color=#dfe6ee>W/S or arrows: drive   A/D: steer   Space: handbrake   Shift: boost   T: car/tank   C: camera   O: autopilot   R: reset   V: watch rivals</color>", help);

        var dash = new Rect(w - 300, h - 150, 284, 134);
        GUI.Box(dash, "");
        var big = new GUIStyle(GUI.skin.label) { fontSize = 40, alignment = TextAnchor.MiddleRight };
        var small = new GUIStyle(GUI.skin.label) { fontSize = 15 };
        // A watched rival takes the panel first, then the tank, then the car. The early returns
        // keep the drift text to the car's own view.
        if (_watching >= 0)
        {
            var rival = _rivals[_watching];
            GUI.Label(new Rect(dash.x + 12, dash.y + 8, 260, 22), $"<b>{rival.name}</b>  <color=#9fe870>computer</color>", small);
            Speedometer(dash, rival, big, small);
            return;
        }
        if (_inTank)
        {
            GUI.Label(new Rect(dash.x + 12, dash.y + 8, 260, 22), $"<b>TANK</b>{(Driven(_tank) ? "  <color=#9fe870>autopilot</color>" : "")}", small);
            GUI.Label(new Rect(dash.x + 12, dash.y + 26, 260, 60), $"<b>{_tank.speed:0}</b><size=18> km/h</size>", big);
            Bar(new Rect(dash.x + 14, dash.y + 96, 256, 12), _tank.engineRPM / _tank.maxEngineRPM, new Color(0.9f, 0.7f, 0.2f));
            GUI.Label(new Rect(dash.x + 14, dash.y + 108, 256, 22), $"<color=#c8d2e0>{_tank.engineRPM:0} rpm</color>", small);
            return;
        }
        GUI.Label(new Rect(dash.x + 12, dash.y + 8, 260, 22), $"<b>CAR</b>{(Driven(_car) ? "  <color=#9fe870>autopilot</color>" : "")}", small);
        Speedometer(dash, _car, big, small);
        if (_car.isDrifting || Time.time - _lastDriftShown < 2f)
        {
            var style = new GUIStyle(GUI.skin.label) { fontSize = 30, alignment = TextAnchor.MiddleCenter };
            var text = _car.isDrifting ? $"<b><color=#ffa028>DRIFT</color></b>  {_driftScore:0}" : $"<b><color=#9fe870>+{_lastDrift:0}</color></b>";
            GUI.Label(new Rect(w / 2f - 200, h * 0.18f, 400, 44), text, style);
        }
    }

    private static void Speedometer(Rect dash, CarController car, GUIStyle big, GUIStyle small)
    {
        GUI.Label(new Rect(dash.x + 12, dash.y + 26, 260, 60), $"<b>{car.speed:0}</b><size=18> km/h</size>", big);
        // Reverse wins over a gear change. currentGear counts from 0, so 0 is shown as 1.
        var gear = car.direction < 0 ? "R" : car.changingGear ? "-" : (car.currentGear + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        GUI.Label(new Rect(dash.x + 14, dash.y + 40, 80, 40), $"<size=30><b>{gear}</b></size>", small);
        var fraction = car.engineRPM / car.maxEngineRPM;
        // The bar turns red above 88% of the maximum revs.
        Bar(new Rect(dash.x + 14, dash.y + 96, 256, 12), fraction, fraction > 0.88f ? new Color(1f, 0.3f, 0.2f) : new Color(0.35f, 0.8f, 1f));
        var status = !car.engineRunning ? "engine off" : car.engineStarting ? "starting" : $"{car.engineRPM:0} rpm";
        GUI.Label(new Rect(dash.x + 14, dash.y + 108, 256, 22), $"<color=#c8d2e0>{status}</color>", small);
    }

    private static void Bar(Rect at, float fraction, Color colour)
    {
        GUI.color = new Color(0f, 0f, 0f, 0.5f);
        GUI.DrawTexture(at, Texture2D.whiteTexture);
        GUI.color = colour;
        // Clamped to 0 to 1, so revs over the maximum can't draw past the bar's frame.
        GUI.DrawTexture(new Rect(at.x, at.y, at.width * Mathx.Clamp01(fraction), at.height), Texture2D.whiteTexture);
        // GUI.color tints whatever is drawn later, so it is set back to white for the labels that
        // follow.
        GUI.color = Color.white;
    }
}
