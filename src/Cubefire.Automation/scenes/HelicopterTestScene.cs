using Cubefire.Game.Content.Maps;
using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;

namespace Cubefire.Automation.Scenes;

/// <summary>
/// The helicopter over the large river map, without a match: in <see cref="Name"/> you fly it from the pilot's
/// seat (Space and C the collective, W A S D tilt, Q and T yaw, mouse to look, 1 and 2 or the wheel for the
/// guns); <see cref="AutoName"/> flies itself along the river, and <see cref="OutsideName"/> watches that
/// flight from the bank, for screenshots.
/// </summary>
internal static class HelicopterTestScene
{
    public const string Name = "HelicopterTest";
    public const string AutoName = "HelicopterTestAuto";
    public const string OutsideName = "HelicopterTestOutside";

    public static void Register(World world)
    {
        world.Scenes.Register(Name, () => Build(auto: false, outside: false));
        world.Scenes.Register(AutoName, () => Build(auto: true, outside: false));
        world.Scenes.Register(OutsideName, () => Build(auto: true, outside: true));
    }

    private static void Build(bool auto, bool outside)
    {
        var world = World.Current;
        HelicopterTemplate.Register(world);
        var map = MapBuilder.Build(MapCatalog.Load(MapCatalog.Riverside));
        map.RoomCamera.sceneObject.SetActive(false);
        var pad = map.Helipads[0].transform.position;

        var keys = auto ? new ScriptedInputSource() : null;
        if (keys is not null)
            InputSystem.Of(world).Source = keys;

        // Airborne from the first frame when it flies itself, so a short run already shows it flying.
        var start = auto ? pad + new Vector3(0f, 18f, 0f) : pad + new Vector3(0f, 0.15f, 0f);
        var helicopter = EngineObject.Instantiate(HelicopterTemplate.Template, start, Rotation.Euler(0, 90, 0)).GetComponent<HelicopterBehaviour>()!;

        var pilot = new SceneObject("Pilot");
        pilot.transform.position = pad + new Vector3(-4f, 0.2f, 0f);
        pilot.AddComponent<CharacterController>().enabled = false;
        var rig = new SceneObject("Rig", pilot.transform);
        rig.transform.localPosition = new Vector3(0, 1.6f, 0);
        // The pilot's camera aims the guns in either view; from the bank a deeper camera draws over it.
        var eye = new SceneObject("Main Camera", rig.transform) { tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.farClipPlane = 600f;
        if (!outside)
            eye.AddComponent<AudioListener>();
        rig.AddComponent<VehicleDetector>();

        if (outside)
        {
            var watcher = new SceneObject("Watcher");
            var view = watcher.AddComponent<Camera>();
            view.depth = 1f;
            view.fieldOfView = 55f;
            view.farClipPlane = 600f;
            watcher.AddComponent<AudioListener>();
            watcher.AddComponent<HelicopterWatcher>().target = helicopter.transform;
            watcher.transform.position = pad + new Vector3(46f, 9f, -34f);
        }

        var flight = new SceneObject("Flight").AddComponent<HelicopterTestFlight>();
        flight.helicopter = helicopter;
        flight.keys = keys;
    }
}

/// <summary>Boards the helicopter once everything has woken, flies it by script when told, and draws the pilot's dashboard.</summary>
internal sealed class HelicopterTestFlight : Component
{
    public HelicopterBehaviour? helicopter;
    public ScriptedInputSource? keys;

    private float _clock;

    protected override void Start()
    {
        if (helicopter == null)
            return;
        helicopter!.EnterVehicle();
        if (keys is null || helicopter.controller is not { } flight)
            return;
        // Hovering where it starts: lift matches weight at this height.
        flight.IsOnGround = false;
        flight.EngineForce = 9.81f / (1f - helicopter.transform.position.Y / flight.EffectiveHeight) + 0.3f;
        keys.Press(KeyCode.W);
    }

    protected override void Update()
    {
        if (keys is null)
            return;
        _clock += Time.deltaTime;
        // Nose down along the river, a gentle turn, then round again.
        var phase = _clock % 12f;
        Set(KeyCode.W, phase < 7f);
        Set(KeyCode.Q, phase is > 4f and < 6.5f);
        Set(KeyCode.D, phase is > 8f and < 9.5f);
        Set(KeyCode.Mouse0, phase is > 1.5f and < 3f or > 9f and < 10.5f);
        // Forward flight sinks: the script works the collective to stay about 20 m up, rising or falling gently.
        var height = helicopter!.transform.position.Y;
        var climb = helicopter.r?.velocity.Y ?? 0f;
        Set(KeyCode.Space, height < 19f && climb < 1.5f);
        Set(KeyCode.C, height > 23f && climb > -1.5f);
    }

    private readonly HashSet<KeyCode> _held = [];

    private void Set(KeyCode key, bool down)
    {
        if (down == _held.Contains(key))
            return;
        if (down)
        {
            _held.Add(key);
            keys!.Press(key);
        }
        else
        {
            _held.Remove(key);
            keys!.Release(key);
        }
    }

    protected override void OnGUI()
    {
        if (helicopter == null || helicopter!.controller is not { } flight)
            return;
        var w = Screen.width;
        var h = Screen.height;
        if (SceneObject.Find("Watcher") == null && helicopter.CrossHair is { } cross)
            GUI.DrawTexture(new Rect(w / 2f - 32, h / 2f - 32, 64, 64), cross.texture);
        GUI.Label(new Rect(16, 12, 700, 40), "<size=26><b><color=#ffa028>CUBE</color>FIRE</b></size>  <color=#c8d2e0>helicopter</color>");
        var help = new GUIStyle(GUI.skin.label) { fontSize = 14 };
        GUI.Label(new Rect(16, 50, 1000, 22),
            "<color=#dfe6ee>Space/C: collective   W/S: nose down/up   A/D: bank   Q/T: yaw   mouse: look   LMB: fire   1/2, wheel: weapon   E: get out</color>", help);
        var dash = new Rect(w - 300, h - 130, 284, 114);
        GUI.Box(dash, "");
        var small = new GUIStyle(GUI.skin.label) { fontSize = 15 };
        var big = new GUIStyle(GUI.skin.label) { fontSize = 34, alignment = TextAnchor.MiddleRight };
        var speed = (helicopter.r?.velocity.Length() ?? 0f) * 3.6f;
        GUI.Label(new Rect(dash.x + 12, dash.y + 8, 260, 22), $"<b>{helicopter.CurrentWeaponName.ToUpperInvariant()}</b>", small);
        GUI.Label(new Rect(dash.x + 12, dash.y + 24, 260, 50), $"<b>{speed:0}</b><size=16> km/h</size>", big);
        GUI.Label(new Rect(dash.x + 14, dash.y + 78, 260, 22),
            $"<color=#c8d2e0>altitude {helicopter.transform.position.Y:0} m   collective {flight.EngineForce:0.0}</color>", small);
    }
}

/// <summary>A camera on the bank that turns to keep the helicopter in view.</summary>
internal sealed class HelicopterWatcher : Component
{
    public Transform? target;

    protected override void LateUpdate()
    {
        if (target == null)
            return;
        var to = target!.position + Vector3.UnitY - transform.position;
        if (to.LengthSquared() > 1e-4f)
            transform.rotation = Rotation.Slerp(transform.rotation, Rotation.LookRotation(to), 1f - MathF.Exp(-6f * Time.deltaTime));
    }
}
