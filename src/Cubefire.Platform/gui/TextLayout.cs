namespace Cubefire.Platform.Gui;

/// <summary>Measures text; the backend provides one from its fonts, headless worlds use the estimate.</summary>
public interface IFontMetrics
{
    /// <summary>Width of a single line in pixels.</summary>
    float Width(string text, int fontSize, bool bold);

    float LineHeight(int fontSize);
}

/// <summary>An estimate good enough for layout without a window: a typical sans-serif's average widths.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float Width(string text, int fontSize, bool bold) => text.Length * fontSize * (bold ? 0.58f : 0.53f);

    public float LineHeight(int fontSize) => MathF.Ceiling(fontSize * 1.2f);
}

/// <summary>A run of text placed on screen: the backend draws each with one call.</summary>
public readonly record struct PlacedRun(string Text, Vector2 Position, int Size, Color Color, bool Bold, bool Italic);

/// <summary>
/// Sets text into a rectangle: markup, word wrap at the rectangle's width, explicit line breaks, and the
/// style's alignment. Shared by the backend and tests so what is measured is what is drawn.
/// </summary>
public static class TextLayout
{
    private static readonly IFontMetrics s_estimate = new EstimatedFontMetrics();

    /// <summary>The metrics in use; the backend installs its own once its fonts are loaded.</summary>
    public static IFontMetrics Metrics { get; set; } = s_estimate;

    private readonly record struct Piece(string Text, TextRun Run, int Size, float Width, bool Break);

    /// <summary>
    /// An interface sets the same lines frame after frame: the layouts and sizes of the last thousand or so are
    /// kept, for each thread (each World steps on its own), and dropped when the metrics change.
    /// </summary>
    private sealed class Recent<TKey, TValue> where TKey : notnull
    {
        private const int Keep = 1024;

        private Dictionary<TKey, TValue> _new = [];
        private Dictionary<TKey, TValue> _old = [];
        private IFontMetrics? _metrics;

        public TValue Get(TKey key, Func<TKey, TValue> make)
        {
            if (!ReferenceEquals(_metrics, Metrics))
            {
                _new.Clear();
                _old.Clear();
                _metrics = Metrics;
            }
            if (_new.TryGetValue(key, out var value))
                return value;
            if (!_old.TryGetValue(key, out value))
                value = make(key);
            if (_new.Count >= Keep)
            {
                (_old, _new) = (_new, _old);
                _new.Clear();
            }
            _new[key] = value;
            return value;
        }
    }

    [ThreadStatic] private static Recent<(string, Rect, TextStyle, Color), List<PlacedRun>>? t_layouts;
    [ThreadStatic] private static Recent<(string, TextStyle, float), Vector2>? t_sizes;

    /// <summary>
    /// <see cref="Layout"/>, kept from the last frames: the same list for the same text, rectangle, style and
    /// colour, so it must not be changed.
    /// </summary>
    public static IReadOnlyList<PlacedRun> Placed(string text, Rect rect, TextStyle style, Color color) =>
        (t_layouts ??= new()).Get((text, rect, style, color), static k => Layout(k.Item1, k.Item2, k.Item3, k.Item4));

