
/*
 * Holds a block city of its own and a list of walkers, each with a fixed horizontal velocity of 6
 * units per second. The constructor fills the list inside the host's world, and Frame then moves
 * every walker once before stepping that world. Disposing the crowd disposes the host.
 */
namespace Cubefire.Bench.Physics;

/// <summary>Character controllers walking straight ahead over the block map, each moved once per frame.</summary>
public sealed class ControllerCrowd : IDisposable
{
    private readonly HeadlessHost _host = BenchMaps.BlockCity();
    private readonly List<(CharacterController Controller, Vector3 Heading)> _walkers = [];

    public ControllerCrowd(int count)
    {
        _host.Run(() =>
        {
            var random = new System.Random(3);
            while (_walkers.Count < count)
            {
                var at = new Vector3((float)(random.NextDouble() * 2 - 1) * 190f, 1.1f, (float)(random.NextDouble() * 2 - 1) * 190f);
                // The capsule spans y = 0.1 to 2.1, just clear of the ground, so only blocks and
                // earlier walkers can refuse a place. A refused place is drawn again until count
                // walkers stand.
                if (Cubefire.Platform.Physics.Physics.CheckCapsule(at - new Vector3(0, 0.5f, 0), at + new Vector3(0, 0.5f, 0), 0.5f))
                    continue;
                var obj = new SceneObject("walker");
                obj.transform.position = at;
                var cc = obj.AddComponent<CharacterController>();
                var yaw = (float)random.NextDouble() * MathF.Tau;
                _walkers.Add((cc, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * 6f));
            }
        });
    }

    /// <summary>Every walker moves once, then the World steps (its fixed step handles the controllers' triggers).</summary>
    public void Frame()
    {
        var dt = _host.FrameSeconds;
        _host.Run(() =>
        {
            // A grounded walker still gets a small downward speed, which presses it to the floor;
            // one in the air drops at a constant 5.
            foreach (var (cc, heading) in _walkers)
                cc.Move(new Vector3(heading.X, cc.isGrounded ? -1f : -5f, heading.Z) * dt);
        });
        _host.Step();
    }

    public void Dispose() => _host.Dispose();
}
