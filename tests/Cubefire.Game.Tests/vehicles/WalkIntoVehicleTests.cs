using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Players;
using Cubefire.Game.Tests.Player;

namespace Cubefire.Game.Tests.Vehicles;

/// <summary>A player who walks into a vehicle from any side sees its outside: the eye stops short of every part.</summary>
public class WalkIntoVehicleTests
{
    public static TheoryData<string, float, float> Vehicles => new()
    {
        // vehicle, the turret's turn (the barrel over the front, or over a side), how far up the walker looks
        { VehicleTemplates.Jeep, 0f, 0f },
        { VehicleTemplates.Jeep, 90f, 30f },
        { VehicleTemplates.Tank, 0f, 0f },
        { VehicleTemplates.Tank, 0f, 30f },
        { VehicleTemplates.Tank, 90f, 30f },
    };

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Walking_into_a_vehicle_from_any_side_keeps_the_near_plane_outside_its_parts(string template, float turretTurn, float lookUp)
    {
        using var world = new CharacterWorld();
        var vehicle = world.Run(() =>
        {
            VehicleTemplates.Register(World.Current);
            return EngineObject.Instantiate(Resources.Load<Template>(template)!, new Vector3(0, 1.2f, 0), Quaternion.Identity);
        });
        world.Seconds(2);
        var parts = world.Run(() =>
        {
            // Held still, so the walker presses against it instead of pushing it away.
            vehicle.GetComponent<Rigidbody>()!.isKinematic = true;
            vehicle.transform.Find("Turret")!.localRotation = Rotation.Euler(0f, turretTurn, 0f);
            return vehicle.GetComponentsInChildren<Renderer>().Where(r => r is BoxRenderer or MeshRenderer).ToArray();
        });
        var centre = world.Run(() => vehicle.transform.position with { Y = 0.05f });
        var clipped = new List<string>();
        for (var heading = 0; heading < 360; heading += 45)
        {
            var me = world.Spawn(centre - Rotation.Rotate(Rotation.Euler(0, heading, 0), Vector3.UnitZ) * 7f, heading);
            var camera = world.Run(() =>
            {
                foreach (var look in me.GetComponentsInChildren<FPSMouseLook>())
                    if (look.axes == 2)
                        look.rotationY = lookUp;
                return me.GetComponentInChildren<Camera>()!;
            });
            var body = world.Run(() => me.GetComponent<CharacterController>()!);
            var blocked = false;
            world.Input.Press(KeyCode.W);
            for (var frame = 0; frame < 200; frame++)
            {
                world.Host.Step();
                blocked |= world.Run(() => (body.collisionFlags & CollisionFlags.Sides) != 0);
                if (world.Run(() => Clipped(camera, parts)) is { } part && !clipped.Contains(part = $"{part} from {heading}°"))
                    clipped.Add(part);
            }
            world.Input.Release(KeyCode.W);
            // Diagonal walkers slide along a side; each one still comes up against the vehicle.
            Assert.True(blocked, $"the walker from {heading}° never met the {template}");
            world.Run(() => EngineObject.Destroy(me));
            world.Host.Step();
        }
        Assert.Empty(clipped);
    }

    /// <summary>The first part whose box holds a point of the camera's near plane (a grid over it), or null.</summary>
    private static string? Clipped(Camera camera, Renderer[] parts)
    {
        var near = camera.nearClipPlane;
        var halfHeight = MathF.Tan(camera.fieldOfView * 0.5f * MathF.PI / 180f) * near;
        foreach (var part in parts)
        {
            var (centre, half) = part is BoxRenderer box
                ? (box.center, box.size / 2)
                : (((MeshRenderer)part).mesh!.bounds.center, ((MeshRenderer)part).mesh!.bounds.extents);
            Matrix4x4.Invert(part.transform.localToWorldMatrix, out var toPart);
            for (var x = -1f; x <= 1f; x += 0.5f)
                for (var y = -1f; y <= 1f; y += 0.5f)
                {
                    var onPlane = new Vector3(x * halfHeight * camera.aspect, y * halfHeight, near);
                    var local = Vector3.Transform(camera.RenderPosition + Rotation.Rotate(camera.RenderRotation, onPlane), toPart) - centre;
                    if (MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z)
                        return part.name;
                }
        }
        return null;
    }
}
