namespace Cubefire.Bench;

/// <summary>
/// How long a quick area measures. `--smoke` cuts every window to a quarter (at least a second): the figures are
/// rough, but every area still runs its whole path and prints every figure, which is what the CI check looks at.
/// </summary>
public static class Quick
{
    public static bool Smoke { get; set; }

    public static TimeSpan Span(double seconds) =>
        TimeSpan.FromSeconds(Smoke ? Math.Max(1, seconds / 4) : seconds);

    public static int Frames(int frames) => Smoke ? Math.Max(30, frames / 4) : frames;
}
