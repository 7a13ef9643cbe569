using System.Net;
using System.Net.Sockets;
using Cubefire.Server.Accounts;

namespace Cubefire.Server.Tests.Accounts;

/// <summary>
/// A hostile client (from 127.0.0.2 and up) against the account server, with the honest player from 127.0.0.1
/// beside it who must go on registering and logging in.
/// </summary>
public sealed class HostileAccountClientTests
{
    private const int Timeout = 60_000;
    private static readonly (string, string)[] Owner = TestAccountServer.Credentials("Owner");

    [Fact(Timeout = Timeout)]
    public async Task Wrong_passwords_slow_the_guessing_address_and_never_the_owner_elsewhere()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            LoginsPerName = new RateLimit(3, TimeSpan.FromMinutes(5)),
        });
        await server.RegisterAsync("Owner");
        using var attacker = server.ClientFrom("127.0.0.2");

        for (var i = 0; i < 3; i++)
            Assert.Contains("incorrect", (await TestAccountServer.PostAsync(attacker, "login.php", TestAccountServer.Credentials("owner", $"guess{i}"))).Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await TestAccountServer.PostAsync(attacker, "login.php", Owner)).Status);

        // Right passwords cost nothing: the owner logs in as often as it likes.
        for (var i = 0; i < 5; i++)
            Assert.StartsWith("success;", await server.LoginAsync("Owner"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Behind_a_trusted_proxy_each_forwarded_client_has_its_own_limits()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            TrustedProxies = [IPAddress.Loopback],
            LoginsPerAddress = new RateLimit(3, TimeSpan.FromMinutes(1)),
        });
        await server.RegisterAsync("Owner");
        using var outsider = server.ClientFrom("127.0.0.2");
        Task<(HttpStatusCode Status, string Text)> ViaProxy(string forwardedFor) =>
            TestAccountServer.PostAsync(server.Http, "login.php", Owner, (ClientAddresses.ForwardedFor, forwardedFor));

        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.OK, (await ViaProxy("127.0.0.7")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ViaProxy("127.0.0.7")).Status);
        // A client can write anything left of what the proxy adds; only the proxy's own entry counts.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ViaProxy("127.0.0.8, 127.0.0.7")).Status);
        Assert.StartsWith("success;", (await ViaProxy("127.0.0.7, 127.0.0.8")).Text);

        // Someone who is not the proxy cannot pick its address by writing the header.
        for (var i = 0; i < 3; i++)
            await TestAccountServer.PostAsync(outsider, "login.php", Owner, (ClientAddresses.ForwardedFor, $"127.0.1.{i}"));
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await TestAccountServer.PostAsync(outsider, "login.php", Owner, (ClientAddresses.ForwardedFor, "127.0.1.9"))).Status);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_flood_of_registrations_is_refused_as_busy_at_once_and_a_login_keeps_its_slot()
    {
        await using var server = await TestAccountServer.StartAsync(SlowHashes(2_000_000));
        await server.RegisterAsync("Owner");

        var flood = Enumerable.Range(0, 8)
            .Select(i => server.PostAsync("register.php", TestAccountServer.Credentials($"bot{i}")))
            .ToList();
        await Task.Delay(100);
        var login = await server.LoginAsync("Owner");
        var replies = await Task.WhenAll(flood);

        Assert.StartsWith("success;", login);
        var busy = replies.Where(r => r.Status == HttpStatusCode.ServiceUnavailable).ToList();
        // At most five get in: three while the address is a newcomer, then two in the others' share.
        Assert.InRange(busy.Count, 3, 7);
        Assert.All(busy, r => Assert.Contains("busy", r.Text));
        Assert.Equal(8 - busy.Count, replies.Count(r => r.Text == "Registered Successfully"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Newcomers_sign_up_through_a_sustained_registration_flood_from_many_addresses()
    {
        // One slot and one waiting place for the flood's registrations: it keeps both full all the time.
        await using var server = await TestAccountServer.StartAsync(SlowHashes(1_000_000));
        const int flooders = 8;
        var refused = new int[flooders];
        var registered = 0;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(45));
        var flood = Enumerable.Range(0, flooders * 4).Select(async n =>
        {
            var address = n % flooders;
            using var client = server.ClientFrom($"127.0.0.{2 + address}");
            for (var i = 0; !stop.IsCancellationRequested; i++)
            {
                try
                {
                    var (status, _) = await TestAccountServer.PostAsync(client, "register.php", TestAccountServer.Credentials($"bot{n}_{i}"));
                    if (status == HttpStatusCode.ServiceUnavailable)
                        Interlocked.Increment(ref refused[address]);
                    else if (status == HttpStatusCode.OK)
                        Interlocked.Increment(ref registered);
                    await Task.Delay(10, stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or HttpRequestException)
                {
                }
            }
        }).ToList();
        try
        {
            // Once every flooding address has been told "busy" a few times, and what it had waiting as a newcomer
            // is through, honest players come one after another, each from an address of its own.
            while (refused.Any(r => r < 3) && !stop.IsCancellationRequested)
                await Task.Delay(20);
            var before = Volatile.Read(ref registered);
            while (Volatile.Read(ref registered) < before + 4 && !stop.IsCancellationRequested)
                await Task.Delay(20);
            var accepted = 0;
            for (var i = 0; i < 5; i++)
            {
                using var newcomer = server.ClientFrom($"127.0.1.{1 + i}");
                var reply = (await TestAccountServer.PostAsync(newcomer, "register.php", TestAccountServer.Credentials($"honest{i}"))).Text;
                if (reply == "Registered Successfully")
                    accepted++;
            }
            Assert.Equal(5, accepted);
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(flood);
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task Ranking_look_ups_by_name_are_limited_per_address()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            PositionLookupsPerAddress = new RateLimit(3, TimeSpan.FromMinutes(1)),
        });
        await server.RegisterAsync("Owner");
        using var prober = server.ClientFrom("127.0.0.2");

        for (var i = 0; i < 3; i++)
            Assert.Equal("0", (await TestAccountServer.PostAsync(prober, "getposition.php", [("username", $"maybe{i}")])).Text);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await TestAccountServer.PostAsync(prober, "getposition.php", [("username", "Owner")])).Status);
        Assert.Equal("1", (await server.PostAsync("getposition.php", ("username", "Owner"))).Text);
    }

    [Fact(Timeout = Timeout)]
    public async Task Pushed_progress_rises_only_as_fast_as_play_allows_from_the_first_push_on()
    {
        var time = new ManualTime();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            Time = time,
            LevelRise = new RiseLimit(10, 30),
            KillRise = new RiseLimit(100, 3600),
            DeathRise = new RiseLimit(100, 3600),
            ExperienceRise = new RiseLimit(2000, 120_000),
        });
        await server.RegisterAsync("Cheater");
        await server.RegisterAsync("Player");
        var cheater = await server.TokenAsync("Cheater");

        // A brand-new account has no burst to spend: its first push buys nothing.
        Assert.StartsWith("Error: ", await server.PushAsync(cheater, "11", "2000", "100", "0"));
        Assert.EndsWith(";Cheater;1;0;0;0", await server.LoginAsync("Cheater"));

        // Ten minutes of age allow five levels, and experience only up to the bar of the level allowed.
        time.Now += TimeSpan.FromMinutes(10);
        var player = await server.TokenAsync("Player");
        Assert.StartsWith("Error: ", await server.PushAsync(cheater, "50", "3.4E+38", "2147483647", "20"));
        Assert.EndsWith(";Cheater;6;9;100;20", await server.LoginAsync("Cheater"));
        Assert.Equal("success", await server.PushAsync(player, "3", "4", "7", "2"));

        // Deaths never fall: a push that drops them keeps the stored count, and the rest of it is taken.
        Assert.StartsWith("Error: ", await server.PushAsync(cheater, "6", "9", "100", "0"));
        Assert.Equal("Error: Progress went past what play allows; stored level 3, experience 4.5, kills 8, deaths 2.",
            await server.PushAsync(player, "3", "4.5", "8", "1"));
        Assert.EndsWith(";Cheater;6;9;100;20", await server.LoginAsync("Cheater"));

        // Half an hour refills the level allowance by fifteen, never past the burst of ten.
        time.Now += TimeSpan.FromMinutes(30);
        await server.PushAsync(cheater, "50", "75", "2147483647", "20");
        Assert.EndsWith(";Cheater;16;24;200;20", await server.LoginAsync("Cheater"));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_new_login_revokes_the_oldest_tokens_past_the_limit()
    {
        var time = new ManualTime();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with { MaxTokensPerAccount = 2, Time = time });
        await server.RegisterAsync("Owner");
        var stolen = await server.TokenAsync("Owner");
        time.Now += TimeSpan.FromSeconds(1);
        var second = await server.TokenAsync("Owner");
        time.Now += TimeSpan.FromSeconds(1);
        var third = await server.TokenAsync("Owner");

        Assert.StartsWith("Error: ", await server.PushAsync(stolen, "2", "0", "0", "0"));
        Assert.Equal("success", await server.PushAsync(second, "2", "0", "0", "0"));
        Assert.Equal("success", await server.PushAsync(third, "2", "0", "0", "0"));
    }

    [SkippableFact(Timeout = Timeout)]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_database_and_its_journals_are_readable_by_their_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        var folder = Directory.CreateTempSubdirectory("cubefire-modes-").FullName;
        try
        {
            var path = Path.Combine(folder, "accounts.db");
            // A file left by an older version, open to everyone, is closed at the next start.
            File.WriteAllBytes(path, []);
            File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
            await using (var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults("sqlite:" + path)))
            {
                await server.RegisterAsync("Owner");
                await server.TokenAsync("Owner");
                var files = Directory.GetFiles(folder);
                Assert.Contains(files, f => f.EndsWith("-wal", StringComparison.Ordinal));
                Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact(Timeout = Timeout)]
    public async Task Throttled_logins_with_new_names_are_one_line_and_a_summary()
    {
        var logs = new CapturedLogs();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            LogProvider = logs,
            LoginsPerAddress = new RateLimit(2, TimeSpan.FromMinutes(1)),
            // Long enough for all thirty to fall in one window even on a loaded machine.
            LogSummaryWindow = TimeSpan.FromSeconds(3),
        });
        using var attacker = server.ClientFrom("127.0.0.2");

        for (var i = 0; i < 30; i++)
            await TestAccountServer.PostAsync(attacker, "login.php", TestAccountServer.Credentials($"name{i}\u001b[2J"));
        await server.RegisterAsync("Owner");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!logs.Lines.Any(l => l.Contains("27 more throttled logins from 127.0.0.2")) && DateTime.UtcNow < until)
            await Task.Delay(20);

        Assert.Contains(logs.Lines, l => l.Contains("27 more throttled logins from 127.0.0.2"));
        Assert.Single(logs.Lines, l => l.StartsWith("Login attempts throttled", StringComparison.Ordinal));
        Assert.DoesNotContain(logs.Lines, l => l.Contains('\u001b'));
        Assert.StartsWith("success;", await server.LoginAsync("Owner"));
    }

    [Fact(Timeout = Timeout)]
    public async Task Idle_connections_past_the_caps_are_told_busy_and_closed_and_others_still_log_in()
    {
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            MaxConnections = 12,
            MaxConnectionsPerAddress = 4,
        });
        await server.RegisterAsync("Owner");
        var port = new Uri(server.Server.BaseUrl).Port;
        var idle = new List<Socket>();
        try
        {
            // One address opens many idle connections; past its four each is answered and closed.
            var answers = new List<string>();
            for (var i = 0; i < 10; i++)
                answers.Add(await OpenIdleAsync("127.0.0.2", port, idle));
            Assert.Equal(6, answers.Count(a => a.StartsWith("HTTP/1.1 503", StringComparison.Ordinal)));
            Assert.StartsWith("success;", await server.LoginAsync("Owner"));

            // Many addresses together fill the server: a newcomer is told so instead of waiting forever.
            for (var a = 3; a < 6; a++)
                for (var i = 0; i < 4; i++)
                    await OpenIdleAsync($"127.0.0.{a}", port, idle);
            using var newcomer = server.ClientFrom("127.0.0.1");
            var (status, text) = await TestAccountServer.PostAsync(newcomer, "login.php", Owner);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Contains("busy", text);

            foreach (var socket in idle)
                socket.Dispose();
            idle.Clear();
            using var later = server.ClientFrom("127.0.0.1");
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while ((await TestAccountServer.PostAsync(later, "login.php", Owner)).Status != HttpStatusCode.OK && DateTime.UtcNow < until)
                await Task.Delay(20);
            Assert.StartsWith("success;", (await TestAccountServer.PostAsync(later, "login.php", Owner)).Text);
        }
        finally
        {
            foreach (var socket in idle)
                socket.Dispose();
        }
    }

    /// <summary>Slow hashes, two slots (one for registrations) and a short queue (one place for registrations, two for newcomers).</summary>
    private static AccountServerOptions SlowHashes(int iterations) =>
        TestAccountServer.Defaults() with { HashIterations = iterations, HashSlots = 2, HashQueue = 2 };

    /// <summary>Connects and waits briefly for the server to speak first: a refusal does, a served connection does not.</summary>
    private static async Task<string> OpenIdleAsync(string from, int port, List<Socket> keep)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        keep.Add(socket);
        socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        var buffer = new byte[256];
        using var wait = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
        try
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, wait.Token);
            return System.Text.Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (OperationCanceledException)
        {
            return "";
        }
    }
}
