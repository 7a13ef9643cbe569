/*
 * Wraps a HeadlessHost for race tests and records the log lines of its World. The constructor
 * subscribes to the log before registering the scenes, Race then starts a track, and Run gives
 * access to the running game. Dispose must be called, because the static log event would otherwise
 * keep holding this object.
 */
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

/// <summary>A headless World with the race scenes registered and no screens, stepped at 50 frames a second.</summary>
internal sealed class RaceWorld : IDisposable
{
    private readonly List<string> _lines = [];

    public RaceWorld(bool bot = true)
    {
        Host = new HeadlessHost(new WorldOptions { Name = "race", Seed = 7 }, 0.02f);
        Log.LineWritten += Capture;
        Host.Run(() =>
        {
            var world = World.Current;
            // Without the bot choice registered the player's car is left to its own controls.
            if (bot)
                world.Resources.Register(RaceScenes.ChoiceResource, new RaceChoice(Bot: true));
            RaceScenes.Register(world, null, null);
        });
    }

    public HeadlessHost Host { get; }

    public IReadOnlyList<string> Lines
    {
        get
        {
            // Returns a copy made under the lock, so a caller can walk it while further lines
            // arrive.
            lock (_lines)
                return [.. _lines];
        }
    }

    private void Capture(LogLine line)
    {
        // Keeps lines of this World apart from those of tests running beside it.
        if (World.CurrentOrNull == Host.World)
            lock (_lines)
                _lines.Add(line.Text);
    }

    /// <summary>Chooses a track and laps as the menu does and loads its scene.</summary>
    public void Race(string track, int laps)
    {
        Host.Run(() =>
        {
            Assert.True(RaceScenes.Choose(track, laps, out var level));
            SceneManager.LoadScene(level!.sceneName);
        });
        Host.StepFrames(2);
    }

    public T Run<T>(Func<T> action) => Host.Run(action);

    public void Run(Action action) => Host.Run(action);

    public void Dispose()
    {
        Log.LineWritten -= Capture;
        Host.Dispose();
    }
}
