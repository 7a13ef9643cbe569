/*
 * Drives a LiteNetLib client by hand, so that a test can put arbitrary bytes on a connection the
 * server has accepted. ConnectAsync has to come before JoinAsync and Send: it makes the request
 * that the handshake answers and the peer that packets go to. Nothing arrives on its own, because
 * the listener's callbacks run inside Poll; they set the connection flags and fill the event list
 * that the waits look at.
 */
using System.Net;
using System.Text;
using LiteNetLib;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// A connection that passes the handshake and then sends whatever bytes the test likes, from any loopback address
/// (127.0.0.2 and up stand for other machines), keeping what the server sends back.
/// </summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly IPEndPoint _server;
    private NetPeer? _peer;
    private ConnectRequest? _request;

    public RawPeer(int port, string localAddress = "127.0.0.1")
    {
        _server = new IPEndPoint(IPAddress.Loopback, port);
        _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false, DisconnectTimeout = 30_000 };
        _listener.PeerConnectedEvent += _ => IsConnected = true;
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            // A disconnect before the first connect may be part of the handshake: when
            // RoomHandshake.Answer returns a new peer, it replaces the old one and the attempt
            // goes on. A null answer, or a disconnect once connected, is final.
            if (!IsConnected && RoomHandshake.Answer(_manager, _server, _request!, info) is { } retried)
            {
                _peer = retried;
                return;
            }
            IsDisconnected = true;
            if (info.AdditionalData.AvailableBytes > 0)
                DisconnectReason = Encoding.UTF8.GetString(info.AdditionalData.RawData, info.AdditionalData.Position, info.AdditionalData.AvailableBytes);
        };
        _listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            // Parsed before the handler returns, since AutoRecycle lets the library reuse the
            // reader's buffer afterwards.
            var parsed = Protocol.ParseEvent(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes), WireLimits.FromServer);
            if (parsed.Ok)
                Events.Add(parsed.Value!);
        };
        _manager.Start(IPAddress.Parse(localAddress), IPAddress.IPv6Any, 0);
    }

    /// <summary>
    /// Stays true after a later disconnect, so a live connection is one with IsConnected set and
    /// IsDisconnected not.
    /// </summary>
    public bool IsConnected { get; private set; }
    public bool IsDisconnected { get; private set; }
    public string? DisconnectReason { get; private set; }
    public List<IServerEvent> Events { get; } = [];

    public IEnumerable<T> All<T>() => Events.OfType<T>();

    public async Task ConnectAsync(string appVersion = "1.0", string nickname = "fuzz", bool listsRooms = true)
    {
        _request = new ConnectRequest(appVersion, nickname, ListsRooms: listsRooms);
        _peer = _manager.Connect(_server, _request.Encode());
        await Pump.UntilAsync(() => Poll() && (IsConnected || IsDisconnected));
    }

    /// <summary>Joins <paramref name="room"/>, keeping the honest clients polled meanwhile.</summary>
    public async Task<JoinedRoomEvent> JoinAsync(string room, params TestClient[] polled)
    {
        Send(new JoinRoomOp(room, ""));
        await Pump.UntilAsync(() => Poll() && All<JoinedRoomEvent>().Any(), polled);
        return All<JoinedRoomEvent>().Last();
    }

    /// <summary>Hands over queued transport events; true so it fits inside a wait condition.</summary>
    public bool Poll()
    {
        _manager.PollEvents();
        return true;
    }

    public void Send(byte[] packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        // Outside a live connection the packet is dropped without an error, so a loop may go on
        // sending to a peer the server has just thrown out.
        if (IsConnected && !IsDisconnected)
            _peer?.Send(packet, method);
    }

    public void Send(IClientOp op) => Send(Protocol.Encode(op));

    public void Dispose() => _manager.Stop();
}
