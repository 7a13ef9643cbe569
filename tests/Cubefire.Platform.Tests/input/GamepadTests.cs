/*
 * Checks how a gamepad feeds the game's input and how its buttons are bound and stored.
 * GamepadTests puts a scripted pad and scripted keys into a world's InputSystem; a test changes
 * the pad, steps a frame and reads the result through Input or the InputSystem. Nothing changed on
 * the pad is seen before that step, and the down and up answers hold for a single frame.
 * PadBindingTests needs no world: it works on InputBindings tables and in-memory stores directly.
 */
using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.input;

using Input = Cubefire.Platform.Input.Input;

public class GamepadTests
{
    /// <summary>
    /// Replaces both devices of this world's input system, so the tests do not depend on real
    /// hardware. The static Input calls then read what was set on the returned pad and keys.
    /// </summary>
    private static (InputSystem Input, ScriptedGamepad Pad, ScriptedInputSource Keys) Pad(TestWorld world)
    {
        var input = InputSystem.Of(world.World);
        var keys = new ScriptedInputSource();
        var pad = new ScriptedGamepad();
        input.Source = keys;
        input.Pad = pad;
        return (input, pad, keys);
    }

    /// <summary>
    /// Columns are push, zone and expected length. Past the zone the length is (push - zone) / (1 -
    /// zone): for 0.3 and 0.2 that is 0.1 / 0.8 = 0.125.
    /// </summary>
    public static TheoryData<float, float, float> DeadZones => new()
    {
        // Inside the zone: nothing, however it points.
        { 0.19f, 0.2f, 0f },
        // Just past it: a small push, not a jump to the zone's edge.
        { 0.3f, 0.2f, 0.125f },
        { 0.6f, 0.2f, 0.5f },
        { 1f, 0.2f, 1f },
        // A worn stick that reports past 1 stays at 1.
        { 1.2f, 0.2f, 1f },
    };

    [Theory]
    [MemberData(nameof(DeadZones))]
    public void The_dead_zone_is_round_and_the_rest_of_the_travel_is_stretched(float push, float zone, float expected)
    {
        // A diagonal tells a round zone from one applied to each axis. A push of 0.3 is about
        // 0.212 on each axis, which would leave nearly nothing if the axes were cut separately,
        // instead of a length of 0.125.
        var diagonal = Vector2.Normalize(new Vector2(1, 1)) * push;
        var after = GamepadFeel.ApplyDeadZone(diagonal, zone);
        Assert.Equal(expected, after.Length(), 3);
        if (expected > 0)
            Assert.Equal(after.X, after.Y, 4);
    }

    [Fact]
    public void The_move_stick_drives_the_move_axes_and_its_dead_zone_is_the_players()
    {
        using var world = new TestWorld();
        var (input, pad, _) = Pad(world);
        pad.LeftStick = new Vector2(0f, 0.15f);
        world.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        // This push is about 1.17 long, so it is brought back to length 1, roughly -0.86 across
        // and 0.51 up, which the two bounds below allow for.
        pad.LeftStick = new Vector2(-1f, 0.6f);
        world.Step();
        Assert.True(Input.GetAxis("Vertical") > 0.3f);
        Assert.True(Input.GetAxis("Horizontal") < -0.7f);
        input.Bindings.padFeel.moveDeadZone = 0.5f;
        // 0.45 would pass the default zone, so a zero here shows that the player's own setting is
        // used.
        pad.LeftStick = new Vector2(0f, 0.45f);
        world.Step();
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.Equal(InputDevice.Gamepad, input.lastDevice);
    }

    [Fact]
    public void The_look_stick_turns_the_view_by_its_speed_and_the_mouse_invert_applies()
    {
        using var world = new TestWorld();
        var (input, pad, _) = Pad(world);
        pad.RightStick = new Vector2(1f, 0f);
        world.Step();
        // The stick stays where it is for the next frame, so the only thing that changes between
        // the two readings is the speed.
        var slow = Input.GetAxis("Mouse X");
        Assert.True(slow > 0f);
        input.Bindings.padFeel.lookSpeed = 2f;
        world.Step();
        Assert.Equal(slow * 2f, Input.GetAxis("Mouse X"), 3);
        pad.RightStick = new Vector2(0f, 1f);
        world.Step();
        var up = Input.GetAxis("Mouse Y");
        // The stick shares the axis binding with the mouse, so one invert setting flips both.
        input.Bindings.GetAxis("Mouse Y")!.invert = true;
        world.Step();
        Assert.Equal(-up, Input.GetAxis("Mouse Y"), 3);
        // A menu has the stick: the view stays.
        input.menuHasPointer = true;
        world.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse Y"));
    }

