using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.UI;

/// <summary>Breaks text into lines with a measurer: at line feeds, and at spaces when the width runs out.</summary>
public static class TextLayout
{
    /// <summary>
    /// Adds the lines of <paramref name="text"/> to <paramref name="lines"/>. With <paramref name="maxWidth"/> of
    /// zero or less (no wrapping) only line feeds break. A word wider than the line is broken between characters.
    /// </summary>
    public static void Wrap(ITextMeasurer measurer, FontAsset? font, string text, float fontSize, float maxWidth, List<string> lines)
    {
        int start = 0;
        while (true)
        {
            int feed = text.IndexOf('\n', start);
            var paragraph = feed < 0 ? text[start..] : text[start..feed];
            paragraph = paragraph.TrimEnd('\r');
            if (maxWidth <= 0f || measurer.Measure(font, paragraph, fontSize).X <= maxWidth)
            {
                lines.Add(paragraph);
            }
            else
            {
                WrapParagraph(measurer, font, paragraph, fontSize, maxWidth, lines);
            }

            if (feed < 0)
            {
                break;
            }

            start = feed + 1;
        }
    }

    private static void WrapParagraph(ITextMeasurer measurer, FontAsset? font, string paragraph, float fontSize, float maxWidth, List<string> lines)
    {
        int lineStart = 0;
        while (lineStart < paragraph.Length)
        {
            // The longest run from lineStart that fits, preferring to end at a space.
            int lastBreak = -1;
            int end = lineStart;
            while (end < paragraph.Length)
            {
                int next = paragraph.IndexOf(' ', end + 1);
                int candidate = next < 0 ? paragraph.Length : next;
                if (measurer.Measure(font, paragraph[lineStart..candidate], fontSize).X > maxWidth)
                {
                    break;
                }

                lastBreak = candidate;
                end = candidate;
                if (next < 0)
                {
                    break;
                }
            }

            if (lastBreak < 0)
            {
                // Not even the first word fits: cut it where the width runs out, at least one character.
                int cut = NextBoundary(paragraph, lineStart);
                while (cut < paragraph.Length && measurer.Measure(font, paragraph[lineStart..NextBoundary(paragraph, cut)], fontSize).X <= maxWidth)
                {
                    cut = NextBoundary(paragraph, cut);
                }

                lastBreak = cut;
            }

            lines.Add(paragraph[lineStart..lastBreak]);
            lineStart = lastBreak;
            while (lineStart < paragraph.Length && paragraph[lineStart] == ' ')
            {
                lineStart++;
            }
        }
    }

    /// <summary>
    /// <paramref name="line"/> as it fits <paramref name="maxWidth"/>: unchanged when it fits, otherwise cut
    /// (never inside a surrogate pair) and ended with "…".
    /// </summary>
    public static string Ellipsize(ITextMeasurer measurer, FontAsset? font, string line, float fontSize, float maxWidth)
    {
        const string ellipsis = "…";
        if (maxWidth <= 0f || measurer.Measure(font, line, fontSize).X <= maxWidth)
        {
            return line;
        }

        int keep = 0;
        while (keep < line.Length)
        {
            int next = NextBoundary(line, keep);
            if (measurer.Measure(font, line[..next].TrimEnd() + ellipsis, fontSize).X > maxWidth)
            {
                break;
            }

            keep = next;
        }

        return line[..keep].TrimEnd() + ellipsis;
    }

    /// <summary>The index after the character at <paramref name="index"/>, keeping a surrogate pair whole.</summary>
    private static int NextBoundary(string text, int index) =>
        index + 1 < text.Length && char.IsHighSurrogate(text[index]) && char.IsLowSurrogate(text[index + 1]) ? index + 2 : index + 1;
}
