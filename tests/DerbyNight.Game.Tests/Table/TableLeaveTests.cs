using DerbyNight.Engine.Input;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>Leaving the table with money at stake asks first; with nothing at stake it does not.</summary>
public sealed class TableLeaveTests
{
    [Fact]
    public void Escape_with_nothing_on_the_table_leaves_at_once()
    {
        using var t = new TableFixture();
        t.Key(Key.Escape);
        t.Run(0.1f);
        Assert.Equal("Splash", t.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Escape_with_a_chip_on_the_table_asks_Escape_again_stays_and_LEAVE_goes()
    {
        using var t = new TableFixture();
        t.Table.currentCash = 5000f;
        t.Tap("1_1");

        t.Key(Key.Escape);
        t.Run(0.1f);
        var confirm = t.Runtime.Find(KTLeaveConfirm.ObjectName)!.GetComponent<KTLeaveConfirm>()!;
        Assert.True(confirm.isAsking);
        Assert.Equal("ButtonLeaveStay", t.Runtime.Ui.FocusedControl?.GameObject.Name);
        // Under the question the table takes no bet: Enter presses STAY, not the chip cursor.
        t.Key(Key.Enter);
        Assert.False(confirm.isAsking);
        Assert.Single(t.Runtime.FindAllWithTag("betChip"));

        t.Key(Key.Escape);
        t.Key(Key.Escape);
        t.Run(0.1f);
        Assert.False(confirm.isAsking);
        Assert.Equal("SinglePlayerRace", t.Runtime.Scenes.ActiveSceneName);

        t.Key(Key.Escape);
        t.Key(Key.Tab);
        Assert.Equal("ButtonLeaveConfirm", t.Runtime.Ui.FocusedControl?.GameObject.Name);
        t.Key(Key.Enter);
        t.Run(0.1f);
        Assert.Equal("Splash", t.Runtime.Scenes.ActiveSceneName);
    }
}
