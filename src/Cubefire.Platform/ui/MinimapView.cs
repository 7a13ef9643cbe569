namespace Cubefire.Platform.UI;

public enum MinimapShape
{
    Circle,
    Square,
}

/// <summary>How one kind of marker looks and what happens to it beyond the map's edge.</summary>
public sealed class MinimapKindStyle
{
    public required Color color { get; set; }

    public required Texture2D icon { get; set; }

    /// <summary>Icon size in interface pixels.</summary>
    public float size { get; set; } = 14f;

    /// <summary>Beyond the edge: pinned to the rim (true) or not drawn (false).</summary>
    public bool pinAtEdge { get; set; }

    /// <summary>The icon turns with its object's heading (arrows); otherwise it stays upright.</summary>
    public bool turns { get; set; }

    /// <summary>False leaves the kind off the map altogether (an online match shows no enemies).</summary>
    public bool shown { get; set; } = true;
}

/// <summary>Where the map is looked at from: the centre's ground position, the heading that points up, and the scale.</summary>
public readonly record struct MinimapProjection(Vector3 Centre, float Heading, float Radius, float Range)
{
    /// <summary>Interface pixels per world unit.</summary>
    public float Scale => Radius / Range;

    /// <summary>A world point's offset from the map's centre in pixels (x right, y down).</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var (sin, cos) = MathF.SinCos(Heading * Mathx.Deg2Rad);
        var dx = world.X - Centre.X;
        var dz = world.Z - Centre.Z;
        // The heading's forward (sin, cos) points up; its right (cos, -sin) points right.
        return new Vector2(dx * cos - dz * sin, -(dx * sin + dz * cos)) * Scale;
    }

    /// <summary>A world heading (degrees clockwise from +Z) as a screen turn (degrees clockwise from up).</summary>
    public float TurnOf(float worldHeading) => worldHeading - Heading;
}

/// <summary>
/// The minimap: the map from above around the player, turning with the view or with north up (the stored
/// setting "minimap.northUp"), cut to a circle or a square, with the World's <see cref="MinimapMarker"/>s as
/// icons. The map picture is painted once from the static scene (<see cref="MinimapImage"/>) and painted again
/// only after the static scene changes; each frame records one textured shape, the outlines and the icons.
/// </summary>
public sealed class MinimapView : Graphic
{
    public const string NorthUpKey = "minimap.northUp";

    /// <summary>Whether the map keeps north up; otherwise it turns with the player. Stored, so it holds across matches.</summary>
    public static bool NorthUp
    {
        get => StoredSettings.GetInt(NorthUpKey) != 0;
        set
        {
            StoredSettings.SetInt(NorthUpKey, value ? 1 : 0);
            StoredSettings.Save();
        }
    }

    // Waits between repaints after the static scene changes, so a scene that keeps changing cannot repaint every frame.
    private const float RepaintInterval = 5f;

    // A marker's command is named after its kind ("MinimapPlayer", "MinimapVehicle"), for tests and debugging.
    private static readonly string[] s_controls = [.. Enum.GetNames<MinimapKind>().Select(n => "Minimap" + n)];

    private readonly Dictionary<MinimapKind, MinimapKindStyle> _styles = DefaultStyles();
    private MinimapImage? _image;
    private int _imageVersion = -1;
    private float _paintedAt = float.NegativeInfinity;

    public MinimapView() => raycastTarget = false;

    /// <summary>World units from the centre to the rim.</summary>
    public float range { get; set; } = 60f;

    public MinimapShape shape { get; set; } = MinimapShape.Circle;

    /// <summary>The ground the picture covers (x, width along X; y, height along Z); when null, the scene's <see cref="MinimapGround"/>, else every static renderer.</summary>
    public Rect? area { get; set; }

    /// <summary>Texels of the picture per world unit.</summary>
    public float texelsPerUnit { get; set; } = 2f;

    /// <summary>What the map centres on; when null, the first <see cref="MinimapKind.Player"/> marker, else the main camera.</summary>
    public Transform? target { get; set; }

    /// <summary>What points up when the map turns; when null, the main camera (what the player looks along), else the centre.</summary>
    public Transform? headingSource { get; set; }

    public Color frameColor { get; set; } = new(0.9f, 0.93f, 1f, 0.85f);

    /// <summary>The picture of the current static scene, painted when first needed.</summary>
    public MinimapImage? image => _image;

    public MinimapKindStyle Style(MinimapKind kind) => _styles[kind];

    /// <summary>Where the map looks from this frame, for a map <paramref name="radius"/> pixels from centre to rim; null when nothing to centre on.</summary>
    public MinimapProjection? Projection(float radius)
    {
        var markers = MinimapMarkers.Of(sceneObject.World);
        var centre = target ?? markers.First(MinimapKind.Player)?.transform ?? Camera.main?.transform;
        if (centre is null)
            return null;
        var heading = NorthUp ? 0f : HeadingOf(headingSource ?? Camera.main?.transform ?? centre);
        return new MinimapProjection(centre.position, heading, radius, MathF.Max(1f, range));
    }

