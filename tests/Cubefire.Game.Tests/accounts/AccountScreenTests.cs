/*
 * Drives the login and lobby scenes in an InterfaceWorld and reads the resulting texts, colours,
 * active panels and stored settings. Each test loads a scene, acts on its objects inside
 * world.Run, and steps frames where a panel needs them to start or refresh. Settings and addresses
 * that a scene reads at start are set before it loads. The last test also starts a real account
 * server through AuthenticationServerTests and waits for its replies in real time.
 */
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Tests.Screens;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>The login scene's screens, the nickname dialog, achievements and the high-score list.</summary>
public sealed class AccountScreenTests
{
    [Fact]
    public void The_registration_page_replaces_the_feedback_and_the_login_page_restores_its_text_in_white()
    {
        using var world = new InterfaceWorld();
        world.Load(SceneNames.Login);
        var login = world.Run(() => LoginInterface.instance!);
        // Leaves red feedback behind, so the next checks can tell a change of text from a change
        // of colour.
        world.Run(() => login.ShowFeedback("Incorrect Credentials", Color.red));

        world.Run(() => login.SetScreen(1));
        // Screen 1 replaces only the text; the red of the earlier error stays until screen 0 sets
        // white.
        Assert.Equal((LoginInterface.RegisterPageText, Color.red), (login.Feedback!.text, login.Feedback.color));
        Assert.Equal((false, true), (login.Main!.activeSelf, login.Register!.activeSelf));

        world.Run(() => login.SetScreen(0));
        Assert.Equal((LoginInterface.LoginPageText, Color.white), (login.Feedback!.text, login.Feedback.color));
        Assert.Equal((true, false), (login.Main!.activeSelf, login.Register!.activeSelf));
        // An index that matches neither page hides both.
        world.Run(() => login.SetScreen(-1));
        Assert.Equal((false, false), (login.Main!.activeSelf, login.Register!.activeSelf));
    }

    [Fact]
    public void The_login_scene_shows_the_form_beside_a_guest_welcome_and_playing_as_a_guest_leaves_the_welcome_alone()
    {
        using var world = new InterfaceWorld();
        world.Load(SceneNames.Login);
        var (handler, welcome) = world.Run(() => (UIHandler.Instance!, WelcomeWindowBehaviour.instance!));
        Assert.True(handler.LoginInterface!.activeSelf);
        Assert.True(handler.UserInfoAndRegionSelect!.activeSelf);
        var account = world.Run(() => Authentication.instance!.MyAccount);
        Assert.True(account.IsGuest);
        Assert.Equal("Welcome back, " + account.username + "!", welcome.Welcome!.text);

        // Playing as a guest hides only the form; the user info panel was already open and must
        // stay so.
        world.Run(() => MenuButton.Run(ButtonAction.PlayAsGuest));
        Assert.False(handler.LoginInterface!.activeSelf);
        Assert.True(handler.UserInfoAndRegionSelect!.activeSelf);
    }

    [Fact]
    public void The_welcome_window_follows_a_level_up_in_the_same_frame()
    {
        using var world = new InterfaceWorld();
        world.Load(SceneNames.Login);
        var welcome = world.Run(() => WelcomeWindowBehaviour.instance!);

        // The level is set on the account alone, with no call to the window, so the window has to
        // pick it up within the single step that follows.
        world.Run(() => Authentication.instance!.MyAccount.level = 7);
        world.Step();

        Assert.Equal("Level: 7", welcome.Level!.text);
        // Compares by reference: the window must show the very texture the lookup gives for level
        // 7.
        Assert.Same(world.Run(() => GameResources.GetRankSpriteByLevel(7)), welcome.Rank!.texture);
    }

    /// <summary>
    /// The rows stand on both sides of each bound: 2 and 3, 12 and 13. Five spaces have an allowed
    /// length but are still refused.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("abcdefghijkl", true)]
    [InlineData("abcdefghijklm", false)]
    [InlineData("     ", false)]
    public void A_nickname_of_3_to_12_characters_is_stored_and_closes_the_dialog(string name, bool taken)
    {
        using var world = new InterfaceWorld();
        world.Load(SceneNames.Login);
        var dialog = world.Run(() => EngineObject.FindObjectOfType<EnterNicknameUI2>(includeInactive: true)!);
        world.Run(() => dialog.sceneObject.SetActive(true));
        // Sets aside the input field's own limit, so the 13-character row tests the dialog's
        // check. Cut to 12 characters, that name would be accepted and the row would fail.
        dialog.inputField!.characterLimit = 0;

        world.Run(() =>
        {
            dialog.inputField.text = name;
            dialog.EnterBtn();
        });

        // A refused name leaves the dialog open and nothing under the nickname key, which then
        // reads as an empty string.
        Assert.Equal(!taken, dialog.sceneObject.activeSelf);
        Assert.Equal(taken ? name : "", world.Run(() => StoredSettings.GetString(EnterNicknameUI2.NicknameKey)));
    }

