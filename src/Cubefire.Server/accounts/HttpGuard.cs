using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The account server's caps on open connections and on requests in flight, held to a share of the process's file
/// descriptors so that running out of them can never take the room server in the same process down.
/// </summary>
internal sealed class HttpGuard
{
    private readonly AccountServerOptions _options;
    private readonly LogSummary _summary;
    private readonly int _maxInFlight;
    private ILogger? _log;
    private ITimer? _flush;
    private int _inFlight;

    public HttpGuard(AccountServerOptions options)
    {
        _options = options;
        _summary = new LogSummary(line => _log?.LogWarning("{Line}", line), () => options.Time.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0,
            "", options.LogSummaryWindow.TotalSeconds);
        // Half of the free descriptors for connections, a quarter for requests (each may hold database handles).
        MaxConnections = DescriptorLimit.Cap(options.MaxConnections, 0.5, floor: 4);
        _maxInFlight = DescriptorLimit.Cap(options.MaxRequestsInFlight, 0.25, floor: 2);
        Connections = new ConnectionGate(MaxConnections, options.MaxConnectionsPerAddress, new ClientAddresses(options.TrustedProxies), _summary);
    }

    public int MaxConnections { get; }

    public ConnectionGate Connections { get; }

    public void Start(ILogger log, IHostApplicationLifetime lifetime)
    {
        _log = log;
        _flush = _options.Time.CreateTimer(_ => _summary.Flush(), null, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(1));
        lifetime.ApplicationStopped.Register(() => _flush.Dispose());
        // Said once the port is held: a start that fails says only why.
        lifetime.ApplicationStarted.Register(() => log.LogInformation(
            "Account server takes at most {Connections} connections ({PerAddress} per address) and {Requests} requests at once",
            MaxConnections, _options.MaxConnectionsPerAddress, _maxInFlight));
    }

    /// <summary>Past the cap a request is answered "busy" at once rather than queued behind the others.</summary>
    public async Task RequestsInFlight(HttpContext context, Func<Task> next)
    {
        if (Interlocked.Increment(ref _inFlight) > _maxInFlight)
        {
            Interlocked.Decrement(ref _inFlight);
            var address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            _summary.Write("busy refusals", address, $"{_maxInFlight} requests in flight; refused one from {address}");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = "2";
            await context.Response.WriteAsync("Error: The account server is busy. Try again in a few seconds.", context.RequestAborted);
            return;
        }
        try
        {
            await next();
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }
}
