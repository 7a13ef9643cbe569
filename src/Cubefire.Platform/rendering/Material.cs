namespace Cubefire.Platform.Rendering;

public enum BlendMode
{
    Opaque,
    /// <summary>Blended by alpha, drawn after the opaque world, farthest first.</summary>
    Transparent,
    /// <summary>Adds light: flashes, sparks, fire.</summary>
    Additive,
}

/// <summary>
/// How a surface looks: a colour, an optional procedural texture with offset and scale, an emissive glow and a
/// blend mode. Renderers share a material until one asks for its own copy through <see cref="Renderer.material"/>.
/// </summary>
public sealed class Material
{
    private Color _color = Color.white;
    private Texture2D? _mainTexture;
    private Vector2 _offset;
    private Vector2 _scale = Vector2.One;
    private Color _emission = Color.black;
    private BlendMode _blend;
    private bool _lit = true;

    public Material(string name = "material") => this.name = name;

    public Material(Color color, Texture2D? texture = null, string name = "material") : this(name)
    {
        _color = color;
        _mainTexture = texture;
        _blend = color.a < 1f ? BlendMode.Transparent : BlendMode.Opaque;
    }

    public string name { get; set; }

    /// <summary>Moves on at every change, so merged static meshes know when to rebuild.</summary>
    public int version { get; private set; }

    public Color color { get => _color; set { _color = value; version++; } }

    public Texture2D? mainTexture { get => _mainTexture; set { _mainTexture = value; version++; } }

    public Vector2 mainTextureOffset { get => _offset; set { _offset = value; version++; } }

    /// <summary>Texture repeats per world unit on blocks (1 = one tile a block face).</summary>
    public Vector2 mainTextureScale { get => _scale; set { _scale = value; version++; } }

    /// <summary>Light the surface gives off by itself, added after lighting (black for none).</summary>
    public Color emission { get => _emission; set { _emission = value; version++; } }

    public BlendMode blendMode { get => _blend; set { _blend = value; version++; } }

    /// <summary>Off for surfaces that ignore the sun and fog's darkening (sky decorations, flashes).</summary>
    public bool lit { get => _lit; set { _lit = value; version++; } }

    public bool isTransparent => _blend != BlendMode.Opaque;

    // Named properties as scene data and shop code address them.
    public const string MainTextureProperty = "_MainTex";
    public const string ColorProperty = "_Color";
    public const string EmissionProperty = "_EmissionColor";

    public void SetTexture(string property, Texture2D? texture)
    {
        if (property == MainTextureProperty)
            mainTexture = texture;
        else
            Log.Error($"Material {name} has no texture property {property}");
    }

    public Texture2D? GetTexture(string property) => property == MainTextureProperty ? mainTexture : null;

    public void SetColor(string property, Color value)
    {
        switch (property)
        {
            case ColorProperty: color = value; break;
            case EmissionProperty: emission = value; break;
            default: Log.Error($"Material {name} has no colour property {property}"); break;
        }
    }

    public Color GetColor(string property) => property switch
    {
        ColorProperty => color,
        EmissionProperty => emission,
        _ => Color.clear,
    };

    public bool HasProperty(string property) => property is MainTextureProperty or ColorProperty or EmissionProperty;

    public void SetTextureOffset(Vector2 offset) => mainTextureOffset = offset;

    public void SetTextureScale(Vector2 scale) => mainTextureScale = scale;

    public Material Clone() => new(name)
    {
        _color = _color, _mainTexture = _mainTexture, _offset = _offset, _scale = _scale, _emission = _emission,
        _blend = _blend, _lit = _lit,
    };

    public override string ToString() => $"material {name}";
}
