using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Cubefire.Platform.Net;

public enum ConnectionStatus
{
    Disconnected,
    Connecting,
    Connected,
}

/// <summary>
/// One client's connection to a room server, without the engine. Nothing happens on the caller's side until
/// <see cref="Poll"/>: the transport queues what arrives, and Poll hands it over on the calling thread, which is
/// how a World's frame decides when network code runs. While <see cref="IsMessageQueuePaused"/> is set, room
/// messages are held in order (not lost) and handed over once it is cleared.
/// </summary>
public sealed class RoomConnection : IDisposable
{
    private const double TimeRequestInterval = 2.0;
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly WireWriter _writer = new(512);
    private readonly Queue<IServerEvent> _held = new();
    private readonly Action<string> _log;
    private readonly WireLimits _limits;
    private NetPeer? _peer;
    private IPEndPoint? _server;
    private ConnectRequest? _request;
    private int _challenges;
    private DisconnectCause? _pendingCause;
    private bool _localDisconnect;
    private double _nextTimeRequest;
    private int _quickRequests;
    private long _badPackets;
    private IClock? _lockstep;
    private double _lastFlush = double.NaN;

    /// <param name="clock">What round trips and time requests are timed on; the machine's own clock by default.</param>
    public RoomConnection(Action<string>? log = null, WireLimits? limits = null, IClock? clock = null)
    {
        _log = log ?? (_ => { });
        Clock = new ServerClock(clock);
        TransportLog.Install();
        _limits = limits ?? WireLimits.FromServer;
        _manager = new NetManager(_listener)
        {
            AutoRecycle = true,
            UnsyncedEvents = false,
            IPv6Enabled = false,
            DisconnectTimeout = 10_000,
            EnableStatistics = true,
        };
        _listener.PeerConnectedEvent += _ => { };
        _listener.PeerDisconnectedEvent += OnDisconnected;
        _listener.NetworkReceiveEvent += OnReceive;
    }

    public ConnectionStatus Status { get; private set; }

    /// <summary>How long the server may stay silent before the connection counts as lost.</summary>
    public TimeSpan DisconnectTimeout
    {
        get => TimeSpan.FromMilliseconds(_manager.DisconnectTimeout);
        set => _manager.DisconnectTimeout = (int)Math.Clamp(value.TotalMilliseconds, 500, int.MaxValue);
    }

    public string AppVersion { get; private set; } = "";

    public string Nickname { get; private set; } = "";

    public ServerClock Clock { get; private set; }

    /// <summary>State-stream updates received since connecting.</summary>
    public long StreamPacketsReceived { get; private set; }

    /// <summary>Their bytes: the room service's own framing included, the UDP and IP headers not.</summary>
    public long StreamBytesReceived { get; private set; }

    /// <summary>UDP datagrams received so far, over every connect: several messages may share one.</summary>
    public long DatagramsReceived => _manager.Statistics.PacketsReceived;

    /// <summary>Server packets that could not be parsed and were dropped.</summary>
    public long BadPackets => _badPackets;

    /// <summary>UDP payload bytes received so far, over every connect, transport headers and acks included.</summary>
    public long BytesReceived => _manager.Statistics.BytesReceived;

    /// <summary>UDP payload bytes sent so far, over every connect, transport headers and acks included.</summary>
    public long BytesSent => _manager.Statistics.BytesSent;

    public bool IsMessageQueuePaused { get; set; }

    /// <summary>What this connection sent the server: messages, connection requests and goodbyes.</summary>
    public long MessagesSent { get; private set; }

    /// <summary>
    /// Lockstep: the transport runs no thread of its own, <see cref="Poll"/> receives and <see cref="Flush"/> sends,
    /// and the clock and the transport's timers (time-outs, pings, resends) count on <paramref name="clock"/>; for
    /// machines a test steps together on one clock. Before the first connect.
    /// </summary>
    public void UseLockstep(IClock clock)
    {
        if (_manager.IsRunning)
            throw new InvalidOperationException("lockstep is chosen before the first connect");
        _lockstep = clock;
        Clock = new ServerClock(clock);
    }

    /// <summary>In lockstep, sends what was queued since the last call and keeps the transport's timers going.</summary>
    public void Flush()
    {
        if (_lockstep is null || !_manager.IsRunning)
            return;
        var now = _lockstep.Seconds;
        _manager.ManualUpdate(double.IsNaN(_lastFlush) ? 0f : (float)((now - _lastFlush) * 1000));
        _lastFlush = now;
    }

    /// <summary>The server accepted the connection and said welcome.</summary>
    public event Action? Connected;

    public event Action<DisconnectCause>? Disconnected;

    /// <summary>A room-service message, in arrival order.</summary>
    public event Action<IServerEvent>? EventReceived;

