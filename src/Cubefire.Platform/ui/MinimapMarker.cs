namespace Cubefire.Platform.UI;

/// <summary>What a minimap marker stands for; the map gives each kind its colour, icon and edge rule.</summary>
public enum MinimapKind
{
    Player,
    Teammate,
    Enemy,
    Vehicle,
    Coin,
    Target,
    Finish,
    /// <summary>An area drawn as its outline (the battle perimeter), from the marker's <see cref="MinimapMarker.outline"/>.</summary>
    Boundary,
}

/// <summary>
/// Puts its object on the minimap. The marker is listed while it is enabled in an active object, so it goes
/// with its object and vanishes when the object is switched off or destroyed.
/// </summary>
public sealed class MinimapMarker : Component
{
    public MinimapKind kind { get; set; }

    /// <summary>Overrides the kind's colour for this marker.</summary>
    public Color? color { get; set; }

    /// <summary>Overrides the kind's rule for a marker beyond the map's edge: true pins it to the rim, false hides it.</summary>
    public bool? pinAtEdge { get; set; }

    /// <summary>For an area: its size across X and Z, centred on the object and turned with its heading.</summary>
    public Vector2 outline { get; set; }

    protected internal override void OnEnable() => MinimapMarkers.Of(sceneObject.World).Add(this);

    protected internal override void OnDisable() => MinimapMarkers.Of(sceneObject.World).Remove(this);
}

/// <summary>The World's enabled minimap markers, kept by the markers themselves so the map never searches the scene.</summary>
public sealed class MinimapMarkers
{
    private readonly List<MinimapMarker> _markers = [];

    public static MinimapMarkers Of(World world) => world.GetService(_ => new MinimapMarkers());

    public IReadOnlyList<MinimapMarker> All => _markers;

    /// <summary>The ground of the map being played, when its builder placed one.</summary>
    public MinimapGround? Ground { get; internal set; }

    internal void Add(MinimapMarker marker)
    {
        if (!_markers.Contains(marker))
            _markers.Add(marker);
    }

    internal void Remove(MinimapMarker marker) => _markers.Remove(marker);

    /// <summary>The first enabled marker of a kind (the local player's), or null.</summary>
    public MinimapMarker? First(MinimapKind kind)
    {
        foreach (var m in _markers)
            if (m.kind == kind)
                return m;
        return null;
    }
}

/// <summary>
/// The ground a map covers (x and width along world X, y and height along Z), placed by whatever builds the map
/// so the minimap pictures the map and not the scenery around it. Goes with its scene.
/// </summary>
public sealed class MinimapGround : Component
{
    public Rect area { get; set; }

    protected internal override void OnEnable() => MinimapMarkers.Of(sceneObject.World).Ground = this;

    protected internal override void OnDisable()
    {
        var markers = MinimapMarkers.Of(sceneObject.World);
        if (ReferenceEquals(markers.Ground, this))
            markers.Ground = null;
    }
}
