using Cubefire.Server.Rooms;
using Orleans;
using Orleans.Runtime;

namespace Cubefire.Server.Cluster;

/// <summary>
/// Keeps this server's rooms in the region's directory: the lobby's thread hands it every change the room list
/// shows, and a loop sends what changed in batches, a few times a second. The last state of a room wins, so a
/// room changed ten times between two batches travels once.
/// </summary>
public sealed class DirectoryPublisher : IRoomListener
{
    public static readonly TimeSpan BatchInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>Sent even when nothing changed, so the directory hears the load and a directory that came back anew is filled again.</summary>
    public static readonly TimeSpan HeartbeatInterval = TimeSpan.FromSeconds(5);

    private readonly Lock _lock = new();
    private readonly Dictionary<RoomKey, DirectoryRoom> _rooms = [];
    private Dictionary<RoomKey, DirectoryRoom?> _pending = [];
    private Guid _epoch;

    // Other servers' rooms by lobby, replaced whole whenever the directory moves on; read by the lobby's thread.
    private volatile Dictionary<string, RegionLobby> _elsewhere = [];
    private long _elsewhereVersion;

    // Set once the directory can be asked; until then names are checked on this server only.
    private volatile Reserving? _reserving;

    private sealed record Reserving(IRegionDirectory Directory, SiloAddress Silo);
    private bool _sendAll = true;

    /// <summary>Where players reach this server's room server, as HOST:PORT.</summary>
    public string RoomAddress { get; set; } = "";

    /// <summary>This server's clients per lobby, as its status last counted them; the region's lobbies show the sum.</summary>
    public Func<IEnumerable<LobbyPlayers>> LobbyClients { get; set; } = () => [];

    /// <summary>The directory's rooms and servers as last read, for /status; null before the first read.</summary>
    public (ServerLoad[] Servers, int Rooms)? LastSeen { get; private set; }

    public void RoomChanged(RoomNotice room)
    {
        var entry = DirectoryRoom.From(room);
        var key = new RoomKey(room.Lobby, room.Listing.Name);
        lock (_lock)
        {
            _rooms[key] = entry;
            _pending[key] = entry;
        }
    }

    public bool ReservesNames => _reserving is not null;

    public void Reserve(string lobby, string name, Action<bool> answer)
    {
        var (directory, silo) = _reserving!;
        _ = Task.Run(async () =>
        {
            bool held;
            try
            {
                held = await directory.Reserve(lobby, name, silo);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A region whose directory cannot answer still makes rooms: the name is unique on this server at least.
                Log.Info($"cluster: no answer from the directory for a room name ({e.GetType().Name}); the room is made here");
                held = true;
            }
            answer(held);
        });
    }

