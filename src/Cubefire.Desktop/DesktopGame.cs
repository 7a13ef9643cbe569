/*
 * Takes the game from parsed options to an exit code. Run opens the data folder and log, builds
 * the World, refuses unusable choices before the servers start, then connects the room and account
 * servers and hands over to a headless or a window loop. LoadFirstScene opens the first scene for
 * both loops, except in the map bench, which starts its own match. Fields carry state between
 * these steps: ConnectServices sets the room address, LoadFirstScene the script and RunWindow the
 * stop signals. A loop that ends normally disposes the world itself, so clients close before Run
 * stops the servers.
 */
using Cubefire.Game.Interface.Replay;
using System.Data.Common;
using System.Diagnostics;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Cubefire.Automation;
using Cubefire.Automation.Scenes;
using Cubefire.Desktop.Audio;
using Cubefire.Desktop.Interface;
using Cubefire.Desktop.Rendering;
using Cubefire.Game.Accounts;
using Cubefire.Game.Interface;
using Cubefire.Game.Offline.KillCount;
using Cubefire.Game.Racing;
using Cubefire.Game.Rooms;
using Cubefire.Server;
using Raylib_cs;

namespace Cubefire.Desktop;

/// <summary>
/// The desktop program: a window, one World stepped in real time, the renderer, interface, input and audio
/// backends, and the screenshot and bench modes.
/// </summary>
public sealed class DesktopGame(DesktopOptions options)
{
    public const string WindowTitle = "Cubefire";
    public const string DefaultScene = SceneNames.Loading;

    /// <summary>
    /// Exit codes of Run: 0 for a normal end, 2 for a choice the checks refuse, 3 when no window
    /// opens, 4 when the screenshot is not saved, and the two constants here. Scripts that start
    /// the program may depend on them, so keep the numbers stable.
    /// </summary>
    public const int StartupFailed = 5;
    public const int BenchFailed = 6;

