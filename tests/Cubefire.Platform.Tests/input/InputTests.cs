/*
 * Drives the static Input calls from a ScriptedInputSource, so key, mouse, touch and cursor
 * behaviour can be checked without real devices. A test swaps the source into the world's
 * InputSystem, queues presses or movement on it, and then runs world.Step; the Input reads that
 * follow see the state of the last frame stepped. Anything queued after a step stays invisible
 * until the next one. KeyWatcher is a component inside the world, so it records what game code
 * sees during a frame instead of what is left after it.
 */
using Cubefire.Platform.Tests.physics;
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.input;

using Input = Cubefire.Platform.Input.Input;

/// <summary>Writes down, each frame, what the game's code sees of one key.</summary>
public sealed class KeyWatcher : Component
{
    /// <summary>
    /// Set after AddComponent and before the first step, because both update methods read it on
    /// every call.
    /// </summary>
    public KeyCode Key;
    public readonly List<string> Frames = [];
    /// <summary>
    /// Counts fixed steps that saw the key go down, not presses: one press adds two when its frame
    /// runs two fixed steps.
    /// </summary>
    public int FixedDowns;

    protected internal override void FixedUpdate() => FixedDowns += Input.GetKeyDown(Key) ? 1 : 0;

    /// <summary>
    /// Adds one entry per frame, an empty string when nothing happens. The press frame reads "down
    /// held" because GetKey is already true then, and the release frame reads just "up".
    /// </summary>
    protected internal override void Update() =>
        Frames.Add($"{(Input.GetKeyDown(Key) ? "down " : "")}{(Input.GetKey(Key) ? "held " : "")}{(Input.GetKeyUp(Key) ? "up" : "")}".Trim());
}

public class InputTests
{
    /// <summary>
    /// Replaces the world's input source and hands it back for scripting. Call it before the steps
    /// that should see the input, since the world polls whichever source is set.
    /// </summary>
    private static ScriptedInputSource Source(TestWorld world)
    {
        var source = new ScriptedInputSource();
        InputSystem.Of(world.World).Source = source;
        return source;
    }

    /// <summary>
    /// The nine entries are one idle frame, three frames around the tap and five around the hold. A
    /// tap is held for one frame and reports "up" in the next; Hold with 3 gives three held frames
    /// before its "up".
    /// </summary>
    [Fact]
    public void Keys_are_down_for_one_frame_held_while_pressed_and_up_for_one_frame()
    {
        using var world = new TestWorld();
        var source = Source(world);
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        watcher.Key = KeyCode.Space;
        world.Step();
        source.Tap(KeyCode.Space);
        world.Step(3);
        source.Hold(KeyCode.Space, 3);
        world.Step(5);
        Assert.Equal(["", "down held", "up", "", "down held", "held", "held", "up", ""], watcher.Frames);
        // A frame with two fixed steps sees the press in both; a frame with none in neither.
        world.Host.FrameSeconds = 0.04f;
        source.Tap(KeyCode.Space);
        world.Step();
        // Two fixed steps saw the earlier tap and hold, one each, and this 0.04 second frame adds
        // two more.
        Assert.Equal(4, watcher.FixedDowns);
    }

    [Fact]
    public void Keys_go_by_code_or_by_name_and_unknown_names_are_reported_once()
    {
        using var world = new TestWorld();
        var source = Source(world);
        source.Press(KeyCode.LeftShift);
        source.Press(KeyCode.Alpha1);
        source.Press(KeyCode.E);
        source.PressMouse(1);
        world.Step();
        // The three spellings reach the same key: case is ignored, and the enum's own name works
        // as well as the spaced one.
        Assert.True(Input.GetKey("left shift"));
        Assert.True(Input.GetKey("Left Shift"));
        Assert.True(Input.GetKey("LeftShift"));
        Assert.True(Input.GetKeyDown("1"));
        Assert.True(Input.GetKey(KeyCode.E));
        Assert.False(Input.GetKey("left ctrl"));
        Assert.True(Input.GetMouseButton(1));
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        // No button was pressed by name: Run follows from left shift and Fire2 from mouse button 1
        // through the default bindings.
        Assert.True(Input.GetButton("Run"));
        Assert.True(Input.GetButton("Fire2"));
        Assert.True(Input.anyKey);
        Assert.False(Input.GetKey("hyperspace"));
        Assert.False(Input.GetKey("hyperspace"));
        // Two lookups of the same unknown name must leave one error, so code asking every frame
        // does not flood the log.
        Assert.Single(world.Errors, e => e.Contains("hyperspace"));
        Assert.Equal("left ctrl", KeyNames.NameOf(KeyCode.LeftControl));
        Assert.Equal("7", KeyNames.NameOf(KeyCode.Alpha7));
    }

