namespace Cubefire.Platform.Vehicles;

/// <summary>
/// The skid marks of one World: a ring of quads lying on the ground, one mesh for every wheel. Each new mark
/// joins the previous mark of its strip with a quad; when the ring is full the oldest quad makes room, and every
/// mark fades out over its last <see cref="fadeSeconds"/> of <see cref="lifetime"/>.
/// </summary>
public sealed class SkidMarks : Component
{
    public const int DefaultCapacity = 2048;
    public const string ObjectName = "Skidmarks";

    private struct Section
    {
        public Vector3 Position;
        public Vector3 Left;
        public Vector3 Right;
        public Color Color;
        public float Intensity;
        public float BornAt;
        public bool HasQuad;
        public bool HasEdge;
    }

    private Section[] _sections = new Section[DefaultCapacity];
    private readonly Mesh _mesh = new("skid marks");
    private MeshRenderer? _renderer;
    private int _next;
    private int _used;
    private float[] _alpha = [];
    private bool _hasBounds;

    /// <summary>Seconds a mark stays on the ground.</summary>
    public float lifetime { get; set; } = 60f;

    public float fadeSeconds { get; set; } = 20f;

    /// <summary>Marks closer than this to the last one of their strip are not laid (a wheel creeping adds nothing).</summary>
    public float minDistance { get; set; } = 0.1f;

    /// <summary>How many quads the ring holds; changing it clears the marks.</summary>
    public int capacity
    {
        get => _sections.Length;
        set
        {
            _sections = new Section[Math.Max(4, value)];
            _next = _used = 0;
            Rebuild();
        }
    }

    /// <summary>How many quads of marks are on the ground.</summary>
    public int count => _used;

    public Mesh mesh => _mesh;

    /// <summary>The World's skid marks, made when first needed (and again after a scene load removed them).</summary>
    public static SkidMarks Of(World world)
    {
        var holder = world.GetService(_ => new Holder());
        if (holder.Marks == null)
        {
            using var _ = world.Enter();
            holder.Marks = new SceneObject(ObjectName).AddComponent<SkidMarks>();
        }
        return holder.Marks!;
    }

    private sealed class Holder
    {
        public SkidMarks? Marks;
    }

    protected internal override void Awake()
    {
        _renderer = sceneObject.AddComponent<MeshRenderer>();
        _renderer.mesh = _mesh;
        _renderer.castShadows = false;
        _renderer.sharedMaterial = new Material(Color.white, null, "skid marks") { blendMode = BlendMode.Transparent };
        Rebuild();
    }

    /// <summary>
    /// Lays a mark at a ground point; <paramref name="lastIndex"/> is what the same strip's previous call returned,
    /// or -1 to start a strip. Returns the index to pass next time.
    /// </summary>
    public int AddSkidMark(Vector3 position, Vector3 normal, float intensity, int lastIndex, Color color, float width = 0.25f)
    {
        normal = Mathx.Normalized(normal);
        if (normal == Vector3.Zero)
            normal = Vector3.UnitY;
        var hasLast = lastIndex >= 0 && lastIndex < _sections.Length && _sections[lastIndex].BornAt > 0f;
        if (hasLast && Vector3.DistanceSquared(_sections[lastIndex].Position, position) < minDistance * minDistance)
            return lastIndex;
        var index = _next;
        _next = (_next + 1) % _sections.Length;
        ref var s = ref _sections[index];
        if (s.HasQuad)
            _used--;
        s = new Section { Position = position, Color = color, Intensity = Mathx.Clamp01(intensity), BornAt = Time.time + 1e-3f };
        if (hasLast && lastIndex != index)
        {
            ref var last = ref _sections[lastIndex];
            var side = Mathx.Normalized(Vector3.Cross(normal, position - last.Position)) * (width * 0.5f);
            if (!last.HasEdge)
            {
                last.Left = last.Position - side;
                last.Right = last.Position + side;
                last.HasEdge = true;
            }
            s.Left = position - side;
            s.Right = position + side;
            s.HasEdge = true;
            s.HasQuad = true;
            _used++;
            WriteQuad(index, last, s, normal);
        }
        else
        {
            WriteQuad(index, s, s, normal);
        }
        return index;
    }

