using Cubefire.Platform.Tests.scene;

namespace Cubefire.Platform.Tests.input;

using Input = Cubefire.Platform.Input.Input;

public class InputBindingsTests
{
    private static (InputSystem, ScriptedInputSource) Scripted(TestWorld world)
    {
        var source = new ScriptedInputSource();
        var input = InputSystem.Of(world.World);
        input.Source = source;
        return (input, source);
    }

    private static string Keys(InputBindings b, string action) => string.Join(",", (b.GetButton(action) ?? []).Select(KeyNames.NameOf));

    public static TheoryData<string, KeyCode, string, string[]> Rebinds => new()
    {
        // A mouse button nothing uses: no conflict, the vehicles keep their Space.
        { "Jump", KeyCode.Mouse3, "mouse 3", [] },
        // Fire is everywhere, the pick-up on foot: the pick-up loses F.
        { "Fire1", KeyCode.F, "f", ["PickUp"] },
        // Reload is on foot only: Space leaves the jump, not the handbrake nor the helicopter's climb.
        { "Reload", KeyCode.Space, "space", ["Jump"] },
        { "Use", KeyCode.Space, "space", ["Jump", "Handbrake", "HeliUp"] },
        // The chat is not the helicopter's, so the pilot's turn keeps Q.
        { "Chat", KeyCode.Q, "q", [] },
        // A move keeps its arrow.
        { "Forward", KeyCode.I, "i,up", [] },
        // The new key takes the first key's place, also when the action had it second: no key twice.
        { "Back", KeyCode.DownArrow, "down", [] },
    };

    [Theory]
    [MemberData(nameof(Rebinds))]
    public void A_rebound_key_leaves_the_actions_it_conflicts_with(string action, KeyCode key, string expected, string[] lost)
    {
        var b = InputBindings.Defaults();
        var taken = b.Rebind(action, key);
        Assert.Equal(lost, taken.Select(a => a.Name));
        Assert.Equal(expected, Keys(b, action));
        foreach (var name in lost)
            Assert.DoesNotContain(key, b.GetButton(name)!);
        // Every other action keeps its defaults.
        foreach (var other in InputBindings.Actions.Where(a => a.Name != action && !lost.Contains(a.Name)))
            Assert.Equal(other.Defaults, b.GetButton(other.Name));
    }

    [Fact]
    public void Rebinding_moves_the_character_and_reset_brings_the_defaults_back()
    {
        using var world = new TestWorld();
        var (input, source) = Scripted(world);
        input.Bindings.Rebind("Forward", KeyCode.I);
        input.Bindings.Rebind("Jump", KeyCode.Mouse4);
        source.Press(KeyCode.I);
        source.Press(KeyCode.W);
        source.PressMouse(4);
        world.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.True(Input.GetButtonDown("Jump"));
        source.Release(KeyCode.I);
        world.Step();
        // W lost its place to I.
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));

        input.Bindings.ResetToDefaults();
        world.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.All(InputBindings.Actions, a => Assert.Equal(a.Defaults, input.Bindings.GetButton(a.Name)));
    }

    [Fact]
    public void A_touch_button_keeps_its_action_when_the_keys_are_rebound()
    {
        using var world = new TestWorld();
        var (input, source) = Scripted(world);
        input.AddTouchControl(new TouchButton("Jump", new Rect(1100, 50, 100, 100), KeyCode.Space));
        input.Bindings.Rebind("Jump", KeyCode.Mouse3);
        source.Press(KeyCode.Space);
        world.Step();
        Assert.False(Input.GetButtonDown("Jump"));
        source.TouchBegin(0, new Vector2(1150, 100));
        world.Step();
        Assert.True(Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void Stored_bindings_come_back_and_older_or_unknown_entries_are_read_safely()
    {
        var b = InputBindings.Defaults();
        b.Rebind("Jump", KeyCode.Mouse3);
        b.Rebind("Fire1", KeyCode.F);
        var store = SettingsStore.InMemory();
        b.Save(store);
        Assert.Equal("mouse 3", store.GetString("input.action.Jump"));
        Assert.Equal("", store.GetString("input.action.PickUp"));
        var again = InputBindings.Defaults();
        again.Load(store);
        Assert.All(InputBindings.Actions, a => Assert.Equal(b.GetButton(a.Name), again.GetButton(a.Name)));

        // What an older build stored, beside an action this build does not have and a key with no name.
        var old = SettingsStore.InMemory();
        old.SetString("input.key.C", "c,left alt");
        old.SetString("input.axis.Vertical.positive", "i");
        old.SetString("input.button.Reload", "r,mouse 4");
        old.SetString("input.button.Teleport", "x");
        old.SetString("input.action.Dance", "z");
        old.SetString("input.action.Prone", "no such key");
        // A newer action entry wins over the older mapping of the same key.
        old.SetString("input.action.CarCamera", "v");
        using var world = new TestWorld(old);
        var read = InputSystem.Of(world.World).Bindings;
        Assert.Equal("c,left alt", Keys(read, "Crouch"));
        Assert.Equal("c,left alt", Keys(read, "HeliDown"));
        Assert.Equal("v", Keys(read, "CarCamera"));
        Assert.Equal("i", Keys(read, "Forward"));
        Assert.Equal("r,mouse 4", Keys(read, "Reload"));
        Assert.Equal("left ctrl", Keys(read, "Prone"));
        Assert.Null(read.GetButton("Dance"));
        Assert.Contains(world.Errors, e => e.Contains("input.action.Dance") && e.Contains("no action called Dance"));
        Assert.Contains(world.Errors, e => e.Contains("input.button.Teleport"));
        Assert.Contains(world.Errors, e => e.Contains("input.action.Prone"));

        // Saved again, the older entries go: a reset mapping does not come back on the next start.
        read.ResetToDefaults();
        read.Save(old);
        var fresh = InputBindings.Defaults();
        fresh.Load(old);
        Assert.False(old.HasKey("input.key.C"));
        Assert.Equal("c", Keys(fresh, "Crouch"));
        Assert.Equal("w,up", Keys(fresh, "Forward"));
    }

    [Fact]
    public void The_keyboard_presets_move_the_movement_keys()
    {
        using var world = new TestWorld();
        var (input, source) = Scripted(world);
        input.Bindings.UsePreset(KeyboardPreset.Zqsd);
        Assert.Equal("z,up", Keys(input.Bindings, "Forward"));
        Assert.Equal("q,left", Keys(input.Bindings, "Left"));
        // The pilot's turn left leaves Q for the A key's place.
        Assert.Equal("a", Keys(input.Bindings, "HeliTurnLeft"));
        source.Press(KeyCode.Z);
        source.Press(KeyCode.Q);
        world.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        source.Release(KeyCode.Z);
        source.Release(KeyCode.Q);
        source.Press(KeyCode.W);
        world.Step();
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));

        input.Bindings.UsePreset(KeyboardPreset.Wasd);
        world.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
        Assert.All(InputBindings.Actions, a => Assert.Equal(a.Defaults, input.Bindings.GetButton(a.Name)));
    }
}
