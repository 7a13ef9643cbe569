using Cubefire.Platform.Tests.gui;

namespace Cubefire.Platform.Tests.ui;

/// <summary>A headless World with a 1280 x 720 screen and helpers that click and type on retained controls.</summary>
public sealed class UiWorld : IDisposable
{
    private readonly GuiWorld _gui;

    public UiWorld(int width = 1280, int height = 720) => _gui = new GuiWorld(width, height);

    public World World => _gui.World;

    public PointerKeyboardState Input => _gui.Input;

    public UiSystem Ui => UiSystem.Of(World);

    public void Step(int frames = 1) => _gui.Step(frames);

    /// <summary>The centre of an element in pointer coordinates (pixels from the top-left).</summary>
    public Vector2 PointerAt(RectTransform rt, float fx = 0.5f, float fy = 0.5f)
    {
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var x = corners[0].X + (corners[2].X - corners[0].X) * fx;
        var y = corners[0].Y + (corners[2].Y - corners[0].Y) * fy;
        return new Vector2(x, DisplaySettings.Of(World).Height - y);
    }

    public void Click(Vector2 at)
    {
        Input.MovePointer(at);
        Step();
        Input.Click(at);
        Step();
    }

    public void Click(Component control) => Click(PointerAt(control.GetComponent<RectTransform>()!));

    public void Dispose() => _gui.Dispose();
}
