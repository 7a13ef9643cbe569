using Cubefire.Server.Rooms;
using Orleans;
using Orleans.Runtime;

namespace Cubefire.Server.Cluster;

/// <summary>A room as the region's directory lists it: what the lobby shows, and its listing as the room list carries it.</summary>
[GenerateSerializer, Immutable]
public sealed record DirectoryRoom(
    [property: Id(0)] string Lobby,
    [property: Id(1)] string Name,
    [property: Id(2)] int Players,
    [property: Id(3)] int MaxPlayers,
    [property: Id(4)] bool IsOpen,
    [property: Id(5)] bool IsVisible,
    [property: Id(6)] int Inactive,
    [property: Id(7)] bool HasPassword,
    [property: Id(8)] byte[] LobbyProperties)
{
    public static DirectoryRoom From(RoomNotice notice)
    {
        var properties = new WireWriter();
        ValueCodec.WriteTable(properties, notice.Listing.LobbyProperties);
        var listing = notice.Listing;
        return new DirectoryRoom(notice.Lobby, listing.Name, listing.PlayerCount, listing.MaxPlayers, listing.IsOpen, notice.IsVisible,
            notice.Inactive, listing.HasPassword, properties.ToArray());
    }

    /// <summary>The room as a room list carries it.</summary>
    public RoomListing Listing()
    {
        var reader = new WireReader(LobbyProperties, WireLimits.Default);
        return new RoomListing(Name, Players, MaxPlayers, IsOpen, ValueCodec.ReadTable(ref reader), HasPassword);
    }
}

/// <summary>The rooms of the region at one version of the directory.</summary>
[GenerateSerializer, Immutable]
public sealed record RegionRooms([property: Id(0)] long Version, [property: Id(1)] HostedRoom[] Rooms, [property: Id(2)] ServerLoad[] Servers);

/// <summary>A room of the directory and the server that hosts it.</summary>
[GenerateSerializer, Immutable]
public sealed record HostedRoom([property: Id(0)] DirectoryRoom Room, [property: Id(1)] SiloAddress Host);

/// <summary>One server of the region: its silo, where players reach its room server, and its load.</summary>
[GenerateSerializer, Immutable]
public sealed record ServerLoad(
    [property: Id(0)] SiloAddress Silo,
    [property: Id(1)] string RoomAddress,
    [property: Id(2)] int Rooms,
    [property: Id(3)] int Players,
    [property: Id(4)] LobbyPlayers[] Lobbies)
{
    public bool Equals(ServerLoad? other) => other is not null && Silo.Equals(other.Silo) && RoomAddress == other.RoomAddress
        && Rooms == other.Rooms && Players == other.Players && Lobbies.SequenceEqual(other.Lobbies);

    public override int GetHashCode() => HashCode.Combine(Silo, Rooms, Players);
}

/// <summary>The clients a server has connected in one lobby, in rooms or not.</summary>
[GenerateSerializer, Immutable]
public readonly record struct LobbyPlayers([property: Id(0)] string Lobby, [property: Id(1)] int Players);

/// <summary>What a server sends: its load, the rooms that changed and the names that closed, against the directory it last saw.</summary>
[GenerateSerializer, Immutable]
public sealed record DirectoryBatch(
    [property: Id(0)] ServerLoad Server,
    [property: Id(1)] DirectoryRoom[] Changed,
    [property: Id(2)] RoomKey[] Closed,
    [property: Id(3)] Guid Epoch,
    [property: Id(4)] bool Complete);

[GenerateSerializer, Immutable]
public readonly record struct RoomKey([property: Id(0)] string Lobby, [property: Id(1)] string Name);

/// <summary>
/// The rooms of the whole region, one grain for the region. Its state lives in memory only: when it comes back
/// elsewhere (its server died) it starts under a new epoch and each server sends all its rooms again.
/// </summary>
public interface IRegionDirectory : IGrainWithIntegerKey
{
    /// <summary>Holds a name for a room about to be made on <paramref name="host"/>; false when another server holds it.</summary>
    Task<bool> Reserve(string lobby, string name, SiloAddress host);

    Task Release(string lobby, string name, SiloAddress host);

    /// <summary>Takes a server's changes; answers the directory's epoch, and a server whose batch was against another sends all next.</summary>
    Task<Guid> Publish(DirectoryBatch batch);

    Task<HostedRoom[]> Rooms(string lobby);

    /// <summary>Every listed room of the region, unless the directory is still at <paramref name="version"/> (then null).</summary>
    Task<RegionRooms?> RoomsSince(long version);

    Task<ServerLoad[]> Servers();

    Task<int> Count();

    /// <summary>Membership said these servers are dead: their rooms and names leave.</summary>
    Task ServersLeft(SiloAddress[] dead);
}

public sealed class RegionDirectory(IClusterMembershipService membership) : Grain, IRegionDirectory
{
    /// <summary>A name reserved for a create that never got listed is free again after this.</summary>
    public static readonly TimeSpan ReservationLife = TimeSpan.FromSeconds(30);

