using System.Net;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

// LAN discovery: a request sent to the server's port (or broadcast to it) gets the server's name and how many
// rooms and players the asker's application version has here. Answered on the lobby's thread, which knows.
public sealed partial class RoomServer
{
    // Past this many recent askers, further ones are answered from the shares alone, so the table stays small.
    private const int MaxDiscoveryAskers = 4096;

    // Replies are small and few: a flood of requests gets a trickle of answers. Each asker has a budget of its own,
    // and the server's is split, so neither one source nor a crowd of new (or forged) ones takes every answer.
    private readonly Dictionary<IPAddress, TokenBucket> _discoveryAskers = [];
    private readonly TokenBucket _answersToNew = new(new RateLimit(10, 20), 0);
    private readonly TokenBucket _answersToKnown = new(new RateLimit(40, 80), 0);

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
            if (!MayAnswerDiscovery(asker.Address, Now))
                return;
            _lobbies.TryGetValue(request.Value!.AppVersion, out var lobby);
            var reply = new DiscoveryReply(request.Value.ClientTime, _options.Name, lobby?.Rooms.Count ?? 0, lobby?.Clients.Count ?? 0);
            shard.Manager.SendUnconnectedMessage(Discovery.EncodeReply(reply), asker);
            Interlocked.Increment(ref _discoveryAnswers);
        });
    }

    /// <summary>On the lobby's thread: the asker's own budget first, then the share of new or of known askers.</summary>
    private bool MayAnswerDiscovery(IPAddress address, double now)
    {
        if (_discoveryAskers.TryGetValue(address, out var own))
            return own.HasToken(now) && _answersToKnown.TryTake(now) && own.TryTake(now);
        if (!_answersToNew.TryTake(now))
            return false;
        if (_discoveryAskers.Count < MaxDiscoveryAskers)
        {
            own = new TokenBucket(_options.DiscoveryRepliesPerAddress, now);
            own.TryTake(now);
            _discoveryAskers[address] = own;
        }
        return true;
    }

    /// <summary>Forgets askers whose budget has all come back.</summary>
    private void SweepDiscoveryAskers(double now)
    {
        foreach (var (address, bucket) in _discoveryAskers)
            if (bucket.IsFull(now))
                _discoveryAskers.Remove(address);
    }
}
