namespace Cubefire.Server.Tests;

public sealed class EmbeddedServersTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("cubefire-embedded-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact(Timeout = 30_000)]
    public async Task A_second_program_uses_the_servers_the_first_one_started()
    {
        var roomPort = TestPorts.Free();
        var accountsPort = TestPorts.Free();
        await using var first = await EmbeddedServers.StartAsync(_data, true, true, roomPort, accountsPort);
        var lines = new List<LogLine>();
        void Keep(LogLine line)
        {
            lock (lines)
                lines.Add(line);
        }
        Log.LineWritten += Keep;
        EmbeddedServers second;
        try
        {
            second = await EmbeddedServers.StartAsync(_data, true, true, roomPort, accountsPort);
        }
        finally
        {
            Log.LineWritten -= Keep;
        }
        await using var _ = second;

        // Finding the ports taken is what a second copy expects: a plain line each, nothing that looks like a fault.
        lock (lines)
        {
            var mine = lines.Where(l => l.Text.Contains($"{roomPort}") || l.Text.Contains($"{accountsPort}")).ToList();
            Assert.DoesNotContain(mine, l => l.Level == LogLevel.Error || l.Text.Contains("\n   at ", StringComparison.Ordinal));
            Assert.Contains(mine, l => l.Text == $"Room port {roomPort} is in use; joining the server already there");
            Assert.Contains(mine, l => l.Text == $"Account port {accountsPort} is in use; using the server already there");
        }

        Assert.Equal($"127.0.0.1:{roomPort}", first.RoomAddress);
        Assert.Equal(first.RoomAddress, second.RoomAddress);
        Assert.Equal(first.AccountUrl, second.AccountUrl);
        using var http = new HttpClient();
        var reply = await http.PostAsync(second.AccountUrl + "register.php",
            new FormUrlEncodedContent([KeyValuePair.Create("username", "twin"), KeyValuePair.Create("password", new string('a', 32))]));
        Assert.Equal("Registered Successfully", await reply.Content.ReadAsStringAsync());
    }

    [Fact(Timeout = 30_000)]
    public async Task Servers_the_player_named_elsewhere_are_not_started()
    {
        await using var servers = await EmbeddedServers.StartAsync(_data, startRooms: false, startAccounts: false);
        Assert.Null(servers.RoomAddress);
        Assert.Null(servers.AccountUrl);
    }
}
