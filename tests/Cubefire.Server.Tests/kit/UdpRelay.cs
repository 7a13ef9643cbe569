/*
 * Passes datagrams between test clients and a server on loopback until told to drop them. One loop
 * reads the front socket and sends each client's packets on through a socket kept for that client,
 * and a second loop for each such socket carries the replies back through the front. The loops
 * share the cut flag and the stop token, and Dispose ends them by cancelling and closing the
 * sockets.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Cubefire.Server.Tests;

/// <summary>
/// A loopback UDP relay between clients and a server. While <see cref="Cut"/> is set, nothing passes either way,
/// as when a network fails; each client keeps its own way out, so the server sees the same address before and after.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _server;
    /// <summary>
    /// Endpoints compare by address and port, so a client's later packets find the socket its first
    /// one opened.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, Socket> _ways = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Volatile, because the test's thread sets it while the loops read it.
    /// </summary>
    private volatile bool _cut;

    public UdpRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        // Bound before the loop starts, so Port is known and packets can queue once the
        // constructor returns.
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

    public void Dispose()
    {
        // Cancelled before the sockets close, so the front loop takes the resulting errors as the
        // end and does not retry.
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
            // The packet has been read and is dropped, not held back, so it does not turn up after
            // the cut ends.
            if (_cut)
                continue;
            var client = (IPEndPoint)got.RemoteEndPoint;
            var way = _ways.GetOrAdd(client, OpenWay);
            try
            {
                // Awaited before the next receive, which reuses the buffer.
                await way.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, _server);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException)
            {
            }
        }
    }

    private Socket OpenWay(IPEndPoint client)
    {
        var way = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        way.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _ = Task.Run(() => FromServerAsync(way, client));
        return way;
    }

    private async Task FromServerAsync(Socket way, IPEndPoint client)
    {
        // A buffer for each client, since these loops run side by side.
        var buffer = new byte[65536];
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var got = await way.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), _stop.Token);
                // Sent from the front socket, so the client sees the answer come from the port it
                // wrote to.
                if (!_cut)
                    await _front.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, client);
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
