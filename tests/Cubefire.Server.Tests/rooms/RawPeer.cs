using System.Net;
using Cubefire.Net.Wire;
using LiteNetLib;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>A connection that passes the handshake and then sends whatever bytes the test likes.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly int _port;
    private NetPeer? _peer;

    public RawPeer(int port)
    {
        _port = port;
        _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false };
        _listener.PeerConnectedEvent += _ => IsConnected = true;
        _listener.PeerDisconnectedEvent += (_, _) => IsDisconnected = true;
        _manager.Start();
    }

    public bool IsConnected { get; private set; }
    public bool IsDisconnected { get; private set; }

    public async Task ConnectAsync()
    {
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, _port), new ConnectRequest("1.0", "fuzz").Encode());
        await Pump.UntilAsync(() => Poll() && (IsConnected || IsDisconnected));
    }

    /// <summary>Hands over queued transport events; true so it fits inside a wait condition.</summary>
    public bool Poll()
    {
        _manager.PollEvents();
        return true;
    }

    public void Send(byte[] packet, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (IsConnected && !IsDisconnected)
            _peer?.Send(packet, method);
    }

    public void Dispose() => _manager.Stop();
}
