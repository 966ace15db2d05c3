using System.Globalization;
using System.Text;

namespace DerbyNight.ScoreServer.Protocol;

/// <summary>
/// What a nickname may hold. A name is shown in leaderboard rows and ends up inside ":"-separated,
/// line-separated replies, so it must neither break that format nor pass for another name or for a
/// column of the row: names are taken in their NFKC form, and refused when they hold a colon,
/// control, format (direction, zero-width, byte-order) or invisible characters, a blank other than
/// the plain space, a blank at either end, or two blanks in a row.
/// </summary>
public static class NicknameRules
{
    public const int MaxLength = 20;

    /// <summary>The name as it is stored and compared; false when it may not be used.</summary>
    public static bool TryNormalize(string? raw, out string name)
    {
        name = string.Empty;
        if (string.IsNullOrEmpty(raw) || raw.Length > MaxLength * 4 || HasLoneSurrogate(raw))
        {
            return false;
        }

        var normal = raw.Normalize(NormalizationForm.FormKC);
        if (normal.Length > MaxLength || normal[0] == ' ' || normal[^1] == ' ')
        {
            return false;
        }

        var previousBlank = false;
        foreach (var rune in normal.EnumerateRunes())
        {
            var blank = rune.Value == ' ';
            if (blank && previousBlank || !blank && !Allowed(rune))
            {
                return false;
            }

            previousBlank = blank;
        }

        name = normal;
        return true;
    }

    public static bool IsValid(string? name) => TryNormalize(name, out _);

    /// <summary>
    /// Names that hold "Anonymous" in any letter case or in look-alike letters ("Anоnymous" with a
    /// Cyrillic "о"): the game posts under that name for every player without a nickname, so none of
    /// them may become someone's own.
    /// </summary>
    public static bool IsShared(string name) =>
        Key(name).Contains("anonymous", StringComparison.Ordinal) || NicknameSkeleton.Of(name).Contains(SharedSkeleton.Value);

    // Immutable, computed once from the shipped look-alike table.
    private static readonly Lazy<NicknameSkeleton> SharedSkeleton = new(() => NicknameSkeleton.Of("Anonymous"));

    /// <summary>The form under which nicknames are unique: letter case and composition ignored.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormC).ToLowerInvariant();

    private static bool Allowed(Rune rune)
    {
        if (rune.Value == ':' || IsInvisible(rune.Value))
        {
            return false;
        }

        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.SpaceSeparator or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned => false,
            _ => true,
        };
    }

    /// <summary>Characters that draw nothing although their category says letter, symbol or mark.</summary>
    private static bool IsInvisible(int c) =>
        c is 0x034F // combining grapheme joiner
            or 0x115F or 0x1160 or 0x3164 or 0xFFA0 // Hangul fillers
            or 0x17B4 or 0x17B5 // Khmer inherent vowels
            or 0x2800 // braille blank
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xE0100 and <= 0xE01EF) // variation selectors
            or (>= 0x180B and <= 0x180F); // Mongolian variation selectors and vowel separator

    private static bool HasLoneSurrogate(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(text[i]))
            {
                return true;
            }
        }

        return false;
    }
}
