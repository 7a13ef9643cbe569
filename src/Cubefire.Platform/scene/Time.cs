namespace Cubefire.Platform.Scene;

/// <summary>A World's clock. Game code reads it through <see cref="Time"/>.</summary>
public sealed class WorldTime
{
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Game seconds of this frame (scaled); inside a fixed step it is the fixed step.</summary>
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : _frameDelta;

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the World started (scaled; inside a fixed step, the fixed time).</summary>
    public double timeAsDouble => inFixedTimeStep ? fixedTimeAsDouble : FrameTime;

    public float time => (float)timeAsDouble;

    public double unscaledTimeAsDouble { get; private set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;

    public float fixedDeltaTime { get; set; } = 0.02f;

    public double fixedTimeAsDouble { get; private set; }

    public float fixedTime => (float)fixedTimeAsDouble;

    /// <summary>Wall seconds since the World started, from the host's clock; unaffected by time scale and pauses.</summary>
    public float realtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    public double RealtimeSinceStartupAsDouble => _clock.Seconds - _clockStart;

    /// <summary>How fast game time runs; 0 stops it, tiny values (below 0.01) slow it without stopping it.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be 0 or more");
    }

    /// <summary>A long frame counts as at most this many game seconds, so a stall cannot cause a burst of steps.</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    public int frameCount { get; private set; }

    public bool inFixedTimeStep { get; internal set; }

    internal double FrameTime;
    internal double FixedAccumulator;

    private IClock _clock;
    private double _clockStart;

    internal WorldTime(IClock clock)
    {
        _clock = clock;
        _clockStart = clock.Seconds;
    }

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDelta = Math.Clamp(float.IsFinite(unscaledDelta) ? unscaledDelta : 0f, 0f, maximumDeltaTime);
        unscaledDeltaTime = unscaledDelta;
        _frameDelta = unscaledDelta * _timeScale;
        FrameTime += _frameDelta;
        unscaledTimeAsDouble += unscaledDelta;
        FixedAccumulator += _frameDelta;
        frameCount++;
    }

    internal void AdvanceFixed() => fixedTimeAsDouble += fixedDeltaTime;
}

/// <summary>The clock of the World running on this thread.</summary>
public static class Time
{
    private static WorldTime Now => World.Current.Time;

    public static float deltaTime => Now.deltaTime;
    public static float unscaledDeltaTime => Now.unscaledDeltaTime;
    public static float time => Now.time;
    public static double timeAsDouble => Now.timeAsDouble;
    public static float unscaledTime => Now.unscaledTime;
    public static float fixedDeltaTime { get => Now.fixedDeltaTime; set => Now.fixedDeltaTime = value; }
    public static float fixedTime => Now.fixedTime;
    public static float realtimeSinceStartup => Now.realtimeSinceStartup;
    public static float timeScale { get => Now.timeScale; set => Now.timeScale = value; }
    public static float maximumDeltaTime { get => Now.maximumDeltaTime; set => Now.maximumDeltaTime = value; }
    public static int frameCount => Now.frameCount;
    public static bool inFixedTimeStep => Now.inFixedTimeStep;
}

/// <summary>Where a World's real time comes from: the wall clock in the game, a hand-set clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start, never decreasing.</summary>
    double Seconds { get; }
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    public double Seconds { get; set; }

    public void Advance(double seconds) => Seconds += seconds;
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public double Seconds => RealClock.Seconds;
}
