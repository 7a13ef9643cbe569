using Cubefire.Server.Accounts;
using Npgsql;

namespace Cubefire.Server.Tests.Accounts;

public sealed class DatabaseAddressTests(PostgresServer postgres) : IClassFixture<PostgresServer>
{
    [Theory]
    [InlineData("sqlite:/srv/cubefire/accounts.db", DatabaseKind.Sqlite, "/srv/cubefire/accounts.db")]
    [InlineData("SQLite:accounts.db", DatabaseKind.Sqlite, "accounts.db")]
    [InlineData("/srv/cubefire/accounts.db", DatabaseKind.Sqlite, "/srv/cubefire/accounts.db")]
    [InlineData(@"C:\games\accounts.db", DatabaseKind.Sqlite, @"C:\games\accounts.db")]
    [InlineData("postgres:Host=db;Database=game;Username=u;Password=p", DatabaseKind.Postgres, "Host=db;Database=game;Username=u;Password=p")]
    [InlineData("postgresql:Host=db", DatabaseKind.Postgres, "Host=db")]
    [InlineData("postgres://u:p%40ss@db.example.net:6543/game?sslmode=require", DatabaseKind.Postgres,
        "Host=db.example.net;Port=6543;Username=u;Password=p@ss;Database=game;SSL Mode=Require")]
    [InlineData("postgresql://db/game", DatabaseKind.Postgres, "Host=db;Database=game")]
    public void Accepted_forms(string given, DatabaseKind kind, string target)
    {
        var address = DatabaseAddress.Parse(given);
        Assert.Equal(kind, address.Kind);
        if (kind == DatabaseKind.Postgres)
            Assert.Equal(new NpgsqlConnectionStringBuilder(target).ConnectionString, address.Target);
        else
            Assert.Equal(target, address.Target);
    }

    [Theory]
    [InlineData("mysql:foo", "unknown database kind 'mysql'")]
    [InlineData("mysql://u:hunter2@db/game", "unknown database kind 'mysql'")]
    [InlineData("postgres:garbage", "not KEY=VALUE")]
    [InlineData("postgres:Database=game;Password=hunter2", "names no Host")]
    [InlineData("postgres://u:hunter2@db/game?colour=blue", "parameter 'colour'")]
    [InlineData("sqlite:", "needs a file path")]
    [InlineData("  ", "no database named")]
    public void Refused_forms_say_what_is_accepted_without_repeating_secrets(string given, string why)
    {
        var message = Assert.Throws<FormatException>(() => DatabaseAddress.Parse(given)).Message;
        Assert.Contains(why, message);
        Assert.DoesNotContain("hunter2", message);
    }

    [SkippableFact(Timeout = 120_000)]
    public async Task A_postgres_url_opens_the_database_it_names()
    {
        Skip.IfNot(postgres.Available, "no PostgreSQL binaries under /usr/lib/postgresql (Debian package postgresql)");
        var connection = new NpgsqlConnectionStringBuilder(await postgres.CreateDatabaseAsync());
        var url = $"postgres://{connection.Username}@{connection.Host}:{connection.Port}/{connection.Database}";

        await using var store = await AccountStore.OpenAsync(url);

        Assert.Equal("postgres", store.Kind);
        Assert.Equal($"postgres (host {connection.Host})", DatabaseAddress.Parse(url).ToString());
    }
}
