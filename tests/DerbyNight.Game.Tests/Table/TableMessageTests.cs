using DerbyNight.Engine.Input;
using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>What the single-player table's message line and money labels say around a race.</summary>
public sealed class TableMessageTests
{
    public enum Tone
    {
        Gold,
        Plain,
        Behind,
    }

    /// <summary>Lane 1 wins, lane 2 is second, lane 3 third in every case.</summary>
    [Theory]
    [InlineData(new[] { "1_1" }, "You Won 500 $!", Tone.Gold)]
    [InlineData(new[] { "1_3", "2_3", "3_3", "4_3", "5_3", "6_3" }, "Won 300 $ but down 200 $ this race", Tone.Behind)]
    [InlineData(new[] { "1_1", "2_1", "3_1", "4_1", "5_1", "6_1" }, "Won 500 $, even this race", Tone.Plain)]
    [InlineData(new[] { "2_1", "4_3" }, "No Luck This Time... Press New Race", Tone.Plain)]
    public void The_line_at_the_end_of_a_race_says_what_the_race_did_to_the_money(string[] bets, string said, Tone tone)
    {
        using var t = new TableFixture();
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        foreach (var bet in bets)
        {
            t.Tap(bet);
        }

        t.RaceToEnd();

        var line = Line(t);
        Assert.Equal(said, line.Content);
        var expected = tone switch
        {
            Tone.Gold => KTRaceTableBoard.AheadColour,
            Tone.Behind => KTRaceTableBoard.BehindColour,
            _ => Color.White,
        };
        Assert.Equal(expected, line.Color);
    }

    [Fact]
    public void A_refused_start_is_red_and_the_start_that_follows_is_not()
    {
        using var t = new TableFixture();
        t.Key(Key.Space);
        Assert.False(t.Table.raceStarted);
        Assert.Equal(KTGameControllerHorsesRace.MsgBetFirst, Line(t).Content);
        Assert.Equal(Color.Red, Line(t).Color);

        t.Tap("2_1");
        t.Key(Key.Space);
        Assert.True(t.Table.raceStarted);
        Assert.Equal(KTGameControllerHorsesRace.MsgGoodLuck, Line(t).Content);
        Assert.Equal(Color.White, Line(t).Color);
    }

    [Fact]
    public void On_the_table_shows_nothing_once_the_race_is_paid_and_until_the_next_chip()
    {
        using var t = new TableFixture();
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        t.Tap("1_1");
        t.Key(Key.Digit3);
        t.Tap("2_1");
        Assert.Equal(KTMoneyFormat.money(1100), t.Text("TextCurrentMoneyBeted"));
        t.Key(Key.Space);
        Assert.Equal(KTMoneyFormat.money(1100), t.Text("TextCurrentMoneyBeted"));
        t.RunUntil(() => t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!.Interactable, 40f);

        // The winning chip and its payment still lie there, but their money is in the cash.
        Assert.NotEmpty(t.Runtime.FindAllWithTag("payChip"));
        Assert.Equal(KTMoneyFormat.money(0), t.Text("TextCurrentMoneyBeted"));
        Assert.Equal(KTMoneyFormat.money(t.Table.currentCash), t.Text("TextMyCash"));

        t.Key(Key.N);
        Assert.Equal(KTMoneyFormat.money(0), t.Text("TextCurrentMoneyBeted"));
        t.Tap("3_2");
        Assert.Equal(KTMoneyFormat.money(1000), t.Text("TextCurrentMoneyBeted"));
    }

    private static Text Line(TableFixture t) => t.Runtime.Find("TextRouletteMessage")!.GetComponent<Text>()!;
}
