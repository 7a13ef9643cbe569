namespace Cubefire.Platform.Vehicles;

/// <summary>
/// Steps every wheel of a World once per physics step, after the FixedUpdate calls (so controllers have set their
/// torques and steering) and before the rigid bodies move. Per body it finds the ground under each wheel, then
/// solves the suspension and tyre pushes of all its wheels together, a few rounds over the wheels so they share
/// the work, as forces the body's own step then carries out.
/// </summary>
public sealed class VehiclePhysics : IFrameSystem
{
    private const int Iterations = 6;

    // Slip is measured against at least this rolling speed, so a wheel at rest does not divide by nothing.
    private const float SlipSpeedFloor = 1f;

    // How much of a bottomed-out wheel's overlap with the ground is taken back per step.
    private const float BumpStopCorrection = 0.3f;

    // The fastest a wheel's spring, damper or bump stop lifts the body at that wheel (m/s). Ground that appears
    // deep under a wheel at once (another vehicle put there by a network correction, a body dropped into the
    // ground) squeezes the spring in one step and would throw the body; it is pushed out over several instead.
    private const float MaxLiftSpeed = 2f;

    private readonly World _world;
    private readonly List<WheelCollider> _wheels = [];
    private readonly List<WheelSet> _sets = [];
    private readonly Dictionary<Rigidbody, WheelSet> _byBody = [];
    private bool _setsDirty;
    private int _orphans;
    private Contact[] _contacts = new Contact[8];

    private VehiclePhysics(World world) => _world = world;

    public static VehiclePhysics Of(World world) => world.GetService(static w => new VehiclePhysics(w));

    public int Order => 90;

    /// <summary>How many wheels are stepped.</summary>
    public int WheelCount => _wheels.Count;

    private sealed class WheelSet(Rigidbody body)
    {
        public readonly Rigidbody Body = body;
        public readonly List<WheelCollider> Wheels = [];
        public float LastInput;
    }

    // What one grounded wheel brings to its body's solve.
    private struct Contact
    {
        public WheelCollider Wheel;
        public Vector3 Arm;
        public Vector3 Forward;
        public Vector3 Side;
        public Vector3 Normal;
        public Vector3 Up;
        public Vector3 GroundVelocity;
        public Vector3 ArmCrossForward;
        public Vector3 ArmCrossSide;
        public Vector3 ArmCrossNormal;
        public Vector3 InvIForward;
        public Vector3 InvISide;
        public Vector3 InvINormal;
        public float ForwardMass;
        public float SideMass;
        public float NormalMass;
        public float Load;
        public float GripForward;
        public float GripSide;
        public float WheelInertia;
        public float AccForward;
        public float AccSide;
        public float StartOmega;
        public float AccBump;
        public float BumpTarget;
        public Rigidbody? GroundBody;
    }

    internal void Add(WheelCollider wheel)
    {
        if (!_wheels.Contains(wheel))
            _wheels.Add(wheel);
        _setsDirty = true;
    }

    internal void Remove(WheelCollider wheel)
    {
        _wheels.Remove(wheel);
        _setsDirty = true;
    }

    void IFrameSystem.FixedStep() => Step(_world.Time.fixedDeltaTime);

