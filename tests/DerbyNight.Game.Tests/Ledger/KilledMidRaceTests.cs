using System.Globalization;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The real program, started headless as a player would script it, killed (SIGKILL) in each phase of a
/// race and started again on the same profile: the bankroll is the one of the race run to its end without
/// a kill (or the stakes back when the race never started), the race is booked once (one win counted, no
/// race left stored), the menu says so once, and a third start changes nothing.
/// </summary>
public sealed class KilledMidRaceTests : IClassFixture<KilledMidRaceTests.Undisturbed>, IDisposable
{
    // Seed 5: the race has a photo finish of its first three, and the bets win (10,100 $ from 5,000 $).
    private const int Seed = 5;
    private const double Start = 5000;
    private const double Staked = 1300;

    private const string Restart = """
        wait 2.5
        expect-scene GameMainMenu
        print TextLastRace
        """;

    private const string RestartSilent = """
        wait 2.5
        expect-scene GameMainMenu
        expect-hidden TextLastRace
        print TextMyCash
        """;

    private readonly Undisturbed undisturbed;
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-kill-");

    public KilledMidRaceTests(Undisturbed undisturbed) => this.undisturbed = undisturbed;

    public void Dispose() => folder.Delete(true);

    /// <summary>Where the kill lands, as the table stands then: bets laid, the race run from its seed, or the race judged.</summary>
    public enum Stored
    {
        laid,
        running,
        judged,
    }

