using Cubefire.Game.Offline;
using Cubefire.Game.Tests.Player;

namespace Cubefire.Game.Tests.Offline;

/// <summary>
/// One machine playing alone, stepped by the test on a manual clock: a floor (the walkable grid is built from
/// it), the offline templates, the offline player and keys and mouse driven from the test.
/// </summary>
internal sealed class OfflineWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public OfflineWorld(Action? scenery = null, string name = "offline")
    {
        Host = new HeadlessHost(new WorldOptions { Name = name, Seed = 5 }, Frame);
        Host.Run(() =>
        {
            InputSystem.Of(World.Current).Source = Input;
            OfflineTemplates.Register(World.Current);
            CharacterWorld.Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(120, 1, 120));
            scenery?.Invoke();
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public ScriptedInputSource Input { get; } = new();

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public void Seconds(double seconds) => Host.RunFor(seconds);

    /// <summary>The offline player at a place, looking along a heading in degrees.</summary>
    public SceneObject Player(Vector3 at, float heading = 0f)
    {
        var player = Run(() => EngineObject.Instantiate(OfflineTemplates.Player, at, Rotation.Euler(0, heading, 0)));
        Host.Step();
        return player;
    }

    /// <summary>A soldier of a folder and name, facing a heading.</summary>
    public AI Soldier(string folder, string name, Vector3 at, float heading = 0f)
    {
        var soldier = Run(() => EngineObject.Instantiate(Resources.Load<Template>(folder + "/" + name)!, at, Rotation.Euler(0, heading, 0)));
        Host.Step();
        return Run(() => soldier.GetComponent<AI>()!);
    }

    public void Dispose() => Host.Dispose();
}
