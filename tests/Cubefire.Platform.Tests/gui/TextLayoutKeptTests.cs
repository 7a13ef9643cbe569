/*
 * Compares TextLayout.Placed, which keeps its results, with a layout worked out afresh by
 * TextLayout.Layout.
 */
namespace Cubefire.Platform.Tests.gui;

public class TextLayoutKeptTests
{
    [Fact]
    public void A_kept_layout_is_the_one_for_its_own_text_rectangle_style_and_colour()
    {
        const string text = "Crowd 3 killed Bench with a long rifle";
        var style = new TextStyle(16, WordWrap: true);
        // Neighbouring cases share most of their inputs: first only the rectangle changes, then
        // the colour, then the font size. A kept layout looked up without one of these would
        // return its neighbour's result and fail.
        var cases = new (Rect Rect, TextStyle Style, Color Color)[]
        {
            (new Rect(0, 0, 400, 40), style, Color.white),
            (new Rect(0, 0, 90, 200), style, Color.white),
            (new Rect(0, 0, 90, 200), style, Color.red),
            (new Rect(0, 0, 90, 200), style with { FontSize = 24 }, Color.red),
            (new Rect(10, 50, 90, 200), style with { Alignment = TextAnchor.LowerRight }, Color.red),
        };
        // Twice round: the second time every layout comes from what was kept.
        for (var round = 0; round < 2; round++)
            foreach (var (rect, s, color) in cases)
                Assert.Equal(TextLayout.Layout(text, rect, s, color), TextLayout.Placed(text, rect, s, color));
        Assert.Equal(TextLayout.Measure(text, style, 90).Y, TextLayout.Measure(text, style, 90).Y);
        // The narrower width must wrap the text onto more lines.
        Assert.True(TextLayout.Measure(text, style, 90).Y > TextLayout.Measure(text, style, 400).Y);
    }
}
