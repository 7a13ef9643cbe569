using Cubefire.Game.Players;
using Cubefire.Game.Weapons;

namespace Cubefire.Game.Tests.Weapons;

/// <summary>
/// One machine offline for weapon tests, stepped by the test: a floor, a player body (marker, capsule and a
/// motor that the test drives by hand) with its camera, the mouse and keys of a scripted input source, and
/// weapons built to the numbers a test needs, firing bullets of a plain template.
/// </summary>
internal sealed class WeaponWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public WeaponWorld(float frame = Frame)
    {
        Host = new HeadlessHost(new WorldOptions { Name = "weapons", Seed = 11 }, frame);
        Host.Run(() =>
        {
            InputSystem.Of(World.Current).Source = Input;
            Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            var body = new SceneObject("Player") { tag = Platform.Common.Tags.Player };
            body.AddComponent<Players.Player>();
            body.AddComponent<CharacterController>().center = new Vector3(0, 0.9f, 0);
            Motor = body.AddComponent<FPScontroller>();
            Motor.enabled = false;
            var eye = new SceneObject("Eye", body.transform) { tag = Camera.MainCameraTag };
            eye.transform.localPosition = new Vector3(0, 1.6f, 0);
            eye.AddComponent<Camera>().fieldOfView = 65f;
            Eye = eye.transform;
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public ScriptedInputSource Input { get; } = new();
    public Transform Eye { get; private set; } = null!;
    public FPScontroller Motor { get; private set; } = null!;

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public void Step(float? seconds = null) => Host.Step(seconds);

    public void Seconds(double seconds) => Host.RunFor(seconds);

    public static SceneObject Block(string name, Vector3 centre, Vector3 size)
    {
        var block = new SceneObject(name);
        block.transform.position = centre;
        block.AddComponent<BoxCollider>().size = size;
        return block;
    }

    /// <summary>A bullet that flies and hits as the game's do, with nothing drawn.</summary>
    public static Template PlainBullet { get; } = new("Plain bullet", () => new SceneObject("Plain bullet").AddComponent<Bullet>().sceneObject);

    /// <summary>A grenade without a blast of its own unless one is given.</summary>
    public static Template PlainGrenade(Template? explosion = null, float destroyDelay = 0f) => new("Plain grenade", () =>
    {
        var grenade = new SceneObject("Plain grenade") { layer = LayerMask.IgnoreRaycast };
        grenade.AddComponent<Rigidbody>();
        grenade.AddComponent<SphereCollider>().radius = 0.07f;
        var projectile = grenade.AddComponent<Projectile>();
        projectile.explosion = explosion;
        projectile.destroyDelay = destroyDelay;
        return grenade;
    });

    /// <summary>A weapon of a kind in the player's hands, set up by the test, taken out and started.</summary>
    public WeaponScript Gun(gunType kind, Action<WeaponScript>? setup = null)
    {
        var weapon = Run(() =>
        {
            var obj = new SceneObject("Gun", Eye);
            // Woken once the test has added its parts, as a weapon template is.
            obj.SetActive(false);
            obj.transform.localPosition = new Vector3(0.2f, -0.2f, 0.3f);
            obj.AddComponent<AudioSource>().playOnAwake = false;
            var script = obj.AddComponent<WeaponScript>();
            script.GunType = kind;
            script.weaponName = kind.ToString();
            var muzzle = new SceneObject("FirePoint", obj.transform);
            muzzle.transform.localPosition = new Vector3(0, 0, 0.5f);
            script.firePoint = muzzle.transform;
            script.machineGun.bullet = script.ShotGun.bullet = script.knife.bullet = PlainBullet;
            script.grenadeLauncher.projectile = PlainGrenade();
            setup?.Invoke(script);
            obj.SetActive(true);
            return script;
        });
        Step();
        Run(() => weapon.selectWeapon());
        return weapon;
    }

    public int Count<T>() where T : Component => Run(() => EngineObject.FindObjectsOfType<T>().Length);

    public void Dispose() => Host.Dispose();
}
