using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Cubefire.TestKit;

/// <summary>
/// A loopback UDP relay between clients and a server. Each client gets its own way out, bound to
/// <c>upstreamAddress</c>, so the server sees one peer per client and the same address before and after a cut.
/// While <see cref="Cut"/> is set nothing passes either way, as when a network fails. A <c>toServer</c> filter sees
/// every client packet and returns what to send instead, or null to drop it.
/// </summary>
public class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    private readonly IPAddress _upstreamAddress;
    private readonly Func<ReadOnlyMemory<byte>, ReadOnlyMemory<byte>?>? _toServer;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _ways = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _cut;
    private long _passedToServer;
    private long _passedToClients;
    private long _dropped;

    public UdpRelay(int serverPort, string upstreamAddress = "127.0.0.1",
        Func<ReadOnlyMemory<byte>, ReadOnlyMemory<byte>?>? toServer = null)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _upstreamAddress = IPAddress.Parse(upstreamAddress);
        _toServer = toServer;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _ = Task.Run(FromClientsAsync);
    }

    /// <summary>Where clients send to reach the server.</summary>
    public int Port { get; }

    public bool Cut
    {
        get => _cut;
        set => _cut = value;
    }

    /// <summary>Server packets for which this says false are not passed on to the client.</summary>
    public Func<ReadOnlyMemory<byte>, bool>? ToClient { get; set; }

    public long PassedToServer => Interlocked.Read(ref _passedToServer);
    public long PassedToClients => Interlocked.Read(ref _passedToClients);

    /// <summary>Client packets the filter dropped.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        foreach (var way in _ways.Values)
            way.Dispose();
    }

    private async Task FromClientsAsync()
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _front.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            if (_cut)
                continue;
            ReadOnlyMemory<byte> packet = buffer.AsMemory(0, got.ReceivedBytes);
            if (_toServer is not null)
            {
                var kept = _toServer(packet);
                if (kept is null)
                {
                    Interlocked.Increment(ref _dropped);
                    continue;
                }
                packet = kept.Value;
            }
            var way = _ways.GetOrAdd((IPEndPoint)got.RemoteEndPoint, OpenWay);
            try
            {
                await way.SendToAsync(packet, SocketFlags.None, _server);
                Interlocked.Increment(ref _passedToServer);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private Socket OpenWay(IPEndPoint client)
    {
        var way = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        way.Bind(new IPEndPoint(_upstreamAddress, 0));
        _ = Task.Run(() => FromServerAsync(way, client));
        return way;
    }

    private async Task FromServerAsync(Socket way, IPEndPoint client)
    {
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var got = await way.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                if (_cut || ToClient?.Invoke(buffer.AsMemory(0, got.ReceivedBytes)) == false)
                    continue;
                await _front.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, client);
                Interlocked.Increment(ref _passedToClients);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException)
            {
                // A port unreachable from a stopped server; the relay carries on.
            }
        }
    }
}
