using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The account tables, on SQLite or PostgreSQL, through the same parameterised statements.
/// Ranking order, best first: higher level, then more experience, then more kills, then fewer deaths, then the
/// older account. It is a total order, so every account has exactly one position and the lists never tie.
/// Experience is stored within its level's bar (written so, and cut so at every open for accounts from before the
/// bar), so the ranking orders by what play allows and keeps using its index.
/// </summary>
public sealed class AccountStore : IAsyncDisposable
{
    private const string BestFirst = "level DESC, experience DESC, kills DESC, deaths ASC, id ASC";
    private const string WorstFirst = "level ASC, experience ASC, kills ASC, deaths DESC, id DESC";

    private readonly DbDataSource _source;
    private readonly SqlDialect _dialect;
    private readonly string? _sqliteConnectionString;
    // SQLite takes one writer at a time; queueing here is cheaper than its busy-wait retries.
    private readonly SemaphoreSlim? _writeGate;

    private readonly double _experiencePerLevel;

    private AccountStore(DbDataSource source, SqlDialect dialect, string? sqliteConnectionString, double experiencePerLevel)
    {
        _experiencePerLevel = experiencePerLevel;
        _source = source;
        _dialect = dialect;
        _sqliteConnectionString = sqliteConnectionString;
        _writeGate = dialect.SingleWriter ? new SemaphoreSlim(1, 1) : null;
    }

    public string Kind => _dialect.Name;

    /// <summary>Where accounts live when no database is named: an SQLite file in the data folder.</summary>
    public static string DefaultDatabase(string dataDir) => "sqlite:" + Path.Combine(dataDir, "accounts.db");

    /// <summary>
    /// Opens a database as <see cref="DatabaseAddress"/> reads it (a plain path means SQLite), creates the tables
    /// that are missing and cuts experience over its level's bar (<paramref name="experiencePerLevel"/> times the level).
    /// </summary>
    public static async Task<AccountStore> OpenAsync(string database, double experiencePerLevel = Progress.ExperiencePerLevel,
        CancellationToken cancel = default)
    {
        AccountStore store;
        DatabaseAddress address;
        try
        {
            address = DatabaseAddress.Parse(database);
        }
        catch (FormatException e)
        {
            throw new ArgumentException(e.Message, nameof(database), e);
        }
        if (address.Kind == DatabaseKind.Postgres)
        {
            store = new AccountStore(NpgsqlDataSource.Create(address.Target), SqlDialect.Postgres, null, experiencePerLevel);
        }
        else
        {
            var path = address.Target;
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            DataFiles.MakePrivate(path);
            var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true }.ToString();
            store = new AccountStore(SqliteFactory.Instance.CreateDataSource(text), SqlDialect.Sqlite, text, experiencePerLevel);
        }
        try
        {
            await store.CreateSchemaAsync(cancel);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        return store;
    }

    private async Task CreateSchemaAsync(CancellationToken cancel)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        if (_dialect == SqlDialect.Sqlite)
            await ExecuteAsync(connection, "PRAGMA journal_mode = WAL", cancel);
        foreach (var statement in _dialect.Schema())
            await ExecuteAsync(connection, statement, cancel);
        // Older versions stored whatever was pushed; such an account keeps its level, kills and deaths and ranks as
        // if its experience had stopped at the bar, as play would have stopped it.
        await using var cut = Command(connection, "UPDATE accounts SET experience = level * @per WHERE experience > level * @per",
            ("@per", _experiencePerLevel));
        await cut.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>Adds the account; false when its name (in any letter case) is taken.</summary>
    public async Task<bool> CreateAccountAsync(NewAccount account, long now, CancellationToken cancel = default)
    {
        await using var gate = await WriteGateAsync(cancel);
        await using var connection = await OpenConnectionAsync(cancel);
        await using var command = InsertAccountCommand(connection);
        BindAccount(command, account, now);
        return await command.ExecuteScalarAsync(cancel) is not null;
    }

