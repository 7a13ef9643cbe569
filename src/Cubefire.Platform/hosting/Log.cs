namespace Cubefire.Platform.Hosting;

public enum LogLevel
{
    Info,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Source, string Text);

/// <summary>
/// Plain text lines to the console and, once a host names one, a log file. Lines carry the name of the World
/// that wrote them, so the lines of several machines in one process can be told apart.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static StreamWriter? s_file;
    private static string? s_path;
    private static long s_maxBytes;
    private static long s_written;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogLine>? LineWritten;

    /// <summary>Whether lines also go to the console (tests turn this off).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Error(Exception error, string text) => Write(LogLevel.Error, $"{text}: {error.GetType().Name}: {error.Message}\n{error.StackTrace}");

    /// <summary>
    /// Appends every further line to this file (in the data folder). Past <paramref name="maxBytes"/> (0: no limit)
    /// the file becomes PATH.1, replacing the one before, and a new one is started with the same rights, so the
    /// log never takes more than twice the limit whatever is written to it.
    /// </summary>
    public static void OpenFile(string path, long maxBytes = 0)
    {
        lock (s_gate)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            s_path = path;
            s_maxBytes = maxBytes;
            s_written = s_file.BaseStream.Length;
        }
    }

    public static void CloseFile()
    {
        lock (s_gate)
        {
            s_file?.Dispose();
            s_file = null;
            s_path = null;
        }
    }

    /// <summary>Under the lock: the full file moves aside and a new one starts; if that fails, lines go on into the old one.</summary>
    private static void Rotate()
    {
        var path = s_path!;
        s_written = 0;
        try
        {
            s_file!.Dispose();
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = File.GetUnixFileMode(path);
            File.Move(path, path + ".1", overwrite: true);
            s_file = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            s_maxBytes = 0;
        }
    }

    private static void Write(LogLevel level, string text)
    {
        var source = World.CurrentOrNull?.Name ?? "main";
        var line = new LogLine(level, source, text);
        LineWritten?.Invoke(line);
        var formatted = $"{Stamp()} {(level == LogLevel.Error ? "ERROR" : "INFO ")} [{source}] {text}\n";
        lock (s_gate)
        {
            if (ToConsole)
                WholeLine(level == LogLevel.Error ? s_stderr.Value : s_stdout.Value, formatted);
            if (s_file is null)
                return;
            s_file.Write(formatted);
            s_written += System.Text.Encoding.UTF8.GetByteCount(formatted);
            if (s_maxBytes > 0 && s_written >= s_maxBytes)
                Rotate();
        }
    }

    // One write per line: the console writers flush every few hundred bytes, so a long line to standard output
    // and one to standard error (both often the same file) used to interleave mid-line.
    private static readonly Lazy<Stream> s_stdout = new(Console.OpenStandardOutput);
    private static readonly Lazy<Stream> s_stderr = new(Console.OpenStandardError);

    private static void WholeLine(Stream stream, string line)
    {
        try
        {
            stream.Write(System.Text.Encoding.UTF8.GetBytes(line));
            stream.Flush();
        }
        catch (IOException)
        {
            // A closed console (the reader went away) must not take the game down with it.
        }
    }

    private static string Stamp() => RealClock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
}
