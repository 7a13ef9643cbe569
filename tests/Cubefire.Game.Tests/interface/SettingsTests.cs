/*
 * Covers how a player's settings are stored, read back and applied: sensitivity, quality, keyboard
 * style, touch controls and their layout, and also the pickers of the lobby's create page. Each
 * test starts a new interface world, acts on the settings or pickers, and compares the state in
 * force with the stored value or the menu's fields. Values stored by hand must be in place before
 * OnStart or the arena load that uses them. Input given through world.Keys is read after a step.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>Stored sensitivity and quality, the create page's pickers and the touch layout editor.</summary>
public sealed class SettingsTests
{
    /// <summary>
    /// The range runs from 0.1 to 5, so 10 comes down to 5 and 0.05 goes up to 0.1. A stored 0 is
    /// not raised to 0.1 but counts as unset and gives 1.
    /// </summary>
    [Theory]
    // stored sensitivity (null: never stored), applied
    [InlineData(null, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(10f, 5f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(2.5f, 2.5f)]
    public void A_stored_sensitivity_starts_clamped_and_an_unset_one_starts_at_one(float? stored, float expected)
    {
        using var world = new InterfaceWorld();
        var settings = world.Run(() =>
        {
            // With null nothing is written, so the key is missing when OnStart runs, unlike the
            // case that stores 0.
            if (stored is { } value)
                StoredSettings.SetFloat(Settings.SensitivityKey, value);
            var s = Settings.Ensure();
            s.OnStart();
            return s;
        });

        Assert.Equal((expected, expected), (settings.Sensitivity, settings.OriginalSensitivity));
        // The stored value is the clamped 5, not the 9 that was passed in.
        world.Run(() => settings.UpdateSensitivity(9f));
        Assert.Equal(5f, world.Run(() => StoredSettings.GetFloat(Settings.SensitivityKey)));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 4)]
    public void A_stored_quality_of_0_reads_back_as_2(int stored, int level)
    {
        using var world = new InterfaceWorld();
        world.Run(() =>
        {
            StoredSettings.SetInt(Settings.QualityKey, stored);
            Settings.Ensure().OnStart();
        });

        // Reads the level in force, since the stored number alone would not show that it was
        // applied.
        Assert.Equal(level, world.Run(QualitySettings.GetQualityLevel));
    }

    [Fact]
    public void The_keyboard_style_moves_the_keys_the_character_walks_with_and_is_stored()
    {
        using var world = new InterfaceWorld();
        world.Run(() => Settings.Ensure().UpdateKeyboardStyle(KeyboardStyle.zqsd));
        // Z stays down for the rest of the test. After the change back to wasd the axis must fall
        // to 0 because Z no longer means forward, not because the key was let go.
        world.Keys.Press(KeyCode.Z);
        world.Step();
        Assert.Equal(1f, world.Run(() => Input.GetAxisRaw("Vertical")));
        // The style's own key comes first and the arrow key second; only the first changes between
        // the styles.
        Assert.Equal("z,up", world.Run(() => StoredSettings.GetString("input.action.Forward")));
        world.Run(() => Settings.instance!.UpdateKeyboardStyle(KeyboardStyle.wasd));
        world.Step();
        Assert.Equal(0f, world.Run(() => Input.GetAxisRaw("Vertical")));
        Assert.Equal("w,up", world.Run(() => StoredSettings.GetString("input.action.Forward")));
    }

    [Fact]
    public void Quality_steps_stop_at_the_ends_and_are_stored()
    {
        using var world = new InterfaceWorld();
        var settings = world.Run(Settings.Ensure);
        // Ten steps each way are meant to run past the ends: the level must stop at the last index
        // and at 0, and not wrap round.
        for (var i = 0; i < 10; i++)
            world.Run(settings.SetNextQualityLevel);
        var top = QualitySettings.names.Length - 1;
        Assert.Equal(top, world.Run(() => StoredSettings.GetInt(Settings.QualityKey)));
        for (var i = 0; i < 10; i++)
            world.Run(settings.SetPreviousQualityLevel);
        Assert.Equal(0, world.Run(QualitySettings.GetQualityLevel));
    }

    [Fact]
    public void The_pickers_stop_at_the_first_and_last_option()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(Platform.Common.SceneNames.Lobby);
        // The variable kills holds the round time picker, so the 40 below is a round length.
        var (kills, players) = world.Run(() => (LobbyInterface.instance!.RoundTime!, LobbyInterface.instance.MaxPlayers!));

        for (var i = 0; i < 10; i++)
            world.Run(kills.Next);
        for (var i = 0; i < 10; i++)
            world.Run(players.Previous);

        Assert.Equal(("40", "2"), (kills.text!.text, players.text!.text));
        var connect = world.Run(() => ConnectMenu.instance!);
        // The pickers show the option's text while ConnectMenu keeps its index: 40 is at index 6,
        // and 2 at index 0.
        Assert.Equal((6, 0), (connect.roundDuration, connect.maxPlayers));
    }

    [Fact]
    public void The_bot_picker_goes_from_off_to_two_players_and_follows_the_player_limit_down()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(Platform.Common.SceneNames.Lobby);
        var (fill, skill, players) = world.Run(() => (LobbyInterface.instance!.FillBots!, LobbyInterface.instance.BotSkill!, LobbyInterface.instance.MaxPlayers!));
        var connect = world.Run(() => ConnectMenu.instance!);
        // Feed fills in the picker's text before any click, so the starting value can be read.
        world.Run(fill.Feed);
        Assert.Equal("Off", fill.text!.text);

        world.Run(fill.Next);
        Assert.Equal("2", fill.text.text);
        for (var i = 0; i < 20; i++)
            world.Run(fill.Next);
        // Twenty steps run past the end, so the count must stop at the player limit. maxPlayers is
        // an index into the options, while fillBots is the number of players itself.
        Assert.Equal(connect.maxPlayersOptions[connect.maxPlayers], connect.fillBots);
        // The bot picker is not touched here: lowering the limit to 2 must pull its count down as
        // well. One step back from 2 is then Off, kept as 0.
        for (var i = 0; i < 10; i++)
            world.Run(players.Previous);
        Assert.Equal(("2", 2), (fill.text.text, connect.fillBots));
        world.Run(fill.Previous);
        Assert.Equal(("Off", 0), (fill.text.text, connect.fillBots));

        // botSkill is an index; Hard is at 2 and further steps stay there.
        for (var i = 0; i < 5; i++)
            world.Run(skill.Next);
        Assert.Equal(("Hard", 2), (skill.text!.text, connect.botSkill));
    }

    [Fact]
    public void Dragging_a_touch_button_in_edit_mode_moves_it_fires_nothing_and_is_remembered()
    {
        using var world = new InterfaceWorld();
        var (editor, jump) = world.Run(() =>
        {
            var canvas = Look.Canvas("Touch");
            var area = Look.Anchor(Ui.CreateElement("Area", canvas.transform), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
            var handler = area.sceneObject.AddComponent<EditControlsHandler>();
            var buttons = TouchButtons.Build(area);
            return (handler, buttons.Single(b => b.name == "TouchJump"));
        });
        world.Step(2);
        // Taken after two frames, before any drag; both the move and the reset are measured from
        // it.
        var start = jump.button!.area.center;

        world.Run(() => editor.EditMode(true));
        world.Step();
        // The finger lands on the button's centre and moves by (-100, 50), so the centre must move
        // by the same amount. Space, the key this button presses in play, is checked at the touch
        // and again during the drag.
        world.Keys.TouchBegin(0, start);
        world.Step();
        Assert.False(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchMove(0, start + new Vector2(-100, 50));
        world.Step(2);
        Assert.False(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchEnd(0, start + new Vector2(-100, 50));
        world.Step(2);
        Assert.Equal(start + new Vector2(-100, 50), jump.button.area.center);
        // The key is the control's name with X added, which is also how the match finds a stored
        // layout.
        Assert.True(world.Run(() => StoredSettings.HasKey("TouchJumpX")));

        // Outside edit mode the moved button plays at its new place.
        world.Run(() => editor.EditMode(false));
        world.Step();
        world.Keys.TouchBegin(1, jump.button.area.center);
        world.Step();
        Assert.True(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchEnd(1, jump.button.area.center);
        world.Step();

        // Resetting removes the stored position as well as moving the button back, so HasKey must
        // be false and not just hold the old place.
        world.Run(() => jump.ResetControlPos());
        world.Step(2);
        Assert.Equal(start, jump.button.area.center);
        Assert.False(world.Run(() => StoredSettings.HasKey("TouchJumpX")));
    }

    /// <summary>
    /// A stored 1 means on and -1 means off, and either one wins over the platform. Without a
    /// choice, the touch screen decides.
    /// </summary>
    [Theory]
    // the player's choice (0: never made), whether the platform has a touch screen, touch in the match
    [InlineData(0, false, false)]
    [InlineData(0, true, true)]
    [InlineData(1, false, true)]
    [InlineData(-1, true, false)]
    public void A_match_has_touch_controls_when_the_player_chose_them_or_by_default_on_a_touch_screen(int chosen, bool touchScreen, bool touch)
    {
        using var world = new InterfaceWorld();
        world.Keys.HasTouchScreen = touchScreen;
        if (chosen != 0)
            world.Run(() => StoredSettings.SetInt(Settings.TouchKey, chosen));
        world.Load(InterfaceWorld.Arena);
        // The two must agree: the controls are on screen and the input system takes touches, or
        // neither is so.
        Assert.Equal((touch, touch), world.Run(() => (EngineObject.FindObjectOfType<MatchTouchControls>() != null, InputSystem.Of(World.Current).touchInput)));
    }

    [Fact]
    public void A_layout_laid_out_in_the_editor_plays_in_the_match_at_the_same_place_of_the_view()
    {
        using var world = new InterfaceWorld();
        world.Run(() =>
        {
            Settings.SetTouchControls(true);
            // Where the editor stores a jump button dragged near the bottom-right corner of its 468 x 300 area.
            StoredSettings.SetFloat("TouchJumpX", 200);
            // Y counts upwards, so a negative offset lies below the centre.
            StoredSettings.SetFloat("TouchJumpY", -130);
        });
        world.Load(InterfaceWorld.Arena);
        // In play, not in the team menu: a menu keeps the pointer for itself.
        world.Run(() => Players.IMatchResources.SetCursorLocked(true));
        var jump = world.Run(() => InputSystem.Of(World.Current).FindTouchControl("TouchJump")!);
        // The area grows to the view's height (720 / 300), about its centre.
        var centre = jump.area.center;
        // The view's centre is (640, 360) and the scale 720 / 300 = 2.4. The stored 200 gives 640
        // + 480 = 1120, and -130 gives 360 - 312 = 48.
        Assert.True(Vector2.Distance(centre, new Vector2(640 + 200 * 2.4f, 360 - 130 * 2.4f)) < 1f, $"the jump button is at {centre}");

        world.Keys.TouchBegin(0, centre);
        world.Step();
        Assert.True(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchEnd(0, centre);
        // Anywhere else a finger looks around.
        world.Keys.TouchBegin(1, new Vector2(640, 500));
        world.Step();
        // The finger moves 60 to the right, so Mouse X must be positive. It starts far from the
        // button near (1120, 48), so Space must stay up.
        world.Keys.TouchMove(1, new Vector2(700, 500));
        world.Step();
        Assert.True(world.Run(() => Input.GetAxis("Mouse X")) > 0f);
        Assert.False(world.Run(() => Input.GetKey(KeyCode.Space)));
    }

    [Fact]
    public void The_settings_page_turns_touch_in_matches_on_and_off()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(Platform.Common.SceneNames.Lobby);
        // The label ends in the current state, so the button is found by how its name starts.
        // Inactive objects are included because the settings page can be hidden in the lobby.
        var button = world.Run(() => EngineObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.name.StartsWith("Touch in matches", StringComparison.Ordinal)));
        Assert.Equal("Touch in matches: off", world.Run(() => button.GetComponentInChildren<Text>(includeInactive: true)!.text));
        world.Run(() => button.onClick.Invoke());
        // No frame is stepped after the click: the label, the stored value and the input system
        // must all have changed by then.
        Assert.Equal(("Touch in matches: on", 1, true), world.Run(() =>
            (button.GetComponentInChildren<Text>(includeInactive: true)!.text, StoredSettings.GetInt(Settings.TouchKey), InputSystem.Of(World.Current).touchInput)));
        world.Run(() => button.onClick.Invoke());
        // Off is stored as -1 and not 0, so it counts as a choice and also holds on a device with
        // a touch screen.
        Assert.Equal((-1, false), world.Run(() => (StoredSettings.GetInt(Settings.TouchKey), InputSystem.Of(World.Current).touchInput)));
    }
}
