using Cubefire.Game.Rooms;
using Cubefire.Game.Vehicles;

namespace Cubefire.Automation.Hooks;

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
            TappedInput.TakeOver(_input);
    }

    // A little below the horizon, so the shots land on the ground ahead.
    private static System.Collections.IEnumerator LookDown(VehicleDetector detector)
    {
        while (detector != null && detector.mode == Platform.Common.CameraMode.FPS)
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
            if (Lookout(vehicle.transform, me) is { } spot)
                Stand(me, spot, vehicle.transform.position);
            else
                Log.Info($"No clear spot to watch the {vehicleName} from");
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

    // Farther spots give the wider view; nearer ones are there for vehicles standing among walls (a helipad).
    private static readonly float[] LookoutDistances = [8f, 6f, 4.5f, 3.5f];

    // Ahead and off to one side first, then round the vehicle.
    private static readonly float[] LookoutBearings = [30f, -30f, 150f, -150f, 60f, -60f, 120f, -120f, 0f, 180f, 90f, -90f];

    /// <summary>
    /// Where a character can stand and watch the vehicle: on the ground, clear of every collider but its own,
    /// with nothing between its eyes and the vehicle; none when the vehicle is walled in all round.
    /// </summary>
    internal static Vector3? Lookout(Transform vehicle, SceneObject? me = null)
    {
        var target = Centre(vehicle);
        foreach (var distance in LookoutDistances)
            foreach (var bearing in LookoutBearings)
            {
                var direction = Rotation.Rotate(Rotation.Euler(0f, bearing, 0f), vehicle.forward);
                var above = vehicle.position + Vector3.Normalize(new Vector3(direction.X, 0f, direction.Z)) * distance + Vector3.UnitY * 3f;
                if (!Physics.Raycast(above, -Vector3.UnitY, out var ground, 8f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                    || ground.transform.IsChildOf(vehicle))
                    continue;
                var feet = ground.point;
                var body = Physics.OverlapCapsule(feet + Vector3.UnitY * 0.5f, feet + Vector3.UnitY * 1.5f, 0.45f,
                    Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
                if (body.Any(c => me == null || !c.transform.IsChildOf(me.transform)))
                    continue;
                if (Physics.Linecast(feet + Vector3.UnitY * 1.6f, target, out var sight, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
                    && !sight.transform.IsChildOf(vehicle))
                    continue;
                return feet;
            }
        return null;
    }

    private static Vector3 Centre(Transform vehicle)
    {
        var colliders = vehicle.GetComponentsInChildren<Collider>().Where(c => !c.isTrigger).ToArray();
        if (colliders.Length == 0)
            return vehicle.position + Vector3.UnitY;
        var bounds = colliders[0].bounds;
        foreach (var collider in colliders.Skip(1))
            bounds.Encapsulate(collider.bounds);
        return bounds.center;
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
