using Cubefire.Automation;
using Cubefire.Automation.Hooks;
using Cubefire.Game.Interface;
using Cubefire.Game.Players;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.Accounts;
using Cubefire.Game.Tests.Screens;
using Cubefire.Server.Rooms;
using static Cubefire.Game.Tests.rooms.MatchMachine;

namespace Cubefire.Game.Tests.Automation;

/// <summary>The script language: what each step reads as, what is refused and why, and the steps at work.</summary>
public sealed class ScriptTests
{
    public static TheoryData<string, ScriptStep[]> GoodScripts => new()
    {
        { "PlayAsGuest; JoinRegionEU;key:Tab;type:gg all, well played;close-ad",
            [new MenuStep(ButtonAction.PlayAsGuest), new MenuStep(ButtonAction.JoinRegionEU), new KeyStep(KeyCode.Tab),
                new TypeStep("gg all, well played"), new CloseAdStep()] },
        { "kill-every:1.5;shoot-every:8;stance:prone;watch:Bob;vote:Riverside",
            [new KillEveryStep(1.5f), new ShootEveryStep(8f), new StanceStep("prone"), new WatchStep("Bob"), new VoteStep("Riverside")] },
        // The modifiers go to their hook wherever they stand; with a weapon out the trigger is the weapon's.
        { "fire;weapon:AK;aim", [new WeaponStep("AK", Aim: true, Fire: true)] },
        { "vehicle:Jeep;vehicle-outside", [new VehicleStep("Jeep", Outside: true)] },
        { "vehicle:Tank;fire", [new VehicleStep("Tank", Fire: true)] },
        { "vehicle:Tank;weapon:AK;fire", [new VehicleStep("Tank"), new WeaponStep("AK", Fire: true)] },
        { "spawn-enemy:Brute;aim-at:Brute;weapon:Sniper;aim;fire",
            [new SpawnEnemyStep("Brute"), new AimAtStep("Brute"), new WeaponStep("Sniper", Aim: true, Fire: true)] },
        { "vehicle:Helicopter;fly:6;weapon:AK;fire", [new VehicleStep("Helicopter"), new FlyStep(6f), new WeaponStep("AK", Fire: true)] },
        // A script file: a step or several a line, comment lines, blank lines and a trailing separator.
        { "# the end of a match\nkill-every:1\r\n\n  vote:Foundry; JoinTeam;\n", [new KillEveryStep(1f), new VoteStep("Foundry"), new MenuStep(ButtonAction.JoinTeam)] },
        // A pad button is pressed once where it stands; a plan plays every match.
        { "OpenMenuSettings;settings:Sound;pad:down;pad:A;pad:RB;pad:RightTrigger;pad:fight",
            [new MenuStep(ButtonAction.OpenMenuSettings), new SettingsTabStep("Sound"), new PadButtonStep(KeyCode.PadDown), new PadButtonStep(KeyCode.PadA),
                new PadButtonStep(KeyCode.PadRightBumper), new PadButtonStep(KeyCode.PadRightTrigger), new PadPlanStep("fight")] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(GoodScripts))]
    public void A_script_reads_menu_steps_and_hooks_in_order(string text, ScriptStep[] steps)
    {
        Assert.Equal(steps, Script.Parse(text).Steps);
    }

    [Theory]
    [InlineData("PlayAsGuest;Dance", "Dance", "not a menu action")]
    [InlineData("14", "14", "not a menu action")]
    [InlineData("key:Nope", "key:Nope", "needs a key name")]
    [InlineData("key:9", "key:9", "needs a key name")]
    [InlineData("type:", "type:", "needs the text")]
    [InlineData("close-ad:now", "close-ad:now", "not a menu action")]
    [InlineData("kill-every:0", "kill-every:0", "above 0, not '0'")]
    [InlineData("shoot-every:soon", "shoot-every:soon", "above 0, not 'soon'")]
    [InlineData("shoot-every:NaN", "shoot-every:NaN", "above 0")]
    [InlineData("kill-every", "kill-every", "needs a value")]
    [InlineData("stance:dance", "stance:dance", "a stance is one of idle, walk, run, crouch, prone, jump, not 'dance'")]
    [InlineData("weapon:Slingshot", "weapon:Slingshot", "a weapon is one of")]
    [InlineData("watch:", "watch:", "needs a value")]
    [InlineData("aim-at:", "aim-at:", "needs a value")]
    [InlineData("fly:-2", "fly:-2", "above 0, not '-2'")]
    [InlineData("spawn-enemy:Dragon", "spawn-enemy:Dragon", "an enemy is one of Shambler, Rotter, Sprinter, Rifleman, Brute, not 'Dragon'")]
    [InlineData("spawn-enemy:", "spawn-enemy:", "needs a value")]
    [InlineData("stance:walk;stance:run", "stance:run", "stance is given twice")]
    [InlineData("aim", "aim", "aim needs a weapon:NAME step")]
    [InlineData("fire", "fire", "needs a weapon:NAME or vehicle:NAME step")]
    [InlineData("weapon:AK;vehicle-outside", "vehicle-outside", "needs a vehicle:NAME step")]
    [InlineData("weapon:AK;aim:yes", "aim:yes", "takes no value")]
    [InlineData("pad:Z", "pad:Z", "pad: needs a button (A, B")]
    [InlineData("pad:walk;pad:drive", "pad:drive", "given twice")]
    [InlineData("settings:Audio", "settings:Audio", "settings: needs a tab: Game, Display, Sound, Controls, Touch")]
    public void A_bad_step_is_refused_by_name_with_the_reason(string text, string step, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(step, e.Step);
        Assert.StartsWith($"bad step '{step}': ", e.Message);
        Assert.Contains(reason, e.Message);
    }

