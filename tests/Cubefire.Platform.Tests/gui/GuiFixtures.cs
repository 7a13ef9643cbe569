using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.gui;

/// <summary>Runs a piece of immediate-mode drawing in its OnGUI.</summary>
public sealed class GuiProbe : Component
{
    public Action? Draw;

    protected internal override void OnGUI() => Draw?.Invoke();
}

/// <summary>A headless World with a screen size, a pointer to drive, and the frame's draw commands.</summary>
public sealed class GuiWorld : IDisposable
{
    public GuiWorld(int width = 1280, int height = 720)
    {
        Test = new TestWorld();
        DisplaySettings.Of(World).SetActualSize(width, height, false);
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public PointerKeyboardState Input => PointerKeyboardState.Of(World);

    public IReadOnlyList<DrawCommand> Commands => GuiContext.Of(World).DrawList.Commands;

    public GuiProbe Probe(Action draw, string name = "probe")
    {
        var probe = new SceneObject(name).AddComponent<GuiProbe>();
        probe.Draw = draw;
        return probe;
    }

    public void Step(int frames = 1) => Test.Step(frames);

    /// <summary>A full click at a point: one frame with the pointer there, then press and release.</summary>
    public void Click(float x, float y)
    {
        Input.MovePointer(new Vector2(x, y));
        Step();
        Input.Click(new Vector2(x, y));
        Step();
    }

    public void Dispose() => Test.Dispose();
}
