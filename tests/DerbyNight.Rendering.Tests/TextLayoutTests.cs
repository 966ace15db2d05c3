/*
 * Checks how TextLayout.Layout breaks text into lines and places them. Measure gives each
 * character 10 pixels, so the expected breaks and positions can be worked out by hand and need no
 * font or window.
 */
using DerbyNight.Engine.Raylib.Rendering;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Rendering.Tests;

public sealed class TextLayoutTests
{
    // Every character 10 pixels wide.
    private static float Measure(string text) => text.Length * 10f;

    private static List<TextLine> Layout(string text, float width, bool wrap, TextAlignX x = TextAlignX.Left, TextAlignY y = TextAlignY.Top) =>
        TextLayout.Layout(text, new RectF(0, 0, width, 100), 20f, 1.5f, x, y, wrap, Measure);

    /// <summary>
    /// At width 80 "one two" takes 70 and a third word would make 130, which in the next case just
    /// fits its line. At 40, "ij xy" would need 50, so "xy" moves down. Empty text still gives one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 80, new[] { "one two", "three" })]
    [InlineData("one two three", 130, new[] { "one two three" })]
    [InlineData("a\nb c", 1000, new[] { "a", "b c" })]
    [InlineData("abcdefghij xy", 40, new[] { "abcd", "efgh", "ij", "xy" })]
    [InlineData("", 50, new[] { "" })]
    public void Wrapping_breaks_at_spaces_and_inside_words_too_long_for_the_line(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Layout(text, width, wrap: true).Select(l => l.Text));
    }

    [Fact]
    public void Without_wrapping_only_new_lines_break()
    {
        // The width of 30 has no effect here, and \r\n counts as one break with no \r left in the
        // text.
        Assert.Equal(new[] { "one two three", "four" }, Layout("one two three\r\nfour", 30, wrap: false).Select(l => l.Text));
    }

    [Theory]
    [InlineData(TextAlignX.Left, TextAlignY.Top, 0f, 0f)]
    [InlineData(TextAlignX.Center, TextAlignY.Middle, 35f, 25f)]
    [InlineData(TextAlignX.Right, TextAlignY.Bottom, 70f, 50f)]
    public void Alignment_places_the_block_in_its_rectangle(TextAlignX x, TextAlignY y, float firstX, float firstY)
    {
        // Two lines of 20 px text, 30 px apart: the block is 50 px high; "abc" is 30 px wide in a 100 px box.
        var lines = Layout("abc\nabcdef", 100, wrap: false, x, y);
        // Centred, (100 - 30) / 2 = 35 and (100 - 50) / 2 = 25; right and bottom give 70 and 50.
        Assert.Equal(firstX, lines[0].X);
        Assert.Equal(firstY, lines[0].Y);
        Assert.Equal(firstY + 30f, lines[1].Y);
        Assert.Equal(60f, lines[1].Width);
    }
}
