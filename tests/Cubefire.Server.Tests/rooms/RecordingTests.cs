/*
 * Checks recordings in three ways: a test server records real clients, a small file written
 * directly by Recorder is damaged or cut, and the embedded servers list and send a match over
 * HTTP. Each test has a temporary directory of its own, deleted in Dispose after the test's using
 * declarations have closed servers and files. The tests with a server act through clients, wait
 * with Until or Finished because the writer lags behind the room, and only then look at the
 * recording.
 */
using System.Text;
using Cubefire.Platform.Net.Recording;
using Cubefire.Server.Rooms;
using Cubefire.Server.Rooms.Recording;

namespace Cubefire.Server.Tests.Rooms;

/// <summary>Matches recorded as the server relays them: what a file holds, what it never holds, and its limits.</summary>
public sealed class RecordingTests : IDisposable
{
    private const int Timeout = 60_000;
    private const int View = 1001;
    private readonly string _dir = Directory.CreateTempSubdirectory("cubefire-recordings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // The test client's kill is no hit of a real weapon: the match rules, which would refuse it, are not what is tested.
    private RoomServerOptions Recording(Func<RecordingOptions, RecordingOptions>? change = null) => new()
    {
        Rules = new MatchRules { Enabled = false },
        Recording = (change ?? (o => o))(new RecordingOptions { Directory = _dir, KeyframeSeconds = 0.2 }),
    };

    private static WireTable Lobby(string map = "Foundry") => new() { [RoomKeys.MapName] = map, [RoomKeys.GameMode] = "TDM", [RoomKeys.Password] = "hunter2" };

    /// <summary>The writer works on a thread of its own: what it does shows a little later.</summary>
    private static async Task Until(Func<Task<bool>> done)
    {
        // Reaching the deadline is no error here: the method just returns, so the caller has to
        // assert the outcome itself, as Finished does with its count.
        var deadline = DateTime.UtcNow + Pump.Deadline;
        while (!await done() && DateTime.UtcNow < deadline)
            await Task.Delay(10);
    }

    private static async Task<IReadOnlyList<RecordingEntry>> Finished(TestServer server, int count)
    {
        await Until(() => Task.FromResult(server.Server.Recorder!.List().Count >= count));
        var list = server.Server.Recorder!.List();
        Assert.True(list.Count >= count, $"{list.Count} recordings finished, expected {count}");
        return list;
    }

    /// <summary>
    /// Turns the event and stream records from the given offset on back into events, in file order.
    /// Markers and keyframes are left out, as their payloads are not single events.
    /// </summary>
    private static List<IServerEvent> Events(RecordingFile file, long from) =>
        [.. file.Records(from).Where(r => r.Kind is RecordKind.Event or RecordKind.Stream)
            .Select(r => Protocol.ParseEvent(r.Payload, WireLimits.Default).Value!)];

    [Fact(Timeout = Timeout)]
    public async Task A_match_is_recorded_from_its_start_to_the_next_level_load_with_its_kills_and_keyframes_and_never_a_password_or_ticket()
    {
        using var server = new TestServer(Recording());
        using var a = await TestClient.ConnectAsync(server, "ann");
        using var b = await TestClient.ConnectAsync(server, "bob");
        await a.CreateAsync("duel", Lobby(), lobbyKeys: RoomKeys.Lobby);
        await b.JoinAsync("duel", "hunter2");
        var ticket = await b.TicketAsync();
        a.Send(new InstantiateOp([View], "Characters/Team1/Player1", Vector3.One, Quaternion.Identity, 0, [], false, false));
        for (var i = 1; i <= 5; i++)
            a.Send(new StreamOp(View, i, [new Vector3(i, 0, 0)]));
        // Half a second of play with a keyframe every 0.2 seconds gives time for the two or more
        // keyframes asserted below.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(500), a, b);
        b.Send(new RpcOp(View, RpcTarget.All, 0, "KillConfirmed", []));
        // The kill and the level load travel on different connections, with no order between them.
        // Without this wait the load could end the recording before the kill is in it.
        await b.SyncAsync(a);
        a.Send(new LoadLevelOp("Outpost"));
        await a.SyncAsync(b);

        var entry = Assert.Single(await Finished(server, 1));
        Assert.Equal(("duel", "Foundry", "TDM", true, 1), (entry.Room, entry.Map, entry.Mode, entry.Complete, entry.Kills));
        Assert.Equal(["ann", "bob"], entry.Players);
        var path = server.Server.Recorder!.PathOf(entry.Id)!;
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(bytes.Length, entry.Bytes);
        // The whole file is searched and not just its parsed events, so a secret in the header, a
        // keyframe or the summary would be found too.
        foreach (var secret in new[] { "hunter2", ticket })
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);

        using var file = RecordingFile.Open(path);
        var (time, marker) = Assert.Single(file.Summary.Markers);
        // The marker carries the actor who sent the call, b, and the view it was sent on, which a
        // created.
        Assert.Equal(new RecordingMarker(MarkerKind.Kill, b.Actor, View), marker);
        Assert.True(file.Summary.Keyframes.Count >= 2, $"{file.Summary.Keyframes.Count} keyframes");
        Assert.Equal(0u, file.Summary.Keyframes[0].TimeMs);

        var events = Events(file, file.FirstRecord);
        Assert.Contains(events, e => e is PlayerJoinedEvent { Player.Nickname: "bob" });
        Assert.Contains(events, e => e is RelayedEvent<InstantiateOp> { Op.Path: "Characters/Team1/Player1" });
        Assert.Equal(5, events.Count(e => e is RelayedEvent<StreamOp>));
        Assert.Contains(events, e => e is RelayedEvent<RpcOp> { Op.Method: "KillConfirmed" });
        // The level load closes the recording and belongs to the next match, so it must not be
        // among the records.
        Assert.DoesNotContain(events, e => e is LoadLevelEvent { Level: "Outpost" });

        // Seeking: every keyframe is where its index says, and holds what a joiner is sent then.
        foreach (var (keyTime, offset) in file.Summary.Keyframes)
        {
            var first = file.Records(offset).First();
            Assert.Equal((RecordKind.Keyframe, keyTime), (first.Kind, first.TimeMs));
            var snapshot = Protocol.ParseEvent(first.KeyframePackets()[0], WireLimits.Default).Value;
            Assert.IsType<JoinedRoomEvent>(snapshot);
        }
        var late = file.Summary.Keyframes[^1];
        // A keyframe at exactly the time asked for has to count as before it. With the last
        // keyframe at 400 ms, a kill at 510 asks for 510, while a kill at 390 would belong to an
        // earlier keyframe, so 400 is asked for instead.
        Assert.Equal(late.Offset, file.KeyframeBefore(time > late.TimeMs ? time : late.TimeMs));
        var lateSnapshot = file.Records(late.Offset).First().KeyframePackets();
        // The packets after the room snapshot bring back its objects. The player was created long
        // before this keyframe, so a viewer starting here would miss it without them.
        Assert.Contains(lateSnapshot.Skip(1), p => Protocol.ParseEvent(p, WireLimits.Default).Value is RelayedEvent<InstantiateOp>);
        // The password's key stays in the snapshot, but its value is replaced by an asterisk.
        Assert.Equal("*", ((JoinedRoomEvent)Protocol.ParseEvent(lateSnapshot[0], WireLimits.Default).Value!).Properties[RoomKeys.Password]);
    }

