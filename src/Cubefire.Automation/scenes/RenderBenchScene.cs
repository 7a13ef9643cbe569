/*
 * Builds a fixed town scene in one pass of Build, which the scene catalogue registers under Name.
 * The ground lies at y 0, so the wall, towers, trees and soldiers' paths start at y 1. Build picks
 * each tower's place, size and wall material, and Tower lays its blocks. One seeded generator
 * supplies the random choices, so the order of its calls is part of the scene: a draw added,
 * removed or moved changes what follows it.
 */
namespace Cubefire.Automation.Scenes;

/// <summary>
/// The renderer's bench: a 128 x 128-block town (ground, a wall round it, buildings up to 8 blocks high, trees),
/// 16 walking box soldiers and a camera flying a loop over it. The same seed always builds the same town.
/// </summary>
public static class RenderBenchScene
{
    public const string Name = "RenderBench";
    public const int Size = 128;

    public static void Build()
    {
        var kit = new DemoWorld();
        var random = new System.Random(1234);
        RenderSettings.skybox = Sky.Day;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        RenderSettings.fogDensity = 0.008f;
        RenderSettings.fogColor = new Color(0.74f, 0.84f, 0.94f);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 0.85f;
        sun.color = new Color(1f, 0.95f, 0.85f);
        sun.transform.rotation = Rotation.Euler(50f, -35f, 0f);

        var map = new SceneObject("Map").transform;
        for (var x = 0; x < Size; x++)
            for (var z = 0; z < Size; z++)
            {
                // Roads are three blocks wide both ways, at 15 to 17 in every 32, such as 47 to 49
                // in the second stretch.
                var road = x % 32 is 15 or 16 or 17 || z % 32 is 15 or 16 or 17;
                DemoWorld.Block(map, x, 0, z, road ? kit.Dirt : kit.Grass);
            }
        for (var i = 0; i < Size; i++)
            for (var y = 1; y <= 4; y++)
            {
                DemoWorld.Block(map, i, y, 0, kit.Stone);
                DemoWorld.Block(map, i, y, Size - 1, kit.Stone);
                // The two walls along x already hold the corners, so i 0 and 127 are skipped here
                // to avoid laying those blocks twice.
                if (i > 0 && i < Size - 1)
                {
                    DemoWorld.Block(map, 0, y, i, kit.Stone);
                    DemoWorld.Block(map, Size - 1, y, i, kit.Stone);
                }
            }
        var walls = new[] { kit.Brick, kit.BrickLight, kit.Concrete, kit.Metal };
        // Four blocks of town between the roads, each with a few buildings.
        for (var bx = 0; bx < 4; bx++)
            for (var bz = 0; bz < 4; bz++)
            {
                var x0 = bx * 32 + 2;
                var z0 = bz * 32 + 2;
                for (var b = 0; b < 3; b++)
                {
                    var w = random.Next(5, 10);
                    var d = random.Next(5, 10);
                    var h = random.Next(3, 9);
                    // The second tower is shifted 6 along x and the third 14 along z. A wider
                    // tower gets less random shift: w 9 allows 0 to 7, as 9 / 2 is 4.
                    var x = x0 + random.Next(0, 12 - w / 2) + (b % 2) * 6;
                    var z = z0 + (b / 2) * 14 + random.Next(0, 3);
                    // A tower past its limit is dropped, not moved. In the first block the first
                    // tower may reach x 14, short of the road at 15, so w 9 at x 6 is skipped. Its
                    // size and place draws are spent by then, but no wall material is drawn.
                    if (x + w > bx * 32 + 14 + (b % 2) * 14 || z + d > bz * 32 + 30)
                        continue;
                    Tower(kit, map, x, z, w, d, h, walls[random.Next(walls.Length)]);
                }
                kit.Tree(map, x0 + 24, 1, z0 + 24, 3 + random.Next(3));
            }

        var soldiers = new SceneObject("Soldiers").transform;
        for (var i = 0; i < 16; i++)
        {
            var lane = 15.5f + 32 * (i % 4);
            var start = 8f + 28f * (i / 4);
            // Even soldiers walk along z and odd ones along x, 20 units each. Runner5 has lane
            // 47.5 and start 36, so it goes from x 36 to 56 at z 47.5.
            var along = i % 2 == 0;
            var a = along ? new Vector3(lane, 1, start) : new Vector3(start, 1, lane);
            var b = along ? new Vector3(lane, 1, start + 20) : new Vector3(start + 20, 1, lane);
            var soldier = DemoWorld.Soldier($"Runner{i}", i % 2 == 0 ? DemoWorld.Korvex : DemoWorld.Mercenary, a, soldiers);
            var walker = soldier.AddComponent<BoxWalker>();
            walker.Path.AddRange([a, b]);
            walker.Speed = 2.5f + (i % 3) * 0.4f;
        }

        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.farClipPlane = 500f;
        camera.fieldOfView = 70f;
        var look = cameraObject.AddComponent<FreeLookCamera>();
        look.StartOnTour = true;
        look.TourSeconds = 20f;
        look.Tour.AddRange([
            (new Vector3(8f, 14f, 8f), new Vector3(64f, 2f, 64f)),
            (new Vector3(120f, 18f, 10f), new Vector3(64f, 2f, 64f)),
            (new Vector3(118f, 12f, 118f), new Vector3(64f, 4f, 64f)),
            (new Vector3(10f, 20f, 120f), new Vector3(64f, 2f, 64f)),
        ]);
        cameraObject.transform.position = look.Tour[0].Position;
        // LookAt turns the camera from where it stands, so the position has to be set first.
        cameraObject.transform.LookAt(look.Tour[0].LookAt);
    }

    /// <summary>A hollow block tower with window bands and a roof.</summary>
    private static void Tower(DemoWorld kit, Transform map, int x0, int z0, int w, int d, int h, Material wall)
    {
        for (var y = 1; y <= h; y++)
            for (var x = x0; x < x0 + w; x++)
                for (var z = z0; z < z0 + d; z++)
                {
                    // Only the outer ring is laid, which leaves the inside empty.
                    if (x != x0 && x != x0 + w - 1 && z != z0 && z != z0 + d - 1)
                        continue;
                    // Leaves a doorway two blocks high in the middle of the low z side.
                    if (z == z0 && x == x0 + w / 2 && y <= 2)
                        continue;
                    // Window rows fall at y 2, 5 and 8 but never in the top row, so a tower with h
                    // 8 has them at 2 and 5, in alternate blocks.
                    var window = y % 3 == 2 && (x + z) % 2 == 0 && y < h;
                    DemoWorld.Block(map, x, y, z, window ? kit.Window : wall);
                }
        for (var x = x0; x < x0 + w; x++)
            for (var z = z0; z < z0 + d; z++)
                DemoWorld.Block(map, x, h + 1, z, kit.Roof);
    }
}
