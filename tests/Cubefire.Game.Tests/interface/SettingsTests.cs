using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>Stored sensitivity and quality, the create page's pickers and the touch layout editor.</summary>
public sealed class SettingsTests
{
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
            if (stored is { } value)
                StoredSettings.SetFloat(Settings.SensitivityKey, value);
            var s = Settings.Ensure();
            s.OnStart();
            return s;
        });

        Assert.Equal((expected, expected), (settings.Sensitivity, settings.OriginalSensitivity));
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

        Assert.Equal(level, world.Run(QualitySettings.GetQualityLevel));
    }

    [Fact]
    public void The_keyboard_style_moves_the_keys_the_character_walks_with_and_is_stored()
    {
        using var world = new InterfaceWorld();
        world.Run(() => Settings.Ensure().UpdateKeyboardStyle(KeyboardStyle.zqsd));
        world.Keys.Press(KeyCode.Z);
        world.Step();
        Assert.Equal(1f, world.Run(() => Input.GetAxisRaw("Vertical")));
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
        var (kills, players) = world.Run(() => (LobbyInterface.instance!.RoundTime!, LobbyInterface.instance.MaxPlayers!));

        for (var i = 0; i < 10; i++)
            world.Run(kills.Next);
        for (var i = 0; i < 10; i++)
            world.Run(players.Previous);

        Assert.Equal(("40", "2"), (kills.text!.text, players.text!.text));
        var connect = world.Run(() => ConnectMenu.instance!);
        Assert.Equal((6, 0), (connect.roundDuration, connect.maxPlayers));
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
        var start = jump.button!.area.center;

        world.Run(() => editor.EditMode(true));
        world.Step();
        world.Keys.TouchBegin(0, start);
        world.Step();
        Assert.False(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchMove(0, start + new Vector2(-100, 50));
        world.Step(2);
        Assert.False(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchEnd(0, start + new Vector2(-100, 50));
        world.Step(2);
        Assert.Equal(start + new Vector2(-100, 50), jump.button.area.center);
        Assert.True(world.Run(() => StoredSettings.HasKey("TouchJumpX")));

        // Outside edit mode the moved button plays at its new place.
        world.Run(() => editor.EditMode(false));
        world.Step();
        world.Keys.TouchBegin(1, jump.button.area.center);
        world.Step();
        Assert.True(world.Run(() => Input.GetKey(KeyCode.Space)));
        world.Keys.TouchEnd(1, jump.button.area.center);
        world.Step();

        world.Run(() => jump.ResetControlPos());
        world.Step(2);
        Assert.Equal(start, jump.button.area.center);
        Assert.False(world.Run(() => StoredSettings.HasKey("TouchJumpX")));
    }
}
