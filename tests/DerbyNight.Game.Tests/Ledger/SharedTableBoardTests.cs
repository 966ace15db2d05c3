using DerbyNight.Engine.UI;
using DerbyNight.Game.Tests.MultiplayerTable;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>Each player's WON, LOST and NET at the shared table are that player's own, whatever the other seats won or lost.</summary>
public sealed class SharedTableBoardTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Each_board_shows_its_own_seats_won_lost_and_net(bool bobSitsDownAfterAnnsChips)
    {
        await using var world = await TableWorld.SeatAsync(bobSitsDownAfterAnnsChips ? 1 : 2);
        var ann = world.Players[0];

        // One chip on every lane to win: exactly one wins at each seat, at different values.
        string[] everyLane = ["1_1", "2_1", "3_1", "4_1", "5_1", "6_1"];
        await world.LayAsync(ann, 100f, everyLane);

        // A player who sits down when chips already lie on the table meets the other seats first.
        var bob = bobSitsDownAfterAnnsChips ? await world.JoinAsync("Bob") : world.Players[1];
        await world.LayAsync(bob, 200f, everyLane);
        await world.LayAsync(bob, 1000f, "2_2");
        await world.RunRaceAsync(ann);
        await world.Until(() => world.Players.All(p => text(p, "TextMoneyNet") != "0" || p.Race.lastResult is { net: 0 }), "the money step on both tables");

        foreach (var p in world.Players)
        {
            // What a table holding only this player's chips makes of the race.
            var own = alone(p);
            Assert.Equal(own.won.ToString(System.Globalization.CultureInfo.CurrentCulture), text(p, "TextMoneyWon"));
            Assert.Equal(own.lost.ToString(System.Globalization.CultureInfo.CurrentCulture), text(p, "TextMoneyLost"));
            Assert.Equal(own.net.ToString(System.Globalization.CultureInfo.CurrentCulture), text(p, "TextMoneyNet"));
        }

        Assert.Equal("500", text(ann, "TextMoneyWon"));
        Assert.Equal("500", text(ann, "TextMoneyLost"));
        TableWorld.AssertSettledAlike(world.Players);
    }

    private static table.model.KTSeatResult alone(TablePlayer p)
    {
        var model = new table.model.KTRaceTable(1);
        model.setCash(p.StartCash);
        foreach (var (betId, stake) in p.Bets)
        {
            model.lay(1, betId, stake);
        }

        model.startRace(evenWithoutBets: true);
        foreach (int lane in p.Race.raceTable.finishingOrder)
        {
            model.arrive(lane);
        }

        return model.settlement!.of(1);
    }

    private static string text(TablePlayer p, string name) => p.Runtime.FindIncludingInactive(name)!.GetComponent<Text>()!.Content;
}
