using System.Runtime.CompilerServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Cubefire.Desktop.Rendering;

using Color = Cubefire.Platform.Rendering.Color;
using Texture2D = Cubefire.Platform.Rendering.Texture2D;

/// <summary>GPU copies of the game's textures, uploaded on first use and again whenever a texture is applied anew.</summary>
internal sealed class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
    }

    private readonly ConditionalWeakTable<Texture2D, Entry> _entries = new();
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
                fixed (byte* pixels = ToBytes(texture))
                    Raylib.UpdateTexture(entry.Gpu, pixels);
                entry.Version = texture.version;
            }
            return entry.Gpu;
        }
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
        _entries.Add(texture, new Entry { Gpu = gpu, Version = texture.version });
        _all.Add(gpu);
        return gpu;
    }

    // The game packs pixels as 0xRRGGBBAA; the GPU wants bytes R, G, B, A in memory order.
    private static byte[] ToBytes(Texture2D texture)
    {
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
    }
}