    [Fact(Timeout = Timeout)]
    public async Task A_writer_that_cannot_keep_up_marks_the_recording_incomplete_and_the_room_plays_on()
    {
        // With no room in the queue, chunks are lost however fast the disk is, so the test does
        // not depend on the machine's speed.
        using var server = new TestServer(Recording(o => o with { QueueBytes = 0 }));
        using var a = await TestClient.ConnectAsync(server, "ann");
        using var b = await TestClient.ConnectAsync(server, "bob");
        await a.CreateAsync("busy", Lobby());
        await b.JoinAsync("busy", "hunter2");
        a.Send(new RpcOp(View, RpcTarget.Others, 0, "Ping", [1]));
        // The call has to reach b although the recorder is losing data: relaying must not depend
        // on recording.
        await Pump.UntilAsync(() => b.All<RelayedEvent<RpcOp>>().Any(r => r.Op.Method == "Ping"), a, b);
        a.Send(new LoadLevelOp("Outpost"));
        await a.SyncAsync(b);

        var entry = Assert.Single(await Finished(server, 1));
        Assert.False(entry.Complete);
        Assert.True(server.Server.Recorder!.LostChunks > 0);
        using var file = RecordingFile.Open(server.Server.Recorder.PathOf(entry.Id)!);
        Assert.True(file.Summary.Incomplete);
        // The file is still closed properly and can be opened; it has a summary marked incomplete
        // and no records.
        Assert.Empty(file.Records(file.FirstRecord));
    }

