using DerbyNight.Engine;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.scenes;
using DerbyNight.Game.table.model;
using DerbyNight.Game.Tests.MultiplayerTable;

namespace DerbyNight.Game.Tests.Ledger;

/// <summary>
/// A player's game stops dead at the shared table (nothing runs after the moment: no leaving, no last
/// write): after laying chips, in the countdown, or with the runners on the track. What the profile
/// held at that moment, started again, ends with the stakes back for a race that never started on
/// that table and with what the race of the service's seed pays for one that did; once.
/// </summary>
public sealed class SharedTableCrashTests
{
    [Theory]
    [InlineData("laid")]
    [InlineData("countdown")]
    [InlineData("race")]
    public async Task A_game_stopped_dead_at_the_shared_table_is_settled_on_its_next_start(string moment)
    {
        await using var world = await TableWorld.SeatAsync(2);
        var (ann, bob) = (world.Players[0], world.Players[1]);
        await world.LayAsync(bob, 200f, "1_1", "2_1", "3_2");
        await world.LayAsync(bob, 1000f, "4_3");
        Assert.Equal(5000 - 1600, bob.Runtime.Preferences.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        if (moment != "laid")
        {
            ann.Race.gotButtonClick(ann.Race.ButtonStartrace!);
            await world.Until(() => moment == "race" ? bob.Race.raceStarted : bob.Race.isCountingDown, moment + " on Bob's table");
            if (moment == "race")
            {
                await world.Frames(100);
            }
        }

        // The moment of the stop: what the profile holds now is all the next start has.
        var table = bob.Race;
        long? seed = table.raceSeed;
        var profile = new MemoryPreferenceStore();
        foreach (string key in new[] { KTPrefKeys.absoluteMaxMoneyWon, KTPrefKeys.raceOnTable, KTPrefKeys.PlayerNickName })
        {
            if (bob.Runtime.Preferences.HasKey(key))
            {
                copy(bob.Runtime.Preferences, profile, key);
            }
        }

        Assert.True(profile.HasKey(KTPrefKeys.raceOnTable));
        world.Players.Remove(bob);
        bob.Service.Dispose();
        await bob.Client.DisposeAsync();

        var next = new Runtime(new RuntimeOptions { Preferences = profile, Log = new Engine.Logging.EngineLog { EchoToConsole = false } });
        GameScenes.settleStoredRace(next);
        double expected = seed is { } s ? bob.ExpectedCash(KTRaceDraw.finishingOrder(KTRaceDraw.speeds(s))) : 5000;
        Assert.Equal(moment == "race", seed != null);
        Assert.Equal(expected, profile.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.False(profile.HasKey(KTPrefKeys.raceOnTable));
        Assert.StartsWith(moment == "race" ? "Your last race was finished: lane " : "Your last bets never raced: ", KTStaticVariable.Of(next).lastRaceSettledLine);

        // Another start settles nothing more.
        KTStaticVariable.Of(next).lastRaceSettledLine = null;
        GameScenes.settleStoredRace(next);
        Assert.Equal(expected, profile.GetDouble(KTPrefKeys.absoluteMaxMoneyWon));
        Assert.Null(KTStaticVariable.Of(next).lastRaceSettledLine);
        next.Dispose();
        bob.Runtime.Dispose();
    }

    private static void copy(IPreferenceStore from, IPreferenceStore to, string key)
    {
        switch (from.KindOf(key))
        {
            case PreferenceKind.Float:
                to.SetDouble(key, from.GetDouble(key));
                break;
            case PreferenceKind.Int:
                to.SetInt(key, from.GetInt(key));
                break;
            default:
                to.SetString(key, from.GetString(key));
                break;
        }
    }
}