    [Fact]
    public void Key_axes_ease_in_and_out_and_raw_axes_do_not()
    {
        using var world = new TestWorld();
        var source = Source(world);
        source.Press(KeyCode.D);
        world.Step(10);
        // The eased axis climbs 0.06 a frame, so ten frames give 0.6. Ten more would reach 1.2,
        // but the value stops at 1.
        Shapes.Near(0.6f, Input.GetAxis("Horizontal"), 0.01f);
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        world.Step(10);
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        // Turning round snaps through zero; both keys at once cancel.
        source.Release(KeyCode.D);
        source.Press(KeyCode.LeftArrow);
        world.Step();
        // Without the snap to zero, one frame of easing would leave 0.94 here instead of -0.06.
        Shapes.Near(-0.06f, Input.GetAxis("Horizontal"), 0.001f);
        source.Press(KeyCode.RightArrow);
        world.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));
        source.Release(KeyCode.LeftArrow);
        source.Release(KeyCode.RightArrow);
        world.Step(20);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void The_mouse_moves_the_look_axes_for_one_frame_and_the_wheel_scrolls()
    {
        using var world = new TestWorld();
        var source = Source(world);
        // The starting position gets a frame of its own, so the next frame's movement comes from
        // MoveMouse alone.
        source.SetMousePosition(new Vector2(100, 50));
        world.Step();
        source.MoveMouse(new Vector2(20, -10));
        source.Scroll(2);
        source.Type("hi");
        world.Step();
        // Look and wheel axes scale the raw movement by 0.1: 20 becomes 2, -10 becomes -1, and two
        // wheel steps become 0.2. mouseScrollDelta stays unscaled at 2.
        Shapes.Near(2f, Input.GetAxis("Mouse X"));
        Shapes.Near(-1f, Input.GetAxis("Mouse Y"));
        Shapes.Near(0.2f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal(new Vector3(120, 40, 0), Input.mousePosition);
        Assert.Equal("hi", Input.inputString);
        Assert.Equal(2f, Input.mouseScrollDelta.Y);
        world.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Assert.Equal(0f, Input.GetAxis("Mouse ScrollWheel"));
        Assert.Equal("", Input.inputString);
        // A bot pushes an axis like a stick.
        source.SetAxis("Vertical", 0.5f);
        world.Step();
        // A pushed axis value is not eased: 0.5 arrives whole after one frame, and the raw axis
        // keeps the fraction instead of rounding it to 1.
        Assert.Equal(0.5f, Input.GetAxis("Vertical"));
        Assert.Equal(0.5f, Input.GetAxisRaw("Vertical"));
    }

    /// <summary>
    /// The settings are filled before the world is built with them. An input.key entry maps the key
    /// the game asks for to the physical keys that trigger it, so left alt answers for C. An entry
    /// whose key name is unknown is reported and leaves that key on its default.
    /// </summary>
    [Fact]
    public void Key_bindings_come_from_the_settings_section_and_bad_entries_keep_the_defaults()
    {
        var settings = SettingsStore.InMemory();
        settings.SetString("input.key.C", "left alt, c");
        settings.SetString("input.axis.Vertical.positive", "i");
        settings.SetFloat("input.axis.Mouse X.sensitivity", 0.5f);
        settings.SetString("input.key.R", "no such key");
        using var world = new TestWorld(settings);
        var source = Source(world);
        source.Press(KeyCode.LeftAlt);
        source.Press(KeyCode.I);
        source.Press(KeyCode.R);
        source.MoveMouse(new Vector2(2, 0));
        world.Step(20);
        Assert.True(Input.GetKey(KeyCode.C));
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.True(Input.GetKey(KeyCode.R));
        Assert.Contains(world.Errors, e => e.Contains("input.key.R"));

        // Saved bindings read back the same.
        var copy = SettingsStore.InMemory();
        InputSystem.Of(world.World).Bindings.Save(copy);
        var again = InputBindings.Defaults();
        again.Load(copy);
        // The order of the stored list survives the round trip, and so does the space after its
        // comma being ignored.
        Assert.Equal([KeyCode.LeftAlt, KeyCode.C], again.Physical(KeyCode.C).ToArray());
        Assert.Equal([KeyCode.I], again.GetAxis("Vertical")!.positive);
        Assert.Equal(0.5f, again.GetAxis("Mouse X")!.sensitivity);
    }

    [Fact]
    public void Touch_buttons_and_sticks_drive_the_same_keys_and_axes()
    {
        using var world = new TestWorld();
        var source = Source(world);
        var system = InputSystem.Of(world.World);
        // The look area lies under the buttons: controls added later are on top.
        var look = system.AddTouchControl(new TouchLookArea("Look", new Rect(640, 0, 640, 720)));
        var jump = system.AddTouchControl(new TouchButton("Jump", new Rect(1100, 50, 100, 100), KeyCode.Space));
        var stick = system.AddTouchControl(new TouchStick("Move", new Rect(50, 50, 200, 200)));
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>();
        watcher.Key = KeyCode.Space;

        // The point lies inside both the look area and the jump button, so the watcher sees Space
        // only if the later control wins the touch.
        source.TouchBegin(1, new Vector2(1150, 100));
        world.Step(2);
        source.TouchEnd(1, new Vector2(1150, 100));
        world.Step(2);
        Assert.Equal(["down held", "held", "up", ""], watcher.Frames);

        // Half way to the stick's edge is half deflection.
        source.TouchBegin(2, new Vector2(150 + 50, 150));
        world.Step();
        // The stick's centre is (150, 150) and its edge is 100 away, so an offset of 50 gives 0.5.
        Shapes.Near(0.5f, Input.GetAxis("Horizontal"));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        source.TouchMove(2, new Vector2(150, 150 + 300));
        world.Step();
        // The finger is now 300 above the centre, outside the stick's rectangle. The stick keeps
        // the touch it began with and limits the deflection to 1.
        Shapes.Near(1f, Input.GetAxis("Vertical"));
        Assert.True(stick.pressed);
        Assert.Equal(1, Input.touchCount);
        source.TouchEnd(2, new Vector2(150, 450));
        world.Step();
        Assert.False(stick.pressed);
        Assert.Equal(0f, Input.GetAxisRaw("Horizontal"));

        // Dragging over the look area looks around; a press that starts outside every control does nothing.
        source.TouchBegin(3, new Vector2(900, 300));
        // The touch needs a frame at its starting point, so that the drag of 30 is measured from
        // there; at 0.1 per unit it gives 3.
        world.Step();
        source.TouchMove(3, new Vector2(930, 300));
        world.Step();
        Shapes.Near(3f, Input.GetAxis("Mouse X"));
        source.TouchEnd(3, new Vector2(930, 300));
        source.TouchBegin(4, new Vector2(400, 600));
        world.Step();
        Assert.False(Input.anyKey);

        // While the layout is edited, a pressed button follows its finger but sends nothing.
        jump.interactable = false;
        // Cleared so that the two empty entries below can come only from the frames with the
        // button disabled.
        watcher.Frames.Clear();
        source.TouchBegin(5, new Vector2(1150, 100));
        world.Step();
        source.TouchMove(5, new Vector2(1170, 120));
        world.Step();
        Assert.True(jump.pressed);
        Assert.Equal(new Vector2(1170, 120), jump.fingerPosition);
        Assert.Equal(["", ""], watcher.Frames);
        _ = look;
    }

    /// <summary>
    /// Cursor writes pass straight to the source with no step in between, and the state is also
    /// kept outside the source, which lets a replacement learn it on assignment.
    /// </summary>
    [Fact]
    public void Cursor_requests_reach_the_source()
    {
        using var world = new TestWorld();
        var source = Source(world);
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        Assert.Equal(CursorLockMode.Locked, source.LockState);
        Assert.False(source.CursorVisible);
        Assert.Equal(CursorLockMode.Locked, Cursor.lockState);
        // A source set later is told the current state.
        var next = new ScriptedInputSource();
        InputSystem.Of(world.World).Source = next;
        Assert.Equal(CursorLockMode.Locked, next.LockState);
    }

    /// <summary>
    /// Actions given to At run within the poll of that number, so their press is visible in the
    /// same step. Polls is read after the step and therefore names the frame just finished.
    /// </summary>
    [Fact]
    public void A_scripted_sequence_runs_at_its_frames()
    {
        using var world = new TestWorld();
        var source = Source(world);
        source.At(3, s => s.Tap(KeyCode.R));
        source.At(5, s => s.Click());
        var seen = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            world.Step();
            if (Input.GetKeyDown(KeyCode.R))
                seen.Add($"R at {source.Polls}");
            if (Input.GetMouseButtonDown(0))
                seen.Add($"click at {source.Polls}");
        }
        Assert.Equal(["R at 3", "click at 5"], seen);
    }
}
