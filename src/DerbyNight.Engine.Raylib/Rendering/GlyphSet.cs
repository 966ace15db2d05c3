/*
 * Builds once, at type initialisation, the list of code points a font starts with: printable
 * ASCII, then Latin-1 from 160, then the extra symbols.
 */
namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>The characters rasterised for every font: Latin-1 and the symbols a casino UI writes.</summary>
internal static class GlyphSet
{
    private const string Symbols = "€£¥₹₽¢™•·…–—‘’‚“”„†‡‰‹›←↑→↓↔✓✔✗✘★☆♠♣♥♦♪▲▼◀▶●○■□ŒœŠšŽžŸƒ";

    public static readonly int[] Codepoints = Build();

    private static int[] Build()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        // Starts at 160 because 127 to 159 are control characters with nothing to draw.
        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        foreach (var rune in Symbols.EnumerateRunes())
        {
            // £ (163), for one, is already in from the Latin-1 loop.
            if (!list.Contains(rune.Value))
            {
                list.Add(rune.Value);
            }
        }

        return list.ToArray();
    }
}
