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

    public override readonly string ToString() =>
        $"meshes {Meshes}, triangles {Triangles}, rectangles {Rectangles}, rectangle pixels {RectanglePixels}, outlines {Outlines}, pictures {Pictures}, text lines {TextLines}, characters {Characters}, text pixels {TextPixels}";
}
