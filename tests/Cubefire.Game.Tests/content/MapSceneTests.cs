/*
 * Loads each catalogue map as a real scene in a headless World and compares what was built with
 * the file it came from. Load registers the scenes, loads one and returns the host with the
 * BuiltMap; OnMap wraps that, runs the checks on the World's thread and disposes the host. The
 * checks use physics rays, the walkable grid, scene lookups and the preview picture, with
 * BuiltMap.Map as the expected data. Every test loads its own World, so one may rebuild the grid
 * without touching the next.
 */
using Cubefire.Game.Content.Maps;

namespace Cubefire.Game.Tests.content;

public class MapSceneTests
{
    public static TheoryData<string> Maps => [.. MapCatalog.Names];

    /// <summary>A headless World with the map scenes registered and one of them loaded.</summary>
    private static (HeadlessHost Host, BuiltMap Map) Load(string name)
    {
        // The caller owns this host and must dispose it, as both users of Load do with a using.
        var host = new HeadlessHost(new WorldOptions { Name = $"map-{name}" });
        BuiltMap? built = null;
        host.Run(() =>
        {
            // Registering comes first: it makes the scene names known to LoadScene and leaves the
            // callback through which the built map gets out.
            MapCatalog.Register(host.World, map => built = map);
            host.World.Scenes.LoadScene(name);
        });
        // The map must have been handed over by the end of this one step, or the check below
        // fails.
        host.Step();
        Assert.NotNull(built);
        return (host, built);
    }

    /// <summary>Runs checks on the World thread of a freshly loaded map.</summary>
    private static void OnMap(string name, Action<BuiltMap> check)
    {
        var (host, built) = Load(name);
        // The using spans the checks, so the World is closed even when one of them throws.
        using (host)
            host.Run(() => check(built));
    }

    private const float Probe = 0.5f;

