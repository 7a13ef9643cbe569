/*
 * Checks that display, sound and pad choices take effect at once and survive a restart. The first
 * test works the settings page in one world, disposes it, and opens a second world on the same
 * settings file; the next shows what holds when nothing is stored. The last test plugs a
 * ScriptedGamepad into a networked match and walks, turns, jumps and drives with it, measuring
 * positions before and after. Its steps build on each other, since each starts from where the
 * character was left.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Tests.rooms;
using Cubefire.Game.Vehicles;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;
using static Cubefire.TestKit.MachineKit;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The settings pages' display, sound and pad choices: applied at once, and back after a restart.</summary>
public sealed class PlayerOptionsTests
{
    /// <summary>
    /// Looks among inactive objects as well, since the settings page is never opened here. The name
    /// must fit exactly one control of that type, or Single throws.
    /// </summary>
    private static T Control<T>(SceneObject page, string name) where T : Component =>
        page.GetComponentsInChildren<T>(includeInactive: true).Single(c => c.sceneObject.name == name);

    [Fact]
    public void Choices_made_on_the_pages_apply_at_once_and_a_new_game_on_the_same_settings_starts_with_them()
    {
        // A folder of its own keeps the run away from stored settings elsewhere and is removed at
        // the end.
        var folder = Directory.CreateTempSubdirectory("cubefire-options-");
        var file = Path.Combine(folder.FullName, "settings.json");
        try
        {
            // This world sits in a block of its own so that it is disposed before the second one
            // opens the same file, as in a real restart.
            using (var world = new InterfaceWorld(SettingsStore.Open(file)))
            {
                world.Guest();
                world.Load(SceneNames.Lobby);
                world.Run(() =>
                {
                    var page = LobbyInterface.instance!.Settings!;
                    void Click(string name) => Control<Button>(page, name).onClick.Invoke();
                    var display = DisplaySettings.Current;
                    Click("Resolution >");
                    Assert.Equal((1366, 768), (display.Width, display.Height));
                    // Besides the new size, a change must be waiting for the window to pick up.
                    // The next test expects null here when nothing was chosen.
                    Assert.Equal((1366, 768, WindowMode.Windowed), display.TakePendingMode());
                    Click("Window >");
                    Click("Window >");
                    Click("Window >");
                    // The last of the modes stays.
                    Assert.Equal(WindowMode.Borderless, display.Mode);
                    Click("Vertical sync >");
                    Click("Frame rate limit <");
                    Assert.Equal((true, 120), (display.VSync, display.TargetFrameRate));
                    // Given with a fraction to show that the field of view is kept in whole
                    // degrees: 92.4 becomes 92.
                    Control<Slider>(page, "Field of view").value = 92.4f;
                    Assert.Equal(92f, display.FieldOfView);
                    Control<Slider>(page, "Music").value = 0.25f;
                    Control<Slider>(page, "Master volume").value = 0.5f;
                    var mixer = AudioMixer.Of(World.Current);
                    // Music still reads 0.25 with the master at 0.5, so the master volume is held
                    // apart and not multiplied into the channels. Effects were not touched and
                    // stay at 1.
                    Assert.Equal((0.25f, 1f, 0.5f), (mixer.GetVolume(AudioChannel.Music), mixer.GetVolume(AudioChannel.Effects), mixer.MasterVolume));
                    Click("Invert mouse >");
                    Click("Team colours >");
                    Assert.Equal(TeamNames.SafeTeam2, TeamNames.Team2Color);
                    Click("HUD size >");
                    Assert.Equal(1.15f, display.HudScale);
                    Control<Slider>(page, "Pad look speed").value = 2f;
                    Control<Slider>(page, "Stick dead zone").value = 0.3f;
                    ControlsPage.Rebind(InputSystem.Of(World.Current), "Reload", KeyCode.PadY);
                });
            }

            using var again = new InterfaceWorld(SettingsStore.Open(file));
            // Loads the login and not the lobby, so the choices have to come back without the
            // settings page being there.
            again.Load(SceneNames.Login);
            again.Run(() =>
            {
                var display = DisplaySettings.Current;
                Assert.Equal((1366, 768, WindowMode.Borderless), (display.Width, display.Height, display.Mode));
                Assert.Equal((true, 120, 92f, 1.15f, true), (display.VSync, display.TargetFrameRate, display.FieldOfView, display.HudScale, display.ColourBlindTeams));
                var mixer = AudioMixer.Of(World.Current);
                Assert.Equal((0.25f, 1f, 1f, 0.5f), (mixer.GetVolume(AudioChannel.Music), mixer.GetVolume(AudioChannel.Effects), mixer.GetVolume(AudioChannel.Voice), mixer.MasterVolume));
                var bindings = InputSystem.Of(World.Current).Bindings;
                Assert.True(bindings.GetAxis("Mouse Y")!.invert);
                // The one dead zone slider sets both sticks, so 0.3 is expected twice.
                Assert.Equal((2f, 0.3f, 0.3f), (bindings.padFeel.lookSpeed, bindings.padFeel.moveDeadZone, bindings.padFeel.lookDeadZone));
                Assert.Equal([KeyCode.PadY], bindings.GetPadButtons("Reload"));
                // A pad button serves one action at a time here: giving PadY to Reload took it
                // away from Use, and that loss is stored too.
                Assert.Empty(bindings.GetPadButtons("Use"));
            });
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_game_without_stored_choices_keeps_the_window_as_it_opened_and_plays_at_full_volume()
    {
        using var world = new InterfaceWorld();
        // Sets the size the window really has, without asking for a change, before the scene load
        // brings in the stored options.
        world.Run(() => DisplaySettings.Current.SetActualSize(1024, 768, WindowMode.Windowed));
        world.Load(SceneNames.Login);
        world.Run(() =>
        {
            var display = DisplaySettings.Current;
            // Nothing waiting means the window is left as it is; a default size put forward here
            // would resize it at each start.
            Assert.Null(display.TakePendingMode());
            Assert.Equal((1024, 768, false, PlayerOptions.DefaultFrameCap, DisplaySettings.DefaultFieldOfView), (display.Width, display.Height, display.VSync, display.TargetFrameRate, display.FieldOfView));
            var mixer = AudioMixer.Of(World.Current);
            Assert.All(Enum.GetValues<AudioChannel>(), c => Assert.Equal(1f, mixer.GetVolume(c)));
            Assert.Equal(TeamNames.StandardTeam2, TeamNames.Team2Color);
        });
    }

    [Fact(Timeout = 120_000)]
    public async Task The_pads_sticks_walk_and_turn_the_character_A_jumps_and_the_move_stick_drives_the_jeep()
    {
        using var arena = await Start("pat");
        var pat = arena[0];
        var pad = new ScriptedGamepad();
        var (start, yaw) = await pat.Run(() =>
        {
            // From here on the game reads this pad, and the test moves its sticks by setting
            // properties.
            InputSystem.Of(World.Current).Pad = pad;
            return (Me.transform.position, Me.transform.eulerAngles.Y);
        });
        await pat.Run(() => pad.LeftStick = new Vector2(0f, 1f));
        await arena.Kit.Run(Seconds(1));
        var (walked, forward) = await pat.Run(() => (Me.transform.position, Me.transform.forward));
        var step = walked - start;
        // The dot product counts only the distance along the facing direction, so sliding sideways
        // would not pass as walking.
        Assert.True(Vector3.Dot(step, forward) > 2f, $"walked {step} facing {forward}");

        // Let go: it stops; a small push inside the dead zone does nothing.
        await pat.Run(() => pad.LeftStick = new Vector2(0.1f, 0.1f));
        // The first half second lets the walk run out, and only the second one is measured, so
        // slowing down is not taken for movement.
        await arena.Kit.Run(Seconds(0.5));
        var stopped = await pat.Run(() => Me.transform.position);
        await arena.Kit.Run(Seconds(0.5));
        Assert.True(Vector3.Distance(stopped, await pat.Run(() => Me.transform.position)) < 0.05f);

        await pat.Run(() => pad.RightStick = new Vector2(1f, 0f));
        await arena.Kit.Run(Seconds(0.5));
        await pat.Run(() => pad.RightStick = Vector2.Zero);
        // DeltaAngle gives the short way round with its sign: from 350 to 60 degrees is 70, not
        // -290. The upper bound stays below 180, where the sign would flip.
        var turned = Mathx.DeltaAngle(yaw, await pat.Run(() => Me.transform.eulerAngles.Y));
        Assert.True(turned is > 20f and < 170f, $"turned {turned} degrees");

        // The field of view chosen in the match takes hold at once.
        await pat.Run(() => PlayerOptions.SetFieldOfView(100f));
        await arena.Kit.Run(Seconds(1));
        // Read from the camera itself and not from the setting, with half a degree allowed.
        Assert.Equal(100f, await pat.Run(() => Camera.main!.fieldOfView), 0.5f);

        // Measured just before the jump, as the walk may have ended at another height than it
        // began.
        var ground = await pat.Run(() => Me.transform.position.Y);
        await pat.Run(() => pad.Tap(KeyCode.PadA, 2));
        await pat.Until(() => Me.transform.position.Y > ground + 0.3f, "the jump by the pad's A");

        await pat.Run(BoardJeep);
        await pat.Until(() => Driving, "pat in the jeep");
        // The pad was used last, so the prompt names its button.
        await pat.Until(() => GuiContext.Current.DrawList.Commands.Any(c => c.Kind == DrawKind.Text && c.Text == "[Y]\nExit Vehicle"), "the exit box naming the pad's Y");
        // Taken once pat is driving, so getting in does not count towards the distance.
        var parked = await pat.Run(() => Jeep!.transform.position);
        await pat.Run(() => pad.LeftStick = new Vector2(0f, 1f));
        await arena.Kit.Run(Seconds(2));
        // Plain distance is enough here: the jeep has to move, in whatever direction it was
        // parked.
        var moved = await pat.Run(() => Vector3.Distance(Jeep!.transform.position, parked));
        Assert.True(moved > 2f, $"the jeep moved {moved} m");
    }
}