    [Fact]
    public void A_registered_player_plays_under_the_nickname_chosen_in_the_welcome_window()
    {
        using var world = new InterfaceWorld();
        world.Load(SceneNames.Login);
        var dialog = world.Run(() => EngineObject.FindObjectOfType<EnterNicknameUI2>(includeInactive: true)!);
        world.Run(() =>
        {
            Authentication.instance!.MyAccount = new Account { username = "nc_tester1", IsGuest = false };
            dialog.sceneObject.SetActive(true);
            dialog.inputField!.text = "Ace";
            dialog.EnterBtn();
        });

        // The nickname reaches the room name and the room client, while the account keeps the
        // username it logs in with.
        Assert.Equal(("Ace", "Ace", "nc_tester1"), world.Run(() =>
            (Authentication.instance!.MyAccount.RoomName, RoomClient.Current.NickName, Authentication.instance.MyAccount.username)));
    }

    [Fact]
    public void A_reached_achievement_pays_its_reward_once_and_again_after_the_settings_are_reset()
    {
        using var world = new InterfaceWorld();
        // Builds a new page at each call, as if the player came back to it. The arrays are
        // parallel, entry i describing achievement i, and are filled in the same Run that adds the
        // component, before the next step lets the page use them.
        Achievements Page() => world.Run(() =>
        {
            var page = new SceneObject("Achievements").AddComponent<Achievements>();
            page.achievementsInPrefs = ["GamesWon", "GamesWon"];
            page.targetAchievements = [1, 10];
            page.rewards = [200, 1000];
            page.achievementText = ["Win a match", "Win 10 matches"];
            page.prizeInPrefs = "Cash";
            page.letter = 'W';
            return page;
        });
        // Three wins reach the target of 1 but not that of 10, so only the reward of 200 is due.
        world.Run(() => StoredSettings.SetInt("GamesWon", 3));

        Page();
        world.Step();
        Page();
        world.Step();
        // Still 200 after two pages: the second finds W_0 already set and doesn't pay again.
        Assert.Equal(200, world.Run(() => StoredSettings.GetInt("Cash")));
        Assert.Equal((1, 0), world.Run(() => (StoredSettings.GetInt("W_0"), StoredSettings.GetInt("W_1"))));

        world.Run(() =>
        {
            // Clears the cash along with the paid marks W_0 and W_1. Ten wins then reach both
            // targets, so the total is 200 + 1000 = 1200 and not 1400.
            StoredSettings.DeleteAll();
            StoredSettings.SetInt("GamesWon", 10);
        });
        Page();
        world.Step();
        Assert.Equal(1200, world.Run(() => StoredSettings.GetInt("Cash")));
    }

    [Fact]
    public void The_lobby_rows_of_achievements_say_locked_and_unlocked_in_their_colours()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        // One game played reaches only the first target of this page, which gives one unlocked row
        // followed by locked ones.
        world.Run(() => StoredSettings.SetInt("GamesPlayed", 1));
        world.Load(SceneNames.Lobby);
        OpenPlayersTab(world, "Achievements");

        // The lobby holds several achievement pages, so the right one is found by its first
        // settings key. The second child of each row carries the locked or unlocked text.
        var rows = world.Run(() => EngineObject.FindObjectsOfType<Achievements>(includeInactive: true).First(a => a.achievementsInPrefs[0] == "GamesPlayed")
            .instanceParent!.Cast<Transform>().Select(r => r.GetChild(1).sceneObject.GetComponent<Text>()!).ToList());

