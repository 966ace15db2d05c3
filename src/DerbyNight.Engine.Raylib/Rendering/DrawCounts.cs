namespace DerbyNight.Engine.Raylib.Rendering;

/// <summary>
/// What one frame asked of the renderer: lit mesh draws, filled rectangles (pictures included) with their
/// area in pixels, outlines, and text runs with their characters (a shadowed run counts twice). The
/// benches draw the same counts in a bare program to see what the frame costs above that.
/// </summary>
public struct DrawCounts
{
    public int Meshes;
    public long Triangles;
    public int Rectangles;
    public long RectanglePixels;
    public int Outlines;
    public int Pictures;
    public int TextLines;
    public int Characters;

    /// <summary>Glyph cells drawn: characters times the square of their pixel size, an upper bound of text's area.</summary>
    public long TextPixels;

    /// <summary>Adds another frame's counts, for a mean over many frames.</summary>
    public void Add(in DrawCounts other)
    {
        Meshes += other.Meshes;
        Triangles += other.Triangles;
        Rectangles += other.Rectangles;
        RectanglePixels += other.RectanglePixels;
        Outlines += other.Outlines;
        Pictures += other.Pictures;
        TextLines += other.TextLines;
        Characters += other.Characters;
        TextPixels += other.TextPixels;
    }

    /// <summary>These counts, the sum of <paramref name="frames"/> frames', as the mean frame's (rounded).</summary>
    public readonly DrawCounts Mean(long frames)
    {
        if (frames <= 1)
        {
            return this;
        }

        int Round(long total) => (int)Math.Round(total / (double)frames);
        long RoundLong(long total) => (long)Math.Round(total / (double)frames);
        return new DrawCounts
        {
            Meshes = Round(Meshes),
            Triangles = RoundLong(Triangles),
            Rectangles = Round(Rectangles),
            RectanglePixels = RoundLong(RectanglePixels),
            Outlines = Round(Outlines),
            Pictures = Round(Pictures),
            TextLines = Round(TextLines),
            Characters = Round(Characters),
            TextPixels = RoundLong(TextPixels),
        };
    }

    public override readonly string ToString() =>
        $"meshes {Meshes}, triangles {Triangles}, rectangles {Rectangles}, rectangle pixels {RectanglePixels}, outlines {Outlines}, pictures {Pictures}, text lines {TextLines}, characters {Characters}, text pixels {TextPixels}";
}
