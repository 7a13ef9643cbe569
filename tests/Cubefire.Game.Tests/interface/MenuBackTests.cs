/*
 * Checks how Escape unwinds the menus and what the connecting window says when no server answers.
 * The login and lobby tests press the key in an InterfaceWorld and read which screens are active,
 * whether the quit question is up and whether quitting was requested. One press may undo only one
 * layer, so the presses in a test build on each other and their order matters. The region test
 * uses a networked machine with the server stopped and follows the window from first attempt to
 * giving up.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;

namespace Cubefire.Game.Tests.Screens;

/// <summary>Escape in the menus goes back one screen and asks before quitting; a region that cannot be reached says so.</summary>
public sealed class MenuBackTests
{
    private static bool Asking(InterfaceWorld world) => world.Run(() => QuitOnEscapeOrBack.instance!.IsAsking);

    /// <summary>
    /// Quitting only sets a request on the world, so a test can read it and carry on.
    /// </summary>
    private static bool Quit(InterfaceWorld world) => world.Run(() => World.Current.QuitRequested);

    /// <summary>
    /// The key is handled during a frame, so frames must pass before the result can be read.
    /// </summary>
    private static void Escape(InterfaceWorld world)
    {
        world.Keys.Tap(KeyCode.Escape);
        world.Step(2);
    }

    [Fact]
    public void On_the_login_screen_Escape_closes_the_dialog_then_the_page_then_asks_and_cancels_the_question()
    {
        using var world = new InterfaceWorld();
        world.Load(SceneNames.Login);
        var login = world.Run(() => LoginInterface.instance!);
        var nickname = world.Run(() => EngineObject.FindObjectOfType<EnterNicknameUI2>(includeInactive: true)!.sceneObject);
        // Opens two layers at once, the register page with the nickname dialog over it, so that
        // the presses have to take them off one by one.
        world.Run(() =>
        {
            login.SetScreen(1);
            nickname.SetActive(true);
        });

        Escape(world);
        // The first press closes the dialog and must leave the page under it open.
        Assert.Equal((false, true), (nickname.activeSelf, login.Register!.activeSelf));
        Escape(world);
        Assert.Equal((true, false), (login.Main!.activeSelf, login.Register!.activeSelf));
        Assert.False(Asking(world));

        Escape(world);
        Assert.True(Asking(world));
        // With the question already up, Escape answers it with no: it closes and nothing is
        // requested.
        Escape(world);
        Assert.False(Asking(world));
        Assert.False(Quit(world));

        Escape(world);
        // Single makes the test fail if the question had no such button or two of them.
        world.Run(() => QuitOnEscapeOrBack.instance!.Confirm!.GetComponentsInChildren<Button>().Single(b => b.name == MenuDialogs.QuitText).onClick.Invoke());
        Assert.True(Quit(world));
    }

    [Fact]
    public void In_the_lobby_Escape_brings_any_page_back_to_the_match_list_and_asks_there()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        var lobby = world.Run(() => LobbyInterface.instance!);
        world.Run(() => MenuButton.Run(ButtonAction.OpenMenuSettings));

        Escape(world);
        // Screen 1 is the match list, reached from the settings in one press and without the
        // question appearing.
        Assert.Equal((1, true, false), (lobby.curScreen, lobby.Find!.activeSelf, lobby.Settings!.activeSelf));
        Assert.False(Asking(world));
        Escape(world);
        Assert.True(Asking(world));
        world.Run(() => QuitOnEscapeOrBack.instance!.Confirm!.GetComponentsInChildren<Button>().Single(b => b.name == MenuDialogs.CancelText).onClick.Invoke());
        Assert.False(Asking(world));
        Assert.False(Quit(world));
    }

    [Fact(Timeout = 120_000)]
    public async Task A_region_without_a_server_counts_its_attempts_says_it_cannot_be_reached_and_Escape_cancels()
    {
        using var kit = new MachineKit();
        // Stopped before ann tries to connect, so no attempt can succeed.
        kit.StopServer();
        using var ann = MatchMachine.InLobby(kit, "ann");
        // Shortens only the time until giving up and keeps the rest of the default policy, so
        // attempts and waits between them run as usual.
        await ann.Run(() => RoomClient.Current.Reconnection = ReconnectPolicy.Default with { GiveUpAfter = TimeSpan.FromSeconds(4) });
        (bool Shown, string Title, string Status, bool Retry) Window()
        {
            var window = EngineObject.FindObjectOfType<ConnectingWindow>()!;
            return (window.Panel!.activeSelf, window.Title!.text, window.Status!.text, window.Retry!.sceneObject.activeSelf);
        }

        await ann.Run(() => ConnectMenu.instance!.ConnectToRegion("Europe", "eu"));
        // Short enough to look at the window during its first attempt, when there is nothing to
        // retry yet and the button is hidden.
        await kit.Run(MachineKit.Seconds(0.2));
        var first = await ann.Run(Window);
        Assert.Equal((true, "Connecting to Europe", false), (first.Shown, first.Title, first.Retry));
        Assert.Contains("(attempt 1)", first.Status);

        // The closing bracket is left out because more text may follow the number from the second
        // attempt on; the first one is matched with its bracket.
        await ann.Until(() => Window().Status.Contains("(attempt 2", StringComparison.Ordinal), "a second attempt", seconds: 60);
        var trying = await ann.Run(Window);
        Assert.Matches(@"Cannot reach the server yet\. Trying again.*\(attempt 2", trying.Status);
        Assert.True(trying.Retry);

        await ann.Until(() => Window().Title == "Cannot reach the server", "giving up", seconds: 60);
        var down = await ann.Run(Window);
        Assert.Equal((true, "Cannot reach the server", true), (down.Shown, down.Title, down.Retry));

        // Calls the step back directly instead of pressing the key. It has to close the window
        // only: no question, no quit request, and ann still in the lobby.
        await ann.Run(() => QuitOnEscapeOrBack.instance!.Back());
        await kit.Run(MachineKit.Seconds(0.2));
        Assert.Equal((false, false, false), await ann.Run(() =>
            (Window().Shown, QuitOnEscapeOrBack.instance!.IsAsking, World.Current.QuitRequested)));
        Assert.Equal(SceneNames.Lobby, await ann.Run(() => SceneManager.GetActiveScene().name));
    }
}
