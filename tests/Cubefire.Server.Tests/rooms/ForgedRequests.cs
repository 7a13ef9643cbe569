using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>
/// Connection requests as raw datagrams, sent from a plain socket on any loopback address: a forged source is a
/// socket that sends and never answers. The datagram is the transport's own, caught once on its way out.
/// </summary>
internal sealed class ForgedRequests : IDisposable
{
    // The transport's request: its kind, the protocol number, then the connection time the peer is known by.
    private const int ConnectionTimeAt = 5;

    private readonly UdpClient _socket;
    private readonly IPEndPoint _server;
    private long _time = 1;

    public ForgedRequests(int serverPort, string from)
    {
        _socket = new UdpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
    }

    public long BytesSent { get; private set; }
    public long BytesReceived { get; private set; }
    public List<byte[]> Received { get; } = [];

    /// <summary>What the transport sends for <paramref name="request"/>.</summary>
    public static async Task<byte[]> CaptureAsync(ConnectRequest request)
    {
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var manager = new NetManager(new EventBasedNetListener()) { IPv6Enabled = false };
        manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        try
        {
            manager.Connect((IPEndPoint)sink.Client.LocalEndPoint!, request.Encode());
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            return (await sink.ReceiveAsync(timeout.Token)).Buffer;
        }
        finally
        {
            manager.Stop();
        }
    }

    /// <summary>Sends <paramref name="datagram"/> as a new attempt: each one later than the last.</summary>
    public void Send(byte[] datagram)
    {
        var copy = (byte[])datagram.Clone();
        BinaryPrimitives.WriteInt64LittleEndian(copy.AsSpan(ConnectionTimeAt), _time++);
        BytesSent += _socket.Send(copy, copy.Length, _server);
    }

    /// <summary>Takes in what came back within <paramref name="time"/>.</summary>
    public async Task ListenAsync(TimeSpan time)
    {
        using var until = new CancellationTokenSource(time);
        try
        {
            while (true)
            {
                var got = await _socket.ReceiveAsync(until.Token);
                BytesReceived += got.Buffer.Length;
                Received.Add(got.Buffer);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The cookie in the newest challenge that came back: a refusal's datagram carries its reason after 9 bytes.</summary>
    public byte[]? LastCookie() =>
        Received.Count == 0 ? null : ConnectChallenge.CookieOf(Received[^1].AsSpan(9));

    public void Dispose() => _socket.Dispose();
}
