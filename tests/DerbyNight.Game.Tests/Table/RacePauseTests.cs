using DerbyNight.Engine.Input;
using DerbyNight.Engine.UI;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.MultiplayerTable;

namespace DerbyNight.Game.Tests.Table;

/// <summary>P stops the single-player race's clock and starts it again; the shared table says it cannot pause.</summary>
public sealed class RacePauseTests
{
    [Fact]
    public void P_freezes_the_running_race_until_pressed_again_and_the_race_then_ends_as_usual()
    {
        using var t = new TableFixture();
        t.Table.currentCash = 5000f;
        t.Tap("1_1");
        t.Key(Key.Space);
        t.Run(1.5f);
        Assert.Equal(KTRacePhase.racing, t.Table.raceTable.phase);

        t.Key(Key.P);
        var frozen = RunnerPositions(t);
        var clock = t.Runtime.Clock.Time;
        t.Run(5f);
        Assert.Equal(frozen, RunnerPositions(t));
        Assert.Equal(clock, t.Runtime.Clock.Time);
        Assert.True(t.Runtime.Find("PanelPause")!.ActiveInHierarchy);
        Assert.Equal(KTRacePause.PausedText, t.Text("TextPause"));

        t.Key(Key.P);
        t.Run(0.5f);
        Assert.NotEqual(frozen, RunnerPositions(t));
        Assert.Null(t.Runtime.Find("PanelPause"));
        t.RunUntil(() => t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!.Interactable, 40f);
        Assert.Equal(KTRacePhase.settled, t.Table.raceTable.phase);
    }

    [Fact]
    public void P_while_betting_pauses_nothing()
    {
        using var t = new TableFixture();
        t.Key(Key.P);
        t.Run(0.5f);
        Assert.Equal(1f, t.Runtime.Clock.TimeScale);
        Assert.Null(t.Runtime.Find("PanelPause"));
    }

    [Fact]
    public async Task At_the_shared_table_P_says_the_race_cannot_pause_and_the_clock_runs_on()
    {
        await using var world = await TableWorld.SeatAsync(2);
        var ann = world.Players[0];
        var input = (SimulatedInput)ann.Runtime.InputSource;
        input.TapKey(Key.P);
        await world.Frames(3);

        Assert.Equal(1f, ann.Runtime.Clock.TimeScale);
        Assert.True(ann.Runtime.Find("PanelPause")?.ActiveInHierarchy);
        Assert.Equal(KTRacePause.SharedTableText, ann.Runtime.FindIncludingInactive("TextPause")!.GetComponent<Text>()!.Content);
        await world.Until(() => ann.Runtime.Find("PanelPause") == null, "the notice to go");
    }

    private static List<float> RunnerPositions(TableFixture t) =>
        t.Runtime.FindAllWithTag("Player").OrderBy(r => r.Name, StringComparer.Ordinal).Select(r => r.Position.X).ToList();
}
