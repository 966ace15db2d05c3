using System.Numerics;

namespace DerbyNight.Engine.Rendering;

/// <summary>Measures text for layout; the window supplies real font metrics, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height in pixels of one line of text at a size.</summary>
    Vector2 Measure(FontAsset? font, string text, float fontSize);
}

/// <summary>Font metrics without a font: an average advance of 0.55 em per character.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(FontAsset? font, string text, float fontSize) =>
        new(text.Length * fontSize * 0.55f, fontSize);
}