    public static List<PlacedRun> Layout(string text, Rect rect, TextStyle style, Color color)
    {
        var metrics = Metrics;
        var baseSize = style.FontSize > 0 ? style.FontSize : GUISkin.DefaultFontSize;
        var styleBold = style.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        var styleItalic = style.FontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        var runs = style.RichText ? RichText.Parse(text) : [new TextRun(text, null, null, false, false)];

        // Words (with their trailing spaces) and line breaks.
        var pieces = new List<Piece>();
        foreach (var run in runs)
        {
            var size = run.Size ?? baseSize;
            var bold = run.Bold || styleBold;
            var lines = run.Text.Replace("\r\n", "\n").Split('\n');
            for (var li = 0; li < lines.Length; li++)
            {
                if (li > 0)
                    pieces.Add(new Piece("", run, size, 0, true));
                foreach (var word in SplitWords(lines[li]))
                    pieces.Add(new Piece(word, run, size, metrics.Width(word, size, bold), false));
            }
        }

        var lineList = new List<List<Piece>> { new() };
        var lineWidth = 0f;
        foreach (var piece in pieces)
        {
            if (piece.Break)
            {
                lineList.Add([]);
                lineWidth = 0;
                continue;
            }
            var trimmed = metrics.Width(piece.Text.TrimEnd(), piece.Size, piece.Run.Bold || styleBold);
            if (style.WordWrap && lineList[^1].Count > 0 && lineWidth + trimmed > rect.width)
            {
                lineList.Add([]);
                lineWidth = 0;
            }
            lineList[^1].Add(piece);
            lineWidth += piece.Width;
        }

        var heights = lineList.Select(l => metrics.LineHeight(l.Count == 0 ? baseSize : l.Max(p => p.Size))).ToList();
        var total = heights.Sum();
        var column = (int)style.Alignment % 3;
        var row = (int)style.Alignment / 3;
        var y = row switch
        {
            0 => rect.y,
            1 => rect.y + (rect.height - total) / 2,
            _ => rect.y + rect.height - total,
        };
        var placed = new List<PlacedRun>();
        for (var li = 0; li < lineList.Count; li++)
        {
            var line = lineList[li];
            var width = line.Sum(p => p.Width) - (line.Count > 0 ? TrailingSpace(line[^1], styleBold, metrics) : 0);
            var x = column switch
            {
                0 => rect.x,
                1 => rect.x + (rect.width - width) / 2,
                _ => rect.x + rect.width - width,
            };
            foreach (var p in line)
            {
                var lineHeight = heights[li];
                var py = y + (lineHeight - metrics.LineHeight(p.Size));
                placed.Add(new PlacedRun(p.Text, new Vector2(MathF.Round(x), MathF.Round(py)), p.Size, p.Run.Color is { } c ? c.WithAlpha(c.a * color.a) : color,
                    p.Run.Bold || styleBold, p.Run.Italic || styleItalic));
                x += p.Width;
            }
            y += heights[li];
        }
        return placed;
    }

    private static float TrailingSpace(Piece p, bool styleBold, IFontMetrics metrics)
    {
        var trimmed = p.Text.TrimEnd();
        return trimmed.Length == p.Text.Length ? 0 : p.Width - metrics.Width(trimmed, p.Size, p.Run.Bold || styleBold);
    }

    private static IEnumerable<string> SplitWords(string line)
    {
        var start = 0;
        for (var i = 0; i < line.Length; i++)
            if (line[i] == ' ' && (i + 1 == line.Length || line[i + 1] != ' '))
            {
                yield return line[start..(i + 1)];
                start = i + 1;
            }
        if (start < line.Length)
            yield return line[start..];
    }

    /// <summary>The size the text takes: its widest line and all its lines' height.</summary>
    public static Vector2 Measure(string text, TextStyle style, float wrapWidth = float.PositiveInfinity) =>
        (t_sizes ??= new()).Get((text, style, wrapWidth), static k => MeasureNow(k.Item1, k.Item2, k.Item3));

    private static Vector2 MeasureNow(string text, TextStyle style, float wrapWidth)
    {
        var placed = Layout(text, new Rect(0, 0, wrapWidth, 0), style with { Alignment = TextAnchor.UpperLeft, WordWrap = style.WordWrap && float.IsFinite(wrapWidth) }, Color.white);
        if (placed.Count == 0)
            return new Vector2(0, Metrics.LineHeight(style.FontSize > 0 ? style.FontSize : GUISkin.DefaultFontSize));
        var maxX = placed.Max(p => p.Position.X + Metrics.Width(p.Text.TrimEnd(), p.Size, p.Bold));
        var maxY = placed.Max(p => p.Position.Y + Metrics.LineHeight(p.Size));
        return new Vector2(maxX, maxY);
    }
}
