using System.Runtime.InteropServices;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The process's limit on open files. Every HTTP connection and every database handle takes one, and the room
/// server in the same process needs its share too, so the account server's caps are held to a part of it.
/// </summary>
internal static class DescriptorLimit
{
    /// <summary>
    /// Descriptors kept free beyond those open now: the runtime keeps each assembly it loads open (a server that has
    /// answered every script holds a few dozen more than one that just started), and logs and the database need theirs.
    /// </summary>
    public const int Headroom = 96;

    /// <summary>The soft limit, or null where it cannot be read (Windows has no such limit).</summary>
    public static long? Soft()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
            return null;
        try
        {
            var resource = OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE
            return getrlimit(resource, out var limit) == 0 ? (long)Math.Min(limit.Current, long.MaxValue) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Descriptors the process has open now, or null where that cannot be counted.</summary>
    public static int? Open()
    {
        var folder = OperatingSystem.IsLinux() ? "/proc/self/fd" : OperatingSystem.IsMacOS() ? "/dev/fd" : null;
        if (folder is null || !Directory.Exists(folder))
            return null;
        try
        {
            return Directory.EnumerateFileSystemEntries(folder).Count();
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>
    /// <paramref name="wanted"/>, but no more than <paramref name="share"/> of the descriptors that are free now
    /// less the headroom, and never under <paramref name="floor"/>.
    /// </summary>
    public static int Cap(int wanted, double share, int floor)
    {
        if (Soft() is not { } soft)
            return wanted;
        var free = soft - (Open() ?? 0) - Headroom;
        return (int)Math.Clamp((long)(free * share), Math.Min(floor, wanted), wanted);
    }

    /// <summary>Lifts the soft limit to the hard one, as a server that expects many connections should.</summary>
    public static void RaiseToHard()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        try
        {
            var resource = OperatingSystem.IsLinux() ? 7 : 8;
            if (getrlimit(resource, out var limit) == 0 && limit.Current < limit.Max)
            {
                // macOS refuses more than OPEN_MAX however high the hard limit says.
                var raised = new RLimit { Current = OperatingSystem.IsMacOS() ? Math.Min(limit.Max, 10240) : limit.Max, Max = limit.Max };
                setrlimit(resource, ref raised);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);
}
