using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The account server: the game's six account scripts over HTTP. Started by the server program or embedded in the
/// game on a loopback port; disposing it stops it.
/// </summary>
public sealed class AccountServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly AccountStore _store;

    private AccountServer(WebApplication app, AccountStore store, string baseUrl)
    {
        _app = app;
        _store = store;
        BaseUrl = baseUrl;
    }

    /// <summary>Address the scripts are appended to, ending in '/': "http://127.0.0.1:5080/".</summary>
    public string BaseUrl { get; }

    public static async Task<AccountServer> StartAsync(AccountServerOptions options, CancellationToken cancel = default)
    {
        var basePath = NormaliseBasePath(options.BasePath);
        var bind = ParseBind(options.Bind);
        var database = options.Database ?? AccountStore.DefaultDatabase(DataFolder.Resolve(options.DataDir));
        var store = await AccountStore.OpenAsync(database, options.ExperiencePerLevel, cancel);
        try
        {
            var app = Build(options, store, bind, basePath);
            await app.StartAsync(cancel);
            var port = new Uri(app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>()
                .Addresses.First()).Port;
            var baseUrl = $"http://{UrlHost(bind)}:{port}{basePath}";
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Accounts")
                .LogInformation("Account server listening on {Url} ({Database})", baseUrl, store.Kind);
            return new AccountServer(app, store, baseUrl);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _store.DisposeAsync();
    }

    private static WebApplication Build(AccountServerOptions options, AccountStore store, IPAddress bind, string basePath)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        var guard = new HttpGuard(options);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            // Idle and half-sent connections give their descriptors back soon.
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(30);
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Listen(bind, options.Port, listen => listen.Use(guard.Connections.Wrap));
        });
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory>(services => new GatedTransport(
            new Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportFactory(
                services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets.SocketTransportOptions>>(),
                services.GetRequiredService<ILoggerFactory>()),
            guard.Connections.Accepted));
        // Embedded in the game, Ctrl+C belongs to the game; the owner stops this server by disposing it.
        builder.Services.AddSingleton<IHostLifetime, OwnerStopsLifetime>();
        builder.Logging.ClearProviders();
        builder.Logging.AddProvider(options.LogProvider is { } provider ? new KeepProviderAlive(provider) : new EngineLogProvider());
        builder.Logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Information);
        builder.Logging.AddFilter("Microsoft", Microsoft.Extensions.Logging.LogLevel.Warning);
        // A failed start is thrown to the owner, who says it in its own words (a taken port is expected when embedded).
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting", Microsoft.Extensions.Logging.LogLevel.None);

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Accounts");
        guard.Start(log, app.Lifetime);
        app.Use(guard.RequestsInFlight);
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is not OperationCanceledException && !context.Response.HasStarted)
            {
                // The message only: exceptions from the database layer never carry the password of the connection.
                log.LogError("{Path} failed: {Error}", context.Request.Path.Value, e.Message);
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsync("Error: The account server failed. Try again later.");
            }
        });
        options.Extend?.Invoke(app);
        var scripts = new AccountScripts(store, options, log);
        app.Lifetime.ApplicationStopped.Register(scripts.Dispose);
        // Cast to a route handler so the returned result is written, not dropped.
        app.MapPost(basePath + "register.php", (Func<HttpContext, Task<IResult>>)scripts.RegisterAsync);
        app.MapPost(basePath + "login.php", (Func<HttpContext, Task<IResult>>)scripts.LoginAsync);
        app.MapPost(basePath + "push.php", (Func<HttpContext, Task<IResult>>)scripts.PushAsync);
        app.MapPost(basePath + "getposition.php", (Func<HttpContext, Task<IResult>>)scripts.GetPositionAsync);
        app.MapGet(basePath + "getbest.php", (Func<HttpContext, Task<IResult>>)scripts.GetBestAsync);
        app.MapGet(basePath + "getworst.php", (Func<HttpContext, Task<IResult>>)scripts.GetWorstAsync);
        return app;
    }

    /// <summary>"/", "/accounts/" or "/a/b/": starts and ends with '/', plain path characters only.</summary>
    internal static string NormaliseBasePath(string? path)
    {
        var trimmed = (path ?? "").Trim('/');
        if (trimmed.Length == 0)
            return "/";
        foreach (var segment in trimmed.Split('/'))
            if (segment.Length == 0 || segment is "." or ".." || !segment.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
                throw new ArgumentException($"the account base path '{path}' may hold only letters, digits, '-', '_', '.' and '/'");
        return "/" + trimmed + "/";
    }

    /// <summary>"localhost" is IPv4 loopback: one address, so a port the system picks is the same for every client.</summary>
    private static IPAddress ParseBind(string bind)
    {
        if (string.Equals(bind, "localhost", StringComparison.OrdinalIgnoreCase))
            return IPAddress.Loopback;
        return IPAddress.TryParse(bind, out var address) ? address : throw new ArgumentException($"'{bind}' is not an IP address");
    }

    /// <summary>The host a client on this machine uses: an "any" address is reached through loopback.</summary>
    private static string UrlHost(IPAddress bind) => bind switch
    {
        _ when bind.Equals(IPAddress.Any) => "127.0.0.1",
        _ when bind.Equals(IPAddress.IPv6Any) => "[::1]",
        { AddressFamily: System.Net.Sockets.AddressFamily.InterNetworkV6 } => $"[{bind}]",
        _ => bind.ToString(),
    };

    private sealed class OwnerStopsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>The caller owns its provider; the host disposing its logging must not dispose it.</summary>
    private sealed class KeepProviderAlive(ILoggerProvider inner) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => inner.CreateLogger(categoryName);

        public void Dispose()
        {
        }
    }
}
