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
            json.WriteNumber("rooms", rooms.Lobbies.Sum(l => l.Rooms));
            json.WriteNumber("players", rooms.Lobbies.Sum(l => l.PlayersOnline));
            json.WriteNumber("playersInRooms", rooms.Lobbies.Sum(l => l.PlayersInRooms));
            json.WriteNumber("inactiveSlots", rooms.Lobbies.Sum(l => l.InactiveSlots));
            json.WriteStartArray("lobbies");
            foreach (var lobby in rooms.Lobbies)
            {
                json.WriteStartObject();
                json.WriteString("appVersion", lobby.AppVersion);
                json.WriteNumber("rooms", lobby.Rooms);
                json.WriteNumber("players", lobby.PlayersOnline);
                json.WriteNumber("playersInRooms", lobby.PlayersInRooms);
                json.WriteNumber("inactiveSlots", lobby.InactiveSlots);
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
        return string.Create(CultureInfo.InvariantCulture,
            $"status: up {_uptime.Elapsed:d\\.hh\\:mm\\:ss}, {rooms.Lobbies.Sum(l => l.Rooms)} rooms, {rooms.Lobbies.Sum(l => l.PlayersOnline)} players " +
            $"({rooms.Lobbies.Sum(l => l.PlayersInRooms)} in rooms, {rooms.Lobbies.Sum(l => l.InactiveSlots)} away) in {rooms.Lobbies.Count} lobbies, " +
            $"packets in {rooms.PacketsIn} out {rooms.PacketsOut}, refused {rooms.BadPackets} packets {rooms.RefusedConnections} connections " +
            $"{rooms.RefusedOperations} operations, {AccountRequests} account requests");
    }
}
