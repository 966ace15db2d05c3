using DerbyNight.Engine.Raylib.Rendering;

namespace DerbyNight.Rendering.Tests;

/// <summary>The character maps of the shipped fonts, read without a window: which font draws which character.</summary>
public sealed class FontCoverageTests
{
    private static TrueTypeCoverage Read(string path) => TrueTypeCoverage.Read(File.ReadAllBytes(path));

    [Theory]
    [InlineData('A', true, false, true)]
    [InlineData('é', true, false, true)]
    [InlineData(0x4F60, false, true, false)] // 你
    [InlineData(0x99AC, false, true, false)] // 馬
    [InlineData(0xAC00, false, true, false)] // 가
    [InlineData(0x3042, false, true, false)] // あ
    [InlineData(0x1F3C7, false, false, true)] // horse racing
    [InlineData(0x1F600, true, false, true)] // grinning face: the main font has it too, and goes first
    [InlineData(0x10FFFD, false, false, false)]
    public void Each_character_is_found_in_the_fonts_that_have_it(int codepoint, bool main, bool cjk, bool symbols)
    {
        Assert.Equal(main, Read(AssetPaths.DefaultFont).Has(codepoint));
        Assert.Equal(cjk, Read(AssetPaths.FallbackFonts[0]).Has(codepoint));
        Assert.Equal(symbols, Read(AssetPaths.FallbackFonts[1]).Has(codepoint));
    }

    [Fact]
    public void A_file_that_is_no_font_covers_nothing()
    {
        Assert.False(TrueTypeCoverage.Read(new byte[64]).Has('A'));
        Assert.False(TrueTypeCoverage.Read([1, 2, 3]).Has('A'));
    }
}

/// <summary>The font atlas layout: every glyph inside the atlas with its margin, none on another.</summary>
public sealed class FontAtlasLayoutTests
{
    public static TheoryData<int[]> GlyphSets => new()
    {
        // Widths and heights alternate: a few tall ideographs at a small size, many Latin letters, one huge glyph.
        new[] { 17, 21, 17, 21, 16, 22, 17, 21, 18, 20, 17, 21 },
        Enumerable.Range(0, 400).SelectMany(i => new[] { 6 + (i % 9), 12 + (i % 5) }).ToArray(),
        new[] { 300, 280, 4, 4, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(GlyphSets))]
    public void Every_glyph_fits_the_atlas_with_its_padding_and_none_overlaps_another(int[] flat)
    {
        const int padding = 4;
        var sizes = Enumerable.Range(0, flat.Length / 2).Select(i => (flat[2 * i], flat[(2 * i) + 1])).ToArray();
        var (width, height, positions) = FontAtlasLayout.Pack(sizes, padding);
        Assert.True(width >= 64 && (width & (width - 1)) == 0 && (height & (height - 1)) == 0, $"{width}x{height}");
        var boxes = sizes.Select((s, i) => (X: positions[i].X - padding, Y: positions[i].Y - padding, W: s.Item1 + (2 * padding), H: s.Item2 + (2 * padding))).ToArray();
        foreach (var b in boxes)
        {
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= width && b.Y + b.H <= height, $"{b} outside {width}x{height}");
        }

        for (int i = 0; i < boxes.Length; i++)
        {
            for (int j = i + 1; j < boxes.Length; j++)
            {
                var (a, b) = (boxes[i], boxes[j]);
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H, $"{a} overlaps {b}");
            }
        }
    }
}
