using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Cubefire.Platform.Scene;

/// <summary>
/// The machine's own clocks, for what has to run on real time: the desktop World's clock (<see cref="SystemClock"/>),
/// log stamps, and network round trips timed outside a World's frame. Engine and game code read real time only
/// through here; everything else takes the World's clock or an <see cref="IClock"/> it is given.
/// </summary>
[SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The one way in to the machine's clocks, named in BannedSymbols.WallClock.txt")]
public static class RealClock
{
    /// <summary>Seconds since an arbitrary start, steady (never set back with the date).</summary>
    public static double Seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The local date and time, for stamps that people read.</summary>
    public static DateTime LocalNow => DateTime.Now;
}
