using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>The helicopter's guns on its pilot's machine, parked on the floor with a camera behind it.</summary>
public class GunTests
{
    private static VehicleWeaponSet Slot(HeliWorld world, string name) => world.Run(() => world.Helicopter.Weapons.Single(w => w.Name == name));

    private static int Rockets(HeliWorld world) => world.Run(() => EngineObject.FindObjectsOfType<RocketSalvo>().Length);

    [Theory]
    [InlineData(false, "open sky: 30 units along the camera")]
    [InlineData(true, "a wall under the crosshair: the point on it")]
    public void The_gun_fires_where_the_camera_looks(bool wall, string _)
    {
        using var world = new HeliWorld();
        world.Spawn();
        if (wall)
            world.Run(() => new SceneObject("Wall") { transform = { position = new Vector3(0, 5, 60) } }.AddComponent<BoxCollider>().size = new Vector3(40, 40, 2));
        // Behind and above, looking a little up: over the helicopter into the sky, or at the wall.
        var eye = world.Camera(new Vector3(0, 4, -10), Rotation.Euler(-5, 0, 0));
        world.Keys.Tap(KeyCode.Alpha2);
        world.Host.Step();
        Assert.Equal(HelicopterTemplate.MachineGun, world.Run(() => world.Helicopter.CurrentWeaponName));
        world.Keys.Press(KeyCode.Mouse0);
        world.Seconds(0.3);
        var (aim, forward, from, shooting) = world.Run(() => (world.Helicopter.lastMousePos, eye.forward, eye.position, world.Helicopter.IsShooting));
        if (wall)
            Assert.Equal(59f, aim.Z, 2);
        else
            Assert.True(Vector3.Distance(from + forward * HelicopterBehaviour.OpenSkyAimDistance, aim) < 0.01f, $"aimed at {aim}");
        Assert.True(shooting);
        // Each bullet leaves the nose gun heading for the aim point.
        var bullets = world.Run(() => EngineObject.FindObjectsOfType<Bullet>().Select(b => (b.transform.position, b.transform.forward)).ToList());
        Assert.NotEmpty(bullets);
        var muzzle = world.Run(() => world.Helicopter.CurWeapon!.ShootPos[0].position);
        var heading = Vector3.Normalize(aim - muzzle);
        Assert.All(bullets, b => Assert.True(Vector3.Dot(b.forward, heading) > 0.999f, $"a bullet heads {b.forward}, not {heading}"));
        world.Keys.Release(KeyCode.Mouse0);
        world.Host.StepFrames(2);
        Assert.False(world.Run(() => world.Helicopter.IsShooting));
    }

    [Fact]
    public void Rockets_empty_their_pods_in_four_salvos_then_reload_for_the_cool_down_even_after_a_switch()
    {
        using var world = new HeliWorld();
        world.Spawn();
        world.Camera(new Vector3(0, 4, -10), Rotation.Euler(-5, 0, 0));
        var rockets = Slot(world, HelicopterTemplate.Rockets);
        Assert.Equal((8, 2), (rockets.AmmoToSpendTilCooldown, rockets.ShootPos.Length));
        // The gun is ready at once, then every half second.
        world.Keys.Press(KeyCode.Mouse0);
        world.Seconds(1.7);
        Assert.Equal(8, Rockets(world));
        Assert.Equal(8, world.Run(() => rockets.CurAmmoSpent));
        Assert.InRange(world.Run(() => rockets.CurCooldown), rockets.Cooldown - 0.5f, rockets.Cooldown);
        // Holding the trigger through the cool-down fires nothing, and the pilot switches to the gun and back.
        world.Seconds(1);
        Assert.Equal(8, Rockets(world));
        world.Keys.Release(KeyCode.Mouse0);
        world.Keys.Tap(KeyCode.Alpha2);
        world.Seconds(0.2);
        world.Keys.Tap(KeyCode.Alpha1);
        world.Seconds(rockets.Cooldown - 1f);
        Assert.Equal(0, world.Run(() => rockets.CurAmmoSpent));
        world.Keys.Press(KeyCode.Mouse0);
        world.Seconds(0.6);
        Assert.True(world.Run(() => rockets.CurAmmoSpent) >= 2, "the refilled pods do not fire");
    }
}
