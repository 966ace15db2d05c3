using System.Globalization;
using System.Text;
using System.Text.Json;
using DerbyNight.Engine.Logging;
using DerbyNight.Engine.Storage;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;

namespace DerbyNight.Game.table.model;

/// <summary>
/// The race whose stakes are out, as stored beside the bankroll ("raceOnTable"): which table, the
/// session that stored it, whether it had started and with which seed, the local seat's bets and TRIS
/// choice, and the runners' names (for the win counter). The bankroll stored with it already lacks the
/// stakes; <see cref="resolve"/> settles such a race on a later start: stakes of a race that never
/// started come back, a started race is run from its seed and booked, in one write with the record's removal.
/// </summary>
public sealed record KTStoredRace(
    string table,
    string session,
    bool started,
    long seed,
    float distance,
    int number,
    int seat,
    IReadOnlyList<KTStake> bets,
    IReadOnlyList<int> tris,
    IReadOnlyList<string> names,
    IReadOnlyList<(float min, float max)>? speedRanges = null,
    int process = 0)
{
    public const string SingleTable = "single";
    public const string SharedTable = "shared";

    public double staked => bets.Sum(b => b.stake);

    /// <summary>The lanes in the order this race finishes, from its seed alone.</summary>
    public int[] finishingOrder() => table == SharedTable
        ? KTRaceDraw.finishingOrder(KTRaceDraw.speeds(seed))
        : new KTRaceCourse(seed, speedRanges).finishingOrder(distance);

    public string toJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("table", table);
            w.WriteString("session", session);
            w.WriteNumber("process", process);
            w.WriteBoolean("started", started);
            w.WriteString("seed", KTRaceCourse.seedText(seed));
            w.WriteNumber("distance", distance);
            w.WriteNumber("number", number);
            w.WriteNumber("seat", seat);
            w.WriteStartArray("bets");
            foreach (var b in bets)
            {
                w.WriteStartObject();
                w.WriteString("id", b.betId);
                w.WriteNumber("stake", b.stake);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("tris");
            foreach (int lane in tris)
            {
                w.WriteNumberValue(lane);
            }

            w.WriteEndArray();
            w.WriteStartArray("names");
            foreach (string name in names)
            {
                w.WriteStringValue(name);
            }

            w.WriteEndArray();
            if (speedRanges != null)
            {
                w.WriteStartArray("speeds");
                foreach (var (min, max) in speedRanges)
                {
                    w.WriteStartArray();
                    w.WriteNumberValue(min);
                    w.WriteNumberValue(max);
                    w.WriteEndArray();
                }

                w.WriteEndArray();
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>Reads a stored record; null (with the reason) for anything a table could not have written.</summary>
    public static KTStoredRace? parse(string text, out string? problem)
    {
        problem = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            string table = r.GetProperty("table").GetString() ?? "";
            if (table is not (SingleTable or SharedTable))
            {
                problem = "unknown table \"" + table + "\"";
                return null;
            }

            bool started = r.GetProperty("started").GetBoolean();
            if (!KTRaceCourse.tryParseSeed(r.GetProperty("seed").GetString(), out long seed))
            {
                problem = "no seed";
                return null;
            }

            float distance = r.GetProperty("distance").GetSingle();
            if (started && table == SingleTable && !(float.IsFinite(distance) && distance > 0 && distance < 10000))
            {
                problem = "a track length of " + distance.ToString(CultureInfo.InvariantCulture);
                return null;
            }

            var bets = new List<KTStake>();
            foreach (var b in r.GetProperty("bets").EnumerateArray())
            {
                string id = b.GetProperty("id").GetString() ?? "";
                double stake = b.GetProperty("stake").GetDouble();
                if (KTPayoutTable.slotOf(id) < 0 || !double.IsFinite(stake) || stake <= 0 || stake > KTMoneyRules.MaxMoney || bets.Any(x => x.betId == id))
                {
                    problem = "a bet " + id + " of " + stake.ToString(CultureInfo.InvariantCulture);
                    return null;
                }

                bets.Add(new KTStake(id, stake));
            }

            var tris = r.GetProperty("tris").EnumerateArray().Select(e => e.GetInt32()).ToList();
            var names = r.GetProperty("names").EnumerateArray().Select(e => e.GetString() ?? "").ToList();
            if (tris.Count != 3 || (names.Count != 0 && names.Count != KTPayoutTable.LaneCount))
            {
                problem = "a TRIS choice or runner list of the wrong length";
                return null;
            }

            List<(float, float)>? ranges = null;
            if (r.TryGetProperty("speeds", out var speeds))
            {
                ranges = speeds.EnumerateArray().Select(e => (e[0].GetSingle(), e[1].GetSingle())).ToList();
                if (ranges.Count != KTPayoutTable.LaneCount || !ranges.All(KTRaceCourse.usable))
                {
                    problem = "speed ranges a runner cannot run";
                    return null;
                }
            }

            return new KTStoredRace(table, r.GetProperty("session").GetString() ?? "", started, seed, distance,
                r.GetProperty("number").GetInt32(), r.GetProperty("seat").GetInt32(), bets, tris, names, ranges,
                r.TryGetProperty("process", out var pid) && pid.TryGetInt32(out int p) ? p : 0);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// Settles a race stored by an earlier run (not by <paramref name="ownSession"/>, whose table is still
    /// settling it): books it into the bankroll, counts its winner and removes the record, in one write.
    /// Returns the line that tells the player, or null when there was nothing to settle.
    /// </summary>
    public static string? resolve(IPreferenceStore prefs, EngineLog log, string ownSession) => settle(prefs, log, ownSession)?.line;

    /// <summary>What settling a stored race came to: the player's line, and for a single-player race that ran, the bankroll and the race's return.</summary>
    public sealed record Settled(string line, KTStoredRace race, double bankroll, double score);

    /// <summary>As <see cref="resolve"/>, with what the settlement came to.</summary>
    public static Settled? settle(IPreferenceStore prefs, EngineLog log, string ownSession)
    {
        if (!prefs.HasKey(KTPrefKeys.raceOnTable))
        {
            return null;
        }

        string text = prefs.GetString(KTPrefKeys.raceOnTable);
        var race = parse(text, out string? problem);
        if (race == null)
        {
            log.Warning("The stored race \"" + text + "\" cannot be settled (" + problem + "); it is dropped.");
            prefs.DeleteKey(KTPrefKeys.raceOnTable);
            prefs.Flush();
            return null;
        }

        // This run's own table is settling it; another game sharing the profile that is still running, too.
        if (race.session == ownSession || stillRunning(race.process))
        {
            return null;
        }

        double bankroll = KTBankroll.load(prefs, log, KTStaticVariable.playerInitialMoney);
        string line;
        double after;
        double score = 0;
        if (!race.started)
        {
            double back = Math.Min(KTMoneyRules.MaxMoney, bankroll + race.staked);
            KTBankroll.store(prefs, back);
            after = back;
            line = "Your last bets never raced: " + KTMoneyFormat.money(back - bankroll) + " came back";
            log.Info("stored bets of a race that never started: " + race.staked.ToString(CultureInfo.InvariantCulture) + " back, bankroll " + back.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            var result = replay(race, bankroll + race.staked, out double cash, out int winner);
            KTBankroll.store(prefs, cash);
            after = cash;
            score = result.score;
            if (winner >= 1 && winner <= race.names.Count && race.names[winner - 1].Length > 0)
            {
                string key = KTPrefKeys.wonCounter(race.names[winner - 1]);
                prefs.SetInt(key, prefs.GetInt(key) + 1);
            }

            line = "Your last race was finished: lane " + winner.ToString(CultureInfo.InvariantCulture) + " won, "
                + (result.net >= 0 ? "+" : "-") + KTMoneyFormat.money(Math.Abs(result.net));
            log.Info("finished the stored race seed " + KTRaceCourse.seedText(race.seed) + ": net " + result.net.ToString(CultureInfo.InvariantCulture) + ", bankroll " + cash.ToString(CultureInfo.InvariantCulture));
        }

        prefs.DeleteKey(KTPrefKeys.raceOnTable);
        prefs.Flush();
        return new Settled(line, race, after, score);
    }

    private static bool stillRunning(int process)
    {
        if (process <= 0 || process == Environment.ProcessId)
        {
            return false;
        }

        try
        {
            using var other = System.Diagnostics.Process.GetProcessById(process);
            return !other.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Runs the race on a table of its own from <paramref name="cashBefore"/> (stakes still in hand).</summary>
    public static KTSeatResult replay(KTStoredRace race, double cashBefore, out double cashAfter, out int winner)
    {
        var table = new KTRaceTable(Math.Max(1, race.seat));
        table.setCash(cashBefore);
        foreach (var bet in race.bets)
        {
            table.lay(table.localSeat, bet.betId, bet.stake);
        }

        for (int k = 0; k < 3; k++)
        {
            table.setTrisLane(table.localSeat, k, race.tris[k]);
        }

        table.startRace(evenWithoutBets: true);
        foreach (int lane in race.finishingOrder())
        {
            table.arrive(lane);
        }

        winner = table.laneAt(1);
        cashAfter = table.local.cash;
        return table.settlement?.of(table.localSeat) ?? new KTSeatResult(table.localSeat, 0, 0, race.staked, 0, Array.Empty<KTWinningBet>());
    }
}
