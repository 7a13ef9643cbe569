using System.Diagnostics;
using System.Globalization;
using Cubefire.Game.Accounts;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>
/// The account client against the server program run as its own process, as an operator would run it, on each
/// kind of database: a guest, a registration, a login, a progress push and both ranking lists.
/// </summary>
public sealed class StandaloneServerTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    [SkippableTheory(Timeout = 120_000)]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task The_whole_account_round_trip_works_against_the_server_program(string database)
    {
        var folder = Directory.CreateTempSubdirectory("cubefire-standalone-").FullName;
        try
        {
            var choice = database == "sqlite" ? $"sqlite:{Path.Combine(folder, "accounts.db")}" : await PostgresChoice();
            var (server, port) = await StartServerAsync(folder, choice);
            using var running = server;
            using var world = new AccountWorld($"http://127.0.0.1:{port}/");

            world.Run(AccountUtility.GenerateGuest);
            Assert.True(world.Auth.MyAccount.IsGuest);

            world.Run(() => world.Auth.Register("Rook", "s3cret", "s3cret"));
            world.StepUntil(() => !world.Auth.MyAccount.IsGuest && world.Auth.MyAccount.token.Length > 0 && world.Screens.Greeted(world.Auth.MyAccount.username), 60);
            Assert.False(world.Auth.MyAccount.IsGuest);

            // As much as a new account's first second of play allows: the server paces it from its creation.
            await Task.Delay(TimeSpan.FromSeconds(1.1));
            var account = world.Auth.MyAccount;
            (account.level, account.experience, account.kills, account.deaths) = (1, 1.5f, 1, 1);
            world.Complete(a => a._PushProgress());

            var fresh = new Account();
            world.Run(() => world.Auth.MyAccount = fresh);
            world.Complete(a => a._Login("Rook", "s3cret"));
            Assert.Equal((1, 1.5f, 1, 1), (fresh.level, fresh.experience, fresh.kills, fresh.deaths));

            world.Complete(a => a._GetBestPlayers());
            world.Complete(a => a._GetWorstPlayers());
            world.Complete(a => a._GetPositionInRanking());
            Assert.Equal("Rook", Assert.Single(world.Screens.Rankings[0]).username);
            Assert.Equal("Rook", Assert.Single(world.Screens.Rankings[1]).username);
            Assert.Equal(1, fresh.PositionInRanking);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private async Task<string> PostgresChoice()
    {
        Skip.IfNot(postgres.Available, "no PostgreSQL binaries under /usr/lib/postgresql (Debian package postgresql)");
        return "postgres:" + await postgres.CreateDatabaseAsync();
    }

    /// <summary>
    /// The server program, started from the build output beside the tests on a port it picks itself (a port picked
    /// here could be taken by another test's server before this one binds it), once it says where it listens.
    /// </summary>
    private static async Task<(ProgramUnderTest Server, int Port)> StartServerAsync(string dataDir, string database)
    {
        var server = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram,
            ["--accounts-port", "0", "--data-dir", dataDir, "--database", database]);
        var listening = new System.Text.RegularExpressions.Regex(@"Account server listening on http://127\.0\.0\.1:(\d+)/");
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60) && !server.HasExited)
        {
            foreach (var line in server.Lines)
                if (listening.Match(line) is { Success: true } found)
                    return (server, int.Parse(found.Groups[1].Value, CultureInfo.InvariantCulture));
            await Task.Delay(100);
        }
        server.Dispose();
        throw new InvalidOperationException("the server program did not come up:\n" + server.Output);
    }
}
