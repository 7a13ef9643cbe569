namespace Cubefire.Platform.Physics;

/// <summary>
/// Makes its object move under forces, gravity and contacts in the fixed step. The colliders on this object and
/// below it (down to the next rigid body) form its shape; their volumes set its centre of mass and inertia.
/// Velocities are of the centre of mass, in world space; angular velocity is in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3 _localCom;
    private Vector3 _inertia = Vector3.One;
    private bool _manualCom;
    private bool _manualInertia;
    private bool _massDirty = true;
    private bool _sleeping;
    private int _quietSteps;

    internal readonly List<Collider> Colliders = [];
    internal Vector3 Force;
    internal Vector3 Torque;
    internal bool HasTarget;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation = Quaternion.Identity;
    internal Vector3 LastPosition;
    internal Quaternion LastRotation = Quaternion.Identity;
    internal bool HasLastPose;
    internal int SolverIndex = -1;
    internal PhysicsScene? Scene;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-7f, value);
            _massDirty = true;
        }
    }

    /// <summary>Linear damping per second.</summary>
    public float drag { get; set; }

    public float angularDrag { get; set; } = 0.05f;

    public bool useGravity { get; set; } = true;

    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; pushes others but is not pushed.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            HasLastPose = false;
            WakeUp();
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            ApplyConstraints(ref _velocity, ref _angularVelocity);
        }
    }

    public CollisionDetectionMode collisionDetectionMode { get; set; } = CollisionDetectionMode.Discrete;

    /// <summary>When false the body moves but touches nothing.</summary>
    public bool detectCollisions { get; set; } = true;

    public float maxAngularVelocity { get; set; } = 7f;

    /// <summary>Below this mass-normalised energy for a moment, the body sleeps.</summary>
    public float sleepThreshold { get; set; } = 0.005f;

    public Vector3 velocity
    {
        get => _velocity;
        set
        {
            _velocity = value;
            ApplyConstraints(ref _velocity, ref _angularVelocity);
            if (value != Vector3.Zero)
                WakeUp();
        }
    }

    public Vector3 angularVelocity
    {
        get => _angularVelocity;
        set
        {
            _angularVelocity = value;
            ApplyConstraints(ref _velocity, ref _angularVelocity);
            if (value != Vector3.Zero)
                WakeUp();
        }
    }

    /// <summary>The world position of the body's transform; setting it moves the body there at once.</summary>
    public Vector3 position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => transform.rotation;
        set => transform.rotation = value;
    }

    /// <summary>In the object's own space; computed from the colliders until set.</summary>
    public Vector3 centerOfMass
    {
        get
        {
            RefreshMass();
            return _localCom;
        }
        set
        {
            _localCom = value;
            _manualCom = true;
        }
    }

    public Vector3 worldCenterOfMass => transform.TransformPoint(centerOfMass);

    /// <summary>Diagonal inertia in the object's own axes; computed from the colliders until set.</summary>
    public Vector3 inertiaTensor
    {
        get
        {
            RefreshMass();
            return _inertia;
        }
        set
        {
            _inertia = Vector3.Max(value, new Vector3(1e-7f));
            _manualInertia = true;
        }
    }

    public void ResetCenterOfMass()
    {
        _manualCom = false;
        _massDirty = true;
    }

    public void ResetInertiaTensor()
    {
        _manualInertia = false;
        _massDirty = true;
    }

    public bool IsSleeping() => _sleeping;

    public void Sleep()
    {
        if (_sleeping)
            return;
        _sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        Force = Torque = Vector3.Zero;
        Scene?.BodySleepChanged(true);
    }

    public void WakeUp()
    {
        _quietSteps = 0;
        if (!_sleeping)
            return;
        _sleeping = false;
        Scene?.BodySleepChanged(false);
    }

    // ---- forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force: Force += force; break;
            case ForceMode.Acceleration: Force += force * _mass; break;
            case ForceMode.Impulse: _velocity += force / _mass; break;
            default: _velocity += force; break;
        }
        ApplyConstraints(ref _velocity, ref _angularVelocity);
        WakeUp();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force along the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque))
            return;
        switch (mode)
        {
            case ForceMode.Force: Torque += torque; break;
            case ForceMode.Acceleration: Torque += WorldInertia() * torque; break;
            case ForceMode.Impulse: _angularVelocity += WorldInverseInertia() * torque; break;
            default: _angularVelocity += torque; break;
        }
        ApplyConstraints(ref _velocity, ref _angularVelocity);
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(transform.TransformDirection(torque), mode);

    /// <summary>A force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A push away from an explosion at <paramref name="explosionPosition"/>, applied at the body's point nearest to
    /// it and falling off linearly to nothing at <paramref name="explosionRadius"/> (0: no fall-off). The push
    /// comes from a point <paramref name="upwardsModifier"/> below the explosion, so it also lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f,
        ForceMode mode = ForceMode.Force)
    {
        var at = ClosestPoint(explosionPosition);
        var distance = Vector3.Distance(at, explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius)
            return;
        var scale = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var from = explosionPosition - Rotation.Up * upwardsModifier;
        var direction = Mathx.Normalized(at - from);
        if (direction == Vector3.Zero)
            direction = Rotation.Up;
        AddForceAtPosition(direction * (explosionForce * scale), at, mode);
    }

    /// <summary>
    /// A force at a world point that does not wake the body: for pushes that are there whenever the body is (a
    /// car's springs and anti-roll bars), which would otherwise keep a parked car awake for ever.
    /// </summary>
    internal void AddForceAtPositionQuietly(Vector3 force, Vector3 position)
    {
        if (_isKinematic || !IsFinite(force) || !IsFinite(position))
            return;
        Force += force;
        Torque += Vector3.Cross(position - worldCenterOfMass, force);
    }

    /// <summary>The point of the body's solid colliders nearest to <paramref name="point"/>; its centre of mass when it has none.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var best = worldCenterOfMass;
        var bestDistance = float.PositiveInfinity;
        foreach (var c in Colliders)
        {
            if (!c.Solid || !c.isActiveAndEnabled)
                continue;
            var q = c.ClosestPoint(point);
            var d = Vector3.DistanceSquared(q, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>The velocity of a world point carried by the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => _velocity + Vector3.Cross(_angularVelocity, worldPoint - worldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 relativePoint) => GetPointVelocity(transform.TransformPoint(relativePoint));

    /// <summary>Moves the body to a pose at the next fixed step; a kinematic body carries what it touches along.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!HasTarget)
            TargetRotation = transform.rotation;
        TargetPosition = position;
        HasTarget = true;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!HasTarget)
            TargetPosition = transform.position;
        TargetRotation = Quaternion.Normalize(rotation);
        HasTarget = true;
        WakeUp();
    }

    // ---- engine side ----

    protected internal override void OnEnable()
    {
        Scene = PhysicsScene.Of(sceneObject.World);
        _sleeping = false;
        HasLastPose = false;
        Scene.AddBody(this);
    }

    protected internal override void OnDisable()
    {
        if (_sleeping)
            Scene?.BodySleepChanged(false);
        _sleeping = false;
        Scene?.RemoveBody(this);
    }

    internal void AttachCollider(Collider collider)
    {
        if (!Colliders.Contains(collider))
            Colliders.Add(collider);
        _massDirty = true;
    }

    internal void DetachCollider(Collider collider)
    {
        if (Colliders.Remove(collider))
            _massDirty = true;
    }

    internal void MassChanged() => _massDirty = true;

    /// <summary>Someone else moved the transform: treat it as a teleport and let the body look around again.</summary>
    internal void TransformMovedOutside()
    {
        HasLastPose &= _isKinematic;
        if (_sleeping && !_isKinematic)
            WakeUp();
    }

    internal bool Sleeping => _sleeping;

    /// <summary>Counts quiet steps; returns true when the body should fall asleep.</summary>
    internal bool NoteEnergy(float energy)
    {
        if (energy > sleepThreshold)
        {
            _quietSteps = 0;
            return false;
        }
        return ++_quietSteps >= 20;
    }

    internal Vector3 LinearKeep => new(
        (_constraints & RigidbodyConstraints.FreezePositionX) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezePositionY) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezePositionZ) != 0 ? 0f : 1f);

    internal Vector3 AngularKeep => new(
        (_constraints & RigidbodyConstraints.FreezeRotationX) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezeRotationY) != 0 ? 0f : 1f,
        (_constraints & RigidbodyConstraints.FreezeRotationZ) != 0 ? 0f : 1f);

    internal void ApplyConstraints(ref Vector3 linear, ref Vector3 angular)
    {
        if (_constraints == RigidbodyConstraints.None)
            return;
        linear *= LinearKeep;
        angular *= AngularKeep;
    }

    internal void SetVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    internal Mat3 WorldInverseInertia()
    {
        RefreshMass();
        var inv = new Vector3(1f / _inertia.X, 1f / _inertia.Y, 1f / _inertia.Z);
        return Mat3.Rotated(transform.rotation, inv).Masked(AngularKeep);
    }

    private Mat3 WorldInertia()
    {
        RefreshMass();
        return Mat3.Rotated(transform.rotation, _inertia);
    }

    /// <summary>Centre of mass and inertia from the solid colliders' volumes, each taken as a uniform solid.</summary>
    internal void RefreshMass()
    {
        if (!_massDirty)
            return;
        _massDirty = false;
        var t = transform;
        var totalVolume = 0f;
        var weighted = Vector3.Zero;
        var shapes = new List<(WorldShape Shape, float Volume)>(Colliders.Count);
        foreach (var c in Colliders)
        {
            if (!c.Solid || !c.isActiveAndEnabled)
                continue;
            var shape = c.ComputeShape();
            var volume = MathF.Max(shape.Volume, 1e-9f);
            shapes.Add((shape, volume));
            totalVolume += volume;
            weighted += shape.Center * volume;
        }
        if (shapes.Count == 0)
        {
            if (!_manualCom)
                _localCom = Vector3.Zero;
            if (!_manualInertia)
                _inertia = new Vector3(_mass / 6f);
            return;
        }
        var worldCom = _manualCom ? t.TransformPoint(_localCom) : weighted / totalVolume;
        if (!_manualCom)
            _localCom = t.InverseTransformPoint(worldCom);
        if (_manualInertia)
            return;
        var toLocal = Quaternion.Inverse(t.rotation);
        var inertia = Vector3.Zero;
        foreach (var (shape, volume) in shapes)
        {
            var m = _mass * volume / totalVolume;
            inertia += ShapeInertia(shape, m, toLocal);
            var d = Vector3.Transform(shape.Center - worldCom, toLocal);
            inertia += m * new Vector3(d.Y * d.Y + d.Z * d.Z, d.X * d.X + d.Z * d.Z, d.X * d.X + d.Y * d.Y);
        }
        _inertia = Vector3.Max(inertia, new Vector3(1e-7f));
    }

    // The diagonal of a shape's inertia in the body's axes (the cross terms are left out).
    private static Vector3 ShapeInertia(in WorldShape shape, float m, Quaternion toLocal)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Sphere:
                return new Vector3(0.4f * m * shape.Radius * shape.Radius);
            case ShapeKind.Box:
            {
                var s = shape.Half * 2f;
                var own = m / 12f * new Vector3(s.Y * s.Y + s.Z * s.Z, s.X * s.X + s.Z * s.Z, s.X * s.X + s.Y * s.Y);
                var r = Mat3.FromRotation(toLocal) * Mat3.FromRotation(RotationOf(shape));
                return Diagonal(r, own);
            }
            default:
            {
                var r2 = shape.Radius * shape.Radius;
                var length = Vector3.Distance(shape.P0, shape.P1) + 2f * shape.Radius;
                var along = 0.5f * m * r2;
                var across = m * (3f * r2 + length * length) / 12f;
                var axis = Vector3.Abs(Vector3.Transform(Mathx.Normalized(shape.P1 - shape.P0), toLocal));
                return new Vector3(across) + (along - across) * axis * axis;
            }
        }
    }

    private static Quaternion RotationOf(in WorldShape box)
    {
        var m = new Matrix4x4(
            box.AxisX.X, box.AxisX.Y, box.AxisX.Z, 0f,
            box.AxisY.X, box.AxisY.Y, box.AxisY.Z, 0f,
            box.AxisZ.X, box.AxisZ.Y, box.AxisZ.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private static Vector3 Diagonal(Mat3 r, Vector3 d)
    {
        // diag(R · diag(d) · Rᵀ)
        static float Row(Vector3 row, Vector3 d) => row.X * row.X * d.X + row.Y * row.Y * d.Y + row.Z * row.Z * d.Z;
        return new Vector3(Row(r.R0, d), Row(r.R1, d), Row(r.R2, d));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
