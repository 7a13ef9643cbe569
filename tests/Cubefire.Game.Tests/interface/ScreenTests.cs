/*
 * Checks that the current screen, the visible panels, the cursor lock and the pause flag agree as
 * a player moves between the in-match screens. Most tests load the arena and then tap keys, which
 * count only once frames are stepped, or call SetScreen, whose effect on the HUD is checked
 * without a step. The last test needs no match: it builds three menu buttons on a canvas and
 * checks which ones stay selected in each group.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.Accounts;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The in-match screens switched by keys, and the menu buttons' groups.</summary>
public sealed class ScreenTests
{
    [Fact]
    public void Tab_opens_the_scoreboard_and_a_second_Tab_returns_to_play_with_the_cursor_locked()
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);
        var ui = world.Run(() => IngameInterface.instance!);
        // A freshly loaded arena already stands on the scoreboard with the cursor free, so the
        // first Tab closes it and only the second opens it.
        Assert.Equal(IngameScreen.Scoreboard, ui.curScreen);
        Assert.True(ui.Menu!.activeSelf && ui.Scores!.activeSelf);
        Assert.Equal(CursorLockMode.None, world.Keys.LockState);

        world.Keys.Tap(KeyCode.Tab);
        world.Step(2);
        Assert.Equal(IngameScreen.Playing, ui.curScreen);
        Assert.False(ui.Menu!.activeSelf);
        Assert.Equal(CursorLockMode.Locked, world.Keys.LockState);

        world.Keys.Tap(KeyCode.Tab);
        world.Step(2);
        Assert.Equal(IngameScreen.Scoreboard, ui.curScreen);
        Assert.True(world.Run(() => RoomMultiplayerMenu.instance!.isPaused));
        world.Keys.Tap(KeyCode.Tab);
        world.Step(2);
        Assert.Equal(IngameScreen.Playing, ui.curScreen);
        Assert.Equal(CursorLockMode.Locked, world.Keys.LockState);
        Assert.False(world.Run(() => RoomMultiplayerMenu.instance!.isPaused));
    }

    [Fact]
    public void The_score_bar_and_the_hud_follow_the_match_state_without_a_frame_in_between()
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);
        var (ui, menu) = world.Run(() => (IngameInterface.instance!, RoomMultiplayerMenu.instance!));
        // The group around the health text speaks for the HUD: alpha 1 in play, 0 on the pause and
        // end screens.
        var health = world.Run(() => ui.healthText!.GetComponentInParent<CanvasGroup>()!);

        world.Run(() =>
        {
            // The two scores differ, so bars bound to the wrong team would show.
            menu.team1Score = 7;
            menu.team2Score = 2;
            ui.SetScreen(IngameScreen.Playing);
        });
        Assert.Equal($"{TeamNames.Team1}: 7/", ui.TeamAScore!.text);
        Assert.Equal($"{TeamNames.Team2}: 2/", ui.TeamBScore!.text);
        Assert.Equal(1f, health.alpha);

        world.Run(() => ui.SetScreen(IngameScreen.PauseMenu));
        Assert.Equal(0f, health.alpha);
        world.Run(() => ui.SetScreen(IngameScreen.MatchEnd));
        Assert.Equal(0f, health.alpha);
        world.Run(() => ui.SetScreen(IngameScreen.Playing));
        Assert.Equal(1f, health.alpha);

        // A bar gone with its screen hears nothing more, and the score still counts.
        world.Run(() => EngineObject.Destroy(ui.TeamAScore!.sceneObject));
        // The frame lets the destroyed bar go before the score changes to 8.
        world.Step();
        world.Run(() => menu.team1Score = 8);
        Assert.Equal(8, menu.team1Score);
        // Zero shows that the bar's binding was removed, not merely that it stayed quiet, and that
        // nothing else is bound to this score.
        Assert.Equal(0, world.Run(() => menu.Team1Score.BindingCount));
    }
    [Fact]
    public void Tab_after_the_round_has_ended_shows_the_end_screen_and_Escape_opens_the_pause_menu()
    {
        using var world = new InterfaceWorld();
        world.Load(InterfaceWorld.Arena);
        var ui = world.Run(() => IngameInterface.instance!);
        world.Run(() => ui.SetScreen(IngameScreen.Playing));

        world.Keys.Tap(KeyCode.Escape);
        world.Step(2);
        // The pause menu and the scoreboard share the Menu object, so Menu is active here while
        // Scores is not.
        Assert.Equal(IngameScreen.PauseMenu, ui.curScreen);
        Assert.True(ui.Menu!.activeSelf);
        Assert.False(ui.Scores!.activeSelf);

        // The flag is set by hand, with no round played out. From the same Playing screen, Tab
        // must now lead to the win screen and not to the scoreboard.
        world.Run(() => RoomMultiplayerMenu.instance!.roundEnded = true);
        world.Run(() => ui.SetScreen(IngameScreen.Playing));
        world.Keys.Tap(KeyCode.Tab);
        world.Step(2);
        Assert.True(world.Run(() => InGameWinScreen.instance!.ActiveInHierarchy()));
        Assert.False(ui.Menu!.activeSelf);
    }

    [Fact]
    public void Selecting_a_button_deselects_only_the_last_one_of_its_own_group()
    {
        using var world = new InterfaceWorld();
        var (a1, a2, b1) = world.Run(() =>
        {
            var canvas = Look.Canvas("Buttons");
            return (Look.Menu(canvas, "A1", ButtonAction.None, 0, 0, 100, 40, kind: "a"),
                Look.Menu(canvas, "A2", ButtonAction.None, 0, 50, 100, 40, kind: "a"),
                Look.Menu(canvas, "B1", ButtonAction.None, 0, 100, 100, 40, kind: "b"));
        });
        world.Step();

        // The order matters: b1 is clicked between the two buttons of group a. A handler that
        // remembered just the last click would deselect b1 and leave a1 selected.
        world.Run(a1.Click);
        world.Run(b1.Click);
        world.Run(a2.Click);

        Assert.Equal(a1.NormalColor, a1.curColor);
        Assert.Equal(a2.SelectedColor, a2.curColor);
        Assert.Equal(b1.SelectedColor, b1.curColor);
        // One active button for each group: a2 and b1.
        Assert.Equal(2, world.Run(() => MenuButtonHandler.Instance.ActiveButtons.Count));
        // The click shrinks the button, which grows back.
        Assert.True(a2.transform.localScale.X < 1f);
        // Sixty frames are enough for the scale to return to 1, compared to two decimals.
        world.Step(60);
        Assert.Equal(1f, a2.transform.localScale.X, 2);
    }
}
