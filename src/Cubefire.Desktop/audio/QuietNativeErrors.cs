using System.Runtime.InteropServices;

namespace Cubefire.Desktop.Audio;

/// <summary>
/// Points the process's native error stream at /dev/null for a moment: the sound libraries print a screenful
/// when there is no sound card, and the game's own single log line says it better.
/// </summary>
internal static partial class QuietNativeErrors
{
    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int fd2);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        int saved = -1, devNull = -1;
        try
        {
            saved = Dup(2);
            devNull = Open("/dev/null", 1);
            if (saved >= 0 && devNull >= 0)
                Dup2(devNull, 2);
            action();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, 2);
                Close(saved);
            }
            if (devNull >= 0)
                Close(devNull);
        }
    }
}
