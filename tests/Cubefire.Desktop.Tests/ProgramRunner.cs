/*
 * Starts the built desktop program in a child process and hands back its exit code and both output
 * streams as text. Run picks the command, either the dotnet host directly or xvfb-run wrapping it,
 * then adds the arguments that Isolated has completed with free ports. Tests that need a window
 * check HasVirtualDisplay first, because Run takes xvfb-run's presence for granted.
 */
using System.Diagnostics;
using System.Globalization;

namespace Cubefire.Desktop.Tests;

/// <summary>Runs the desktop program as its own process, optionally under a virtual display, with a time limit.</summary>
internal static class ProgramRunner
{
    public static string ProgramPath => typeof(DesktopGame).Assembly.Location;

    public static bool HasVirtualDisplay => FindOnPath("xvfb-run") is not null;

    /// <summary>
    /// Takes the first match in PATH order, or null when no folder holds the file.
    /// </summary>
    public static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// Embedded servers on ports of the run's own: on the usual ports a run would join another test's servers
    /// and lose them when that test ends.
    /// </summary>
    private static IEnumerable<string> Isolated(string[] args)
    {
        // The two servers are decided separately: naming either option of a pair leaves that pair
        // alone. The option must stand as an argument of its own to be seen.
        var roomsNamed = args.Contains("--server") || args.Contains("--room-port");
        var accountsNamed = args.Contains("--account-server") || args.Contains("--accounts-port");
        return args
            .Concat(roomsNamed ? [] : ["--room-port", Cubefire.TestKit.TestPorts.Free().ToString(CultureInfo.InvariantCulture)])
            .Concat(accountsNamed ? [] : ["--accounts-port", Cubefire.TestKit.TestPorts.Free().ToString(CultureInfo.InvariantCulture)]);
    }

    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, bool underXvfb, TimeSpan timeout)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (underXvfb)
        {
            start.FileName = FindOnPath("xvfb-run")!;
            // xvfb-run's own options must come before the command it runs. The screen setting is
            // one list element, so its spaces do not split it.
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", dotnet })
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = dotnet;
        }
        start.ArgumentList.Add(ProgramPath);
        foreach (var a in Isolated([.. args]))
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on writing
        // and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Under xvfb-run the program is not the direct child, so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not finish within {timeout}");
        }
        process.WaitForExit();
        return (process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }
}
