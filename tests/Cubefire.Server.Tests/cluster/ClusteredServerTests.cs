/*
 * Starts real server programs as separate processes that share one PostgreSQL database, and checks
 * what players and the status page see of the region. Start launches a program, TestClient plays
 * against its room port, and Until polls its /status JSON through Members and DirectoryRooms. The
 * long test is one story in which each stage needs the state left by the one before: start,
 * listing, redirect, race, kill and orderly stop. The option test needs no database, as it only
 * reads the exit code and the single line of a refused start.
 */
using System.Globalization;
using System.Text.Json;
using Cubefire.Server.Tests.Rooms;

namespace Cubefire.Server.Tests.Cluster;

/// <summary>Clustered server programs on loopback, their membership in a throwaway PostgreSQL.</summary>
public sealed class ClusteredServerTests(PostgresServer postgres) : IClassFixture<PostgresServer>, IDisposable
{
    /// <summary>
    /// Bounds each wait for an output line or an exit; Until has a longer deadline of its own.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // The test database trusts every login, so the password is never checked; it is there to be looked for.
    private const string Password = "Sekrit-Hunter-77";

    private readonly string _folder = Directory.CreateTempSubdirectory("cubefire-cluster-").FullName;
    /// <summary>
    /// Filled by Start, so Dispose also ends programs left over from a failed test. Their output is
    /// searched at the end for the password.
    /// </summary>
    private readonly List<ProgramUnderTest> _servers = [];

