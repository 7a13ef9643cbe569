using System.Runtime.CompilerServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Cubefire.Desktop.Rendering;

using Color = Cubefire.Platform.Rendering.Color;
using Texture2D = Cubefire.Platform.Rendering.Texture2D;

/// <summary>
/// GPU copies of the game's textures, uploaded on first use. Textures with the same pixels and sampling share one
/// copy (every character makes its own camouflage and metal, most of them alike), so drawing them needs no
/// texture switch between them. A texture applied anew after its first use gets a copy of its own, updated in place.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public bool Own;
    }

    private readonly record struct Look(int Width, int Height, FilterMode Filter, TextureWrapMode Wrap, int Hash);

    private readonly ConditionalWeakTable<Texture2D, Entry> _entries = new();
    private readonly Dictionary<Look, List<(uint[] Pixels, RlTexture Gpu)>> _shared = [];
    private readonly List<RlTexture> _all = [];

    public TextureCache()
    {
        var white = new Texture2D(1, 1, "white");
        white.Fill(Color.white);
        white.Apply();
        White = Get(white);
    }

    public RlTexture White { get; }

    public unsafe RlTexture Get(Texture2D? texture)
    {
        if (texture is null)
            return White;
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.version)
            {
                if (entry.Own)
                {
                    fixed (byte* pixels = ToBytes(texture))
                        Raylib.UpdateTexture(entry.Gpu, pixels);
                }
                else
                {
                    // A shared copy is never written: this texture changes, so it gets one of its own.
                    entry.Gpu = Upload(texture);
                    entry.Own = true;
                }
                entry.Version = texture.version;
            }
            return entry.Gpu;
        }
        _entries.Add(texture, new Entry { Gpu = Shared(texture), Version = texture.version });
        return _entries.TryGetValue(texture, out var added) ? added.Gpu : White;
    }

    /// <summary>The copy shared by every texture that looks like this one, uploaded if it is the first.</summary>
    private RlTexture Shared(Texture2D texture)
    {
        var pixels = texture.Pixels;
        var hash = new HashCode();
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels));
        var look = new Look(texture.width, texture.height, texture.filterMode, texture.wrapMode, hash.ToHashCode());
        if (!_shared.TryGetValue(look, out var alike))
            _shared[look] = alike = [];
        foreach (var (same, gpu) in alike)
            if (pixels.SequenceEqual(same))
                return gpu;
        var uploaded = Upload(texture);
        alike.Add((pixels.ToArray(), uploaded));
        return uploaded;
    }

    private unsafe RlTexture Upload(Texture2D texture)
    {
        var image = new Raylib_cs.Image
        {
            Width = texture.width,
            Height = texture.height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        var bytes = ToBytes(texture);
        RlTexture gpu;
        fixed (byte* data = bytes)
        {
            image.Data = data;
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, texture.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _all.Add(gpu);
        return gpu;
    }

    // The game packs pixels as 0xRRGGBBAA; the GPU wants bytes R, G, B, A in memory order.
    private static byte[] ToBytes(Texture2D texture)
    {
        // Shifting makes the result independent of the machine's byte order: 0x336699FF becomes
        // 51, 102, 153, 255.
        var bytes = new byte[texture.width * texture.height * 4];
        var pixels = texture.Pixels;
        for (var i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            bytes[i * 4] = (byte)(p >> 24);
            bytes[i * 4 + 1] = (byte)(p >> 16);
            bytes[i * 4 + 2] = (byte)(p >> 8);
            bytes[i * 4 + 3] = (byte)p;
        }
        return bytes;
    }

    public void Dispose()
    {
        foreach (var t in _all)
            Raylib.UnloadTexture(t);
        _all.Clear();
        _shared.Clear();
    }
}