    /// <summary>Writes many accounts in one transaction (seeding, imports); names must be free.</summary>
    public async Task AddAccountsAsync(IEnumerable<NewAccount> accounts, long now, CancellationToken cancel = default)
    {
        await using var gate = await WriteGateAsync(cancel);
        await using var connection = await OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using var command = InsertAccountCommand(connection);
        command.Transaction = transaction;
        foreach (var account in accounts)
        {
            command.Parameters.Clear();
            BindAccount(command, account, now);
            await command.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    public async Task<StoredAccount?> FindAsync(string nameKey, CancellationToken cancel = default)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        await using var command = Command(connection, """
            SELECT id, username, password_hash, password_salt, password_iterations, level, experience, kills, deaths
            FROM accounts WHERE name_key = @key
            """, ("@key", nameKey));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        return new StoredAccount(
            reader.GetInt64(0),
            reader.GetString(1),
            new PasswordHash((byte[])reader.GetValue(2), (byte[])reader.GetValue(3), reader.GetInt32(4)),
            new Progress(reader.GetInt32(5), reader.GetDouble(6), reader.GetInt32(7), reader.GetInt32(8)));
    }

    public async Task ReplacePasswordAsync(long accountId, PasswordHash password, CancellationToken cancel = default)
    {
        await using var gate = await WriteGateAsync(cancel);
        await using var connection = await OpenConnectionAsync(cancel);
        await using var command = Command(connection, """
            UPDATE accounts SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations
            WHERE id = @id
            """, ("@hash", password.Hash), ("@salt", password.Salt), ("@iterations", password.Iterations), ("@id", accountId));
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Stores a new token fingerprint for the account and drops the account's expired ones, and its oldest ones so
    /// that at most <paramref name="maxTokens"/> stay (a stolen token dies after a few logins of the owner).
    /// </summary>
    public async Task AddTokenAsync(long accountId, byte[] fingerprint, long expiresAt, long now, int maxTokens = int.MaxValue,
        CancellationToken cancel = default)
    {
        await using var gate = await WriteGateAsync(cancel);
        await using var connection = await OpenConnectionAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        await using (var purge = Command(connection, "DELETE FROM login_tokens WHERE account_id = @id AND expires_at <= @now",
                         ("@id", accountId), ("@now", now)))
        {
            purge.Transaction = transaction;
            await purge.ExecuteNonQueryAsync(cancel);
        }
        if (maxTokens < int.MaxValue)
        {
            await using var revoke = Command(connection, """
                DELETE FROM login_tokens WHERE account_id = @id AND token_hash NOT IN
                    (SELECT token_hash FROM login_tokens WHERE account_id = @id ORDER BY expires_at DESC LIMIT @keep)
                """, ("@id", accountId), ("@keep", Math.Max(0, maxTokens - 1)));
            revoke.Transaction = transaction;
            await revoke.ExecuteNonQueryAsync(cancel);
        }
        await using (var insert = Command(connection, "INSERT INTO login_tokens (token_hash, account_id, expires_at) VALUES (@token, @id, @expires)",
                         ("@token", fingerprint), ("@id", accountId), ("@expires", expiresAt)))
        {
            insert.Transaction = transaction;
            await insert.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    /// <summary>The account a live token belongs to, with its stored progress; null when no live token matches.</summary>
    public async Task<PushedAccount?> FindByTokenAsync(byte[] fingerprint, long now, CancellationToken cancel = default)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        await using var command = Command(connection, """
            SELECT a.id, a.level, a.experience, a.kills, a.deaths, a.created_at FROM accounts a
            JOIN login_tokens t ON t.account_id = a.id WHERE t.token_hash = @token AND t.expires_at > @now
            """, ("@token", fingerprint), ("@now", now));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        return new PushedAccount(reader.GetInt64(0), new Progress(reader.GetInt32(1), reader.GetDouble(2), reader.GetInt32(3), reader.GetInt32(4)),
            reader.GetInt64(5));
    }

    public async Task SetProgressAsync(long accountId, Progress progress, CancellationToken cancel = default)
    {
        progress = progress.WithinBar(_experiencePerLevel);
        await using var gate = await WriteGateAsync(cancel);
        await using var connection = await OpenConnectionAsync(cancel);
        await using var command = Command(connection, """
            UPDATE accounts SET level = @level, experience = @experience, kills = @kills, deaths = @deaths WHERE id = @id
            """,
            ("@level", progress.Level), ("@experience", progress.Experience), ("@kills", progress.Kills),
            ("@deaths", progress.Deaths), ("@id", accountId));
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>The account's place in the ranking, 1 for the best; 0 when there is no such account.</summary>
    public async Task<long> PositionAsync(string nameKey, CancellationToken cancel = default)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        // Each term counts one band of accounts ahead; each band is a range of the ranking index.
        await using var command = Command(connection, """
            SELECT 1
              + (SELECT COUNT(*) FROM accounts a WHERE a.level > me.level)
              + (SELECT COUNT(*) FROM accounts a WHERE a.level = me.level AND a.experience > me.experience)
              + (SELECT COUNT(*) FROM accounts a WHERE a.level = me.level AND a.experience = me.experience AND a.kills > me.kills)
              + (SELECT COUNT(*) FROM accounts a WHERE a.level = me.level AND a.experience = me.experience AND a.kills = me.kills
                   AND a.deaths < me.deaths)
              + (SELECT COUNT(*) FROM accounts a WHERE a.level = me.level AND a.experience = me.experience AND a.kills = me.kills
                   AND a.deaths = me.deaths AND a.id < me.id)
            FROM accounts me WHERE me.name_key = @key
            """, ("@key", nameKey));
        var result = await command.ExecuteScalarAsync(cancel);
        return result is null ? 0 : Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task<IReadOnlyList<RankedAccount>> BestAsync(int count, CancellationToken cancel = default)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        await using var command = Command(connection,
            $"SELECT level, username, kills, deaths FROM accounts ORDER BY {BestFirst} LIMIT @count", ("@count", count));
        var list = new List<RankedAccount>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            list.Add(new RankedAccount(list.Count + 1, reader.GetInt32(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3)));
        return list;
    }

    /// <summary>The bottom of the ranking, worst first, each with its position counted from the top.</summary>
    public async Task<IReadOnlyList<RankedAccount>> WorstAsync(int count, CancellationToken cancel = default)
    {
        await using var connection = await OpenConnectionAsync(cancel);
        // The total comes from the same statement, so the positions match the rows even while others register.
        await using var command = Command(connection,
            $"SELECT (SELECT COUNT(*) FROM accounts), level, username, kills, deaths FROM accounts ORDER BY {WorstFirst} LIMIT @count",
            ("@count", count));
        var list = new List<RankedAccount>(count);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            list.Add(new RankedAccount(reader.GetInt64(0) - list.Count, reader.GetInt32(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4)));
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        await _source.DisposeAsync();
        if (_sqliteConnectionString is not null)
        {
            // Pooled handles would keep the file open after the server is gone.
            using var connection = new SqliteConnection(_sqliteConnectionString);
            SqliteConnection.ClearPool(connection);
        }
        _writeGate?.Dispose();
    }

    private async Task<DbConnection> OpenConnectionAsync(CancellationToken cancel)
    {
        var connection = await _source.OpenConnectionAsync(cancel);
        if (_dialect.ConnectionSetup is { } setup)
            await ExecuteAsync(connection, setup, cancel);
        return connection;
    }

    private async Task<WriteTurn> WriteGateAsync(CancellationToken cancel)
    {
        if (_writeGate is null)
            return default;
        await _writeGate.WaitAsync(cancel);
        return new WriteTurn(_writeGate);
    }

    private readonly struct WriteTurn(SemaphoreSlim? gate) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            gate?.Release();
            return ValueTask.CompletedTask;
        }
    }

    private static DbCommand InsertAccountCommand(DbConnection connection) => Command(connection, """
        INSERT INTO accounts (username, name_key, password_hash, password_salt, password_iterations,
                              level, experience, kills, deaths, created_at)
        VALUES (@username, @key, @hash, @salt, @iterations, @level, @experience, @kills, @deaths, @now)
        ON CONFLICT (name_key) DO NOTHING
        RETURNING id
        """);

    private void BindAccount(DbCommand command, NewAccount account, long now)
    {
        var progress = account.Progress.WithinBar(_experiencePerLevel);
        Bind(command, "@username", account.Username);
        Bind(command, "@key", AccountName.Key(account.Username));
        Bind(command, "@hash", account.Password.Hash);
        Bind(command, "@salt", account.Password.Salt);
        Bind(command, "@iterations", account.Password.Iterations);
        Bind(command, "@level", progress.Level);
        Bind(command, "@experience", progress.Experience);
        Bind(command, "@kills", progress.Kills);
        Bind(command, "@deaths", progress.Deaths);
        Bind(command, "@now", now);
    }

    private static DbCommand Command(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
            Bind(command, name, value);
        return command;
    }

    private static void Bind(DbCommand command, string name, object value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value;
        command.Parameters.Add(parameter);
    }

    private static async Task ExecuteAsync(DbConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, sql);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
