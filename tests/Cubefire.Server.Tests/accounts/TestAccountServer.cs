/*
 * Runs a real account server for a test and talks to it over HTTP, with form posts and plain-text
 * replies. StartAsync is the way in: it settles the database, starts the server and passes both to
 * the private constructor, which points an HttpClient at the address the server reports. The
 * register, login and push helpers go through the instance PostAsync, while the static one takes a
 * client of the caller's choice, such as one from ClientFrom. DisposeAsync closes the client, the
 * server and the folder in that order. The hand-moved clock and the log collector beside it do not
 * depend on the server class.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Collections.Concurrent;
using System.Net.Sockets;
using Cubefire.Server.Accounts;
using Microsoft.Extensions.Logging;

namespace Cubefire.Server.Tests.Accounts;

/// <summary>A real account server on a free loopback port, with a client and a folder of its own.</summary>
internal sealed class TestAccountServer : IAsyncDisposable
{
    /// <summary>
    /// Null when the caller's options named a database; disposal then deletes nothing, since that
    /// data is the caller's.
    /// </summary>
    private readonly string? _ownedFolder;

    private TestAccountServer(AccountServer server, AccountServerOptions options, string? ownedFolder)
    {
        Server = server;
        Options = options;
        _ownedFolder = ownedFolder;
        // The address comes from the running server because Defaults asks for port 0, so the real
        // port is known only after the start. Script names such as "login.php" resolve against it.
        Http = new HttpClient { BaseAddress = new Uri(server.BaseUrl), Timeout = TimeSpan.FromSeconds(15) };
    }

    public AccountServer Server { get; }
    public AccountServerOptions Options { get; }
    public HttpClient Http { get; }
    /// <summary>
    /// Not null here: StartAsync alone calls the constructor, and it fills in Database first.
    /// </summary>
    public string Database => Options.Database!;

    /// <summary>Cheap hashing and roomy limits, so only the tests about limits meet them.</summary>
    public static AccountServerOptions Defaults(string? database = null) => new()
    {
        Port = 0,
        Database = database,
        HashIterations = 1000,
        LoginsPerAddress = new RateLimit(10_000, TimeSpan.FromMinutes(1)),
        LoginsPerName = new RateLimit(10_000, TimeSpan.FromMinutes(1)),
        RegistrationsPerAddress = new RateLimit(10_000, TimeSpan.FromMinutes(1)),
        PositionLookupsPerAddress = new RateLimit(10_000, TimeSpan.FromMinutes(1)),
        LevelRise = Unlimited,
        ExperienceRise = Unlimited,
        KillRise = Unlimited,
        DeathRise = Unlimited,
    };

    /// <summary>
    /// No finite rise can be above an infinite figure. Defaults is a method, so it reads this field
    /// after static initialisation even though it stands higher up.
    /// </summary>
    private static readonly RiseLimit Unlimited = new(double.PositiveInfinity, double.PositiveInfinity);

    /// <summary>Starts on a new SQLite file unless the options name a database.</summary>
    public static async Task<TestAccountServer> StartAsync(AccountServerOptions? options = null)
    {
        string? folder = null;
        if (options?.Database is null)
        {
            folder = Directory.CreateTempSubdirectory("cubefire-accounts-").FullName;
            // The with expression copies the options, so the caller's object stays unchanged and
            // its other settings carry over.
            options = (options ?? Defaults()) with { Database = "sqlite:" + Path.Combine(folder, "accounts.db") };
        }
        try
        {
            return new TestAccountServer(await AccountServer.StartAsync(options), options, folder);
        }
        catch when (folder is not null)
        {
            // No instance exists yet to own the folder, so a failed start has to remove it here.
            // With a caller's database the filter is false and the exception passes straight
            // through.
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>A client whose connections come from <paramref name="localAddress"/> (127.0.0.2 and up stand for other machines).</summary>
    public HttpClient ClientFrom(string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                // Binding before connecting fixes the source address the server sees, and port 0
                // leaves the source port to the system. The address must be IPv4, as the socket
                // is.
                socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                // From here the stream owns the socket and closes it with the connection; the
                // catch below covers only a failure before this handover.
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = Http.BaseAddress, Timeout = TimeSpan.FromSeconds(15) };

    /// <summary>A form POST through <paramref name="client"/>, with extra headers (a forwarding header, say).</summary>
    public static async Task<(HttpStatusCode Status, string Text)> PostAsync(HttpClient client, string script,
        (string Name, string Value)[] fields, params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, script)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))),
        };
        // Only request headers fit here: Add throws for a content header such as Content-Type.
        foreach (var (name, value) in headers)
            request.Headers.Add(name, value);
        using var response = await client.SendAsync(request);
        // The body is read before the using disposes the response.
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// For the static PostAsync, which takes its fields as an array; the password is already
    /// digested.
    /// </summary>
    public static (string, string)[] Credentials(string username, string password = "secret") =>
        [("username", username), ("password", Digest(password))];

    /// <summary>What the game sends as "password": the MD5 of the typed text as 32 hex digits.</summary>
    public static string Digest(string password) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(password)));

    /// <summary>
    /// The status is returned unchecked, so a test can look at refusals as well.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Text)> PostAsync(string script, params (string Name, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await Http.PostAsync(script, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> GetAsync(string script)
    {
        using var response = await Http.GetAsync(script);
        // Unlike the posts, a status other than 200 fails the test here.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    public async Task<string> RegisterAsync(string username, string password = "secret") =>
        (await PostAsync("register.php", ("username", username), ("password", Digest(password)))).Text;

    public async Task<string> LoginAsync(string username, string password = "secret") =>
        (await PostAsync("login.php", ("username", username), ("password", Digest(password)))).Text;

    /// <summary>Logs in and returns the token; fails the test when the login does not succeed.</summary>
    public async Task<string> TokenAsync(string username, string password = "secret")
    {
        var reply = await LoginAsync(username, password);
        // Also makes sure that the split below has a second part.
        Assert.StartsWith("success;", reply);
        // The token is what stands between the first and second semicolon: "success;T1;x" gives
        // "T1".
        return reply.Split(';')[1];
    }

    /// <summary>
    /// The figures are passed as text, so a test can also send something that is not a number.
    /// </summary>
    public async Task<string> PushAsync(string token, string level, string exp, string kills, string deaths) =>
        (await PostAsync("push.php", ("token", token), ("level", level), ("exp", exp), ("kills", kills), ("deaths", deaths))).Text;

    /// <summary>Writes accounts straight into the tables, for lists too long to register one by one.</summary>
    public async Task SeedAsync(params (string Name, Progress Progress)[] accounts)
    {
        // Hashed once and shared by the whole list, so a thousand accounts cost one hash.
        var password = new PasswordHasher(1).Hash("unused");
        // A second store on the same database string, opened beside the running server's and
        // closed when the method ends.
        await using var store = await AccountStore.OpenAsync(Database);
        await store.AddAccountsAsync(accounts.Select(a => new NewAccount(a.Name, password, a.Progress)), 0);
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first so that it holds no connections while the server stops. The folder
        // goes last because the server's database file may lie in it.
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownedFolder is not null)
            Directory.Delete(_ownedFolder, recursive: true);
    }
}

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// A fixed start keeps results independent of the day the tests run; time stands still until a
    /// test sets it.
    /// </summary>
    public DateTimeOffset Now { get; set; } = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Only the wall clock is replaced: timers and timestamps taken from this provider still follow
    /// the system.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Keeps the server's log lines for the test to read.</summary>
internal sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because a server may log from several threads while the test reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    /// <summary>
    /// The category is dropped, so lines of different loggers mix in one queue in the order they
    /// were written.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

    /// <summary>
    /// Nothing is cleared, so Lines can still be read after the server has disposed its logging.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

        /// <summary>
        /// The exception's text follows the message with no separator; a null exception adds
        /// nothing.
        /// </summary>
        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception) + exception);
    }
}
