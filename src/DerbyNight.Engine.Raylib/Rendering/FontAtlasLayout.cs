namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// Places glyph bitmaps on a font atlas: shelves of glyphs left to right, each shelf as tall as its tallest
/// glyph, every glyph with a clear margin of the padding all round. The atlas is a power of two wide and
/// high and grows until every glyph fits, whatever their sizes (ideographs and emoji run taller than the
/// nominal font size).
/// </summary>
internal static class FontAtlasLayout
{
    public static (int Width, int Height, (int X, int Y)[] Positions) Pack(IReadOnlyList<(int Width, int Height)> glyphs, int padding)
    {
        long area = 0;
        int widest = 1;
        foreach (var (w, h) in glyphs)
        {
            area += (long)(w + (2 * padding)) * (h + (2 * padding));
            widest = Math.Max(widest, w + (2 * padding));
        }

        int width = 64;
        while ((long)width * width < area || width < widest)
        {
            width *= 2;
        }

        while (true)
        {
            var positions = new (int X, int Y)[glyphs.Count];
            int x = 0, y = 0, shelf = 0;
            for (int i = 0; i < glyphs.Count; i++)
            {
                int w = glyphs[i].Width + (2 * padding);
                int h = glyphs[i].Height + (2 * padding);
                if (x + w > width)
                {
                    x = 0;
                    y += shelf;
                    shelf = 0;
                }

                positions[i] = (x + padding, y + padding);
                x += w;
                shelf = Math.Max(shelf, h);
            }

            int used = y + shelf;
            int height = 1;
            while (height < used)
            {
                height *= 2;
            }

            if (height <= width * 2)
            {
                return (width, Math.Max(height, 1), positions);
            }

            width *= 2;
        }
    }
}
