using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

public class RaceDrivingTests
{
    [Theory]
    [InlineData("Town Circuit")]
    [InlineData("Offroad Loop")]
    [InlineData("Stunt Park")]
    [InlineData("Drift Arena")]
    public void Probe(string track)
    {
        using var race = new RaceWorld();
        race.Race(track, 1);
        for (var s = 0; s < 24; s++)
        {
            race.Host.RunFor(5);
            var state = race.Run(() => string.Join(" | ", FindCars().Select(c => $"{c.name[..3]} W{c.currentWaypoint} {c.GetComponent<CarController>()!.speed:0} {(c.GetComponent<ComputerDriver>()!.isReversing ? "R" : "")}")));
            Console.WriteLine($"t={s * 5 + 5}: {state}");
            if (race.Lines.Any(l => l.StartsWith("Race finished")))
                break;
        }
        foreach (var l in race.Lines.Where(l => l.StartsWith("Race") || l.StartsWith("Lap")))
            Console.WriteLine(l);
        Console.WriteLine(race.Run(() => string.Join(", ", LapsManager.instance!.finishedCars.Select(c => $"{c.name} {c.time:0.0}"))));
    }

    private static CarLaps[] FindCars() => EngineObject.FindObjectsOfType<CarLaps>();
}
