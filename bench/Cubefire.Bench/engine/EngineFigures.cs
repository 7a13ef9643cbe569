/*
 * Times a headless host's step over 10,000 updating components, and compares sending OnHit by name
 * with a virtual call to Hit. The small components are the load for both measurements. EngineQuick
 * takes its own stopwatch samples and makes a fresh host for each measurement, while
 * EngineBenchmarks keeps one host from Setup to Cleanup and leaves the timing to BenchmarkDotNet.
 * Both create scene objects and send messages inside host.Run, but step frames from outside it.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;

namespace Cubefire.Bench.Engine;

/// <summary>An update that does a little real work, so the loop cannot be optimised away.</summary>
public sealed class Ticker : Component
{
    public int Ticks;

    protected override void Update() => Ticks++;

    public void OnHit(float amount) => Ticks += (int)amount;

    public void Hit(float amount) => OnHit(amount);
}

public abstract class Hittable : Component
{
    public abstract void Hit(float amount);
}

public sealed class DirectTarget : Hittable
{
    public int Total;

    // Kept out of line so the baseline is a real call, not inlined arithmetic.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    public override void Hit(float amount) => Total += (int)amount;

    /// <summary>
    /// SendMessage finds this by the string "OnHit", so a rename must change those strings too. Its
    /// body matches Hit's, which leaves the way of calling as the main difference between the two
    /// timings.
    /// </summary>
    public void OnHit(float amount) => Total += (int)amount;
}

/// <summary>The engine's own costs: one frame over many updates, and a message by name against a virtual call.</summary>
public sealed class EngineQuick : IQuickArea
{
    public string Name => "engine";

    public IEnumerable<(string Name, string Value)> Run()
    {
        yield return ("frame-10k-updates-ms", Format(FrameMilliseconds(10_000)));
        // One measurement supplies all three figures, so the ratio and the two times come from the
        // same rounds.
        var (ratio, messageNs, directNs) = SendMessageRatio();
        yield return ("sendmessage-vs-direct-ratio", Format(ratio));
        yield return ("sendmessage-ns", Format(messageNs));
        yield return ("direct-call-ns", Format(directNs));
    }

    private static string Format(double value) => value.ToString("0.000", CultureInfo.InvariantCulture);

    /// <summary>Median time of one frame over objects that each have an Update.</summary>
    public static double FrameMilliseconds(int objects)
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "bench" });
        host.Run(() =>
        {
            for (var i = 0; i < objects; i++)
                new SceneObject("ticker").AddComponent<Ticker>();
        });
        // These untimed frames keep one-off work of the first steps out of the samples.
        host.StepFrames(30);
        return MedianFrameMilliseconds(host);
    }

    /// <summary>The median of this many frames of the host, each timed on its own.</summary>
    public static double MedianFrameMilliseconds(HeadlessHost host, int frames = 300)
    {
        var samples = new List<double>();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        samples.Sort();
        // With 300 samples this takes index 150, the upper of the two middle ones. A few slow
        // frames barely move it; frames must be at least 1 for the index to exist.
        return samples[samples.Count / 2];
    }

    /// <summary>How many direct virtual calls one cached SendMessage with a float argument costs.</summary>
    public static (double Ratio, double MessageNs, double DirectNs) SendMessageRatio()
    {
        using var host = new HeadlessHost(new WorldOptions { Name = "bench" });
        // The whole measurement sits inside one Run, so the cost of entering the host is not
        // counted in any call.
        return host.Run(() =>
        {
            var obj = new SceneObject("target");
            var target = (Hittable)obj.AddComponent<DirectTarget>();
            const int calls = 2_000_000;
            double bestDirect = double.MaxValue, bestMessage = double.MaxValue;
            // The two loops alternate and each keeps its fastest round, so first-call costs and
            // passing disturbances in the other rounds drop out.
            for (var round = 0; round < 5; round++)
            {
                var direct = Time(() =>
                {
                    for (var i = 0; i < calls; i++)
                        target.Hit(1f);
                });
                var message = Time(() =>
                {
                    for (var i = 0; i < calls; i++)
                        obj.SendMessage("OnHit", 1f);
                });
                bestDirect = Math.Min(bestDirect, direct);
                bestMessage = Math.Min(bestMessage, message);
            }
            // Turns a loop's milliseconds into nanoseconds per call: 1e6 / 2,000,000 = 0.5, so a
            // 10 ms loop means 5 ns a call.
            var perCall = 1e6 / calls;
            return (bestMessage / bestDirect, bestMessage * perCall, bestDirect * perCall);
        });
    }

    private static double Time(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}

[MemoryDiagnoser]
public class EngineBenchmarks
{
    private HeadlessHost _host = null!;
    private SceneObject _target = null!;
    private Hittable _direct = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new WorldOptions { Name = "bench" });
        _host.Run(() =>
        {
            for (var i = 0; i < 10_000; i++)
                new SceneObject("ticker").AddComponent<Ticker>();
            _target = new SceneObject("target");
            _direct = _target.AddComponent<DirectTarget>();
        });
        _host.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame10kUpdates() => _host.Step();

    [Benchmark(Baseline = true)]
    public void DirectCall() => _direct.Hit(1f);

    /// <summary>
    /// Run is entered on every call here, so this time includes that cost, unlike the loop in
    /// SendMessageRatio.
    /// </summary>
    [Benchmark]
    public void SendMessage() => _host.Run(() => _target.SendMessage("OnHit", 1f));
}