    /// <summary>Runs the script in the arena's match until its steps are done; the interface it ran on.</summary>
    private static IngameInterface WalkInArena(InterfaceWorld world, string script)
    {
        world.Load(InterfaceWorld.Arena);
        var walk = world.Run(() => Script.Parse(script).Start());
        world.Host.StepUntil(() => walk.Done);
        return world.Run(() => IngameInterface.instance!);
    }

    [Fact]
    public void A_walkthrough_taps_each_key_once_over_the_windows_input_and_hands_the_cursor_back_to_it()
    {
        using var world = new InterfaceWorld();
        var ui = WalkInArena(world, "key:Tab;key:Escape");

        // Tab once: playing; Escape once: the pause menu, which frees the cursor of the window underneath.
        Assert.Equal(IngameScreen.PauseMenu, ui.curScreen);
        Assert.Equal(CursorLockMode.None, world.Keys.LockState);
        Assert.False(world.Run(() => Input.GetKey(KeyCode.Tab) || Input.GetKey(KeyCode.Escape)));
    }

    [Fact]
    public void The_controls_step_in_a_match_opens_the_Controls_window_over_the_matchs_settings()
    {
        using var world = new InterfaceWorld();
        var ui = WalkInArena(world, "key:Escape;controls");

        // The match draws its own room window: the room menu's tab would open nothing a player sees.
        Assert.Equal(IngameScreen.Settings, ui.curScreen);
        Assert.True(world.Run(() => ui.Settings!.GetComponentInChildren<ControlsWindow>(includeInactive: true)!.IsOpen));
    }

    [Fact]
    public void A_simulated_pad_steps_through_the_pause_menu_and_A_presses_what_it_is_on()
    {
        using var world = new InterfaceWorld();
        // Start opens the pause menu; the first step lands on its top button, Resume, and A presses it.
        var ui = WalkInArena(world, "JoinTeam;pad:Start;pad:Down;pad:A");
        Assert.Equal(IngameScreen.Playing, ui.curScreen);
        var pause = WalkInArenaAgain(world, ui, "pad:Start;pad:Down;pad:Down;pad:B");
        // B goes back from the pause menu to the match.
        Assert.Equal(IngameScreen.Playing, pause.curScreen);
    }

    private static IngameInterface WalkInArenaAgain(InterfaceWorld world, IngameInterface ui, string script)
    {
        var walk = world.Run(() => Script.Parse(script).Start());
        world.Host.StepUntil(() => walk.Done);
        return ui;
    }

    [Fact]
    public void A_hook_that_takes_the_input_leaves_the_walkthroughs_keys_on_top()
    {
        using var world = new InterfaceWorld();
        var ui = WalkInArena(world, "stance:idle;key:Tab");

        Assert.Equal(IngameScreen.Playing, ui.curScreen);
        Assert.IsType<TappedInput>(world.Run(() => InputSystem.Of(World.Current).Source));
    }

    [Fact]
    public void Two_hooks_that_take_the_input_both_play()
    {
        using var world = new InterfaceWorld();
        WalkInArena(world, "");
        var (first, second) = (new ScriptedInputSource(), new ScriptedInputSource());
        world.Run(() =>
        {
            // In play, not in the team menu: a menu keeps the mouse buttons for itself.
            Players.IMatchResources.SetCursorLocked(true);
            TappedInput.TakeOver(first);
            TappedInput.TakeOver(second);
        });
        first.Press(KeyCode.Space);
        second.PressMouse(0);
        world.Step(2);
        Assert.True(world.Run(() => Input.GetKey(KeyCode.Space) && Input.GetKey(KeyCode.Mouse0)));
    }

    [Fact(Timeout = 90_000)]
    public async Task Kill_every_and_vote_end_each_match_on_the_voted_map_again_after_the_restart()
    {
        // The kills are credited by hand, with no one hit.
        using var kit = new MachineKit(MachineKit.WithoutRuleChecks);
        // A name of its own: the machines of tests running alongside capture log lines by name.
        using var scripter = QuickMatch(kit, "scripter", kills: 1);
        await scripter.Run(() => Script.Parse($"kill-every:0.5;vote:{ArenaB}").Start());

        await scripter.Until(() => RoomMultiplayerMenu.instance is { roundEnded: true }, "the credited kill ending the match");
        Assert.Equal(ArenaB, await scripter.Run(() => Mine(PlayerKeys.Vote)));
        var first = scripter.Count("Kill: scripter killed nobody");
        Assert.True(first >= 1, "no kill credited");

        await scripter.Until(() => SceneManager.GetActiveScene().name == ArenaB && Spawned, "playing on the voted map", seconds: 40);
        await scripter.Until(() => RoomMultiplayerMenu.instance is { roundEnded: true }, "the credited kill ending the second match");
        Assert.True(scripter.Count("Kill: scripter killed nobody") > first, "no kill credited after the restart");
    }
}