    public int Run()
    {
        // The folder comes first because the log, the settings and the credentials below are all
        // placed in it. A failure here goes to the console, since no log file is open yet.
        string dataDir;
        try
        {
            dataDir = DataFolder.Resolve(options.DataDir);
            DataFolder.OpenLog(dataDir, "cubefire.log");
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Cubefire: {e.Message}");
            return StartupFailed;
        }
        Log.Info($"Cubefire starting; data in {dataDir}");
        using var world = new World(new WorldOptions
        {
            Name = "desktop",
            Clock = SystemClock.Instance,
            Settings = SettingsStore.Open(Path.Combine(dataDir, "settings.json")),
            Credentials = new ProtectedCredentials(dataDir),
            Seed = Environment.TickCount,
        });
        // Registration comes before the checks and the scene lookup, which can only find scenes
        // the world already knows.
        using (world.Enter())
        {
            GameContent.Register(world, new GameContent.Choices(options.Name, options.Bot, options.Lan));
            if (WantsDeveloperScenes())
                SceneCatalog.RegisterAll(world);
        }
        // The Check helpers return null when the choice is playable and a message otherwise, so
        // the second pattern matches only on a refusal. All of them run before ConnectServices, so
        // a mistyped option ends with code 2 and no server to stop.
        if (options.QuickMatch is { } quick && CheckQuickMatch(world, quick) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        if (options.Replay is { } replay && ReplayViewer.Check(world, replay) is { } refused)
        {
            Console.Error.WriteLine($"Cubefire: cannot replay {replay}: {refused}");
            return 2;
        }
        if (options.KillLevel is { } level && CheckKillLevel(world, level) is { } badLevel)
        {
            Console.Error.WriteLine(badLevel);
            return 2;
        }
        if (options.Mission is { } mission && CheckMission(world, mission) is { } notMission)
        {
            Console.Error.WriteLine(notMission);
            return 2;
        }
        // Stays null without --race; otherwise it becomes the chosen track's scene and takes part
        // in the choice of sceneName below.
        string? raceScene = null;
        if (options.Race is { } race)
        {
            using (world.Enter())
            {
                if (!RaceScenes.Choose(race.Track, race.Laps, out var track))
                {
                    Console.Error.WriteLine($"no track named '{race.Track}'; tracks: {string.Join(", ", RaceTracks.Data.Select(l => l.uniqueLevelName))}");
                    return 2;
                }
                // The race scene is loaded by name alone, so the bot and quit choices travel as a
                // world resource. They must be registered before LoadFirstScene runs.
                world.Resources.Register(RaceScenes.ChoiceResource, new RaceChoice(options.Bot, QuitAfterFinish: options.Headless));
                raceScene = track!.sceneName;
            }
        }
        // The first choice that is present wins: --scene, race, kill level, mission, quick match,
        // bench, then the default. With --scene Demo and --mission 2, for example, the mission
        // number is still checked but Demo is what loads.
        var sceneName = options.Scene ?? raceScene ?? (options.KillLevel is not null ? KillCountGame.LevelScene
            : options.Mission is not null ? MissionScenes.City
            : options.QuickMatch is not null ? SceneNames.Lobby
            : options.BenchFrames is not null ? RenderBenchScene.Name : DefaultScene);
        // A negative index means the name is not registered. The message joins in the SceneCatalog
        // names because developer scenes are registered only on request and would otherwise be
        // missing from the list.
        if (world.Scenes.IndexOf(sceneName) < 0)
        {
            Console.Error.WriteLine($"no scene named '{sceneName}'; scenes: {string.Join(", ", world.Scenes.SceneNames.Union(SceneCatalog.Names))}");
            return 2;
        }
        if (options.BenchCharacters is not null && CheckBenchMap(world, sceneName) is { } notMap)
        {
            Console.Error.WriteLine(notMap);
            return 2;
        }
        // Declared outside the try so that the finally below can stop the servers. Only file,
        // access, database and socket errors become StartupFailed; other exceptions leave Run.
        EmbeddedServers servers;
        try
        {
            servers = ConnectServices(world, dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException or SocketException)
        {
            Log.Error($"Cubefire: the embedded servers could not start: {e.Message.ReplaceLineEndings(" ")}");
            Log.CloseFile();
            return StartupFailed;
        }
        // The finally covers a mode that throws as well as one that returns. The log file is
        // closed last, so that stopping the servers can still be logged.
        try
        {
            return options.Headless ? RunHeadless(world, sceneName) : RunWindow(world, sceneName);
        }
        finally
        {
            servers.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("Cubefire closed");
            Log.CloseFile();
        }
    }

    /// <summary>The developer scenes are there only when the command line asks for one, or for the bench.</summary>
    private bool WantsDeveloperScenes() => options.BenchFrames is not null || (options.Scene is { } scene && SceneCatalog.Names.Contains(scene));

    private static string? CheckQuickMatch(World world, QuickMatchChoice quick)
    {
        using (world.Enter())
            return QuickMatch.Check(quick.MapName, quick.Mode, quick.Kills, OnlineGame.Maps(world), ConnectMenu.KillLimitOptions);
    }

    /// <summary>
    /// KillCountGame.Check takes no world argument, so the call is made inside world.Enter(), as in
    /// CheckMission.
    /// </summary>
    private static string? CheckKillLevel(World world, int level)
    {
        using (world.Enter())
            return KillCountGame.Check(level);
    }

    private static string? CheckMission(World world, int number)
    {
        using (world.Enter())
            return MissionScenes.Check(number);
    }

    /// <summary>
    /// Null means the scene is one of the online maps. The comparison with mapName is exact, so a
    /// difference in case is refused and the map names are listed.
    /// </summary>
    private static string? CheckBenchMap(World world, string sceneName)
    {
        using (world.Enter())
        {
            var maps = OnlineGame.Maps(world).Select(m => m.mapName).ToList();
            return maps.Contains(sceneName) ? null : $"--bench-characters plays on a map: --scene one of {string.Join(", ", maps)}";
        }
    }

    /// <summary>Loads the first scene and starts what the command line asked of it.</summary>
    private void LoadFirstScene(World world, string sceneName)
    {
        // Replay comes first, whatever --scene says. A kill level or mission starts through its
        // own method only when no --scene was given, because an explicit scene has already
        // replaced it in sceneName.
        using (world.Enter())
        {
            if (options.Replay is { } replay)
                ReplayViewer.Open(world, replay);
            else if (options.KillLevel is { } level && options.Scene is null)
                KillCountGame.Play(level, options.Bot, quitWhenOver: options.Bot && options.Headless);
            else if (options.Mission is { } mission && options.Scene is null)
                MissionScenes.StartLevel(mission, options.Bot, closeAtEnd: options.Screenshot is null);
            else
                world.Scenes.LoadScene(sceneName);
            // Runs in addition to the branch above, not instead of it: the scene is loaded first,
            // normally the lobby, and then the match is requested.
            if (options.QuickMatch is { } quick)
                OnlineGame.StartQuickMatch(quick.MapName, quick.Mode, quick.Kills, options.Name, options.Bot, options.FillBots, options.BotSkill);
            // Stays null without --script, which RunFrames takes to mean that frames count from
            // the first one.
            _script = options.Script?.Start();
        }
    }

    /// <summary>
    /// Points the room client and the account client at the servers named on the command line, or at servers
    /// embedded on loopback so one machine plays out of the box.
    /// </summary>
    private string _roomAddress = RegionTable.DefaultAddress;
    private Walkthrough? _script;
    /// <summary>
    /// Set by RunWindow only; the headless loop holds its signals in a local. Hence the null test
    /// in StopAsked, which also ends the loop when the user closes the window.
    /// </summary>
    private StopSignals? _stop;

    private bool StopAsked => _stop?.Requested == true || Raylib.WindowShouldClose();

    private EmbeddedServers ConnectServices(World world, string dataDir)
    {
        // An embedded room server is started only when nothing else names one: no --server, no
        // regions in the settings and no --lan. The account server is decided separately, by
        // --account-server alone.
        var regionsConfigured = RegionTable.Configured(world.Settings).Count > 0;
        var servers = EmbeddedServers.StartAsync(dataDir,
            startRooms: options.Server is null && !regionsConfigured && !options.Lan,
            startAccounts: options.AccountServer is null,
            roomPort: options.RoomPort, accountsPort: options.AccountsPort, hostLan: options.HostLan,
            // A script that credits kills by hand would have them refused.
            checkRules: options.Script?.Steps.Any(s => s is Cubefire.Automation.Hooks.KillEveryStep) != true).GetAwaiter().GetResult();
        var client = RoomClient.Of(world);
        // The command line wins over the embedded server. If neither gives an address, the regions
        // keep what they had and _roomAddress keeps its default.
        if ((options.Server ?? servers.RoomAddress) is { } roomAddress)
        {
            _roomAddress = roomAddress;
            client.Regions.PointAllAt(roomAddress);
            Log.Info($"Every region points at {roomAddress}");
        }
        var accounts = AccountServerAddress.Of(world);
        accounts.Url = options.AccountServer ?? servers.AccountUrl ?? AccountServerAddress.Default;
        Log.Info($"Account server {accounts.Url}");
        return servers;
    }

    /// <summary>
    /// Ctrl+C and SIGTERM end the frame loop instead of the process, so a window stops as a headless client does:
    /// it leaves its room, the embedded servers tell their players, and the exit code is 0.
    /// </summary>
    private sealed class StopSignals : IDisposable
    {
        /// <summary>
        /// Cancelled once and never reset. It serves both as the flag that loops poll and as the
        /// handle that the headless loop sleeps on.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;

        public StopSignals()
        {
            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }

        public bool Requested => _stop.IsCancellationRequested;

        /// <summary>
        /// Lets a sleeping loop wake as soon as a signal arrives instead of at the end of its wait.
        /// </summary>
        public WaitHandle WaitHandle => _stop.Token.WaitHandle;

        private void OnSignal(PosixSignalContext context)
        {
            // Without this the runtime would go on to end the process, and the clean-up after the
            // loop would not run.
            context.Cancel = true;
            // Tested before Cancel so that a repeated Ctrl+C does not log again; cancelling a
            // second time does nothing.
            if (!_stop.IsCancellationRequested)
                Log.Info($"Cubefire: {context.Signal} received; closing");
            _stop.Cancel();
        }

        public void Dispose()
        {
            // The handlers are unregistered first because they use _stop, which must not be
            // disposed while signals can still reach them.
            _interrupt.Dispose();
            _terminate.Dispose();
            _stop.Dispose();
        }
    }

    /// <summary>The same World with no window, sound or drawing, stepped about sixty times a second.</summary>
    private int RunHeadless(World world, string sceneName)
    {
        // Created before the scene loads, so a Ctrl+C during loading is remembered and the loop
        // below does not start.
        using var stop = new StopSignals();
        LoadFirstScene(world, sceneName);
        var host = new RealtimeHost(world);
        var frame = TimeSpan.FromSeconds(1.0 / 60.0);
        while (!stop.Requested && !world.QuitRequested)
        {
            var started = Stopwatch.GetTimestamp();
            host.RunFrame();
            // Only the unused part of the 16.7 ms is slept: a 5 ms frame waits about 11.7 ms. A 20
            // ms frame leaves a negative value and the next one starts at once, with no attempt to
            // catch up.
            var spare = frame - Stopwatch.GetElapsedTime(started);
            if (spare > TimeSpan.Zero)
                stop.WaitHandle.WaitOne(spare);
        }
        // Disposed here, while the embedded servers still run. The using in Run disposes it again
        // later, so World.Dispose must accept a second call.
        world.Dispose();
        return 0;
    }

    private int RunWindow(World world, string sceneName)
    {
        using var stop = new StopSignals();
        _stop = stop;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Screenshots and benches clear the resizable flag so that the user cannot change the size
        // being captured or timed. Flags must be set before InitWindow, which reads them.
        var flags = ConfigFlags.ResizableWindow;
        if (options.Screenshot is not null || options.BenchFrames is not null)
            flags = 0;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, WindowTitle);
        // Returns before a renderer or audio exists, so there is nothing to release here; Run
        // still disposes the world and the servers.
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display or no OpenGL 3.3)");
            return 3;
        }
        // Raylib closes the window on Escape by default. With no exit key, the game can use Escape
        // itself.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (options.FullScreen)
            Raylib.ToggleFullscreen();

