/*
 * Checks the offline side of the map format, where a map carries a list of levels instead of team
 * spawns. Tiny builds a two-level map from an array, with one line swapped on request, and the
 * tests read it back or expect a MapFormatException on a given line. The last test reads the
 * catalogue's mission city and checks which level families it has and in what order.
 */
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Tests.content;

public class MissionMapTests
{
    // A small offline map with one level; each damaged case changes one line of it.
    private static readonly string[] s_tiny =
    [
        "name Tiny",                                    // 1
        "size 16 16",                                   // 2
        "modes Offline",                                // 3
        "kind floor concrete 1 1 1",                    // 4
        "fill floor 0 0 0 16 1 16",                     // 5
        "camera 8 10 -4 look 8 0 8",                    // 6
        "level coins",                                  // 7
        "title Pick them up",                           // 8
        "start 3.5 1 3.5 facing 0",                     // 9
        "coin 8.5 1 8.5",                               // 10
        "timer 60 lose",                                // 11
        "level finish",                                 // 12
        "start 8 1 4 facing 0 car",                     // 13
        "finish 6 1 12 10 4 13",                        // 14
        "route 8 1 12",                                 // 15
    ];

    private static string Tiny(int line = 0, string? replacement = null)
    {
        // A copy again, so that a swapped line does not stay in the static array for later cases.
        var lines = s_tiny.ToArray();
        if (line > 0)
            lines[line - 1] = replacement!;
        return string.Join('\n', lines);
    }

    [Fact]
    public void An_offline_map_needs_no_team_spawns_and_reads_its_levels_in_order()
    {
        var map = MapFile.Parse(Tiny(), "Tiny.map");
        Assert.True(map.IsOffline);
        Assert.Empty(map.Spawns);
        // A "level" line opens a level, and the lines after it belong to that level until the next
        // one opens, so their order in the file matters.
        Assert.Equal(["coins", "finish"], map.Levels.Select(l => l.Family));
        var coins = map.Levels[0];
        Assert.Equal("Pick them up", coins.Title);
        // The word after the timer's seconds decides what running out means: "lose" gives
        // TimerWins false.
        Assert.Equal((MapStartKind.Foot, 60f, false), (coins.StartKind, coins.Timer, coins.TimerWins));
        Assert.Equal(new Vector3(8.5f, 1f, 8.5f), Assert.Single(coins.Coins));
        var drive = map.Levels[1];
        Assert.Equal(MapStartKind.Car, drive.StartKind);
        Assert.Equal(new Vector3(6f, 1f, 12f), Assert.Single(drive.Finishes).Min);
        // The second level has no "title" line, so its family name stands in.
        Assert.Equal("finish", drive.Title);
    }

    public static TheoryData<int, string, int, string> Damaged => new()
    {
        { 3, "modes TDM", 7, "belong to maps of mode 'Offline'" },
        { 7, "level golf", 7, "unknown level family 'golf'" },
        { 7, "coin 1 1 1", 7, "open one with 'level FAMILY' first" },
        { 9, "start 3.5 2 3.5 facing 0", 9, "no solid block under" },
        { 9, "title Again", 7, "the 'coins' level has no 'start'" },
        { 11, "timer 0 lose", 11, "more than 0 seconds" },
        { 11, "timer 60 draw", 11, "neither" },
        { 13, "start 8 1 4 facing 0 boat", 13, "unknown start 'boat'" },
        { 13, "start 8 1 4 facing 0 car", 13, "" },
        { 15, "xp 200 100 1", 15, "experience runs from MIN" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_level_line_is_refused_with_its_line(int line, string replacement, int reportedLine, string problem)
    {
        // Parsing without an exception is the whole check for such a row; its reported line is not
        // used.
        if (problem.Length == 0)
        {
            MapFile.Parse(Tiny(line, replacement), "Tiny.map");
            return;
        }
        var error = Assert.Throws<MapFormatException>(() => MapFile.Parse(Tiny(line, replacement), "Tiny.map"));
        Assert.Equal(reportedLine, error.Line);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void The_mission_city_teaches_every_objective_family_and_ends_on_the_round_up()
    {
        var city = MapCatalog.MissionCityFile;
        Assert.True(city.IsOffline);
        // Kept in file order, as the first, second and last entries are checked by position below.
        var families = city.Levels.Select(l => l.Family).ToList();
        Assert.All(MapParser.Families, f => Assert.Contains(f, families));
        // On foot first, then the car; a countdown somewhere; the round-up last.
        Assert.Equal(("coins", MapStartKind.Foot), (families[0], city.Levels[0].StartKind));
        Assert.Equal(("finish", MapStartKind.Car), (families[1], city.Levels[1].StartKind));
        Assert.Contains(city.Levels, l => l.Timer > 0);
        Assert.Equal("backup", families[^1]);
        // The city stays out of the list of names that feeds the per-map tests, so those do not
        // cover it.
        Assert.DoesNotContain(MapCatalog.MissionCity, MapCatalog.Names);
        // Every driving level has a way for the computer to drive it.
        Assert.All(city.Levels.Where(l => l.StartKind != MapStartKind.Foot), l => Assert.NotEmpty(l.Route));
    }
}
