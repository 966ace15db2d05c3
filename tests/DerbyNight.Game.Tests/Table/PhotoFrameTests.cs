using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>How the photo finish's strips frame their runners.</summary>
public sealed class PhotoFrameTests
{
    public static TheoryData<string, float[], float, float> Pictures => new()
    {
        // name, each runner's hindmost and foremost x (its height is 3), strip width over height, share of the rows
        { "close together at the line", [28.3f, 30.1f, 28.2f, 30.0f, 28.6f, 30.4f], 5.6f, 0.26f },
        { "a clear third far behind", [28.3f, 30.1f, 28.2f, 30.0f, 14f, 15.8f], 5.6f, 0.26f },
        { "the winner well past the line", [31f, 32.8f, 28.2f, 30.0f, 28.1f, 29.9f], 3f, 0.4f },
        { "rows wider than the strips", [28.3f, 30.1f, 28.2f, 30.0f, 28.6f, 30.4f], 5.6f, 1.3f },
        { "a strip with no height", [28.3f, 30.1f, 28.2f, 30.0f, 28.6f, 30.4f], float.PositiveInfinity, 0.26f },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Every_runner_stands_whole_between_its_row_and_the_edge_with_the_line_in_the_picture(string name, float[] xs, float aspect, float rowShare)
    {
        var spans = Enumerable.Range(0, 3).Select(i => new KTPhotoFrame.Span(xs[2 * i], xs[(2 * i) + 1], 10f * i, (10f * i) + 3f)).ToArray();
        var fit = KTPhotoFrame.fit(spans, 30f, aspect, rowShare);
        float usedAspect = float.IsFinite(aspect) && aspect > 0.1f ? aspect : 4f;
        float width = 2f * fit.halfHeight * usedAspect;
        float across(float x) => (x - (fit.centreX - (width / 2f))) / width;
        float rowsEnd = fit.rowsAcross + Math.Clamp(rowShare, 0f, 0.6f);

        Assert.InRange(fit.rowsAcross, 0f, 1f);
        Assert.InRange(fit.lineAcross, rowsEnd, 1f);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(across(spans[i].x0) >= rowsEnd && across(spans[i].x1) <= 1f, $"{name}: runner {i} at {across(spans[i].x0):0.00}-{across(spans[i].x1):0.00}, rows end at {rowsEnd:0.00}");
            Assert.True(spans[i].v1 - spans[i].v0 < 2f * fit.halfHeight, $"{name}: runner {i} taller than its strip");
            Assert.Equal((spans[i].v0 + spans[i].v1) / 2f, fit.middles[i], 3);
        }
    }
}
