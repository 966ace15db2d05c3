using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;

namespace DerbyNight.Game.table.model;

/// <summary>
/// Keeps the stored bankroll in step with a race table that plays with it: after every entry the table
/// books (a stake, a stake back, the judged race, a refill) and when a race starts, the local cash is
/// stored as the bankroll together with the race whose stakes are out (<see cref="KTStoredRace"/>), or
/// with no race when none is, and the store writes both at once. A game stopped at any moment therefore
/// finds on its next start either the money of a race that was judged, or the race that its stakes
/// are in, which that start settles. The winner's count of a judged race is written with its money.
/// </summary>
public sealed class KTBankrollLedger
{
    private readonly IPreferenceStore prefs;
    private readonly KTRaceTable table;
    private readonly string tableKind;
    private readonly string session;

    public KTBankrollLedger(IPreferenceStore prefs, KTRaceTable table, string tableKind, string session)
    {
        this.prefs = prefs;
        this.table = table;
        this.tableKind = tableKind;
        this.session = session;
        table.booked += entry =>
        {
            // The winner's count goes into the same write as the race's money: a race is counted once, with its money.
            if (entry.kind == KTLedgerKind.raceReturn)
            {
                countWin();
            }

            store();
        };
    }

    /// <summary>Whether this ledger counts the winner of each judged race (the table then leaves the count to it).</summary>
    public bool countsWins => true;

    private void countWin()
    {
        int winner = table.laneAt(1);
        if (winner >= 1 && winner <= runnerNames.Count && runnerNames[winner - 1].Length > 0)
        {
            string key = KTPrefKeys.wonCounter(runnerNames[winner - 1]);
            prefs.SetInt(key, prefs.GetInt(key) + 1);
        }
    }

    /// <summary>The seed of the race on the table once it has started.</summary>
    public long? seed { get; set; }

    /// <summary>The length of the track the single-player course is run over.</summary>
    public float distance { get; set; }

    public int number { get; set; }

    /// <summary>The lanes' speed ranges of the single-player course, when they are not the usual ones.</summary>
    public IReadOnlyList<(float min, float max)>? speedRanges { get; set; }

    /// <summary>The runners' names by lane (1 … 6 at index 0 … 5), for the win counter of a race settled later.</summary>
    public IReadOnlyList<string> runnerNames { get; set; } = Array.Empty<string>();

    /// <summary>The race whose stakes are out as it stands now; null when none is.</summary>
    public KTStoredRace? current()
    {
        var seat = table.local;
        if (table.returnBooked || table.phase is KTRacePhase.settling or KTRacePhase.settled)
        {
            return null;
        }

        bool started = table.phase == KTRacePhase.racing && seed != null;
        if (seat.bets.Count == 0)
        {
            return null;
        }

        return new KTStoredRace(tableKind, session, started, seed ?? 0, distance, number, table.localSeat,
            seat.bets.ToList(), (seat.lockedTrisLanes ?? seat.trisLanes).ToArray(), runnerNames.ToArray(), speedRanges, Environment.ProcessId);
    }

    /// <summary>Stores the cash and the race on the table in one write.</summary>
    public void store()
    {
        KTBankroll.store(prefs, table.local.cash);
        if (current() is { } race)
        {
            prefs.SetString(KTPrefKeys.raceOnTable, race.toJson());
        }
        else
        {
            prefs.DeleteKey(KTPrefKeys.raceOnTable);
        }

        prefs.Flush();
    }
}
