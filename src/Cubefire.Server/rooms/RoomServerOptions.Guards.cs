namespace Cubefire.Server.Rooms;

/// <summary>How much of the buffered event cache one account may hold: a member, or the room (master-sent room calls).</summary>
public readonly record struct BufferShare(int Events, int Bytes);

// The limits that keep one hostile client or one address from costing everyone else.
public sealed partial record RoomServerOptions
{
    /// <summary>Connections one address may hold; players behind one router share it, so this is generous.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;

    /// <summary>Distinct application versions one address's connections may use, so made-up ones cannot use up the lobbies.</summary>
    public int MaxVersionsPerAddress { get; init; } = 4;

    /// <summary>Rooms created from one address that exist at once.</summary>
    public int MaxRoomsPerAddress { get; init; } = 16;

    /// <summary>Encoded size of one room's lobby-visible properties; the game's five keys take about a hundred bytes.</summary>
    public int MaxLobbyPropertyBytes { get; init; } = 1024;

    /// <summary>Largest room list sent, well under what clients accept (<see cref="Cubefire.Platform.Net.Wire.WireLimits.FromServer"/>).</summary>
    public int MaxRoomListBytes { get; init; } = 1024 * 1024;

    /// <summary>
    /// The longest room list a new browsing client is sent; each list it takes in doubles what the next may hold, up
    /// to <see cref="MaxRoomListBytes"/>, so the client that acknowledges nothing holds little and an honest one has
    /// the whole list within a few pushes (busiest rooms first).
    /// </summary>
    public int FirstRoomListBytes { get; init; } = 32 * 1024;

    /// <summary>Room list bytes a browsing client is sent per second at most; a long list is pushed less often.</summary>
    public int RoomListBytesPerSecond { get; init; } = 256 * 1024;

    /// <summary>Reliable packets waiting for a client past its send window; past this it is disconnected at once.</summary>
    public int MaxQueuedPackets { get; init; } = 4096;

    /// <summary>A client whose reliable queue (past its send window) does not shrink for this long is disconnected.</summary>
    public TimeSpan StalledAfter { get; init; } = TimeSpan.FromSeconds(10);

    public BufferShare MemberBufferShare { get; init; } = new(512, 256 * 1024);

    public BufferShare RoomBufferShare { get; init; } = new(2048, 1024 * 1024);

    /// <summary>
    /// Bytes of RPCs relayed per second for one member and for one room, counted once per receiver: calls come in
    /// small and go out to everyone, so counting them alone lets one member fill every other member's line.
    /// </summary>
    public RateLimit RpcBytesPerMember { get; init; } = new(512 * 1024, 1024 * 1024);

    public RateLimit RpcBytesPerRoom { get; init; } = new(2 * 1024 * 1024, 4 * 1024 * 1024);

    /// <summary>
    /// LAN discovery answers to one address (a searcher asks once a second); besides, the server answers 10 new
    /// askers and 40 known ones a second at most.
    /// </summary>
    public RateLimit DiscoveryRepliesPerAddress { get; init; } = new(1, 3);

    /// <summary>Wrong room passwords per address (across reconnections) and per room.</summary>
    public RateLimit PasswordGuessesPerAddress { get; init; } = new(0.5, 5);

    public RateLimit PasswordGuessesPerRoom { get; init; } = new(1, 10);

    /// <summary>Refused operations a client may cause before it is disconnected.</summary>
    public RateLimit RefusalsBeforeDisconnect { get; init; } = new(5, 300);

    /// <summary>How fast the bad-packet count forgives: one packet a minute, so an honest client is never dropped over hours.</summary>
    public double BadPacketsForgivenPerSecond { get; init; } = 1.0 / 60;

    /// <summary>Repeated log lines of one kind from one address are summarised per window of this length.</summary>
    public TimeSpan LogSummaryWindow { get; init; } = TimeSpan.FromSeconds(10);
}