    [Fact]
    public void Triggers_and_buttons_fire_their_bound_actions_once_per_press()
    {
        using var world = new TestWorld();
        var (_, pad, _) = Pad(world);
        // The trigger is analog and counts as a button only past a threshold: 0.3 is not yet a
        // press, 0.9 is.
        pad.RightTrigger = 0.3f;
        world.Step();
        Assert.False(Input.GetButton("Fire1"));
        pad.RightTrigger = 0.9f;
        pad.Press(KeyCode.PadA);
        world.Step();
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.True(Input.GetButtonDown("Jump"));
        // Nothing changes on the pad for this frame: the button still counts as held, but the down
        // answer must be gone.
        world.Step();
        Assert.True(Input.GetButton("Fire1"));
        Assert.False(Input.GetButtonDown("Fire1"));
        pad.RightTrigger = 0f;
        pad.Release(KeyCode.PadA);
        world.Step();
        Assert.True(Input.GetButtonUp("Fire1"));
        Assert.True(Input.GetButtonUp("Jump"));
    }

    [Fact]
    public void A_pad_that_goes_away_lets_go_of_its_buttons_and_sticks()
    {
        using var world = new TestWorld();
        var (input, pad, _) = Pad(world);
        pad.Press(KeyCode.PadX);
        pad.LeftStick = new Vector2(0, 1);
        world.Step();
        Assert.True(Input.GetButton("Reload"));
        // The button and the stick are left pushed in the script, so the input system itself has
        // to let go of them, with an up answer as for a real release.
        pad.Connected = false;
        world.Step();
        Assert.True(Input.GetButtonUp("Reload"));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));
        Assert.False(input.padConnected);
    }

    [Fact]
    public void A_pad_button_pressed_in_a_menu_is_the_menus_until_it_is_let_go()
    {
        using var world = new TestWorld();
        var (input, pad, _) = Pad(world);
        input.menuHasPointer = true;
        pad.Press(KeyCode.PadA);
        world.Step();
        Assert.True(input.padSubmit);
        Assert.False(Input.GetButtonDown("Jump"));
        // The menu closed under the held button: still no jump, until it is pressed again.
        input.menuHasPointer = false;
        world.Step();
        Assert.False(Input.GetButton("Jump"));
        pad.Release(KeyCode.PadA);
        world.Step();
        pad.Press(KeyCode.PadA);
        world.Step();
        Assert.True(Input.GetButtonDown("Jump"));
        // Start opens and closes the pause menu whoever has the pointer.
        input.menuHasPointer = true;
        pad.Tap(KeyCode.PadStart);
        world.Step();
        Assert.True(Input.GetButtonDown("Cancel"));
    }

    [Fact]
    public void Menus_step_once_per_push_and_repeat_while_held()
    {
        using var world = new TestWorld();
        var (input, pad, _) = Pad(world);
        var steps = new List<(int, int)>();
        pad.Press(KeyCode.PadDown);
        for (var i = 0; i < 40; i++)
        {
            world.Step();
            // The step is reported only in the frame where it happens and is (0, 0) in between, so
            // counting non-zero frames counts steps.
            if (input.padNavigation != (0, 0))
                steps.Add(input.padNavigation);
        }
        // One at once, then a pause of 0.4 s, then every 0.12 s: 0.8 s held makes 4.
        Assert.Equal(4, steps.Count);
        Assert.All(steps, s => Assert.Equal((0, -1), s));
        pad.Release(KeyCode.PadDown);
        // The larger part of the push decides: 0.9 across and 0.1 up is a step right, not a
        // diagonal. The new direction steps at once, without waiting for the repeat.
        pad.LeftStick = new Vector2(0.9f, 0.1f);
        world.Step();
        Assert.Equal((1, 0), input.padNavigation);
    }

    [Fact]
    public void Prompts_name_the_pads_button_once_the_pad_was_used_and_the_key_again_after_the_keyboard()
    {
        using var world = new TestWorld();
        var (input, pad, keys) = Pad(world);
        Assert.Equal("E", Input.KeyName("Use"));
        // Tapping a button other than the prompt's own shows that any use of the pad switches the
        // prompts, not just the use button.
        pad.Tap(KeyCode.PadB);
        world.Step();
        Assert.Equal("Y", Input.KeyName("Use"));
        // An action the pad has no button for still names its key.
        Assert.Equal("T", Input.KeyName("Chat"));
        world.Step();
        keys.Tap(KeyCode.W);
        world.Step();
        Assert.Equal("E", Input.KeyName("Use"));
        Assert.Equal(InputDevice.KeyboardMouse, input.lastDevice);
    }
}

