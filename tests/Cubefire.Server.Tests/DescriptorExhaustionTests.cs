using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Cubefire.Server.Tests.Accounts;
using Cubefire.Server.Tests.Rooms;

namespace Cubefire.Server.Tests;

/// <summary>
/// The server program with few file descriptors (ulimit -n 256) under a flood of idle HTTP connections: the room
/// server in the same process keeps serving, and the account server answers "busy" instead of taking the process
/// down, and serves again once the flood is gone.
/// </summary>
public sealed partial class DescriptorExhaustionTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("cubefire-fd-").FullName;
    private Process? _server;

    [SkippableFact(Timeout = 120_000)]
    public async Task The_room_server_survives_and_the_account_server_refuses_politely()
    {
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/bin/bash"), "needs bash and ulimit");
        var (roomPort, accountsUrl) = await StartServerAsync(descriptorLimit: 256);
        using var http = new HttpClient { BaseAddress = new Uri(accountsUrl), Timeout = TimeSpan.FromSeconds(15) };
        var flood = new List<Socket>();
        try
        {
            // Far more idle connections than the process has descriptors, from twenty addresses.
            for (var i = 0; i < 600; i++)
                await TryOpenAsync($"127.0.0.{2 + i % 20}", new Uri(accountsUrl).Port, flood);

            using var a = await TestClient.ConnectAsync(roomPort, "a");
            using var b = await TestClient.ConnectAsync(roomPort, "b");
            await a.CreateAsync("still here");
            await b.JoinAsync("still here");
            await a.SyncAsync(b);
            using var reply = await http.PostAsync("register.php", Form("Owner"));
            Assert.Contains(reply.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.ServiceUnavailable });
            if (reply.StatusCode == HttpStatusCode.ServiceUnavailable)
                Assert.Contains("busy", await reply.Content.ReadAsStringAsync());
            Assert.False(_server!.HasExited);

            foreach (var socket in flood)
                socket.Dispose();
            flood.Clear();
            var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            string text;
            do
            {
                using var again = await http.PostAsync("register.php", Form("Later"));
                text = await again.Content.ReadAsStringAsync();
            }
            while (text != "Registered Successfully" && DateTime.UtcNow < until);
            Assert.Equal("Registered Successfully", text);
            a.Send(new Cubefire.Platform.Net.Wire.RpcOp(3, Cubefire.Platform.Net.Wire.RpcTarget.Others, 0, "After", []));
            await Pump.UntilAsync(() => b.All<Cubefire.Platform.Net.Wire.RelayedEvent<Cubefire.Platform.Net.Wire.RpcOp>>().Any(), a, b);
            Assert.False(_server.HasExited);
        }
        finally
        {
            foreach (var socket in flood)
                socket.Dispose();
        }
    }

    private static FormUrlEncodedContent Form(string name) =>
        new([KeyValuePair.Create("username", name), KeyValuePair.Create("password", TestAccountServer.Digest("pw"))]);

    private async Task<(int RoomPort, string AccountsUrl)> StartServerAsync(int descriptorLimit)
    {
        var program = typeof(ServerHost).Assembly.Location;
        var start = new ProcessStartInfo("/bin/bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-c", $"ulimit -n {descriptorLimit}; exec dotnet \"$0\" --port 0 --accounts-port 0 --bind 127.0.0.1 --data-dir \"$1\"", program, _data })
            start.ArgumentList.Add(arg);
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        int? roomPort = null;
        string? accountsUrl = null;
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (roomPort is null || accountsUrl is null)
        {
            var line = await _server.StandardOutput.ReadLineAsync(deadline.Token) ?? throw new InvalidOperationException("the server ended before it listened");
            if (RoomLine().Match(line) is { Success: true } room)
                roomPort = int.Parse(room.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (AccountsLine().Match(line) is { Success: true } accounts)
                accountsUrl = accounts.Groups[1].Value;
        }
        // Keep reading so the child never blocks on a full pipe.
        _ = Task.Run(async () =>
        {
            while (await _server.StandardOutput.ReadLineAsync() is not null)
            {
            }
        });
        return (roomPort.Value, accountsUrl);
    }

    private static async Task TryOpenAsync(string from, int port, List<Socket> keep)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        keep.Add(socket);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Parse(from), 0));
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(1));
            await socket.ConnectAsync(IPAddress.Loopback, port, wait.Token);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            // A full backlog: the system drops the attempt, which is what a flood should meet.
        }
    }

    [GeneratedRegex(@"Room server listening on udp [\d.]+:(\d+)")]
    private static partial Regex RoomLine();

    [GeneratedRegex(@"Account server listening on (http://\S+/)")]
    private static partial Regex AccountsLine();

    public void Dispose()
    {
        if (_server is { HasExited: false })
            _server.Kill(entireProcessTree: true);
        _server?.WaitForExit(10_000);
        _server?.Dispose();
        Directory.Delete(_data, recursive: true);
    }
}