    public void Dispose()
    {
        // The programs go first because they keep their data and logs in the folder deleted next.
        foreach (var server in _servers)
            server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// StatusPort is the port given as --accounts-port, where /status answers.
    /// </summary>
    private sealed record Member(ProgramUnderTest Program, int RoomPort, int StatusPort, string Data);

    [SkippableFact(Timeout = 240_000)]
    public async Task Servers_share_one_directory_and_a_killed_servers_rooms_leave_it()
    {
        Skip.IfNot(postgres.Available, "PostgreSQL is not installed here");
        // The password travels in the connection string to both programs, which gives the search
        // at the end something to find if either prints it.
        var database = await postgres.CreateDatabaseAsync() + $";Password={Password}";
        var first = Start(database);
        var second = Start(database);
        // Both must be running before the table lines are collected, or one of the two could still
        // be missing.
        await Task.WhenAll(first.Program.WaitForLineAsync(l => l.Contains("running"), Limit), second.Program.WaitForLineAsync(l => l.Contains("running"), Limit));
        // Both made sure of the tables; exactly one found them missing, however the two starts fell.
        var tableLines = _servers.SelectMany(s => s.Lines).Where(l => l.Contains("Cluster tables")).ToArray();
        Assert.Single(tableLines, l => l.EndsWith("Cluster tables created in the membership database", StringComparison.Ordinal));
        Assert.Single(tableLines, l => l.EndsWith("Cluster tables present in the membership database", StringComparison.Ordinal));
        await Until(second, s => Members(s).Count == 2, "both servers in each other's status");

        using var player = await TestClient.ConnectAsync(first.RoomPort, "player");
        await player.CreateAsync("Arena", new WireTable { ["map"] = "Dust" }, ["map"]);
        // The room was made on the first server and the second is asked, so a pass shows that the
        // count crossed between them.
        await Until(second, s => DirectoryRooms(s) == 1 && Members(s).Any(m => m.RoomAddress == $"127.0.0.1:{first.RoomPort}" && m.Rooms == 1),
            "the other server's status counting the room and who hosts it");

        // A player on the other server sees the room in its list and cannot take its name.
        using var other = await TestClient.ConnectAsync(second.RoomPort, "other");
        await Pump.UntilAsync(() => other.LastList.Rooms.Any(r => r.Name == "Arena" && r.PlayerCount == 1 && r.LobbyProperties["map"] as string == "Dust"), other);
        Assert.Equal(1, other.LastList.RoomCount);
        // The lobby counts the players of the whole region: the creator there and this one here.
        await Pump.UntilAsync(() => other.LastList.PlayersOnline == 2, other);
        other.Send(new CreateRoomOp("Arena", 8, true, true, new WireTable(), []));
        await Pump.UntilAsync(() => other.All<JoinFailedEvent>().Any(), other);
        Assert.Equal(JoinFailure.NameTaken, other.All<JoinFailedEvent>().Single().Reason);
        // Joining it sends the player to the server that hosts it.
        other.Send(new JoinRoomOp("Arena", ""));
        await Pump.UntilAsync(() => other.All<RedirectEvent>().Any(), other);
        // One comparison covers room, host and port, and Single also rules out a second redirect.
        Assert.Equal(new RedirectEvent("Arena", "127.0.0.1", first.RoomPort), other.All<RedirectEvent>().Single());

        // Twenty creates of one name at once, half on each server: one room, and every other creator told the name is taken.
        var racers = new List<TestClient>();
        // Even numbers go to the first server and odd ones to the second, ten each. All connect
        // before any sends, so the creates fall close together.
        for (var i = 0; i < 20; i++)
            racers.Add(await TestClient.ConnectAsync(i % 2 == 0 ? first.RoomPort : second.RoomPort, $"racer{i}"));
        foreach (var racer in racers)
            racer.Send(new CreateRoomOp("Duel", 8, true, true, new WireTable(), []));
        // Waits until each racer has one answer or the other; counting winners earlier could miss
        // a late one.
        await Pump.UntilAsync(() => racers.All(r => r.All<JoinedRoomEvent>().Any() || r.All<JoinFailedEvent>().Any()), [.. racers]);
        Assert.Single(racers, r => r.All<JoinedRoomEvent>().Any());
        Assert.All(racers.Where(r => !r.All<JoinedRoomEvent>().Any()), r => Assert.Equal(JoinFailure.NameTaken, r.All<JoinFailedEvent>().Single().Reason));
        // With the racers gone the winner's "Duel" empties, and the wait below sees the count
        // return to 1, which is "Arena".
        racers.ForEach(r => r.Dispose());
        await Until(second, s => DirectoryRooms(s) == 1, "the raced room closed again");

        // Signal 9 is SIGKILL: the process gets no chance to run shutdown code, so it cannot take
        // its own room out.
        first.Program.Signal(9);
        await first.Program.WaitForExitAsync(Limit);
        await Until(second, s => Members(s).Count == 1 && DirectoryRooms(s) == 0, "the killed server and its room gone from the directory");
        // The status page is not enough: the list sent to a connected player has to lose the room
        // too.
        await Pump.UntilAsync(() => other.LastList.Rooms.Length == 0 && other.LastList.RoomCount == 0, other);

        // SIGTERM, unlike the kill above, lets the program shut down by itself, so exit code 0 and
        // a "Stopped" line are expected.
        second.Program.Signal(ProgramUnderTest.SIGTERM);
        Assert.Equal(0, await second.Program.WaitForExitAsync(Limit));
        Assert.Contains(second.Program.Lines, l => l.EndsWith("Stopped", StringComparison.Ordinal));
        // Read after both programs have exited, so no line is still to come. The pattern also
        // takes in log files with something after "server.log".
        var everything = string.Join('\n', _servers.SelectMany(s => s.Lines))
            + string.Join('\n', Directory.EnumerateFiles(_folder, "server.log*", SearchOption.AllDirectories).Select(File.ReadAllText));
        Assert.DoesNotContain(Password, everything);
    }

    [Theory(Timeout = 60_000)]
    [InlineData(new[] { "--cluster", "postgres:Host=127.0.0.1;Password=x" }, "option --cluster needs --public-address HOST:PORT")]
    [InlineData(new[] { "--cluster", "sqlite:region.db", "--public-address", "127.0.0.1:1" }, "option --cluster needs a postgres: database")]
    [InlineData(new[] { "--cluster", "postgres:Host=127.0.0.1", "--public-address", "127.0.0.1" }, "option --public-address needs HOST:PORT, not '127.0.0.1'")]
    [InlineData(new[] { "--config", "{\"cluster\": \"postgres:Host=127.0.0.1;Password=x\"}" }, "option --cluster needs --public-address HOST:PORT")]
    public async Task A_bad_cluster_option_is_refused_in_one_line(string[] args, string message)
    {
        // In this row the second item is the file's content, not its path, so it is written out
        // and the arguments are rebuilt around the path.
        if (args[0] == "--config")
        {
            // The same keys in a config file.
            var config = Path.Combine(_folder, "region.json");
            File.WriteAllText(config, args[1]);
            args = ["--config", config];
        }
        var (code, lines) = await ProgramUnderTest.RunAsync(ProgramUnderTest.ServerProgram, [.. args, "--data-dir", _folder], Limit);
        Assert.Equal(Program.BadUsage, code);
        // The inner Single demands exactly one line of output, so a stack trace or usage text
        // beside the message would fail.
        Assert.Contains(message, Assert.Single(lines));
    }

    private Member Start(string database)
    {
        var (roomPort, statusPort, siloPort) = (TestPorts.Free(), TestPorts.Free(), TestPorts.Free());
        // Named after the room port, which keeps the servers' files apart while the log search
        // still finds them under one folder.
        var data = Path.Combine(_folder, Text(roomPort));
        var program = ProgramUnderTest.Start(ProgramUnderTest.ServerProgram,
        [
            "--port", Text(roomPort), "--accounts-port", Text(statusPort), "--bind", "127.0.0.1", "--data-dir", data,
            "--cluster", "postgres:" + database, "--public-address", $"127.0.0.1:{siloPort}",
        ]);
        // Recorded before any wait on it, so a program that never gets ready is still ended by
        // Dispose.
        _servers.Add(program);
        return new Member(program, roomPort, statusPort, data);
    }

    private sealed record Listed(string Address, string? RoomAddress, int Rooms);

    /// <summary>
    /// The room address and room count are optional in the JSON and become null and 0. A missing
    /// cluster, members or address throws instead.
    /// </summary>
    private static List<Listed> Members(JsonElement status) =>
        [.. status.GetProperty("cluster").GetProperty("members").EnumerateArray().Select(m => new Listed(
            m.GetProperty("address").GetString()!,
            m.TryGetProperty("roomAddress", out var room) ? room.GetString() : null,
            m.TryGetProperty("rooms", out var rooms) ? rooms.GetInt32() : 0))];

    /// <summary>
    /// The total for the whole region, where Listed.Rooms counts one server's share.
    /// </summary>
    private static int DirectoryRooms(JsonElement status) => status.GetProperty("cluster").GetProperty("directoryRooms").GetInt32();

    /// <summary>
    /// Asks at once and then every 1.5 seconds, so at most about 40 times a minute, which stays
    /// under the limit of 60. The condition is tested before the deadline, so a late success still
    /// counts.
    /// </summary>
    private static async Task Until(Member server, Func<JsonElement, bool> condition, string what)
    {
        using var http = new HttpClient();
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        string last = "";
        while (true)
        {
            // A refused connection or an error status throws and ends the wait; it is not tried
            // again.
            last = await http.GetStringAsync($"http://127.0.0.1:{server.StatusPort}/status");
            using (var status = JsonDocument.Parse(last))
                if (condition(status.RootElement))
                    return;
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}; the status was {last}");
            // /status answers one address 60 times a minute.
            await Task.Delay(1500);
        }
    }

    /// <summary>
    /// Culture-independent digits, since the text becomes command-line arguments and a folder name.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
