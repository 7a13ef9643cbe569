/*
 * Runs whole races on a RaceWorld, whose default setup registers a bot choice, so no test has to
 * steer. Race chooses the track and lap count and loads the scene; stepping the host then moves
 * the simulation on until LapsManager.instance reports what the test waits for. Game state is read
 * inside race.Run, while the log is read through race.Lines. The checks cover the finishing field,
 * the chosen car with its colours, and the two ways on after the finish.
 */
using Cubefire.Game.Racing;

namespace Cubefire.Game.Tests.Racing;

/// <summary>Whole races with the computer driving every car, the player's too.</summary>
public class RaceDrivingTests
{
    [Theory]
    [InlineData("Town Circuit", 8)]
    [InlineData("Offroad Loop", 7)]
    [InlineData("Stunt Park", 6)]
    [InlineData("Drift Arena", 6)]
    public void Every_car_of_the_field_finishes_a_lap_and_the_player_gets_a_place(string track, int cars)
    {
        using var race = new RaceWorld();
        race.Race(track, 1);
        // The field finishes or stands: a car stuck at a wall or circling never gets home in this time.
        Assert.True(race.Host.RunUntil(() => LapsManager.instance is { finished: true } laps && laps.cars.Count == 0, 90 * 50),
            "the field did not finish: " + race.Run(() => string.Join(", ", LapsManager.instance!.cars.Select(c => $"{c.name} at gate {c.currentWaypoint}"))));
        var lines = race.Lines;
        Assert.Contains($"Race started: {track} laps 1 cars {cars}", lines);
        Assert.Contains("Lap: 1 of 1", lines);
        // Exactly one line may match, in a form such as "Race finished: 3rd of 8 in 01:12:34"; a
        // finish logged twice would fail here.
        Assert.Single(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $@"^Race finished: \d+(st|nd|rd|th) of {cars} in \d\d:\d\d:\d\d+$"));
        var finished = race.Run(() => LapsManager.instance!.finishedCars);
        Assert.Equal(cars, finished.Count);
        // Comparing distinct names with the field size shows that no car was entered twice, which
        // the count above cannot tell.
        Assert.Equal(cars, finished.Select(c => c.name).Distinct().Count());
        Assert.Single(finished, c => c.isPlayer);
    }

    [Fact]
    public void The_player_drives_the_car_chosen_in_the_garage_and_the_rivals_wear_palette_colours()
    {
        using var race = new RaceWorld();
        race.Run(() =>
        {
            // Both settings must be stored before the track loads, because the player's car is
            // built from them: the Scoop and palette colour 4 are looked for on it below.
            StoredSettings.SetString(Cubefire.Game.Shop.ModelChooser.XpSelectionKey, "Drift King");
            StoredSettings.SetInt("EquipDrift King", 4);
        });
        race.Race("Town Circuit", 1);
        race.Host.StepFrames(5);
        race.Run(() =>
        {
            var cars = EngineObject.FindObjectsOfType<CarLaps>();
            var player = Assert.Single(cars, c => c.isPlayer);
            Assert.NotNull(player.transform.Find("Scoop"));
            Assert.Equal(Cubefire.Game.Shop.Palette.ColourOf(4), player.carColor);
            var palette = Cubefire.Game.Shop.Palette.Entries.Select(e => e.Colour).ToList();
            Assert.All(cars.Where(c => !c.isPlayer), c => Assert.Contains(c.carColor, palette));
        });
    }

    [Fact]
    public void After_the_finish_restart_races_the_track_again_and_garage_goes_to_the_garage_with_the_prize_kept()
    {
        using var race = new RaceWorld();
        race.Race("Drift Arena", 1);
        Assert.True(race.Host.RunUntil(() => LapsManager.instance is { finished: true }, 90 * 50), "the race never finished");
        var (place, experience) = race.Run(() => (LapsManager.instance!.playerPlace, StoredSettings.GetInt(Cubefire.Game.Shop.ShopBalance.Experience)));
        // playerPlace counts from 0, so 0 gives 800 and 2 gives 250. From 3 on ElementAtOrDefault
        // gives 0, and the check then passes without a prize.
        var prize = new[] { 800, 500, 250 }.ElementAtOrDefault(place);
        Assert.True(experience >= prize, $"place {place + 1} with {experience} experience");
        // The finished manager is kept so that NotSame can show that the restart built a new one.
        var old = race.Run(() => LapsManager.instance);
        race.Run(() => old!.Restart());
        race.Host.StepFrames(3);
        race.Run(() =>
        {
            Assert.Equal("DriftArena", SceneManager.GetActiveScene().name);
            Assert.NotSame(old, LapsManager.instance);
            Assert.False(LapsManager.instance!.finished);
            Assert.Equal(experience, StoredSettings.GetInt(Cubefire.Game.Shop.ShopBalance.Experience));
            LapsManager.instance.Garage();
        });
        race.Host.StepFrames(2);
        Assert.Equal(RaceScenes.Garage, race.Run(() => SceneManager.GetActiveScene().name));
    }
}