    private sealed class Entry(SiloAddress host, DateTime reservedAt)
    {
        public SiloAddress Host { get; } = host;
        public DateTime ReservedAt { get; } = reservedAt;
        public DirectoryRoom? Room { get; set; }
    }

    private readonly Guid _epoch = Guid.NewGuid();

    // Starts from the clock so a directory that came back anew never repeats a version a server has seen.
    private long _version = DateTime.UtcNow.Ticks;
    private readonly Dictionary<RoomKey, Entry> _rooms = [];
    private readonly Dictionary<SiloAddress, ServerLoad> _servers = [];

    public Task<bool> Reserve(string lobby, string name, SiloAddress host)
    {
        var key = new RoomKey(lobby, name);
        if (_rooms.TryGetValue(key, out var held) && !IsGone(held))
            return Task.FromResult(held.Host.Equals(host));
        if (IsDead(host))
            return Task.FromResult(false);
        _rooms[key] = new Entry(host, DateTime.UtcNow);
        return Task.FromResult(true);
    }

    public Task Release(string lobby, string name, SiloAddress host)
    {
        var key = new RoomKey(lobby, name);
        // A listed room keeps its name until its server says it closed.
        if (_rooms.TryGetValue(key, out var held) && held.Host.Equals(host) && held.Room is null)
            _rooms.Remove(key);
        return Task.CompletedTask;
    }

    public Task<Guid> Publish(DirectoryBatch batch)
    {
        var host = batch.Server.Silo;
        // A server cut off long enough to be declared dead is not taken back by what it still sends.
        if (IsDead(host))
            return Task.FromResult(_epoch);
        var current = batch.Epoch == _epoch;
        if (!current && !batch.Complete)
            return Task.FromResult(_epoch);
        if (batch.Complete)
            foreach (var key in _rooms.Where(r => r.Value.Host.Equals(host)).Select(r => r.Key).ToList())
                _rooms.Remove(key);
        if (batch.Complete || batch.Changed.Length > 0 || batch.Closed.Length > 0 || !Equals(_servers.GetValueOrDefault(host), batch.Server))
            _version++;
        _servers[host] = batch.Server;
        foreach (var key in batch.Closed)
            if (_rooms.TryGetValue(key, out var held) && held.Host.Equals(host))
                _rooms.Remove(key);
        foreach (var room in batch.Changed)
        {
            var key = new RoomKey(room.Lobby, room.Name);
            if (_rooms.TryGetValue(key, out var held) && !held.Host.Equals(host) && !IsGone(held))
                continue; // the name is another server's: the region lists the room that reserved it
            if (held is null || !held.Host.Equals(host))
                _rooms[key] = held = new Entry(host, DateTime.UtcNow);
            held.Room = room;
        }
        return Task.FromResult(_epoch);
    }

    public Task<HostedRoom[]> Rooms(string lobby)
    {
        Prune();
        return Task.FromResult(_rooms
            .Where(r => r.Key.Lobby == lobby && r.Value.Room is not null)
            .Select(r => new HostedRoom(r.Value.Room!, r.Value.Host))
            .ToArray());
    }

    public Task<RegionRooms?> RoomsSince(long version)
    {
        Prune();
        return Task.FromResult(version == _version ? null
            : new RegionRooms(_version, [.. _rooms.Where(r => r.Value.Room is not null).Select(r => new HostedRoom(r.Value.Room!, r.Value.Host))],
                [.. _servers.Values]));
    }

    public Task<ServerLoad[]> Servers()
    {
        Prune();
        return Task.FromResult(_servers.Values.ToArray());
    }

    public Task<int> Count()
    {
        Prune();
        return Task.FromResult(_rooms.Values.Count(e => e.Room is not null));
    }

    public Task ServersLeft(SiloAddress[] dead)
    {
        foreach (var silo in dead)
            Forget(silo);
        Prune();
        return Task.CompletedTask;
    }

    private void Forget(SiloAddress silo)
    {
        var gone = _rooms.Where(r => r.Value.Host.Equals(silo)).Select(r => r.Key).ToList();
        if (_servers.Remove(silo) | gone.Count > 0)
            _version++;
        foreach (var key in gone)
            _rooms.Remove(key);
    }

    /// <summary>What membership already knows to be dead leaves, and so do reservations never listed.</summary>
    private void Prune()
    {
        foreach (var silo in _servers.Keys.Concat(_rooms.Values.Select(e => e.Host)).Distinct().Where(IsDead).ToList())
            Forget(silo);
        var now = DateTime.UtcNow;
        foreach (var key in _rooms.Where(r => r.Value.Room is null && now - r.Value.ReservedAt > ReservationLife).Select(r => r.Key).ToList())
            _rooms.Remove(key);
    }

    private bool IsGone(Entry entry) =>
        IsDead(entry.Host) || (entry.Room is null && DateTime.UtcNow - entry.ReservedAt > ReservationLife);

    private bool IsDead(SiloAddress silo) =>
        membership.CurrentSnapshot.Members.TryGetValue(silo, out var member) && member.Status == SiloStatus.Dead;
}
