using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>
/// A headless World with the online game registered, keys and the pointer from a script, and the interface fed
/// from them, as the program wires it. Everything runs on the test's thread.
/// </summary>
internal sealed class InterfaceWorld : IDisposable
{
    public const string Arena = "UiArena";
    public const string ArenaB = "UiArenaB";

    public InterfaceWorld(SettingsStore? settings = null)
    {
        Host = new HeadlessHost(new WorldOptions { Name = "ui", Seed = 5, Settings = settings });
        Host.Run(() =>
        {
            var world = World.Current;
            InputSystem.Of(world).Source = Keys;
            world.AddSystem(new GuiInputBridge(world));
            OnlineGame.Register(world);
            foreach (var name in new[] { Arena, ArenaB })
                OnlineGame.AddMap(world, new AllMaps { mapName = name, modes = [.. GameModes.Online] }, () => BuildArena(name));
        });
    }

    /// <summary>A small floor with one spawn point per team and an overview camera.</summary>
    internal static MatchScene.Setup BuildArena(string name)
    {
        var floor = new SceneObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(30, 1, 30);
        var camera = new SceneObject("RoomCamera");
        camera.AddComponent<Camera>();
        var a = new SceneObject("a").transform;
        var b = new SceneObject("b").transform;
        b.position = new Vector3(0, 0, 10);
        return new MatchScene.Setup(name, [a], [b], camera);
    }

    public HeadlessHost Host { get; }

    public ScriptedInputSource Keys { get; } = new();

    public void Run(Action action) => Host.Run(action);

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Loads a scene and lets it start.</summary>
    public void Load(string scene)
    {
        Run(() => SceneManager.LoadScene(scene));
        Step(3);
    }

    /// <summary>A guest account client with a known level and experience, as the login scene leaves one.</summary>
    public Account Guest(int level = 1, float experience = 0)
    {
        return Run(() =>
        {
            var auth = Authentication.instance ?? new SceneObject("Authentication").AddComponent<Authentication>();
            auth.possibleGuestNames = ["Tess"];
            AccountUtility.GenerateGuest(auth);
            auth.MyAccount.level = level;
            auth.MyAccount.experience = experience;
            return auth.MyAccount;
        });
    }

    public void Dispose() => Host.Dispose();
}
