using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cubefire.Server.Rooms;

namespace Cubefire.Server;

/// <summary>
/// The figures an operator watches: GET /status on the HTTP port gives them as JSON, and the log gets one summary
/// line a minute.
/// </summary>
public sealed class ServerStatus
{
    public const string Path = "/status";

    private readonly Stopwatch _uptime = Stopwatch.StartNew();
    private long _accountRequests;

    /// <summary>The room server whose figures are shown; null when this process runs only the account server.</summary>
    public RoomServer? Rooms { get; set; }

    public long AccountRequests => Interlocked.Read(ref _accountRequests);

    public void CountAccountRequest() => Interlocked.Increment(ref _accountRequests);

    public string Json()
    {
        var rooms = Rooms?.Status ?? RoomServerStatus.Empty;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("uptimeSeconds", (long)_uptime.Elapsed.TotalSeconds);
            json.WriteBoolean("roomServer", Rooms is not null);
            WriteCounts(json, Total(rooms));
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
            json.WriteNumber("accountRequests", AccountRequests);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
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
            $"{rooms.RefusedOperations} operations, {AccountRequests} account requests");
    }

    private static LobbyCounts Total(RoomServerStatus rooms) => new("",
        rooms.Lobbies.Sum(l => l.Rooms), rooms.Lobbies.Sum(l => l.PlayersInRooms), rooms.Lobbies.Sum(l => l.PlayersOnline), rooms.Lobbies.Sum(l => l.InactiveSlots));

    private static void WriteCounts(Utf8JsonWriter json, LobbyCounts counts)
    {
        json.WriteNumber("rooms", counts.Rooms);
        json.WriteNumber("players", counts.PlayersOnline);
        json.WriteNumber("playersInRooms", counts.PlayersInRooms);
        json.WriteNumber("inactiveSlots", counts.InactiveSlots);
    }
}
