/*
 * Checks that texts naming a key follow the current binding. Two tests ask for key names directly.
 * The lobby test rebinds keys while the pages are open and reads their text components again, and
 * the match test does the same with prompts in the GUI draw list, then presses a rebound key to
 * see that the action follows it too. Rebinding goes through ControlsPage.Rebind on the World's
 * own input system, so each test changes only its own keys.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Vehicles;
using Cubefire.Game.Weapons;
using static Cubefire.Game.Tests.rooms.MatchMachine;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;

namespace Cubefire.Game.Tests.Screens;

/// <summary>Every hint that names a key names the one the action is bound to now, so a rebound key shows at once.</summary>
public sealed class KeyHintTests
{
    private static IReadOnlyList<DrawCommand> Gui => GuiContext.Current.DrawList.Commands;

    /// <summary>
    /// Compares the whole text, so brackets, spaces and line breaks in the expected string count.
    /// </summary>
    private static bool Drawn(string text) => Gui.Any(c => c.Kind == DrawKind.Text && c.Text == text);

    [Theory]
    [InlineData(KeyCode.F, "F")]
    [InlineData(KeyCode.Alpha7, "7")]
    [InlineData(KeyCode.Space, "Space")]
    [InlineData(KeyCode.Mouse0, "Left mouse")]
    [InlineData(KeyCode.Mouse2, "Middle mouse")]
    [InlineData(KeyCode.LeftShift, "Left Shift")]
    [InlineData(KeyCode.LeftControl, "Left Ctrl")]
    [InlineData(KeyCode.Return, "Enter")]
    [InlineData(KeyCode.Escape, "Esc")]
    [InlineData(KeyCode.UpArrow, "Up arrow")]
    [InlineData(KeyCode.PageDown, "Page Down")]
    [InlineData(KeyCode.F11, "F11")]
    public void A_key_reads_as_a_player_names_it(KeyCode key, string spoken) => Assert.Equal(spoken, KeyNames.Spoken(key));

    [Fact]
    public void An_action_without_a_key_says_so_instead_of_naming_a_stale_one()
    {
        var keys = InputBindings.Defaults();
        // Called without a key, SetButton leaves the action unbound, and the name must then be the
        // fixed text for no key.
        keys.SetButton("PickUp");
        Assert.Equal(InputBindings.NoKey, keys.KeyName("PickUp"));
    }

    [Fact]
    public void The_lobby_pages_follow_a_rebind_while_open()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        var lobby = world.Run(() => LobbyInterface.instance!);
        // Both pages stay open across the rebind, so the new texts can't come from opening them
        // afresh.
        world.Run(() => { lobby.HowToPlay!.SetActive(true); lobby.Settings!.SetActive(true); });
        world.Step();
        // A function, not a stored string, so that each call reads the text as it is at that
        // moment.
        string Controls() => world.Run(() => lobby.HowToPlay!.GetComponentsInChildren<Text>().Single(t => t.name == "Controls").text);
        bool FullScreenSays(string text) => world.Run(() => lobby.Settings!.GetComponentsInChildren<Text>().Any(t => t.text == text));
        Assert.Contains("Tab - Room Window", Controls(), StringComparison.Ordinal);
        Assert.Contains("Left mouse - fire", Controls(), StringComparison.Ordinal);
        // The nine default weapon keys follow each other and are shortened to a range. Once weapon
        // 3 moves to Q the row is broken, and the keys are listed one by one further down.
        Assert.Contains("Buttons 1 to 9 - weapon change", Controls(), StringComparison.Ordinal);
        Assert.True(FullScreenSays("Full screen (P)"));

        world.Run(() =>
        {
            var input = InputSystem.Of(World.Current);
            ControlsPage.Rebind(input, "Scores", KeyCode.Mouse2);
            ControlsPage.Rebind(input, "FullScreen", KeyCode.F8);
            ControlsPage.Rebind(input, "Weapon3", KeyCode.Q);
        });
        world.Step();
        var lines = Controls();
        Assert.Contains("Middle mouse - Room Window", lines, StringComparison.Ordinal);
        // The new key must replace the old one, not stand beside it.
        Assert.DoesNotContain("Tab -", lines, StringComparison.Ordinal);
        Assert.Contains("Buttons 1, 2, Q, 4, 5, 6, 7, 8, 9 - weapon change", lines, StringComparison.Ordinal);
        Assert.Contains("F8 - Fullscreen", lines, StringComparison.Ordinal);
        Assert.True(FullScreenSays("Full screen (F8)"));
    }

    [Fact(Timeout = 120_000)]
    public async Task The_match_prompts_name_the_rebound_keys_and_those_keys_do_what_they_say()
    {
        using var arena = await Start("kai");
        var kai = arena[0];
        await kai.Run(() =>
        {
            var input = InputSystem.Of(World.Current);
            ControlsPage.Rebind(input, "PickUp", KeyCode.Mouse2);
            ControlsPage.Rebind(input, "Use", KeyCode.H);
            ControlsPage.Rebind(input, "Scores", KeyCode.F9);
            Menu.guiEnabled = true;
            // The prompt needs only the object's name, so an empty object plays the weapon on the
            // ground.
            Me.GetComponent<WeaponPickUp>()!.WeaponToPick = new SceneObject("LMG");
        });
        await kai.Until(() => Drawn("Press Middle mouse to pick up LMG"), "the pick-up prompt with the new key");
        await kai.Until(() => Drawn(" [F9 - MENU]"), "the room window's hint with the new key");
        // Takes the weapon away again, so the pick-up prompt doesn't carry over into the vehicle
        // part.
        await kai.Run(() => Me.GetComponent<WeaponPickUp>()!.WeaponToPick = null);

        // Puts Kai three units to the jeep's left, facing it.
        await kai.Run(() => LookAt(Jeep!.transform.position - Jeep.transform.right * 3f, Jeep.transform.position));
        await kai.Until(() => IngameFeedback.instance is { IsOpened: true, msg: "[H] To Enter" }, "the vehicle prompt with the new key");
        // The key is tapped only after this time has passed, so the press doesn't fall into the
        // delay before boarding.
        await kai.Until(() => Detector.TimeSinceExittedVehicle >= VehicleDetector.BoardAgainSeconds, "the first quarter second");
        await arena.Tap(kai, KeyCode.H);
        // Being in the jeep after a tap on H shows that the key named in the prompt is also the
        // one that acts.
        await kai.Until(() => Driving, "kai in the jeep by the named key");
        await kai.Until(() => Drawn("[H]\nExit Vehicle"), "the exit box with the new key");
    }
}
