/*
 * Adds up the widths of the font runs that the font cache splits a text into, at the whole pixel
 * size the cache derives from the requested size.
 */
using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>Real font metrics: the widths the UI renderer draws with (same font, same whole pixel size).</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontCache fonts;
    /// <summary>
    /// Scratch list filled for one measurement and read straight after it, so measurements on one
    /// instance must not overlap.
    /// </summary>
    private readonly List<TextRun> runs = new();

    internal RaylibTextMeasurer(FontCache fonts)
    {
        this.fonts = fonts;
    }

    public Vector2 Measure(FontAsset? font, string text, float fontSize) =>
        new(MeasureWidth(font, text, fontSize), FontCache.PixelSize(fontSize));

    internal float MeasureWidth(FontAsset? font, string text, float fontSize)
    {
        if (text.Length == 0)
        {
            return 0f;
        }

        int size = FontCache.PixelSize(fontSize);
        fonts.Runs(font, text, size, runs);
        float width = 0f;
        foreach (var run in runs)
        {
            width += Raylib_cs.Raylib.MeasureTextEx(run.Font, run.Text, size, 0f).X;
        }

        return width;
    }
}
