/*
 * Prepares the PostgreSQL database that Orleans clustering works from, and holds no state beyond
 * its constant SQL. ClusterNode.StartAsync awaits EnsureAsync before it builds the host, because
 * the silo's membership provider loads its statements from OrleansQuery and needs the tables to be
 * there. EnsureAsync does its work in one transaction: take the lock, note whether the membership
 * table exists, create what is missing, write the queries, commit. The SQL that MoveVersion builds
 * is embedded in the insert and update queries, so both follow the same version rule.
 */
using Npgsql;

namespace Cubefire.Server.Cluster;

/// <summary>
/// The tables and queries the cluster's membership keeps in PostgreSQL: the query table the membership provider reads
/// its statements from, the version row that orders membership changes, and one row per server. Made on start,
/// idempotently, under a lock so servers starting together do not race; a newer release's queries replace older ones.
/// </summary>
public static class ClusterSchema
{
    // Held for the transaction only; the number is this program's own.
    private const long SchemaLock = 0x43756265_66697265;

    /// <summary>
    /// The version table has to come before the membership table, whose foreign key refers to it.
    /// IF NOT EXISTS looks at the name alone, so a column changed here does not reach a database
    /// that already has the table. Generation is part of the membership key, so a server restarted
    /// on the same address and port gets a row of its own beside the old one.
    /// </summary>
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS OrleansQuery
        (
            QueryKey varchar(64) NOT NULL,
            QueryText varchar(8000) NOT NULL,
            CONSTRAINT OrleansQuery_Key PRIMARY KEY(QueryKey)
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
        (
            DeploymentId varchar(150) NOT NULL,
            Timestamp timestamp(3) NOT NULL DEFAULT (now() at time zone 'utc'),
            Version integer NOT NULL DEFAULT 0,
            CONSTRAINT PK_OrleansMembershipVersionTable_DeploymentId PRIMARY KEY(DeploymentId)
        );
        CREATE TABLE IF NOT EXISTS OrleansMembershipTable
        (
            DeploymentId varchar(150) NOT NULL,
            Address varchar(45) NOT NULL,
            Port integer NOT NULL,
            Generation integer NOT NULL,
            SiloName varchar(150) NOT NULL,
            HostName varchar(150) NOT NULL,
            Status integer NOT NULL,
            ProxyPort integer NULL,
            SuspectTimes varchar(8000) NULL,
            StartTime timestamp(3) NOT NULL,
            IAmAliveTime timestamp(3) NOT NULL,
            CONSTRAINT PK_MembershipTable_DeploymentId PRIMARY KEY(DeploymentId, Address, Port, Generation),
            CONSTRAINT FK_MembershipTable_MembershipVersionTable_DeploymentId FOREIGN KEY (DeploymentId)
                REFERENCES OrleansMembershipVersionTable (DeploymentId)
        );
        """;

    // Each write that changes membership first moves the version on, only from the version the writer read; the row
    // is written only when that succeeded, so of two concurrent writers exactly one wins. Status 6 is a dead server.
    private static string MoveVersion(bool rowExists) => $"""
        UPDATE OrleansMembershipVersionTable
        SET Version = Version + 1, Timestamp = (now() at time zone 'utc')
        WHERE DeploymentId = @DeploymentId AND Version = @Version AND {(rowExists ? "" : "NOT ")}EXISTS (SELECT 1 FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation)
        RETURNING 1
        """;

    /// <summary>
    /// The provider finds a statement by its key and binds the @ parameters and result columns by
    /// name, so those names are a contract with Orleans. Insert and update return the number of
    /// rows written. If two writers both read version 7, the first moves it to 8; the second then
    /// finds no row with Version = 7, moved stays empty, and it gets 0 and must read again. The
    /// alive-time update leaves the version alone. The reads start from the version row with an
    /// outer join, so a cluster without members still returns its version, with null member
    /// columns.
    /// </summary>
    private static readonly (string Key, string Text)[] s_queries =
    [
        ("InsertMembershipVersionKey", """
            WITH made AS (
                INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (@DeploymentId)
                ON CONFLICT (DeploymentId) DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM made;
            """),
        ("InsertMembershipKey", $$"""
            WITH moved AS ({{MoveVersion(rowExists: false)}}),
            made AS (
                INSERT INTO OrleansMembershipTable (DeploymentId, Address, Port, Generation, SiloName, HostName, Status,
                    ProxyPort, StartTime, IAmAliveTime)
                SELECT @DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName, @Status, @ProxyPort,
                    @StartTime, @IAmAliveTime
                WHERE EXISTS (SELECT 1 FROM moved)
                ON CONFLICT (DeploymentId, Address, Port, Generation) DO NOTHING RETURNING 1)
            SELECT count(*)::integer FROM made;
            """),
        ("UpdateMembershipKey", $$"""
            WITH moved AS ({{MoveVersion(rowExists: true)}}),
            changed AS (
                UPDATE OrleansMembershipTable
                SET Status = @Status, SuspectTimes = @SuspectTimes, IAmAliveTime = @IAmAliveTime
                WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
                    AND EXISTS (SELECT 1 FROM moved)
                RETURNING 1)
            SELECT count(*)::integer FROM changed;
            """),
        ("UpdateIAmAlivetimeKey", """
            UPDATE OrleansMembershipTable
            SET IAmAliveTime = GREATEST(IAmAliveTime, @IAmAliveTime)
            WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation;
            """),
        ("MembershipReadRowKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
                AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("MembershipReadAllKey", """
            SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
                m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
            FROM OrleansMembershipVersionTable v
            LEFT OUTER JOIN OrleansMembershipTable m ON v.DeploymentId = m.DeploymentId
            WHERE v.DeploymentId = @DeploymentId;
            """),
        ("DeleteMembershipTableEntriesKey", """
            DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
            DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;
            """),
        ("GatewaysQueryKey", """
            SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
            WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;
            """),
        ("CleanupDefunctSiloEntriesKey", """
            WITH gone AS (
                DELETE FROM OrleansMembershipTable
                WHERE DeploymentId = @DeploymentId AND IAmAliveTime < @IAmAliveTime AND Status = 6
                RETURNING 1)
            SELECT count(*)::integer FROM gone;
            """),
        ("CleanupDefunctSiloEntryKey", """
            WITH gone AS (
                DELETE FROM OrleansMembershipTable
                WHERE DeploymentId = @DeploymentId AND Address = @Address AND Port = @Port AND Generation = @Generation
                    AND Status = 6
                RETURNING 1)
            SELECT count(*)::integer FROM gone;
            """),
    ];

    /// <summary>Makes what is missing and refreshes the queries; true when the tables were new.</summary>
    public static async Task<bool> EnsureAsync(string connectionString, CancellationToken cancel)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancel);
        // Leaving the method by an exception or a cancel disposes the transaction uncommitted,
        // which rolls everything back, so a failed start leaves no half-made schema.
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        // Waits while another server holds the lock, and needs no unlock because the end of the
        // transaction releases it. It has to come before the existence check: otherwise two
        // servers could both find no table and collide in CREATE TABLE, which IF NOT EXISTS does
        // not prevent between concurrent sessions.
        await using (var command = new NpgsqlCommand("SELECT pg_advisory_xact_lock(@lock)", connection, transaction))
        {
            command.Parameters.AddWithValue("lock", SchemaLock);
            await command.ExecuteNonQueryAsync(cancel);
        }
        bool existed;
        // to_regclass gives NULL for an unknown table instead of an error. The name is in lower
        // case because PostgreSQL folds the unquoted names in the CREATE statements. This must run
        // before the tables are made, or the answer would be true every time.
        await using (var command = new NpgsqlCommand("SELECT to_regclass('orleansmembershiptable') IS NOT NULL", connection, transaction))
            existed = (bool)(await command.ExecuteScalarAsync(cancel))!;
        await using (var command = new NpgsqlCommand(Tables, connection, transaction))
            await command.ExecuteNonQueryAsync(cancel);
        // Runs on every start, so an edited query reaches a database whose tables already exist. A
        // key dropped from the array keeps its old row. The text travels as a parameter, so the @
        // names and semicolons inside it are stored and not interpreted.
        foreach (var (key, text) in s_queries)
        {
            await using var command = new NpgsqlCommand("""
                INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES (@key, @text)
                ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText
                """, connection, transaction);
            command.Parameters.AddWithValue("key", key);
            command.Parameters.AddWithValue("text", text);
            await command.ExecuteNonQueryAsync(cancel);
        }
        // Makes the tables and queries visible to other servers and releases the lock in one step;
        // a server waiting for it then finds the table and returns false.
        await transaction.CommitAsync(cancel);
        return !existed;
    }
}
