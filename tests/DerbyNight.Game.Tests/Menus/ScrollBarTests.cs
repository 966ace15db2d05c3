using DerbyNight.Game.menus;

namespace DerbyNight.Game.Tests.Menus;

public sealed class ScrollBarTests
{
    [Theory]
    [InlineData(600, 600, 500, 0, 0, 600)]
    [InlineData(600, 600, 1200, 0, 0, 300)]
    [InlineData(600, 600, 1200, 1, 300, 300)]
    [InlineData(600, 600, 1200, 0.5, 150, 300)]
    [InlineData(600, 600, 60000, 1, 600 - KTScrollBar.MinThumb, KTScrollBar.MinThumb)]
    [InlineData(600, 600, 1200, 7, 300, 300)]
    public void The_thumb_shows_the_share_in_view_where_the_view_is(float track, float view, float content, float position, float top, float height)
    {
        var (t, h) = KTScrollBar.thumbFor(track, view, content, position);
        Assert.Equal(top, t, 2);
        Assert.Equal(height, h, 2);
    }
}