    [Fact(Timeout = Timeout)]
    public async Task A_room_keeps_its_newest_recordings_and_the_oldest_go_first()
    {
        using var server = new TestServer(Recording(o => o with { KeepPerRoom = 2 }));
        using var a = await TestClient.ConnectAsync(server, "ann");
        await a.CreateAsync("loop", Lobby());
        // The master's restart: the next map and a new match number in one write.
        string[] maps = ["Outpost", "Riverside", "Foundry"];
        // Each write ends the running match under its old map: the three passes finish Foundry,
        // Outpost and Riverside, and leave a second Foundry match open. At most two recordings are
        // waited for, because KeepPerRoom is 2 and a wait for three could run to the deadline.
        for (var i = 0; i < maps.Length; i++)
        {
            // Sets the matches' start times apart, so that it is clear which is the oldest.
            await Task.Delay(20);
            a.Send(new SetRoomPropertiesOp(new WireTable { [RoomKeys.MapName] = maps[i], [RoomKeys.MatchNumber] = i + 1 }));
            await a.SyncAsync();
            await Finished(server, Math.Min(i + 1, 2));
        }
        // Two listed recordings do not prove that the oldest file is gone, so its removal is
        // awaited through the log before files are counted.
        await Until(() => Task.FromResult(server.LogLines(l => l.StartsWith("Recording removed: ", StringComparison.Ordinal)).Length > 0));
        var kept = server.Server.Recorder!.List();
        Assert.Equal(["Riverside", "Outpost"], kept.Select(e => e.Map));
        // The fourth match is still being written.
        Assert.Equal(3, Directory.GetFiles(_dir, "*" + RecordingFormat.Extension).Length);
        Assert.Single(server.LogLines(l => l.StartsWith("Recording removed: ", StringComparison.Ordinal)));
    }

    /// <summary>A small whole recording written by the recorder itself.</summary>
    private string Sample()
    {
        using var recorder = new Recorder(new RecordingOptions { Directory = _dir });
        var recording = recorder.Begin("room", "Foundry", "TDM", serverTime: 100);
        recording.Keyframe(100, [Protocol.Encode(new LoadLevelEvent("Foundry", 100))], ["ann"]);
        // The stream events run from 100 to 100.95 seconds (100 + 19 * 0.05). The marker is added
        // after them although its time, 100.5, lies among them.
        for (var i = 0; i < 20; i++)
            recording.Event(100 + i * 0.05, Protocol.Encode(new RelayedEvent<StreamOp>(EventCode.Stream, 1, new StreamOp(View, i, [i]))), stream: true);
        recording.Marker(100.5, new RecordingMarker(MarkerKind.Kill, 2, View));
        recording.End();
        // The recorder is disposed before the directory is read, so that the writer has finished
        // the file. The using declaration disposes it a second time, which Recorder has to accept.
        recorder.Dispose();
        return Assert.Single(Directory.GetFiles(_dir, "*" + RecordingFormat.Extension));
    }

    /// <summary>
    /// Opening a file need not touch the damaged place, so every record is read and each keyframe
    /// unpacked to bring out errors further in.
    /// </summary>
    private static void ReadAll(string path)
    {
        using var file = RecordingFile.Open(path);
        foreach (var record in file.Records(file.FirstRecord))
            if (record.Kind == RecordKind.Keyframe)
                record.KeyframePackets();
    }

