namespace Cubefire.Server;

/// <summary>The servers' files (accounts, logs) hold names and addresses: only the user running the server reads them.</summary>
internal static class DataFiles
{
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates <paramref name="path"/> readable by its owner only, or takes the other users' rights off an existing
    /// one and its journals. SQLite gives its journal files the database file's mode, so they follow.
    /// </summary>
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            try
            {
                using var created = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = Private,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Made by someone else in between; tightened below.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
            if (File.Exists(file) && (File.GetUnixFileMode(file) & ~Private) != 0)
                File.SetUnixFileMode(file, Private);
    }
}
