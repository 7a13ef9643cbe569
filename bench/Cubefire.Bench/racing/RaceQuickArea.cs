using System.Diagnostics;
using System.Globalization;
using Cubefire.Game.Racing;

namespace Cubefire.Bench.Racing;

/// <summary>
/// A race of eight cars on the town circuit, every one driven by the computer (the player's too), for 60
/// simulated seconds at one physics step a frame: the wall time of a step (the whole frame: physics, the eight
/// drivers, the lap manager and the drift scoring) and the laps the computer cars completed in that time.
/// </summary>
public sealed class RaceQuickArea : IQuickArea
{
    private const float Step = 0.02f;
    private const float Seconds = 60f;

    public string Name => "racing";

    public IEnumerable<(string Name, string Value)> Run()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "race-bench", Seed = 11 }, Step);
        host.Run(() =>
        {
            World.Current.Resources.Register(RaceScenes.ChoiceResource, new RaceChoice(Bot: true));
            RaceScenes.Register(World.Current, null, null);
            RaceScenes.Choose("Town Circuit", LevelSelectMenu.MaxLaps, out var level);
            SceneManager.LoadScene(level!.sceneName);
        });
        // The scene loads and the cars settle on their wheels before the clock runs.
        host.StepFrames(25);
        var cars = host.Run(() => EngineObject.FindObjectsOfType<CarLaps>().Length);
        var steps = (int)(Seconds / Step);
        var clock = Stopwatch.StartNew();
        host.StepFrames(steps);
        var perStep = clock.Elapsed.TotalMilliseconds / steps;
        var laps = host.Run(() => EngineObject.FindObjectsOfType<CarLaps>().Where(c => !c.isPlayer).Sum(c => c.currentLap));
        return
        [
            ("race-cars", cars.ToString(CultureInfo.InvariantCulture)),
            ("race-8-step-ms", perStep.ToString("0.000", CultureInfo.InvariantCulture)),
            ("race-laps-completed", laps.ToString(CultureInfo.InvariantCulture)),
        ];
    }
}
