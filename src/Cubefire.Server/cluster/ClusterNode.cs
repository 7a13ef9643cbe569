using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;

namespace Cubefire.Server.Cluster;

/// <summary>How this server joins its region: the membership database and the address the other servers reach it at.</summary>
public sealed record ClusterSettings(string ConnectionString, IPAddress AdvertisedAddress, int SiloPort)
{
    public const string ClusterId = "cubefire-region";
}

/// <summary>
/// The silo this server hosts beside its room server: membership, liveness and failure detection are the
/// cluster's own, kept in PostgreSQL; the region's directory runs on it as grains.
/// </summary>
public sealed class ClusterNode : IAsyncDisposable
{
    private readonly IHost _host;
    private readonly CancellationTokenSource _stop = new();
    private Task _publishing = Task.CompletedTask;

    private ClusterNode(IHost host, DirectoryPublisher publisher)
    {
        _host = host;
        Publisher = publisher;
    }

    public DirectoryPublisher Publisher { get; }

    /// <summary>
    /// Cancelled when the region declared this server dead while it still runs (cut off from the others or the
    /// database for longer than failure detection allows): it cannot come back under the same identity, so it stops.
    /// </summary>
    public CancellationToken Lost { get; private init; }

    public IGrainFactory Grains => _host.Services.GetRequiredService<IGrainFactory>();

    public IClusterMembershipService Membership => _host.Services.GetRequiredService<IClusterMembershipService>();

    public SiloAddress Silo => _host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

    public static async Task<ClusterNode> StartAsync(ClusterSettings settings, DirectoryPublisher publisher, CancellationToken cancel)
    {
        var created = await ClusterSchema.EnsureAsync(settings.ConnectionString, cancel);
        Log.Info(created ? "Cluster tables created in the membership database" : "Cluster tables present in the membership database");
        var cutOff = new CutOff();
        var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings());
        // The cluster's own warnings go to the server's log; its chatter does not.
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(new LogBridge());
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Warning);
        // Its retry library warns of every retried message while a dead server is being found out.
        builder.Logging.AddFilter("Polly", Microsoft.Extensions.Logging.LogLevel.Error);
        builder.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = ClusterSettings.ClusterId;
                o.ServiceId = ClusterSettings.ClusterId;
            });
            silo.UseAdoNetClustering(o =>
            {
                o.Invariant = "Npgsql";
                o.ConnectionString = settings.ConnectionString;
            });
            silo.ConfigureEndpoints(settings.AdvertisedAddress, settings.SiloPort, gatewayPort: 0, listenOnAnyHostAddress: true);
            silo.AddRegionDirectory();
            silo.Services.AddSingleton<IFatalErrorHandler>(cutOff);
        });
        var host = builder.Build();
        await host.StartAsync(cancel);
        var node = new ClusterNode(host, publisher) { Lost = cutOff.Lost };
        node._publishing = publisher.RunAsync(node.Grains, node.Silo, node._stop.Token);
        Log.Info($"Cluster joined as {node.Silo.Endpoint}, {node.Membership.CurrentSnapshot.Members.Values.Count(m => m.Status == SiloStatus.Active)} servers active");
        return node;
    }

    /// <summary>Takes this server's rooms out of the directory, then leaves the cluster the orderly way.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _publishing;
        try
        {
            // A server the region declared dead has had its rooms taken out already, and is not heard any more.
            if (!Lost.IsCancellationRequested)
                await Publisher.WithdrawAsync(Grains, Silo);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Info($"cluster: could not withdraw this server's rooms ({e.GetType().Name}); membership takes them out");
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _host.StopAsync(timeout.Token);
        _host.Dispose();
        _stop.Dispose();
    }

    /// <summary>
    /// The cluster runtime's last resort, told that this server can no longer be a member; in place of ending the
    /// process on the spot, the server stops the orderly way, so its players hear why.
    /// </summary>
    private sealed class CutOff : IFatalErrorHandler
    {
        private readonly CancellationTokenSource _lost = new();

        public CancellationToken Lost => _lost.Token;

        public bool IsUnexpected(Exception exception) => exception is not ThreadInterruptedException;

        public void OnFatalException(object? sender = null, string? context = null, Exception? exception = null)
        {
            if (_lost.IsCancellationRequested)
                return;
            Cubefire.Platform.Hosting.Log.Error($"cluster: this server can no longer be a member of its region ({sender?.GetType().Name}); stopping");
            _lost.Cancel();
        }
    }

    /// <summary>The cluster's log lines into the server's log, one line each.</summary>
    private sealed class LogBridge : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Logger(categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception,
                Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel))
                    return;
                var text = formatter(state, exception) + (exception is null ? "" : $" ({exception.GetType().Name}: {exception.Message})");
                Cubefire.Platform.Hosting.Log.Info($"cluster {logLevel.ToString().ToLowerInvariant()}: {category}: {text.ReplaceLineEndings(" ")}");
            }
        }
    }
}
