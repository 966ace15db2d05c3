using DerbyNight.ScoreServer.Protocol;

namespace DerbyNight.ScoreServer.Tests;

/// <summary>Names and countries that could pass for another player, another flag or another column are not taken.</summary>
public sealed class NameRulesTests
{
    public static TheoryData<string, string?> Nicknames => new()
    {
        { "bob", "bob" },
        { "Rosa Maria", "Rosa Maria" },
        { "José", "José" },
        { "Jose\u0301", "José" }, // composed
        { "ｂｏｂ", "bob" }, // full-width letters
        { "x\u00A0y", "x y" }, // a no-break space is a plain blank
        { "ﬁsh", "fish" }, // ligature
        { "bo\u200Bb", null }, // zero-width space
        { "\u202Eevil", null }, // right-to-left override
        { "\uFEFFbob", null }, // byte-order mark
        { "bob\u200D", null }, // zero-width joiner
        { "a\u2066b", null }, // direction isolate
        { "\u3164", null }, // Hangul filler
        { "bo\u034Fb", null }, // combining grapheme joiner
        { "bob\uFE0F", null }, // variation selector
        { "b\u2800b", null }, // braille blank
        { "Z  999999999", null }, // a run of blanks forges the score column
        { "a\u00A0 b", null }, // a run once normalised
        { " bob", null },
        { "bob ", null },
        { "\u3000bob", null }, // ideographic space, a blank once normalised
        { "b\u1680b", null }, // a blank that is not the plain space
        { "b\u0007b", null },
        { "Ro:sa", null },
        { "\uE000bob", null }, // private use
        { "abcdefghijklmnopqrst", "abcdefghijklmnopqrst" },
        { "abcdefghijklmnopqrstu", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Nicknames))]
    public void Nicknames_are_taken_in_their_normal_form_or_refused(string raw, string? stored)
    {
        var ok = NicknameRules.TryNormalize(raw, out var name);
        Assert.Equal(stored is not null, ok);
        if (stored is not null)
        {
            Assert.Equal(stored, name);
        }
    }

    [Fact]
    public void A_lone_surrogate_is_no_name() => Assert.False(NicknameRules.TryNormalize("bo\uD800b", out _));

    [Theory]
    [InlineData("IT", "IT")]
    [InlineData("it", "IT")]
    [InlineData("Gb", "GB")]
    [InlineData("KP", "KP")]
    [InlineData("zz", null)]
    [InlineData("ZZ", null)]
    [InlineData("XX", null)]
    [InlineData("EU", null)]
    [InlineData("UK", null)]
    [InlineData("A1", null)]
    [InlineData("ITA", null)]
    [InlineData("", null)]
    public void Only_assigned_country_codes_are_kept(string sent, string? kept) =>
        Assert.Equal(kept, CountryCodes.Normalize(sent));

    [Fact]
    public void Every_assigned_code_is_known() => Assert.Equal(249, CountryCodes.All.Count);
}
