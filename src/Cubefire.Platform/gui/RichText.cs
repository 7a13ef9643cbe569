/*
 * Turns marked-up text into a flat list of runs in one pass from left to right. Parse gathers
 * plain characters and cuts a run whenever an accepted tag is about to change the look. TryTag
 * judges only a tag's form, while Parse checks its value and whether a closing tag has anything to
 * close. Each kind of tag is tracked apart from the others, so tags of different kinds may close
 * in any order, and one left open lasts to the end of the text.
 */
using System.Globalization;
using System.Text;

namespace Cubefire.Platform.Gui;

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

        // Reads the look in force now, so it must run before a tag changes the counters or stacks.
        // An empty buffer adds no run, which keeps adjacent tags from producing blank ones.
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
                    var size = 0;
                    var color = default(Color);
                    // A closing tag counts only if its kind is open, so a stray one stays as text
                    // and neither the counters nor the Pop calls below can go under zero. A size
                    // must be a whole number above 0.
                    var known = tag switch
                    {
                        "b" => !closing || bold > 0,
                        "i" => !closing || italic > 0,
                        "color" => closing ? colors.Count > 0 : Color.TryParseHtml(value, out color),
                        _ => closing ? sizes.Count > 0 : int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out size) && size > 0,
                    };
                    if (known)
                    {
                        Flush();
                        switch (tag)
                        {
                            case "b": bold += closing ? -1 : 1; break;
                            case "i": italic += closing ? -1 : 1; break;
                            case "color" when closing: colors.Pop(); break;
                            case "color": colors.Push(color); break;
                            case "size" when closing: sizes.Pop(); break;
                            default: sizes.Push(size); break;
                        }
                        i = end + 1;
                        continue;
                    }
                }
            }
            // Only one character is taken after a refused tag, so a real tag further on is still
            // found: in "a < b <b>x" the first "<" is kept as text and the later <b> still
            // applies.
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
        // Tag names match in any letter case, but a space inside the name or before it makes the
        // tag unknown.
        tag = name.ToLowerInvariant();
        if (tag is not ("b" or "i" or "color" or "size"))
            return false;
        if (closing)
            return eq < 0;
        if (tag is "color" or "size")
        {
            if (eq < 0)
                return false;
            // Quotes round the value are optional: size="20" and size=20 both yield 20.
            value = inside[(eq + 1)..].ToString().Trim('"', '\'');
        }
        else if (eq >= 0)
        {
            return false;
        }
        return true;
    }
}
