
/*
 * Builds the block city and the walled field, each in a new HeadlessHost that the caller owns and
 * must dispose, and the rays to cast over the city. Seeded random numbers choose sizes, places and
 * headings, so the order of the draws is part of each map: adding or moving one changes everything
 * drawn after it. Both maps end with a single ray whose result is dropped, so that whatever a
 * first query sets off happens before the caller's timing.
 */
namespace Cubefire.Bench.Physics;

/// <summary>The scenes the physics figures are measured on, built the same way every run.</summary>
public static class BenchMaps
{
    /// <summary>
    /// Block centres and ray origins are both drawn from -Half to Half, so the rays start over the
    /// built area.
    /// </summary>
    public const float Half = 200f;

    /// <summary>A 400 × 400 ground with 20,000 blocks of assorted sizes, a fifth of them turned.</summary>
    public static HeadlessHost BlockCity(int blocks = 20_000, int seed = 11)
    {
        var host = new HeadlessHost(new WorldOptions { Name = "bench" });
        host.Run(() =>
        {
            var random = new System.Random(seed);
            float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
            var ground = new SceneObject("ground").AddComponent<BoxCollider>();
            ground.size = new Vector3(Half * 2, 1, Half * 2);
            // The slab is 1 thick, so its top lies at y = 0, and blocks centred at half their
            // height stand on it.
            ground.transform.position = new Vector3(0, -0.5f, 0);
            for (var i = 0; i < blocks; i++)
            {
                var obj = new SceneObject("block");
                var size = new Vector3(R(0.5f, 4f), R(0.5f, 8f), R(0.5f, 4f));
                obj.transform.position = new Vector3(R(-Half, Half), size.Y / 2, R(-Half, Half));
                if (i % 5 == 0)
                    obj.transform.eulerAngles = new Vector3(0, R(0, 90), 0);
                obj.AddComponent<BoxCollider>().size = size;
            }
            Cubefire.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
        });
        return host;
    }

    /// <summary>Rays from about head height in any heading, within ten degrees of level: the costly kind.</summary>
    public static (Vector3 Origin, Vector3 Direction)[] Rays(int count, int seed = 5)
    {
        var random = new System.Random(seed);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        var rays = new (Vector3, Vector3)[count];
        for (var i = 0; i < count; i++)
        {
            var yaw = R(0, MathF.Tau);
            var pitch = R(-10, 10) * MathF.PI / 180f;
            // The vector has length 1 for any yaw and pitch. At the limit of 10 degrees its Y is
            // about 0.17.
            var direction = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
            rays[i] = (new Vector3(R(-Half, Half), R(0.7f, 2.7f), R(-Half, Half)), direction);
        }
        return rays;
    }

    /// <summary>A 200 × 200 ground with scattered blocks and long walls with gaps, for paths corner to corner.</summary>
    public static HeadlessHost WalledField(int seed = 17)
    {
        var host = new HeadlessHost(new WorldOptions { Name = "bench" });
        host.Run(() =>
        {
            var random = new System.Random(seed);
            float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
            Block(new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
            // Walls across the field, each with one gap, so the way is long and winding.
            var gaps = new List<Vector2>();
            // Seven walls, from z = -75 to z = 75, 25 apart.
            for (var k = -3; k <= 3; k++)
            {
                var gap = R(-80, 80);
                var z = k * 25f;
                gaps.Add(new Vector2(gap, z));
                // The two pieces leave an opening 6 wide around gap. With gap = 20 this one is
                // centred at -41.5 and 117 wide, from -100 to 17, and the next runs from 23 to
                // 100.
                Block(new Vector3((-100 + gap - 3) / 2, 1.5f, z), new Vector3(gap - 3 + 100, 3, 1));
                Block(new Vector3((gap + 3 + 100) / 2, 1.5f, z), new Vector3(100 - gap - 3, 3, 1));
            }
            // The two corners are where the measured paths start and end.
            var keepClear = new List<Vector2>(gaps) { new(-95, -95), new(95, 95) };
            // Only an accepted block raises the count, so refused places are drawn again and the
            // field gets exactly 500 blocks.
            for (var placed = 0; placed < 500;)
            {
                var size = new Vector3(R(1f, 6f), R(1f, 4f), R(1f, 6f));
                var at = new Vector3(R(-95, 95), size.Y / 2, R(-95, 95));
                // A 6 by 6 block reaches about 4.2 from its centre, so at a distance of 8 it
                // leaves more than 3 free around a gap or corner.
                if (keepClear.Any(c => Vector2.Distance(c, new Vector2(at.X, at.Z)) < 8f))
                    continue;
                Block(at, size);
                placed++;
            }
            Cubefire.Platform.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
        });
        return host;
    }

    private static void Block(Vector3 center, Vector3 size)
    {
        var obj = new SceneObject("block");
        obj.transform.position = center;
        obj.AddComponent<BoxCollider>().size = size;
    }
}
