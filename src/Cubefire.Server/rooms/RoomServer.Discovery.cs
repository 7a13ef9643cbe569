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
    // and the server's is split, so neither one source nor a crowd of new (or forged) ones takes every answer; an
    // asker that went past its own budget lately draws on a share of its own, so a crowd of flooding sources cannot
    // take the answers of a searcher that asks at a searcher's pace.
    private readonly Dictionary<IPAddress, DiscoveryAsker> _discoveryAskers = [];
    private readonly TokenBucket _answersToNew = new(new RateLimit(10, 20), 0);
    private readonly TokenBucket _answersToKnown = new(new RateLimit(40, 80), 0);
    private readonly TokenBucket _answersToFlooders = new(new RateLimit(10, 20), 0);

    /// <summary>How long an asker that went past its budget counts as flooding.</summary>
    private const double FloodingForSeconds = 10;

    private sealed class DiscoveryAsker(TokenBucket own)
    {
        public TokenBucket Own { get; } = own;
        public double FloodingUntil { get; set; }
    }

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

    /// <summary>On the lobby's thread: the asker's own budget first, then the share of new, known or flooding askers.</summary>
    private bool MayAnswerDiscovery(IPAddress address, double now)
    {
        if (_discoveryAskers.TryGetValue(address, out var asker))
        {
            if (!asker.Own.HasToken(now))
            {
                asker.FloodingUntil = now + FloodingForSeconds;
                return false;
            }
            var share = now < asker.FloodingUntil ? _answersToFlooders : _answersToKnown;
            return share.TryTake(now) && asker.Own.TryTake(now);
        }
        if (!_answersToNew.TryTake(now))
            return false;
        if (_discoveryAskers.Count < MaxDiscoveryAskers)
        {
            var own = new TokenBucket(_options.DiscoveryRepliesPerAddress, now);
            own.TryTake(now);
            _discoveryAskers[address] = new DiscoveryAsker(own);
        }
        return true;
    }

    /// <summary>Forgets askers whose budget has all come back and that are not flooding.</summary>
    private void SweepDiscoveryAskers(double now)
    {
        foreach (var (address, asker) in _discoveryAskers)
            if (asker.Own.IsFull(now) && now >= asker.FloodingUntil)
                _discoveryAskers.Remove(address);
    }
}
