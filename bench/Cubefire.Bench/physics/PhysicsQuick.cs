using System.Diagnostics;
using System.Globalization;

namespace Cubefire.Bench.Physics;

/// <summary>
/// Rays against a 20,000-block map (against testing every block), a thousand character-controller moves per
/// frame, one path across a 200 × 200 map, and a physics step with 32 vehicles driving on the large map.
/// </summary>
public sealed class PhysicsQuick : IQuickArea
{
    public const float RayLength = 100f;

    public string Name => "physics";

    public IEnumerable<(string Name, string Value)> Run()
    {
        var (raysPerSecond, speedup) = RayFigures();
        yield return ("rays-per-second", raysPerSecond.ToString("0", CultureInfo.InvariantCulture));
        yield return ("ray-speedup-vs-brute-force", speedup.ToString("0.0", CultureInfo.InvariantCulture));
        yield return ("controller-moves-ms", ControllerFrameMilliseconds(1000).ToString("0.000", CultureInfo.InvariantCulture));
        var (pathMs, buildMs, corners) = PathFigures();
        yield return ("path-ms", pathMs.ToString("0.000", CultureInfo.InvariantCulture));
        yield return ("navmesh-build-ms", buildMs.ToString("0.0", CultureInfo.InvariantCulture));
        yield return ("path-corners", corners.ToString(CultureInfo.InvariantCulture));
        var (stepMs, onMap, meanSpeed) = VehicleStepMilliseconds(32);
        yield return ("vehicles-32-step-ms", stepMs.ToString("0.000", CultureInfo.InvariantCulture));
        yield return ("vehicles-in-town", onMap.ToString(CultureInfo.InvariantCulture));
        yield return ("vehicles-mean-kmh", meanSpeed.ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>Median time of one physics step (the World's whole step) with this many vehicles driving.</summary>
    public static (double StepMs, int OnMap, double MeanSpeed) VehicleStepMilliseconds(int count)
    {
        using var fleet = new VehicleFleet(count);
        // Let them settle, start and get going before timing.
        for (var i = 0; i < 250; i++)
            fleet.Step();
        var samples = new List<double>();
        for (var i = 0; i < 500; i++)
            samples.Add(fleet.Step());
        samples.Sort();
        if (fleet.Placed != count)
            throw new InvalidOperationException($"only {fleet.Placed} of {count} vehicles were placed");
        return (samples[samples.Count / 2], fleet.OnMap, fleet.MeanSpeed());
    }

    public static (double RaysPerSecond, double Speedup) RayFigures()
    {
        using var host = BenchMaps.BlockCity();
        return host.Run(() =>
        {
            var rays = BenchMaps.Rays(400_000);
            var scene = PhysicsScene.Current;
            var hits = 0;
            foreach (var (o, d) in rays.AsSpan(0, 20_000))
                hits += scene.Raycast(o, d, out _, RayLength) ? 1 : 0;
            var start = Stopwatch.GetTimestamp();
            foreach (var (o, d) in rays)
                hits += scene.Raycast(o, d, out _, RayLength) ? 1 : 0;
            var treeSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            var perSecond = rays.Length / treeSeconds;

            // The baseline tests every block with the same shape test the tree uses at its leaves.
            var sample = rays.AsSpan(0, 1000);
            start = Stopwatch.GetTimestamp();
            foreach (var (o, d) in sample)
                hits += scene.RaycastEveryCollider(o, d, out _, RayLength) ? 1 : 0;
            var bruteSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            GC.KeepAlive(hits);
            return (perSecond, perSecond / (sample.Length / bruteSeconds));
        });
    }

    /// <summary>Median time of a frame in which a thousand controllers each walk one step, with the World's step.</summary>
    public static double ControllerFrameMilliseconds(int count)
    {
        using var crowd = new ControllerCrowd(count);
        // A second of frames first: the runtime recompiles the hot paths optimised only after they have run a while,
        // and what a match plays with is that code, not the first quick compilation.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(1))
            crowd.Frame();
        var samples = new List<double>();
        for (var i = 0; i < 120; i++)
        {
            var start = Stopwatch.GetTimestamp();
            crowd.Frame();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>Median time of one path from corner to corner of the walled field, and the time to build its grid.</summary>
    public static (double PathMs, double BuildMs, int Corners) PathFigures()
    {
        using var host = BenchMaps.WalledField();
        return host.Run(() =>
        {
            var start = Stopwatch.GetTimestamp();
            NavMesh.Build();
            var buildMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var path = new NavMeshPath();
            var from = new Vector3(-95, 0, -95);
            var to = new Vector3(95, 0, 95);
            for (var i = 0; i < 20; i++)
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
            if (path.status != NavMeshPathStatus.PathComplete)
                throw new InvalidOperationException("the bench field has no way across");
            var samples = new List<double>();
            for (var i = 0; i < 200; i++)
            {
                start = Stopwatch.GetTimestamp();
                NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path);
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            samples.Sort();
            return (samples[samples.Count / 2], buildMs, path.corners.Length);
        });
    }
}
