namespace Cubefire.Platform.Storage;

/// <summary>A data folder that cannot be made or written; the message says which and why, in one line.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : IOException(message, inner);

/// <summary>Where a machine keeps its settings, logs and databases.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CUBEFIRE_DATA_DIR";

    /// <summary>The folder named on the command line, else the environment's, else the user's data folder; made if missing.</summary>
    /// <exception cref="DataFolderException">The folder cannot be made (a file is in the way, no permission).</exception>
    public static string Resolve(string? commandLineChoice)
    {
        var chosen = commandLineChoice;
        if (string.IsNullOrWhiteSpace(chosen))
            chosen = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(chosen))
            chosen = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Cubefire");
        var full = Path.GetFullPath(chosen);
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(WhyNotAFolder(full, e), e);
        }
        return full;
    }

    /// <summary>Sends the log to <paramref name="fileName"/> in the folder (see <see cref="Log.OpenFile"/>), or says in one line why it cannot.</summary>
    /// <exception cref="DataFolderException">The log file cannot be opened for writing.</exception>
    public static void OpenLog(string folder, string fileName, long maxBytes = 0)
    {
        var path = Path.Combine(folder, fileName);
        try
        {
            Log.OpenFile(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"cannot write the log file {path}: {e.Message}", e);
        }
    }

    private static string WhyNotAFolder(string folder, Exception error)
    {
        for (var above = folder; !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
            if (File.Exists(above))
                return $"cannot use {folder} as the data folder: {above} is a file";
        return $"cannot make the data folder {folder}: {error.Message}";
    }
}
