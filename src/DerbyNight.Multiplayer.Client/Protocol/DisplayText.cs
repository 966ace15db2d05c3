using System.Globalization;
using System.Text;

namespace DerbyNight.Multiplayer.Protocol;

/// <summary>
/// Text that one player shows another (names, chat lines, room names) without breaking a line of the
/// screen or pretending to be something else: control characters, direction overrides and halves of a
/// character (lone surrogates, and the replacement character that stands for one) are taken out; tabs and
/// line breaks become spaces.
/// </summary>
public static class DisplayText
{
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        StringBuilder? built = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var keep = true;
            var replacement = '\0';
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                built?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c) || IsHidden(c))
            {
                keep = false;
                replacement = c is '\t' or '\n' or '\r' ? ' ' : '\0';
            }
            if (keep)
            {
                built?.Append(c);
                continue;
            }
            built ??= new StringBuilder(text.Length).Append(text, 0, i);
            if (replacement != '\0')
            {
                built.Append(replacement);
            }
        }
        return built?.ToString() ?? text;
    }

    /// <summary>Two names a reader could not tell apart (letter case and surrounding spaces aside).</summary>
    public static bool SameName(string a, string b) =>
        string.Equals(a.Trim(), b.Trim(), StringComparison.OrdinalIgnoreCase);

    private static bool IsHidden(char c) =>
        char.IsControl(c)
        || c is '\u200B' or '\u200E' or '\u200F' or '\u2028' or '\u2029' or '\uFEFF' or '\uFFFD'
        || c is >= '\u202A' and <= '\u202E'
        || c is >= '\u2066' and <= '\u2069'
        || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format && c is not '\u200C' and not '\u200D';
}
