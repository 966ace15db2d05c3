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
