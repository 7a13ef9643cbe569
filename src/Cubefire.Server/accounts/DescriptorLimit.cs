using System.Runtime.InteropServices;

namespace Cubefire.Server.Accounts;

/// <summary>
/// The process's limit on open files. Every HTTP connection and every database handle takes one, and the room
/// server in the same process needs its share too, so the account server's caps are held to a part of it.
/// </summary>
internal static class DescriptorLimit
{
    /// <summary>Descriptors left for the runtime, the room server, logs and the database's own files.</summary>
    public const int Reserve = 128;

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

    /// <summary><paramref name="wanted"/>, but no more than <paramref name="share"/> of what the limit leaves after the reserve.</summary>
    public static int Cap(int wanted, double share, int floor)
    {
        if (Soft() is not { } soft)
            return wanted;
        var allowed = (long)((soft - Reserve) * share);
        return (int)Math.Clamp(allowed, floor, wanted);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current;
        public ulong Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);
}
