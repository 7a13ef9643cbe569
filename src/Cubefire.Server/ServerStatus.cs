using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Cubefire.Server.Accounts;
using Cubefire.Server.Rooms;
using RateLimit = Cubefire.Server.Accounts.RateLimit;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Cubefire.Server;

/// <summary>Who sees the full status (lobby versions, counters) and how often anyone may ask.</summary>
public sealed record StatusAccess
{
    /// <summary>Shows the full view from anywhere as "Authorization: Bearer TOKEN"; null: only the operator's addresses see it.</summary>
    public string? OperatorToken { get; init; }

    /// <summary>Addresses that see the full view without a token: this machine.</summary>
    public Func<IPAddress, bool> IsOperatorAddress { get; init; } = IPAddress.IsLoopback;

    /// <summary>Requests per address, whatever they are shown.</summary>
    public RateLimit PerAddress { get; init; } = new(60, TimeSpan.FromMinutes(1));

    /// <summary>Answers with the short view, from all addresses together.</summary>
    public RateLimit ShortViewsInAll { get; init; } = new(20, TimeSpan.FromSeconds(1));

    /// <summary>Proxies whose forwarding header names the client (so a proxy on this machine does not make everyone an operator).</summary>
    public IReadOnlyList<IPAddress> TrustedProxies { get; init; } = [];

    public TimeProvider Time { get; init; } = TimeProvider.System;
}

/// <summary>
/// The figures an operator watches: GET /status on the HTTP port gives them as JSON, and the log gets one summary
/// line a minute. Anyone may see the totals; the lobbies' versions (text that clients choose) and the counters go
/// only to the operator: from this machine or with the operator token.
/// </summary>
public sealed class ServerStatus
{
    /// <summary>The one path it answers at: other spellings ("/STATUS", "/status/") are unknown paths like any other.</summary>
    public const string Path = "/status";

    private readonly Stopwatch _uptime = Stopwatch.StartNew();
    /// <summary>
    /// Touched only through Interlocked, so requests counted on several threads at once lose no
    /// increments.
    /// </summary>
    private long _accountRequests;

    /// <summary>The room server whose figures are shown; null when this process runs only the account server.</summary>
    public RoomServer? Rooms { get; set; }

    /// <summary>The region this server is a member of; null when it is a region of its own.</summary>
    public Cluster.ClusterNode? Cluster { get; set; }

    public long AccountRequests => Interlocked.Read(ref _accountRequests);

    public void CountAccountRequest() => Interlocked.Increment(ref _accountRequests);

