using System.Runtime.CompilerServices;

namespace Cubefire.TestKit;

/// <summary>
/// One machine of a kit: a headless World with its room client, and the lines it logged. In a lockstep kit the
/// kit steps it; in a real-time one it runs on a thread of its own. Harnesses of the game's subsystems derive
/// from it and add what their tests read.
/// </summary>
public class KitMachine : IDisposable
{
    private readonly List<string> _lines = [];
    private volatile World? _world;
    private bool _disposed;

    /// <param name="setup">Runs on the machine once its World exists, before its first frame.</param>
    public KitMachine(MachineKit kit, string name, Action<World>? setup = null, int? seed = null)
    {
        Kit = kit;
        Name = name;
        Log.LineWritten += Capture;
        var options = new WorldOptions { Name = name, Seed = seed ?? name.GetHashCode() };
        if (kit.Lockstep)
        {
            Lockstep = new MachineThread(name);
            World = Lockstep.Invoke(() =>
            {
                var world = new World(options with { Clock = kit.Clock });
                _world = world;
                using (world.Enter())
                {
                    RoomClient.Of(world).UseLockstep();
                    setup?.Invoke(world);
                }
                return world;
            });
        }
        else
        {
            Thread = new WorldThread(options, kit.FrameSeconds, setup);
            World = _world = Thread.World;
        }
        kit.Added(this);
        // Up and running, as a machine just started is: its first frame has run (the scene its setup loaded is in).
        if (kit.Lockstep)
            kit.Step();
    }

    public MachineKit Kit { get; }

    public string Name { get; }

    public World World { get; }

    /// <summary>The machine's own thread, in a real-time kit only.</summary>
    public WorldThread? Thread { get; }

    /// <summary>The thread that steps the machine in a lockstep kit.</summary>
    internal MachineThread? Lockstep { get; }

    public Task Do(Action action)
    {
        Kit.Do(this, action);
        return Task.CompletedTask;
    }

    public Task<T> Get<T>(Func<T> read) => Task.FromResult(Kit.Get(this, read));

    /// <summary>Steps the kit until <paramref name="condition"/> holds on this machine (see <see cref="MachineKit.Until"/>).</summary>
    public Task Until(Func<bool> condition, string? what = null, double seconds = 20,
        [CallerArgumentExpression(nameof(condition))] string expression = "") =>
        Kit.Until(() => Kit.Get(this, condition), MachineKit.Seconds(seconds), $"{Name}: {what ?? expression}");

    /// <summary>The room client of this machine, read on the machine.</summary>
    public RoomClient Client => RoomClient.Of(World);

    public List<string> Lines()
    {
        lock (_lines)
            return [.. _lines];
    }

    public bool Logged(string line) => Lines().Contains(line);

    public int Count(string line) => Lines().Count(l => l == line);

    /// <summary>Where the machine stood, for a failed wait; runs on the machine.</summary>
    protected virtual string State()
    {
        var client = RoomClient.Current;
        return $"connected {client.IsConnected}, in room {client.InRoom}, actor {client.LocalActor}, master {client.MasterActor}";
    }

    internal string Describe()
    {
        string state;
        try
        {
            state = Kit.Get(this, State);
        }
        catch (Exception e)
        {
            state = $"(its state could not be read: {e.Message})";
        }
        var lines = Lines();
        return $"{state}; it logged:\n{string.Join("\n", lines.TakeLast(60))}";
    }

    // A line is this machine's when its World wrote it: tests running alongside may name machines alike, and a
    // name alone mixed their lines (a third "Spawned: ann" from another class's ann).
    private void Capture(LogLine line)
    {
        if (line.Source != Name || World.CurrentOrNull is not { } writer)
            return;
        if (_world is { } mine ? !ReferenceEquals(writer, mine) : writer.Name != Name)
            return;
        lock (_lines)
            _lines.Add(line.Text);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Kit.Removed(this);
        if (Thread is not null)
            Thread.Dispose();
        else
        {
            Lockstep!.Invoke(() =>
            {
                World.Dispose();
                return true;
            });
            Lockstep.Dispose();
        }
        Log.LineWritten -= Capture;
        GC.SuppressFinalize(this);
    }
}
