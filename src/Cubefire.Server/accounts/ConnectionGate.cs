using System.Net;
using System.Text;
using Microsoft.AspNetCore.Connections;

namespace Cubefire.Server.Accounts;

/// <summary>
/// Caps open HTTP connections, in all and per address (trusted proxies carry many clients and are not held to the
/// per-address cap). A connection past a cap is answered "503 busy" and closed at once, so idle connections can
/// neither use up the process's file descriptors nor lock out the players behind other addresses.
/// </summary>
internal sealed class ConnectionGate(int maxConnections, int maxPerAddress, ClientAddresses addresses, LogSummary log)
{
    /// <summary>Connections past the cap that may be open at once while they are told "busy".</summary>
    public int RefusingAtOnce { get; } = Math.Clamp(maxConnections / 4, 2, 16);

    private static readonly byte[] Refusal = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nRetry-After: 5\r\nConnection: close\r\n"
        + "Content-Length: 62\r\n\r\nError: The account server is busy. Try again in a few seconds.");

    private readonly Dictionary<IPAddress, int> _perAddress = [];
    private readonly Lock _lock = new();
    private int _open;

    public int Open => Volatile.Read(ref _open);

    /// <summary>Places for accepted connections, served or being refused; the transport waits for one before it accepts.</summary>
    public SemaphoreSlim Accepted { get; } = new(maxConnections + Math.Clamp(maxConnections / 4, 2, 16));

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        var address = (connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        try
        {
            var why = TryEnter(address);
            if (why is not null)
            {
                log.Write("refused connections", address.ToString(), $"Refused an HTTP connection from {address}: {why}");
                await RefuseAsync(connection);
                return;
            }
            try
            {
                await next(connection);
            }
            finally
            {
                Leave(address);
            }
        }
        finally
        {
            Accepted.Release();
        }
    };

    private string? TryEnter(IPAddress address)
    {
        lock (_lock)
        {
            if (_open >= maxConnections)
                return $"{maxConnections} connections open";
            var held = _perAddress.GetValueOrDefault(address);
            if (held >= maxPerAddress && !addresses.IsTrusted(address))
                return $"{maxPerAddress} connections open from this address";
            _perAddress[address] = held + 1;
            _open++;
            return null;
        }
    }

    private void Leave(IPAddress address)
    {
        lock (_lock)
        {
            _open--;
            var held = _perAddress[address] - 1;
            if (held == 0)
                _perAddress.Remove(address);
            else
                _perAddress[address] = held;
        }
    }

    private static async Task RefuseAsync(ConnectionContext connection)
    {
        try
        {
            await connection.Transport.Output.WriteAsync(Refusal);
            await connection.Transport.Output.CompleteAsync();
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or OperationCanceledException or ObjectDisposedException)
        {
            // The client is gone already; nothing to tell it.
        }
    }
}
