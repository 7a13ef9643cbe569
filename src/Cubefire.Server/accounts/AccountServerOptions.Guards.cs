using System.Net;

namespace Cubefire.Server.Accounts;

/// <summary>How fast pushed progress may rise: a burst, then a steady rate per hour.</summary>
public readonly record struct RiseLimit(double Burst, double PerHour);

// The limits that keep a hostile client from starving the server or taking what belongs to others.
public sealed partial record AccountServerOptions
{
    /// <summary>
    /// Proxies (a TLS front, say) whose forwarding header names the real client. Requests from them are limited by
    /// the address in "X-Forwarded-For"; anyone else's header is ignored.
    /// </summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>Open HTTP connections at once; also held to a share of the process's file descriptors.</summary>
    public int MaxConnections { get; init; } = 1024;

    /// <summary>Open HTTP connections from one address (trusted proxies excepted).</summary>
    public int MaxConnectionsPerAddress { get; init; } = 32;

    /// <summary>Requests being served at once; past it the server answers "busy" at once instead of queueing.</summary>
    public int MaxRequestsInFlight { get; init; } = 256;

    /// <summary>Password hashes computed at once (0: one fewer than the machine's cores); registrations get half.</summary>
    public int HashSlots { get; init; }

    /// <summary>Hashes that may wait for a slot; past it a login or registration is refused as busy at once.</summary>
    public int HashQueue { get; init; } = 16;

    /// <summary>
    /// Registrations refused to one address (busy or throttled) after which, for the rest of the window, it waits
    /// with the flood; before, it is a newcomer with waiting places of its own, served first.
    /// </summary>
    public RateLimit RegistrationRefusals { get; init; } = new(2, TimeSpan.FromMinutes(10));

    /// <summary>Ranking look-ups by name per address: each one tells whether a name exists.</summary>
    public RateLimit PositionLookupsPerAddress { get; init; } = new(60, TimeSpan.FromMinutes(1));

    /// <summary>Login tokens an account keeps; a new login revokes the oldest past this.</summary>
    public int MaxTokensPerAccount { get; init; } = 5;

    public RiseLimit LevelRise { get; init; } = new(10, 30);

    public RiseLimit KillRise { get; init; } = new(100, 3600);

    public RiseLimit DeathRise { get; init; } = new(100, 3600);

    /// <summary>A rewarded video pays 1000 experience; two a minute is already more than anyone watches.</summary>
    public RiseLimit ExperienceRise { get; init; } = new(2000, 120_000);

    /// <summary>
    /// The game's experience per level: stored experience never passes this times the level (a push past it is cut,
    /// and accounts stored before the bar are cut to it when the server opens the database).
    /// </summary>
    public double ExperiencePerLevel { get; init; } = Progress.ExperiencePerLevel;

    /// <summary>Repeated log lines of one kind from one address are summarised per window of this length.</summary>
    public TimeSpan LogSummaryWindow { get; init; } = TimeSpan.FromSeconds(10);
}
