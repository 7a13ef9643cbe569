using Cubefire.Game.Rooms;

namespace Cubefire.Game.Vehicles;

/// <summary>
/// A test hook for screenshots: once the local character and a vehicle of the template <see cref="vehicleName"/>
/// are there, the character boards it, or with <see cref="outside"/> stands a few steps off and looks at it;
/// with <see cref="fire"/> the driver keeps the trigger pulled, through an input source of its own.
/// </summary>
public sealed class TestVehicle : Component
{
    public string vehicleName = "";
    public bool outside;
    public bool fire;

    private readonly ScriptedInputSource _input = new();
    private SceneObject? _done;

    // The flags are set after the component is added, so the input is taken over at start.
    protected override void Start()
    {
        if (fire)
            InputSystem.Of(World.Current).Source = _input;
    }

    // A little below the horizon, so the shots land on the ground ahead.
    private static System.Collections.IEnumerator LookDown(VehicleDetector detector)
    {
        while (detector != null && detector.mode == Common.CameraMode.FPS)
            yield return null;
        if (detector != null)
            detector.x = 12f;
    }

    protected override void Update()
    {
        if (RoomMultiplayerMenu.instance?.Player is not { } me || me == null || me == _done || VehicleDetector.instance is not { } detector)
            return;
        if (vehicleName == KioskName)
        {
            Kiosk(me);
            return;
        }
        var vehicle = FindObjectsOfType<VehicleBase>()
            .Where(v => v.name == vehicleName && !v.IsBeingDriven)
            .OrderBy(v => Vector3.Distance(v.transform.position, me.transform.position))
            .FirstOrDefault();
        if (vehicle == null)
            return;
        _done = me;
        if (outside)
        {
            Stand(me, Lookout(vehicle.transform), vehicle.transform.position);
            return;
        }
        detector.Board(vehicle);
        if (!fire)
            return;
        _input.PressMouse(0);
        StartCoroutine(LookDown(detector));
    }

    /// <summary>The name that picks the nearest purchase kiosk instead of a vehicle.</summary>
    public const string KioskName = "Kiosk";

    // In front of the nearest kiosk; unless outside, its menu opens as E would open it.
    private void Kiosk(SceneObject me)
    {
        var shop = FindObjectsOfType<BuyVehicleMenu>().OrderBy(m => Vector3.Distance(m.transform.position, me.transform.position)).FirstOrDefault();
        if (shop == null)
            return;
        _done = me;
        Stand(me, shop.transform.position + shop.transform.forward * 2.5f - Vector3.UnitY, shop.transform.position);
        if (!outside)
            shop.ShowMenu();
    }

    // Ahead of or behind the vehicle and off to one side, where the player stands clear and sees it.
    private static Vector3 Lookout(Transform vehicle)
    {
        var spots = new[] { (8f, 5f), (8f, -5f), (-8f, 5f), (-8f, -5f) }
            .Select(s => vehicle.position + vehicle.forward * s.Item1 + vehicle.right * s.Item2).ToList();
        bool Sees(Vector3 at)
        {
            var eye = at + Vector3.UnitY * 1.6f;
            if (Physics.CheckSphere(eye - Vector3.UnitY * 0.4f, 0.8f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
                return false;
            return !Physics.Linecast(eye, vehicle.position + Vector3.UnitY, out var hit, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                || hit.transform.root == vehicle.root;
        }
        return spots.FirstOrDefault(Sees, spots[0]);
    }

    private static void Stand(SceneObject me, Vector3 at, Vector3 facing)
    {
        var body = me.GetComponent<CharacterController>();
        if (body != null)
            body!.enabled = false;
        me.transform.position = at;
        me.transform.rotation = Rotation.LookRotation(Vector3.Normalize(new Vector3(facing.X - at.X, 0f, facing.Z - at.Z)));
        if (body != null)
            body!.enabled = true;
    }
}
