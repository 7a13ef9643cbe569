namespace Cubefire;

/// <summary>Lays out, routes input to and records the draw commands of a World's canvases.</summary>
public sealed partial class UiSystem : IFrameSystem
{
    public static UiSystem Of(World world) => world.GetService(w => new UiSystem(w));

    private readonly World _world;

    private UiSystem(World world) => _world = world;

    public DrawList DrawList { get; } = new();
}
