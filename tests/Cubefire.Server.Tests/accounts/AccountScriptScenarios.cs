using Cubefire.Server.Accounts;

namespace Cubefire.Server.Tests.Accounts;

/// <summary>The scripts end to end over HTTP, run once per database kind.</summary>
public abstract class AccountScriptScenarios
{
    private protected const int Timeout = 60_000;

    private protected abstract Task<TestAccountServer> StartAsync();

    [SkippableFact(Timeout = Timeout)]
    public async Task Register_then_the_same_name_in_any_case_is_used()
    {
        await using var server = await StartAsync();

        Assert.Equal("Registered Successfully", await server.RegisterAsync("Alice"));
        foreach (var again in new[] { "Alice", "ALICE", "alice" })
        {
            var reply = await server.RegisterAsync(again, "other");
            // The game looks for "Error" before "used", so a taken name must not read as an input error.
            Assert.Contains("used", reply);
            Assert.DoesNotContain("Error", reply);
        }
        // The first account keeps its password.
        Assert.StartsWith("success;", await server.LoginAsync("alice"));
        Assert.Contains("incorrect", await server.LoginAsync("Alice", "other"));
    }

    [SkippableFact(Timeout = Timeout)]
    public async Task Login_gives_a_fresh_token_and_the_stored_account_and_refuses_wrong_credentials_alike()
    {
        await using var server = await StartAsync();
        await server.RegisterAsync("Bob_99", "hunter2");

        var first = (await server.LoginAsync("bob_99", "hunter2")).Split(';');
        var second = (await server.LoginAsync("BOB_99", "hunter2")).Split(';');

        Assert.Equal(["success", "Bob_99", "1", "0", "0", "0"], [first[0], .. first[2..]]);
        Assert.Matches("^[0-9a-f]{64}$", first[1]);
        Assert.NotEqual(first[1], second[1]);
        var wrongPassword = await server.LoginAsync("Bob_99", "hunter3");
        var unknownName = await server.LoginAsync("Nobody", "hunter2");
        Assert.Contains("incorrect", wrongPassword);
        // The same words for both, so the reply does not tell which names exist.
        Assert.Equal(wrongPassword, unknownName);
    }

    [SkippableFact(Timeout = Timeout)]
    public async Task Push_with_a_live_token_stores_progress_and_any_other_token_changes_nothing()
    {
        await using var server = await StartAsync();
        await server.RegisterAsync("Carol");
        await server.RegisterAsync("Dave");
        var carol = await server.TokenAsync("Carol");
        var dave = await server.TokenAsync("Dave");

        Assert.Equal("success", await server.PushAsync(carol, "7", "10.25", "40", "3"));
        Assert.Equal("success", await server.PushAsync(dave, "2", "0.1", "1", "9"));
        foreach (var bad in new[] { "", "nottoken", new string('0', 64), carol.ToUpperInvariant(), carol[..63] })
            Assert.StartsWith("Error", await server.PushAsync(bad, "50", "999", "999", "0"));

        Assert.EndsWith(";Carol;7;10.25;40;3", await server.LoginAsync("Carol"));
        Assert.EndsWith(";Dave;2;0.1;1;9", await server.LoginAsync("Dave"));
    }

    [SkippableFact(Timeout = Timeout)]
    public async Task Rankings_order_by_level_experience_kills_then_fewer_deaths_and_positions_agree()
    {
        await using var server = await StartAsync();
        await server.SeedAsync(
            ("mid", new Progress(10, 10, 5, 5)),
            ("top", new Progress(12, 0, 0, 0)),
            ("fewer_deaths", new Progress(10, 10, 5, 2)),
            ("more_kills", new Progress(10, 10, 6, 9)),
            ("more_exp", new Progress(10, 10.5, 0, 0)),
            ("mid_later", new Progress(10, 10, 5, 5)),
            ("bottom", new Progress(1, 0, 0, 0)));
        string[] expected = ["top", "more_exp", "more_kills", "fewer_deaths", "mid", "mid_later", "bottom"];

        var best = await server.GetAsync("getbest.php");
        var worst = await server.GetAsync("getworst.php");

        Assert.EndsWith("|", best);
        Assert.Equal("1;12;top;0;0", best.Split('|')[0]);
        Assert.Equal(expected, Records(best).Select(r => r[2]));
        Assert.Equal(Enumerable.Range(1, 7).Select(i => i.ToString()), Records(best).Select(r => r[0]));
        Assert.Equal(expected.Reverse(), Records(worst).Select(r => r[2]));
        Assert.Equal(Enumerable.Range(1, 7).Reverse().Select(i => i.ToString()), Records(worst).Select(r => r[0]));
        for (var i = 0; i < expected.Length; i++)
            Assert.Equal((i + 1).ToString(), (await server.PostAsync("getposition.php", ("username", expected[i].ToUpperInvariant()))).Text);
        Assert.Equal("0", (await server.PostAsync("getposition.php", ("username", "ghost"))).Text);
    }

