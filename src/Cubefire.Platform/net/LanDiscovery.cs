using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cubefire.Platform.Net;

/// <summary>A room server that answered on the local network.</summary>
public sealed record LanServer(string Name, string Host, int Port, int RoomCount, int PlayerCount, int PingMs)
{
    /// <summary>"host:port", as regions and --server take it.</summary>
    public string Address => $"{Host}:{Port}";
}

/// <summary>
/// Looks for room servers on the local network: while searching, it sends a discovery request to the broadcast
/// address and port it is given about once a second, and lists the servers that answer with their name, room
/// count and ping. Nothing is sent while it is not searching.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    public const string BroadcastSetting = "lan.broadcast";
    public const string PortSetting = "lan.port";
    public const string DefaultBroadcast = "255.255.255.255";
    public const int DefaultPort = 5056;

    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly IClock _clock;
    private readonly Dictionary<IPEndPoint, (LanServer Server, double HeardAt)> _found = [];
    private readonly Action<string> _log;
    private IPEndPoint? _target;
    private string _appVersion = "";
    private double _nextRequestAt;

    /// <param name="clock">What request intervals and pings are timed on: the World's clock, or the machine's by default.</param>
    public LanDiscovery(Action<string>? log = null, IClock? clock = null)
    {
        _log = log ?? (_ => { });
        _clock = clock ?? SystemClock.Instance;
        TransportLog.Install();
        _manager = new NetManager(_listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, UnsyncedEvents = false };
        _listener.NetworkReceiveUnconnectedEvent += OnReply;
    }

    /// <summary>Where requests go: a broadcast address of the local network, or one machine's address.</summary>
    public string BroadcastAddress { get; set; } = DefaultBroadcast;

    /// <summary>The room servers' port the requests go to.</summary>
    public int Port { get; set; } = DefaultPort;

    public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>A server not heard from for this long drops off the list.</summary>
    public TimeSpan ForgetAfter { get; set; } = TimeSpan.FromSeconds(5);

    public bool IsSearching { get; private set; }

    public long RequestsSent { get; private set; }

    /// <summary>The servers that answered, nearest first.</summary>
    public IReadOnlyList<LanServer> Servers => [.. _found.Values.Select(f => f.Server).OrderBy(s => s.PingMs).ThenBy(s => s.Name, StringComparer.Ordinal)];

    /// <summary>The broadcast address and port from the stored settings (<see cref="BroadcastSetting"/>, <see cref="PortSetting"/>).</summary>
    public void Configure(SettingsStore settings)
    {
        BroadcastAddress = settings.GetString(BroadcastSetting, DefaultBroadcast);
        Port = settings.GetInt(PortSetting, DefaultPort);
    }

    /// <summary>Starts sending requests for <paramref name="appVersion"/>; false (with a log line) when the address is not usable.</summary>
    public bool Start(string appVersion)
    {
        if (!IPAddress.TryParse(BroadcastAddress, out var address) || address.AddressFamily != AddressFamily.InterNetwork || Port is <= 0 or > 65535)
        {
            _log($"LAN search: '{BroadcastAddress}:{Port}' is not an IPv4 address and port; not searching");
            return false;
        }
        _target = new IPEndPoint(address, Port);
        _appVersion = appVersion;
        _found.Clear();
        if (!_manager.IsRunning && !_manager.Start())
        {
            _log("LAN search: no UDP socket could be opened; not searching");
            return false;
        }
        IsSearching = true;
        _nextRequestAt = 0;
        _log($"LAN search: looking for servers at {_target}");
        return true;
    }

    public void Stop()
    {
        if (!IsSearching)
            return;
        IsSearching = false;
        _manager.Stop();
    }

    /// <summary>Reads the answers that arrived and sends the next request when it is due.</summary>
    public void Poll()
    {
        if (!IsSearching)
            return;
        _manager.PollEvents();
        var now = Now;
        foreach (var (endPoint, (_, heardAt)) in _found.ToList())
            if (now - heardAt > ForgetAfter.TotalSeconds)
                _found.Remove(endPoint);
        if (now < _nextRequestAt)
            return;
        _nextRequestAt = now + Interval.TotalSeconds;
        _manager.SendUnconnectedMessage(Discovery.EncodeRequest(new DiscoveryRequest(now, _appVersion)), _target!);
        RequestsSent++;
    }

    public void Dispose() => Stop();

    private double Now => _clock.Seconds;

    private void OnReply(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        var parsed = Discovery.ParseReply(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        if (!parsed.Ok)
            return;
        var reply = parsed.Value!;
        var now = Now;
        if (reply.ClientTime > now || reply.ClientTime < now - 60)
            return;
        var ping = (int)Math.Round((now - reply.ClientTime) * 1000);
        var server = new LanServer(reply.Name, from.Address.ToString(), from.Port, Math.Max(0, reply.Rooms), Math.Max(0, reply.Players), ping);
        var key = new IPEndPoint(from.Address, from.Port);
        if (!_found.ContainsKey(key))
            _log($"LAN search: found \"{server.Name}\" at {server.Address} ({server.RoomCount} rooms, {ping} ms)");
        _found[key] = (server, now);
    }
}
