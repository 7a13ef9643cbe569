/*
 * Runs the desktop program as a child process twice and turns the frame-ms line each run prints
 * into named figures. Run is an iterator, so the first run's figures reach the caller before the
 * second run starts. RunProgram chooses the launcher, Exec owns the process and hands back its
 * output as one string, and the generated patterns pick the numbers out of it. A missing line or
 * an overrun time limit ends the area with an exception.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Cubefire.Bench;

/// <summary>
/// `quick render`: runs the desktop program's renderer bench (the RenderBench town, merged meshes against one
/// DrawCube per block) under a virtual display when one is needed, and reports its two median frame times; then
/// the whole game's frame on the large map: a match with 16 characters and the in-game interface drawn.
/// </summary>
public sealed partial class RenderArea : IQuickArea
{
    public string Name => "render";

    public IEnumerable<(string Name, string Value)> Run()
    {
        var root = FindRoot();
        var program = Path.Combine(root, "src", "Cubefire.Desktop", "bin", "Release", "net10.0", "Cubefire.Desktop.dll");
        // Builds only when the dll is absent; an existing build is measured as it stands.
        if (!File.Exists(program))
            Exec("dotnet", ["build", "-c", "Release", "-v", "q", Path.Combine(root, "src", "Cubefire.Desktop")], TimeSpan.FromMinutes(3));
        var dataDir = Path.Combine(Path.GetTempPath(), "cubefire-bench");
        var output = RunProgram([program, "--scene", "RenderBench", "--bench-frames", Quick.Frames(240).ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir]);
        var match = FrameLine().Match(output);
        // Exec does not look at exit codes, so a run that crashed early is noticed here, by its
        // missing line, and the message carries everything it printed.
        if (!match.Success)
            throw new InvalidOperationException("the renderer bench printed no frame-ms line:\n" + output);
        var fast = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        var naive = double.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
        yield return ("render-frame-ms", match.Groups[1].Value);
        yield return ("render-naive-frame-ms", match.Groups[2].Value);
        // Frame times are in milliseconds, so a median of 8 gives 1000 / 8 = 125 frames a second.
        yield return ("render-fps", (1000 / fast).ToString("0", CultureInfo.InvariantCulture));
        yield return ("render-speedup-vs-drawcube", (naive / fast).ToString("0.0", CultureInfo.InvariantCulture));

        // The match starts its own room and account servers: ports of its own, so a game running beside it is untouched.
        var game = RunProgram([program, "--scene", LargeMap, "--bench-frames", Quick.Frames(900).ToString(CultureInfo.InvariantCulture), "--bench-characters", "16", "--data-dir", dataDir + "-match",
            "--room-port", Cubefire.TestKit.TestPorts.Free().ToString(CultureInfo.InvariantCulture), "--accounts-port", Cubefire.TestKit.TestPorts.Free().ToString(CultureInfo.InvariantCulture)]);
        // This pattern wants p99 after the median where FrameLine wants naive, so neither accepts
        // the other's line.
        var frame = GameFrameLine().Match(game);
        if (!frame.Success)
            throw new InvalidOperationException("the match bench printed no frame-ms line:\n" + game);
        var ms = double.Parse(frame.Groups[1].Value, CultureInfo.InvariantCulture);
        yield return ("match-frame-ms", frame.Groups[1].Value);
        yield return ("match-frame-ms-p99", frame.Groups[2].Value);
        yield return ("match-fps", (1000 / ms).ToString("0", CultureInfo.InvariantCulture));
        yield return ("match-frame-allocated-bytes", frame.Groups[3].Value);
    }

    private const string LargeMap = "Riverside";

    /// <summary>
    /// Expects the dll path first in args, since dotnet goes in front of it. Without a display
    /// xvfb-run supplies one, and -a lets it pick a free display number.
    /// </summary>
    private static string RunProgram(List<string> args)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        return string.IsNullOrEmpty(display)
            ? Exec("xvfb-run", ["-a", "-s", "-screen 0 1280x720x24", "dotnet", .. args], TimeSpan.FromMinutes(2))
            : Exec("dotnet", args, TimeSpan.FromMinutes(2));
    }

    [GeneratedRegex(@"frame-ms median=([0-9.]+) naive=([0-9.]+)")]
    private static partial Regex FrameLine();

    [GeneratedRegex(@"frame-ms median=([0-9.]+) p99=([0-9.]+) allocated-bytes-per-frame=([0-9]+)")]
    private static partial Regex GameFrameLine();

    /// <summary>
    /// Climbs from the folder of the running binary until one holds the solution file; the working
    /// directory counts only when none does.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Cubefire.slnx")))
                return dir.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static string Exec(string file, IEnumerable<string> args, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are drained while the child runs: reading them only after the wait could
        // let a full pipe block the child until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // The launched command may have started the real program beneath it, as xvfb-run does,
            // so the whole tree has to go.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish within {timeout}");
        }
        process.WaitForExit();
        return output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult();
    }
}
