using Cubefire.Hosting;

namespace Cubefire.Bench.Physics;

/// <summary>The scenes the physics figures are measured on, built the same way every run.</summary>
public static class BenchMaps
{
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
            Cubefire.Physics.Raycast(Vector3.Zero, Vector3.UnitY, 1f);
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
            var direction = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
            rays[i] = (new Vector3(R(-Half, Half), R(0.7f, 2.7f), R(-Half, Half)), direction);
        }
        return rays;
    }
}
