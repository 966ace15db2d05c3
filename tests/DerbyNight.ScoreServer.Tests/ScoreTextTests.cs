/*
 * Checks how scores are written as text and how posted text is parsed against an upper bound.
 */
using DerbyNight.ScoreServer.Protocol;

namespace DerbyNight.ScoreServer.Tests;

public sealed class ScoreTextTests
{
    /// <summary>
    /// The 2.5 row fixes the rounding: halves go up to 3, where .NET's default rounding to even
    /// would give 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, "0")]
    [InlineData(1500000.0, "1500000")]
    [InlineData(15000000.0, "15000000")]
    [InlineData(2.5, "3")]
    [InlineData(1e12, "1000000000000")]
    public void Scores_show_as_whole_numbers_without_separators(double score, string shown) =>
        Assert.Equal(shown, ScoreText.Format(score));

    [Fact]
    public void The_bound_is_inclusive_and_configurable()
    {
        Assert.True(ScoreText.TryParse("1000", 1000, out var score));
        Assert.Equal(1000, score);
        Assert.False(ScoreText.TryParse("1000.5", 1000, out _));
    }
}
