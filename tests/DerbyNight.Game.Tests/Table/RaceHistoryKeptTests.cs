using DerbyNight.Engine.Input;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table;

namespace DerbyNight.Game.Tests.Table;

/// <summary>The LAST 10 strip and the lanes' wins are kept in the profile between visits of the table.</summary>
public sealed class RaceHistoryKeptTests
{
    [Fact]
    public void The_strip_comes_back_after_leaving_with_a_race_left_running_among_its_results()
    {
        var prefs = new MemoryPreferenceStore();
        using var t = new TableFixture(prefs: prefs);
        foreach (var order in new[] { new[] { 3, 1, 5, 2, 4, 6 }, new[] { 6, 2, 4, 1, 3, 5 } })
        {
            t.FixSpeeds(order);
            t.Tap("1_1");
            t.RaceToEnd();
            t.Key(Key.N);
        }

        // The third race is left while it runs: it is finished off screen and joins the results.
        t.FixSpeeds(3, 4, 2, 1, 5, 6);
        t.Tap("1_1");
        t.Key(Key.Space);
        t.Run(1f);
        t.Key(Key.Escape);
        t.Click("ButtonLeaveConfirm");
        t.Run(0.1f);
        Assert.Equal("Splash", t.Runtime.Scenes.ActiveSceneName);

        t.Runtime.Scenes.LoadScene(SinglePlayerRaceScene.Name);
        t.RunUntil(() => t.Runtime.Find("GameController")?.GetComponent<KTGameControllerHorsesRace>()?.isReady == true, 10f);
        t.Run(0.1f);

        Assert.Equal(new[] { "3-4-2", "6-2-4", "3-1-5", "", "" }, Strip(t, 5));
        Assert.Equal(new[] { "0", "0", "2", "0", "0", "1" }, Enumerable.Range(1, 6).Select(l => t.Text("TextLaneWins_" + l)).ToArray());
        Assert.Equal("|3-1-5,6-2-4,3-4-2", prefs.GetString(KTPrefKeys.raceHistory));
    }

    [Fact]
    public void A_race_running_when_the_game_closes_is_among_the_results_at_the_next_start()
    {
        var prefs = new MemoryPreferenceStore();
        using (var t = new TableFixture(prefs: prefs))
        {
            t.FixSpeeds(5, 4, 3, 2, 1, 6);
            t.Tap("2_2");
            t.Key(Key.Space);
            t.Run(1f);
        }

        using var next = new TableFixture(prefs: prefs);
        next.Run(0.1f);
        Assert.Equal(new[] { "5-4-3", "" }, Strip(next, 2));
    }

    public static TheoryData<Action<IPreferenceStore>, string[], string?, bool> StoredHistories => new()
    {
        // A good history of more than ten results: the last ten.
        { p => p.SetString(KTPrefKeys.raceHistory, "|" + string.Join(",", Enumerable.Range(0, 12).Select(i => $"{(i % 6) + 1}-{((i + 1) % 6) + 1}-{((i + 2) % 6) + 1}"))), new[] { "6-1-2", "5-6-1", "4-5-6" }, null, false },
        // Bad results among good ones: each bad one is dropped, the good ones stay in order.
        { p => p.SetString(KTPrefKeys.raceHistory, "|3-1-5,9-9-9,2-2-1,4-x-1,1-2,-1-2-3,6-2-4"), new[] { "6-2-4", "3-1-5", "" }, "|3-1-5,6-2-4", true },
        // An entry of another type, or a text that is not a history at all: an empty strip.
        { p => p.SetInt(KTPrefKeys.raceHistory, 315), new[] { "", "" }, null, true },
        { p => p.SetString(KTPrefKeys.raceHistory, "3-1-5,6-2-4"), new[] { "", "" }, null, true },
        // The shared table's history is not the single-player table's.
        { p => p.SetString(KTPrefKeys.raceHistoryShared, "Room_1|3-1-5"), new[] { "" }, null, false },
    };

    [Theory]
    [MemberData(nameof(StoredHistories))]
    public void A_stored_history_is_read_as_untrusted(Action<IPreferenceStore> stored, string[] shown, string? kept, bool logged)
    {
        var prefs = new MemoryPreferenceStore();
        stored(prefs);
        var warnings = new List<string>();
        using var t = new TableFixture(prefs: prefs, beforeStart: rt => rt.Log.AddSink((level, line) =>
        {
            if (level == LogLevel.Warning && line.Contains("race history", StringComparison.Ordinal))
            {
                warnings.Add(line);
            }
        }));
        t.Run(0.1f);

        Assert.Equal(shown, Strip(t, shown.Length));
        Assert.Equal(logged, warnings.Count > 0);
        if (kept != null)
        {
            Assert.Equal(kept, prefs.GetString(KTPrefKeys.raceHistory));
        }
        else if (logged)
        {
            Assert.False(prefs.HasKey(KTPrefKeys.raceHistory));
        }
    }

    /// <summary>The strip's first results as the player reads them, newest first ("" for an empty slot).</summary>
    private static string[] Strip(TableFixture t, int count)
    {
        var night = t.Runtime.FindComponents<KTRaceNight>().Single();
        return Enumerable.Range(0, count)
            .Select(k => string.Join("-", Enumerable.Range(0, 3).Select(p => night.historyNumbers[k, p]!.Content)).Trim('-'))
            .ToArray();
    }
}
