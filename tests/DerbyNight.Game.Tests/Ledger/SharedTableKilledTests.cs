using System.Globalization;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.Tests.MultiplayerTable;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The real program at the shared table: a headless player (Bob) comes through the lobby to the room Ann
/// holds on the test's multiplayer service, lays chips and is killed (SIGKILL) after laying, in the
/// countdown, or with the runners on the track. Ann's table runs the room's race on. Bob's next start,
/// on the same profile, ends with his stakes back for a race that never started on his table and with
/// what the service's race pays his chips for one that did; it says so once, and a third start changes nothing.
/// </summary>
public sealed class SharedTableKilledTests : IDisposable
{
    private const double Start = 5000;

    // Three chips of 200 $ and one of 1,000 $, as Bob lays them.
    private static readonly (string betId, float stake)[] BobsBets = [("1_1", 200f), ("2_1", 200f), ("3_2", 200f), ("4_3", 1000f)];

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-sharedkill-");

    public void Dispose() => folder.Delete(true);

    [Theory]
    [InlineData("after laying the chips")]
    [InlineData("in the countdown")]
    [InlineData("while the runners run")]
    public async Task A_player_killed_at_the_shared_table_is_settled_once_on_the_next_start(string moment)
    {
        await using var world = await TableWorld.SeatAsync(1, gameVersion: KTStaticVariableMultiplayer.gameVersion);
        var ann = world.Players[0];
        string prefs = Path.Combine(folder.FullName, "bob");
        string service = world.ServiceAddress.ToString();

        // Seconds into the race at which Bob prints his cash again: drawn from a seeded source.
        double inRace = Math.Round(0.5 + (new Random(20270102).NextDouble() * 4), 2);
        Func<string, bool> kill = moment switch
        {
            "after laying the chips" => GameChild.nth("TextMyCash:", 1),
            "in the countdown" => line => line.StartsWith("shared table: countdown", StringComparison.Ordinal),
            _ => GameChild.nth("TextMyCash:", 2),
        };

        using (var bob = GameChild.start(prefs, write("bob.txt", toTheTable(world.Room, inRace)), 11, kill, "--real-time", "--multiplayer", service))
        {
            await world.Until(() => bob.said("TextMyCash:") || bob.hasExited, "Bob's chips laid", 120, () => bob.text);
            Assert.True(bob.said("TextMyCash: 3,400 $"), bob.text);
            await world.Until(() => BobsBets.All(b => ann.Race.raceTable.seats.Any(s => s.number != ann.Seat && s.hasBetOn(b.betId))) || bob.hasExited,
                "Bob's chips on Ann's table", 60, () => bob.text);
            if (moment != "after laying the chips")
            {
                await world.ClickAsync(ann, ann.Race.ButtonStartrace!.Name);
            }

            await world.Until(() => bob.hasExited, "Bob killed " + moment, 120, () => bob.text);
            bob.waitForExit();
            Assert.True(bob.wasKilled, moment + ": Bob's game ended before its kill\n" + bob.text);
        }

        // What the profile holds at the kill: the stakes out, and the race they are in.
        var atKill = new FilePreferenceStore(prefs);
        Assert.Equal(Start - BobsBets.Sum(b => b.stake), atKill.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Contains(moment == "while the runners run" ? "\"started\":true" : "\"started\":false", atKill.GetString(KTPrefKeys.raceOnTable), StringComparison.Ordinal);

        // The room's race runs on at Ann's table without Bob.
        if (moment != "after laying the chips")
        {
            await world.Until(() => ann.Race.raceSeed != null && ann.Race.raceTable.isPaid(ann.Seat), "the room's race settled at Ann's table", 180);
        }

        double expected = moment == "while the runners run" ? bobsCash(KTRaceDraw.finishingOrder(KTRaceDraw.speeds(ann.Race.raceSeed!.Value))) : Start;
        using (var next = GameChild.run(prefs, write("restart.txt", "wait 2.5\nexpect-scene GameMainMenu\nprint TextLastRace\n"), 11, null, "--multiplayer", service))
        {
            Assert.True(next.exit == 0, moment + ":\n" + next.text);
            Assert.True(next.said(moment == "while the runners run" ? "TextLastRace: Your last race was finished: lane " : "TextLastRace: Your last bets never raced: 1,600 $ came back"), next.text);
            assertBooked(prefs, expected, moment + ", started again");
        }

        using (var third = GameChild.run(prefs, write("restart.txt", "wait 2.5\nexpect-scene GameMainMenu\nexpect-hidden TextLastRace\n"), 11, null, "--multiplayer", service))
        {
            Assert.True(third.exit == 0, moment + ", third start:\n" + third.text);
            assertBooked(prefs, expected, moment + ", started a third time");
        }
    }

    /// <summary>
    /// Bob's way to Ann's room and his chips: the menu, the lobby's census, the room list of Europe, the
    /// room, his seat (the second: Ann holds the first); then the chips, his cash printed once the table has
    /// taken them, and once the race is on, his cash again a moment into it, where his game holds (runs no
    /// frame) until it is killed.
    /// </summary>
    private static string toTheTable(string room, double inRace)
    {
        // The lobby lists a room under its name without the map's index.
        string item = room[(room.IndexOf(']', StringComparison.Ordinal) + 1)..];
        var bets = BobsBets.GroupBy(b => b.stake).SelectMany(g => new[] { "click ButtonBet_" + g.Key.ToString(CultureInfo.InvariantCulture) }.Concat(g.Select(b => "tap " + b.betId)));
        return $"""
            pref PlayerNickName text Bob
            pref absoluteMaxMoneyWon float {Start.ToString(CultureInfo.InvariantCulture)}
            wait 2.1
            expect-scene GameMainMenu
            click ButtonAdClose
            click ButtonMultiplayer
            wait-for BUTTON_PLAY_MULTIPLAYER 10
            click BUTTON_PLAY_MULTIPLAYER
            wait-for LabelLOADING 30 Done....
            click ButtonEU
            wait-for "{item}" 30
            click "{item}"
            wait-for ButtonBet_200 60
            wait-for PanelSeat_2 60
            {string.Join("\n", bets)}
            wait-for TextMyCash 30 "3,400 $"
            print TextMyCash
            wait-for TextRouletteMessage 120 Good Luck...
            wait {inRace.ToString(CultureInfo.InvariantCulture)}
            print TextMyCash
            hold 60
            """;
    }

    private static double bobsCash(IReadOnlyList<int> order)
    {
        var model = new DerbyNight.Game.table.model.KTRaceTable(1);
        model.setCash(Start);
        foreach (var (betId, stake) in BobsBets)
        {
            model.lay(1, betId, stake);
        }

        model.startRace();
        foreach (int lane in order)
        {
            model.arrive(lane);
        }

        return model.local.cash;
    }

    private static void assertBooked(string prefs, double bankroll, string context)
    {
        var store = new FilePreferenceStore(prefs);
        Assert.True(bankroll == store.GetDouble(KTPrefKeys.absoluteMaxMoneyWon), $"{context}: {store.GetDouble(KTPrefKeys.absoluteMaxMoneyWon)} instead of {bankroll}");
        Assert.False(store.HasKey(KTPrefKeys.raceOnTable), context);
    }

    private string write(string name, string text)
    {
        string path = Path.Combine(folder.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }
}
