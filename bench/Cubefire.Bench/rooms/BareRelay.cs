using System.Net;
using System.Text;
using LiteNetLib;

namespace Cubefire.Bench.Rooms;

/// <summary>
/// The baseline: a LiteNetLib server that passes every packet on to the other peers of the same group, with no
/// parsing, checks or state. The group is the text the client connects with.
/// </summary>
public sealed class BareRelay : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly Dictionary<string, List<NetPeer>> _groups = [];
    private readonly Thread _thread;
    private volatile bool _stopping;
    private bool _sent;

    private BareRelay()
    {
        _manager = new NetManager(_listener) { AutoRecycle = true, IPv6Enabled = false };
        _listener.ConnectionRequestEvent += request =>
        {
            var group = Encoding.UTF8.GetString(request.Data.GetRemainingBytesSpan());
            var peer = request.Accept();
            peer.Tag = group;
            if (!_groups.TryGetValue(group, out var members))
                _groups[group] = members = [];
            members.Add(peer);
        };
        _listener.PeerDisconnectedEvent += (peer, _) =>
        {
            if (peer.Tag is string group && _groups.TryGetValue(group, out var members))
                members.Remove(peer);
        };
        _listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            var packet = reader.GetRemainingBytesSpan();
            foreach (var other in _groups[(string)peer.Tag])
                if (other != peer)
                    other.Send(packet, method);
            _sent = true;
        };
        _thread = new Thread(Run) { IsBackground = true, Name = "bare relay" };
    }

    public int Port => _manager.LocalPort;

    public static BareRelay Start()
    {
        var relay = new BareRelay();
        relay._manager.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
        relay._thread.Start();
        return relay;
    }

    // The same loop shape as the room server's, so the comparison is about what happens per packet.
    private void Run()
    {
        while (!_stopping)
        {
            _manager.PollEvents();
            if (_sent)
            {
                _sent = false;
                _manager.TriggerUpdate();
            }
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _manager.Stop();
    }
}
