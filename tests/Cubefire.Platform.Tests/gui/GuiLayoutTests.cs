/*
 * Checks where automatic layout puts controls and how a scroll view limits itself. The probes draw
 * through GUILayout in OnGUI, and the tests step the world and read positions from the frame's
 * draw commands. The expected numbers rest on a gap of 4 between neighbours.
 */
namespace Cubefire.Platform.Tests.gui;

public class GuiLayoutTests
{
    [Fact]
    public void Controls_stack_down_an_area_and_across_a_row()
    {
        using var gui = new GuiWorld();
        gui.Probe(() =>
        {
            GUILayout.BeginArea(new Rect(100, 50, 300, 400));
            GUILayout.Label("Mouse Sensitivity: 56%", GUILayout.Height(20));
            GUILayout.BeginHorizontal();
            GUILayout.Button("<", GUILayout.Width(40), GUILayout.Height(30));
            GUILayout.Button(">", GUILayout.Width(40), GUILayout.Height(30));
            GUILayout.EndHorizontal();
            GUILayout.Button("Resume", GUILayout.Height(30));
            GUILayout.EndArea();
        });
        gui.Step();

        // Finds a button's background from its caption: the first texture command that overlaps
        // the text. This works only while the controls stay clear of one another.
        Rect Panel(string text) => gui.Commands.First(c => c.Kind == DrawKind.Texture && gui.Commands.Any(t => t.Text == text && t.Rect.Overlaps(c.Rect))).Rect;
        // Down: 50 + label 20 + gap 4 = 74, then row 30 + gap 4 = 108. Across: 100 + 40 + 4 = 144.
        Assert.Equal(new Rect(100, 74, 40, 30), Panel("<"));
        Assert.Equal(new Rect(144, 74, 40, 30), Panel(">"));
        Assert.Equal(new Rect(100, 108, 300, 30), Panel("Resume"));
    }

    [Fact]
    public void A_scroll_view_learns_its_content_height_and_scrolls_with_the_wheel()
    {
        using var gui = new GuiWorld();
        var scroll = Vector2.Zero;
        gui.Probe(() =>
        {
            GUILayout.BeginArea(new Rect(0, 0, 300, 200));
            scroll = GUILayout.BeginScrollView(scroll, GUILayout.Height(100));
            for (var i = 0; i < 10; i++)
                GUILayout.Label($"player {i}", GUILayout.Height(26));
            GUILayout.EndScrollView();
            GUILayout.EndArea();
        });
        gui.Input.MovePointer(new Vector2(50, 50));
        // The view has to measure its content before the wheel turns, as the scroll limit depends
        // on it.
        gui.Step(2);
        gui.Input.AddScroll(-100);
        gui.Step();
        // Ten rows of 26 with 4 between (296 high), seen through 100: at most 196 down.
        Assert.Equal(196, scroll.Y, 0.01f);
        var last = Assert.Single(gui.Commands, c => c.Text == "player 9");
        // Row 9 starts at 9 * 30 = 270; less 196 scrolled that is 74, and the text sits 3 lower,
        // at 77.
        Assert.Equal(9 * 30 - 196 + 3, last.Rect.y, 0.01f);
    }
}
