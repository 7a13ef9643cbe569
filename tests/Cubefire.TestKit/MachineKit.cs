using System.Runtime.CompilerServices;
using Cubefire.Server.Rooms;

namespace Cubefire.TestKit;

/// <summary>
/// The machines of one multi-machine test, joined through a room server on loopback.
/// <para>
/// In lockstep (the default) every World and the server count time on ONE hand-set clock. A step moves the clock
/// by the frame time, steps every World once (each on a thread of its own, all at once) and then waits (in real
/// time, briefly) until the server has handled everything the machines sent and sent its answers.
/// So whatever a machine sends in one frame reaches the server and the other machines by their next frame, and
/// "after ten simulated seconds" means the same on a loaded machine as on an idle one. A test reads as a script:
/// <code>
/// using var kit = new MachineKit();
/// var a = kit.Add("alice", connect);
/// await kit.Until(() => kit.Get(a, () => RoomClient.Current.InLobby), within: Seconds(10));
/// await kit.Run(Seconds(3));   // and then assert that nothing happened
/// </code>
/// </para>
/// <para>
/// <see cref="Realtime"/> kits run each World on a thread of its own on the wall clock, for the tests that need
/// real seconds: a relay that cuts the line, a server stopped and started again, a transport time-out.
/// </para>
/// </summary>
public sealed class MachineKit : IDisposable
{
    public const float DefaultFrameSeconds = 1f / 120f;

    /// <summary>How long a step waits for the server before it takes a datagram for lost and moves on.</summary>
    private const long PumpPatienceMs = 2000;

    private readonly List<KitMachine> _machines = [];
    private RoomServer? _server;
    private long _retiredSent;
    private long _forgiven;
    private int _stepping;
    private bool _serverStopped;
    private RoomServerOptions? _serverOptions;

    /// <summary>
    /// A server that relays hits, kills and scores without weighing them: for tests that drive the game's parts
    /// with numbers of their own (a hit of 150, a kill credited by hand) rather than play it.
    /// </summary>
    public static RoomServerOptions WithoutRuleChecks => new() { Rules = new MatchRules { Enabled = false } };

    /// <summary>A lockstep kit with its own server (one thread, flushed every turn, on the kit's clock).</summary>
    public MachineKit(RoomServerOptions? server = null, float frameSeconds = DefaultFrameSeconds)
    {
        Lockstep = true;
        Clock = new ManualClock();
        FrameSeconds = frameSeconds;
        _serverOptions = (server ?? new RoomServerOptions()) with
        {
            Port = 0,
            BindAddress = "127.0.0.1",
            Threads = 1,
            FlushInterval = TimeSpan.Zero,
            Clock = Clock,
            Log = KeepRuleRefusals(server?.Log),
        };
        _server = RoomServer.Start(_serverOptions);
    }

    private MachineKit(RoomServerOptions? server, float frameSeconds, bool realtime)
    {
        Lockstep = !realtime;
        FrameSeconds = frameSeconds;
        if (server is not null)
            _server = RoomServer.Start(server with { Port = server.Port, BindAddress = "127.0.0.1", Log = server.Log ?? (_ => { }) });
    }

    /// <summary>
    /// A kit whose machines run on their own threads on the wall clock; seconds are real seconds. It starts a
    /// server only when given its options (the tests that need real time often manage servers themselves).
    /// </summary>
    public static MachineKit Realtime(RoomServerOptions? server = null, float frameSeconds = DefaultFrameSeconds) =>
        new(server, frameSeconds, realtime: true);

    public bool Lockstep { get; }

    /// <summary>The shared clock of a lockstep kit (null in real time).</summary>
    public ManualClock? Clock { get; }

    public float FrameSeconds { get; }

    public RoomServer Server => _server ?? throw new InvalidOperationException("this kit started no server");

    /// <summary>Stops the server (its clients are told), as when it goes down mid-match; steps no longer wait for it.</summary>
    public void StopServer()
    {
        _serverStopped = true;
        Server.Dispose();
    }

    /// <summary>A stopped server comes back on its port with a clean slate, as after an operator's restart.</summary>
    public void RestartServer()
    {
        if (!_serverStopped || _server is null)
            throw new InvalidOperationException("only a stopped server restarts");
        _server = RoomServer.Start(_serverOptions! with { Port = _server.Port });
        _serverStopped = false;
        // What the machines sent so far went to the old server, or nowhere: the new one counts from here.
        _forgiven = _retiredSent + _machines.Sum(Sent);
    }

    /// <summary>Seconds the kit has run: simulated in lockstep.</summary>
    public double Now => Clock?.Seconds ?? 0;

    /// <summary>Steps that gave up waiting for the server (a datagram lost on the way): 0 in a healthy run.</summary>
    public int Stalls { get; private set; }

    public IReadOnlyList<KitMachine> Machines => _machines;

    public static TimeSpan Seconds(double seconds) => TimeSpan.FromSeconds(seconds);

    /// <summary>A plain machine: a World named <paramref name="name"/> that <paramref name="setup"/> fills.</summary>
    public KitMachine Add(string name, Action<World>? setup = null, int? seed = null) => new(this, name, setup, seed);

    internal void Added(KitMachine machine) => _machines.Add(machine);

    internal void Removed(KitMachine machine)
    {
        if (_machines.Remove(machine) && Lockstep)
            _retiredSent += Sent(machine);
    }

    /// <summary>Runs code on the machine, as its own thread would (World.Current is its World).</summary>
    public void Do(KitMachine machine, Action action) => Get(machine, () =>
    {
        action();
        return true;
    });