    /// <summary>
    /// A cut of zero or more is the number of bytes kept; a negative one is a code for other
    /// damage. The offsets depend on the names Sample uses: the map's name starts at byte 28 and
    /// the first record at byte 42, so other names would move them. The file cut to 60 bytes is
    /// refused at byte 55, because the five-byte end marker is looked for at its very end.
    /// </summary>
    [Theory]
    [InlineData("empty", 0, "byte 0: the file ends before the file's header")]
    [InlineData("not a recording", -1, "byte 0: expected \"CFREC\", this is not a recording")]
    [InlineData("a later version", -2, "byte 5: recording version 9, this program reads version 1")]
    [InlineData("cut in the header", 28, "byte 28: the file ends before the map's name")]
    [InlineData("cut in the records", 60, "byte 55: expected the end marker \"CFEND\" (the file is truncated or damaged)")]
    [InlineData("cut before the end marker", -3, "expected the end marker \"CFEND\"")]
    [InlineData("a record of no known kind", -4, "byte 42: expected a record kind (1 to 4, or 255), found 77")]
    public void A_damaged_or_truncated_file_is_refused_saying_which_byte_and_what_was_expected(string what, int cut, string message)
    {
        var path = Sample();
        var bytes = File.ReadAllBytes(path);
        // Codes -1, -2 and -4 replace bytes in place, so the length and the end marker stay right
        // and the changed bytes are the only fault to report. Code -3 drops just the last byte.
        bytes = cut switch
        {
            -1 => [.. "PNG!!"u8, .. bytes[5..]],
            -2 => [.. bytes[..5], 9, .. bytes[6..]],
            -3 => bytes[..^1],
            -4 => [.. bytes[..42], 77, .. bytes[43..]],
            _ => bytes[..cut],
        };
        File.WriteAllBytes(path, bytes);
        var error = Assert.Throws<RecordingFormatException>(() => ReadAll(path));
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), $"{what}: {error.Message}");
    }

    [Fact]
    public void Any_byte_changed_is_read_or_refused_as_a_recording_never_as_another_failure()
    {
        var path = Sample();
        var whole = File.ReadAllBytes(path);
        // The fixed seed gives the same series of positions and values for a file of the same
        // length, so a failure can be repeated.
        var random = new System.Random(7);
        for (var i = 0; i < 300; i++)
        {
            var bytes = (byte[])whole.Clone();
            bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            File.WriteAllBytes(path, bytes);
            // Only the format exception is accepted: an index or overflow error caused by a bad
            // length escapes and fails the test. Reading without an error is fine too, since a
            // changed byte may still make a valid file, or may have been given its old value.
            try
            {
                ReadAll(path);
            }
            catch (RecordingFormatException)
            {
            }
        }
    }

    [Fact]
    public void A_file_a_stopped_server_left_unfinished_is_finished_at_the_next_start_as_incomplete_with_its_whole_records()
    {
        var path = Sample();
        var bytes = File.ReadAllBytes(path);
        // The cut falls three bytes short of EndOffset, so the ending is lost while the keyframe
        // and the 20 stream records stay whole. Nothing is asserted about the marker, the last
        // record added.
        using (var whole = RecordingFile.Open(path))
            File.WriteAllBytes(path, bytes[..(int)(whole.EndOffset - 3)]);

        // Creating the recorder is what finishes the file: no recording is begun, and the entry is
        // expected in the list at once, without a wait.
        using var recorder = new Recorder(new RecordingOptions { Directory = _dir });
        var entry = Assert.Single(recorder.List());
        Assert.False(entry.Complete);
        using var file = RecordingFile.Open(path);
        Assert.Equal(20, file.Records(file.FirstRecord).Count(r => r.Kind == RecordKind.Stream));
        Assert.Single(file.Summary.Keyframes);
    }

    [Fact(Timeout = Timeout)]
    public async Task The_game_s_own_servers_record_and_list_and_send_a_match_over_http_and_nothing_outside_the_listing()
    {
        var roomPort = TestPorts.Free();
        var accountsPort = TestPorts.Free();
        await using var servers = await EmbeddedServers.StartAsync(_dir, true, true, roomPort, accountsPort, checkRules: false);
        using var a = await TestClient.ConnectAsync(roomPort, "ann");
        await a.CreateAsync("home", Lobby());
        a.Send(new RpcOp(View, RpcTarget.All, 0, "KillConfirmed", []));
        await a.SyncAsync();
        // Ends the match; until then there is no finished recording to list.
        a.Send(new LoadLevelOp("Outpost"));
        await a.SyncAsync();

        using var http = new HttpClient { BaseAddress = new Uri(servers.AccountUrl!) };
        System.Text.Json.JsonElement[] listed = [];
        await Until(async () =>
        {
            // The elements refer to their JsonDocument, which is not disposed here, so they can
            // still be read after the wait.
            listed = [.. System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("/recordings")).RootElement.EnumerateArray()];
            return listed.Length > 0;
        });
        var entry = Assert.Single(listed);
        Assert.Equal(("home", "Foundry", "TDM", 1), (entry.GetProperty("room").GetString(), entry.GetProperty("map").GetString(),
            entry.GetProperty("mode").GetString(), entry.GetProperty("kills").GetInt32()));
        var id = entry.GetProperty("id").GetString()!;
        var file = Path.Combine(_dir, "recordings", id + RecordingFormat.Extension);
        Assert.Equal(File.ReadAllBytes(file), await http.GetByteArrayAsync("/recordings/" + id));
        // An unknown id comes first. The second path leads back to the real recording if it is
        // joined to the directory and given the extension, and the third names the real file as it
        // stands. A plain file lookup could find either, so all three must be answered with 404.
        foreach (var other in new[] { "/recordings/nope", "/recordings/..%2Frecordings%2F" + id, "/recordings/" + id + RecordingFormat.Extension })
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(other)).StatusCode);
    }
}
