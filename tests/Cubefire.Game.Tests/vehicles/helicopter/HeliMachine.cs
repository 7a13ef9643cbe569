using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>
/// One machine of a helicopter test: a floor, the helicopter templates, keys from the test and a pilot (a body
/// with a collider and, above it, the camera rig with the vehicle detector), in a room of the kit's server.
/// </summary>
internal sealed class HeliMachine : KitMachine
{
    private readonly ScriptedInputSource _keys;

    private HeliMachine(MachineKit kit, string name, ScriptedInputSource keys) : base(kit, name, world =>
    {
        InputSystem.Of(world).Source = keys;
        HelicopterTemplate.Register(world);
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        AddPilot();
    }, seed: name.Length)
    {
        _keys = keys;
    }

    /// <summary>Presses or lets go of keys on the machine, where its input is read.</summary>
    public Task Keys(Action<ScriptedInputSource> press) => Do(() => press(_keys));

    /// <summary>A machine connected to the server and in the room (created by the first to ask).</summary>
    public static async Task<HeliMachine> InRoomAsync(MachineKit kit, string name, bool create)
    {
        var machine = new HeliMachine(kit, name, new ScriptedInputSource());
        await machine.Do(() =>
        {
            var client = RoomClient.Current;
            client.NickName = name;
            client.Regions.Set("Test", $"127.0.0.1:{kit.Server.Port}");
            client.ConnectToRegion("Test", "1.0");
        });
        await machine.Until(() => RoomClient.Current.InLobby, "the lobby");
        await machine.Do(() =>
        {
            if (create)
                RoomClient.Current.CreateRoom("heli");
            else
                RoomClient.Current.JoinRoom("heli");
        });
        await machine.Until(() => RoomClient.Current.InRoom, "the room");
        return machine;
    }

    /// <summary>The helicopter with this view id as this machine has it, or none.</summary>
    public static HelicopterBehaviour? Helicopter(int viewId) =>
        EngineObject.FindObjectsOfType<HelicopterBehaviour>().FirstOrDefault(h => h.View?.viewID == viewId);

    /// <summary>
    /// A pilot without a character: a body with a collider ("Pilot") and, above it, the camera rig with the main
    /// camera and the vehicle detector, which is all boarding and the chase camera need.
    /// </summary>
    public static VehicleDetector AddPilot()
    {
        var pilot = new SceneObject("Pilot");
        pilot.AddComponent<CharacterController>().enabled = false;
        var rig = new SceneObject("Rig", pilot.transform);
        rig.transform.localPosition = new Vector3(0, 1.6f, 0);
        var camera = new SceneObject("Camera", rig.transform) { tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        return rig.AddComponent<VehicleDetector>();
    }

    /// <summary>Stands the pilot four units west of a point, looking east at it.</summary>
    public static void FacePoint(Vector3 point)
    {
        var pilot = SceneObject.Find("Pilot")!.transform;
        pilot.SetPositionAndRotation(point - new Vector3(4f, 1.6f, 0f), Rotation.Euler(0, 90, 0));
    }
}

/// <summary>Writes down, every frame on one machine, where a helicopter copy is and how far its main rotor has turned.</summary>
internal sealed class FlightRecorder : Component
{
    public readonly List<(float Time, float Height, float Rotor)> Frames = [];

    private HelicopterBehaviour? _helicopter;

    protected override void Start() => _helicopter = GetComponent<HelicopterBehaviour>();

    protected override void LateUpdate()
    {
        if (_helicopter?.controller?.MainRotorController is { } rotor)
            Frames.Add((Time.time, transform.position.Y, rotor.rotateDegree));
    }
}
