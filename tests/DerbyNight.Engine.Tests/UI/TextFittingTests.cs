using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

/// <summary>Cutting a line to its width with "…", and breaking words too long for a line, never inside a surrogate pair.</summary>
public sealed class TextFittingTests
{
    /// <summary>Every 16-bit unit 10 wide, so widths read as counts.</summary>
    private sealed class UnitMeasurer : ITextMeasurer
    {
        public Vector2 Measure(FontAsset? font, string text, float fontSize) => new(text.Length * 10f, fontSize);
    }

    private static readonly UnitMeasurer measurer = new();

    [Theory]
    [InlineData("Derby", 50f, "Derby")]
    [InlineData("Derby Night", 60f, "Derby…")]
    [InlineData("Derby Night", 70f, "Derby…")]
    [InlineData("Derby Night", 80f, "Derby N…")]
    [InlineData("a😀b", 30f, "a…")]
    [InlineData("😀😀😀", 30f, "😀…")]
    [InlineData("anything", 5f, "…")]
    public void A_line_wider_than_its_room_is_cut_and_ends_in_an_ellipsis(string line, float width, string expected)
    {
        Assert.Equal(expected, TextLayout.Ellipsize(measurer, null, line, 20f, width));
    }

    [Fact]
    public void A_long_word_of_emoji_breaks_between_characters_not_inside_one()
    {
        var lines = new List<string>();
        TextLayout.Wrap(measurer, null, "😀😀😀", 20f, 30f, lines);
        Assert.Equal(["😀", "😀", "😀"], lines);
    }
}