    /// <summary>Takes every mark off the ground.</summary>
    public void Clear()
    {
        Array.Clear(_sections);
        _next = _used = 0;
        Rebuild();
    }

    protected internal override void LateUpdate()
    {
        if (_used == 0)
            return;
        // Fading moves every frame, so the colours are written every frame; the ring is small enough for that.
        var now = Time.time;
        var colors = _mesh.colors;
        var fadeStart = lifetime - fadeSeconds;
        for (var i = 0; i < _sections.Length; i++)
        {
            ref var s = ref _sections[i];
            if (!s.HasQuad)
                continue;
            var age = now - s.BornAt;
            var fade = age <= fadeStart ? 1f : fadeSeconds > 0f ? Mathx.Clamp01((lifetime - age) / fadeSeconds) : 0f;
            if (fade <= 0f)
            {
                s.HasQuad = false;
                _used--;
            }
            var k = i * 4;
            for (var j = 0; j < 4; j++)
                colors[k + j].a = _alpha[k + j] * fade;
        }
        _mesh.MarkChanged();
    }

    private void WriteQuad(int index, in Section from, in Section to, Vector3 normal)
    {
        var k = index * 4;
        var v = _mesh.vertices;
        var n = _mesh.normals;
        var c = _mesh.colors;
        // The corners go round so the quad faces up out of the ground.
        v[k] = from.Left;
        v[k + 1] = to.Left;
        v[k + 2] = to.Right;
        v[k + 3] = from.Right;
        for (var j = 0; j < 4; j++)
            n[k + j] = normal;
        var fromColor = from.Color with { a = from.Color.a * from.Intensity };
        var toColor = to.Color with { a = to.Color.a * to.Intensity };
        c[k] = c[k + 3] = to.HasQuad ? fromColor : Color.clear;
        c[k + 1] = c[k + 2] = to.HasQuad ? toColor : Color.clear;
        for (var j = 0; j < 4; j++)
            _alpha[k + j] = c[k + j].a;
        if (!to.HasQuad)
        {
            _mesh.MarkChanged();
            return;
        }
        // The box only grows; marks spread over the map anyway and it saves walking the ring.
        var box = _hasBounds ? _mesh.bounds : new Bounds(to.Left, Vector3.Zero);
        box.Encapsulate(from.Left);
        box.Encapsulate(from.Right);
        box.Encapsulate(to.Left);
        box.Encapsulate(to.Right);
        _mesh.bounds = box;
        _hasBounds = true;
    }

    private void Rebuild()
    {
        var n = _sections.Length;
        var triangles = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            var k = i * 4;
            triangles[i * 6] = k;
            triangles[i * 6 + 1] = k + 1;
            triangles[i * 6 + 2] = k + 2;
            triangles[i * 6 + 3] = k;
            triangles[i * 6 + 4] = k + 2;
            triangles[i * 6 + 5] = k + 3;
        }
        var uv = new Vector2[n * 4];
        for (var i = 0; i < n; i++)
        {
            uv[i * 4] = new Vector2(0, 0);
            uv[i * 4 + 1] = new Vector2(0, 1);
            uv[i * 4 + 2] = new Vector2(1, 1);
            uv[i * 4 + 3] = new Vector2(1, 0);
        }
        _alpha = new float[n * 4];
        _mesh.vertices = new Vector3[n * 4];
        _mesh.normals = new Vector3[n * 4];
        _mesh.colors = new Color[n * 4];
        _mesh.uv = uv;
        _mesh.triangles = triangles;
        _hasBounds = false;
    }
}
