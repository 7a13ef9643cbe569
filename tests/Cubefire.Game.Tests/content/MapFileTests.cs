/*
 * Checks the text map format and the catalogue's maps without starting an engine host. A small map
 * is held as an array of lines; Tiny joins them, swapping one line if asked, and MapFile.Parse
 * either yields a map to query or throws a MapFormatException whose line and message are compared
 * with a table. The later tests load catalogue maps by name and check what a match relies on:
 * spawn points, vehicles, helipads, enemy groups and clear views. The two view checks share Clear,
 * which walks a segment through the block grid.
 */
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Tests.content;

public class MapFileTests
{
    // A whole small map; each damaged case below changes one line of it.
    private static readonly string[] s_tiny =
    [
        "name Tiny",                                    // 1
        "size 8 8",                                     // 2
        "modes TDM DM",                                 // 3
        "kind floor concrete 1 1 1",                    // 4
        "kind wall brick 0.8 0.5 0.4",                  // 5
        "fill floor 0 0 0 8 1 8",                       // 6
        "legend",                                       // 7
        "  .  floor 0",                                 // 8
        "  W  floor 0  wall 1..3",                      // 9
        "end",                                          // 10
        "plan 0 6",                                     // 11
        "..WW....",                                     // 12
        "..WW....",                                     // 13
        "end",                                          // 14
        "spawn korvex 1.5 1 1.5 facing 0",              // 15
        "spawn merc 6.5 1 4.5 facing 180",              // 16
        "ladder 2 1 5 3 facing +z",                     // 17
        "camera 4 10 -4 look 4 0 4",                    // 18
    ];

    /// <summary>
    /// The line number counts from 1, matching the numbers beside the array, and 0 returns the map
    /// undamaged. A replacement must be given whenever a line is. One line is swapped for one line,
    /// so the numbers of all the others stay true.
    /// </summary>
    private static string Tiny(int line = 0, string? replacement = null)
    {
        // Works on a copy, because the array is static and a change to it would leak into the
        // other cases.
        var lines = s_tiny.ToArray();
        if (line > 0)
            lines[line - 1] = replacement!;
        return string.Join('\n', lines);
    }

    [Fact]
    public void The_small_map_reads_with_its_blocks_and_markers()
    {
        var map = MapFile.Parse(Tiny(), "Tiny.map");
        Assert.Equal("Tiny", map.Name);
        Assert.Equal([GameModes.TDM, GameModes.DM], map.Modes);
        // The plan's first row is its north edge: rows at z 7 and 6.
        Assert.Equal("wall", map.KindAt(2, 3, 7)?.Name);
        // The plan's bottom row is z 6, the second number of "plan 0 6", and the row above it is z
        // 7. Columns count from x 0, so the two W cells are x 2 and 3.
        Assert.Equal("wall", map.KindAt(3, 1, 6)?.Name);
        // The legend's "wall 1..3" includes both ends, so level 4 is the first empty one.
        Assert.Null(map.KindAt(2, 4, 6));
        // TopLevel gives the index of the highest block, not the height of its upper face: 3 for
        // the wall column, 0 for bare floor.
        Assert.Equal(3, map.TopLevel(2, 6));
        Assert.Equal(0, map.TopLevel(0, 0));
        var ladder = Assert.Single(map.Ladders);
        // The ladder stands in column x 2, z 5 and faces +z, so it leans on the wall cell at z 6.
        // Its top is the middle of that cell (2.5, 6.5) at height 4, the upper face of level 3.
        Assert.Equal(new Vector3(2.5f, 4f, 6.5f), ladder.Top);
        Assert.Equal(Team.Merc, map.Spawns[1].Team);
    }