    /// <summary>Counts the account requests and answers GET /status, in front of the account scripts.</summary>
    public void Serve(WebApplication app, StatusAccess access)
    {
        var addresses = new ClientAddresses(access.TrustedProxies);
        var perAddress = new AttemptLimiter(access.PerAddress, access.Time);
        var shortViews = new AttemptLimiter(access.ShortViewsInAll, access.Time);
        var token = access.OperatorToken is { Length: > 0 } t ? SHA256.HashData(Encoding.UTF8.GetBytes(t)) : null;
        app.Use(async (context, next) =>
        {
            if (!string.Equals(context.Request.Path.Value, Path, StringComparison.Ordinal))
            {
                CountAccountRequest();
                await next(context);
                return;
            }
            var response = context.Response;
            if (!HttpMethods.IsGet(context.Request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                response.Headers.Allow = "GET";
                return;
            }
            var address = addresses.Resolve(context.Connection.RemoteIpAddress, context.Request.Headers[ClientAddresses.ForwardedFor]);
            var full = access.IsOperatorAddress(address) || HasToken(context.Request, token);
            if (!perAddress.TryTake(address.ToString(), out var wait) || (!full && !shortViews.TryTake("", out wait)))
            {
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                return;
            }
            response.ContentType = "application/json";
            await response.WriteAsync(Json(full), context.RequestAborted);
        });
    }

    private static bool HasToken(HttpRequest request, byte[]? token)
    {
        const string scheme = "Bearer ";
        var header = request.Headers.Authorization.ToString();
        if (token is null || !header.StartsWith(scheme, StringComparison.Ordinal))
            return false;
        // Compared as digests, in constant time, so neither the length nor a prefix of the token shows.
        return CryptographicOperations.FixedTimeEquals(token, SHA256.HashData(Encoding.UTF8.GetBytes(header[scheme.Length..])));
    }

    /// <summary>The figures as JSON; without <paramref name="full"/> only the uptime and the totals.</summary>
    public string Json(bool full = true)
    {
        var rooms = Rooms?.Status ?? RoomServerStatus.Empty;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("uptimeSeconds", (long)_uptime.Elapsed.TotalSeconds);
            json.WriteBoolean("roomServer", Rooms is not null);
            WriteCounts(json, Total(rooms));
            if (full)
                WriteFull(json, rooms);
            if (full && Cluster is { } cluster)
                WriteCluster(json, cluster);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void WriteFull(Utf8JsonWriter json, RoomServerStatus rooms)
    {
        json.WriteStartArray("lobbies");
        foreach (var lobby in rooms.Lobbies)
        {
            json.WriteStartObject();
            json.WriteString("appVersion", lobby.AppVersion);
            WriteCounts(json, lobby);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteNumber("packetsIn", rooms.PacketsIn);
        json.WriteNumber("packetsOut", rooms.PacketsOut);
        json.WriteNumber("refusedPackets", rooms.BadPackets);
        json.WriteNumber("refusedConnections", rooms.RefusedConnections);
        json.WriteNumber("refusedOperations", rooms.RefusedOperations);
        json.WriteNumber("discoveryAnswers", rooms.DiscoveryAnswers);
        json.WriteNumber("connectChallenges", rooms.ConnectChallenges);
        json.WriteNumber("refusedRpcBytes", rooms.RefusedRpcBytes);
        json.WriteNumber("refusedTakeovers", rooms.RefusedTakeovers);
        json.WriteNumber("chatLinesFiltered", rooms.ChatLinesFiltered);
        json.WriteNumber("chatLinesMuted", rooms.ChatLinesMuted);
        json.WriteBoolean("rulesChecked", rooms.RulesChecked);
        json.WriteNumber("ruleCalls", rooms.RuleCalls);
        json.WriteNumber("ruleRefusals", rooms.RuleRefusals);
        json.WriteNumber("ruleRemovals", rooms.RuleRemovals);
        json.WriteStartArray("ruleBreakers");
        foreach (var breaker in rooms.RuleBreakers ?? [])
        {
            json.WriteStartObject();
            json.WriteString("member", breaker.Member);
            json.WriteNumber("refusals", breaker.Refusals);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteNumber("logLinesSummarised", rooms.LogLinesSummarised);
        json.WriteNumber("longestQueue", rooms.LongestQueue);
        json.WriteNumber("accountRequests", AccountRequests);
    }

    /// <summary>The members as membership sees them, with the load each last told the directory; addresses only, never the database.</summary>
    private static void WriteCluster(Utf8JsonWriter json, Cluster.ClusterNode cluster)
    {
        var seen = cluster.Publisher.LastSeen;
        var loads = seen?.Servers.ToDictionary(s => s.Silo) ?? [];
        json.WriteStartObject("cluster");
        json.WriteString("self", cluster.Silo.Endpoint.ToString());
        json.WriteNumber("directoryRooms", seen?.Rooms ?? 0);
        json.WriteStartArray("members");
        foreach (var member in cluster.Membership.CurrentSnapshot.Members.Values.Where(m => m.Status != Orleans.Runtime.SiloStatus.Dead))
        {
            json.WriteStartObject();
            json.WriteString("address", member.SiloAddress.Endpoint.ToString());
            json.WriteString("status", member.Status.ToString());
            if (loads.TryGetValue(member.SiloAddress, out var load))
            {
                json.WriteString("roomAddress", load.RoomAddress);
                json.WriteNumber("rooms", load.Rooms);
                json.WriteNumber("players", load.Players);
            }
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteEndObject();
    }

    public string SummaryLine()
    {
        var rooms = Rooms?.Status ?? RoomServerStatus.Empty;
        var total = Total(rooms);
        return string.Create(CultureInfo.InvariantCulture,
            $"status: up {_uptime.Elapsed:d\\.hh\\:mm\\:ss}, {total.Rooms} rooms, {total.PlayersOnline} players connected, " +
            // A room keeps the place of a player who lost the connection, so places can outnumber players.
            $"{total.PlayersInRooms} places taken in rooms ({total.InactiveSlots} kept for players away) in {rooms.Lobbies.Count} lobbies, " +
            $"packets in {rooms.PacketsIn} out {rooms.PacketsOut}, refused {rooms.BadPackets} packets {rooms.RefusedConnections} connections " +
            $"{rooms.RefusedOperations} operations, chat lines {rooms.ChatLinesFiltered} filtered {rooms.ChatLinesMuted} muted, " +
            $"{rooms.RuleCalls} calls weighed against the rules, {rooms.RuleRefusals} against them ({rooms.RuleRemovals} members removed), " +
            $"{AccountRequests} account requests");
    }

    /// <summary>
    /// The arguments are positional, with players in rooms before players online. No lobbies sum to
    /// 0, and the version stays blank because neither output shows it for the total.
    /// </summary>
    private static LobbyCounts Total(RoomServerStatus rooms) => new("",
        rooms.Lobbies.Sum(l => l.Rooms), rooms.Lobbies.Sum(l => l.PlayersInRooms), rooms.Lobbies.Sum(l => l.PlayersOnline), rooms.Lobbies.Sum(l => l.InactiveSlots));

    /// <summary>
    /// Writes named properties only, so the caller must have an object open.
    /// </summary>
    private static void WriteCounts(Utf8JsonWriter json, LobbyCounts counts)
    {
        json.WriteNumber("rooms", counts.Rooms);
        json.WriteNumber("players", counts.PlayersOnline);
        json.WriteNumber("playersInRooms", counts.PlayersInRooms);
        json.WriteNumber("inactiveSlots", counts.InactiveSlots);
    }
}
