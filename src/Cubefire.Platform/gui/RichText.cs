using System.Globalization;
using System.Text;

namespace Cubefire;

/// <summary>A stretch of text with one look. Null colour or size means "the style's own".</summary>
public readonly record struct TextRun(string Text, Color? Color, int? Size, bool Bold, bool Italic);

/// <summary>
/// Reads the interface's markup: &lt;b&gt;, &lt;i&gt;, &lt;color=yellow&gt; or &lt;color=#ff8800&gt;, &lt;size=20&gt; and their closing
/// tags, nested. Anything that is not a well-formed known tag stays in the text as it was typed.
/// </summary>
public static class RichText
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var colors = new Stack<Color>();
        var sizes = new Stack<int>();
        var bold = 0;
        var italic = 0;
        var current = new StringBuilder();

        void Flush()
        {
            if (current.Length == 0)
                return;
            runs.Add(new TextRun(current.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0));
            current.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var tag, out var value, out var closing))
                {
                    var handled = true;
                    Flush();
                    switch (tag)
                    {
                        case "b" when closing: if (bold > 0) bold--; else handled = false; break;
                        case "b": bold++; break;
                        case "i" when closing: if (italic > 0) italic--; else handled = false; break;
                        case "i": italic++; break;
                        case "color" when closing: if (colors.Count > 0) colors.Pop(); else handled = false; break;
                        case "color" when Color.TryParseHtml(value, out var c): colors.Push(c); break;
                        case "size" when closing: if (sizes.Count > 0) sizes.Pop(); else handled = false; break;
                        case "size" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0: sizes.Push(s); break;
                        default: handled = false; break;
                    }
                    if (handled)
                    {
                        i = end + 1;
                        continue;
                    }
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(r => r.Text));

    private static bool TryTag(ReadOnlySpan<char> inside, out string tag, out string? value, out bool closing)
    {
        value = null;
        closing = inside.Length > 0 && inside[0] == '/';
        if (closing)
            inside = inside[1..];
        var eq = inside.IndexOf('=');
        var name = (eq >= 0 ? inside[..eq] : inside).ToString();
        tag = name.ToLowerInvariant();
        if (tag is not ("b" or "i" or "color" or "size"))
            return false;
        if (closing)
            return eq < 0;
        if (tag is "color" or "size")
        {
            if (eq < 0)
                return false;
            value = inside[(eq + 1)..].ToString().Trim('"', '\'');
        }
        else if (eq >= 0)
        {
            return false;
        }
        return true;
    }
}
