
/*
 * Gives scene tests a headless world of their own and a component that journals its lifecycle
 * calls. A test holds a TestWorld in a using declaration, steps frames of 0.02 and reads Errors,
 * which keeps only error lines whose source is that world's name. Recorders given one list write
 * into it in call order, so a test can assert the order across objects.
 */
namespace Cubefire.Platform.Tests.scene;

/// <summary>A headless World with its own log lines captured, for one test.</summary>
public sealed class TestWorld : IDisposable
{
    private static int s_counter;
    private readonly List<LogLine> _lines = [];
    private readonly World.Scope _scope;

    public TestWorld(SettingsStore? settings = null)
    {
        // Capture filters the static log event by this name, so two worlds sharing a name would
        // collect each other's lines.
        var name = $"test-{Interlocked.Increment(ref s_counter)}";
        Host = new HeadlessHost(new WorldOptions { Name = name, Settings = settings }, 0.02f);
        Log.LineWritten += Capture;
        _scope = Host.World.Enter();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_lines)
                return [.. _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];
        }
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    private void Capture(LogLine line)
    {
        if (line.Source != World.Name)
            return;
        lock (_lines)
            _lines.Add(line);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Log.LineWritten -= Capture;
        Host.Dispose();
    }
}

/// <summary>Writes every lifecycle call it gets into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// While null, calls go unrecorded, so set it before the first call that matters.
    /// </summary>
    public List<string>? Journal;
    public string Label = "r";

    private void Note(string what) => Journal?.Add($"{Label}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