public class PadBindingTests
{
    private static string Pads(InputBindings b, string action) => string.Join(",", b.GetPadButtons(action).Select(KeyNames.NameOf));

    /// <summary>
    /// Columns are the action, its new pad button, the name that should then be shown, and the
    /// actions that must lose the button. Only actions that can be in use together conflict, so a
    /// shared button is not always taken away.
    /// </summary>
    public static TheoryData<string, KeyCode, string, string[]> Rebinds => new()
    {
        // Y is the use button everywhere: reloading with it takes it from the use.
        { "Reload", KeyCode.PadY, "pad y", ["Use"] },
        // A is the jump on foot and the climb in the helicopter; the handbrake is the car's, so it keeps A.
        { "Crouch", KeyCode.PadA, "pad a", ["Jump"] },
        // A button nothing has.
        { "Chat", KeyCode.PadRightStick, "pad rs", ["CarCamera"] },
        { "Weapon1", KeyCode.PadUp, "pad up", [] },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_pad_button_takes_the_pad_place_only_and_leaves_the_actions_it_conflicts_with(string action, KeyCode button, string expected, string[] lost)
    {
        var b = InputBindings.Defaults();
        var keysBefore = b.GetButton(action);
        var taken = b.Rebind(action, button);
        // Rebind returns the actions that lost the button, so a caller can tell the player about
        // them.
        Assert.Equal(lost, taken.Select(a => a.Name));
        Assert.Equal(expected, Pads(b, action));
        // Its keys are untouched, and so are the keys of those that lost the button.
        Assert.Equal(keysBefore, b.GetButton(action));
        foreach (var name in lost)
        {
            Assert.DoesNotContain(button, b.GetPadButtons(name));
            Assert.Equal(InputBindings.FindAction(name)!.Defaults, b.GetButton(name));
        }
        // All remaining actions must still have their pad defaults, so a button taken from one not
        // listed as lost also fails.
        foreach (var other in InputBindings.Actions.Where(a => a.Name != action && !lost.Contains(a.Name)))
            Assert.Equal(other.PadDefaults, b.GetPadButtons(other.Name));
    }

    [Fact]
    public void A_key_never_conflicts_with_a_pad_button()
    {
        var b = InputBindings.Defaults();
        // The pad button lives beside the keys, so giving the jump a mouse button takes nothing
        // from any action and leaves A in place.
        Assert.Empty(b.Rebind("Jump", KeyCode.Mouse3));
        Assert.Equal([KeyCode.PadA], b.GetPadButtons("Jump"));
    }

    [Fact]
    public void Pad_buttons_and_feel_are_stored_and_read_back_and_an_older_table_keeps_the_pads_defaults()
    {
        var store = SettingsStore.InMemory();
        var b = InputBindings.Defaults();
        b.Rebind("Crouch", KeyCode.PadA);
        b.padFeel.lookSpeed = 2.5f;
        b.padFeel.moveDeadZone = 0.3f;
        b.Save(store);
        var again = InputBindings.Defaults();
        // Loading goes into a fresh table of defaults, so whatever differs from them must have
        // come from the store.
        again.Load(store);
        Assert.Equal([KeyCode.PadA], again.GetPadButtons("Crouch"));
        // The jump lost A and stays without a pad button: no default comes back over the player's choice.
        Assert.Empty(again.GetPadButtons("Jump"));
        Assert.Equal(2.5f, again.padFeel.lookSpeed);
        Assert.Equal(0.3f, again.padFeel.moveDeadZone);

        // A table written before the pad: keys only.
        var old = SettingsStore.InMemory();
        old.SetString(InputBindings.ActionPrefix + "Jump", "mouse 3");
        old.SetFloat(InputBindings.PadFeelPrefix + "look", 99f);
        // An entry for an unknown action must be passed over without stopping the rest of the
        // load.
        old.SetString(InputBindings.PadPrefix + "NoSuchAction", "pad a");
        var read = InputBindings.Defaults();
        read.Load(old);
        Assert.Equal([KeyCode.Mouse3], read.GetButton("Jump"));
        Assert.Equal([KeyCode.PadA], read.GetPadButtons("Jump"));
        // Out of range is brought within it.
        Assert.Equal(GamepadFeel.MaxLookSpeed, read.padFeel.lookSpeed);
    }

    [Fact]
    public void Reset_brings_the_pads_defaults_back()
    {
        var b = InputBindings.Defaults();
        // This also takes Y from the use action, so the reset has to mend two actions, not only
        // the one rebound.
        b.Rebind("Reload", KeyCode.PadY);
        b.ResetToDefaults();
        Assert.All(InputBindings.Actions, a => Assert.Equal(a.PadDefaults, b.GetPadButtons(a.Name)));
    }
}
