using System.Net;
using LiteNetLib;

namespace Cubefire.Platform.Net;

/// <summary>
/// The room server refuses a first connection request with a cookie for the client's address
/// (<see cref="ConnectChallenge"/>), and accepts the request that shows it. Every client of the room server
/// connects this way.
/// </summary>
public static class RoomHandshake
{
    /// <summary>Challenges a client answers per connect before it gives up: a server that keeps asking is broken.</summary>
    public const int MaxRetries = 3;

    /// <summary>The cookie the server asks for, when <paramref name="info"/> is its challenge rather than a refusal.</summary>
    public static byte[]? Challenge(DisconnectInfo info) =>
        info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData is { AvailableBytes: > 0 } data
            ? ConnectChallenge.CookieOf(data.RawData.AsSpan(data.Position, data.AvailableBytes))
            : null;

    /// <summary>When <paramref name="info"/> is the server's challenge, connects again with its cookie; else null.</summary>
    public static NetPeer? Answer(NetManager manager, IPEndPoint server, ConnectRequest request, DisconnectInfo info) =>
        Challenge(info) is { } cookie ? manager.Connect(server, (request with { Cookie = cookie }).Encode()) : null;
}