    // The wall fills x 2..4, y 1..4, z 6..8; the floor y 0..1 everywhere.
    [Theory]
    [InlineData(0.5f, 1.5f, 6.5f, 5.5f, 1.5f, 6.5f, 0.5f, false)] // through the wall
    [InlineData(0.5f, 1.5f, 7.5f, 7.5f, 2.5f, 7.2f, 0.5f, false)] // through it at a slant
    [InlineData(0.5f, 1.5f, 1.5f, 5.5f, 1.5f, 1.5f, 0.5f, true)] // beside it
    [InlineData(0.5f, 4.5f, 6.5f, 5.5f, 4.5f, 6.5f, 0.5f, true)] // over it
    [InlineData(2.3f, 1.5f, 6.5f, 2.3f, 1.5f, 1.5f, 0.75f, true)] // from just inside its face: the ends are left out
    [InlineData(2.3f, 1.5f, 6.5f, 2.3f, 1.5f, 1.5f, 0f, false)]
    [InlineData(0.5f, 1.5f, 1.5f, 5.5f, 0.5f, 1.5f, 0.5f, false)] // into the floor
    public void A_sight_line_is_blocked_only_by_the_solid_blocks_it_crosses(float x0, float y0, float z0, float x1, float y1, float z1, float slack, bool clear)
    {
        // In the sixth and seventh rows the start is 0.5 inside the wall's face at z 6. A slack of
        // 0.75 skips to z 5.75, already outside, so the view is clear; a slack of 0 still meets
        // the wall. In the last row the line enters the floor halfway, 2.5 blocks before its end,
        // far more than the slack can hide.
        var map = MapFile.Parse(Tiny(), "Tiny.map");
        Assert.Equal(clear, map.InSight(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1), slack));
        // The same line is tried backwards: the answer must not depend on which end looks, so the
        // slack has to apply at both ends.
        Assert.Equal(clear, map.InSight(new Vector3(x1, y1, z1), new Vector3(x0, y0, z0), slack));
    }

    public static TheoryData<int, string, int, string> Damaged => new()
    {
        { 1, "nmae Tiny", 1, "unknown statement 'nmae'" },
        { 1, "name Other", 1, "its file is Tiny.map" },
        { 2, "size 8 eight", 2, "'eight' is not a whole number" },
        { 2, "size 4 8", 2, "8 to 512 blocks" },
        { 3, "modes TDM CTF", 3, "unknown mode 'CTF'" },
        { 4, "kind floor concret 1 1 1", 4, "unknown texture 'concret'" },
        { 5, "kind wall brick 0.8 1.5 0.4", 5, "colour parts run from 0 to 1" },
        { 6, "fill flor 0 0 0 8 1 8", 6, "unknown kind 'flor'" },
        { 6, "fill floor 0 0 0 9 1 8", 6, "reaches outside the map" },
        { 9, "  W  floor 0  wall 3..1", 9, "run downwards" },
        { 9, "  W  floor 0  wall", 9, "KIND LEVELS pairs" },
        { 10, "", 11, "starts with one character, not 'plan'" },
        { 18, "legend", 18, "'legend' is never closed" },
        { 13, "..WW...", 13, "7 characters long, the first row 8" },
        { 13, "..WQ....", 13, "'Q' at column 4 is not in the legend" },
        { 11, "plan 0 7", 11, "does not fit" },
        { 15, "spawn korvex 1.5 1 1.5 facing", 15, "expected 'spawn TEAM X Y Z facing DEGREES'" },
        { 15, "spawn blue 1.5 1 1.5 facing 0", 15, "unknown team 'blue'" },
        { 15, "spawn korvex 9.5 1 1.5 facing 0", 15, "outside the map" },
        { 15, "spawn korvex 2.5 1 6.5 facing 0", 15, "inside a block" },
        { 15, "spawn korvex 1.5 3 1.5 facing 0", 15, "no solid block under" },
        { 16, "spawn korvex 6.5 1 4.5 facing 180", 18, "no spawn point for team Mercenary" },
        { 17, "ladder 5 1 5 3 facing +z", 17, "no wall to lean on" },
        { 17, "ladder 2 1 5 2 facing +z", 17, "top of the ladder's wall is blocked" },
        { 17, "ramp floor 0 0 2 8 up +x 1 4", 17, "steeper than 45 degrees" },
        { 17, "vehicle korvex ground 4.5 1 6.5 facing 0", 17, "has a block within two cells" },
        { 17, "bay 5.5 1 2.5 facing 0", 17, "belongs to the 'shop' before it" },
        { 17, "deadly 1 0 1 2 1", 17, "expected 'deadly X0 Y0 Z0 X1 Y1 Z1'" },
        { 18, "camera 4 10 -4 towards 4 0 4", 18, "'look' where 'towards' is" },
        { 18, "helipad 4 1 4 8", 18, "no overview 'camera'" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_naming_the_file_and_the_line(int line, string replacement, int reportedLine, string problem)
    {
        // The second argument does two jobs: it is the file name quoted at the head of the
        // message, and it is what the "name" statement is compared with, as the "name Other" row
        // shows.
        var error = Assert.Throws<MapFormatException>(() => MapFile.Parse(Tiny(line, replacement), "Tiny.map"));
        // The line is checked both as a property and inside the message text, so the two cannot
        // drift apart.
        Assert.Equal(reportedLine, error.Line);
        Assert.StartsWith($"Tiny.map, line {reportedLine}: ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void Every_map_in_the_catalogue_reads_in_its_fixed_order_with_valid_modes()
    {
        // Comparing sequences also fixes the order, so adding, dropping or moving a map in the
        // catalogue fails here. The ForMode lists below are compared in the same way and follow
        // that order.
        Assert.Equal([MapCatalog.Foundry, MapCatalog.Riverside, MapCatalog.Outpost], MapCatalog.Files.Select(m => m.Name));
        Assert.Equal(MapCatalog.Foundry, MapCatalog.DefaultMap);
        foreach (var map in MapCatalog.Files)
        {
            Assert.NotEmpty(map.Modes);
            // A mode outside GameModes.Online, or a misspelt one, fails here.
            Assert.All(map.Modes, mode => Assert.Contains(mode, GameModes.Online));
        }
        Assert.Equal([MapCatalog.Foundry, MapCatalog.Riverside], MapCatalog.ForMode(GameModes.TDM).Select(m => m.mapName));
        Assert.Equal([MapCatalog.Outpost], MapCatalog.ForMode(GameModes.Survival).Select(m => m.mapName));
        Assert.Equal([MapCatalog.Riverside, MapCatalog.Outpost], MapCatalog.ForMode(GameModes.YouVsBots).Select(m => m.mapName));
    }

    [Theory]
    [InlineData(MapCatalog.Foundry, 60, 60)]
    [InlineData(MapCatalog.Riverside, 128, 128)]
    [InlineData(MapCatalog.Outpost, 96, 96)]
    public void Each_map_holds_what_a_match_needs(string name, int width, int depth)
    {
        var map = MapCatalog.Load(name);
        Assert.Equal((width, depth), (map.Width, map.Depth));
        // Teams are taken from the enum, so a value added to Team would need spawn points and a
        // barrier on each of these maps.
        foreach (var team in Enum.GetValues<Team>())
        {
            Assert.True(map.SpawnsOf(team).Count() >= 6, $"{name}: team {team} has fewer than 6 spawn points");
            Assert.Contains(map.Barriers, b => b.Team == team);
        }
        // This has to come before the next check, which reads Value and would throw on a map
        // without a perimeter instead of failing clearly.
        Assert.NotNull(map.Perimeter);
        Assert.All(map.Spawns, s => Assert.True(Inside(map.Perimeter!.Value, s.Position), $"{name}: spawn of line {s.Line} is outside the perimeter"));
    }

    [Fact]
    public void The_town_has_vehicles_for_both_teams_and_a_helipad_under_each_helicopter()
    {
        var map = MapCatalog.Load(MapCatalog.Riverside);
        // Walks every pairing of team and vehicle kind, so a new kind in the enum also needs a
        // marker for both teams on this map.
        foreach (var team in Enum.GetValues<Team>())
            foreach (var kind in Enum.GetValues<VehicleSpawnKind>())
                Assert.Contains(map.Vehicles, v => v.Team == team && v.Kind == kind);
        Assert.NotEmpty(map.Ladders);
        // A pad counts if the helicopter's x and z both lie less than half the pad's size from its
        // centre. Height is not compared, and any pad will do, whichever team uses it.
        foreach (var helicopter in map.Vehicles.Where(v => v.Kind == VehicleSpawnKind.Helicopter))
            Assert.Contains(map.Helipads, pad =>
                MathF.Abs(pad.Centre.X - helicopter.Position.X) < pad.Size / 2 && MathF.Abs(pad.Centre.Z - helicopter.Position.Z) < pad.Size / 2);
    }

    [Fact]
    public void The_wave_map_has_enemy_groups_at_its_edges()
    {
        var map = MapCatalog.Load(MapCatalog.Outpost);
        Assert.True(map.EnemyGroups.Count >= 3);
        // Distances are measured on the ground plane, with z in the vector's second place. At a
        // width of 96 the centre is (48, 48) and each point must be more than 33.6 blocks from it.
        var centre = new Vector2(map.Width / 2f, map.Depth / 2f);
        foreach (var group in map.EnemyGroups)
            Assert.All(group.Points, p => Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), centre) > map.Width * 0.35f,
                $"enemy group {group.Name} has a point near the centre"));
    }

    /// <summary>
    /// The comparisons are strict, so a point exactly on a face of the box counts as outside.
    /// </summary>
    private static bool Inside(MapBox box, Vector3 p) =>
        p.X > box.Min.X && p.X < box.Max.X && p.Y > box.Min.Y && p.Y < box.Max.Y && p.Z > box.Min.Z && p.Z < box.Max.Z;

    /// <summary>How high above a vehicle marker the chase camera's anchor (the turret) is.</summary>
    private const float AnchorHeight = 2f;

    /// <summary>
    /// Taken from the catalogue, so a map added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> MapNames => [.. MapCatalog.Names];

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Every_ground_vehicle_and_bay_leaves_its_chase_camera_a_clear_view_of_it(string name)
    {
        var map = MapCatalog.Load(name);
        // Also serves as the filter below: a vehicle kind with no entry, such as Helicopter, is
        // not tested.
        var cameras = new Dictionary<VehicleSpawnKind, (float Forward, float Horizontal, float Vertical)[]>
        {
            [VehicleSpawnKind.Ground] = [Content.Vehicles.VehicleTemplates.JeepCamera],
            [VehicleSpawnKind.Tank] = [Content.Vehicles.VehicleTemplates.TankCamera],
        };
        // A bay takes whatever was bought.
        (float, float, float)[] anyVehicle = [Content.Vehicles.VehicleTemplates.JeepCamera, Content.Vehicles.VehicleTemplates.TankCamera];
        // Vehicles and shop bays are brought to one shape: a label for the failure message, a
        // position, a facing and the camera offsets to try. A vehicle gets its own kind's offsets,
        // a bay gets both sets.
        var spots = map.Vehicles.Where(v => cameras.ContainsKey(v.Kind)).Select(v => ($"{v.Kind} of line {v.Line}", v.Position, v.Facing, cameras[v.Kind]))
            .Concat(map.Shops.SelectMany(s => s.Bays.Select((b, i) => ($"bay {i + 1} of the shop of line {s.Line}", b.Position, b.Facing, anyVehicle))));
        foreach (var (what, at, facing, offsets) in spots)
            foreach (var (forward, horizontal, vertical) in offsets)
            {
                // Facing is in degrees, 0 along +z and 90 along +x, which is why the sine goes to
                // x and the cosine to z.
                var heading = facing * MathF.PI / 180f;
                var ahead = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
                // The heading turned a quarter to the right on the ground: facing 0 has ahead (0,
                // 0, 1) and right (1, 0, 0).
                var right = new Vector3(ahead.Z, 0f, -ahead.X);
                var anchor = at + Vector3.UnitY * AnchorHeight;
                // Both level offsets are subtracted, so positive values place the camera behind
                // the anchor and to its left, while the vertical one raises it.
                var camera = anchor - ahead * forward - right * horizontal + Vector3.UnitY * vertical;
                // The camera comes in level from above the vehicle, then looks down at it: neither way may meet a block.
                foreach (var (from, to) in new[] { (anchor + Vector3.UnitY * vertical, camera), (camera, anchor) })
                    Assert.True(Clear(map, from, to, out var block), $"{name}: the camera of the {what} at {at} is blocked at {block}");
            }
    }

    /// <summary>How far ahead a spawned player must see open ground: a wall nearer than that is what they meet first.</summary>
    private const float SpawnView = 10f;

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Every_spawn_faces_open_ground_for_some_distance(string name)
    {
        var map = MapCatalog.Load(name);
        // Blocked spawns are collected and reported together, so one run lists all that need
        // turning on a map.
        var walled = new List<string>();
        foreach (var spawn in map.Spawns)
        {
            var heading = spawn.Facing * MathF.PI / 180f;
            var ahead = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            // The view starts 1.6 above the spawn's feet and runs level, so a block lower than
            // that does not count as a wall.
            var eye = spawn.Position + Vector3.UnitY * 1.6f;
            if (!Clear(map, eye, eye + ahead * SpawnView, out var block))
                walled.Add($"the {spawn.Team} spawn of line {spawn.Line} at {spawn.Position} faces a block at {block}");
        }
        Assert.True(walled.Count == 0, $"{name}: {string.Join("; ", walled)}");
    }

    /// <summary>
    /// Returns false at the first sample that lies in a solid block, with block set to that
    /// sample's position rather than the cell's corner. When the way is clear, block is only the
    /// default value and means nothing.
    /// </summary>
    private static bool Clear(MapFile map, Vector3 from, Vector3 to, out Vector3 block)
    {
        // Rounding up keeps the samples no more than 0.1 apart. A 10 block view takes about 100
        // steps, and the loop's "<=" includes both ends.
        var steps = (int)MathF.Ceiling(Vector3.Distance(from, to) / 0.1f);
        for (var i = 0; i <= steps; i++)
        {
            block = Vector3.Lerp(from, to, i / (float)steps);
            // Floor, not a plain cast, picks the cell: a cast rounds towards zero and would put
            // -0.5 in cell 0 instead of -1. An empty cell (null) and a kind that is not solid both
            // let the view through.
            if (map.KindAt((int)MathF.Floor(block.X), (int)MathF.Floor(block.Y), (int)MathF.Floor(block.Z)) is { Solid: true })
                return false;
        }
        block = default;
        return true;
    }
}
