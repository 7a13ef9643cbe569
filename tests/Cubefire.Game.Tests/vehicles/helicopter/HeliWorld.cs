using Cubefire.Game.Content.Vehicles;
using Cubefire.Game.Vehicles;

namespace Cubefire.Game.Tests.Vehicles.Helicopter;

/// <summary>One machine offline with a wide floor (its top at height 0) and the helicopter template, keys from the test.</summary>
internal sealed class HeliWorld : IDisposable
{
    public HeliWorld()
    {
        Host = new HeadlessHost(new WorldOptions { Name = "heli", Seed = 3 }, 1f / 60f);
        Host.Run(() =>
        {
            InputSystem.Of(World.Current).Source = Keys;
            HelicopterTemplate.Register(World.Current);
            var floor = new SceneObject("Floor");
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Keys { get; } = new();

    public HelicopterBehaviour Helicopter { get; private set; } = null!;

    public HelicopterController Flight => Helicopter.controller!;

    public Transform Body => Helicopter.transform;

    /// <summary>A helicopter standing on the floor, left to settle; <paramref name="driven"/> puts a pilot in.</summary>
    public HelicopterBehaviour Spawn(bool driven = true, Vector3? at = null)
    {
        Helicopter = Host.Run(() => EngineObject.Instantiate(Resources.Load<Template>(HelicopterTemplate.Path)!, at ?? new Vector3(0, 0.02f, 0),
            Quaternion.Identity).GetComponent<HelicopterBehaviour>()!);
        Host.Run(() => Helicopter.IsBeingDriven = driven);
        Seconds(0.5);
        return Helicopter;
    }

    public void Seconds(double seconds) => Host.RunFor(seconds);

    /// <summary>The main camera (made on first use), placed and turned.</summary>
    public Transform Camera(Vector3 at, Quaternion rotation) => Run(() =>
    {
        var eye = SceneObject.Find("Eye") ?? new SceneObject("Eye") { tag = Cubefire.Platform.Rendering.Camera.MainCameraTag };
        if (eye.GetComponent<Camera>() is null)
            eye.AddComponent<Camera>();
        eye.transform.SetPositionAndRotation(at, rotation);
        return eye.transform;
    });

    /// <summary>Holds a key for a while, then lets it go.</summary>
    public void Hold(KeyCode key, double seconds)
    {
        Keys.Press(key);
        Seconds(seconds);
        Keys.Release(key);
        Host.Step();
    }

    public T Run<T>(Func<T> read) => Host.Run(read);

    public float Height => Run(() => Body.position.Y);

    public void Dispose() => Host.Dispose();
}
