namespace DerbyNight.Game.table;

/// <summary>How the strips of the photo finish frame their runners: one scale for all, each runner whole.</summary>
public static class KTPhotoFrame
{
    /// <summary>Room above and below the tallest runner, as a share of its height.</summary>
    public const float HeadRoom = 0.12f;

    /// <summary>The gap between the place rows and the hindmost runner, and the least room at each end, as shares of the width.</summary>
    public const float Gap = 0.02f;

    public const float Edge = 0.01f;

    /// <summary>A posed runner's extent along the track (<see cref="x0"/> to <see cref="x1"/>) and up its strip's picture.</summary>
    public readonly record struct Span(float x0, float x1, float v0, float v1);

    /// <summary>
    /// The picture every strip shows: <see cref="halfHeight"/> the strips' half height in table units,
    /// <see cref="centreX"/> the middle of their width, <see cref="middles"/> each strip's middle up its
    /// picture, <see cref="lineAcross"/> where the line stands across them and <see cref="rowsAcross"/>
    /// where the place rows start (0 left, 1 right).
    /// </summary>
    public readonly record struct Fit(float halfHeight, float centreX, float[] middles, float lineAcross, float rowsAcross);

    /// <summary>
    /// Frames <paramref name="spans"/> (one runner per strip) in strips of width over height
    /// <paramref name="aspect"/>, each runner whole with a little room over the tallest, and the line at
    /// <paramref name="lineX"/>. The place rows (<paramref name="rowShare"/> of the width) stand just
    /// behind the hindmost runner, the group of rows and runners in the middle of the strips; the
    /// picture widens when the runners lie too far apart for that.
    /// </summary>
    public static Fit fit(IReadOnlyList<Span> spans, float lineX, float aspect, float rowShare)
    {
        aspect = float.IsFinite(aspect) && aspect > 0.1f ? aspect : 4f;
        rowShare = float.IsFinite(rowShare) ? Math.Clamp(rowShare, 0f, 0.6f) : 0f;
        float minX = spans.Select(s => s.x0).Append(lineX).Min();
        float maxX = spans.Select(s => s.x1).Append(lineX).Max();
        float tallest = spans.Select(s => s.v1 - s.v0).DefaultIfEmpty(2f).Max();
        float half = MathF.Max(0.5f, tallest * (0.5f + HeadRoom));
        float room = 1f - rowShare - Gap - (2f * Edge);
        float width = MathF.Max((maxX - minX) / room, 2f * half * aspect);
        half = width / (2f * aspect);
        float group = rowShare + Gap + ((maxX - minX) / width);
        float rows = MathF.Max(Edge, (1f - group) / 2f);
        float left = minX - ((rows + rowShare + Gap) * width);
        return new Fit(half, left + (width / 2f), spans.Select(s => (s.v0 + s.v1) / 2f).ToArray(), (lineX - left) / width, rows);
    }
}
