/*
 * Checks race maps twice: as parsed data, and as the scene MapBuilder makes from them. Track joins
 * a small circuit's lines, swapping one if asked; MapFile.Parse reads them, and the built map is
 * probed with downward rays to see that tags and surfaces reach the colliders.
 */
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Tests.content;

public class RaceMapFormatTests
{
    private static readonly string[] s_track =
    [
        "name Loop",                                            // 1
        "size 40 40",                                           // 2
        "modes Race",                                           // 3
        "kind grass grass 1 1 1 surface:Grass",                 // 4
        "kind road concrete 0.4 0.4 0.4 tag:Road",              // 5
        "kind wall brick 0.8 0.5 0.4 tag:Wall",                 // 6
        "fill grass 0 0 0 40 1 40",                             // 7
        "fill road 5 0 5 35 1 35",                              // 8
        "fill wall 0 1 0 40 2 1",                               // 9
        "waypoint 10 1 10",                                     // 10
        "waypoint 30 1 10 limit 60",                            // 11
        "waypoint 20 1 30",                                     // 12
        "grid 15 1 15 facing 90",                               // 13
        "camera 20 30 -10 look 20 0 20",                        // 14
    ];

    private static string Track(int line = 0, string? replacement = null)
    {
        var lines = s_track.ToArray();
        if (line > 0)
            lines[line - 1] = replacement!;
        return string.Join('\n', lines);
    }

    [Fact]
    public void A_race_map_needs_no_team_spawns_and_reads_its_route_grid_and_tagged_kinds()
    {
        var map = MapFile.Parse(Track(), "Loop.map");
        Assert.Equal([new Vector3(10, 1, 10), new Vector3(30, 1, 10), new Vector3(20, 1, 30)], map.Route.Select(w => w.Position));
        // The limit is optional, and a waypoint without one reads as null rather than 0.
        Assert.Equal([null, 60f, null], map.Route.Select(w => w.Limit));
        var slot = Assert.Single(map.Grid);
        Assert.Equal(90f, slot.Facing);
        // Grass was filled here first and road after it on the same level, so the later fill wins.
        Assert.Equal("Road", map.KindAt(10, 0, 10)?.Tag);
        Assert.Equal("Grass", map.KindAt(1, 0, 1)?.Surface);
        Assert.Equal("Wall", map.KindAt(3, 1, 0)?.Tag);
    }

    [Fact]
    public void The_built_map_tags_its_colliders_and_gives_them_their_ground()
    {
        using var host = new HeadlessHost();
        var built = host.Run(() => MapBuilder.Build(MapFile.Parse(Track(), "Loop.map")));
        host.StepFrames(2);
        host.Run(() =>
        {
            var colliders = built.Root.GetComponentsInChildren<BoxCollider>();
            Assert.Contains(colliders, c => c.sceneObject.tag == "Wall");
            // The ray starts at 5 and meets the ground at 1, the upper face of level 0, well
            // within its length of 10.
            Assert.True(Physics.Raycast(new Vector3(20, 5, 20), Vector3.UnitY * -1, out var road, 10f));
            Assert.Equal("Road", road.collider.sceneObject.tag);
            Assert.True(Physics.Raycast(new Vector3(2, 5, 2), Vector3.UnitY * -1, out var grass, 10f));
            Assert.Equal("Grass", grass.collider.sharedMaterial?.name);
            // The grass kind names a surface but no tag, so its collider keeps the engine's
            // default one.
            Assert.Equal("Untagged", grass.collider.sceneObject.tag);
        });
    }

    public static TheoryData<int, string, int, string> Damaged => new()
    {
        { 13, "# no grid", 14, "needs at least one 'grid' slot" },
        { 12, "# two waypoints", 14, "at least 3 'waypoint' lines, not 2" },
        { 11, "waypoint 30 1 10 limit 0", 11, "speed limit must be above 0" },
        { 13, "grid 2 1 2 facing 90", 13, "has a block within two cells" },
        { 5, "kind road concrete 0.4 0.4 0.4 tag", 5, "unknown kind flag 'tag'" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_race_map_is_refused_naming_the_line(int line, string replacement, int reportedLine, string problem)
    {
        // Only the line and a piece of the message are compared, so the rest of the wording may
        // change freely.
        var error = Assert.Throws<MapFormatException>(() => MapFile.Parse(Track(line, replacement), "Loop.map"));
        Assert.Equal(reportedLine, error.Line);
        Assert.Contains(problem, error.Message);
    }
}
