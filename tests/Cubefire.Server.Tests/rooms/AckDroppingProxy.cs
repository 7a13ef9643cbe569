using System.Net;
using System.Net.Sockets;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// Stands between clients and the server and throws away every acknowledgement the clients send, so to the
/// server they are peers that keep their connection alive (pings pass) but never acknowledge a reliable packet,
/// while the clients themselves see nothing wrong. Each client gets its own upstream socket, so the server sees
/// one peer per client, all from <c>upstreamAddress</c>. Clients reach it on 127.0.0.1 at <see cref="Port"/>.
/// </summary>
internal sealed class AckDroppingProxy : IDisposable
{
    // The transport's packet kinds sit in the low five bits of the first byte.
    private const int Ack = 3;
    private const int Merged = 13;

    private readonly Socket _front;
    private readonly IPEndPoint _server;
    private readonly string _upstreamAddress;
    private readonly Dictionary<EndPoint, Socket> _upstreams = [];
    private readonly CancellationTokenSource _stop = new();

    public AckDroppingProxy(int serverPort, string upstreamAddress)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _upstreamAddress = upstreamAddress;
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _ = Task.Run(FromClientsAsync);
    }

    public int Port { get; }

    public long AcksDropped;

    private async Task FromClientsAsync()
    {
        var buffer = new byte[2048];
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
            var packet = WithoutAcks(buffer.AsSpan(0, got.ReceivedBytes));
            if (packet is null)
            {
                Interlocked.Increment(ref AcksDropped);
                continue;
            }
            Socket upstream;
            lock (_upstreams)
                if (!_upstreams.TryGetValue(got.RemoteEndPoint, out upstream!))
                {
                    upstream = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    upstream.Bind(new IPEndPoint(IPAddress.Parse(_upstreamAddress), 0));
                    _upstreams[got.RemoteEndPoint] = upstream;
                    _ = Task.Run(() => FromServerAsync(upstream, got.RemoteEndPoint));
                }
            try
            {
                await upstream.SendToAsync(packet, SocketFlags.None, _server);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private async Task FromServerAsync(Socket upstream, EndPoint client)
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var got = await upstream.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                await _front.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, client);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested)
                    return;
            }
        }
    }

    /// <summary>The packet without its acknowledgements, or null when nothing else is left in it.</summary>
    private static byte[]? WithoutAcks(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0)
            return null;
        var kind = packet[0] & 0x1F;
        if (kind == Ack)
            return null;
        if (kind != Merged)
            return packet.ToArray();
        // A merged packet: its header byte, then parts each led by a two-byte length.
        var kept = new List<byte> { packet[0] };
        var parts = 0;
        for (var at = 1; at + 2 <= packet.Length;)
        {
            var size = packet[at] | (packet[at + 1] << 8);
            if (at + 2 + size > packet.Length || size == 0)
                break;
            var part = packet.Slice(at + 2, size);
            if ((part[0] & 0x1F) != Ack)
            {
                kept.Add(packet[at]);
                kept.Add(packet[at + 1]);
                kept.AddRange(part.ToArray());
                parts++;
            }
            at += 2 + size;
        }
        return parts == 0 ? null : [.. kept];
    }

    public void Dispose()
    {
        _stop.Cancel();
        _front.Dispose();
        lock (_upstreams)
            foreach (var upstream in _upstreams.Values)
                upstream.Dispose();
    }
}
