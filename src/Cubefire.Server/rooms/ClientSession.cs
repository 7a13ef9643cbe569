using System.Net;
using Cubefire.Net.Wire;
using LiteNetLib;

namespace Cubefire.Server.Rooms;

/// <summary>One connected client: where it is (its lobby, maybe a room) and what it has been allowed so far.</summary>
internal sealed class ClientSession(NetPeer peer, Lobby lobby, string nickname, RoomServerOptions options, double now)
{
    public NetPeer Peer { get; } = peer;
    public IPAddress Address { get; } = peer.Address;
    public Lobby Lobby { get; } = lobby;
    public string Nickname { get; set; } = nickname;
    public Room? Room { get; set; }
    public int Actor { get; set; }
    public WireTable Properties { get; set; } = new();
    public bool IsInactive { get; set; }
    public bool Dropped { get; set; }

    /// <summary>The welcome went out: nothing else may reach the client before it.</summary>
    public bool Welcomed { get; set; }
    /// <summary>The connection is gone and the member's slot waits for it until <see cref="SlotExpiresAt"/>.</summary>
    public bool Disconnected { get; set; }
    public double SlotExpiresAt { get; set; }

    /// <summary>What a later connection shows to take this member's slot back.</summary>
    public string Ticket { get; set; } = "";

    public TokenBucket Rpcs { get; } = new(options.Rpcs, now);
    public TokenBucket Streams { get; } = new(options.Streams, now);
    public TokenBucket PropertyWrites { get; } = new(options.PropertyWrites, now);
    public TokenBucket RoomOperations { get; } = new(options.RoomOperations, now);

    /// <summary>Refusals are reported back, but a flood of refused operations must not become a flood of replies.</summary>
    public TokenBucket Refusals { get; } = new(new RateLimit(5, 10), now);

    /// <summary>Runs out for a client that keeps being refused: past it the client is disconnected.</summary>
    public TokenBucket RefusalAllowance { get; } = new(options.RefusalsBeforeDisconnect, now);

    /// <summary>Bad packets forgiven slowly, so only a client that keeps sending them runs out.</summary>
    public TokenBucket BadPacketAllowance { get; } = new(new RateLimit(options.BadPacketsForgivenPerSecond, options.BadPacketLimit), now);

    /// <summary>Reliable packets queued for it at the last look, and when that queue last shrank or was short.</summary>
    public int QueuedPackets { get; set; }
    public double QueueDrainedAt { get; set; } = now;

    /// <summary>Packets the server has given the transport for it (fragments of long messages each count).</summary>
    public long PacketsGiven { get; set; }

    /// <summary>The transport's packets out and in, and <see cref="PacketsGiven"/>, at the last look.</summary>
    public (long WentOut, long CameIn, long Given) Counted { get; set; }

    public PlayerInfo Info => new(Actor, Nickname, Properties, IsInactive);

    public override string ToString() => Room is null ? $"{Peer.Address}:{Peer.Port}" : $"{Peer.Address}:{Peer.Port} (actor {Actor} in {LogText.Quote(Room.Name)})";
}
