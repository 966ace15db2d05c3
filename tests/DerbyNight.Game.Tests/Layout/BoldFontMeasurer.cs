using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Game.Tests.Layout;

/// <summary>
/// Text widths close to the game's bold sans-serif font (advance widths in em by kind of character), a
/// little wider than the real glyphs, so a label that fits here fits in the window.
/// </summary>
internal sealed class BoldFontMeasurer : ITextMeasurer
{
    public Vector2 Measure(FontAsset? font, string text, float fontSize)
    {
        float em = 0f;
        foreach (char c in text)
        {
            em += c switch
            {
                ' ' => 0.35f,
                'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '\'' or '!' or '|' => 0.38f,
                'm' or 'w' or 'M' or 'W' => 1.04f,
                >= 'A' and <= 'Z' => 0.78f,
                >= '0' and <= '9' => 0.7f,
                >= 'a' and <= 'z' => 0.66f,
                _ => 0.7f,
            };
        }

        return new Vector2(em * fontSize, fontSize);
    }
}
