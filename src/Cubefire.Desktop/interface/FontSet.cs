using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Cubefire.Desktop.Interface;

/// <summary>
/// The interface's fonts: a sans-serif (regular and bold) and a monospace face rasterised at the sizes asked for,
/// taken from the program's own fonts folder, else from the system, else Raylib's own font scaled. Also the text
/// metrics the layout uses.
/// </summary>
internal sealed class FontSet : IFontMetrics, IDisposable
{
    /// <summary>
    /// Must stay ascending, since Get takes the first step that is large enough.
    /// </summary>
    private static readonly int[] s_sizes = [10, 12, 14, 16, 18, 20, 22, 24, 28, 32, 36, 40, 48, 56, 64, 72, 96, 128];

    // Shipped beside the program (fonts/, DejaVu), so a machine without these system fonts still reads well.
    private static readonly string[] s_bundled = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSansMono.ttf"];

    private static readonly string[][] s_system =
    [
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf", "C:\\Windows\\Fonts\\segoeui.ttf", "C:\\Windows\\Fonts\\arial.ttf", "/System/Library/Fonts/Supplemental/Arial.ttf", "/Library/Fonts/Arial.ttf"],
        ["/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf", "C:\\Windows\\Fonts\\segoeuib.ttf", "C:\\Windows\\Fonts\\arialbd.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf", "/Library/Fonts/Arial Bold.ttf"],
        ["/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf", "/usr/share/fonts/truetype/liberation/LiberationMono-Regular.ttf", "C:\\Windows\\Fonts\\consola.ttf", "/System/Library/Fonts/Supplemental/Courier New.ttf"],
    ];

    /// <summary>
    /// Only these characters are rasterised into a loaded font, so a new symbol in the interface
    /// has to be added to BuildCodepoints.
    /// </summary>
    private static readonly int[] s_codepoints = BuildCodepoints();

    private readonly string?[] _files;
    /// <summary>
    /// Taken from whichever thread runs the constructor, so the set must be created on the window's
    /// thread.
    /// </summary>
    private readonly int _windowThread = Environment.CurrentManagedThreadId;
    private readonly EstimatedFontMetrics _estimate = new();
    private readonly Dictionary<(int Face, int Size), RlFont> _loaded = [];

    public FontSet()
    {
        _files = FindFiles(Path.Combine(AppContext.BaseDirectory, "fonts"), File.Exists);
        if (_files[0] is null)
            Log.Info("No font file found; text uses the built-in font");
    }

    /// <summary>The font file of each face (regular, bold, mono): the bundled one, else the first system one.</summary>
    internal static string?[] FindFiles(string bundledFolder, Func<string, bool> exists)
    {
        var files = new string?[3];
        for (var face = 0; face < 3; face++)
            files[face] = s_system[face].Prepend(Path.Combine(bundledFolder, s_bundled[face])).FirstOrDefault(exists);
        return files;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange("∞•…–—‘’“”°×÷←→↑↓▲▼◀▶✓✗★☆♥€".Select(ch => (int)ch));
        return [.. list];
    }

    private static int Face(bool bold, Cubefire.Platform.Gui.Font? font) => font?.name == "Mono" ? 2 : bold ? 1 : 0;

    public (RlFont Font, float Size, bool FakeBold) Get(int size, bool bold, Cubefire.Platform.Gui.Font? font)
    {
        var face = Face(bold, font);
        var file = _files[face] ?? (face == 1 ? null : _files[0]);
        if (file is null)
            return (Raylib.GetFontDefault(), size, bold && _files[1] is null);
        var bucket = s_sizes[^1];
        foreach (var s in s_sizes)
            if (s >= size)
            {
                bucket = s;
                break;
            }
        if (!_loaded.TryGetValue((face, bucket), out var loaded))
        {
            // Fonts are GPU textures: only the window's thread may load one.
            if (Environment.CurrentManagedThreadId != _windowThread)
                return (Raylib.GetFontDefault(), size, bold);
            loaded = Raylib.LoadFontEx(file, bucket, s_codepoints, s_codepoints.Length);
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
            _loaded[(face, bucket)] = loaded;
        }
        return (loaded, size, false);
    }

    /// <summary>
    /// Raylib's own font needs a gap between letters, a tenth of the size: 2 at size 20. Loaded
    /// fonts carry their own spacing.
    /// </summary>
    public static float Spacing(RlFont font, float size) => font.Texture.Id == Raylib.GetFontDefault().Texture.Id ? size / 10f : 0f;

    public float Width(string text, int fontSize, bool bold)
    {
        if (text.Length == 0)
            return 0;
        // Worlds on other threads (machines of a local match) measure without touching the window's fonts.
        if (Environment.CurrentManagedThreadId != _windowThread)
            return _estimate.Width(text, fontSize, bold);
        var (font, size, fake) = Get(fontSize, bold, null);
        // Fake bold counts as one unit wider.
        return Raylib.MeasureTextEx(font, text, size, Spacing(font, size)).X + (fake ? 1 : 0);
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.2f);

    /// <summary>
    /// Unloads only fonts loaded here; Raylib's own is never put in _loaded.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _loaded.Values)
            Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
