using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Cubefire.Server.Rooms;

/// <summary>
/// The pause between a shard's turns. Waking for each datagram as it arrives would cost a system call and a
/// switch of threads every time, more than handling the datagram; a turn after a short rest takes what came
/// meanwhile in one pass, and work other threads hand over waits no longer than the rest. Turns begin at most
/// once per <see cref="Length"/>: a turn that took part of it rests only for the rest of it, and a busy shard,
/// whose turns take longer, does not rest at all. Where the system offers no sleep shorter than a millisecond the
/// rest is a millisecond.
/// </summary>
internal static class ShardRest
{
    /// <summary>
    /// Three quarters of a millisecond: half of one cost about a sixth more CPU per player, a whole one put the
    /// 4,096-player step of the capacity bench over its latency budget.
    /// </summary>
    public static readonly TimeSpan Length = TimeSpan.FromMicroseconds(750);

    private static bool _fine = OperatingSystem.IsLinux();

    /// <summary>Rests until <see cref="Length"/> after <paramref name="turnStarted"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public static void Take(long turnStarted)
    {
        var left = Length - Stopwatch.GetElapsedTime(turnStarted);
        if (left <= TimeSpan.Zero)
            return;
        if (_fine)
        {
            var rest = new Timespec { Seconds = 0, Nanoseconds = (long)(left.TotalMicroseconds * 1000) };
            try
            {
                nanosleep(ref rest, IntPtr.Zero);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _fine = false;
            }
        }
        Thread.Sleep(Math.Max(1, (int)Math.Ceiling(Length.TotalMilliseconds)));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int nanosleep(ref Timespec request, IntPtr remaining);
}