    /// <summary>Degrees clockwise from +Z (north) of a transform's forward, seen from above.</summary>
    public static float HeadingOf(Transform t)
    {
        var f = t.forward;
        return MathF.Abs(f.X) + MathF.Abs(f.Z) < 1e-5f ? t.eulerAngles.Y : MathF.Atan2(f.X, f.Z) * Mathx.Rad2Deg;
    }

    internal override void Populate(DrawList list, UiPlacement p)
    {
        var rect = p.ScreenRect;
        var radius = MathF.Min(rect.width, rect.height) / 2;
        if (radius <= 1 || Projection(radius) is not { } view)
            return;
        var alpha = DrawColor(p).a;
        var square = new Rect(rect.center.X - radius, rect.center.Y - radius, radius * 2, radius * 2);
        var drawShape = shape == MinimapShape.Circle ? DrawShape.Ellipse : DrawShape.Rectangle;
        var order = p.Order;
        void Add(DrawCommand c) => list.Add(c with { Clip = p.Clip, Order = order });

        var picture = Picture();
        var uv = picture.UvOf(view.Centre);
        var half = new Vector2(view.Range / picture.area.width, view.Range / picture.area.height);
        Add(new DrawCommand
        {
            Kind = DrawKind.Texture, Control = "Minimap", Rect = square, Texture = picture.texture, Shape = drawShape,
            Uv = new Rect(uv.X - half.X, uv.Y - half.Y, half.X * 2, half.Y * 2), UvRotation = view.Heading,
            Color = Color.white.WithAlpha(alpha),
        });

        var markers = MinimapMarkers.Of(sceneObject.World).All;
        foreach (var m in markers)
            if (m.outline != Vector2.Zero && _styles[m.kind].shown)
                Outline(m, view, square, alpha, Add);
        // The local player goes on top of everything it may stand beside (its own vehicle).
        foreach (var m in markers)
            if (m.outline == Vector2.Zero && m.kind != MinimapKind.Player)
                Icon(m, view, square, alpha, Add);
        foreach (var m in markers)
            if (m.outline == Vector2.Zero && m.kind == MinimapKind.Player)
                Icon(m, view, square, alpha, Add);

        Add(new DrawCommand { Kind = DrawKind.Texture, Control = "MinimapFrame", Rect = square, Texture = shape == MinimapShape.Circle ? MinimapIcons.Ring : MinimapIcons.Frame, Color = frameColor.WithAlpha(frameColor.a * alpha) });
        // North's letter rides the rim where north is.
        var north = Edge(view.ToMap(view.Centre + new Vector3(0, 0, view.Range * 4)), radius - 2, square: shape == MinimapShape.Square);
        var at = square.center + north;
        Add(new DrawCommand
        {
            Kind = DrawKind.Text, Control = "MinimapNorth", Rect = new Rect(at.X - 10, at.Y - 10, 20, 20), Text = "N",
            Style = new TextStyle(HudScale.Font(15, p.Scale), TextAnchor.MiddleCenter, FontStyle.Bold, RichText: false),
            Color = new Color(1f, 0.95f, 0.6f, alpha),
        });
    }