    public void Release(string lobby, string name)
    {
        if (_reserving is { } reserving)
            _ = reserving.Directory.Release(lobby, name, reserving.Silo).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    public RegionLobby Elsewhere(string lobby) => _elsewhere.GetValueOrDefault(lobby, RegionLobby.Empty);

    public long ElsewhereVersion => Volatile.Read(ref _elsewhereVersion);

    public void RoomClosed(string lobby, string name)
    {
        var key = new RoomKey(lobby, name);
        lock (_lock)
        {
            _rooms.Remove(key);
            _pending[key] = null;
        }
    }

    /// <summary>Sends batches until <paramref name="stop"/>; a batch that fails is sent again with what came after it.</summary>
    public async Task RunAsync(IGrainFactory grains, SiloAddress silo, CancellationToken stop)
    {
        var directory = grains.GetGrain<IRegionDirectory>(0);
        _reserving = new Reserving(directory, silo);
        var lastSent = TimeSpan.Zero;
        var failing = false;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var timer = new PeriodicTimer(BatchInterval);
        try
        {
            while (await timer.WaitForNextTickAsync(stop))
            {
                bool due;
                lock (_lock)
                    due = _pending.Count > 0 || _sendAll || clock.Elapsed - lastSent >= HeartbeatInterval;
                try
                {
                    if (due)
                    {
                        lastSent = clock.Elapsed;
                        await SendAsync(directory, silo, complete: false);
                    }
                    // Asked every time, not only when this server changed something: the others' rooms show here soon.
                    if (await directory.RoomsSince(_elsewhereVersion) is { } region)
                        SeeElsewhere(region, silo);
                    failing = false;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    // Said once per outage; the batch waits for the next try.
                    if (!failing)
                        Log.Info($"cluster: the directory did not take this server's rooms: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                    failing = true;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void SeeElsewhere(RegionRooms region, SiloAddress silo)
    {
        LastSeen = (region.Servers, region.Rooms.Length);
        var loads = region.Servers.ToDictionary(s => s.Silo);
        var rooms = region.Rooms.Where(r => !r.Host.Equals(silo)).ToLookup(r => r.Room.Lobby);
        var clients = region.Servers.Where(s => !s.Silo.Equals(silo)).SelectMany(s => s.Lobbies).ToLookup(l => l.Lobby);
        _elsewhere = rooms.Select(g => g.Key).Union(clients.Select(g => g.Key)).ToDictionary(lobby => lobby, lobby => new RegionLobby(
            [.. rooms[lobby].Where(r => r.Room.IsVisible).Select(r => r.Room.Listing())],
            rooms[lobby].ToDictionary(r => r.Room.Name, r => HostAndPort(loads.GetValueOrDefault(r.Host)?.RoomAddress), StringComparer.Ordinal),
            rooms[lobby].Sum(r => r.Room.Players))
        {
            PlayersOnline = clients[lobby].Sum(l => l.Players),
        });
        Volatile.Write(ref _elsewhereVersion, region.Version);
    }

    /// <summary>
    /// A server with at least <see cref="PlacementMargin"/> rooms fewer than this one, the quietest; the margin keeps
    /// loads a few seconds old from sending creates back and forth.
    /// </summary>
    public (string Host, int Port)? QuieterServer()
    {
        if (LastSeen is not { } seen || _reserving is not { } self)
            return null;
        int mine;
        lock (_lock)
            mine = _rooms.Count;
        var quietest = seen.Servers.Where(s => !s.Silo.Equals(self.Silo)).MinBy(s => s.Rooms);
        return quietest is not null && quietest.Rooms + PlacementMargin <= mine && HostAndPort(quietest.RoomAddress) is { Port: > 0 } address
            ? address
            : null;
    }

    public const int PlacementMargin = 2;

    /// <summary>HOST:PORT as a server told it; a server not heard from yet has no address to send players to.</summary>
    private static (string Host, int Port) HostAndPort(string? address)
    {
        var colon = address?.LastIndexOf(':') ?? -1;
        return colon > 0 && int.TryParse(address![(colon + 1)..], out var port) ? (address[..colon], port) : ("", 0);
    }

    /// <summary>On a stop: the directory is told this server hosts nothing, so no other server lists a room that is closing.</summary>
    public async Task WithdrawAsync(IGrainFactory grains, SiloAddress silo)
    {
        lock (_lock)
        {
            _rooms.Clear();
            _pending.Clear();
        }
        await SendAsync(grains.GetGrain<IRegionDirectory>(0), silo, complete: true);
    }

    private async Task SendAsync(IRegionDirectory directory, SiloAddress silo, bool complete)
    {
        DirectoryBatch batch;
        Dictionary<RoomKey, DirectoryRoom?> taken;
        lock (_lock)
        {
            complete |= _sendAll;
            taken = _pending;
            _pending = [];
            var load = new ServerLoad(silo, RoomAddress, _rooms.Count, _rooms.Values.Sum(r => r.Players),
                [.. LobbyClients().OrderBy(l => l.Lobby, StringComparer.Ordinal)]);
            batch = complete
                ? new DirectoryBatch(load, [.. _rooms.Values], [], _epoch, Complete: true)
                : new DirectoryBatch(load, [.. taken.Values.OfType<DirectoryRoom>()],
                    [.. taken.Where(p => p.Value is null).Select(p => p.Key)], _epoch, Complete: false);
        }
        try
        {
            var epoch = await directory.Publish(batch);
            lock (_lock)
            {
                // A directory that started anew, or did not take a partial batch, gets everything next time.
                _sendAll = !complete && epoch != batch.Epoch;
                _epoch = epoch;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            lock (_lock)
            {
                foreach (var (key, room) in taken)
                    _pending.TryAdd(key, room);
                _sendAll |= complete;
            }
            throw;
        }
    }
}