    [SkippableFact(Timeout = Timeout)]
    public async Task Experience_stays_within_its_levels_bar_for_pushes_and_for_accounts_stored_before_the_bar()
    {
        await using var first = await StartAsync();
        // A store with a bar far out stands for an older server that stored whatever was pushed.
        var password = new PasswordHasher(1).Hash("unused");
        await using (var older = await AccountStore.OpenAsync(first.Database, experiencePerLevel: 1000))
            await older.AddAccountsAsync([
                new NewAccount("bought", password, new Progress(11, 2000, 10, 4)),
                new NewAccount("honest", password, new Progress(11, 16.5, 40, 3)),
                new NewAccount("lower", password, new Progress(10, 15, 90, 0)),
            ], 0);

        // The next start cuts the old account to its bar, 1.5 a level; it keeps its level, kills and deaths, and
        // no longer outranks the honest player of its level.
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults(first.Database));
        Assert.Equal(["1;11;honest;40;3", "2;11;bought;10;4", "3;10;lower;90;0"], Records(await server.GetAsync("getbest.php")).Select(r => string.Join(';', r)));
        await using (var store = await AccountStore.OpenAsync(server.Database))
            Assert.Equal(16.5, (await store.FindAsync("bought"))!.Progress.Experience);

        // A push past the bar is cut to it and told so; one on the bar is taken as it is.
        await server.RegisterAsync("Pusher");
        var token = await server.TokenAsync("Pusher");
        Assert.Equal("Error: Progress went past what play allows; stored level 3, experience 4.5, kills 9, deaths 1.",
            await server.PushAsync(token, "3", "2000", "9", "1"));
        Assert.Equal("success", await server.PushAsync(token, "50", "75", "9", "1"));
        Assert.EndsWith(";Pusher;50;75;9;1", await server.LoginAsync("Pusher"));
    }

    [SkippableFact(Timeout = Timeout)]
    public async Task Rankings_hold_at_most_100_and_an_empty_table_answers_nothing()
    {
        await using var server = await StartAsync();
        Assert.Equal("", await server.GetAsync("getbest.php"));
        Assert.Equal("", await server.GetAsync("getworst.php"));

        await server.SeedAsync(Enumerable.Range(0, 130).Select(i => ($"p{i}", new Progress(1 + i % 50, i, i, 0))).ToArray());

        var best = Records(await server.GetAsync("getbest.php"));
        var worst = Records(await server.GetAsync("getworst.php"));
        Assert.Equal(100, best.Count);
        Assert.Equal(100, worst.Count);
        Assert.Equal(("1", "50"), (best[0][0], best[0][1]));
        Assert.Equal(("130", "p0"), (worst[0][0], worst[0][2]));
        Assert.Equal("31", worst[^1][0]);
    }

    [SkippableFact(Timeout = Timeout)]
    public async Task Names_with_quote_and_comment_characters_are_stored_and_returned_as_typed()
    {
        await using var server = await StartAsync();
        string[] allowed = ["x'OR'1'='1", "a\"--", "%_\\", "')/*", "Robert')--", "$1@{0}"];
        foreach (var name in allowed)
            Assert.Equal("Registered Successfully", await server.RegisterAsync(name, name));
        // A name shaped to end the statement early logs into nobody.
        Assert.Contains("incorrect", await server.LoginAsync("'OR''='", "x"));

        foreach (var name in allowed)
            Assert.Contains($";{name};1;0;0;0", await server.LoginAsync(name, name));
        Assert.Equal(allowed.Order(StringComparer.Ordinal), Records(await server.GetAsync("getbest.php")).Select(r => r[2]).Order(StringComparer.Ordinal));
    }

    private protected static List<string[]> Records(string ranking)
    {
        var pieces = ranking.Split('|');
        return pieces[..^1].Select(p => p.Split(';')).ToList();
    }
}

public sealed class SqliteAccountScriptTests : AccountScriptScenarios
{
    private protected override Task<TestAccountServer> StartAsync() => TestAccountServer.StartAsync();
}

public sealed class PostgresAccountScriptTests(PostgresServer postgres) : AccountScriptScenarios, IClassFixture<PostgresServer>
{
    private protected override async Task<TestAccountServer> StartAsync()
    {
        Skip.IfNot(postgres.Available, "no PostgreSQL binaries under /usr/lib/postgresql (Debian package postgresql)");
        return await TestAccountServer.StartAsync(TestAccountServer.Defaults("postgres:" + await postgres.CreateDatabaseAsync()));
    }
}
