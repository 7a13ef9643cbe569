
namespace Cubefire.Server.Rooms;

/// <summary>A sustained rate with a burst allowance, per client.</summary>
public readonly record struct RateLimit(double PerSecond, double Burst);

public sealed partial record RoomServerOptions
{
    /// <summary>UDP port; 0 asks the system for a free one (see <see cref="RoomServer.Port"/>).</summary>
    public int Port { get; init; }

    public string BindAddress { get; init; } = "0.0.0.0";

    /// <summary>
    /// The clock of the server's time and its timers; the machine's steady clock unless a test steps the server's
    /// clients together on one hand-set clock and hands the server the same.
    /// </summary>
    public Cubefire.Platform.Scene.IClock? Clock { get; init; }

    public WireLimits Limits { get; init; } = WireLimits.Default;

    public int MaxConnections { get; init; } = 4096;

    /// <summary>Application versions are client-chosen text, so the number of lobbies is capped too.</summary>
    public int MaxLobbies { get; init; } = 64;

    public int MaxRoomsPerLobby { get; init; } = 2000;

    /// <summary>Cap on a room's maximum players; a room created with 0 gets this.</summary>
    public int MaxPlayersPerRoom { get; init; } = 64;

    public int MaxLobbyKeys { get; init; } = 16;

    /// <summary>Encoded size caps that keep one member from growing the server's memory without end.</summary>
    public int MaxRoomPropertyBytes { get; init; } = 32 * 1024;

    public int MaxPlayerPropertyBytes { get; init; } = 16 * 1024;

    public int MaxBufferedEvents { get; init; } = 4096;

    public int MaxBufferedBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>Bad packets a client may send before it is disconnected.</summary>
    public int BadPacketLimit { get; init; } = 20;

    public RateLimit Rpcs { get; init; } = new(300, 600);

    public RateLimit Streams { get; init; } = new(1000, 2000);

    public RateLimit PropertyWrites { get; init; } = new(40, 80);

    public RateLimit RoomOperations { get; init; } = new(5, 10);

    /// <summary>Where matches are recorded; null records nothing.</summary>
    public Recording.RecordingOptions? Recording { get; init; }

    /// <summary>Told of every change the room list shows (a region's directory); null: nobody.</summary>
    public IRoomListener? Listener { get; init; }

    /// <summary>The flood limit, length cap and word filter of the match chat.</summary>
    public ChatPolicy Chat { get; init; } = new();

    /// <summary>The rules of the game checked on hits, kills and scores (<see cref="MatchRules.Enabled"/> turns them off).</summary>
    public MatchRules Rules { get; init; } = new();

    public double RoomListPushesPerSecond { get; init; } = 4;

    /// <summary>The room property that holds the password; the server keeps the text and publishes only the marker.</summary>
    public string PasswordKey { get; init; } = "Password";

    public string PasswordMarker { get; init; } = "*";

    /// <summary>A member silent this long is flagged inactive; the transport drops it after <see cref="DisconnectTimeout"/>.</summary>
    public TimeSpan InactiveAfter { get; init; } = TimeSpan.FromSeconds(3);

    public TimeSpan DisconnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a member whose connection dropped keeps its slot (actor number, properties, objects) for it to
    /// rejoin; zero removes it at once. A member that leaves or disconnects on purpose goes at once either way.
    /// </summary>
    public TimeSpan RejoinGrace { get; init; } = TimeSpan.FromSeconds(DefaultRejoinGraceSeconds);

    public const int DefaultRejoinGraceSeconds = 30;

    /// <summary>The name LAN discovery answers with.</summary>
    public string Name { get; init; } = Environment.MachineName;

    /// <summary>Whether the server answers LAN discovery requests on its port.</summary>
    public bool AnswersDiscovery { get; init; } = true;

    public Action<string>? Log { get; init; }

    /// <summary>
    /// How long what a client is sent may wait to go out with more: messages given within one interval share
    /// datagrams, so each costs less to send, at up to this much latency. The default flushes every turn of a
    /// shard; the transport's timer step (15 ms) flushes everything whatever this says.
    /// </summary>
    public TimeSpan FlushInterval { get; init; } = TimeSpan.FromMilliseconds(DefaultFlushIntervalMs);

    public const double DefaultFlushIntervalMs = 0.5;

    /// <summary>
    /// Shards, each a thread with a socket of its own on the port (at most <see cref="MaxThreads"/>); 0 picks
    /// <see cref="DefaultThreads"/>.
    /// </summary>
    public int Threads
    {
        get => _threads;
        init => _threads = Math.Clamp(value, 0, MaxThreads);
    }

    private readonly int _threads;

    public const int MaxThreads = 64;

    /// <summary>
    /// A quarter of the cores (at least 1, at most 8): on the development machine four shards carried 4,000 to 8,000
    /// players within the latency budget at about 2,500 a core, and each thread more costs a little more per player
    /// in hand-offs than it adds.
    /// </summary>
    public static int DefaultThreads => Math.Clamp((Environment.ProcessorCount + 3) / 4, 1, 8);
}
