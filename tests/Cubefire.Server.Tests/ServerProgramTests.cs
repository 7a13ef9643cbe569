using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Cubefire.Server.Tests.Rooms;
using Microsoft.Data.Sqlite;

namespace Cubefire.Server.Tests;

/// <summary>The server program run as an operator runs it: bad starts, stops by signal, help, config and status.</summary>
public sealed class ServerProgramTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-program-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void AssertNoStackTrace(IEnumerable<string> lines) =>
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) || l.Contains("Unhandled exception"));

    public enum Trouble
    {
        UdpPortTaken,
        TcpPortTaken,
        DataDirUnderAFile,
        LogCannotBeWritten,
        PostgresGarbage,
        UnknownDatabaseKind,
        PostgresUrlUnreachable,
        PostgresUnreachable,
        UnknownOption,
        ConfigNotJson,
        ChatFilterMissing,
        ChatFilterBadLine,
    }

    [Theory(Timeout = 120_000)]
    [InlineData(Trouble.UdpPortTaken, 3, "UDP port {port} on 127.0.0.1 is in use")]
    [InlineData(Trouble.TcpPortTaken, 3, "TCP port {port} on 127.0.0.1 is in use")]
    [InlineData(Trouble.DataDirUnderAFile, 3, "is a file")]
    [InlineData(Trouble.LogCannotBeWritten, 3, "cannot write the log file")]
    [InlineData(Trouble.PostgresGarbage, 2, "is not KEY=VALUE")]
    [InlineData(Trouble.UnknownDatabaseKind, 2, "unknown database kind 'mysql'")]
    [InlineData(Trouble.PostgresUrlUnreachable, 3, "cannot start the account server (postgres (host 127.0.0.1)): Failed to connect to 127.0.0.1:{port}")]
    [InlineData(Trouble.PostgresUnreachable, 3, "Failed to connect to 127.0.0.1:{port}")]
    [InlineData(Trouble.UnknownOption, 2, "unknown option '--colour'")]
    [InlineData(Trouble.ConfigNotJson, 2, "is not JSON")]
    [InlineData(Trouble.ChatFilterMissing, 3, "cannot read the chat filter {folder}/missing.txt")]
    [InlineData(Trouble.ChatFilterBadLine, 3, "the chat filter {folder}/words.txt is refused: line 3 is not one word or pattern")]
    public async Task A_bad_start_ends_in_one_line_and_a_non_zero_exit(Trouble trouble, int exitCode, string expected)
    {
        var port = TestPorts.Free();
        var data = Path.Combine(_folder, "data");
        using var udp = trouble == Trouble.UdpPortTaken ? new UdpClient(new IPEndPoint(IPAddress.Loopback, port)) : null;
        using var tcp = trouble == Trouble.TcpPortTaken ? new TcpListener(IPAddress.Loopback, port) : null;
        tcp?.Start();
        var args = trouble switch
        {
            Trouble.UdpPortTaken => ["--port", Text(port), "--bind", "127.0.0.1"],
            Trouble.TcpPortTaken => ["--accounts-port", Text(port)],
            Trouble.DataDirUnderAFile => ["--accounts-port", "0"],
            Trouble.LogCannotBeWritten => ["--accounts-port", "0"],
            Trouble.PostgresGarbage => ["--database", "postgres:garbage"],
            Trouble.UnknownDatabaseKind => ["--database", "mysql:foo"],
            Trouble.PostgresUrlUnreachable => ["--accounts-port", "0", "--database", $"postgresql://cubefire:hunter2@127.0.0.1:{port}/game"],
            Trouble.PostgresUnreachable => ["--accounts-port", "0", "--database", $"postgres:Host=127.0.0.1;Port={port};Username=cubefire;Password=hunter2"],
            Trouble.UnknownOption => ["--colour", "blue"],
            Trouble.ConfigNotJson => ["--config", Path.Combine(_folder, "server.json")],
            Trouble.ChatFilterMissing => ["--port", Text(port), "--bind", "127.0.0.1", "--chat-filter", Path.Combine(_folder, "missing.txt")],
            Trouble.ChatFilterBadLine => ["--port", Text(port), "--bind", "127.0.0.1", "--chat-filter", Path.Combine(_folder, "words.txt")],
            _ => Array.Empty<string>(),
        };
        switch (trouble)
        {
            case Trouble.DataDirUnderAFile:
                File.WriteAllText(Path.Combine(_folder, "plain"), "");
                data = Path.Combine(_folder, "plain", "data");
                break;
            case Trouble.LogCannotBeWritten:
                Directory.CreateDirectory(Path.Combine(data, "server.log"));
                break;
            case Trouble.ConfigNotJson:
                File.WriteAllText(Path.Combine(_folder, "server.json"), "port = 5056");
                break;
            case Trouble.ChatFilterBadLine:
                // One pattern is two words: matched as one whole word it would never mask anything.
                File.WriteAllText(Path.Combine(_folder, "words.txt"), "# words\ndarn\nheck off\n");
                break;
        }

        var (code, lines) = await ProgramUnderTest.RunAsync(ProgramUnderTest.ServerProgram, [.. args, "--data-dir", data], Limit, _folder);

        Assert.True(code == exitCode, $"exit {code}:\n{string.Join('\n', lines)}");
        var line = Assert.Single(lines, l => l.Trim().Length > 0);
        Assert.Contains(expected.Replace("{port}", Text(port)).Replace("{folder}", _folder), line);
        AssertNoStackTrace(lines);
        Assert.DoesNotContain("hunter2", line);
        // A refused database name is not taken for an SQLite file of that name in the current folder.
        Assert.All(Directory.EnumerateFileSystemEntries(_folder), e => Assert.Contains(Path.GetFileName(e), new[] { "data", "plain", "server.json", "words.txt" }));
    }

    [Theory(Timeout = 120_000)]
    [InlineData(ProgramUnderTest.SIGTERM, "SIGTERM")]
    [InlineData(ProgramUnderTest.SIGINT, "SIGINT")]
    public async Task A_signal_stops_the_server_cleanly_after_telling_players_and_finishing_account_writes(int signal, string name)
    {
        var (roomPort, accountsPort) = (TestPorts.Free(), TestPorts.Free());
        var data = Path.Combine(_folder, "data");
        using var server = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram,
            ["--port", Text(roomPort), "--accounts-port", Text(accountsPort), "--bind", "127.0.0.1", "--data-dir", data]);
        await server.WaitForLineAsync(l => l.Contains("running"), Limit);

        using var player = await TestClient.ConnectAsync(roomPort, "player");

        // A registration under way when the signal comes: its body is only half sent.
        using var http = new TcpClient();
        await http.ConnectAsync(IPAddress.Loopback, accountsPort);
        var stream = http.GetStream();
        var body = $"username=Rook&password={new string('a', 32)}";
        var head = $"POST /register.php HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + body[..10]));
        await Task.Delay(300);
        server.Signal(signal);
        await server.WaitForLineAsync(l => l.Contains($"Stopping ({name})"), Limit);
        await stream.WriteAsync(Encoding.ASCII.GetBytes(body[10..]));
        var reply = await new StreamReader(stream).ReadToEndAsync();

        Assert.Equal(0, await server.WaitForExitAsync(Limit));
        Assert.EndsWith("Registered Successfully", reply);
        await Pump.UntilAsync(() => player.Disconnects.Count > 0, player);
        Assert.Equal(new DisconnectCause(DisconnectKind.ServerDisconnect, "server shutting down"), player.Disconnects.Single());
        AssertNoStackTrace(server.Lines);
        Assert.Contains(server.Lines, l => l.EndsWith("Stopped", StringComparison.Ordinal));
        // The database was closed: its write-ahead log is folded back in and the account is in the file itself.
        Assert.False(File.Exists(Path.Combine(data, "accounts.db-wal")));
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "accounts.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var count = db.CreateCommand();
        count.CommandText = "SELECT COUNT(*) FROM accounts WHERE username = 'Rook'";
        Assert.Equal(1L, count.ExecuteScalar());
    }

    [Theory(Timeout = 120_000)]
    [InlineData(true, "203.0.113.9")]
    [InlineData(false, "127.0.0.1")]
    public async Task Only_a_trusted_proxy_names_the_player_address(bool trusted, string seen)
    {
        var port = TestPorts.Free();
        using var server = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram,
            ["--accounts-port", Text(port), "--data-dir", Path.Combine(_folder, "data"), .. trusted ? new[] { "--trusted-proxy", "127.0.0.1" } : []]);
        await server.WaitForLineAsync(l => l.Contains("running"), Limit);
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, $"http://127.0.0.1:{port}/register.php")
        {
            Content = new FormUrlEncodedContent([KeyValuePair.Create("username", "Rook"), KeyValuePair.Create("password", new string('a', 32))]),
        };
        request.Headers.Add("X-Forwarded-For", "203.0.113.9");
        Assert.Equal("Registered Successfully", await (await http.SendAsync(request)).Content.ReadAsStringAsync());

        await server.WaitForLineAsync(l => l.EndsWith($"Registered account Rook from {seen}", StringComparison.Ordinal), Limit);
        server.Signal(ProgramUnderTest.SIGTERM);
        Assert.Equal(0, await server.WaitForExitAsync(Limit));
    }

    [Fact(Timeout = 60_000)]
    public async Task Help_lists_every_option_with_its_default()
    {
        var (code, lines) = await ProgramUnderTest.RunAsync(ProgramUnderTest.ServerProgram, ["--help"], Limit);

        Assert.Equal(0, code);
        var options = lines.Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToList();
        Assert.True(options.Count >= 10, string.Join('\n', lines));
        Assert.All(options.Where(l => !l.StartsWith("  --help", StringComparison.Ordinal)), l => Assert.Contains("(default: ", l));
        foreach (var name in new[] { "--port", "--accounts-port", "--bind", "--database", "--data-dir", "--name", "--grace", "--summary-every", "--config", "--trusted-proxy" })
            Assert.Contains(options, l => l.StartsWith($"  {name} ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_config_file_gives_the_options_and_the_command_line_wins()
    {
        var file = Path.Combine(_folder, "server.json");
        File.WriteAllText(file, """
            {
              // an operator's notes are allowed
              "port": 6001,
              "accounts-port": 6002,
              "name": "Basement",
              "grace": 5,
              "database": "sqlite:/srv/cubefire/accounts.db",
            }
            """);

        var options = ServerOptions.Parse(["--config", file, "--port", "7001", "--grace=9"]);

        Assert.Equal((7001, 6002, "Basement", 9, "sqlite:/srv/cubefire/accounts.db"),
            (options.RoomPort, options.AccountsPort, options.Name, options.GraceSeconds, options.Database));
        File.WriteAllText(file, """{"colour": "blue"}""");
        Assert.Contains("unknown option 'colour'", Assert.Throws<Platform.Hosting.UsageException>(() => ServerOptions.Parse(["--config", file])).Message);
        File.WriteAllText(file, """{"database": "mysql:foo"}""");
        Assert.Contains("unknown database kind", Assert.Throws<Platform.Hosting.UsageException>(() => ServerOptions.Parse(["--config", file])).Message);
    }

    [Fact(Timeout = 120_000)]
    public async Task Status_answers_with_the_figures_and_the_log_gets_a_summary_line()
    {
        var (roomPort, accountsPort) = (TestPorts.Free(), TestPorts.Free());
        var config = Path.Combine(_folder, "server.json");
        File.WriteAllText(config, $$"""{"port": {{roomPort}}, "accounts-port": {{accountsPort}}, "bind": "127.0.0.1", "summary-every": 1}""");
        using var server = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram, ["--config", config, "--data-dir", Path.Combine(_folder, "data")]);
        await server.WaitForLineAsync(l => l.Contains("running"), Limit);

        using var player = await TestClient.ConnectAsync(roomPort, "player");
        await player.CreateAsync("Room 1");
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{accountsPort}/") };
        Assert.Equal("", await http.GetStringAsync("getbest.php"));

        await server.WaitForLineAsync(l => l.Contains("status: ") && l.Contains("1 rooms, 1 players"), Limit);
        using var status = JsonDocument.Parse(await http.GetStringAsync("status"));
        var root = status.RootElement;
        Assert.Equal((1, 1, 1), (root.GetProperty("rooms").GetInt32(), root.GetProperty("players").GetInt32(), root.GetProperty("playersInRooms").GetInt32()));
        var lobby = Assert.Single(root.GetProperty("lobbies").EnumerateArray());
        Assert.Equal(("1.0", 1), (lobby.GetProperty("appVersion").GetString(), lobby.GetProperty("rooms").GetInt32()));
        Assert.True(root.GetProperty("packetsIn").GetInt64() > 0 && root.GetProperty("packetsOut").GetInt64() > 0);
        Assert.Equal(1, root.GetProperty("accountRequests").GetInt64());
        Assert.True(root.GetProperty("uptimeSeconds").GetInt64() >= 0);
        Assert.Equal(0, root.GetProperty("refusedPackets").GetInt64());

        server.Signal(ProgramUnderTest.SIGTERM);
        Assert.Equal(0, await server.WaitForExitAsync(Limit));
    }
}
