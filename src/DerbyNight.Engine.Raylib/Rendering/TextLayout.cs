/*
 * Splits text into paragraphs at new lines, wraps each one greedily when asked, then positions the
 * resulting lines inside a rectangle. Layout drives the work and Wrap appends to its list of
 * lines. Widths come from the caller's function, so the breaks match the drawing only if both
 * measure alike.
 */
using System.Text;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>One laid-out line: its text and where it starts, relative to the text rectangle.</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);

/// <summary>
/// Breaks text into lines (at new lines and, when wrapping, at spaces or inside words too long for
/// the width) and places them by alignment, using whatever measures the drawing uses.
/// </summary>
public static class TextLayout
{
    public static List<TextLine> Layout(
        string text,
        RectF rect,
        float fontSize,
        float lineSpacing,
        TextAlignX alignX,
        TextAlignY alignY,
        bool wordWrap,
        Func<string, float> measureWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            // Without a positive width nothing could fit, so the paragraph stays whole.
            if (wordWrap && rect.Width > 0)
            {
                Wrap(paragraph, rect.Width, measureWidth, lines);
            }
            else
            {
                lines.Add(paragraph);
            }
        }

        float lineHeight = fontSize * lineSpacing;
        // The last line counts as the bare font size, without extra spacing. Three lines of size
        // 20 at spacing 1.5 take 2 × 30 + 20 = 80, so in a height of 100 the middle alignment
        // starts at 10. Text taller than the rectangle gets a negative start.
        float blockHeight = ((lines.Count - 1) * lineHeight) + fontSize;
        float top = alignY switch
        {
            TextAlignY.Middle => (rect.Height - blockHeight) / 2f,
            TextAlignY.Bottom => rect.Height - blockHeight,
            _ => 0f,
        };

        var result = new List<TextLine>(lines.Count);
        for (int i = 0; i < lines.Count; i++)
        {
            float width = lines[i].Length == 0 ? 0 : measureWidth(lines[i]);
            float x = alignX switch
            {
                TextAlignX.Center => (rect.Width - width) / 2f,
                TextAlignX.Right => rect.Width - width,
                _ => 0f,
            };
            result.Add(new TextLine(lines[i], x, top + (i * lineHeight), width));
        }

        return result;
    }

    private static void Wrap(string paragraph, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        if (paragraph.Length == 0 || measure(paragraph) <= maxWidth)
        {
            lines.Add(paragraph);
            return;
        }

        var line = new StringBuilder();
        foreach (var word in paragraph.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (measure(candidate) <= maxWidth)
            {
                line.Clear().Append(candidate);
                continue;
            }

            if (line.Length > 0)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            // A word wider than the line is cut where it stops fitting.
            string rest = word;
            // Each pass cuts off at least one character, so the loop ends even when a single one
            // is wider than the line.
            while (rest.Length > 1 && measure(rest) > maxWidth)
            {
                int fit = 1;
                while (fit < rest.Length && measure(rest[..(fit + 1)]) <= maxWidth)
                {
                    fit++;
                }

                // A cut here would split a surrogate pair, so it moves back one, or forward when
                // the pair comes first.
                if (char.IsHighSurrogate(rest[fit - 1]) && fit < rest.Length)
                {
                    fit = fit > 1 ? fit - 1 : fit + 1;
                }

                lines.Add(rest[..fit]);
                rest = rest[fit..];
            }

            // The remainder opens the next line, which later words may still join.
            line.Append(rest);
        }

        lines.Add(line.ToString());
    }
}
