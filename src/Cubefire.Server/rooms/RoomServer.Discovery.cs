using System.Net;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

// LAN discovery: a request sent to the server's port (or broadcast to it) gets the server's name and how many
// rooms and players the asker's application version has here. Answered on the lobby's thread, which knows.
public sealed partial class RoomServer
{
    // Replies are small and few: a flood of requests gets a trickle of answers.
    private readonly TokenBucket _discoveryReplies = new(new RateLimit(20, 40), 0);

    private long _discoveryAnswers;

    /// <summary>Discovery requests answered so far.</summary>
    public long DiscoveryAnswers => Interlocked.Read(ref _discoveryAnswers);

    private void OnDiscoveryRequest(Shard shard, IPEndPoint from, NetPacketReader reader)
    {
        var request = Discovery.ParseRequest(reader.RawData.AsSpan(reader.Position, reader.AvailableBytes));
        if (!request.Ok)
            return;
        var asker = new IPEndPoint(from.Address, from.Port);
        PostLobby(() =>
        {
            if (!_discoveryReplies.TryTake(Now))
                return;
            _lobbies.TryGetValue(request.Value!.AppVersion, out var lobby);
            var reply = new DiscoveryReply(request.Value.ClientTime, _options.Name, lobby?.Rooms.Count ?? 0, lobby?.Clients.Count ?? 0);
            shard.Manager.SendUnconnectedMessage(Discovery.EncodeReply(reply), asker);
            Interlocked.Increment(ref _discoveryAnswers);
        });
    }
}
