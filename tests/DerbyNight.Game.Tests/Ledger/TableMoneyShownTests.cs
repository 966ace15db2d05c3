using System.Globalization;
using DerbyNight.Engine.Input;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.online;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.Table;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>What the table and the leaderboard show of money, and the TRIS of a second race.</summary>
public sealed class TableMoneyShownTests
{
    [Fact]
    public void A_tris_chosen_again_after_new_race_wins_the_second_race()
    {
        using var t = new TableFixture();
        t.FixSpeeds(2, 4, 3, 1, 5, 6);
        for (int race = 1; race <= 2; race++)
        {
            t.Key(Key.Digit1);
            t.Tap("TRIS_BET");
            t.Select("DropdownTris_1", 1);
            t.Select("DropdownTris_2", 3);
            t.Select("DropdownTris_3", 2);
            Assert.Equal(new[] { 2, 4, 3 }, t.Table.raceTable.local.trisLanes);
            t.RaceToEnd();
            Assert.Equal(new[] { 2, 4, 3 }, t.Table.raceTable.podium);
            Assert.True(t.Table.raceTable.settlement!.won(1, KTBetId.TRIS_BET), "TRIS of race " + race);

            t.Key(Key.N);

            // The new race starts with no TRIS choice, shown as none.
            Assert.Equal(new[] { 0, 0, 0 }, t.Table.raceTable.local.trisLanes.Select(l => l is >= 1 and <= 6 ? l : 0));
            Assert.All(KTTableScene.trisLists(t.Runtime), l => Assert.Equal(KTTrisChoiceRule.NoChoiceEntry, l.Value));
        }
    }

    [Fact]
    public void A_return_cut_by_the_money_ceiling_says_so_on_the_board_and_the_ceiling_is_stored()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = new TableFixture(prefs: prefs, beforeStart: rt => rt.Preferences.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, 999_999_999_000));
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        t.Key(Key.Digit3);
        t.Tap("1_1");
        t.RaceToEnd();

        // 5,000 paid and 1,000 back on 999,999,998,000: 4,000 over the ceiling.
        Assert.Equal("5000", t.Text("TextMoneyWon"));
        Assert.Equal(KTMoneyRules.MaxMoney, t.Table.currentCash);
        Assert.Equal(KTMoneyRules.MaxMoney, prefs.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Equal(4000, t.Table.raceTable.returnCut);
        Assert.Contains("Cash limit: " + KTMoneyFormat.money(4000) + " not paid", t.Text("TextRouletteMessage"));
    }

    [Fact]
    public void A_race_the_ceiling_does_not_touch_says_nothing_of_it()
    {
        using var t = new TableFixture(beforeStart: rt => rt.Preferences.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, 5000));
        t.FixSpeeds(1, 2, 3, 4, 5, 6);
        t.Tap("1_1");
        t.RaceToEnd();
        Assert.Equal("You Won " + KTMoneyFormat.money(500) + "!", t.Text("TextRouletteMessage"));
        Assert.Equal(0, t.Table.raceTable.returnCut);
    }

    [Theory]
    [InlineData("1. Ann  123456789:IT", "123,456,789 $")]
    [InlineData("2. Bob  16777217:US", "16,777,217 $")]
    [InlineData("3. Cid  999999999999:FR", "999,999,999,999 $")]
    public void Leaderboard_scores_are_shown_to_the_dollar(string line, string shown)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        try
        {
            Assert.Equal(shown, KTRankingRows.columns(line).score);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
