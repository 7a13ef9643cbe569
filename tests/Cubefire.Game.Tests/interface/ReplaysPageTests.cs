/*
 * Drives the lobby's Replays page from its button through the list and the download to the viewer,
 * against a small HTTP server on loopback. A test sets that server's list, status, files and
 * halfway hold, opens the lobby with the server's address, and steps frames until the page shows
 * the outcome. The server answers on its own task, while the page and the viewer are reached
 * through world.Run. Settings, recordings and downloads share one temporary folder per test case.
 */
using System.Diagnostics;
using System.Net;
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Interface.Replay;
using Cubefire.Game.Rooms;
using Cubefire.Game.Tests.rooms;
using Cubefire.Platform.Net.Recording;
using Cubefire.Server.Rooms;
using Cubefire.Server.Rooms.Recording;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The lobby's Replays page against a small loopback server: the list, a download with its bar, the viewer, and each failure said on the page.</summary>
public sealed class ReplaysPageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("cubefire-replays-page-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Answers the list and the files from tables; a file can be held after its first half until released.</summary>
    private sealed class FakeRecordings : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly Task _serving;

        public FakeRecordings()
        {
            // HttpListener requires the slash at the end of a prefix, and the lobby is given the
            // same string as its server address.
            Url = $"http://127.0.0.1:{TestPorts.Free()}/";
            _listener.Prefixes.Add(Url);
            _listener.Start();
            _serving = Task.Run(Serve);
        }

        public string Url { get; }
        public string List = "[]";
        public int ListStatus = 200;
        public readonly Dictionary<string, byte[]> Files = [];
        /// <summary>
        /// Starts at zero, so a held download waits until a test releases it.
        /// </summary>
        public readonly SemaphoreSlim HalfwayGate = new(0);
        public bool HoldHalfway;
        /// <summary>
        /// Counts only files that were found, not 404 answers. It is raised on the serving task and
        /// read by the test.
        /// </summary>
        public int FileRequests;

        /// <summary>
        /// Answers one request at a time, so a file held halfway also keeps later requests waiting,
        /// for twenty seconds at most.
        /// </summary>
        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await _listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Closing the listener makes the pending call throw, which is the normal way
                    // out of the loop.
                    return;
                }
                var path = context.Request.Url!.AbsolutePath;
                var response = context.Response;
                // A client that hangs up or a listener closed during a reply ends this request
                // only; the loop condition then decides whether to go on.
                try
                {
                    if (path == "/recordings")
                    {
                        // The status must be set before the body, because the headers leave with
                        // the first bytes. The list text is sent with an error status too.
                        response.StatusCode = ListStatus;
                        await response.OutputStream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(List));
                    }
                    else if (path.StartsWith("/recordings/", StringComparison.Ordinal) && Files.TryGetValue(path["/recordings/".Length..], out var bytes))
                    {
                        Interlocked.Increment(ref FileRequests);
                        // The whole length is announced first, so the client can work out its
                        // progress from the first half. Of 3000 bytes, 1500 go out before the gate
                        // and 1500 after it.
                        response.ContentLength64 = bytes.Length;
                        var half = bytes.Length / 2;
                        await response.OutputStream.WriteAsync(bytes.AsMemory(0, half));
                        // Without the flush the first half could sit in a buffer while the rest is
                        // held, and the bar would not move.
                        await response.OutputStream.FlushAsync();
                        if (HoldHalfway)
                            await HalfwayGate.WaitAsync(TimeSpan.FromSeconds(20));
                        await response.OutputStream.WriteAsync(bytes.AsMemory(half));
                    }
                    else
                    {
                        // An id that is not in Files ends here, which is what the "file gone" case
                        // relies on.
                        response.StatusCode = 404;
                    }
                    response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose()
        {
            // The gate is released first so that a reply still held can finish; then the listener
            // is closed, which ends the loop the wait is for.
            HalfwayGate.Release(10);
            _listener.Close();
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// Builds one list entry as JSON. With $$ only double braces are holes, so the single ones stay
    /// as text. The flag is spelled out because a bool would print as True or False, which JSON
    /// does not accept.
    /// </summary>
    private static string Entry(string id, string map, string start, bool complete = true, long bytes = 2048) =>
        $$"""{"id":"{{id}}","room":"r","map":"{{map}}","mode":"TDM","start":"{{start}}","seconds":75.4,"players":["ann","bob"],"bytes":{{bytes}},"kills":3,"complete":{{(complete ? "true" : "false")}}}""";

    /// <summary>A real recording of a short match on the test arena.</summary>
    private async Task<byte[]> RecordAMatch()
    {
        // The recording gets its own subfolder, apart from the page's downloads. The kit is
        // disposed before the folder is read, so the server is no longer running when the bytes
        // are taken.
        var dir = Path.Combine(_dir, "server");
        using (var kit = new MachineKit(new RoomServerOptions { Recording = new RecordingOptions { Directory = dir, KeyframeSeconds = 1 } }))
        {
            using var ann = MatchMachine.QuickMatch(kit, "ann");
            await ann.Until(() => MatchMachine.Spawned, "ann spawning");
            await kit.Run(MachineKit.Seconds(2));
        }
        return File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "*" + RecordingFormat.Extension)));
    }

    /// <summary>
    /// Gives a guest's lobby with the Replays page already open. The server address and the arena
    /// are set before the scene loads, so both are in place when the page asks for its list. The
    /// caller disposes the world.
    /// </summary>
    private InterfaceWorld Lobby(string serverUrl)
    {
        var world = new InterfaceWorld(SettingsStore.Open(Path.Combine(_dir, "settings.json")));
        world.Run(() =>
        {
            AccountServerAddress.Of(World.Current).Url = serverUrl;
            OnlineGame.AddMap(World.Current, new AllMaps { mapName = MatchMachine.ArenaA, modes = [.. GameModes.Online] },
                () => InterfaceWorld.BuildArena(MatchMachine.ArenaA));
        });
        world.Guest();
        world.Load(SceneNames.Lobby);
        ClickReplays(world);
        return world;
    }

    /// <summary>The lobby's Replays button, as a click runs it.</summary>
    private static void ClickReplays(InterfaceWorld world)
    {
        // The button is found by its label, and Single fails if two carry it. Both the
        // MenuButton's Click and the Button's onClick handlers run, followed by one frame.
        world.Run(() =>
        {
            var button = EngineObject.FindObjectsOfType<MenuButton>().Single(b => b.GetComponentInChildren<Text>()?.text == "Replays");
            button.Click();
            button.GetComponent<Button>()!.onClick.Invoke();
        });
        world.Step();
    }

    [Fact]
    public void The_Replays_button_shows_the_page_alone_and_another_page_button_hides_it_again()
    {
        // Nothing needs to answer at this address, since the test looks only at which page is
        // shown.
        using var world = Lobby($"http://127.0.0.1:{TestPorts.Free()}/");
        bool Shown() => world.Run(() => ReplaysPage.instance!.sceneObject.activeSelf);
        var lobby = world.Run(() => LobbyInterface.instance!);
        Assert.True(Shown());
        Assert.Equal(ReplaysPage.Screen, world.Run(() => lobby.curScreen));
        Assert.False(world.Run(() => lobby.Find!.activeSelf));

        world.Run(() => MenuButton.Run(ButtonAction.ShowCreate));
        world.Step();
        Assert.False(Shown());
        Assert.True(world.Run(() => lobby.Create!.activeSelf));
        ClickReplays(world);
        Assert.True(Shown());
        Assert.False(world.Run(() => lobby.Create!.activeSelf));
    }

    /// <summary>Steps frames while the page's HTTP runs off the World's thread, for at most ten seconds.</summary>
    private static void StepUntil(InterfaceWorld world, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!world.Run(done))
        {
            // The check sits inside the loop, so a condition that never holds fails with the name
            // of what was awaited.
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "waited for " + what);
            world.Step();
            Thread.Sleep(2);
        }
    }

    private static string Status(InterfaceWorld world) => world.Run(() => ReplaysPage.instance!.status!.text);

    /// <summary>
    /// Gives one string per row, its non-empty texts joined by bars, so a test can check
    /// neighbouring columns in one go.
    /// </summary>
    private static string[] RowTexts(InterfaceWorld world) => world.Run(() => ReplaysPage.instance!.rows!.Cast<Transform>()
        .Select(r => string.Join("|", r.GetComponentsInChildren<Text>().Select(t => t.text).Where(t => t.Length > 0))).ToArray());

    [Fact(Timeout = 120_000)]
    public async Task The_page_lists_newest_first_downloads_with_a_bar_opens_the_viewer_and_a_kept_file_opens_at_once()
    {
        var recording = await RecordAMatch();
        using var server = new FakeRecordings { HoldHalfway = true };
        server.Files["new-1"] = recording;
        // The older entry comes first here and the third has an id that is not plain. The page
        // must put new-1 on top and leave the third out, although its start is the latest, so two
        // rows remain.
        server.List = "[" + string.Join(",", Entry("old-1", "Foundry", "2027-01-01T10:00:00Z", complete: false),
            Entry("new-1", MatchMachine.ArenaA, "2027-01-02T10:00:00Z", bytes: recording.Length), Entry("..-x/y", "Foundry", "2027-01-03T10:00:00Z")) + "]";
        using var world = Lobby(server.Url);

        StepUntil(world, () => ReplaysPage.instance!.Listing.Count > 0, "the list");
        world.Step();
        var rows = RowTexts(world);
        Assert.Equal(2, rows.Length);
        Assert.StartsWith(MatchMachine.ArenaA + "|TDM|", rows[0], StringComparison.Ordinal);
        // The entry's 75.4 seconds read as 1:15, the players as their count and names, and the 3
        // is the kill count.
        Assert.Contains("|1:15|2: ann, bob|3|", rows[0], StringComparison.Ordinal);
        Assert.StartsWith("Foundry|", rows[1], StringComparison.Ordinal);
        Assert.Contains("incomplete", rows[1], StringComparison.Ordinal);

        // A kept file that no longer reads is fetched again; half the file is in and the server holds the rest:
        // the bar stands at a half and nothing has the file's name yet.
        var kept = Path.Combine(_dir, "replays", "new-1" + RecordingFormat.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(kept)!);
        File.WriteAllBytes(kept, [1, 2, 3]);
        world.Run(() => ReplaysPage.instance!.Watch(ReplaysPage.instance.Listing[0]));
        // The server stops after half the bytes, so the bar can come close to 0.5 but not go on
        // until the gate is released.
        StepUntil(world, () => ReplaysPage.instance!.progress!.value > 0.4f, "half the download");
        Assert.True(world.Run(() => ReplaysPage.instance!.progressGroup!.activeSelf));
        Assert.InRange(world.Run(() => ReplaysPage.instance!.progress!.value), 0.4f, 0.6f);
        // The three-byte file is already gone and the new bytes are not under its name, so a
        // download cut off here cannot pass for a kept file.
        Assert.False(File.Exists(kept));
        server.HalfwayGate.Release();

        StepUntil(world, () => ReplayViewer.instance?.Player is not null, "the viewer");
        // The file must hold the served bytes exactly, across the point where the two halves meet.
        Assert.Equal(recording, File.ReadAllBytes(kept));
        Assert.Equal(MatchMachine.ArenaA, world.Run(() => SceneManager.GetActiveScene().name));

        // Leaving goes back; the kept file opens again with no download.
        world.Run(() => ReplayViewer.instance!.Leave());
        world.Step(3);
        Assert.Null(world.Run(() => ReplayViewer.instance));
        world.Load(SceneNames.Lobby);
        ClickReplays(world);
        StepUntil(world, () => ReplaysPage.instance!.Listing.Count > 0, "the list again");
        world.Run(() => ReplaysPage.instance!.Watch(ReplaysPage.instance.Listing[0]));
        // Read right after Watch with no frame between. The page may already be gone with its
        // scene, which counts as not downloading.
        Assert.False(world.Run(() => ReplaysPage.instance?.Downloading ?? false));
        StepUntil(world, () => ReplayViewer.instance?.Player is not null, "the viewer again");
        // The count covers the whole test: one request for the first Watch and none for the
        // second. A second download would also stall at the gate, which has no release left, for
        // longer than StepUntil waits.
        Assert.Equal(1, server.FileRequests);
    }

    /// <summary>
    /// Each pair names a case and a part of the line the page must show. "server down" and "file
    /// gone" have no branch in the test's switch: the first uses an address where nothing listens,
    /// the second leaves Files empty so that the download gets a 404.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "server down", "does not answer" },
        { "list refused", "refused the list: 500" },
        { "list not json", "not readable" },
        { "file gone", "no longer has this recording" },
        { "file damaged", "The downloaded file is damaged: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_shows_as_a_line_on_the_page_and_leaves_no_file(string failure, string said)
    {
        using var server = new FakeRecordings { List = "[" + Entry("m-1", MatchMachine.ArenaA, "2027-01-02T10:00:00Z") + "]" };
        switch (failure)
        {
            case "list refused":
                server.ListStatus = 500;
                break;
            case "list not json":
                server.List = "<html>";
                break;
            case "file damaged":
                // Each byte is i * 7 cut to eight bits, so i = 37 gives 259 - 256 = 3. The entry
                // in the list says 2048 bytes, so neither the size nor the content fits.
                server.Files["m-1"] = [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7))];
                break;
        }
        using var world = Lobby(failure == "server down" ? $"http://127.0.0.1:{TestPorts.Free()}/" : server.Url);

        // Only the cases whose name starts with "file" get as far as a download; the others
        // already fail at the list.
        if (failure.StartsWith("file", StringComparison.Ordinal))
        {
            StepUntil(world, () => ReplaysPage.instance!.Listing.Count > 0, "the list");
            world.Run(() => ReplaysPage.instance!.Watch(ReplaysPage.instance.Listing[0]));
        }
        // Also stops when a viewer opens, so a file accepted by mistake fails at the next check
        // and not after ten seconds.
        StepUntil(world, () => Status(world).Contains(said, StringComparison.Ordinal) || ReplayViewer.instance is not null, said);
        Assert.Null(world.Run(() => ReplayViewer.instance));
        Assert.False(world.Run(() => ReplaysPage.instance!.progressGroup!.activeSelf));
        var folder = Path.Combine(_dir, "replays");
        // A folder that was never made counts as empty. Files of any name are looked for, so a
        // partial download left behind fails the test too.
        Assert.Empty(Directory.Exists(folder) ? Directory.GetFiles(folder) : []);
    }

    /// <summary>
    /// The id becomes part of a file name. The refused ones hold a separator of either kind, a dot,
    /// a space or a letter outside ASCII, or are empty.
    /// </summary>
    [Theory]
    [InlineData("20270103-141502-0001-QuickRiversideTDM", true)]
    [InlineData("", false)]
    [InlineData("../settings", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("match.cfrec", false)]
    [InlineData("a b", false)]
    [InlineData("é", false)]
    public void Only_plain_ids_reach_a_path(string id, bool plain) => Assert.Equal(plain, ReplayListing.IsPlainId(id));
}