    private void Icon(MinimapMarker m, MinimapProjection view, Rect square, float alpha, Action<DrawCommand> add)
    {
        var style = _styles[m.kind];
        if (!style.shown)
            return;
        var radius = square.width / 2;
        var offset = view.ToMap(m.transform.position);
        var halfIcon = style.size / 2;
        var inside = shape == MinimapShape.Circle
            ? offset.Length() <= radius - halfIcon
            : MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)) <= radius - halfIcon;
        if (!inside)
        {
            if (!(m.pinAtEdge ?? style.pinAtEdge))
                return;
            offset = Edge(offset, radius - halfIcon, shape == MinimapShape.Square);
        }
        var at = square.center + offset;
        var color = m.color ?? style.color;
        add(new DrawCommand
        {
            Kind = DrawKind.Texture, Control = s_controls[(int)m.kind], Rect = new Rect(at.X - halfIcon, at.Y - halfIcon, style.size, style.size),
            Texture = style.icon, Color = color.WithAlpha(color.a * alpha), Rotation = style.turns ? view.TurnOf(HeadingOf(m.transform)) : 0f,
        });
    }

    /// <summary>An offset brought back onto the rim at <paramref name="reach"/> from the centre, keeping its direction.</summary>
    private static Vector2 Edge(Vector2 offset, float reach, bool square)
    {
        var size = square ? MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)) : offset.Length();
        return size < 1e-4f ? Vector2.Zero : offset * (reach / size);
    }

    private void Outline(MinimapMarker m, MinimapProjection view, Rect square, float alpha, Action<DrawCommand> add)
    {
        var t = m.transform;
        var (sin, cos) = MathF.SinCos(HeadingOf(t) * Mathx.Deg2Rad);
        var right = new Vector3(cos, 0, -sin) * (m.outline.X / 2);
        var forward = new Vector3(sin, 0, cos) * (m.outline.Y / 2);
        var c = t.position;
        Vector3[] corners = [c - right - forward, c + right - forward, c + right + forward, c - right + forward];
        var radius = square.width / 2 - 1;
        var color = m.color ?? _styles[m.kind].color;
        for (var i = 0; i < 4; i++)
        {
            var a = view.ToMap(corners[i]);
            var b = view.ToMap(corners[(i + 1) % 4]);
            if (!Clip(ref a, ref b, radius, shape == MinimapShape.Circle))
                continue;
            var d = b - a;
            var length = d.Length();
            if (length < 0.5f)
                continue;
            var mid = square.center + (a + b) / 2;
            add(new DrawCommand
            {
                Kind = DrawKind.Rect, Control = "MinimapOutline", Rect = new Rect(mid.X - length / 2, mid.Y - 1, length, 2),
                Rotation = MathF.Atan2(d.Y, d.X) * Mathx.Rad2Deg, Color = color.WithAlpha(color.a * alpha),
            });
        }
    }

    /// <summary>Cuts a segment to the disc or the square of <paramref name="r"/> about the origin; false when none of it is inside.</summary>
    internal static bool Clip(ref Vector2 a, ref Vector2 b, float r, bool circle)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        if (circle)
        {
            // |a + t d|^2 = r^2
            var qa = Vector2.Dot(d, d);
            var qb = 2 * Vector2.Dot(a, d);
            var qc = Vector2.Dot(a, a) - r * r;
            if (qa < 1e-8f)
                return qc <= 0;
            var disc = qb * qb - 4 * qa * qc;
            if (disc <= 0)
                return false;
            var root = MathF.Sqrt(disc);
            t0 = MathF.Max(0, (-qb - root) / (2 * qa));
            t1 = MathF.Min(1, (-qb + root) / (2 * qa));
        }
        else
        {
            foreach (var (p, q) in (ReadOnlySpan<(float, float)>)[(-d.X, a.X + r), (d.X, r - a.X), (-d.Y, a.Y + r), (d.Y, r - a.Y)])
            {
                if (MathF.Abs(p) < 1e-8f)
                {
                    if (q < 0)
                        return false;
                    continue;
                }
                var t = q / p;
                if (p < 0)
                    t0 = MathF.Max(t0, t);
                else
                    t1 = MathF.Min(t1, t);
            }
        }
        if (t0 >= t1)
            return false;
        (a, b) = (a + d * t0, a + d * t1);
        return true;
    }

    private MinimapImage Picture()
    {
        var registry = RenderRegistry.Of(sceneObject.World);
        var now = sceneObject.World.Time.unscaledTime;
        var ground = area ?? MinimapMarkers.Of(sceneObject.World).Ground?.area;
        if (_image is null || _image.ground != ground || (_imageVersion != registry.StaticVersion && now - _paintedAt >= RepaintInterval))
        {
            _image = MinimapImage.Build(registry.StaticRenderers, ground, texelsPerUnit);
            _imageVersion = registry.StaticVersion;
            _paintedAt = now;
        }
        return _image;
    }

    private static Dictionary<MinimapKind, MinimapKindStyle> DefaultStyles() => new()
    {
        [MinimapKind.Player] = new() { color = new Color(1f, 0.95f, 0.35f), icon = MinimapIcons.Arrow, size = 18, pinAtEdge = true, turns = true },
        [MinimapKind.Teammate] = new() { color = new Color(0.35f, 0.8f, 1f), icon = MinimapIcons.Arrow, size = 14, pinAtEdge = true, turns = true },
        [MinimapKind.Enemy] = new() { color = new Color(1f, 0.28f, 0.22f), icon = MinimapIcons.Diamond, size = 12 },
        [MinimapKind.Vehicle] = new() { color = new Color(0.75f, 0.95f, 0.55f), icon = MinimapIcons.Vehicle, size = 16, turns = true },
        [MinimapKind.Coin] = new() { color = new Color(1f, 0.8f, 0.15f), icon = MinimapIcons.Dot, size = 10 },
        [MinimapKind.Target] = new() { color = new Color(1f, 0.45f, 0.2f), icon = MinimapIcons.Target, size = 16, pinAtEdge = true },
        [MinimapKind.Finish] = new() { color = new Color(0.4f, 1f, 0.5f), icon = MinimapIcons.Flag, size = 18, pinAtEdge = true },
        [MinimapKind.Boundary] = new() { color = new Color(1f, 0.3f, 0.25f), icon = MinimapIcons.Dot, size = 8 },
    };
}
