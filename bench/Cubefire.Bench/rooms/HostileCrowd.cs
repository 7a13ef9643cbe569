using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Cubefire.Platform.Net;
using Cubefire.Platform.Net.Wire;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// Many room-server connections from one loopback address, each with a socket of its own (the transport keeps one
/// connection per pair of endpoints) in manual mode, so a crowd of hundreds runs no threads; each connects through
/// the cookie handshake. What comes back is counted, not kept. Polled by whoever drives it.
/// </summary>
internal sealed class HostileCrowd(int serverPort, string address) : IDisposable
{
    private readonly List<NetManager> _managers = [];
    private readonly Dictionary<NetPeer, ConnectRequest> _requests = [];
    private readonly IPEndPoint _server = new(IPAddress.Loopback, serverPort);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _polledAt;

    public List<NetPeer> Connected { get; } = [];
    /// <summary>Events received, by their code.</summary>
    public int[] Seen { get; } = new int[256];

    public int Joined => Seen[(int)EventCode.JoinedRoom];
    public int Lost { get; private set; }
    public long BytesReceived => _managers.Sum(m => m.Statistics.BytesReceived);

    public void Connect(string appVersion, string nickname, bool listsRooms = false)
    {
        var listener = new EventBasedNetListener();
        var manager = new NetManager(listener) { AutoRecycle = true, IPv6Enabled = false, EnableStatistics = true, DisconnectTimeout = 30_000 };
        listener.PeerConnectedEvent += peer => Connected.Add(peer);
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            Connected.Remove(peer);
            if (_requests.Remove(peer, out var request) && info.Reason == DisconnectReason.ConnectionRejected
                && RoomHandshake.Answer(manager, _server, request, info) is { } retried)
                _requests[retried] = request;
            else
                Lost++;
        };
        listener.NetworkReceiveEvent += (_, reader, _, _) =>
        {
            if (reader.AvailableBytes > 0)
                Seen[reader.RawData[reader.Position]]++;
        };
        manager.StartInManualMode(IPAddress.Parse(address), IPAddress.IPv6Any, 0);
        _managers.Add(manager);
        var request = new ConnectRequest(appVersion, nickname, ListsRooms: listsRooms);
        _requests[manager.Connect(_server, request.Encode())] = request;
    }

    public void Poll()
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        var elapsed = (float)(now - _polledAt);
        _polledAt = now;
        foreach (var manager in _managers)
        {
            manager.PollEvents();
            manager.ManualUpdate(elapsed);
        }
    }

    public void Send(NetPeer peer, IClientOp op) => peer.Send(Protocol.Encode(op), DeliveryMethod.ReliableOrdered);

    /// <summary>Polls until <paramref name="done"/> or the time is up; false when it was the time.</summary>
    public static bool Until(Func<bool> done, TimeSpan limit, params HostileCrowd[] crowds)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
        {
            foreach (var crowd in crowds)
                crowd.Poll();
            if (done())
                return true;
            Thread.Sleep(2);
        }
        return false;
    }

    public void Dispose()
    {
        foreach (var manager in _managers)
            manager.Stop();
    }
}
