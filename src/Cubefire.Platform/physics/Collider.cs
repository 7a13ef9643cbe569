namespace Cubefire.Platform.Physics;

/// <summary>
/// A solid or trigger shape on a scene object. Colliders without a <see cref="Rigidbody"/> above them are static
/// geometry (they may still be moved through their transform); with one, they are part of that body.
/// </summary>
public abstract class Collider : Component
{
    private static int s_serials;

    private bool _isTrigger;
    private Rigidbody? _body;
    private bool _bodyResolved;
    private Transform? _resolvedRoot;

    internal readonly int Serial = Interlocked.Increment(ref s_serials);
    internal int ProxyId = -1;
    internal PhysicsScene? Scene;

    /// <summary>Triggers report overlaps and never block or push anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    private bool _blocksOnlyCharacters;

    /// <summary>
    /// Solid to character controllers and to nothing else: no contacts, trigger calls, queries or share in its body's
    /// mass. For the parts of a vehicle a walker reaches that must not catch on walls (a turret, a barrel).
    /// </summary>
    public bool blocksOnlyCharacters
    {
        get => _blocksOnlyCharacters;
        set
        {
            if (_blocksOnlyCharacters == value)
                return;
            _blocksOnlyCharacters = value;
            ShapeChanged();
        }
    }

    /// <summary>Whether the collider takes part in contacts, sweeps and its body's mass.</summary>
    internal bool Solid => !_isTrigger && !_blocksOnlyCharacters;

    /// <summary>Friction and bounciness; the default material when unset.</summary>
    public PhysicsMaterial? sharedMaterial { get; set; }

    public PhysicsMaterial? material
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    internal PhysicsMaterial Material => sharedMaterial ?? PhysicsMaterial.Default;

    /// <summary>The nearest enabled rigid body on this object or above it; a character controller belongs to none.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (!_bodyResolved || !ReferenceEquals(_resolvedRoot, transform.root))
                ResolveBody();
            return _body == null ? null : _body;
        }
    }

    internal void ResolveBody()
    {
        _bodyResolved = true;
        _resolvedRoot = transform.root;
        Rigidbody? found = null;
        if (this is not CharacterController)
            for (var t = transform; t is not null; t = t.parent)
                if (t.sceneObject.GetComponent<Rigidbody>() is { } body && body.isActiveAndEnabled)
                {
                    found = body;
                    break;
                }
        if (ReferenceEquals(found, _body))
            return;
        _body?.DetachCollider(this);
        _body = found;
        _body?.AttachCollider(this);
    }

    internal void ForgetBody()
    {
        _bodyResolved = false;
        _body?.DetachCollider(this);
        _body = null;
    }

    /// <summary>The world-space box around the collider (empty at its position while it is disabled).</summary>
    public Bounds bounds
    {
        get
        {
            if (!isActiveAndEnabled)
                return new Bounds(transform.position, Vector3.Zero);
            ComputeShape().GetBounds(out var min, out var max);
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => ComputeShape().ClosestPoint(position);

    /// <summary>The point of <see cref="bounds"/> nearest to <paramref name="position"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>A ray against this collider alone, whatever its layer or trigger flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled || ray.direction == Vector3.Zero)
            return false;
        var shape = ComputeShape();
        if (!Geometry.Raycast(shape, ray.origin, ray.direction, maxDistance, out var distance, out var normal))
            return false;
        hitInfo = new RaycastHit { point = ray.GetPoint(distance), normal = normal, distance = distance, collider = this };
        return true;
    }

    /// <summary>The shape in world space as the transform places it now.</summary>
    internal abstract WorldShape ComputeShape();

    /// <summary>Called by setters of size, centre and the like.</summary>
    protected void ShapeChanged()
    {
        Scene?.ShapeChanged(this);
        _body?.MassChanged();
    }

    protected internal override void OnEnable()
    {
        _bodyResolved = false;
        PhysicsScene.Of(sceneObject.World).Add(this);
    }

    protected internal override void OnDisable()
    {
        Scene?.Remove(this);
        ForgetBody();
    }

    protected internal override void OnDestroy() => PhysicsScene.Of(sceneObject.World).Forget(this);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
