/*
 * Checks the table's pure rules without a runtime: which lanes the three tris lists accept, how
 * bet ids are parsed and how money is written. Each theory row is one case, and the rules are
 * static calls whose results are compared directly.
 */
using System.Globalization;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

public class TableRulesTests
{
    /// <summary>
    /// Entries count from zero and lanes from one, so entry 3 stores lane 4. Entry 2 in list 1
    /// means lane 3, which list 0 already holds, hence null.
    /// </summary>
    [Theory]
    // list, entry, current choice, expected stored lane (null = the list goes back to no choice)
    [InlineData(1, 2, new[] { 3, 0, 0 }, null)] // lane 3 already first
    [InlineData(1, 3, new[] { 3, 0, 0 }, 4)]
    [InlineData(0, 2, new[] { 3, 0, 0 }, 3)] // re-choosing its own lane is fine
    [InlineData(2, 5, new[] { 6, 0, 0 }, 6)] // lane 6 is never refused
    [InlineData(1, 5, new[] { 6, 0, 6 }, 6)]
    [InlineData(2, 4, new[] { 6, 5, 0 }, null)] // lane 5 is
    [InlineData(2, 6, new[] { 1, 2, 3 }, 7)] // no choice
    [InlineData(1, 6, new[] { 7, 7, 7 }, 7)]
    [InlineData(2, 0, new[] { 7, 7, 0 }, 1)]
    public void Tris_lists_refuse_a_lane_chosen_in_another_list(int list, int entry, int[] choice, int? expected)
    {
        Assert.Equal(expected, KTTrisChoiceRule.apply(list, entry, choice));
    }

    /// <summary>
    /// These are list entries, not lanes: 5 shows lane 6, while 6 shows no choice and keeps the
    /// lists red.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 6, 0 }, true)]
    [InlineData(new[] { 0, 1, 5 }, false)]
    [InlineData(new[] { 6, 6, 6 }, true)]
    public void Tris_lists_are_red_until_all_three_show_a_lane(int[] entries, bool red)
    {
        Assert.Equal(red, KTTrisChoiceRule.choiceIncomplete(entries));
    }

    [Theory]
    [InlineData("3_1", true, 3, 1)]
    [InlineData("6_3", true, 6, 3)]
    [InlineData("TRIS_BET", false, 0, 0)]
    [InlineData("7_1", false, 7, 1)]
    [InlineData("3_1_PAY", false, 0, 0)]
    public void Bet_ids_read_back_into_lane_and_place(string id, bool ok, int lane, int place)
    {
        Assert.Equal(ok, KTBetId.tryParsePlaceBet(id, out var l, out var p));
        // Lane and place are compared only after a successful parse; in the refused rows those two
        // numbers are not checked.
        if (ok)
        {
            Assert.Equal((lane, place), (l, p));
        }
    }

    [Fact]
    public void Money_is_whole_grouped_and_at_least_two_digits_except_zero()
    {
        // Grouping follows the current culture, so it is pinned to get commas and put back even
        // when an assertion fails.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            // Nothing reads "0 $", not "00 $"; an amount that rounds to nothing too.
            Assert.Equal("0 $", KTMoneyFormat.money(0));
            Assert.Equal("0 $", KTMoneyFormat.money(0.4f));
            Assert.Equal("05 $", KTMoneyFormat.money(5));
            Assert.Equal("1,000,000 $", KTMoneyFormat.money(1000000));
            Assert.Equal("5,300 $", KTMoneyFormat.money(5299.6f));
            Assert.Equal("-300", KTMoneyFormat.plain(-300));
            Assert.Equal("51300", KTMoneyFormat.plain(51300));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
