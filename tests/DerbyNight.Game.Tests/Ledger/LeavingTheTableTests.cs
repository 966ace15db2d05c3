using DerbyNight.Engine.Input;
using DerbyNight.Engine.Storage;
using DerbyNight.Engine.UI;
using DerbyNight.Game.core;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.Table;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// The single-player table, a race with chips on it: leaving it at any moment from START to the end of
/// the money step — Escape, EXIT, or the window closing — stores exactly the bankroll that watching the
/// race to its end stores, on the disk, with no race left unsettled. The race of the seed used has a
/// photo finish, so the moments include its hold, when every runner stands still.
/// </summary>
public sealed class LeavingTheTableTests : IDisposable
{
    private const int Seed = 3;
    private static readonly Lazy<(double bankroll, long seed, float seconds)> Watched = new(watchToTheEnd);
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("derbynight-leave-");

    public void Dispose() => folder.Delete(true);

    public static TheoryData<string, float> Moments()
    {
        var data = new TheoryData<string, float>();
        float end = Watched.Value.seconds + 0.5f;
        foreach (string way in new[] { "Escape", "EXIT", "close" })
        {
            for (float t = 0; t <= end; t += 0.25f)
            {
                data.Add(way, t);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void Leaving_at_any_moment_stores_the_bankroll_of_the_race_watched_to_its_end(string way, float secondsAfterStart)
    {
        var (bankroll, seed, _) = Watched.Value;
        var t = startRace(folder.FullName);
        Assert.Equal(seed, t.Table.raceSeed);
        t.Run(secondsAfterStart);
        switch (way)
        {
            case "Escape":
                t.Key(Key.Escape);
                break;
            case "EXIT":
                t.Click("Button_EXIT");
                break;
        }

        // With chips down or a race running the table asks first; the player answers LEAVE.
        if (way != "close" && t.Runtime.Find("ButtonLeaveConfirm") is { ActiveInHierarchy: true })
        {
            t.Click("ButtonLeaveConfirm");
        }

        if (way == "close")
        {
            t.Dispose();
        }

        var disk = new FilePreferenceStore(folder.FullName);
        Assert.Equal(bankroll, disk.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.False(disk.HasKey(KTPrefKeys.raceOnTable));
        if (way != "close")
        {
            Assert.NotEqual("SinglePlayerRace", t.Runtime.Scenes.ActiveSceneName);
            t.Dispose();
        }
    }

    /// <summary>Five chips of 100 on a table with 5,000: the race is started at once.</summary>
    private static TableFixture startRace(string prefsFolder)
    {
        var t = new TableFixture(seed: Seed, prefs: new FilePreferenceStore(prefsFolder), beforeStart: rt => rt.Preferences.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, 5000));
        foreach (var bet in new[] { "1_1", "2_1", "3_2", "4_3", "5_3" })
        {
            t.Tap(bet);
        }

        Assert.Equal(4500, t.Table.currentCash);
        t.Key(Key.Space);
        Assert.Equal(KTRacePhase.racing, t.Table.raceTable.phase);
        return t;
    }

    private static (double, long, float) watchToTheEnd()
    {
        var dir = Directory.CreateTempSubdirectory("derbynight-leave-ref-");
        try
        {
            var t = startRace(dir.FullName);
            long seed = t.Table.raceSeed!.Value;
            float seconds = 0;
            var newRace = t.Runtime.Find("ButtonNewRace")!.GetComponent<Button>()!;
            while (!newRace.Interactable && seconds < 60)
            {
                t.Run(TableFixture.Frame);
                seconds += TableFixture.Frame;
            }

            Assert.Equal(KTRacePhase.settled, t.Table.raceTable.phase);

            // The race of this seed stops on a photo finish: the moments above cover its hold.
            Assert.Equal(1, t.Runtime.FindComponents<KTPhotoFinish>().Single().photosShown);
            double stored = new FilePreferenceStore(dir.FullName).GetDouble(KTPrefKeys.absoluteMaxMoneyWon);
            Assert.Equal(t.Table.currentCash, stored);
            t.Dispose();
            return (stored, seed, seconds);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
