/*
 * Checks what outlasts a single moment of the account client's life: the first instance survives a
 * scene that brings its own, and a remembered password moves from plain settings into a protected
 * store. Each test builds an AccountWorld, acts through Run where engine state is needed, then
 * asserts on the client, the recorded screens or the files on disk. The password test opens two
 * worlds in turn over one folder, so the second knows only what the first left there.
 */
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>One account client per World, kept across scene loads; the remembered password kept protected.</summary>
public sealed class AuthenticationLifetimeTests
{
    [Fact]
    public void A_second_client_made_by_a_scene_load_destroys_itself_and_the_first_keeps_its_account()
    {
        using var world = new AccountWorld();
        world.Run(() =>
        {
            // The factory adds another Authentication on load, which creates the duplicate that
            // has to be gone by the asserts.
            world.World.Scenes.Register("LOGIN", () => new SceneObject("Authentication").AddComponent<Authentication>());
            world.Auth.MyAccount.username = "kept";
            SceneManager.LoadScene("LOGIN");
        });
        world.Host.StepFrames(2);

        world.Run(() =>
        {
            Assert.Same(world.Auth, Authentication.instance);
            Assert.Single(EngineObject.FindObjectsOfType<Authentication>());
            Assert.Equal("kept", Authentication.instance!.MyAccount.username);
        });
    }

    [Fact]
    public void At_start_the_welcome_window_shows_beside_the_login_form_without_hiding_it()
    {
        using var world = new AccountWorld();

        // The counts run from construction, so one switch with no hide means that the welcome
        // window came up on its own.
        Assert.Equal(1, world.Screens.PanelSwitches);
        Assert.Equal(0, world.Screens.LoginHides);
        Assert.Single(world.Screens.UserInfo);
    }

    [Fact]
    public void The_client_points_at_the_configured_server_with_a_trailing_slash()
    {
        using var world = new AccountWorld("http://example.test:1234/game");

        Assert.Equal("http://example.test:1234/game/", world.Auth.NameServer);
    }

    [Fact]
    public void A_plain_password_left_by_an_older_version_moves_to_the_protected_store_and_leaves_the_disk()
    {
        var folder = Directory.CreateTempSubdirectory("cubefire-credentials-").FullName;
        try
        {
            var settingsFile = Path.Combine(folder, "settings.json");
            // Saving the old values first means that the world below opens a file which already
            // holds the plain password.
            var old = SettingsStore.Open(settingsFile);
            old.SetString("password", "hunter2");
            old.SetString("username", "Kim");
            old.Save();

            using (var world = new AccountWorld(settings: SettingsStore.Open(settingsFile), credentials: new ProtectedCredentials(folder)))
            {
                Assert.Equal("hunter2", world.Run(() => world.Auth.RememberedPassword));
                Assert.False(world.World.Settings.HasKey("password"));
            }
            // The name must still be there: the move takes out the password and leaves the other
            // settings alone.
            Assert.DoesNotContain("hunter2", File.ReadAllText(settingsFile));
            Assert.Contains("Kim", File.ReadAllText(settingsFile));
            // The protected store lives in this same folder, so the search also proves that its
            // files do not hold the password as readable text.
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
                Assert.DoesNotContain("hunter2", File.ReadAllText(file));

            // A later start finds it in the protected store, and an empty leftover does not wipe it.
            var leftover = SettingsStore.Open(settingsFile);
            leftover.SetString("password", "");
            leftover.Save();
            using var again = new AccountWorld(settings: SettingsStore.Open(settingsFile), credentials: new ProtectedCredentials(folder));
            Assert.Equal("hunter2", again.Run(() => again.Auth.RememberedPassword));
            Assert.False(again.World.Settings.HasKey("password"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
