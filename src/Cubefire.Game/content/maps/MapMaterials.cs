/*
 * Builds the surface materials of one map from its block kinds and paints the textures they need.
 * For turns a BlockKind into a Material and keeps it for the life of the instance, while
 * AverageColor works out one flat colour for a kind without making a material. Both go through
 * Texture, which looks in a static cache by name and seed and calls Paint on a miss. The split
 * matters: textures are shared by all instances, but materials belong to one instance.
 */
using System.Collections.Concurrent;

namespace Cubefire.Game.Content.Maps;

/// <summary>
/// The textures a map file can name, and the materials of one built map. Textures are painted once per process
/// and shared (they never change after painting), so reloading a map for the next match uploads nothing new.
/// </summary>
internal sealed class MapMaterials
{
    /// <summary>
    /// MapParser checks a kind's texture word against this list after lowering its case, so entries
    /// must be lower case and need a matching arm in Paint. Paint also knows "helipad", which is
    /// left out here, so a map file cannot name it for a block kind.
    /// </summary>
    public static readonly IReadOnlyList<string> TextureNames =
        ["plain", "speckle", "grass", "dirt", "sand", "brick", "stone", "metal", "wood", "concrete", "leaves", "window", "water"];

    /// <summary>
    /// The key is the pair as asked for, so ("brick", -1) and ("brick", 7) are separate entries.
    /// When two threads miss on the same key, both may paint, but GetOrAdd hands both the one
    /// stored texture.
    /// </summary>
    private static readonly ConcurrentDictionary<(string Name, int Seed), Texture2D> s_textures = new();

    /// <summary>
    /// Keyed by the kind object itself, so two kinds with equal values still get a material each.
    /// </summary>
    private readonly Dictionary<BlockKind, Material> _materials = new(ReferenceEqualityComparer.Instance);

    /// <summary>A texture by the file's name and seed (-1 for the texture's own default seed).</summary>
    public static Texture2D Texture(string name, int seed) => s_textures.GetOrAdd((name, seed), static key => Paint(key.Name, key.Seed));

    /// <summary>
    /// Any negative seed selects the painter's own default. "plain" and "helipad" ignore the seed.
    /// An unknown name throws, and GetOrAdd then stores nothing for it.
    /// </summary>
    private static Texture2D Paint(string name, int seed) => (name, seed < 0) switch
    {
        ("plain", _) => ProceduralTextures.Plain(),
        ("speckle", true) => ProceduralTextures.Speckle(),
        ("speckle", false) => ProceduralTextures.Speckle(seed),
        ("grass", true) => ProceduralTextures.Grass(),
        ("grass", false) => ProceduralTextures.Grass(seed),
        ("dirt", true) => ProceduralTextures.Dirt(),
        ("dirt", false) => ProceduralTextures.Dirt(seed),
        ("sand", true) => ProceduralTextures.Sand(),
        ("sand", false) => ProceduralTextures.Sand(seed),
        ("brick", true) => ProceduralTextures.Brick(),
        ("brick", false) => ProceduralTextures.Brick(seed),
        ("stone", true) => ProceduralTextures.Stone(),
        ("stone", false) => ProceduralTextures.Stone(seed),
        ("metal", true) => ProceduralTextures.Metal(),
        ("metal", false) => ProceduralTextures.Metal(seed),
        ("wood", true) => ProceduralTextures.Wood(),
        ("wood", false) => ProceduralTextures.Wood(seed),
        ("concrete", true) => ProceduralTextures.Concrete(),
        ("concrete", false) => ProceduralTextures.Concrete(seed),
        ("leaves", true) => ProceduralTextures.Leaves(),
        ("leaves", false) => ProceduralTextures.Leaves(seed),
        ("window", true) => ProceduralTextures.Window(),
        ("window", false) => ProceduralTextures.Window(seed),
        ("water", true) => ProceduralTextures.Water(),
        ("water", false) => ProceduralTextures.Water(seed),
        ("helipad", _) => HelipadMark(),
        _ => throw new ArgumentException($"no texture named '{name}'", nameof(name)),
    };

    /// <summary>The average colour of a kind's surface: its texture's average times its tint.</summary>
    public static Color AverageColor(BlockKind kind)
    {
        // Reads and sums the whole texture on each call and stores nothing, so a caller that needs
        // the colour often should keep it.
        var pixels = Texture(kind.Texture, kind.Seed).GetPixels();
        var sum = new Vector4();
        foreach (var p in pixels)
            sum += new Vector4(p.r, p.g, p.b, p.a);
        sum /= pixels.Length;
        // Average red 0.5 under a tint of 0.8 gives 0.4. Alpha comes from the kind alone; the
        // texture's own average alpha is not used.
        return new Color(sum.X * kind.Color.r, sum.Y * kind.Color.g, sum.Z * kind.Color.b, kind.Color.a);
    }

    public Material For(BlockKind kind)
    {
        if (_materials.TryGetValue(kind, out var m))
            return m;
        m = new Material(kind.Color, Texture(kind.Texture, kind.Seed), kind.Name);
        if (kind.Clear)
            m.blendMode = BlendMode.Transparent;
        if (kind.Glow)
        {
            // A glowing kind shows its tint as emission and opts out of lighting, so it looks the
            // same in sun and shade.
            m.emission = kind.Color;
            m.lit = false;
        }
        _materials[kind] = m;
        return m;
    }

    /// <summary>A landing pad's face: a ring and an "H" on concrete, one picture over the whole pad.</summary>
    private static Texture2D HelipadMark()
    {
        const int size = 64;
        var t = new Texture2D(size, size, "helipad") { wrapMode = TextureWrapMode.Clamp };
        var concrete = new Color(0.42f, 0.43f, 0.45f);
        var paint = new Color(0.96f, 0.82f, 0.2f);
        var white = new Color(0.95f, 0.95f, 0.93f);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // The half pixel puts the centre between pixels 31 and 32, so offsets run from
                // -31.5 to 31.5 and the picture is symmetric.
                var dx = x - size / 2 + 0.5f;
                var dy = y - size / 2 + 0.5f;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var c = concrete * (0.92f + 0.08f * ProceduralTextures.Hash(x, y, 31));
                if (r is > 24f and < 28f)
                    c = paint;
                // Two legs centred 9 pixels left and right, 6 wide and 28 tall, joined by a bar 4
                // pixels high. Their far corners lie about 18 pixels from the centre, clear of the
                // ring that starts at 24.
                var inH = MathF.Abs(dy) < 14f && (MathF.Abs(dx + 9f) < 3f || MathF.Abs(dx - 9f) < 3f) || MathF.Abs(dy) < 2.5f && MathF.Abs(dx) < 9f;
                if (inH)
                    c = white;
                // The border is painted last so that it wins over whatever the earlier steps chose
                // for an edge pixel.
                if (x is 0 or size - 1 || y is 0 or size - 1)
                    c = paint;
                t.SetPixel(x, y, c.WithAlpha(1f));
            }
        t.Apply();
        return t;
    }
}
