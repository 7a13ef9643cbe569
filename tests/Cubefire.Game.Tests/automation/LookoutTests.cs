/*
 * Builds a small scene of ground, a vehicle with a box hull and, if asked, four walls around it,
 * then checks the spot that TestVehicle.Lookout returns. The scene is built and queried within one
 * host.Run, and the result is judged outside it by height, horizontal distance and clearance from
 * the walls.
 */
using Cubefire.Automation.Hooks;

namespace Cubefire.Game.Tests.Automation;

/// <summary>Where the outside view of the vehicle test hook stands the character.</summary>
public class LookoutTests
{
    [Theory]
    [InlineData(0f, 8f, 8f)]      // open ground: the wide view
    [InlineData(5f, 3.5f, 4.6f)]  // a walled pad like a helipad: inside the walls
    [InlineData(2.6f, 0f, 0f)]    // walled in tight: no spot at all
    public void The_lookout_stands_on_open_ground_in_sight_of_the_vehicle_or_nowhere(float wallRing, float nearest, float farthest)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "lookout", Seed = 1 }, 1f / 60f);
        var spot = host.Run(() =>
        {
            // One unit thick and centred at -0.5, so its top lies at y = 0, the height expected of
            // the spot.
            Block(new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
            var vehicle = new SceneObject("Vehicle");
            vehicle.transform.position = new Vector3(0, 0.1f, 0);
            var hull = new SceneObject("Hull", vehicle.transform);
            hull.transform.localPosition = new Vector3(0, 1f, 0);
            hull.AddComponent<BoxCollider>().size = new Vector3(2, 2, 4);
            // Walls are 0.8 thick and overlap at the corners. A ring of 5 puts the inner faces at
            // 4.6; a ring of 2.6 puts them at 2.2, just 0.2 beyond the hull's ends at z = 2 and
            // -2.
            if (wallRing > 0f)
                foreach (var (x, z, sx, sz) in new[] { (wallRing, 0f, 0.8f, 2 * wallRing + 0.8f), (-wallRing, 0f, 0.8f, 2 * wallRing + 0.8f),
                             (0f, wallRing, 2 * wallRing + 0.8f, 0.8f), (0f, -wallRing, 2 * wallRing + 0.8f, 0.8f) })
                    Block(new Vector3(x, 2, z), new Vector3(sx, 4, sz));
            return TestVehicle.Lookout(vehicle.transform);
        });
        if (nearest == 0f)
        {
            Assert.Null(spot);
            return;
        }
        Assert.NotNull(spot);
        var at = spot!.Value;
        Assert.Equal(0f, at.Y, 0.01f);
        Assert.InRange(new Vector2(at.X, at.Z).Length(), nearest - 0.01f, farthest);
        // Keeps 0.45 clear of the inner faces: for a ring of 5 neither coordinate may reach 4.15.
        if (wallRing > 0f)
            Assert.True(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)) + 0.45f < wallRing - 0.4f, $"{at} is clear inside the walls");
    }

    private static void Block(Vector3 centre, Vector3 size)
    {
        var block = new SceneObject("Block");
        block.transform.position = centre;
        block.AddComponent<BoxCollider>().size = size;
    }
}
