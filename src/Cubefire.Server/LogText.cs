using System.Globalization;
using System.Text;

namespace Cubefire.Server;

/// <summary>
/// Text from the network as it may appear in a log line: control characters, line and paragraph separators and
/// bidirectional overrides are written as \u escapes, so a name can neither start a forged line nor repaint the
/// terminal.
/// </summary>
public static class LogText
{
    public static string Escape(string? text)
    {
        if (text is null)
            return "";
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
            i++;
        if (i == text.Length)
            return text;
        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (NeedsEscape(c))
                escaped.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                escaped.Append(c);
        }
        return escaped.ToString();
    }

    /// <summary>Escaped and in double quotes, so leading or trailing spaces show.</summary>
    public static string Quote(string? text) => "\"" + Escape(text).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) // C0, DEL and C1 (ESC starts terminal sequences; CSI is U+009B)
        || c is '\u2028' or '\u2029' // line and paragraph separators
        || c is >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069' // bidirectional embeddings and isolates
        || c == '\\';
}