    public void Connect(string host, int port, string appVersion, string nickname)
    {
        if (Status != ConnectionStatus.Disconnected)
            Disconnect();
        AppVersion = appVersion;
        Nickname = nickname;
        _held.Clear();
        Clock.Reset();
        _pendingCause = null;
        _localDisconnect = false;
        if (!_manager.IsRunning && _lockstep is not null)
            _manager.StartInManualMode(0);
        else if (!_manager.IsRunning)
            _manager.Start();
        IPAddress? address = IPAddress.TryParse(host, out var parsed) ? parsed : null;
        if (address is null)
        {
            try
            {
                address = Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
            }
            catch (SocketException)
            {
            }
        }
        Status = ConnectionStatus.Connecting;
        if (address is null)
        {
            _pendingCause = new DisconnectCause(DisconnectKind.ConnectFailed, $"cannot resolve {host}");
            return;
        }
        _server = new IPEndPoint(address, port);
        _request = new ConnectRequest(appVersion, nickname, ListsRooms: true);
        _challenges = 0;
        _peer = _manager.Connect(_server, _request.Encode());
        if (_peer is not null)
            MessagesSent++;
        if (_peer is null)
            _pendingCause = new DisconnectCause(DisconnectKind.ConnectFailed, $"cannot connect to {host}:{port}");
    }

    public void Disconnect()
    {
        if (Status == ConnectionStatus.Disconnected)
            return;
        _localDisconnect = true;
        if (_peer is not null)
        {
            if (Status == ConnectionStatus.Connected)
                MessagesSent++;
            _manager.DisconnectPeer(_peer);
            Flush();
        }
        Finish(new DisconnectCause(DisconnectKind.ClientDisconnect, ""));
    }

    /// <summary>Hands over what arrived since the last call, and keeps the clock fed.</summary>
    public void Poll()
    {
        _manager.PollEvents();
        if (_pendingCause is { } cause)
            Finish(cause);
        if (Status == ConnectionStatus.Connected)
        {
            var now = Clock.LocalTime;
            if (now >= _nextTimeRequest)
            {
                // A few quick samples first, so the clock is good soon after connecting.
                _nextTimeRequest = now + (_quickRequests++ < 3 ? 0.1 : TimeRequestInterval);
                Send(new TimeRequestOp(now), DeliveryMethod.Unreliable);
            }
        }
        while (!IsMessageQueuePaused && _held.Count > 0)
            EventReceived?.Invoke(_held.Dequeue());
        if (_lockstep is null)
            _manager.TriggerUpdate();
    }

    public void Send(IClientOp op) =>
        Send(op, op is StreamOp ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered);

    private void Send(IClientOp op, DeliveryMethod method)
    {
        if (_peer is null || Status != ConnectionStatus.Connected)
            return;
        _writer.Reset();
        Protocol.Write(_writer, op);
        _peer.Send(_writer.Span, method);
        MessagesSent++;
    }

    public void Dispose()
    {
        Disconnect();
        _manager.Stop();
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        if (peer != _peer || _localDisconnect)
            return;
        var parsed = Protocol.ParseEvent(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), _limits);
        if (!parsed.Ok)
        {
            _badPackets++;
            _log($"room service: dropped a bad packet from the server: {parsed.Error}");
            return;
        }
        if (parsed.Value is RelayedEvent<StreamOp>)
        {
            StreamPacketsReceived++;
            StreamBytesReceived += reader.AvailableBytes;
        }
        switch (parsed.Value)
        {
            case TimeReplyEvent time:
                Clock.AddReply(time.ClientTime, time.ServerTime);
                break;
            case WelcomeEvent welcome:
                Status = ConnectionStatus.Connected;
                Nickname = welcome.Nickname;
                _quickRequests = 0;
                _nextTimeRequest = 0;
                Connected?.Invoke();
                break;
            default:
                if (IsMessageQueuePaused || _held.Count > 0)
                    _held.Enqueue(parsed.Value!);
                else
                    EventReceived?.Invoke(parsed.Value!);
                break;
        }
    }

    private void OnDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer || _localDisconnect)
            return;
        // The server wants to see that this address receives: ask again with the cookie it sent.
        if (Status == ConnectionStatus.Connecting && _challenges++ < RoomHandshake.MaxRetries
            && RoomHandshake.Answer(_manager, _server!, _request!, info) is { } retried)
        {
            _peer = retried;
            MessagesSent++;
            return;
        }
        var message = info.AdditionalData is { AvailableBytes: > 0 } extra
            ? Encoding.UTF8.GetString(extra.RawData, extra.Position, Math.Min(extra.AvailableBytes, 256))
            : "";
        var kind = info.Reason switch
        {
            DisconnectReason.ConnectionFailed => DisconnectKind.ConnectFailed,
            DisconnectReason.ConnectionRejected => DisconnectKind.Rejected,
            DisconnectReason.Timeout => DisconnectKind.Timeout,
            DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled => DisconnectKind.ServerDisconnect,
            _ => DisconnectKind.NetworkError,
        };
        Finish(new DisconnectCause(kind, message.Length > 0 ? message : info.Reason.ToString()));
    }

    private void Finish(DisconnectCause cause)
    {
        _pendingCause = null;
        if (Status == ConnectionStatus.Disconnected)
            return;
        Status = ConnectionStatus.Disconnected;
        _peer = null;
        _held.Clear();
        Disconnected?.Invoke(cause);
    }
}
