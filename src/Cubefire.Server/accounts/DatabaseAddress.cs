using System.Text.RegularExpressions;
using Npgsql;

namespace Cubefire.Server.Accounts;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}

/// <summary>
/// Which database the accounts live in, from "sqlite:PATH", "postgres:CONNECTION", a "postgres://" URL or a
/// plain file path (SQLite). Anything else is refused with a message that says what is accepted; messages never
/// repeat a connection string, which may hold a password.
/// </summary>
public sealed partial record DatabaseAddress(DatabaseKind Kind, string Target)
{
    public const string Accepted = "use sqlite:PATH, postgres:Host=HOST;Database=NAME;Username=USER;Password=PASSWORD or postgres://USER:PASSWORD@HOST:PORT/NAME";

    [GeneratedRegex(@"^(?<kind>[A-Za-z][A-Za-z0-9+.\-]+):(?<rest>.*)$", RegexOptions.Singleline)]
    private static partial Regex KindPrefix();

    /// <exception cref="FormatException">Not a database this server can use; the message says why.</exception>
    public static DatabaseAddress Parse(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length == 0)
            throw new FormatException($"no database named; {Accepted}");
        // One letter before the colon is a Windows drive, not a kind.
        var prefix = KindPrefix().Match(trimmed);
        if (!prefix.Success)
            return new DatabaseAddress(DatabaseKind.Sqlite, trimmed);
        var kind = prefix.Groups["kind"].Value.ToLowerInvariant();
        var rest = prefix.Groups["rest"].Value;
        var isUrl = rest.StartsWith("//", StringComparison.Ordinal);
        switch (kind)
        {
            case "sqlite" when !isUrl:
                return rest.Length > 0 ? new DatabaseAddress(DatabaseKind.Sqlite, rest) : throw new FormatException("sqlite: needs a file path");
            case "postgres" or "postgresql" when isUrl:
                return new DatabaseAddress(DatabaseKind.Postgres, FromUrl(trimmed));
            case "postgres" or "postgresql":
                return new DatabaseAddress(DatabaseKind.Postgres, Checked(rest));
            default:
                throw new FormatException($"unknown database kind '{kind}'; {Accepted}");
        }
    }

    /// <summary>For log lines: the kind and, for SQLite, the file; never a connection's secrets.</summary>
    public override string ToString() => Kind == DatabaseKind.Sqlite ? $"sqlite:{Target}" : $"postgres (host {Host})";

    private string Host => new NpgsqlConnectionStringBuilder(Target).Host ?? "";

    private static string Checked(string connection)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connection);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
        {
            throw new FormatException($"the postgres connection is not KEY=VALUE;... text; {Accepted}");
        }
        if (string.IsNullOrWhiteSpace(builder.Host))
            throw new FormatException($"the postgres connection names no Host; {Accepted}");
        return builder.ConnectionString;
    }

    /// <summary>postgres://user:password@host:port/database?sslmode=require, as most hosting services print it.</summary>
    private static string FromUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
            throw new FormatException($"the postgres URL cannot be read; {Accepted}");
        var builder = new NpgsqlConnectionStringBuilder { Host = uri.IdnHost.Trim('[', ']') };
        if (uri.Port > 0)
            builder.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            var colon = uri.UserInfo.IndexOf(':');
            builder.Username = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
            if (colon >= 0)
                builder.Password = Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        }
        var database = Uri.UnescapeDataString(uri.AbsolutePath.Trim('/'));
        if (database.Length > 0)
            builder.Database = database;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = pair.IndexOf('=');
            var key = Uri.UnescapeDataString(equals < 0 ? pair : pair[..equals]);
            var value = equals < 0 ? "" : Uri.UnescapeDataString(pair[(equals + 1)..]);
            try
            {
                builder[key.Equals("sslmode", StringComparison.OrdinalIgnoreCase) ? "SSL Mode" : key] = value;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or KeyNotFoundException)
            {
                throw new FormatException($"the postgres URL has a parameter '{key}' this server does not know");
            }
        }
        return builder.ConnectionString;
    }
}