    public T Get<T>(KitMachine machine, Func<T> read)
    {
        if (machine.Thread is { } thread)
            return thread.InvokeAsync(read).GetAwaiter().GetResult();
        return machine.Lockstep!.Invoke(() =>
        {
            using (machine.World.Enter())
                return read();
        });
    }

    /// <summary>
    /// Runs before every step, between frames: for work that adds or ends machines while the kit runs (the bots a
    /// master asks for), which a machine's own frame cannot do.
    /// </summary>
    public event Action? BetweenSteps;

    /// <summary>One frame of every machine, then the server pumped until it has handled what they sent.</summary>
    public void Step()
    {
        if (Volatile.Read(ref _stepping) == 0)
            BetweenSteps?.Invoke();
        if (!Lockstep)
            throw new InvalidOperationException("a real-time kit does not step; its machines run on their own");
        if (Interlocked.Exchange(ref _stepping, 1) == 1)
            throw new InvalidOperationException("a kit is stepped from one place at a time");
        try
        {
            Clock!.Advance(FrameSeconds);
            // Every machine steps on its own thread, all at once; only when every one has read this frame's messages
            // does any send, so what one sends reaches the others at their next frame whatever the threads' order.
            var frames = _machines.Select(machine => machine.Lockstep!.Post(() =>
            {
                if (!machine.World.QuitRequested)
                    machine.World.Step(FrameSeconds);
                return 0L;
            })).ToArray();
            Task.WaitAll(frames);
            var sends = _machines.Select(machine => machine.Lockstep!.Post(() =>
            {
                using (machine.World.Enter())
                    machine.World.FindService<RoomClient>()?.FlushLockstep();
                return SentBy(machine);
            })).ToArray();
            Task.WaitAll(sends);
            Pump(sends.Sum(f => f.Result));
        }
        finally
        {
            Volatile.Write(ref _stepping, 0);
        }
    }

    /// <summary>Lets <paramref name="span"/> pass: simulated in lockstep, real in real time.</summary>
    public async Task Run(TimeSpan span)
    {
        if (!Lockstep)
        {
            await Task.Delay(span);
            return;
        }
        var end = Clock!.Seconds + span.TotalSeconds - 1e-9;
        while (Clock.Seconds < end)
            Step();
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> (checked before the first step and after each) holds, for at most
    /// <paramref name="within"/> (10 s unless told); the failure names what was awaited, how long and where
    /// every machine stood.
    /// </summary>
    public async Task Until(Func<bool> condition, TimeSpan? within = null, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var limit = within ?? Seconds(10);
        if (Lockstep)
        {
            var end = Clock!.Seconds + limit.TotalSeconds - 1e-9;
            while (!condition())
            {
                if (Clock.Seconds >= end)
                    throw Timeout(what, limit, "simulated");
                Step();
            }
            return;
        }
        var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 >= deadline)
                throw Timeout(what, limit, "real");
            await Task.Delay(5);
        }
    }

    private TimeoutException Timeout(string what, TimeSpan limit, string kind)
    {
        var machines = string.Join("\n", _machines.Select(m => $"-- {m.Name}: {m.Describe()}"));
        var stalls = Stalls > 0 ? $"; {Stalls} step(s) gave up waiting for the server" : "";
        return new TimeoutException($"{what} did not hold within {limit.TotalSeconds:0.###} {kind} s (at {Now:0.###} s{stalls})\n{machines}");
    }

    private long Sent(KitMachine machine) => Get(machine, () => SentBy(machine));

    /// <summary>On the machine's thread.</summary>
    private static long SentBy(KitMachine machine) => machine.World.FindService<RoomClient>()?.MessagesSent ?? 0;

    // Every machine sent this frame's messages as the frame ended (the lockstep transport flushes then); the
    // server counts what it handled at the end of each turn, after its answers went out, and on loopback those
    // are in the machines' sockets by then. A datagram lost on the way would stop the count short for ever: after
    // a while the step forgives it and moves on, and says so in any later failure.
    private void Pump(long sentByMachines)
    {
        if (_server is null || _serverStopped)
            return;
        var target = _retiredSent + sentByMachines - _forgiven;
        if (_server.HandledFromClients >= target)
            return;
        var deadline = Environment.TickCount64 + PumpPatienceMs;
        var spin = new SpinWait();
        while (_server.HandledFromClients < target)
        {
            if (Environment.TickCount64 > deadline)
            {
                _forgiven += target - _server.HandledFromClients;
                Stalls++;
                return;
            }
            spin.SpinOnce();
        }
    }

    private readonly List<string> _ruleRefusals = [];

    /// <summary>The server's lines about calls it refused as against the match rules.</summary>
    public IReadOnlyList<string> RuleRefusals
    {
        get
        {
            lock (_ruleRefusals)
                return [.. _ruleRefusals];
        }
    }

    /// <summary>
    /// The machines play as the game does, so the server refuses none of their calls: disposing the kit fails
    /// when it did. Tests that drive hits with numbers of their own leave it off.
    /// </summary>
    public bool HonestPlay { get; init; }

    private Action<string> KeepRuleRefusals(Action<string>? log) => line =>
    {
        if (line.StartsWith("rooms: refused ", StringComparison.Ordinal) && line.Contains("): ", StringComparison.Ordinal)
            && (_server?.RuleRefusals ?? 1) > 0)
            lock (_ruleRefusals)
                _ruleRefusals.Add(line);
        log?.Invoke(line);
    };

    public void Dispose()
    {
        foreach (var machine in _machines.ToArray())
            machine.Dispose();
        var refused = _server?.RuleRefusals ?? 0;
        _server?.Dispose();
        if (HonestPlay && refused > 0)
            throw new InvalidOperationException($"an honest match had {refused} calls refused as against the rules:\n" + string.Join('\n', RuleRefusals));
    }
}
