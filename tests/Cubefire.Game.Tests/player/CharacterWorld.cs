using Cubefire.Game.Content.Characters;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;

namespace Cubefire.Game.Tests.Player;

/// <summary>
/// One machine offline, stepped by the test: a floor, the controls switch, the match's shared holders, the
/// character templates and keys and sticks driven from the test. Outside a room every copy is the owner's.
/// </summary>
internal sealed class CharacterWorld : IDisposable
{
    public const float Frame = 1f / 60f;

    public CharacterWorld(float frame = Frame)
    {
        Host = new HeadlessHost(new WorldOptions { Name = "character", Seed = 7 }, frame);
        Host.Run(() =>
        {
            InputSystem.Of(World.Current).Source = Input;
            CharacterTemplates.Register(World.Current);
            Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            Helper = new SceneObject("EnableHelper") { tag = Tags.EnableHelper };
            InterfaceScene.AddMatchHolders();
            PlayerScene.AddToMatch();
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public ScriptedInputSource Input { get; } = new();
    public SceneObject Helper { get; private set; } = null!;

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public void Seconds(double seconds) => Host.RunFor(seconds);

    /// <summary>A solid box; its centre and size.</summary>
    public static SceneObject Block(string name, Vector3 centre, Vector3 size)
    {
        var block = new SceneObject(name);
        block.transform.position = centre;
        block.AddComponent<BoxCollider>().size = size;
        return block;
    }

    /// <summary>A team character standing at a place, facing a heading in degrees.</summary>
    public SceneObject Spawn(Vector3 at, float heading = 0f, string template = CharacterTemplates.Team1Folder + "/Player1")
    {
        var character = Run(() => EngineObject.Instantiate(Resources.Load<Template>(template)!, at, Rotation.Euler(0, heading, 0)));
        Host.Step();
        return character;
    }

    public static FPScontroller Motor(SceneObject character) => character.GetComponent<FPScontroller>()!;

    public void Dispose() => Host.Dispose();
}
