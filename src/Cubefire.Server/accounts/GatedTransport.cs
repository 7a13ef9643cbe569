using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The socket transport, except that it stops accepting while the account server holds as many connections as it
/// may (the served ones and a few being refused). Connections past that wait in the system's backlog, where they
/// cost this process no file descriptor, instead of being taken in faster than they can be turned away.
/// </summary>
internal sealed class GatedTransport(SocketTransportFactory sockets, SemaphoreSlim accepted) : IConnectionListenerFactory, IConnectionListenerFactorySelector
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await sockets.BindAsync(endpoint, cancellationToken), accepted);

    public bool CanBind(EndPoint endpoint) => sockets.CanBind(endpoint);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim accepted) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await accepted.WaitAsync(cancellationToken);
            ConnectionContext? connection = null;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
                return connection;
            }
            finally
            {
                // The connection gives its place back when it ends (see ConnectionGate); no connection, no place taken.
                if (connection is null)
                    accepted.Release();
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
