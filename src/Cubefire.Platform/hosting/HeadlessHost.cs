namespace Cubefire.Platform.Hosting;

/// <summary>
/// Steps a World with a fixed frame time and a hand-set clock, with no window, sound or wall clock: the same
/// run gives the same result every time.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(WorldOptions? options = null, float frameSeconds = 1f / 60f)
    {
        Clock = new ManualClock();
        World = new World((options ?? new WorldOptions()) with { Clock = Clock });
        FrameSeconds = frameSeconds;
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public float FrameSeconds { get; set; }

    /// <summary>One frame: real time moves by the frame time, then the World steps.</summary>
    public void Step(float? frameSeconds = null)
    {
        var dt = frameSeconds ?? FrameSeconds;
        Clock.Advance(dt);
        World.Step(dt);
    }

    public void StepFrames(int frames, float? frameSeconds = null)
    {
        for (var i = 0; i < frames; i++)
            Step(frameSeconds);
    }

    /// <summary>Steps until this many real seconds have passed.</summary>
    public void RunFor(double seconds)
    {
        var end = Clock.Seconds + seconds - 1e-9;
        while (Clock.Seconds < end)
            Step();
    }

    /// <summary>Steps until the condition holds (checked after each frame) or the frames run out.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            Step();
            using (World.Enter())
                if (condition())
                    return true;
        }
        return false;
    }

    /// <summary>Runs code as the World's own thread would see it (World.Current set).</summary>
    public T Run<T>(Func<T> action)
    {
        using (World.Enter())
            return action();
    }

    public void Run(Action action)
    {
        using (World.Enter())
            action();
    }

    public void Dispose() => World.Dispose();
}
