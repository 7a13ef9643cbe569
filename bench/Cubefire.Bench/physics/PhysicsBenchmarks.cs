/*
 * BenchmarkDotNet benchmarks for ray queries on the block city, and for walking and path finding.
 * The library runs each class's setup before its measurements and the cleanup after them, so
 * building maps, rays and walkers is not timed. The ray and path bodies run through host.Run,
 * whose cost is therefore part of their figures.
 */
using BenchmarkDotNet.Attributes;

namespace Cubefire.Bench.Physics;

/// <summary>Rays against the 20,000-block map: through the trees, and testing every block as the baseline.</summary>
[MemoryDiagnoser]
public class RaycastBenchmarks
{
    private HeadlessHost _host = null!;
    private (Vector3 Origin, Vector3 Direction)[] _rays = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _host = BenchMaps.BlockCity();
        _rays = BenchMaps.Rays(4096);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The mask wraps the index only because the ray count, 4096, is a power of two: after 4095
    /// comes 0 again. Another count needs a power of two as well, or some rays are never picked.
    /// </summary>
    private (Vector3, Vector3) NextRay() => _rays[_next++ & (_rays.Length - 1)];

    [Benchmark(Baseline = true)]
    public bool EveryBlock() => _host.Run(() =>
    {
        var (o, d) = NextRay();
        return PhysicsScene.Current.RaycastEveryCollider(o, d, out _, PhysicsQuick.RayLength);
    });

    [Benchmark]
    public bool Tree() => _host.Run(() =>
    {
        var (o, d) = NextRay();
        return PhysicsScene.Current.Raycast(o, d, out _, PhysicsQuick.RayLength);
    });

    /// <summary>
    /// Reaches 20 rather than RayLength, so its time does not compare directly with the two ray
    /// benchmarks.
    /// </summary>
    [Benchmark]
    public bool SphereCast() => _host.Run(() =>
    {
        var (o, d) = NextRay();
        return PhysicsScene.Current.SphereCast(o, 0.3f, d, out _, 20f);
    });
}

/// <summary>A frame of a thousand walking characters, and one path across the walled field.</summary>
public class WalkingBenchmarks
{
    private HeadlessHost _field = null!;
    private ControllerCrowd _crowd = null!;
    private readonly NavMeshPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        _field = BenchMaps.WalledField();
        // PathAcross needs the grid, so it is built here, where its cost stays out of the path
        // figure.
        _field.Run(() => NavMesh.Build());
        _crowd = new ControllerCrowd(1000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _field.Dispose();
        _crowd.Dispose();
    }

    [Benchmark]
    public bool PathAcross() => _field.Run(() =>
        NavMesh.CalculatePath(new Vector3(-95, 0, -95), new Vector3(95, 0, 95), NavMesh.AllAreas, _path));

    [Benchmark]
    public void ThousandControllerMoves() => _crowd.Frame();
}
