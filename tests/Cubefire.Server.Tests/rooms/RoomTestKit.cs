using Cubefire.Server.Rooms;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>A server on a free loopback port that records its log lines.</summary>
internal sealed class TestServer : IDisposable
{
    public TestServer(RoomServerOptions? options = null)
    {
        Server = RoomServer.Start((options ?? new RoomServerOptions()) with
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            Log = line => { lock (Log) Log.Add(line); },
        });
    }

    public RoomServer Server { get; }
    public List<string> Log { get; } = [];

    public string[] LogLines(Func<string, bool> which)
    {
        lock (Log)
            return Log.Where(which).ToArray();
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>A client that keeps every event it was handed, for the test to look through.</summary>
internal sealed class TestClient : IDisposable
{
    private static int _syncCounter;

    private TestClient(string nickname)
    {
        Nickname = nickname;
        Connection.EventReceived += e => Events.Add(e);
        Connection.Disconnected += c => Disconnects.Add(c);
    }

    public string Nickname { get; }
    public RoomConnection Connection { get; } = new();
    public List<IServerEvent> Events { get; } = [];
    public List<DisconnectCause> Disconnects { get; } = [];

    public int Actor => Events.OfType<JoinedRoomEvent>().Last().LocalActor;

    /// <param name="port">Where to connect when not straight to the server (a relay).</param>
    public static Task<TestClient> ConnectAsync(TestServer server, string nickname, string appVersion = "1.0", int? port = null) =>
        ConnectAsync(port ?? server.Server.Port, nickname, appVersion);

    public static async Task<TestClient> ConnectAsync(int port, string nickname, string appVersion = "1.0")
    {
        var client = new TestClient(nickname) { Port = port };
        await client.ReconnectAsync(appVersion);
        return client;
    }

    public int Port { get; private set; }

    /// <summary>Connects (again) with the same transport, so the server sees the same address.</summary>
    public async Task ReconnectAsync(string appVersion = "1.0")
    {
        var lists = Events.OfType<RoomListEvent>().Count();
        Connection.Connect("127.0.0.1", Port, appVersion, Nickname);
        await Pump.UntilAsync(() => Connection.Status == ConnectionStatus.Connected && Events.OfType<RoomListEvent>().Count() > lists, this);
    }

    public void Send(IClientOp op) => Connection.Send(op);

    public IEnumerable<T> All<T>() => Events.OfType<T>();

    public RoomListEvent LastList => All<RoomListEvent>().Last();

    public async Task<JoinedRoomEvent> CreateAsync(string room, WireTable? properties = null, string[]? lobbyKeys = null, int maxPlayers = 8)
    {
        Send(new CreateRoomOp(room, maxPlayers, true, true, properties ?? new WireTable(), lobbyKeys ?? []));
        await Pump.UntilAsync(() => All<JoinedRoomEvent>().Any(j => j.Name == room), this);
        return All<JoinedRoomEvent>().Last();
    }

    public async Task<JoinedRoomEvent> JoinAsync(string room, string password = "")
    {
        var before = All<JoinedRoomEvent>().Count();
        Send(new JoinRoomOp(room, password));
        await Pump.UntilAsync(() => All<JoinedRoomEvent>().Count() > before, this);
        return All<JoinedRoomEvent>().Last();
    }

    public async Task<JoinFailedEvent> JoinExpectingFailureAsync(string room, string password = "")
    {
        Send(new JoinRoomOp(room, password));
        await Pump.UntilAsync(() => All<JoinFailedEvent>().Any(), this);
        return All<JoinFailedEvent>().Last();
    }

    /// <summary>The newest rejoin ticket, waiting for one: it may come in a later datagram than the join.</summary>
    public async Task<string> TicketAsync()
    {
        await Pump.UntilAsync(() => All<RejoinTicketEvent>().Any(), this);
        return All<RejoinTicketEvent>().Last().Ticket;
    }

    public async Task<JoinFailedEvent> JoinExpectingRejoinFailureAsync(string room, int actor, string ticket)
    {
        var before = All<JoinFailedEvent>().Count();
        Send(new RejoinRoomOp(room, actor, ticket));
        await Pump.UntilAsync(() => All<JoinFailedEvent>().Count() > before, this);
        return All<JoinFailedEvent>().Last();
    }

    /// <summary>
    /// Waits until every given member has seen a marker this client wrote after what it sent before: the server
    /// handles one client's operations in order and sends to each member in order, so by then everything earlier
    /// has arrived and what has not arrived never will.
    /// </summary>
    public async Task SyncAsync(params TestClient[] members)
    {
        var mark = Interlocked.Increment(ref _syncCounter);
        var actor = Actor;
        Send(new SetPlayerPropertiesOp(actor, new WireTable { ["sync"] = mark }));
        bool Seen(TestClient c) => c.All<PlayerPropertiesEvent>().Any(p => p.Actor == actor && Equals(p.Changes.GetValueOrDefault("sync"), mark));
        await Pump.UntilAsync(() => members.Append(this).All(Seen), members.Append(this).ToArray());
    }

    public void Dispose() => Connection.Dispose();
}

internal static class Pump
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    /// <summary>Polls the clients until the condition holds; fails the test after <see cref="Deadline"/>.</summary>
    public static async Task UntilAsync(Func<bool> condition, params TestClient[] clients)
    {
        var until = DateTime.UtcNow + Deadline;
        while (true)
        {
            foreach (var c in clients)
                c.Connection.Poll();
            if (condition())
                return;
            if (DateTime.UtcNow > until)
                throw new TimeoutException("the awaited network state did not come");
            await Task.Delay(1);
        }
    }

    public static async Task ForAsync(TimeSpan time, params TestClient[] clients)
    {
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            foreach (var c in clients)
                c.Connection.Poll();
            await Task.Delay(1);
        }
    }
}
