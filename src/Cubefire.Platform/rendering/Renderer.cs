namespace Cubefire.Platform.Rendering;

/// <summary>
/// Something drawn in the world. Renderers register with their World while enabled; the backend reads the
/// registry each frame. A renderer marked <see cref="isStatic"/> is map geometry: it is merged with its
/// neighbours into a few big meshes, so it should not move once the scene has started.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _shared;
    private Material? _own;
    private bool _isStatic;

    /// <summary>The material shared with other renderers; changing it changes them all.</summary>
    public Material? sharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
            Touch();
        }
    }

    /// <summary>This renderer's own material: the shared one is copied the first time it is asked for.</summary>
    public Material material
    {
        get
        {
            if (_own is null)
            {
                _own = (_shared ?? RenderRegistry.DefaultMaterial).Clone();
                Touch();
            }
            return _own;
        }
        set
        {
            _own = value;
            Touch();
        }
    }

    /// <summary>A renderer draws with one material; the array form is for code written for several.</summary>
    public Material[] materials
    {
        get => [material];
        set
        {
            if (value.Length > 0)
                material = value[0];
        }
    }

    public Material[] sharedMaterials
    {
        get => sharedMaterial is { } m ? [m] : [];
        set => sharedMaterial = value.Length > 0 ? value[0] : null;
    }

    public bool isStatic
    {
        get => _isStatic;
        set
        {
            if (_isStatic == value)
                return;
            _isStatic = value;
            if (isActiveAndEnabled)
                RenderRegistry.Of(sceneObject.World).StaticChanged();
        }
    }

    public bool castShadows { get; set; } = true;

    /// <summary>Whether a camera drew it in the last frame (set by the backend).</summary>
    public bool isVisible { get; set; }

    /// <summary>The material to draw with, without copying anything.</summary>
    public Material drawMaterial => _own ?? _shared ?? RenderRegistry.DefaultMaterial;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds bounds { get; }

    protected internal override void OnEnable() => RenderRegistry.Of(sceneObject.World).Add(this);

    protected internal override void OnDisable() => RenderRegistry.Of(sceneObject.World).Remove(this);

    /// <summary>For a copied object: the same shared material, and a copy of the original's own one, so recolouring
    /// the copy leaves the original alone.</summary>
    internal void CopyMaterialsFrom(Renderer original)
    {
        _shared = original._shared;
        _own = original._own?.Clone();
        Touch();
    }

    private protected void Touch()
    {
        if (_isStatic && isActiveAndEnabled)
            RenderRegistry.Of(sceneObject.World).StaticChanged();
    }

    private protected static Bounds BoundsOf(Matrix4x4 localToWorld, Vector3 center, Vector3 halfExtents)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = center + halfExtents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}

/// <summary>A box: the building block of maps and box characters. Its size is scaled by the transform.</summary>
public sealed class BoxRenderer : Renderer
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { _center = value; Touch(); } }

    public Vector3 size { get => _size; set { _size = value; Touch(); } }

    public override Bounds bounds => BoundsOf(transform.localToWorldMatrix, _center, _size / 2);
}

/// <summary>A sphere for effects: explosions, projectiles, glowing pick-ups.</summary>
public sealed class SphereRenderer : Renderer
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    public override Bounds bounds => BoundsOf(transform.localToWorldMatrix, center, new Vector3(radius));
}

/// <summary>A flat rectangle in the object's X-Y plane, facing -Z; or, as a billboard, always facing the camera.</summary>
public sealed class QuadRenderer : Renderer
{
    public Vector2 size { get; set; } = Vector2.One;

    public bool billboard { get; set; }

    public override Bounds bounds => new(transform.position, new Vector3(MathF.Max(size.X, size.Y) * transform.lossyScale.Length()));
}

/// <summary>
/// Any triangles built in code (<see cref="Mesh"/>), placed by the transform: skid marks, tracks, built geometry.
/// Triangles show their front faces only unless <see cref="twoSided"/> is set.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;

    public Mesh? mesh { get => _mesh; set { _mesh = value; Touch(); } }

    public bool twoSided { get; set; }

    public override Bounds bounds => _mesh is { vertexCount: > 0 } m
        ? BoundsOf(transform.localToWorldMatrix, m.bounds.center, m.bounds.extents)
        : new Bounds(transform.position, Vector3.Zero);
}
