/*
 * Checks the way from marked-up text to drawable runs: splitting tags into styled pieces, reading
 * HTML colours, and wrapping text into a given width. Parsed runs are flattened to short strings
 * so that the expected results fit in a table. Layout is judged from the positions of its runs.
 */
namespace Cubefire.Platform.Tests.gui;

public class RichTextTests
{
    /// <summary>
    /// Expected runs read text|colour, with "-" for no colour, then the size and a "b" for bold
    /// where they are set. A three-digit colour doubles its digits and gets full alpha: #0f0
    /// becomes #00FF00FF.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "<color=yellow>12</color> Players Playing", ["12|#FFFF00FF", " Players Playing|-"] },
        { "<b><color=#ff000080>Red</color></b>", ["Red|#FF000080|b"] },
        { "<size=20>big</size> small", ["big|-|20", " small|-"] },
        { "a < b > c", ["a < b > c|-"] },
        { "<color=notacolour>x</color>", ["<color=notacolour>x</color>|-"] },
        { "stray </b> close", ["stray </b> close|-"] },
        { "<COLOR=#0f0>g</COLOR>", ["g|#00FF00FF"] },
        { "<b>unclosed", ["unclosed|-|b"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Markup_becomes_runs_and_anything_unknown_stays_text(string text, string[] expected)
    {
        var runs = RichText.Parse(text).Select(r =>
        {
            var parts = new List<string> { r.Text, r.Color is { } c ? c.ToHtml() : "-" };
            if (r.Size is { } s) parts.Add(s.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (r.Bold) parts.Add("b");
            return string.Join('|', parts);
        });
        Assert.Equal(expected, runs);
    }

    /// <summary>
    /// Three digits, six, or eight with alpha are accepted; five digits, digits that are not
    /// hexadecimal and empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("#fff", true, "#FFFFFFFF")]
    [InlineData("#101348", true, "#101348FF")]
    [InlineData("#10134880", true, "#10134880")]
    [InlineData("orange", true, "#FFA500FF")]
    [InlineData("#12345", false, "")]
    [InlineData("#zzzzzz", false, "")]
    [InlineData("", false, "")]
    public void Html_colours_parse(string text, bool ok, string html)
    {
        Assert.Equal(ok, Color.TryParseHtml(text, out var c));
        if (ok)
            Assert.Equal(html, c.ToHtml());
    }

    [Fact]
    public void Wrapped_text_stays_inside_its_width_and_keeps_explicit_breaks()
    {
        var style = new TextStyle(14, WordWrap: true);
        var text = "Select at least one weapon on your loadout before entering a match!\nRoom full!";
        var runs = TextLayout.Layout(text, new Rect(0, 0, 160, 200), style, Color.white);

        // Trailing spaces are left out of the measured width, so a space at a wrap may hang over
        // the edge.
        foreach (var r in runs)
            Assert.True(r.Position.X + TextLayout.Metrics.Width(r.Text.TrimEnd(), r.Size, r.Bold) <= 160.5f, $"'{r.Text}' runs past the edge");
        // Runs on one line share a Y, so the distinct Ys count the lines.
        var lines = runs.Select(r => r.Position.Y).Distinct().Count();
        Assert.True(lines >= 4, $"expected several lines, got {lines}");
        // The newline must start a fresh line, so the last one holds just "Room full!" and begins
        // at x 0.
        var lastLine = runs.Where(r => r.Position.Y == runs[^1].Position.Y).ToList();
        Assert.Equal("Room full!", string.Concat(lastLine.Select(r => r.Text)));
        Assert.Equal(0, lastLine[0].Position.X);
    }
}
