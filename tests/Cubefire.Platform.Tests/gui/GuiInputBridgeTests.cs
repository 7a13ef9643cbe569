/*
 * Checks that what a scripted input source reports reaches the interface's own pointer and key
 * state. Make builds the chain: the source feeds the world's input system, and a GuiInputBridge
 * added as a world system carries it on. Input arrives when the world steps, so the tests queue
 * it, step, then read the state.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.gui;

/// <summary>The interface fed from the input layer: one source serves both.</summary>
public class GuiInputBridgeTests
{
    private static (TestWorld, ScriptedInputSource, PointerKeyboardState) Make()
    {
        var world = new TestWorld();
        var source = new ScriptedInputSource();
        InputSystem.Of(world.World).Source = source;
        world.World.AddSystem(new GuiInputBridge(world.World));
        return (world, source, PointerKeyboardState.Of(world.World));
    }

    [Fact]
    public void Pointer_clicks_wheel_and_text_reach_the_interface_with_the_pointer_measured_from_the_top()
    {
        var (world, source, state) = Make();
        using var _ = world;
        // The source counts y upward from the bottom of a screen 720 high, so 620 must arrive as
        // 720 - 620 = 100.
        source.SetMousePosition(new Vector2(100, 620));
        source.Click();
        source.Scroll(2);
        source.Type("hé");
        world.Step();
        Assert.Equal(new Vector2(100, 100), state.Position);
        Assert.True(state.GetButtonDown(0));
        Assert.Equal(2f, state.Scroll);
        Assert.Equal("hé", new string([.. state.Typed]));
        // With no new input, the second frame must clear the press and the typed text.
        world.Step();
        Assert.False(state.GetButtonDown(0));
        Assert.Empty(state.Typed);
    }

    [Fact]
    public void A_held_editing_key_repeats_after_a_pause()
    {
        var (world, source, state) = Make();
        using var _ = world;
        source.Press(KeyCode.Backspace);
        var presses = 0;
        for (var frame = 0; frame < 50; frame++) // one second in frames of 0.02 s
        {
            world.Step();
            // Repeats are counted from the frame's KeyPresses, since GetKey only tells that the
            // key is held.
            presses += state.KeyPresses.Count(k => k == GuiKey.Backspace);
        }
        // One press, then after 0.45 s one every 0.05 s: about eleven more.
        Assert.InRange(presses, 10, 14);
        Assert.True(state.GetKey(GuiKey.Backspace));
        source.Release(KeyCode.Backspace);
        world.Step();
        world.Step();
        Assert.False(state.GetKey(GuiKey.Backspace));
    }
}
