/*
 * Runs the Authentication client over HTTP against an AccountServer started for the test, or
 * against a loopback port where nothing listens. Most tests start the server first, because the
 * AccountWorld needs its address, then run client routines to their end with Complete or wait for
 * a state with StepUntil. Results are read from the RecordingScreens, whose lists keep every call
 * in order, and from the account itself. Disposal goes in reverse, so the world closes before its
 * server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Cubefire.Game.Accounts;
using Cubefire.Server.Accounts;
using Microsoft.Extensions.Logging.Abstractions;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>The account client against a real account server on loopback.</summary>
public sealed class AuthenticationServerTests
{
    /// <summary>
    /// In milliseconds. It is longer than the 15 seconds a single StepUntil allows, so a stuck wait
    /// normally fails first with its own message.
    /// </summary>
    private const int Timeout = 60_000;

    [Fact(Timeout = Timeout)]
    public async Task Registering_logs_in_automatically_and_remembers_the_login()
    {
        await using var server = await StartServerAsync();
        using var world = new AccountWorld(server.BaseUrl);
        world.Run(AccountUtility.GenerateGuest);

        world.Run(() => world.Auth.Register("Zed", "pw", "pw"));
        // All three conditions are needed: a greeting also happens at start, so a greeted name
        // alone doesn't prove the login finished.
        world.StepUntil(() => !world.Auth.MyAccount.IsGuest && world.Auth.MyAccount.token.Length > 0 && world.Screens.Greeted(world.Auth.MyAccount.username));

        // The whole list is compared, so an extra, missing or reordered message fails. The first
        // line comes from the registration, the rest from the login it starts by itself.
        Assert.Equal([
            ("Account created!\nLogging in automatically...", Color.cyan),
            ("Authenticating...", Color.white),
            ("Success!", Color.white),
            ("Gathering User Data", Color.white),
        ], world.Screens.Feedback);
        // One switch to screen 0, the login page, made by the registration before it logs in.
        Assert.Equal([0], world.Screens.Screens);
        Assert.Equal(("Zed", 0f, 1), world.Screens.UserInfo[^1]);
        // The welcome window shows from the start beside the form; only the login hides the form.
        Assert.Equal(2, world.Screens.PanelSwitches);
        Assert.Equal(1, world.Screens.LoginHides);
        var account = world.Auth.MyAccount;
        Assert.Matches("^[0-9a-f]{64}$", account.token);
        Assert.False(account.IsGuest);
        Assert.Equal("Zed", world.Screens.PlayerNames[^1]);
        world.Run(() =>
        {
            Assert.Equal("Zed", world.Auth.RememberedUsername);
            Assert.Equal("pw", world.Auth.RememberedPassword);
            // The remembered password must not sit under this key in the ordinary settings.
            Assert.False(StoredSettings.HasKey("password"));
        });
    }

    /// <summary>
    /// The last row differs only in case, so the two passwords have to match exactly.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "pw", "Invalid Username.\nPlease enter a valid Username.")]
    [InlineData("Ann", "", "pw", "Invalid Password.")]
    [InlineData("Ann", "pw", "", "Invalid Password Confirmation.")]
    [InlineData("Ann", "pw", "pW", "Passwords don't match!")]
    public void Registration_checks_the_form_before_asking_the_server(string name, string password, string confirm, string expected)
    {
        using var world = new AccountWorld(ClosedServer());

        world.Run(() => world.Auth.Register(name, password, confirm));

        // Checked with no step after Register, so the refusal has to come within the call itself.
        // A request to the closed server would bring another text.
        Assert.Equal([(expected, Color.red)], world.Screens.Feedback);
    }

    [Fact(Timeout = Timeout)]
    public async Task Registration_refusals_show_in_red()
    {
        await using var server = await StartServerAsync();
        // Registers "Taken" directly, without the client. The client then asks for "taken", which
        // shows that names differing only in case count as the same.
        using (var first = new HttpClient())
        using (var content = new FormUrlEncodedContent([KeyValuePair.Create("username", "Taken"), KeyValuePair.Create("password", Encryption.Encrypt("x"))]))
            (await first.PostAsync(server.BaseUrl + "register.php", content)).Dispose();
        using var world = new AccountWorld(server.BaseUrl);

        world.Run(() => world.Auth.Register("taken", "pw", "pw"));
        // Waits for the first refusal before sending the second request, so that the indexes below
        // match the order of the calls.
        world.StepUntil(() => world.Screens.Feedback.Count == 1);
        world.Run(() => world.Auth.Register("two words", "pw", "pw"));
        world.StepUntil(() => world.Screens.Feedback.Count == 2);

        Assert.Equal(("An account with that Username already exists.", Color.red), world.Screens.Feedback[0]);
        // The server's own wording follows the prefix and is left open here.
        Assert.StartsWith("Error: ", world.Screens.Feedback[1].Text);
        Assert.Equal(Color.red, world.Screens.Feedback[1].Colour);
    }

    [Fact(Timeout = Timeout)]
    public async Task Wrong_credentials_missing_fields_and_an_unreachable_server_each_show_their_text()
    {
        await using var server = await StartServerAsync();
        using var world = new AccountWorld(server.BaseUrl);

        // Each login adds two entries, "Authenticating..." at an even index and its outcome at the
        // odd one after it. Four logins therefore fill 0 to 7, and the outcomes stand at 1, 3, 5
        // and 7.
        world.Complete(a => a._Login("Nobody", "pw"));
        world.Complete(a => a._Login("", "pw"));
        world.Complete(a => a._Login("Nobody", ""));
        world.Auth.NameServer = ClosedServer();
        world.Complete(a => a._Login("Nobody", "pw"));

        var shown = world.Screens.Feedback;
        Assert.Equal(("Incorrect Credentials", Color.red), shown[1]);
        Assert.Equal(("Invalid Username.", Color.red), shown[3]);
        Assert.Equal(("Invalid Password", Color.red), shown[5]);
        // A server that is down is said in a player's words, never as the socket's error.
        Assert.Equal((Authentication.AccountServerDown, Color.red), shown[7]);
        Assert.All(shown.Where((_, i) => i % 2 == 0), f => Assert.Equal(("Authenticating...", Color.white), f));
        // The only greeting is the one made at start; no failed login may add another.
        Assert.Single(world.Screens.UserInfo);
    }

    /// <summary>
    /// The first address has no scheme, "localhost:5080/" parses as a URI whose scheme is
    /// "localhost", and ftp isn't HTTP.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5080/")]
    [InlineData("localhost:5080/")]
    [InlineData("ftp://127.0.0.1:5080/")]
    [InlineData("")]
    public void An_address_the_requests_cannot_use_ends_login_and_registration_with_a_red_error(string address)
    {
        using var world = new AccountWorld(ClosedServer());
        world.Auth.NameServer = address;

        world.Complete(a => a._Login("Ann", "pw"));
        world.Complete(a => a._Register("Ann", "pw", "pw"));
        world.Complete(a => a._GetBestPlayers());

        var shown = world.Screens.Feedback;
        // Two entries from the login and one from the registration. The ranking request fails
        // without showing anything.
        Assert.Equal(3, shown.Count);
        Assert.Equal(("Authenticating...", Color.white), shown[0]);
        Assert.All(new[] { shown[1], shown[2] }, f =>
        {
            Assert.StartsWith("Error:\n", f.Text);
            Assert.Equal(Color.red, f.Colour);
        });
        Assert.Empty(world.Screens.Rankings);
    }

    [Theory]
    [InlineData("127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("accounts.example:80/game", "http://accounts.example:80/game/")]
    [InlineData("https://accounts.example/", "https://accounts.example/")]
    [InlineData(" ", AccountServerAddress.Default)]
    public void A_configured_address_without_a_scheme_speaks_http(string given, string expected)
    {
        var address = new AccountServerAddress { Url = given };

        // The closing slash is added because file names such as "register.php" are appended
        // directly to the address. A blank address falls back to the default.
        Assert.Equal(expected, address.Url);
        Assert.Null(AccountServerAddress.Problem(address.Url));
    }

    [Fact(Timeout = Timeout)]
    public async Task Progress_pushed_with_a_live_token_reaches_the_server_with_a_point_in_any_culture()
    {
        await using var server = await StartServerAsync();
        using var world = new AccountWorld(server.BaseUrl);
        world.Run(() => world.Auth.Register("Pia", "pw", "pw"));
        world.StepUntil(() => !world.Auth.MyAccount.IsGuest && world.Auth.MyAccount.token.Length > 0 && world.Screens.Greeted(world.Auth.MyAccount.username));
        var account = world.Auth.MyAccount;
        (account.level, account.experience, account.kills, account.deaths) = (6, 8.75f, 30, 4);

        var previous = CultureInfo.CurrentCulture;
        // The test's thread steps the World, so the client formats and parses under this culture
        // too. There 8.75 would by default be written "8,75", which the reply format refuses.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            world.Complete(a => a._PushProgress());
            var genuine = account.token;
            // A token of the right length that the server never issued. The level of 50 pushed
            // with it must not be stored.
            account.token = new string('a', 64);
            account.level = 50;
            world.Complete(a => a._PushProgress());
            account.token = genuine;

            // A fresh login reads back what the server stored, parsed the same way.
            var again = new Account();
            // Starts from an empty account, so the values checked can only come from the server's
            // reply: level 6 from the first push, not 50 from the second.
            world.Run(() => world.Auth.MyAccount = again);
            world.Complete(a => a._Login("Pia", "pw"));
            Assert.Equal((6, 8.75f, 30, 4), (again.level, again.experience, again.kills, again.deaths));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task Ranking_lists_and_position_come_from_the_server_in_its_order()
    {
        await using var server = await StartServerAsync();
        // Hashes the digest and not the plain password, because the digest is what the client
        // sends at login.
        var password = new PasswordHasher(1000).Hash(Encryption.Encrypt("pw"));
        // Adds the accounts straight to the running server's database, which sets their progress
        // without any push. The store is closed before the client asks.
        await using (var store = await AccountStore.OpenAsync(server.Database))
            await store.AddAccountsAsync([
                new NewAccount("low", password, new Progress(2, 0, 0, 0)),
                new NewAccount("high", password, new Progress(40, 10, 5, 1)),
                new NewAccount("mid", password, new Progress(20, 0, 0, 0)),
            ], 0);
        using var world = new AccountWorld(server.BaseUrl);

        world.Complete(a => a._GetBestPlayers());
        world.Complete(a => a._GetWorstPlayers());
        // The position is asked for the account logged in, so this login has to come before
        // _GetPositionInRanking.
        world.Complete(a => a._Login("mid", "pw"));
        world.Complete(a => a._GetPositionInRanking());

        Assert.Equal(["1 40 high", "2 20 mid", "3 2 low"], world.Screens.Rankings[0].Select(Line));
        // The worst list turns the order round but keeps each account's position counted from the
        // top, so it starts at 3.
        Assert.Equal(["3 2 low", "2 20 mid", "1 40 high"], world.Screens.Rankings[1].Select(Line));
        Assert.Equal(2, world.Auth.MyAccount.PositionInRanking);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_guest_asks_no_position_and_a_failed_ranking_request_changes_nothing()
    {
        await using var server = await StartServerAsync();
        using var world = new AccountWorld(ClosedServer());
        world.Run(AccountUtility.GenerateGuest);
        // A live address for the position request: the position stays 0 because a guest doesn't
        // ask, not because the server is down.
        world.Auth.NameServer = server.BaseUrl;

        world.Complete(a => a._GetPositionInRanking());
        world.Auth.NameServer = ClosedServer();
        world.Complete(a => a._GetBestPlayers());

        Assert.Equal(0, world.Auth.MyAccount.PositionInRanking);
        Assert.Empty(world.Screens.Rankings);
        Assert.Empty(world.Screens.Feedback);
    }

    [Fact(Timeout = Timeout)]
    public async Task Achievements_follow_a_logged_in_account_as_they_follow_a_guest()
    {
        await using var server = await StartServerAsync();
        await using (var store = await AccountStore.OpenAsync(server.Database))
            await store.AddAccountsAsync([new NewAccount("Vet", new PasswordHasher(1000).Hash(Encryption.Encrypt("pw")), new Progress(20, 30, 100, 7))], 0);
        using var world = new AccountWorld(server.BaseUrl);
        world.Run(AccountUtility.GenerateGuest);
        // The counters the page read, and the cash once it has paid what they reach.
        string Show(string key, char letter)
        {
            // The letter keeps the paid marks of one kind of page apart from the other's. The
            // rewards 1, 10 and 100 let the cash total show which targets were paid.
            var page = world.Run(() =>
            {
                var p = new SceneObject("Achievements " + letter).AddComponent<Achievements>();
                (p.achievementsInPrefs, p.targetAchievements, p.rewards, p.letter) = ([key, key, key], [5, 20, 100], [1, 10, 100], letter);
                return p;
            });
            world.Host.Step();
            return world.Run(() => $"{string.Join(',', page.achievements)} cash {StoredSettings.GetInt("Cash")}");
        }

        // A guest's kills count from the moment they are made, before any push writes them to the settings.
        world.Auth.MyAccount.kills = 6;
        // Six kills reach only the target of 5, which pays 1.
        Assert.Equal("6,6,6 cash 1", Show("Kills", 'K'));

        world.Complete(a => a._Login("Vet", "pw"));
        // Level 20 reaches the targets 5 and 20, so 1 + 10 is added to the 1 already there.
        Assert.Equal("20,20,20 cash 12", Show("Level", 'L'));
        // The guest's page has already paid the first target under 'K', so 100 kills add only 10 +
        // 100, giving 122 and not 123.
        Assert.Equal("100,100,100 cash 122", Show("Kills", 'K'));
        // The account's progress stays on the server: the guest's own settings keep the guest's.
        Assert.Equal((1, 0), world.Run(() => (StoredSettings.GetInt("Level"), StoredSettings.GetInt("Kills"))));
    }

    private static string Line(Account a) => $"{a.PositionInRanking} {a.level} {a.username}";

    /// <summary>
    /// Owns both the server and its temporary folder; the caller disposes it once.
    /// </summary>
    internal sealed class RunningServer(AccountServer server, string folder, string database) : IAsyncDisposable
    {
        public string BaseUrl => server.BaseUrl;
        public string Database => database;

        public async ValueTask DisposeAsync()
        {
            // The server stops first, so that it no longer uses the database file when the folder
            // is deleted.
            await server.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Infinite limits let a test push any progress at once, such as level 1 to 6 in a single step.
    /// </summary>
    private static readonly RiseLimit NoPace = new(double.PositiveInfinity, double.PositiveInfinity);

    /// <summary>
    /// Gives each caller a server with its own database in a new folder, so tests share no
    /// accounts. Port 0 lets the system choose a free port, which is why callers must take the
    /// address from BaseUrl.
    /// </summary>
    internal static async Task<RunningServer> StartServerAsync(bool paced = false)
    {
        var folder = Directory.CreateTempSubdirectory("cubefire-client-").FullName;
        var database = "sqlite:" + Path.Combine(folder, "accounts.db");
        var server = await AccountServer.StartAsync(Paced(paced, new AccountServerOptions
        {
            Port = 0,
            Database = database,
            HashIterations = 1000,
            LogProvider = NullLoggerProvider.Instance,
        }));
        return new RunningServer(server, folder, database);
    }

    // These tests are about what the client sends and reads; the server's pace has tests of its own.
    private static AccountServerOptions Paced(bool paced, AccountServerOptions options) => paced ? options
        : options with { LevelRise = NoPace, ExperienceRise = NoPace, KillRise = NoPace, DeathRise = NoPace };

    /// <summary>A loopback address nothing listens on, so requests fail at once.</summary>
    private static string ClosedServer()
    {
        // Port 0 makes the system pick a free port. The address is built while the probe still
        // listens, and the probe is closed on return, before the caller can use it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/";
    }
}
