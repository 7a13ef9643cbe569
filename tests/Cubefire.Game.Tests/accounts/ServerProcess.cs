/*
 * Runs the server program as a child process and hands it over once its account port answers.
 * StartAsync builds the arguments, collects both output streams through Note and polls until there
 * is a reply, the process exits or 60 seconds pass. The collected lines are shared between the
 * threads that raise output events and the test, so Note and Lines take the same lock. A failed
 * start is disposed here and its output goes into the exception; after a successful one the caller
 * must dispose.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cubefire.Game.Tests.Accounts;

/// <summary>
/// The server program, started from the build output beside the tests as an operator would run it, and stopped
/// with the test: the account server on a port, and the room server on another when one is asked for.
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _output = [];

    private ServerProcess(Process process) => _process = process;

    /// <summary>A UDP port nothing on loopback listens on right now.</summary>
    public static int FreeUdpPort()
    {
        // Port 0 makes the system choose, and the socket closes on return so that the caller can
        // hand the port on.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public static async Task<ServerProcess> StartAsync(int accountsPort, string dataDir, string? database = null, int? roomPort = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Cubefire.Server.dll");
        // Output can be redirected only when the shell is not used to start the process.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var args = new List<string> { program, "--accounts-port", Number(accountsPort), "--data-dir", dataDir };
        if (database is not null)
            args.AddRange(["--database", database]);
        if (roomPort is { } port)
            args.AddRange(["--port", Number(port), "--bind", "127.0.0.1"]);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        var server = new ServerProcess(Process.Start(start)!);
        // Both handlers are attached before reading begins, so no line is lost. Draining both
        // streams also keeps the child from blocking on a full pipe.
        server._process.OutputDataReceived += (_, e) => server.Note(e.Data);
        server._process.ErrorDataReceived += (_, e) => server.Note(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        using var http = new HttpClient();
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (server._process.HasExited)
                break;
            try
            {
                // An error status throws the same exception as a refused connection, so either one
                // leads to another try.
                await http.GetStringAsync($"http://127.0.0.1:{accountsPort}/getbest.php");
                return server;
            }
            catch (HttpRequestException)
            {
                await Task.Delay(200);
            }
        }
        server.Dispose();
        throw new InvalidOperationException("the server program did not come up:\n" + string.Join('\n', server.Lines()));
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Note(string? line)
    {
        // A null line marks the end of a stream and is not output.
        if (line is not null)
            lock (_output)
                _output.Add(line);
    }

    public List<string> Lines()
    {
        // The caller gets a copy, which it can walk through while new lines still arrive.
        lock (_output)
            return [.. _output];
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        // Kill only asks for the end, so this waits up to ten seconds for the process to be gone.
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
