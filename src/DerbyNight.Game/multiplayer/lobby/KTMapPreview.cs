using DerbyNight.Engine.Rendering;
using DerbyNight.Game.art;

namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>
/// Paints a map's preview: the table's felt, an oval six-lane track with its finish line, the six runners
/// in their lane colours, and a family colour on the infield, framed in gold.
/// </summary>
public static class KTMapPreview
{
    public const int width = 320;
    public const int height = 180;

    public static Texture2D paint(string name, Color infield, int runnersAhead)
    {
        var pixels = new byte[width * height * 4];
        var felt = Theme.feltGreen;
        var turf = Color.FromHex("#6B4A2B");
        float cx = width / 2f, cy = height / 2f;
        float outerA = 140f, outerB = 72f, innerA = 92f, innerB = 34f;

        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float outer = (dx * dx / (outerA * outerA)) + (dy * dy / (outerB * outerB));
                float inner = (dx * dx / (innerA * innerA)) + (dy * dy / (innerB * innerB));
                Color c = felt;
                if (outer <= 1f && inner > 1f)
                {
                    // Six lanes between the inner and the outer rail, with thin chalk lines between them.
                    float t = lanePosition(dx, dy, innerA, innerB, outerA, outerB);
                    float lane = t * 6f;
                    c = Math.Abs(lane - MathF.Round(lane)) < 0.06f ? Theme.cream : turf;
                    if (Math.Abs(dx) < 2f && dy > 0)
                    {
                        c = Color.White;
                    }
                }
                else if (inner <= 1f)
                {
                    c = infield;
                }

                if (x < 4 || y < 4 || x >= width - 4 || y >= height - 4)
                {
                    c = x < 2 || y < 2 || x >= width - 2 || y >= height - 2 ? Theme.goldDark : Theme.gold;
                }

                put(pixels, x, y, c);
            }
        }

        // The runners just past the finish line, one per lane, the leaders a little further on.
        for (int lane = 1; lane <= 6; lane++)
        {
            float r = (lane - 0.5f) / 6f;
            int py = (int)(cy + innerB + (r * (outerB - innerB)));
            int px = (int)cx + 10 + (lane <= runnersAhead ? 14 : 0) + ((lane * 7) % 11);
            disc(pixels, px, py, 3, LanePalette.lane(lane));
        }

        return new Texture2D(name, width, height, pixels);
    }

    /// <summary>0 at the inner rail, 1 at the outer, along the ray from the centre.</summary>
    private static float lanePosition(float dx, float dy, float innerA, float innerB, float outerA, float outerB)
    {
        float angle = MathF.Atan2(dy, dx);
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        float rInner = 1f / MathF.Sqrt((cos * cos / (innerA * innerA)) + (sin * sin / (innerB * innerB)));
        float rOuter = 1f / MathF.Sqrt((cos * cos / (outerA * outerA)) + (sin * sin / (outerB * outerB)));
        float r = MathF.Sqrt((dx * dx) + (dy * dy));
        return Math.Clamp((r - rInner) / (rOuter - rInner), 0f, 1f);
    }

    private static void disc(byte[] pixels, int cx, int cy, int radius, Color color)
    {
        for (int y = cy - radius; y <= cy + radius; y++)
        {
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                if (x >= 0 && y >= 0 && x < width && y < height && ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= radius * radius)
                {
                    put(pixels, x, y, color);
                }
            }
        }
    }

    private static void put(byte[] pixels, int x, int y, Color c)
    {
        int i = ((y * width) + x) * 4;
        pixels[i] = (byte)(Math.Clamp(c.R, 0f, 1f) * 255f);
        pixels[i + 1] = (byte)(Math.Clamp(c.G, 0f, 1f) * 255f);
        pixels[i + 2] = (byte)(Math.Clamp(c.B, 0f, 1f) * 255f);
        pixels[i + 3] = 255;
    }
}
