using Cubefire.Game.Offline;
using Cubefire.Game.Offline.KillCount;

namespace Cubefire.Game.Tests.Offline.KillCount;

/// <summary>
/// One machine with a kill-count level's parts and nothing else, stepped by the test: a floor, the kit's
/// templates, a bare enemy template under "KillCount/Dummies", scenes named "Menu" and "MenuLevel" that build
/// nothing, and the levels given.
/// </summary>
internal sealed class KitWorld : IDisposable
{
    public const string DummyFolder = "Dummies";
    public const string DropFolder = "KillCount/TestDrops";

    public KitWorld()
    {
        Host = new HeadlessHost(new WorldOptions { Name = "killcount", Seed = 11 });
        Host.Run(() =>
        {
            var world = World.Current;
            world.Scenes.Register("Menu", () => { });
            world.Scenes.Register("MenuLevel", () => { });
            KillCountContent.Register(world);
            world.Resources.Register(KillCountContent.EnemyRoot + DummyFolder, new Template("Dummy", () => Enemy("Dummy")));
            world.Resources.Register(DropFolder, new Template("Crate", () => new SceneObject("Crate")));
            Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f));
        });
    }

    public HeadlessHost Host { get; }

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public void Seconds(double seconds) => Host.RunFor(seconds);

    public static SceneObject Block(string name, Vector3 centre, Vector3 size, int layer = 0)
    {
        var block = new SceneObject(name) { layer = layer };
        block.transform.position = centre;
        block.AddComponent<BoxCollider>().size = size;
        return block;
    }

    /// <summary>A kit enemy without legs: a body, a tag, a health that counts its death.</summary>
    public static SceneObject Enemy(string name, Vector3 at = default, bool stateMachinePart = false)
    {
        var root = new SceneObject(name) { tag = KitLayers.TargetTag, layer = KitLayers.Enemies };
        root.transform.position = at;
        root.AddComponent<NewTargetAdd>();
        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.9f, 0f);
        box.size = new Vector3(0.6f, 1.8f, 0.5f);
        // The health takes the part it finds as it wakes, as a template's parts are all there by then.
        if (stateMachinePart)
            root.AddComponent<r_IDamagable>();
        var health = root.AddComponent<m_HealthSystem>();
        health.m_IsAI = true;
        health.enemyName = name;
        return root;
    }

    /// <summary>A level controller with these levels, playing the one with id <paramref name="current"/>.</summary>
    public m_GameController Controller(int current, params m_LevelData[] levels) => Run(() =>
    {
        StoredSettings.SetInt(KillCountKeys.CurrentLevel, current);
        var controller = new SceneObject("GameController").AddComponent<m_GameController>();
        controller.m_AllLevels = [.. levels];
        return controller;
    });

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the deaths it hears of, as a street-kill manager would.</summary>
internal sealed class DeathListener : Component, IEnemyDeaths
{
    public readonly List<string> Heard = [];

    protected override void Awake() => Players.Roster<IEnemyDeaths>.Current.Join(this);

    protected override void OnDestroy() => Players.Roster<IEnemyDeaths>.Current.Leave(this);

    public void EnemyKilled(string enemyName) => Heard.Add(enemyName);
}
