using Microsoft.Extensions.Logging;

namespace Cubefire.Server.Accounts;

/// <summary>Where the account server listens, what it stores in, and how hard it makes guessing.</summary>
public sealed partial record AccountServerOptions
{
    public const string DefaultBind = "127.0.0.1";

    /// <summary>An IP address or "localhost"; loopback unless the server is meant to be reached from other machines.</summary>
    public string Bind { get; init; } = DefaultBind;

    /// <summary>0 asks the system for a free port; <see cref="AccountServer.BaseUrl"/> then names the one it got.</summary>
    public int Port { get; init; } = ServerOptions.DefaultAccountsPort;

    /// <summary>Path the scripts are served under, "/" for the root.</summary>
    public string BasePath { get; init; } = "/";

    /// <summary>A database as <see cref="DatabaseAddress"/> reads it; null keeps an SQLite file in <see cref="DataDir"/>.</summary>
    public string? Database { get; init; }

    /// <summary>Folder of the default SQLite file; null means the machine's data folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>PBKDF2 rounds for new and upgraded passwords; tests lower it, production keeps OWASP's figure.</summary>
    public int HashIterations { get; init; } = 600_000;

    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Largest request body accepted; the real forms are a few hundred bytes.</summary>
    public long MaxBodyBytes { get; init; } = 4096;

    public RateLimit LoginsPerAddress { get; init; } = new(30, TimeSpan.FromMinutes(1));

    /// <summary>Wrong passwords for one name from one address, so the owner logging in from elsewhere is never locked out.</summary>
    public RateLimit LoginsPerName { get; init; } = new(10, TimeSpan.FromMinutes(5));

    /// <summary>Each registration costs a full hash, so one address may not make accounts without end.</summary>
    public RateLimit RegistrationsPerAddress { get; init; } = new(20, TimeSpan.FromHours(1));

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Middleware and routes the host adds in front of the scripts (the server program's /status).</summary>
    public Action<Microsoft.AspNetCore.Builder.WebApplication>? Extend { get; init; }

    /// <summary>Where log lines go; null writes them to the game's log (console and log file).</summary>
    public ILoggerProvider? LogProvider { get; init; }
}
