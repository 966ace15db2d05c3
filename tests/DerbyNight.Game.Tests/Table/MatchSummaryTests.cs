using DerbyNight.Game.online;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>The MATCH OVER summary's figures and the player's place on the board.</summary>
public sealed class MatchSummaryTests
{
    [Theory]
    [InlineData(1300, "+1,300 $")]
    [InlineData(-700, "-700 $")]
    [InlineData(0, "0 $")]
    public void A_result_carries_its_sign(double amount, string shown) => Assert.Equal(shown, KTMatchSummary.signed(amount));

    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(22, "22nd")]
    [InlineData(113, "113th")]
    public void Places_read_as_ordinals(int n, string shown) => Assert.Equal(shown, KTMatchSummary.ordinal(n));

    [Theory]
    [InlineData("Tester", "2nd of 3")]
    [InlineData("Test", null)]
    [InlineData("Nobody", null)]
    public void The_player_is_found_on_the_board_by_the_whole_nickname(string nick, string? place)
    {
        var rows = KTRankingRows.parse("1. Ann  900:IT\n2. Tester  500:FR\n3. Test er  100:XX\n");
        Assert.Equal(place, KTMatchSummary.placeOf(rows, nick));
    }

    [Fact]
    public void No_race_shows_no_best_race()
    {
        Assert.Contains("Best race: -", KTMatchSummary.text(0, 0, 0, "..."));
        Assert.Contains("Races played: 4", KTMatchSummary.text(4, 500, -300, "3rd of 9"));
        Assert.Contains("Rank on the board: 3rd of 9", KTMatchSummary.text(4, 500, -300, "3rd of 9"));
    }
}
