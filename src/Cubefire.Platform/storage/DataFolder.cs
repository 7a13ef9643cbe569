namespace Cubefire;

/// <summary>Where a machine keeps its settings, logs and databases.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "CUBEFIRE_DATA_DIR";

    /// <summary>The folder named on the command line, else the environment's, else the user's data folder.</summary>
    public static string Resolve(string? commandLineChoice)
    {
        var chosen = commandLineChoice;
        if (string.IsNullOrWhiteSpace(chosen))
            chosen = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(chosen))
            chosen = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Cubefire");
        var full = Path.GetFullPath(chosen);
        Directory.CreateDirectory(full);
        return full;
    }
}
