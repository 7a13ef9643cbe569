using System.Net;
using Cubefire.Server.Accounts;

namespace Cubefire.Server.Tests.Accounts;

/// <summary>Rate limits, token expiry, stored hashes and logs: the parts that keep accounts from being taken.</summary>
public sealed class AccountProtectionTests
{
    private const int Timeout = 60_000;

    [Fact(Timeout = Timeout)]
    public async Task Logins_from_one_address_are_limited_per_window()
    {
        var time = new ManualTime();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            Time = time,
            LoginsPerAddress = new RateLimit(3, TimeSpan.FromMinutes(1)),
        });
        await server.RegisterAsync("Gina");

        for (var i = 0; i < 3; i++)
            Assert.Contains("incorrect", await server.LoginAsync($"guess{i}"));
        var (status, text) = await server.PostAsync("login.php", ("username", "Gina"), ("password", TestAccountServer.Digest("secret")));
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.StartsWith("Error: ", text);

        time.Now += TimeSpan.FromSeconds(61);
        Assert.StartsWith("success;", await server.LoginAsync("Gina"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Logins_for_one_name_are_limited_whatever_its_letter_case_and_other_names_go_on()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            LoginsPerName = new RateLimit(2, TimeSpan.FromMinutes(5)),
        });
        await server.RegisterAsync("Hank");
        await server.RegisterAsync("Iris");

        Assert.Contains("incorrect", await server.LoginAsync("hank", "a"));
        Assert.Contains("incorrect", await server.LoginAsync("HANK", "b"));
        using var content = new FormUrlEncodedContent([KeyValuePair.Create("username", "Hank"), KeyValuePair.Create("password", "c")]);
        using var refused = await server.Http.PostAsync("login.php", content);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.True(refused.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.StartsWith("success;", await server.LoginAsync("Iris"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Registrations_from_one_address_are_limited()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            RegistrationsPerAddress = new RateLimit(2, TimeSpan.FromHours(1)),
        });

        Assert.Equal("Registered Successfully", await server.RegisterAsync("one"));
        Assert.Equal("Registered Successfully", await server.RegisterAsync("two"));
        var (status, _) = await server.PostAsync("register.php", ("username", "three"), ("password", "x"));

        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal(2, (await server.GetAsync("getbest.php")).Count(c => c == '|'));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_token_stops_working_when_it_expires_and_a_new_login_gives_a_working_one()
    {
        var time = new ManualTime();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            Time = time,
            TokenLifetime = TimeSpan.FromHours(1),
        });
        await server.RegisterAsync("Jack");
        var old = await server.TokenAsync("Jack");

        time.Now += TimeSpan.FromMinutes(59);
        Assert.Equal("success", await server.PushAsync(old, "2", "0", "0", "0"));
        time.Now += TimeSpan.FromMinutes(2);
        Assert.StartsWith("Error: ", await server.PushAsync(old, "3", "0", "0", "0"));

        var fresh = await server.TokenAsync("Jack");
        Assert.Equal("success", await server.PushAsync(fresh, "4", "0", "0", "0"));
        Assert.StartsWith("Error: ", await server.PushAsync(old, "5", "0", "0", "0"));
        Assert.Contains(";Jack;4;", await server.LoginAsync("Jack"));
    }

    [Fact(Timeout = Timeout)]
    public async Task The_database_holds_neither_the_password_digest_nor_the_token()
    {
        await using var server = await TestAccountServer.StartAsync();
        await server.RegisterAsync("Kate", "correct horse");
        var token = await server.TokenAsync("Kate", "correct horse");
        var digest = TestAccountServer.Digest("correct horse");

        // Read the file itself, WAL included, so nothing written anywhere escapes the check.
        var path = server.Database["sqlite:".Length..];
        var bytes = Directory.GetFiles(Path.GetDirectoryName(path)!).SelectMany(ReadShared).ToArray();
        var raw = System.Text.Encoding.Latin1.GetString(bytes);

        Assert.Contains("Kate", raw);
        Assert.DoesNotContain(digest, raw);
        Assert.DoesNotContain(token, raw);
        Assert.DoesNotContain(System.Text.Encoding.Latin1.GetString(Convert.FromHexString(token)), raw);
    }

    [Fact(Timeout = Timeout)]
    public async Task Logs_name_the_events_but_never_the_digest_the_token_or_an_unknown_name()
    {
        var logs = new CapturedLogs();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with { LogProvider = logs });
        await server.RegisterAsync("Liam", "pw");
        await server.LoginAsync("Liam", "wrong");
        await server.LoginAsync("Nobody", "pw");
        var token = await server.TokenAsync("Liam", "pw");
        await server.PushAsync(token, "2", "1", "1", "1");
        await server.PushAsync(token, "99", "1", "1", "1");

        var text = string.Join('\n', logs.Lines);
        Assert.Contains("Liam", text);
        Assert.Contains(server.Server.BaseUrl, text);
        foreach (var secret in new[] { TestAccountServer.Digest("pw"), TestAccountServer.Digest("wrong"), token })
            Assert.DoesNotContain(secret, text);
        // An unknown name is often a password typed into the name field.
        Assert.DoesNotContain("Nobody", text);
    }

    [Fact(Timeout = Timeout)]
    public async Task Accounts_survive_a_restart_and_weaker_stored_hashes_are_upgraded_at_login()
    {
        string database;
        await using (var first = await TestAccountServer.StartAsync())
        {
            database = first.Database;
            await first.RegisterAsync("Mona", "pw");
            await first.PushAsync(await first.TokenAsync("Mona", "pw"), "9", "1.5", "2", "3");

            await using var second = await TestAccountServer.StartAsync(TestAccountServer.Defaults(database) with { HashIterations = 2000 });
            Assert.EndsWith(";Mona;9;1.5;2;3", await second.LoginAsync("Mona", "pw"));
            Assert.Contains("incorrect", await second.LoginAsync("Mona", "pw2"));
            await using var store = await AccountStore.OpenAsync(database);
            Assert.Equal(2000, (await store.FindAsync("mona"))!.Password.Iterations);
            Assert.StartsWith("success;", await second.LoginAsync("Mona", "pw"));
        }
    }

    private static byte[] ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
