using DerbyNight.Engine.Rendering;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.MultiplayerTable;

/// <summary>What the shared table tells each player when a race is settled.</summary>
public sealed class SharedTableMessagesTests
{
    [Fact]
    public async Task Each_player_reads_their_own_race_with_their_own_payment_tags_and_the_race_joins_their_kept_results()
    {
        await using var world = await TableWorld.SeatAsync([8000f, 8000f]);
        var (ann, bob) = (world.Players[0], world.Players[1]);

        // Bob covers every third place (one pays 300, five lose 500); Ann every first place (one pays 5,000, five lose 5,000).
        await world.LayAsync(bob, 100f, "1_3", "2_3", "3_3", "4_3", "5_3", "6_3");
        await world.LayAsync(ann, 1000f, "1_1", "2_1", "3_1", "4_1", "5_1", "6_1");
        await world.RunRaceAsync(ann);

        Text Line(TablePlayer p) => p.Runtime.Find("TextRouletteMessage")!.GetComponent<Text>()!;
        Assert.Equal("Won " + KTMoneyFormat.money(300) + " but down " + KTMoneyFormat.money(200) + " this race", Line(bob).Content);
        Assert.Equal(KTRaceTableBoard.BehindColour, Line(bob).Color);
        Assert.Equal("Won " + KTMoneyFormat.money(5000) + ", even this race", Line(ann).Content);
        Assert.Equal(Color.White, Line(ann).Color);

        var podium = bob.Race.raceTable.podium;
        foreach (var p in world.Players)
        {
            // Nothing of the paid race is on the table any more.
            Assert.Equal(KTMoneyFormat.money(0), p.Runtime.Find("TextCurrentMoneyBeted")!.GetComponent<Text>()!.Content);

            // Both players' payments land on every table, and each table tags only its player's own.
            var pays = p.Runtime.FindAllWithTag("payChip");
            Assert.Equal(2, pays.Count);
            var tagged = pays.Where(c => c.FindChild("valueCanvas")!.ActiveSelf).Select(c => KTChipName.seatOf(c.Name)).ToList();
            Assert.Equal(new[] { p.Seat }, tagged);

            // The arrival board shows the runners by name (read in either half of its blink), and the race
            // is kept with this room's name.
            Assert.DoesNotContain('_', p.Runtime.FindIncludingInactive("TextRaceResult_1")!.GetComponent<Text>()!.Content);
            Assert.Equal(world.Room + "|" + string.Join("-", podium), p.Runtime.Preferences.GetString(KTPrefKeys.raceHistoryShared));
        }
    }
}
