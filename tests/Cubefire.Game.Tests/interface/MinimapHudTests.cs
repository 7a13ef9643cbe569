/*
 * Checks which markers the minimap draws and that it covers no other part of the HUD. Drawn reads
 * the names in the UI's draw list, so it tells what is painted and not merely what exists, and
 * OnScreen with Overlap compares places as rectangles in screen pixels. The first test uses three
 * players and a vehicle at several window sizes; the second repeats the placement check with the
 * panels of the wave mode.
 */
using Cubefire.Game.Interface;
using Cubefire.Game.Tests.rooms;
using Cubefire.TestKit;
using Cubefire.Game.Tests.Waves;
using static Cubefire.Game.Tests.Vehicles.VehicleArena;

namespace Cubefire.Game.Tests.Screens;

/// <summary>The match HUD's minimap: who it shows, and where it sits beside the rest of the HUD.</summary>
public class MinimapHudTests
{
    /// <summary>
    /// World corners run from bottom left by way of top left, with Y going up, while the rectangle
    /// counts down from the top. Corner 1 therefore gives yMin: on a screen 720 high, a top edge at
    /// 700 becomes 20.
    /// </summary>
    internal static Rect OnScreen(RectTransform element)
    {
        var corners = new Vector3[4];
        element.GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, Screen.height - corners[1].Y, corners[2].X, Screen.height - corners[0].Y);
    }

    /// <summary>
    /// The comparisons are strict, so elements that only touch do not overlap: one ending at 100
    /// and one starting at 100 are clear of each other.
    /// </summary>
    internal static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Repeated names are kept, so a marker drawn twice would show up in the comparison. Sorting
    /// makes the result independent of the drawing order.
    /// </summary>
    private static string[] Drawn() =>
        [.. UiSystem.Of(World.Current).DrawList.Commands.Select(c => c.Control).Where(c => c.StartsWith("Minimap", StringComparison.Ordinal)).Order()];

    [Fact(Timeout = 180_000)]
    public async Task The_map_shows_the_player_its_teammate_and_the_vehicle_but_no_enemy_and_keeps_clear_of_the_hud()
    {
        using var arena = await Start("ada", "bea", "cyd");
        var ada = arena[0];
        var teams = await Task.WhenAll(Enumerable.Range(0, 3).Select(i => arena[i].Run(() => RoomClient.Current.LocalPlayer?[PlayerKeys.TeamName] as string ?? "")));
        // The rest depends on ada and cyd being together against bea, so a different split stops
        // the test here with the teams in the message.
        Assert.True(teams[0] == teams[2] && teams[0] != teams[1], $"teams {string.Join(", ", teams)}");

        await ada.Until(() => Drawn().Contains("MinimapTeammate"), "the teammate on ada's map");
        var (kinds, drawn) = await ada.Run(() => (
            MinimapMarkers.Of(World.Current).All.Select(m => m.kind).Order().ToArray(), Drawn()));
        // The enemy does have a marker in the list; it is only missing from what is drawn. Both
        // halves are checked, so the test does not pass just because bea was never registered.
        Assert.Equal([MinimapKind.Player, MinimapKind.Teammate, MinimapKind.Enemy, MinimapKind.Vehicle], kinds);
        Assert.Equal(["Minimap", "MinimapFrame", "MinimapNorth", "MinimapPlayer", "MinimapTeammate", "MinimapVehicle"], drawn);

        foreach (var (width, height) in new[] { (1280, 720), (800, 600), (1920, 1080) })
        {
            await ada.Run(() => DisplaySettings.Current.SetActualSize(width, height, false));
            // The new size needs frames to reach the layout, and counting frames is surer than
            // waiting a fixed time.
            var from = await ada.Run(() => Time.frameCount);
            await ada.Until(() => Time.frameCount >= from + 2, "two frames");
            var (map, others) = await ada.Run(() => (OnScreen(SceneObject.Find("Minimap")!.GetComponent<RectTransform>()!),
                new[] { "TimeAndScoresTDM", "Health", "Weapon", "KillFeed", "Chat", "FPS" }.Select(n => (n, OnScreen(SceneObject.Find(n)!.GetComponent<RectTransform>()!))).ToList()));
            Assert.True(map.xMin >= 0 && map.yMin >= 0 && map.xMax <= width && map.yMax <= height, $"{width} x {height}: the map {map} is off the screen");
            foreach (var (name, other) in others)
                Assert.False(Overlap(map, other), $"{width} x {height}: the map {map} covers the {name} {other}");
        }
    }
    [Fact(Timeout = 120_000)]
    public async Task In_co_op_waves_the_map_sits_below_the_wave_panel_and_the_kills_box()
    {
        using var kit = new MachineKit();
        using var ann = WaveMachines.Join(kit, "mm-ann", WaveMachines.WaveFile([("Walkers", 1)]), perPlayer: 1);
        await WaveMachines.Ready(ann);
        var from = await ann.Run(() => Time.frameCount);
        // The same wait of two frames, so that the wave panels are laid out before they are
        // measured.
        await ann.Until(() => Time.frameCount >= from + 2, "two frames");

        var (map, others) = await ann.Run(() => (OnScreen(SceneObject.Find("Minimap")!.GetComponent<RectTransform>()!),
            new[] { "WavePanel", "WaveKills" }.Select(n => (n, OnScreen(SceneObject.Find(n)!.GetComponent<RectTransform>()!))).ToList()));
        foreach (var (name, other) in others)
            Assert.False(Overlap(map, other), $"the map {map} covers the {name} {other}");
    }
}