    /// <summary>
    /// A moment of the race: the script's lines that reach it and print one line there, and what the profile
    /// holds at it. There the game holds (runs no frame) until it is killed, so the kill lands exactly at that
    /// moment however busy the machine is. The moments within the race and within the money step are drawn
    /// from a seeded source.
    /// </summary>
    public static TheoryData<string, string, string, string, Stored> Moments()
    {
        var random = new Random(20270101);
        string inRace = Math.Round(0.5 + (random.NextDouble() * 7.5), 2).ToString(CultureInfo.InvariantCulture);
        string inMoneyStep = Math.Round(13.5 + (random.NextDouble() * 4), 2).ToString(CultureInfo.InvariantCulture);
        return new TheoryData<string, string, string, string, Stored>
        {
            { "after laying the chips", "print TextMyCash\nhold 60", "", "TextMyCash:", Stored.laid },
            { "as the runners start", "", "print TextRouletteMessage\nhold 60", "TextRouletteMessage:", Stored.running },
            { "while the runners run", "", $"wait {inRace}\nprint TextMyCash\nhold 60", "TextMyCash:", Stored.running },
            { "in the photo finish's hold", "", "wait-for TextPhotoCaption 20\nprint TextPhotoCaption\nhold 60", "TextPhotoCaption:", Stored.running },
            { "as the race is judged", "", "wait-for TextRaceLine 30 {judged}\nprint TextRaceLine\nhold 60", "TextRaceLine:", Stored.judged },
            { "in the money step", "", $"wait {inMoneyStep}\nprint TextMyCash\nhold 60", "TextMyCash:", Stored.judged },
        };
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_game_killed_in_a_race_ends_with_the_bankroll_of_the_race_run_to_its_end_booked_once(string moment, string beforeStart, string afterStart, string line, Stored stored)
    {
        string prefs = Path.Combine(folder.FullName, "killed");
        string script = Undisturbed.race(beforeStart, afterStart.Replace("{judged}", undisturbed.resultLine, StringComparison.Ordinal));
        using var killed = GameChild.run(prefs, write("race.txt", script), Seed, GameChild.nth(line, 1));
        Assert.True(killed.wasKilled, moment + ": the program ended before its kill\n" + killed.text);
        Assert.DoesNotContain(killed.output, l => l.StartsWith("race score ", StringComparison.Ordinal));

        // What the profile holds at the kill is what this moment stands for.
        var atKill = new FilePreferenceStore(prefs);
        string onTable = atKill.GetString(KTPrefKeys.raceOnTable);
        Assert.True(stored switch
        {
            Stored.laid => onTable.Contains("\"started\":false", StringComparison.Ordinal),
            Stored.running => onTable.Contains("\"started\":true", StringComparison.Ordinal),
            _ => !atKill.HasKey(KTPrefKeys.raceOnTable) && atKill.GetDouble(KTPrefKeys.absoluteMaxMoneyWon) == undisturbed.bankroll,
        }, $"{moment}: the profile at the kill holds {atKill.GetDouble(KTPrefKeys.absoluteMaxMoneyWon)} and \"{onTable}\"");
        if (stored != Stored.judged)
        {
            Assert.Equal(Start - Staked, atKill.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        }

        // The next start settles what was on the table, and says so once on the menu.
        using var next = GameChild.run(prefs, write("restart.txt", stored == Stored.judged ? RestartSilent : Restart), Seed);
        Assert.True(next.exit == 0, moment + ":\n" + next.text);
        double expected = stored == Stored.laid ? Start : undisturbed.bankroll;
        string told = stored switch
        {
            Stored.laid => "TextLastRace: Your last bets never raced: 1,300 $ came back",
            Stored.running => "TextLastRace: Your last race was finished: lane 4 won, +" + (undisturbed.bankroll - Start).ToString("#,0", CultureInfo.InvariantCulture) + " $",
            _ => "TextMyCash:",
        };
        Assert.Contains(next.output, l => l.StartsWith(told, StringComparison.Ordinal));
        assertBooked(prefs, expected, stored == Stored.laid ? 0 : 1, moment + ", started again");

        // A third start finds nothing more to settle.
        using var third = GameChild.run(prefs, write("restart.txt", RestartSilent), Seed);
        Assert.True(third.exit == 0, moment + ", third start:\n" + third.text);
        assertBooked(prefs, expected, stored == Stored.laid ? 0 : 1, moment + ", started a third time");
    }

    [Fact]
    public void The_menu_tells_how_a_race_left_on_the_table_was_finished()
    {
        string prefs = Path.Combine(folder.FullName, "told");
        using var killed = GameChild.run(prefs, write("race.txt", Undisturbed.race("", "print TextRouletteMessage\nhold 60")), Seed, GameChild.nth("TextRouletteMessage:", 1));
        Assert.True(killed.wasKilled, killed.text);
        using var said = GameChild.run(prefs, write("restart.txt", Restart), Seed);
        var store = new FilePreferenceStore(prefs);
        string line = Assert.Single(said.output, l => l.StartsWith("TextLastRace: Your last race was finished: lane ", StringComparison.Ordinal) && l.EndsWith(" $", StringComparison.Ordinal));
        Assert.Equal(1, winsCounted(store));

        // The race joins the table's kept results, with the winner the line names.
        var kept = System.Text.RegularExpressions.Regex.Match(store.GetString(KTPrefKeys.raceHistory), @"^\|([1-6])-[1-6]-[1-6]$");
        Assert.True(kept.Success, store.GetString(KTPrefKeys.raceHistory));
        Assert.StartsWith("TextLastRace: Your last race was finished: lane " + kept.Groups[1].Value + " won", line, StringComparison.Ordinal);
    }

    private static void assertBooked(string prefs, double bankroll, int wins, string context)
    {
        var store = new FilePreferenceStore(prefs);
        Assert.True(bankroll == store.GetDouble(KTPrefKeys.absoluteMaxMoneyWon), $"{context}: {store.GetDouble(KTPrefKeys.absoluteMaxMoneyWon)} instead of {bankroll}");
        Assert.False(store.HasKey(KTPrefKeys.raceOnTable), context);
        Assert.Equal(wins, winsCounted(store));
    }

    private static int winsCounted(FilePreferenceStore store) =>
        Enumerable.Range(1, 6).Sum(lane => store.GetInt(KTPrefKeys.wonCounter(new KTStaticVariable().getRunnerName(lane, RunnerType.horse))));

    private string write(string name, string text)
    {
        string path = Path.Combine(folder.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The race of the seed played to its end without a kill: the bankroll it stores.</summary>
    public sealed class Undisturbed : IDisposable
    {
        private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-whole-");

        public Undisturbed()
        {
            string script = Path.Combine(folder.FullName, "race.txt");
            File.WriteAllText(script, race("", ""));
            string prefs = Path.Combine(folder.FullName, "whole");
            using var whole = GameChild.run(prefs, script, Seed);
            Assert.True(whole.exit == 0, whole.text);
            Assert.Contains(whole.output, l => l.StartsWith("photo finish:", StringComparison.Ordinal));
            bankroll = new FilePreferenceStore(prefs).GetDouble(KTPrefKeys.absoluteMaxMoneyWon);
            resultLine = whole.output.Single(l => l.StartsWith("Race 1 - seed ", StringComparison.Ordinal));
            Assert.True(bankroll > Start, "the bets of the seed win: " + bankroll);
            Assert.Equal(1, winsCounted(new FilePreferenceStore(prefs)));
        }

        public double bankroll { get; }

        /// <summary>The result line the race shows when it is judged.</summary>
        public string resultLine { get; }

        public void Dispose() => folder.Delete(true);

        /// <summary>
        /// 1,300 $ laid on four positions (TRIS on 1-2-3), START, and the cash printed once the race is
        /// over; the lines given come before and after START.
        /// </summary>
        public static string race(string beforeStart, string afterStart) => $"""
            pref PlayerNickName text Ann
            pref absoluteMaxMoneyWon float {Start.ToString(CultureInfo.InvariantCulture)}
            wait 2.1
            expect-scene GameMainMenu
            click ButtonAdClose
            click ButtonPlayHorses
            wait 0.5
            expect-scene SinglePlayerRace
            tap 1_1
            tap 2_2
            tap 3_3
            key 3
            tap 4_1
            {beforeStart}
            click ButtonStartrace
            {afterStart}
            wait 30
            print TextMyCash
            """;
    }
}
