using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Cubefire.Server.Tests.Accounts;
using Cubefire.Server.Tests.Rooms;
using RateLimit = Cubefire.Server.Accounts.RateLimit;

namespace Cubefire.Server.Tests;

/// <summary>
/// GET /status through the real HTTP server beside a room server: 127.0.0.1 stands for the operator's machine,
/// 127.0.0.2 and up for others.
/// </summary>
public sealed class StatusAccessTests
{
    private const int Timeout = 60_000;
    private const string Token = "operator-secret-7f3a";
    private const string ChosenVersion = "9.9-\u001b[2Jmine";

    private static StatusAccess Access(ManualTime? time = null) => new()
    {
        OperatorToken = Token,
        IsOperatorAddress = a => a.Equals(IPAddress.Loopback),
        Time = time ?? (TimeProvider)TimeProvider.System,
    };

    [Fact(Timeout = Timeout)]
    public async Task Anyone_sees_the_totals_and_only_the_operator_sees_versions_and_counters()
    {
        using var rooms = new TestServer();
        var status = new ServerStatus { Rooms = rooms.Server };
        using var player = await TestClient.ConnectAsync(rooms, "player", ChosenVersion);
        await player.CreateAsync("Room 1");
        // Two bad packets from one address: the second is held back into a summary.
        using var junk = new RawPeer(rooms.Server.Port, "127.0.0.4");
        await junk.ConnectAsync();
        junk.Send([0xEE]);
        junk.Send([0xEE]);
        // The room server publishes its figures four times a second.
        await Pump.UntilAsync(() => rooms.Server.Status is { LogLinesSummarised: > 0 } s && s.Lobbies.Sum(l => l.Rooms) == 1, player);
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with { Extend = app => status.Serve(app, Access()) });

        (string From, string? Token, bool Full)[] cases =
        [
            ("127.0.0.1", null, true),
            ("127.0.0.2", null, false),
            ("127.0.0.2", Token, true),
            ("127.0.0.2", Token + "x", false),
            ("127.0.0.2", Token[..^1], false),
            ("127.0.0.3", "", false),
        ];
        foreach (var (from, token, full) in cases)
        {
            using var client = server.ClientFrom(from);
            var (code, text) = await GetAsync(client, "status", token);
            Assert.Equal(HttpStatusCode.OK, code);
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            Assert.Equal((1, 2), (root.GetProperty("rooms").GetInt32(), root.GetProperty("players").GetInt32()));
            Assert.Equal(full, root.TryGetProperty("lobbies", out _));
            Assert.Equal(full, root.TryGetProperty("refusedPackets", out _));
            Assert.Equal(full, text.Contains("9.9-"));
            // The counters of the hostile-client limits are the operator's too, each the server's own figure.
            (string Key, long Expected)[] counters =
            [
                ("connectChallenges", rooms.Server.Status.ConnectChallenges), ("refusedRpcBytes", rooms.Server.Status.RefusedRpcBytes),
                ("refusedTakeovers", rooms.Server.Status.RefusedTakeovers), ("logLinesSummarised", rooms.Server.Status.LogLinesSummarised),
            ];
            foreach (var (key, expected) in counters)
                Assert.Equal(full ? expected : null, root.TryGetProperty(key, out var value) ? value.GetInt64() : (long?)null);
        }
        // Each client was first asked for a cookie.
        Assert.True(rooms.Server.Status.ConnectChallenges >= 2);

        // Only the one spelling answers; the others are unknown paths, for the operator too.
        foreach (var path in new[] { "STATUS", "status/", "Status", "status%2F" })
            Assert.Equal(HttpStatusCode.NotFound, (await GetAsync(server.Http, path, Token)).Status);
        using var post = await server.Http.PostAsync("status", new StringContent(""));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, post.StatusCode);
    }

    [Fact(Timeout = Timeout)]
    public async Task Status_is_limited_per_address_and_the_short_view_in_all_while_the_operator_still_reads_it()
    {
        var time = new ManualTime();
        var status = new ServerStatus();
        await using var server = await TestAccountServer.StartAsync(TestAccountServer.Defaults() with
        {
            Extend = app => status.Serve(app, Access(time) with
            {
                PerAddress = new RateLimit(5, TimeSpan.FromMinutes(1)),
                ShortViewsInAll = new RateLimit(8, TimeSpan.FromMinutes(1)),
            }),
        });
        async Task<int> AnsweredAsync(string from, int requests, string? token = null)
        {
            using var client = server.ClientFrom(from);
            var answered = 0;
            for (var i = 0; i < requests; i++)
            {
                var (code, _) = await GetAsync(client, "status", token);
                Assert.True(code is HttpStatusCode.OK or HttpStatusCode.TooManyRequests, code.ToString());
                answered += code == HttpStatusCode.OK ? 1 : 0;
            }
            return answered;
        }

        Assert.Equal(5, await AnsweredAsync("127.0.0.2", 20));
        // The second address meets what is left of the short views in all.
        Assert.Equal(3, await AnsweredAsync("127.0.0.3", 5));
        Assert.Equal(0, await AnsweredAsync("127.0.0.4", 5));
        // The operator is held to its address's share only.
        Assert.Equal(5, await AnsweredAsync("127.0.0.5", 7, Token));
        Assert.Equal(5, await AnsweredAsync("127.0.0.1", 7));
        // The scripts themselves are not touched by any of it.
        Assert.Equal("", await server.GetAsync("getbest.php"));

        time.Now += TimeSpan.FromMinutes(1);
        Assert.Equal(5, await AnsweredAsync("127.0.0.2", 6));
    }

    private static async Task<(HttpStatusCode Status, string Text)> GetAsync(HttpClient client, string path, string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await client.SendAsync(request);
        if (response.StatusCode == HttpStatusCode.TooManyRequests)
            Assert.True(response.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }
}
