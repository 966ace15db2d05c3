/*
 * Checks the money step after a race on plain numbers, with no scene or server. Decide turns cash,
 * stakes and payments into the two sums that decide takes, the cash after the return and the
 * return itself. A normal game stores the bankroll and makes two posts in a fixed order, while a
 * match game makes one post, or none once it is lost.
 */
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.Tests.Table;

public class MoneyStepRulesTests
{
    /// <summary>The money step after a race that gave back those stakes and payments to the cash left after betting.</summary>
    private static KTMoneyStepOutcome Decide(bool normal, double cash, double stakes, double payments) =>
        KTMoneyStepOutcome.decide(normal, cash + stakes + payments, stakes + payments, " scores_match_normal", "scores_match_maxnormalmatch", "scores_match_hard");

    [Fact]
    public void Normal_game_stores_the_bankroll_and_posts_it_then_the_race_return()
    {
        // 5,000 before betting; 100 won on 3_1 (pays 500), 200 lost on 4_2.
        var o = Decide(true, 4700, 100, 500);

        // 4700 + 100 + 500 = 5300, and the second post is the return alone, 100 + 500 = 600. The
        // lost 200 already left the cash when it was laid.
        Assert.Equal(5300, o.newCash);
        Assert.True(o.storeBankroll);
        Assert.Equal(new[] { new KTScorePost(5300, " scores_match_normal"), new KTScorePost(600, "scores_match_maxnormalmatch") }, o.posts);
    }

    [Fact]
    public void Normal_game_where_everything_loses_posts_zero_for_the_race()
    {
        var o = Decide(true, 4700, 0, 0);

        Assert.Equal(4700, o.newCash);
        Assert.Equal(0, o.posts[1].score);
        Assert.False(o.matchLost);
    }

    /// <summary>
    /// The limit is tested on the cash after the return: 99 ends the match, 100 does not, even when
    /// it is only a returned stake. The post carries that cash, since the third row returns 0 and
    /// still posts 100.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(99, 0, 0, true)]
    [InlineData(100, 0, 0, false)]
    [InlineData(0, 100, 0, false)]
    public void Match_game_ends_below_the_smallest_chip(double cash, double stakes, double payments, bool lost)
    {
        var o = Decide(false, cash, stakes, payments);

        Assert.Equal(lost, o.matchLost);
        Assert.False(o.storeBankroll);
        if (lost)
        {
            Assert.Empty(o.posts);
        }
        else
        {
            Assert.Equal(new[] { new KTScorePost(100, "scores_match_hard") }, o.posts);
        }
    }
}
