using System.Numerics;
using DerbyNight.Engine.Rendering;

namespace DerbyNight.Game.Tests.Table;

/// <summary>At the table a chip lands when the press is let go; a press that moves on is a pan and lays nothing.</summary>
public sealed class TablePointerTests
{
    [Fact]
    public void A_chip_lands_on_release_and_a_drag_over_a_bet_position_lays_none()
    {
        using var t = new TableFixture();
        t.Table.currentCash = 5000f;
        var spot = ScreenPointOf(t, "2_1");

        // Pressed and held: nothing yet.
        t.Input.PressPointer(spot);
        t.Settle();
        Assert.Empty(t.Runtime.FindAllWithTag("betChip"));

        // Let go where it began: the chip lands.
        t.Input.ReleasePointer(spot);
        t.Settle();
        Assert.Single(t.Runtime.FindAllWithTag("betChip"));
        Assert.Equal(4900f, t.Table.currentCash);

        // A drag that starts on another bet position and goes on is a pan.
        var other = ScreenPointOf(t, "3_1");
        t.Input.Drag(other, other + new Vector2(60, 25));
        t.Settle();
        Assert.Single(t.Runtime.FindAllWithTag("betChip"));

        // A click faster than a frame still counts.
        t.Input.ClickWithinFrame(other);
        t.Settle();
        Assert.Equal(2, t.Runtime.FindAllWithTag("betChip").Count);
        Assert.Equal(4800f, t.Table.currentCash);
    }

    private static Vector2 ScreenPointOf(TableFixture t, string betName)
    {
        var target = t.Runtime.FindAllWithTag("betObject").First(o => o.Name == betName);
        var p = t.Runtime.Find("CameraGame")!.GetComponent<Camera>()!.WorldToScreenPoint(target.Position);
        return new Vector2(p.X, p.Y);
    }
}