    /// <summary>Height of the solid surface under a point, looking down from just above it.</summary>
    private static float? GroundUnder(Vector3 p, float from = Probe)
    {
        // The ray starts "from" above the point and is 2 longer than that, so it reaches 2 below
        // the point. For a point at height 1 and the default probe it runs from 1.5 down to -1.
        // Triggers are ignored, so ladder and perimeter volumes cannot pass for ground.
        var hit = Physics.Raycast(p + Rotation.Up * from, -Rotation.Up, out var info, from + 2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        return hit ? info.point.Y : null;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Spawn_points_stand_on_walkable_ground_with_headroom(string name)
    {
        OnMap(name, built =>
        {
            // Team 1 comes before team 2 here, and Korvex before Merc in the Zip below. The two
            // orders must agree, or spawns are compared with the wrong markers.
            var spawns = built.Team1SpawnPoints.Concat(built.Team2SpawnPoints).ToList();
            // Needed before the Zip, which stops at the shorter list and would silently pass over
            // a missing spawn.
            Assert.Equal(built.Map.Spawns.Count, spawns.Count);
            foreach (var (spawn, data) in spawns.Zip(built.Map.SpawnsOf(Team.Korvex).Concat(built.Map.SpawnsOf(Team.Merc))))
            {
                var p = spawn.position;
                // A heading of 0 looks along +z, 90 along +x.
                var heading = data.Facing * Mathx.Deg2Rad;
                Assert.True(Vector3.Distance(spawn.forward, new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading))) < 0.01f,
                    $"{spawn.name} looks along {spawn.forward}, not at heading {data.Facing}");
                Assert.True(GroundUnder(p) is { } y && MathF.Abs(y - p.Y) < 0.05f, $"{spawn.name} at {p} does not stand on the ground");
                // With radius 0.4 around centres at 0.45 and 1.55, the capsule fills 0.05 to 1.95
                // above the feet. The small gap at the bottom keeps the ground itself from
                // counting as an obstacle.
                Assert.False(Physics.CheckCapsule(p + Rotation.Up * 0.45f, p + Rotation.Up * 1.55f, 0.4f, Physics.AllLayers, QueryTriggerInteraction.Ignore),
                    $"{spawn.name} at {p} has no room to stand");
                // The nearest grid point may be up to 0.6 away, but its height must match within
                // 0.1, so a grid patch on another storey does not count.
                Assert.True(NavMesh.SamplePosition(p, out var hit, 0.6f, NavMesh.AllAreas) && MathF.Abs(hit.position.Y - p.Y) < 0.1f,
                    $"{spawn.name} at {p} is not on the walkable grid");
            }
        });
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Each_team_can_walk_to_the_other_past_its_own_barriers(string name)
    {
        OnMap(name, built =>
        {
            // A player walks through his own team's barrier, so leave them out of the grid here.
            NavMesh.Build(built.Navigation with { layerMask = Physics.AllLayers & ~(1 << MapBuilder.BarrierLayer) });
            var from = built.Team1SpawnPoints[0].position;
            // Paths all start from one spawn of team 1. If it reaches every spawn of both teams,
            // no spawn is cut off from it.
            foreach (var spawn in built.Team1SpawnPoints.Concat(built.Team2SpawnPoints))
            {
                var path = new NavMeshPath();
                Assert.True(NavMesh.CalculatePath(from, spawn.position, NavMesh.AllAreas, path), $"no path from {from} to {spawn.name}");
                // The status is checked apart from the return value, so a path that stops short of
                // the spawn fails too.
                Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            }
        });
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Enemies_reach_both_teams_on_the_maps_own_grid(string name)
    {
        OnMap(name, built =>
        {
            // Uses the grid the map was loaded with, barriers included, unlike the test above,
            // which builds its own. Looping over a group's Transform gives its child points, and
            // one spawn per team stands for that team's side.
            foreach (var group in built.EnemySpawnGroups)
                foreach (Transform point in group)
                    foreach (var target in new[] { built.Team1SpawnPoints[0], built.Team2SpawnPoints[0] })
                    {
                        var path = new NavMeshPath();
                        Assert.True(NavMesh.CalculatePath(point.position, target.position, NavMesh.AllAreas, path), $"{point.name} is off the grid");
                        Assert.True(path.status == NavMeshPathStatus.PathComplete, $"{point.name} cannot reach {target.name}");
                    }
        });
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void Ramps_and_ladders_lead_where_the_file_says(string name)
    {
        OnMap(name, built =>
        {
            // Samples a quarter of the way in from each side: a bridge may cross the middle of a long ramp.
            foreach (var ramp in built.Map.Ramps)
                foreach (var (side, t) in new[] { (0.25f, 0.1f), (0.25f, 0.9f), (0.75f, 0.5f), (0.75f, 0.9f) })
                {
                    // A ramp with a nonzero Dx runs along x, so its width is measured on z;
                    // otherwise the two swap.
                    var across = ramp.Dx != 0 ? ramp.Z0 + (ramp.Z1 - ramp.Z0) * side : ramp.X0 + (ramp.X1 - ramp.X0) * side;
                    // The run is measured from the end where the ramp has height From, which is
                    // the far edge when the direction is negative. With X0 10, X1 20 and a
                    // negative Dx, t 0.1 gives x 19.
                    var along = ramp.Dx != 0 ? (ramp.Dx > 0 ? ramp.X0 + (ramp.X1 - ramp.X0) * t : ramp.X1 - (ramp.X1 - ramp.X0) * t)
                        : ramp.Dz > 0 ? ramp.Z0 + (ramp.Z1 - ramp.Z0) * t : ramp.Z1 - (ramp.Z1 - ramp.Z0) * t;
                    var point = ramp.Dx != 0 ? new Vector3(along, 0f, across) : new Vector3(across, 0f, along);
                    var expected = ramp.From + (ramp.To - ramp.From) * t;
                    // Probes from 1 above the expected height. A ramp from 1 to 4 should be at 2.5
                    // halfway, so the ray starts at 3.5.
                    var top = GroundUnder(point with { Y = expected }, 1f);
                    Assert.True(top is { } y && MathF.Abs(y - expected) < 0.05f, $"ramp of line {ramp.Line} is at {top} at {t:P0} of its run, not {expected}");
                }
            foreach (var ladder in built.Ladders)
            {
                Assert.True(ladder.GetComponent<BoxCollider>()!.isTrigger);
                var top = ladder.top.position;
                // The ladder's own collider is a trigger, which GroundUnder ignores, so only the
                // wall's upper face can answer.
                Assert.True(GroundUnder(top) is { } y && MathF.Abs(y - top.Y) < 0.05f, $"{ladder.name} does not end on top of its wall");
                Assert.True(top.Y > ladder.bottom.position.Y);
            }
        });
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_markers_are_scene_objects_the_match_can_find(string name)
    {
        OnMap(name, built =>
        {
            var perimeter = SceneObject.Find(ObjectNames.Perimeter);
            Assert.Same(built.Perimeter, perimeter);
            Assert.True(perimeter!.GetComponent<BoxCollider>()!.isTrigger);

            var camera = SceneObject.Find(MapBuilder.RoomCameraName);
            Assert.Same(built.RoomCamera, camera!.GetComponent<Camera>());
            Assert.Same(built.RoomCamera, Camera.main);
            Assert.Same(built.Sun, RenderSettings.sun);

            Assert.Equal(built.Map.Barriers.Count, built.Barriers.Count);
            foreach (var barrier in built.Barriers)
            {
                // A barrier must be solid, carry a known team and lie on the barrier layer,
                // because that layer is what the walking test masks out to let a team through.
                Assert.Contains(barrier.team, new[] { TeamNames.Team1, TeamNames.Team2 });
                var box = barrier.GetComponent<BoxCollider>()!;
                Assert.False(box.isTrigger);
                Assert.Equal(MapBuilder.BarrierLayer, barrier.sceneObject.layer);
                Assert.False(barrier.GetComponent<BoxRenderer>()!.isStatic);
            }
            // Compares the groups' point counts in order, so a lost, extra or swapped group shows
            // as well as a missing point.
            Assert.Equal(built.Map.EnemyGroups.Select(g => g.Points.Count), built.EnemySpawnGroups.Select(g => g.childCount));
            foreach (var group in built.Map.EnemyGroups)
                Assert.NotNull(built.EnemySpawnGroup(group.Name));
            Assert.All(built.VehicleSpawns, v => Assert.StartsWith($"VehicleSpawn_{TeamNames.NameOf(v.team)}_", v.name));

            // The solid blocks are merged: every solid collider in the scene is one the builder counted, or a barrier.
            var solids = EngineObject.FindObjectsOfType<BoxCollider>().Count(c => !c.isTrigger);
            // A solid box left over after merging, or one added without being counted, breaks this
            // sum.
            Assert.Equal(built.ColliderCount + built.Barriers.Count, solids);
        });
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_preview_marks_each_teams_spawn_points_in_its_colour(string name)
    {
        var (host, built) = Load(name);
        // Keeps the World open until the method ends, since the texture is read after Run has
        // returned.
        using var _ = host;
        var preview = host.Run(() => Resources.Load<Texture2D>(MapCatalog.PreviewFolder + name));
        Assert.NotNull(preview);
        Assert.Same(preview, MapCatalog.Maps.Single(m => m.mapName == name).mapPreview);
        Assert.Equal((256, 256), (preview.width, preview.height));
        var map = built.Map;
        // The longer side fills the 256 pixels. A map of 128 by 128 gets 2 pixels for each block.
        var scale = 256f / Math.Max(map.Width, map.Depth);
        foreach (var spawn in map.Spawns)
        {
            // North is at the top of the picture.
            var px = (int)((256 - map.Width * scale) / 2 + spawn.Position.X * scale);
            // The first term centres the shorter side, and z is flipped so that rows count down
            // from the north edge. On a map 128 deep, a spawn at z 28 lands on row 200.
            var py = (int)((256 - map.Depth * scale) / 2 + (map.Depth - spawn.Position.Z) * scale);
            var expected = spawn.Team == Team.Korvex ? TeamNames.Team1Color : TeamNames.Team2Color;
            var pixel = preview.GetPixel(px, py);
            // The differences of the three colour channels are added up, which leaves room for
            // rounding in the picture but not for the other team's colour.
            Assert.True(MathF.Abs(pixel.r - expected.r) + MathF.Abs(pixel.g - expected.g) + MathF.Abs(pixel.b - expected.b) < 0.05f,
                $"spawn of line {spawn.Line} is drawn as {pixel}, not in its team's colour");
        }
    }
}