        var display = DisplaySettings.Of(world);
        display.SetAvailableResolutions(ResolutionsFor(Raylib.GetCurrentMonitor()));
        display.SetActualSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowFullscreen());

        // Fonts and renderer are built after InitWindow, since raylib needs its graphics context
        // for GPU resources. They are released in the reverse order below.
        var fonts = new FontSet();
        TextLayout.Metrics = fonts;
        var renderer = new RaylibRenderer(fonts);
        world.Renderer = renderer;
        InputSystem.Of(world).Source = new RaylibInputSource();
        InputSystem.Of(world).Pad = new RaylibGamepad();
        world.AddSystem(new GuiInputBridge(world));
        var audio = RaylibAudio.Open(world);

        var host = new RealtimeHost(world);
        int code;
        // Both bench options together select the timed match, and MapBench.Start replaces
        // LoadFirstScene. With --bench-frames alone the scene is drawn by RunBench; without it the
        // ordinary loop runs.
        if (options.BenchFrames is { } frames && options.BenchCharacters is { } characters)
        {
            using var bench = MapBench.Start(world, sceneName, characters, _roomAddress);
            code = RunMapBench(world, host, renderer, bench, frames, options.Screenshot);
        }
        else
        {
            LoadFirstScene(world, sceneName);
            code = options.BenchFrames is { } benchFrames ? RunBench(world, host, renderer, benchFrames) : RunFrames(world, host, display);
        }
        // GPU and sound resources go before the window and its context do.
        world.Renderer = null;
        world.Dispose();
        audio.Dispose();
        renderer.Dispose();
        // TextLayout.Metrics is shared and still points at the fonts, so it gets a replacement
        // before they are disposed.
        TextLayout.Metrics = new EstimatedFontMetrics();
        fonts.Dispose();
        Raylib.CloseWindow();
        return code;
    }

    private int RunFrames(World world, RealtimeHost host, DisplaySettings display)
    {
        var frame = 0;
        // No cap can equal this value, so the first ApplyDisplay call sets the frame rate.
        var lastCap = int.MinValue;
        while (!world.QuitRequested && !StopAsked)
        {
            ApplyDisplay(display, ref lastCap, options.Screenshot is not null);
            Raylib.BeginDrawing();
            host.RunFrame();
            // With a script the frames count once its menu steps are done.
            if (_script is null || _script.Done)
                frame++;
            // With --frames 60 the picture is taken on the 60th counted frame. It is saved before
            // EndDrawing, which swaps the buffers, and EndDrawing is still called so that the
            // frame is closed before returning.
            if (options.Screenshot is { } file && frame >= options.Frames)
            {
                var saved = Screenshot.Save(file);
                Raylib.EndDrawing();
                return saved ? 0 : 4;
            }
            Raylib.EndDrawing();
        }
        return 0;
    }

    /// <summary>
    /// Renders the scene's frames twice: with the merged, culled and batched renderer, then drawing every box with
    /// one DrawCube each, and prints both median frame times.
    /// </summary>
    private static int RunBench(World world, RealtimeHost host, RaylibRenderer renderer, int frames)
    {
        // Zero removes the frame cap; otherwise the times would include raylib's waiting.
        Raylib.SetTargetFPS(0);
        // Let the scene load, the static meshes build and the code paths warm up before timing.
        for (var i = 0; i < 30; i++)
        {
            Raylib.BeginDrawing();
            host.RunFrame();
            Raylib.EndDrawing();
        }
        // Times up to the given number of frames in one drawing mode. It steps the world by a
        // fixed 1/60 s rather than through the host, so both modes simulate equal steps however
        // long drawing takes.
        double Median(bool naive)
        {
            renderer.NaiveMode = naive;
            var times = new List<double>(frames);
            var clock = Stopwatch.StartNew();
            for (var i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
            {
                var start = clock.Elapsed.TotalMilliseconds;
                Raylib.BeginDrawing();
                world.Step(1f / 60f);
                Raylib.EndDrawing();
                times.Add(clock.Elapsed.TotalMilliseconds - start);
            }
            times.Sort();
            // For an even count this is the upper of the two middle values: 3, 5, 9 and 20 ms give
            // index 2, so 9. Closing the window before the first frame gives 0.
            return times.Count == 0 ? 0 : times[times.Count / 2];
        }
        var fast = Median(false);
        // Read before the second run, so the statistics belong to the merged mode.
        Log.Info($"Bench, merged: {renderer.LastStats}");
        var naive = Median(true);
        Console.WriteLine(FormattableString.Invariant($"frame-ms median={fast:0.00} naive={naive:0.00}"));
        return 0;
    }

    /// <summary>
    /// Plays the match until every character is there, then times whole frames in real time (the network, the
    /// other machine and the interface included) and prints the median.
    /// </summary>
    private static int RunMapBench(World world, RealtimeHost host, RaylibRenderer renderer, MapBench bench, int frames, string? screenshot)
    {
        Raylib.SetTargetFPS(0);
        var waiting = Stopwatch.StartNew();
        // Counts frames on which the match was ready, 60 in total and not necessarily in a row.
        // The 60 s limit is tested only on a frame that is not ready.
        var warm = 0;
        while (warm < 60 && !Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            host.RunFrame();
            Raylib.EndDrawing();
            if (bench.Ready(world))
                warm++;
            else if (waiting.Elapsed > TimeSpan.FromSeconds(60))
            {
                Console.Error.WriteLine("the bench match did not fill within 60 s");
                return BenchFailed;
            }
        }
        var times = new double[frames];
        var timed = 0;
        double step = 0, present = 0;
        // Drops what the warm-up frames added, so the profile covers the same frames as the sums
        // below.
        renderer.Profile.Reset();
        // Only this thread's allocations: the crowd's machine and the servers run on threads of their own.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        // All the process's threads (the software rasteriser's among them): what a frame costs, whatever the load.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        for (; timed < frames && !Raylib.WindowShouldClose(); timed++)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            host.RunFrame();
            var stepped = clock.Elapsed.TotalMilliseconds;
            // The last frame can be kept to look at what was timed.
            if (timed == frames - 1 && screenshot is not null)
                Screenshot.Save(screenshot);
            // Brackets the screenshot so that its cost can be taken out. With start 0, stepped 6,
            // saved 46 and end 50, the frame counts as 10 ms: 6 for the step and 4 for presenting.
            var saved = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            var end = clock.Elapsed.TotalMilliseconds;
            step += stepped - start;
            present += end - saved;
            times[timed] = end - start - (saved - stepped);
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds;
        // Sorts only the filled part; if the window was closed early, the unused zeros would
        // otherwise move to the front and pull the median down.
        Array.Sort(times, 0, timed);
        var median = timed == 0 ? 0 : times[timed / 2];
        // With 200 timed frames this reads index 198, the second slowest.
        var p99 = timed == 0 ? 0 : times[Math.Min(timed - 1, (int)(timed * 0.99))];
        // Keeps the per-frame divisions valid when no frame was timed.
        var n = Math.Max(1, timed);
        Console.WriteLine(FormattableString.Invariant($"frame-ms median={median:0.00} p99={p99:0.00} allocated-bytes-per-frame={allocated / n}"));
        // The game's own update is the step less what the renderer took.
        var update = (step - renderer.Profile.TotalMilliseconds) / n;
        Console.WriteLine(FormattableString.Invariant($"frame-phases update={update:0.00} {renderer.Profile.Report(n)} present={present / n:0.00} process-cpu={cpuMs / n:0.00}"));
        Console.WriteLine($"frame-stats {renderer.LastStats}");
        return 0;
    }

    private static void ApplyDisplay(DisplaySettings display, ref int lastCap, bool fixedSize)
    {
        // The pending mode is taken before fixedSize is tested, so a request made during a
        // screenshot run is consumed and dropped, not kept for later.
        if (display.TakePendingMode() is { } mode && !fixedSize)
            ApplyMode(mode.Width, mode.Height, mode.Mode);
        // Read back from the window instead of from the request, so the settings show the mode
        // that really took effect.
        var now = Raylib.IsWindowFullscreen() ? WindowMode.FullScreen
            : Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? WindowMode.Borderless : WindowMode.Windowed;
        display.SetActualSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), now);
        if (display.VSync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (display.VSync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        // 0 is no cap; -1 means "as the display likes": cap at a rate that keeps a laptop cool.
        var cap = display.TargetFrameRate switch { > 0 => display.TargetFrameRate, 0 => 0, _ => 144 };
        // Called once per frame, so raylib is told only about a changed cap; lastCap lives in
        // RunFrames between calls.
        if (cap != lastCap)
        {
            Raylib.SetTargetFPS(cap);
            lastCap = cap;
        }
    }

    /// <summary>Leaves the mode the window is in, then takes the one asked for at that size.</summary>
    private static void ApplyMode(int width, int height, WindowMode mode)
    {
        // Raylib offers toggles here, so each is guarded by the current state; an unguarded one
        // would switch off a mode already on. Going from borderless to full screen first leaves
        // borderless, then sets the size, then enters full screen.
        if (Raylib.IsWindowFullscreen() && mode != WindowMode.FullScreen)
            Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && mode != WindowMode.Borderless)
            Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.FullScreen:
                // In full screen the size is the display's mode, as picking a resolution in the room window does.
                Raylib.SetWindowSize(width, height);
                if (!Raylib.IsWindowFullscreen())
                    Raylib.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                // The desktop's own resolution: nothing to switch, so the other windows stay where they were.
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    Raylib.ToggleBorderlessWindowed();
                break;
            default:
                Raylib.SetWindowSize(width, height);
                break;
        }
    }

    /// <summary>
    /// An iterator, so the monitor is queried while the result is enumerated and the window must be
    /// open then. A 1440x900 monitor gives 800x600, 1024x768, 1280x720 and 1366x768, then its own
    /// size. If the width is unknown (0 or less), the whole common list is offered and no native
    /// size. Refresh rates below 30, including 0, are raised to 30.
    /// </summary>
    private static IEnumerable<Resolution> ResolutionsFor(int monitor)
    {
        var w = Raylib.GetMonitorWidth(monitor);
        var h = Raylib.GetMonitorHeight(monitor);
        var common = new[] { (800, 600), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };
        foreach (var (cw, ch) in common)
            if (w <= 0 || (cw <= w && ch <= h))
                yield return new Resolution(cw, ch, Math.Max(30, Raylib.GetMonitorRefreshRate(monitor)));
        if (w > 0)
            yield return new Resolution(w, h, Math.Max(30, Raylib.GetMonitorRefreshRate(monitor)));
    }
}
