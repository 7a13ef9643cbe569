using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Cubefire.Bench.Match;

/// <summary>
/// The server program as an operator runs it: the built Cubefire.Server beside the bench, started with dotnet on a
/// free loopback port with a data folder of its own, so the CPU it spends is counted apart from the clients'.
/// </summary>
internal sealed class StandaloneRoomServer : IDisposable
{
    // USER_HZ: /proc reports CPU time in these ticks on every Linux the bench runs on.
    private const double TicksPerSecond = 100;

    private readonly Process _process;
    private readonly string _dataDir;
    private readonly List<string> _output = [];

    private StandaloneRoomServer(Process process, string dataDir, int port, int accountsPort)
    {
        _process = process;
        _dataDir = dataDir;
        Port = port;
        AccountsPort = accountsPort;
    }

    public int Port { get; }

    /// <summary>The account server's HTTP port, or 0 when only the room server runs.</summary>
    public int AccountsPort { get; }

    /// <summary>Where the server keeps its log (server.log) and its database.</summary>
    public string DataDir => _dataDir;

    /// <summary>Resident memory of the server process, from /proc.</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    /// <param name="recordDir">records every match into this folder (the server's --record)</param>
    /// <param name="extra">More of the server program's options (<c>--no-rule-checks</c>).</param>
    public static StandaloneRoomServer Start(TimeSpan limit, bool accounts = false, string? recordDir = null, params string[] extra)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Cubefire.Server.dll");
        var dataDir = Directory.CreateTempSubdirectory("cubefire-bench-server-").FullName;
        var port = FreeUdpPort();
        var accountsPort = accounts ? FreeTcpPort() : 0;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { program, "--port", port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--data-dir", dataDir })
            start.ArgumentList.Add(arg);
        if (recordDir is not null)
            foreach (var arg in new[] { "--record", recordDir })
                start.ArgumentList.Add(arg);
        if (accounts)
            foreach (var arg in new[] { "--accounts-port", accountsPort.ToString(CultureInfo.InvariantCulture) })
                start.ArgumentList.Add(arg);
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        var server = new StandaloneRoomServer(Process.Start(start)!, dataDir, port, accountsPort);
        var listening = new ManualResetEventSlim();
        void Note(string? line)
        {
            if (line is null)
                return;
            lock (server._output)
                server._output.Add(line);
            if (line.Contains("Room server listening", StringComparison.Ordinal))
                listening.Set();
        }
        server._process.OutputDataReceived += (_, e) => Note(e.Data);
        server._process.ErrorDataReceived += (_, e) => Note(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        if (!listening.Wait(limit))
        {
            server.Dispose();
            throw new InvalidOperationException("the room server did not come up:\n" + string.Join('\n', server.Lines()));
        }
        return server;
    }

    /// <summary>User plus system CPU seconds the server process has used so far, from /proc.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The command name may hold spaces; the fields after its closing parenthesis start at the state (field 3).
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var utime = long.Parse(fields[14 - 3], CultureInfo.InvariantCulture);
        var stime = long.Parse(fields[15 - 3], CultureInfo.InvariantCulture);
        return (utime + stime) / TicksPerSecond;
    }

    public List<string> Lines()
    {
        lock (_output)
            return [.. _output];
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
        _process.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int FreeUdpPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
