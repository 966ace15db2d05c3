using System.Diagnostics;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>The race stored beside the bankroll, as a later start reads it.</summary>
public sealed class StoredRaceTests
{
    private static KTStoredRace race(bool started, int process = 0) => new(
        KTStoredRace.SingleTable, "an earlier run", started, 0x08F2F4373DB285D1, 66f, 1, 1,
        [new KTStake("4_1", 1000), new KTStake("1_2", 100)], [4, 6, 3], ["A", "B", "C", "D", "E", "F"], null, process);

    private static MemoryPreferenceStore profile(KTStoredRace stored, double bankroll)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, bankroll);
        prefs.SetString(KTPrefKeys.raceOnTable, stored.toJson());
        return prefs;
    }

    [Fact]
    public void A_started_race_is_run_from_its_seed_and_booked_once_and_bets_that_never_raced_come_back()
    {
        var ran = race(started: true);
        var prefs = profile(ran, 3900);
        var log = new EngineLog { EchoToConsole = false };
        var expected = KTStoredRace.replay(ran, 5000, out double cash, out int winner);

        Assert.StartsWith("Your last race was finished: lane " + winner + " won, ", KTStoredRace.resolve(prefs, log, "this run"));
        Assert.Equal(cash, prefs.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Equal(3900 + expected.score, cash);
        Assert.Equal(1, prefs.GetInt(KTPrefKeys.wonCounter(ran.names[winner - 1])));
        Assert.Null(KTStoredRace.resolve(prefs, log, "this run"));
        Assert.Equal(cash, prefs.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));

        var never = profile(race(started: false), 3900);
        Assert.Equal("Your last bets never raced: " + table.KTMoneyFormat.money(1100) + " came back", KTStoredRace.resolve(never, log, "this run"));
        Assert.Equal(5000, never.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
    }

    [Fact]
    public void A_race_of_another_game_still_running_on_the_profile_is_left_to_it()
    {
        using var other = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        var prefs = profile(race(started: true, other.Id), 3900);
        var log = new EngineLog { EchoToConsole = false };
        Assert.Null(KTStoredRace.resolve(prefs, log, "this run"));
        Assert.True(prefs.HasKey(KTPrefKeys.raceOnTable));

        other.Kill();
        other.WaitForExit();
        Assert.NotNull(KTStoredRace.resolve(prefs, log, "this run"));
        Assert.False(prefs.HasKey(KTPrefKeys.raceOnTable));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"table\":\"elsewhere\"}")]
    [InlineData("{\"table\":\"single\",\"session\":\"x\",\"started\":true,\"seed\":\"08F2F4373DB285D1\",\"distance\":66,\"number\":1,\"seat\":1,\"bets\":[{\"id\":\"9_1\",\"stake\":100}],\"tris\":[0,0,0],\"names\":[]}")]
    [InlineData("{\"table\":\"single\",\"session\":\"x\",\"started\":true,\"seed\":\"08F2F4373DB285D1\",\"distance\":66,\"number\":1,\"seat\":1,\"bets\":[{\"id\":\"1_1\",\"stake\":-100}],\"tris\":[0,0,0],\"names\":[]}")]
    [InlineData("{\"table\":\"single\",\"session\":\"x\",\"started\":true,\"seed\":\"nope\",\"distance\":66,\"number\":1,\"seat\":1,\"bets\":[],\"tris\":[0,0,0],\"names\":[]}")]
    [InlineData("{\"table\":\"single\",\"session\":\"x\",\"started\":true,\"seed\":\"08F2F4373DB285D1\",\"distance\":-1,\"number\":1,\"seat\":1,\"bets\":[],\"tris\":[0,0,0],\"names\":[]}")]
    public void A_stored_race_no_table_could_have_written_is_dropped_and_logged_and_the_bankroll_kept(string text)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetDouble(KTPrefKeys.absoluteMaxMoneyWon, 4000);
        prefs.SetString(KTPrefKeys.raceOnTable, text);
        var log = new EngineLog { EchoToConsole = false };
        var lines = new List<string>();
        log.AddSink((_, line) => lines.Add(line));

        Assert.Null(KTStoredRace.resolve(prefs, log, "this run"));
        Assert.False(prefs.HasKey(KTPrefKeys.raceOnTable));
        Assert.Equal(4000, prefs.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Contains(lines, l => l.Contains("cannot be settled", StringComparison.Ordinal));
    }
}
