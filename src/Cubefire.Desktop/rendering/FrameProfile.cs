using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Cubefire.Desktop.Rendering;

/// <summary>
/// Where the renderer's time goes, phase by phase, summed over frames: the map bench prints it beside the frame
/// time so a slow frame says which part of it is slow. Two timestamps a phase, nothing allocated.
/// </summary>
internal sealed class FrameProfile
{
    public enum Phase { Setup, Static, Collect, Opaque, Particles, Sky, Shadows, Transparent, Interface }

    private static readonly string[] s_names = [.. Enum.GetNames<Phase>().Select(n => n.ToLowerInvariant())];

    private readonly long[] _ticks = new long[s_names.Length];
    private long _since;

    public void Start() => _since = Stopwatch.GetTimestamp();

    /// <summary>Charges the time since the last mark to <paramref name="phase"/>.</summary>
    public void Mark(Phase phase)
    {
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)phase] += now - _since;
        _since = now;
    }

    public double Milliseconds(Phase phase) => _ticks[(int)phase] * 1000.0 / Stopwatch.Frequency;

    public double TotalMilliseconds => _ticks.Sum() * 1000.0 / Stopwatch.Frequency;

    public void Reset() => Array.Clear(_ticks);

    /// <summary>"static=1.20 collect=0.30 ...": each phase's mean milliseconds a frame.</summary>
    public string Report(int frames)
    {
        var text = new StringBuilder();
        for (var i = 0; i < s_names.Length; i++)
            text.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? " " : "")}{s_names[i]}={_ticks[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, frames):0.00}");
        return text.ToString();
    }
}
