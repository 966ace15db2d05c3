using System.Numerics;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;

namespace DerbyNight.Engine.Tests.UI;

/// <summary>
/// Cutting a line to its width with "…", breaking words too long for a line (never inside a surrogate pair), and
/// the text floor: no label on a screen canvas draws under it, best fit stops there and cuts instead.
/// </summary>
public sealed class TextFittingTests
{
    /// <summary>Every 16-bit unit 10 wide, so widths read as counts.</summary>
    private sealed class UnitMeasurer : ITextMeasurer
    {
        public Vector2 Measure(FontAsset? font, string text, float fontSize) => new(text.Length * 10f, fontSize);
    }

    /// <summary>Every 16-bit unit half as wide as the font is high.</summary>
    private sealed class HalfEmMeasurer : ITextMeasurer
    {
        public Vector2 Measure(FontAsset? font, string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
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

    [Theory]
    // Window, font size, best fit, ellipsis, label width (reference units), the drawn height in pixels, the lines drawn.
    [InlineData(1920, 10f, false, false, 400f, 12f, "Derby Night")]
    [InlineData(1920, 24f, false, false, 400f, 24f, "Derby Night")]
    [InlineData(960, 40f, true, false, 400f, 20f, "Derby Night")]
    [InlineData(960, 40f, true, true, 80f, 12f, "Derby…")]
    [InlineData(960, 40f, true, false, 60f, 12f, "Derby|Night")]
    [InlineData(960, 20f, false, false, 400f, 12f, "Derby Night")]
    public void No_label_draws_under_the_floor_and_best_fit_cuts_or_wraps_once_it_reaches_it(
        float window, float fontSize, bool bestFit, bool ellipsis, float width, float pixels, string drawn)
    {
        using var ui = new UiFixture(window, window * 9f / 16f);
        ui.Runtime.Ui.MinimumTextPixels = 12f;
        var text = ui.Root.AddLabel("Label", "Derby Night", fontSize);
        text.BestFit = bestFit;
        text.Ellipsis = ellipsis;
        text.WordWrap = !ellipsis;
        text.Rect().SetRect(0, 0, width, 100);
        ui.Runtime.TextMeasurer = new HalfEmMeasurer();
        ui.Runtime.BuildRenderFrame();

        Assert.Equal(pixels, text.DrawnFontSize * ui.Canvas.ScaleFactor, 2);
        Assert.Equal(drawn, string.Join("|", text.Lines));
        Assert.True(text.PreferredHeight(0f) * ui.Canvas.ScaleFactor >= 12f * text.LineSpacing - 0.01f, "the layout asks room for the floored size");
    }

    [Fact]
    public void Text_in_the_world_has_no_floor()
    {
        using var ui = new UiFixture(960, 540);
        ui.Runtime.Ui.MinimumTextPixels = 12f;
        ui.Canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var text = ui.Root.AddLabel("Label", "Derby", 10f);
        Assert.Equal(10f, text.FlooredFontSize);
    }
}
