/*
 * Checks what immediate-mode GUI calls leave in the draw list: rectangles, text, order, colour and
 * depth. Probes registered on a GuiWorld issue the calls when it steps, and the recorded commands
 * are read afterwards, so no picture is needed. The centred text test calls the layout code
 * directly.
 */
namespace Cubefire.Platform.Tests.gui;

public class GuiDrawListTests
{
    /// <summary>
    /// The expected corner is half the screen less half the box: 1280 / 2 - 75 = 565 and 720 / 2 -
    /// 15 = 345. The odd width 1011 gives 430.5, which shows that half pixels are kept.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 565, 345)]
    [InlineData(1920, 1080, 885, 525)]
    [InlineData(1011, 1010, 430.5f, 490)]
    public void A_label_in_a_centred_box_is_recorded_there(int width, int height, float x, float y)
    {
        using var gui = new GuiWorld(width, height);
        gui.Probe(() => GUI.Label(new Rect(Screen.width / 2f - 75, Screen.height / 2f - 15, 150, 30), "Respawn in: 3"));
        gui.Step();

        var label = Assert.Single(gui.Commands, c => c.Text == "Respawn in: 3");
        Assert.Equal("Label", label.Control);
        // The label style pads its text by 3 pixels inside the box it is given.
        Assert.Equal(new Rect(x + 3, y + 3, 144, 24), label.Rect);
    }

    [Fact]
    public void Centred_text_is_set_in_the_middle_of_its_box()
    {
        var style = new TextStyle(20, TextAnchor.MiddleCenter);
        var runs = TextLayout.Layout("Loading...", new Rect(565, 345, 150, 30), style, Color.white);

        var run = Assert.Single(runs);
        var width = TextLayout.Metrics.Width("Loading...", 20, false);
        // The tolerance of 0.6 lets a position rounded to a whole pixel pass.
        Assert.Equal(565 + (150 - width) / 2, run.Position.X, 0.6f);
        Assert.Equal(345 + (30 - TextLayout.Metrics.LineHeight(20)) / 2, run.Position.Y, 0.6f);
    }

    [Fact]
    public void Lower_depth_draws_on_top_whatever_order_the_components_run_in()
    {
        using var gui = new GuiWorld();
        // Depths are registered as 2, 10 and the default 0, so the expected order 10, 2, 0 can't
        // come from the order of registration.
        gui.Probe(() =>
        {
            GUI.depth = 2;
            GUI.Label(new Rect(0, 0, 100, 20), "name plate");
        });
        gui.Probe(() =>
        {
            GUI.depth = 10;
            GUI.Label(new Rect(0, 0, 100, 20), "bloody screen");
        });
        gui.Probe(() => GUI.Label(new Rect(0, 0, 100, 20), "hud"));
        gui.Step();

        var order = GuiContext.Of(gui.World).DrawList.InDrawOrder().Select(c => c.Text).ToList();
        Assert.Equal(["bloody screen", "name plate", "hud"], order);
    }

    [Fact]
    public void Colour_and_depth_start_fresh_for_each_component()
    {
        using var gui = new GuiWorld();
        // Changes GUI state and doesn't restore it, so that any leak would show in the second
        // probe's label.
        gui.Probe(() =>
        {
            GUI.color = Color.red;
            GUI.depth = 7;
            GUI.enabled = false;
            GUI.Label(new Rect(0, 0, 50, 20), "first");
        });
        gui.Probe(() => GUI.Label(new Rect(0, 0, 50, 20), "second"));
        gui.Step();

        var second = Assert.Single(gui.Commands, c => c.Text == "second");
        Assert.Equal(0, second.Depth);
        Assert.Equal(GUI_SkinLabelColour(gui), second.Color);
    }

    /// <summary>
    /// Reads the default label colour with the world entered, so the comparison uses that world's
    /// skin.
    /// </summary>
    private static Color GUI_SkinLabelColour(GuiWorld gui)
    {
        using (gui.World.Enter())
            return GUISkin.Default.label.normal.textColor;
    }

    [Fact]
    public void A_box_and_a_window_record_their_panels_and_titles()
    {
        using var gui = new GuiWorld();
        gui.Probe(() =>
        {
            GUI.Box(new Rect(10, 10, 100, 30), "00:42");
            GUI.Window(3, new Rect(265, 125, 750, 470), _ => GUI.Label(new Rect(10, 30, 200, 20), "Player List"), "Room: Arena");
        });
        gui.Step();

        // The draw kind tells the box's panel apart from its title, which is recorded as text.
        Assert.Contains(gui.Commands, c => c.Control == "Box" && c.Kind == DrawKind.Texture && c.Rect == new Rect(10, 10, 100, 30));
        Assert.Contains(gui.Commands, c => c.Control == "Window" && c.Text == "Room: Arena");
        // Window contents are placed in window coordinates and drawn above plain controls.
        var inside = Assert.Single(gui.Commands, c => c.Text == "Player List");
        // Window left edge 265, plus the label's own 10, plus 3 of style padding.
        Assert.Equal(265 + 10 + 3, inside.Rect.x);
        Assert.True(inside.Layer > 0);
    }
}