        Assert.Equal(["Achievement Unlocked", "Achievement Locked", "Achievement Locked"], rows.Select(t => t.text));
        Assert.Equal(Achievements.UnlockedColor, rows[0].color);
        Assert.Equal(Achievements.LockedColor, rows[1].color);
    }

    [Fact]
    public void A_cleaned_high_score_list_keeps_its_header_and_numbers_from_1()
    {
        using var world = new InterfaceWorld();
        world.Guest();
        world.Load(SceneNames.Lobby);
        OpenPlayersTab(world, "High scores");
        var board = world.Run(() => r_LeaderboardUIController.instance!);

        world.Run(() =>
        {
            // This entry takes number 1 before the clean. If Clean didn't restart the count,
            // "first" would come out as #2.
            board.AddEntry("old", 3);
            board.Clean();
            board.AddEntry("first", 40);
            board.AddEntry("second", 20);
        });

        // The header is the first child of the content, so the rows begin at the second.
        var rows = board.m_Content!.Cast<Transform>().Skip(1).Select(r => r.sceneObject.GetComponent<r_StatsItem>()!).ToList();
        Assert.Equal("Header", board.m_Content!.GetChild(0).name);
        Assert.Equal(["#1 first 40", "#2 second 20"], rows.Select(r => $"{r.m_IndexText!.text} {r.m_UsernameText!.text} {r.m_ScoreText!.text}"));
    }

    [Fact(Timeout = 60_000)]
    public async Task Both_high_score_lists_fill_from_one_reply_and_only_the_one_asked_to_asks_at_start()
    {
        await using var server = await AuthenticationServerTests.StartServerAsync();
        using (var http = new HttpClient())
            foreach (var name in new[] { "Ann", "Bob" })
            {
                // The form carries the digest of the password, which is what the client sends as
                // well.
                using var form = new FormUrlEncodedContent([KeyValuePair.Create("username", name), KeyValuePair.Create("password", Encryption.Encrypt("x"))]);
                (await http.PostAsync(server.BaseUrl + "register.php", form)).Dispose();
            }
        using var world = new InterfaceWorld();
        world.Guest();
        // Must come before the lobby loads, as the list beside the match list sends its request
        // when it starts.
        world.Run(() => Authentication.instance!.NameServer = server.BaseUrl);
        world.Load(SceneNames.Lobby);
        var beside = world.Run(() => EngineObject.FindObjectOfType<r_LeaderboardUIControllerPLAY>()!);
        // Reads the children afresh at each call, so the same helper can serve as a wait
        // condition.
        List<string> Rows(HighScoreList list) => world.Run(() => list.m_Content!.Cast<Transform>().Skip(1)
            .Select(r => r.sceneObject.GetComponent<r_StatsItem>()!).Select(r => $"{r.m_IndexText!.text} {r.m_UsernameText!.text}").ToList());

        // The list beside the match list asks for the top ten itself.
        world.Host.StepUntil(() => Rows(beside).Count == 2);
        // Either order passes, because the two new accounts have equal progress.
        Assert.All(Rows(beside), r => Assert.Matches("^#[12] (Ann|Bob)$", r));

        // A list that does not ask stays empty until the other list's request comes back; then every list holds it once.
        var quiet = world.Run(() =>
        {
            // Gives the new list a header child, since Rows skips the first child, and its content
            // and template before any frame runs.
            var content = Ui.CreateElement("QuietList", null);
            Ui.CreateElement("Header", content.transform);
            var list = content.sceneObject.AddComponent<r_LeaderboardUIControllerPLAY>();
            (list.m_Content, list.rowTemplate) = (content.transform, beside.rowTemplate);
            return list;
        });
        // Long enough in real time for a reply to a request it should not have made.
        for (var i = 0; i < 50; i++)
        {
            world.Step();
            Thread.Sleep(10);
        }
        // The first list's reply came in before this list existed, so only a request of its own
        // could have filled it by now.
        Assert.Empty(Rows(quiet));
        OpenPlayersTab(world, "High scores");
        var main = world.Run(() => r_LeaderboardUIController.instance!);
        // Opening the tab starts the main list, whose request is the one that fills all three.
        world.Host.StepUntil(() => Rows(quiet).Count == 2 && Rows(main).Count == 2);
        // The extra frames give a second fill time to show up as doubled rows, which the exact
        // "#1", "#2" check below would catch.
        world.Step(30);
        Assert.Equal(Rows(main), Rows(quiet));
        Assert.Equal(Rows(main), Rows(beside));
        Assert.Equal(["#1", "#2"], Rows(main).Select(r => r.Split(' ')[0]));
    }

    /// <summary>The players page and one of its tabs, as the player opens them; their panels start on first showing.</summary>
    private static void OpenPlayersTab(InterfaceWorld world, string tab)
    {
        // The step lets the page open before its tab button is looked up. Single fails the test if
        // no button, or more than one, has the tab's name.
        world.Run(() => MenuButton.Run(ButtonAction.ShowPlayers));
        world.Step();
        world.Run(() => EngineObject.FindObjectsOfType<Button>().Single(b => b.name == tab).onClick.Invoke());
        world.Step(2);
    }
}
