using System.Diagnostics;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The real program, started headless as a player would script it, killed (SIGKILL) at random moments
/// of a race and started again: the bankroll is the one of the race run to its end without a kill, the
/// race is booked once (one win counted, no race left stored), and the menu says the race was finished.
/// </summary>
public sealed class KilledMidRaceTests : IDisposable
{
    private const string Race = """
        pref PlayerNickName text Ann
        pref absoluteMaxMoneyWon float 5000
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
        click ButtonStartrace
        print TextRouletteMessage
        wait 30
        print TextMyCash
        """;

    private const string Restart = """
        wait 2.5
        expect-scene GameMainMenu
        print TextLastRace
        """;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-kill-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void A_game_killed_at_random_moments_of_a_race_ends_with_the_bankroll_of_the_race_run_to_its_end_booked_once()
    {
        string race = write("race.txt", Race);
        string restart = write("restart.txt", Restart);

        // The race undisturbed: its bankroll, and how long the program takes from the start of the race to its end.
        string whole = Path.Combine(folder.FullName, "whole");
        var watch = new Stopwatch();
        var (output, exit) = run(whole, race, onLine: line => { if (line.Contains("Good Luck", StringComparison.Ordinal)) { watch.Start(); } });
        watch.Stop();
        Assert.True(exit == 0, string.Join("\n", output));
        var expected = new FilePreferenceStore(whole);
        double bankroll = expected.GetDouble(KTPrefKeys.absoluteMaxMoneyWon);
        Assert.NotEqual(5000 - 1300, bankroll);
        int raceMillis = Math.Max(1, (int)watch.ElapsedMilliseconds);

        // The runners run during about the first half of that time, the money step takes most of the rest.
        var random = new Random(20270101);
        int midRace = 0;
        for (int attempt = 0; attempt < 10; attempt++)
        {
            string prefs = Path.Combine(folder.FullName, "killed" + attempt);
            int delay = random.Next(0, raceMillis * 2 / 3);
            run(prefs, race, killAfterRaceStartMillis: delay);
            if (new FilePreferenceStore(prefs).GetString(KTPrefKeys.raceOnTable).Contains("\"started\":true", StringComparison.Ordinal))
            {
                midRace++;
            }

            var (said, restartExit) = run(prefs, restart);
            Assert.True(restartExit == 0, string.Join("\n", said));
            var after = new FilePreferenceStore(prefs);
            string context = $"killed {delay} ms into a race of {raceMillis} ms";
            Assert.True(bankroll == after.GetDouble(KTPrefKeys.absoluteMaxMoneyWon), context + ": " + after.GetDouble(KTPrefKeys.absoluteMaxMoneyWon) + " instead of " + bankroll);
            Assert.False(after.HasKey(KTPrefKeys.raceOnTable), context);
            Assert.Equal(1, winsCounted(after));

            // A second start finds nothing more to settle.
            run(prefs, restart);
            var again = new FilePreferenceStore(prefs);
            Assert.Equal(bankroll, again.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
            Assert.Equal(1, winsCounted(again));
        }

        Assert.True(midRace > 0, "no kill landed while the runners ran");
    }

    [Fact]
    public void The_menu_tells_how_a_race_left_on_the_table_was_finished()
    {
        string prefs = Path.Combine(folder.FullName, "told");
        run(prefs, write("race.txt", Race), killAfterRaceStartMillis: 0);
        var (said, _) = run(prefs, write("restart.txt", Restart));
        var store = new FilePreferenceStore(prefs);
        Assert.Contains(said, l => l.StartsWith("TextLastRace: Your last race was finished: lane ", StringComparison.Ordinal) && l.EndsWith(" $", StringComparison.Ordinal));
        Assert.Equal(1, winsCounted(store));
    }

    private static int winsCounted(FilePreferenceStore store) =>
        Enumerable.Range(1, 6).Sum(lane => store.GetInt(KTPrefKeys.wonCounter(new KTStaticVariable().getRunnerName(lane, RunnerType.horse))));

    private string write(string name, string text)
    {
        string path = Path.Combine(folder.FullName, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>Runs the built program headless on a profile folder; killed once the race started and the delay passed, when one is given.</summary>
    private static (List<string> output, int exit) run(string prefs, string script, int? killAfterRaceStartMillis = null, Action<string>? onLine = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "DerbyNight.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { program, "--headless", "--prefs", prefs, "--seed", "5", "--script", script })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = new List<string>();
        var raceStarted = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (output)
            {
                output.Add(e.Data);
            }

            onLine?.Invoke(e.Data);
            if (e.Data.Contains("Good Luck", StringComparison.Ordinal))
            {
                raceStarted.Set();
            }
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (killAfterRaceStartMillis is { } delay)
        {
            Assert.True(raceStarted.Wait(TimeSpan.FromSeconds(60)), "the race never started");
            Thread.Sleep(delay);
            process.Kill(entireProcessTree: true);
        }

        Assert.True(process.WaitForExit(120_000), "the program did not end");
        process.WaitForExit();
        lock (output)
        {
            return (output.ToList(), killAfterRaceStartMillis == null ? process.ExitCode : -9);
        }
    }
}
