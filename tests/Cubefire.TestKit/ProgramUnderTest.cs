using System.Diagnostics;
using System.Runtime.InteropServices;

using Cubefire.Server;

namespace Cubefire.TestKit;

/// <summary>
/// One of the programs run as its own process, as a user runs it: its output lines as they come, signals, and an
/// exit code. Every wait has a limit; a program still running when the test ends is killed.
/// </summary>
public sealed class ProgramUnderTest : IDisposable
{
    public const int SIGINT = 2;
    public const int SIGTERM = 15;

    private readonly Process _process;
    private readonly List<string> _lines = [];

    private readonly bool _wrapped;

    private ProgramUnderTest(Process process, bool wrapped)
    {
        _process = process;
        _wrapped = wrapped;
    }

    /// <summary>The server program's file, built beside the tests.</summary>
    public static string ServerProgram => typeof(ServerHost).Assembly.Location;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Standard output and standard error, line by line, in arrival order.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public string Output => string.Join('\n', Lines);

    public static ProgramUnderTest Start(string program, IEnumerable<string> args, string? workingDirectory = null) =>
        Start(program, args, workingDirectory, wrapper: []);

    /// <summary>
    /// Starts the program on a virtual display of its own (xvfb-run, which must be on the path). Signals go to the
    /// program itself, not to the wrapper around it.
    /// </summary>
    public static ProgramUnderTest StartUnderXvfb(string xvfbRun, string program, IEnumerable<string> args, string? workingDirectory = null) =>
        Start(program, args, workingDirectory, wrapper: [xvfbRun, "-a", "-s", "-screen 0 1280x720x24"]);

    private static ProgramUnderTest Start(string program, IEnumerable<string> args, string? workingDirectory, string[] wrapper)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(wrapper.Length > 0 ? wrapper[0] : dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var arg in wrapper.Skip(1))
            start.ArgumentList.Add(arg);
        if (wrapper.Length > 0)
            start.ArgumentList.Add(dotnet);
        start.ArgumentList.Add(program);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var running = new ProgramUnderTest(Process.Start(start)!, wrapper.Length > 0);
        running._process.OutputDataReceived += (_, e) => running.Add(e.Data);
        running._process.ErrorDataReceived += (_, e) => running.Add(e.Data);
        running._process.BeginOutputReadLine();
        running._process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Runs the program to its end: its exit code and everything it wrote.</summary>
    public static async Task<(int ExitCode, IReadOnlyList<string> Lines)> RunAsync(string program, IEnumerable<string> args,
        TimeSpan timeout, string? workingDirectory = null)
    {
        using var running = Start(program, args, workingDirectory);
        var code = await running.WaitForExitAsync(timeout);
        return (code, running.Lines);
    }

    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (Lines.FirstOrDefault(match) is { } line)
                return line;
            if (_process.HasExited)
                break;
            await Task.Delay(20);
        }
        throw new TimeoutException($"the awaited line did not come; the program wrote:\n{Output}");
    }

    public async Task<int> WaitForExitAsync(TimeSpan timeout)
    {
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await _process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program did not end within {timeout}; it wrote:\n{Output}");
        }
        // The last lines are handed over after the exit itself.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Signal(int signal)
    {
        if (kill(_wrapped ? ProgramId(_process.Id) : _process.Id, signal) != 0)
            throw new InvalidOperationException($"signal {signal} could not be sent: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>The process running the program: the one started, or under a wrapper the first dotnet below it.</summary>
    private static int ProgramId(int started)
    {
        var queue = new Queue<int>([started]);
        while (queue.Count > 0)
        {
            var pid = queue.Dequeue();
            if (pid != started && File.Exists($"/proc/{pid}/exe") && ExeName(pid) == "dotnet")
                return pid;
            foreach (var task in Directory.Exists($"/proc/{pid}/task") ? Directory.GetDirectories($"/proc/{pid}/task") : [])
                if (File.Exists(Path.Combine(task, "children")))
                    foreach (var child in File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                        queue.Enqueue(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
        }
        return started;
    }

    private static string ExeName(int pid)
    {
        try
        {
            return Path.GetFileName(new FileInfo($"/proc/{pid}/exe").LinkTarget ?? "");
        }
        catch (IOException)
        {
            return "";
        }
        catch (UnauthorizedAccessException)
        {
            return "";
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Gone before the test cleans up the folders it was writing to.
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
