using System.Diagnostics;
using Cubefire.Game.Interface;
using Cubefire.Game.Rooms;

namespace Cubefire.Bench.Match;

/// <summary>
/// One player's machine in the match bench: a headless World on its own thread playing the quick match, moved by
/// scripted input, timing each of its frames.
/// </summary>
internal sealed class BenchPlayer : IDisposable
{
    private readonly FrameTimer _timer = new();
    private Walker? _walker;

    /// <param name="fillBots">Players a room it creates keeps with bots (its bots are machines of this process).</param>
    public BenchPlayer(string name, int port, string map, int seed, int fillBots = 0)
    {
        Name = name;
        Thread = new WorldThread(new WorldOptions { Name = name, Seed = seed }, 1f / 60f, world =>
        {
            OnlineGame.Register(world);
            OnlineGame.RegisterMaps(world);
            RoomClient.Of(world).Regions.PointAllAt($"127.0.0.1:{port}");
            var input = new ScriptedInputSource();
            InputSystem.Of(world).Source = input;
            _walker = new Walker(input, new System.Random(seed));
            world.AddSystem(_walker);
            world.AddSystem(_timer);
            world.AddSystem(_timer.End);
            world.Scenes.LoadScene(SceneNames.Lobby);
            if (fillBots > 0)
                BotMachines.Serve(world);
            OnlineGame.StartQuickMatch(map, GameModes.TDM, QuickMatch.DefaultKills, name, fillBots: fillBots);
        });
    }

    public string Name { get; }

    public WorldThread Thread { get; }

    /// <summary>In the room with a character of its own.</summary>
    public Task<bool> Spawned() => Thread.InvokeAsync(() =>
        RoomClient.Current.InRoom && RoomMultiplayerMenu.instance is { Player: not null });

    /// <summary>In the room with a character of its own and that many bots on the teams.</summary>
    public Task<bool> PlayingWithBots(int bots) => Thread.InvokeAsync(() =>
        RoomClient.Current.InRoom && RoomMultiplayerMenu.instance is { Player: not null }
        && RoomClient.Current.PlayerList.Count(p => p.IsBot && p[PlayerKeys.TeamName] is TeamNames.Team1 or TeamNames.Team2) == bots);

    public Task<Sample> Read() => Thread.InvokeAsync(() =>
    {
        var client = RoomClient.Current;
        return new Sample(client.BytesReceived, client.BytesSent, client.Room?.Name ?? "",
            client.LocalPlayer?[PlayerKeys.TeamName] as string ?? "", client.PlayerList.Count, _walker!.Walked, client.StreamTraffic.Bytes,
            DrivenVehicles(), client.LocalPlayer?[PlayerKeys.Kills] as int? ?? 0);
    });

    /// <summary>Starts or stops keeping frame times; read them once stopped.</summary>
    public Task Measure(bool on) => Thread.InvokeAsync(() => _timer.Measuring = on);

    public Task<double[]> FrameMilliseconds() => Thread.InvokeAsync(() => _timer.Frames.ToArray());

    public void Dispose() => Thread.Dispose();

    public sealed record Sample(long BytesReceived, long BytesSent, string Room, string Team, int Players, double Walked, long StreamBytes, int DrivenVehicles, int Kills);

    private static int DrivenVehicles() => EngineObject.FindObjectsOfType<Cubefire.Game.Vehicles.VehicleBase>().Count(v => v.IsBeingDriven);

    /// <summary>
    /// Stamps the start of a frame before every other system and the end after every other; the gap is the whole
    /// step but for the clock read that opens it.
    /// </summary>
    internal sealed class FrameTimer : IFrameSystem
    {
        public readonly List<double> Frames = new(2_000);
        public bool Measuring;
        private long _started;

        public FrameTimer() => End = new Stop(this);

        public IFrameSystem End { get; }

        public int Order => int.MinValue;

        public void EarlyUpdate() => _started = Stopwatch.GetTimestamp();

        private sealed class Stop(FrameTimer timer) : IFrameSystem
        {
            public int Order => int.MaxValue;

            public void EndFrame()
            {
                if (timer.Measuring)
                    timer.Frames.Add(Stopwatch.GetElapsedTime(timer._started).TotalMilliseconds);
            }
        }
    }

    /// <summary>
    /// Holds the keys and moves the mouse as a player walking about would: forward, now and then strafing or
    /// backing off, turning at a steady rate, firing or not, with a new choice every two to four seconds. It also
    /// keeps the metres the character has covered, so the figures show the players really moved.
    /// </summary>
    private sealed class Walker(ScriptedInputSource input, System.Random random) : IFrameSystem
    {
        private readonly HashSet<KeyCode> _held = [];
        private double _nextChange;
        private float _turnPixelsPerSecond;
        private Vector3? _last;

        public double Walked { get; private set; }

        // Before the input system polls, so the choice counts this frame.
        public int Order => -2000;

        public void EarlyUpdate()
        {
            var time = World.Current.Time;
            if (time.unscaledTimeAsDouble >= _nextChange)
            {
                _nextChange = time.unscaledTimeAsDouble + 2 + random.NextDouble() * 2;
                _turnPixelsPerSecond = (float)(random.NextDouble() * 800 - 400);
                var forward = random.NextDouble() < 0.8;
                var side = random.Next(3);
                Hold(KeyCode.W, forward);
                Hold(KeyCode.S, !forward);
                Hold(KeyCode.A, side == 1);
                Hold(KeyCode.D, side == 2);
                // Firing half the time, so the room server's rules meet real hits, kills and points.
                Hold(KeyCode.Mouse0, random.NextDouble() < 0.5);
            }
            input.MoveMouse(new Vector2(_turnPixelsPerSecond * time.unscaledDeltaTime, 0));
            var at = RoomMultiplayerMenu.instance?.Player?.transform.position;
            if (at is { } now && _last is { } before)
                Walked += Vector3.Distance(now, before);
            _last = at;
        }

        private void Hold(KeyCode key, bool down)
        {
            if (down && _held.Add(key))
                input.Press(key);
            else if (!down && _held.Remove(key))
                input.Release(key);
        }
    }
}
