namespace Cubefire.Platform.Net;

public enum DisconnectKind
{
    /// <summary>The client asked for it.</summary>
    ClientDisconnect,
    /// <summary>No server answered at the address.</summary>
    ConnectFailed,
    /// <summary>The server refused the connection; the message says why.</summary>
    Rejected,
    /// <summary>The server stopped answering.</summary>
    Timeout,
    /// <summary>The server closed the connection (shut down, or dropped this client; the message says why).</summary>
    ServerDisconnect,
    /// <summary>Anything else the transport reports (the network went away).</summary>
    NetworkError,
}

public sealed record DisconnectCause(DisconnectKind Kind, string Message)
{
    public override string ToString() => Message.Length == 0 ? Kind.ToString() : $"{Kind}: {Message}";
}
