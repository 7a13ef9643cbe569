namespace Cubefire.Platform.Hosting;

/// <summary>Steps a World by the real time that passed since its last frame.</summary>
public sealed class RealtimeHost(World world)
{
    private double _last = double.NaN;

    public World World { get; } = world;

    /// <summary>One frame of however long it has been since the previous one (the first is one 60th of a second).</summary>
    public void RunFrame()
    {
        var now = World.Clock.Seconds;
        var dt = double.IsNaN(_last) ? 1.0 / 60.0 : now - _last;
        _last = now;
        World.Step((float)dt);
    }
}