    /// <summary>One physics step of every wheel (the World calls this; tests may too).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
            return;
        if (_setsDirty || _orphans > 0)
            RegroupWheels();
        var scene = PhysicsScene.Of(_world);
        foreach (var set in _sets)
        {
            if (set.Body == null)
                _setsDirty = true;
            else if (set.Body.isActiveAndEnabled)
                StepBody(scene, set, dt);
        }
    }

    private void RegroupWheels()
    {
        _setsDirty = false;
        _sets.Clear();
        _byBody.Clear();
        _orphans = 0;
        foreach (var wheel in _wheels)
        {
            // A wheel made before the body above it joins the body's set once there is one.
            if (wheel.attachedRigidbody is not { } body)
            {
                _orphans++;
                continue;
            }
            if (!_byBody.TryGetValue(body, out var set))
            {
                _byBody[body] = set = new WheelSet(body);
                _sets.Add(set);
            }
            set.Wheels.Add(wheel);
        }
    }

    private void StepBody(PhysicsScene scene, WheelSet set, float dt)
    {
        var body = set.Body;
        var simulated = !body.isKinematic && (body.constraints & RigidbodyConstraints.FreezePosition) != RigidbodyConstraints.FreezePosition;
        // A parked car sleeps until someone drives, brakes or steers it.
        var input = 0f;
        foreach (var w in set.Wheels)
            input += MathF.Abs(w.motorTorque) + MathF.Abs(w.steerAngle) + w.brakeTorque * 1e-3f;
        var inputChanged = MathF.Abs(input - set.LastInput) > 1e-3f;
        set.LastInput = input;
        if (simulated && body.Sleeping)
        {
            if (!inputChanged)
                return;
            body.WakeUp();
        }
        foreach (var wheel in set.Wheels)
            FindGround(scene, wheel, body);
        if (!simulated)
        {
            // A copy placed by the network: its wheels show where they touch and roll at the speed they were given.
            foreach (var wheel in set.Wheels)
                wheel.rotationAngle = Mathx.Repeat(wheel.rotationAngle + wheel.Omega * dt * Mathx.Rad2Deg, 360f);
            return;
        }
        Solve(scene, set, body, dt);
    }

    private static void FindGround(PhysicsScene scene, WheelCollider wheel, Rigidbody body)
    {
        var t = wheel.transform;
        var mount = t.position;
        var down = -t.up;
        var travel = MathF.Max(0f, wheel.suspensionDistance);
        var r = MathF.Max(0.01f, wheel.radius);
        // A sweep starts a radius above the mount, as it does not see what it already overlaps; a ray starts at the
        // mount and reaches a radius further. Either way the hit distance less a radius is how far the wheel hangs.
        var found = wheel.castShape == WheelCastShape.Sphere
            ? scene.SphereCastExcept(mount - down * r, r, down, body, out var hit, travel + r, wheel.groundMask)
            : scene.RaycastExcept(mount, down, body, out hit, travel + r, wheel.groundMask);
        var length = found ? hit.distance - r : travel;
        wheel.Grounded = found;
        wheel.Bottomed = found && length < 0f;
        wheel.Penetration = found ? MathF.Max(0f, -length) : 0f;
        wheel.SuspensionLength = Math.Clamp(length, 0f, travel);
        if (!found)
        {
            wheel.Hit = default;
            wheel.SurfaceCollider = null;
            return;
        }
        var surface = ReferenceEquals(hit.collider, wheel.SurfaceCollider) ? wheel.Hit.surface : GroundSurfaces.Of(wheel.sceneObject.World).IndexOf(hit.collider);
        wheel.SurfaceCollider = hit.collider;
        // The slips stay from the last step: they say whether the tyre is sliding as this one starts.
        wheel.Hit = wheel.Hit with { point = hit.point, normal = hit.normal, collider = hit.collider, surface = surface };
    }

    private void Solve(PhysicsScene scene, WheelSet set, Rigidbody body, float dt)
    {
        var invMass = 1f / body.mass;
        var invI = body.WorldInverseInertia();
        var com = body.worldCenterOfMass;
        var keep = body.LinearKeep;
        // Where the body would be heading this step before the wheels act: its speed, gravity and the forces so far.
        var v = body.velocity + ((body.useGravity ? scene.gravity : Vector3.Zero) + body.Force * invMass) * dt;
        var w = body.angularVelocity + invI * body.Torque * dt;
        var surfaces = GroundSurfaces.Of(_world);
        if (_contacts.Length < set.Wheels.Count)
            _contacts = new Contact[set.Wheels.Count * 2];
        var n = 0;
        foreach (var wheel in set.Wheels)
        {
            var r = MathF.Max(0.01f, wheel.radius);
            var inertia = MathF.Max(0.05f, 0.5f * wheel.mass * r * r);
            if (!wheel.Grounded)
            {
                wheel.Omega += wheel.motorTorque / inertia * dt;
                // In the air a wheel spins on its motor, its brake stops it, and it slows a little by itself.
                var stop = wheel.brakeTorque / inertia * dt;
                wheel.Omega = MathF.Abs(wheel.Omega) <= stop ? 0f : wheel.Omega - MathF.Sign(wheel.Omega) * stop;
                wheel.Omega *= 1f - MathF.Min(1f, 0.3f * dt);
                wheel.PreviousCompression = 0f;
                ClearTyreState(wheel);
                continue;
            }
            ref var c = ref _contacts[n++];
            c = default;
            c.Wheel = wheel;
            c.WheelInertia = inertia;
            var t = wheel.transform;
            c.Up = t.up;
            c.Normal = wheel.Hit.normal;
            var heading = Vector3.Transform(Rotation.Forward, t.rotation * Rotation.Euler(0f, wheel.steerAngle, 0f));
            c.Forward = Mathx.Normalized(heading - c.Normal * Vector3.Dot(heading, c.Normal));
            if (c.Forward == Vector3.Zero)
                c.Forward = Mathx.Normalized(Vector3.Cross(t.right, c.Normal));
            c.Side = Vector3.Cross(c.Normal, c.Forward);
            var at = wheel.Hit.point + c.Normal * MathF.Min(wheel.forceAppPointDistance, r);
            c.Arm = at - com;
            c.GroundBody = wheel.Hit.collider.attachedRigidbody;
            c.GroundVelocity = c.GroundBody is { } ground && !ReferenceEquals(ground, body) ? ground.GetPointVelocity(at) : Vector3.Zero;

            // The spring pushes from how far it is squeezed, the damper from how fast; neither ever pulls.
            var squeeze = wheel.suspensionDistance - wheel.SuspensionLength;
            var squeezeSpeed = (squeeze - wheel.PreviousCompression) / dt;
            wheel.PreviousCompression = squeeze;
            var spring = MathF.Max(0f, wheel.suspensionSpring * squeeze + wheel.suspensionDamper * squeezeSpeed);
            var upArm = Vector3.Cross(c.Arm, c.Up);
            var lift = Vector3.Dot(v + Vector3.Cross(w, c.Arm) - c.GroundVelocity, c.Up);
            var most = MathF.Max(0f, MaxLiftSpeed - lift) * EffectiveMass(invMass, keep, c.Up, upArm, invI * upArm);
            spring = MathF.Min(spring, most / dt);
            var push = c.Up * (spring * dt);
            v += push * invMass * keep;
            w += invI * Vector3.Cross(c.Arm, push);
            c.Load = spring * dt;

            c.ArmCrossForward = Vector3.Cross(c.Arm, c.Forward);
            c.ArmCrossSide = Vector3.Cross(c.Arm, c.Side);
            c.ArmCrossNormal = Vector3.Cross(c.Arm, c.Normal);
            c.InvIForward = invI * c.ArmCrossForward;
            c.InvISide = invI * c.ArmCrossSide;
            c.InvINormal = invI * c.ArmCrossNormal;
            c.ForwardMass = EffectiveMass(invMass, keep, c.Forward, c.ArmCrossForward, c.InvIForward);
            c.SideMass = EffectiveMass(invMass, keep, c.Side, c.ArmCrossSide, c.InvISide);
            c.NormalMass = EffectiveMass(invMass, keep, c.Normal, c.ArmCrossNormal, c.InvINormal);
            if (wheel.Bottomed)
                c.BumpTarget = MathF.Min(BumpStopCorrection * wheel.Penetration / dt, MaxLiftSpeed);

            // A tyre that held last step holds with its best grip; one that slid past the top of its curve slides on
            // with what the curve gives there, until it catches again.
            var grip = surfaces[wheel.Hit.surface].grip;
            c.GripForward = grip * wheel.forwardFriction.Holding(wheel.Hit.forwardSlip);
            c.GripSide = grip * wheel.sidewaysFriction.Holding(wheel.Hit.sidewaysSlip);
            wheel.Hit.forwardDir = c.Forward;
            wheel.Hit.sidewaysDir = c.Side;
            wheel.Hit.force = spring;
            // The motor's push this step goes in after the grip is read: grip comes from the slip the tyre has.
            wheel.Omega += wheel.motorTorque / inertia * dt;
            c.StartOmega = wheel.Omega;
        }

        for (var it = 0; it < Iterations; it++)
            for (var i = 0; i < n; i++)
            {
                ref var c = ref _contacts[i];
                var wheel = c.Wheel;
                var r = MathF.Max(0.01f, wheel.radius);

                // A bottomed-out wheel stops the body going further into the ground, like the bump stop it hits.
                if (wheel.Bottomed)
                {
                    var vn = Vector3.Dot(v + Vector3.Cross(w, c.Arm) - c.GroundVelocity, c.Normal);
                    var lambda = (c.BumpTarget - vn) * c.NormalMass;
                    var next = MathF.Max(0f, c.AccBump + lambda);
                    lambda = next - c.AccBump;
                    c.AccBump = next;
                    v += c.Normal * (lambda * invMass) * keep;
                    w += c.InvINormal * lambda;
                }
                var load = c.Load + c.AccBump;

                // Along the wheel: the tyre, the wheel and its brake solved together, from where they stood as the
                // step began and with this wheel's own earlier push taken back out.
                var hold = (wheel.brakeTorque + wheel.rollingResistance * load / dt * r) * dt;
                var forwardLimit = c.GripForward * load;
                var along = Vector3.Dot(v + Vector3.Cross(w, c.Arm) - c.GroundVelocity, c.Forward) - c.AccForward / c.ForwardMass;
                var (forward, spin) = Roll(along, c.StartOmega, c.ForwardMass, c.WheelInertia, r, forwardLimit, hold);
                var forwardLambda = forward - c.AccForward;
                c.AccForward = forward;
                wheel.Omega = spin;
                v += c.Forward * (forwardLambda * invMass) * keep;
                w += c.InvIForward * forwardLambda;

                // Across the wheel: what grip is left after the pull along it holds the slide.
                var across = Vector3.Dot(v + Vector3.Cross(w, c.Arm) - c.GroundVelocity, c.Side);
                var sideLambda = -across * c.SideMass;
                var used = forwardLimit > 0f ? MathF.Abs(c.AccForward) / forwardLimit : 0f;
                var sideLimit = c.GripSide * load * MathF.Sqrt(MathF.Max(0.1f, 1f - used * used));
                var side = Math.Clamp(c.AccSide + sideLambda, -sideLimit, sideLimit);
                sideLambda = side - c.AccSide;
                c.AccSide = side;
                v += c.Side * (sideLambda * invMass) * keep;
                w += c.InvISide * sideLambda;
            }

        for (var i = 0; i < n; i++)
        {
            ref var c = ref _contacts[i];
            // The slip left after the solve is the slip the tyre could not take up: wheelspin, locking, sliding.
            var wheel = c.Wheel;
            var r = MathF.Max(0.01f, wheel.radius);
            var contactVelocity = v + Vector3.Cross(w, c.Arm) - c.GroundVelocity;
            var along = Vector3.Dot(contactVelocity, c.Forward);
            var across = Vector3.Dot(contactVelocity, c.Side);
            var rolling = MathF.Max(MathF.Abs(along), SlipSpeedFloor);
            wheel.Hit.forwardSlip = (wheel.Omega * r - along) / rolling;
            wheel.Hit.sidewaysSlip = across / rolling;
            NoteSkid(wheel, wheel.Hit.forwardSlip, wheel.Hit.sidewaysSlip, MathF.Max(MathF.Abs(along) + MathF.Abs(across), MathF.Abs(wheel.Omega * r)));
            var impulse = c.Up * c.Load + c.Normal * c.AccBump + c.Forward * c.AccForward + c.Side * c.AccSide;
            var force = impulse / dt;
            body.AddForceAtPositionQuietly(force, com + c.Arm);
            if (c.GroundBody is { isKinematic: false } ground && !ReferenceEquals(ground, body))
                ground.AddForceAtPosition(-force, com + c.Arm);
        }
        foreach (var wheel in set.Wheels)
        {
            wheel.rotationAngle = Mathx.Repeat(wheel.rotationAngle + wheel.Omega * dt * Mathx.Rad2Deg, 360f);
            wheel.LayMarks(dt);
        }
    }

    /// <summary>
    /// One wheel along its rolling direction: the tyre push <c>forward</c> (limited by grip) and the wheel's spin
    /// after it, for a body moving at <paramref name="along"/> at the contact (effective mass
    /// <paramref name="mass"/>) and a wheel spinning at <paramref name="omega"/> whose brake holds up to
    /// <paramref name="hold"/>. A brake that can hold the wheel still does; otherwise it drags with all it has and
    /// the tyre pulls wheel and body towards rolling together.
    /// </summary>
    internal static (float Forward, float Omega) Roll(float along, float omega, float mass, float inertia, float r, float grip, float hold)
    {
        // Held still: the tyre stops the body's point as far as its grip goes.
        var forward = Math.Clamp(-along * mass, -grip, grip);
        var brake = forward * r - omega * inertia;
        if (MathF.Abs(brake) <= hold)
            return (forward, 0f);
        brake = MathF.Sign(brake) * hold;
        var free = omega + brake / inertia;
        forward = Math.Clamp((free * r - along) / (1f / mass + r * r / inertia), -grip, grip);
        var spin = free - forward * r / inertia;
        // The brake cannot turn the wheel the other way; past standing still, it is standing still.
        return (forward, MathF.Sign(spin) == MathF.Sign(brake) ? 0f : spin);
    }

    private static float EffectiveMass(float invMass, Vector3 keep, Vector3 d, Vector3 armCross, Vector3 invIArmCross)
    {
        var k = Vector3.Dot(d, d * keep) * invMass + Vector3.Dot(armCross, invIArmCross);
        return k > 1e-9f ? 1f / k : 0f;
    }

    // A tyre skids once it slips past the top of a friction curve, and only when something is moving.
    private static void NoteSkid(WheelCollider wheel, float forwardSlip, float sideSlip, float speed)
    {
        var f = wheel.forwardFriction;
        var s = wheel.sidewaysFriction;
        var overForward = (MathF.Abs(forwardSlip) - f.extremumSlip) / MathF.Max(0.01f, f.asymptoteSlip - f.extremumSlip);
        var overSide = (MathF.Abs(sideSlip) - s.extremumSlip) / MathF.Max(0.01f, s.asymptoteSlip - s.extremumSlip);
        var over = MathF.Max(overForward, overSide);
        var moving = Mathx.Clamp01((speed - 1f) / 2f);
        wheel.skidAmount = Mathx.Clamp01(over) * moving;
        wheel.isSkidding = over > 0f && moving > 0f;
        wheel.soundVolume = wheel.skidAmount;
    }

    private static void ClearTyreState(WheelCollider wheel)
    {
        wheel.isSkidding = false;
        wheel.skidAmount = 0f;
        wheel.soundVolume = 0f;
        wheel.LayMarks(0f);
    }
}
