/*
 * Drives the interface's controls with a simulated pointer and keyboard and checks which one
 * reacts. A probe draws its controls in OnGUI and keeps the clicks or values they return in
 * captured locals. The test changes the input state, steps the world so that the next drawing sees
 * it, and then reads those locals.
 */
namespace Cubefire.Platform.Tests.gui;

public class GuiInteractionTests
{
    [Theory]
    [InlineData(50, 15, 50, 15, 1)]
    [InlineData(50, 15, 400, 300, 0)]
    [InlineData(400, 300, 50, 15, 0)]
    public void A_button_clicks_when_the_press_starts_and_ends_on_it(float downX, float downY, float upX, float upY, int clicks)
    {
        using var gui = new GuiWorld();
        var count = 0;
        gui.Probe(() =>
        {
            if (GUI.Button(new Rect(0, 0, 100, 30), "Resume"))
                count++;
        });
        // The press and the release fall in separate frames, with the pointer already moved to its
        // place for each, so the two points are judged apart.
        gui.Input.MovePointer(new Vector2(downX, downY));
        gui.Step();
        gui.Input.PressButton(0);
        gui.Step();
        gui.Input.MovePointer(new Vector2(upX, upY));
        gui.Input.ReleaseButton(0);
        // The extra frames would show a click being counted again.
        gui.Step(3);

        Assert.Equal(clicks, count);
    }

    [Fact]
    public void A_disabled_button_never_clicks()
    {
        using var gui = new GuiWorld();
        var clicked = false;
        gui.Probe(() =>
        {
            GUI.enabled = false;
            // The button reports a click only in passing, so |= keeps one from any drawing.
            clicked |= GUI.Button(new Rect(0, 0, 100, 30), "KORVEX 3");
        });
        gui.Click(50, 15);
        Assert.False(clicked);
    }

    [Fact]
    public void A_control_at_a_lower_depth_covers_one_beneath_even_when_drawn_first()
    {
        using var gui = new GuiWorld();
        var top = 0;
        var below = 0;
        gui.Probe(() =>
        {
            // Both buttons fill the same rectangle and this one is created first, so only its
            // depth can put it on top.
            GUI.depth = -5;
            if (GUI.Button(new Rect(0, 0, 200, 40), "on top")) top++;
        });
        gui.Probe(() =>
        {
            if (GUI.Button(new Rect(0, 0, 200, 40), "beneath")) below++;
        });
        gui.Click(100, 20);

        Assert.Equal((1, 0), (top, below));
    }

    [Fact]
    public void A_window_covers_the_controls_under_it()
    {
        using var gui = new GuiWorld();
        var underneath = 0;
        gui.Probe(() => GUI.Window(1, new Rect(0, 0, 300, 200), _ => { }, "Menu"));
        gui.Probe(() =>
        {
            if (GUI.Button(new Rect(50, 50, 100, 30), "hidden")) underneath++;
        });
        gui.Click(100, 65);
        Assert.Equal(0, underneath);
    }

    [Fact]
    public void The_focused_text_field_takes_the_keys_and_the_other_does_not()
    {
        using var gui = new GuiWorld();
        var first = "";
        var second = "x";
        gui.Probe(() =>
        {
            // With a limit of 5, "abcdefg" is cut to "abcde", and Backspace then leaves "abcd".
            first = GUI.TextField(new Rect(0, 0, 200, 30), first, 5);
            second = GUI.TextField(new Rect(0, 50, 200, 30), second);
        });
        gui.Click(10, 10);
        gui.Input.TypeText("abcdefg");
        gui.Step();
        gui.Input.PressKey(GuiKey.Backspace);
        gui.Step();

        Assert.Equal("abcd", first);
        Assert.Equal("x", second);

        // A click outside both fields takes the focus away, so the z has nowhere to go.
        gui.Click(10, 400);
        gui.Input.TypeText("z");
        gui.Step();
        Assert.Equal("abcd", first);
    }

    [Fact]
    public void A_slider_follows_a_drag_and_stays_in_range()
    {
        using var gui = new GuiWorld();
        var value = 0.1f;
        gui.Probe(() => value = GUI.HorizontalSlider(new Rect(100, 100, 214, 20), value, 0.1f, 5f));
        gui.Input.MovePointer(new Vector2(107, 110));
        gui.Step();
        gui.Input.PressButton(0);
        gui.Step();
        // The thumb is 14 wide, so the track runs from 107 to 307 for the thumb's centre.
        gui.Input.MovePointer(new Vector2(257, 110));
        gui.Step();
        // (257 - 107) / 200 = 0.75 of the track, so the value is 0.1 + 4.9 * 0.75 = 3.775.
        Assert.Equal(0.1f + 4.9f * 0.75f, value, 0.01f);

        // The button is still held, so the drag goes on beyond the slider and the value stops at
        // its maximum.
        gui.Input.MovePointer(new Vector2(900, 110));
        gui.Step();
        Assert.Equal(5f, value);
    }

    [Fact]
    public void A_selection_grid_selects_the_cell_clicked()
    {
        using var gui = new GuiWorld();
        var selected = 0;
        gui.Probe(() => selected = GUI.SelectionGrid(new Rect(0, 0, 302, 62), selected, ["800 x 600", "1280 x 720", "1920 x 1080", "2560 x 1440"], 2));
        // The point is in the lower row and the right column: row 1 * 2 columns + column 1 = index
        // 3.
        gui.Click(250, 50);
        Assert.Equal(3, selected);
    }
}

