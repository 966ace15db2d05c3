using System.Globalization;
using DerbyNight.Engine;
using DerbyNight.Game.art;
using DerbyNight.Game.core;
using DerbyNight.Game.multiplayer.table;
using DerbyNight.Game.table;
using DerbyNight.Game.table.model;

namespace DerbyNight.Game.multiplayer;

/// <summary>
/// Every value another client of the room can set — room and player properties, remote-call arguments — is
/// read through here: checked for type and range, and replaced by the value's "absent" form when it does not
/// fit. A bad value is logged once per runtime and kind, so a peer sending it every frame cannot flood the log.
/// </summary>
public static class KTPeerValues
{
    /// <summary>Seat numbers of the shared table.</summary>
    public const int MaxSeat = 5;

    /// <summary>The largest cash a seat label or a stake takes seriously; beyond it the value is a forgery.</summary>
    public const double MaxCash = KTMoneyRules.MaxMoney;

    private const string LogResource = "multiplayer.KTPeerValues.logged";

    /// <summary>A seat number 1 to 5, or 0 for none or a bad value.</summary>
    public static int seat(Runtime? runtime, object? value, string what)
    {
        if (value is null)
        {
            return 0;
        }

        if (value is int i && i is >= 1 and <= MaxSeat)
        {
            return i;
        }

        reject(runtime, what, value);
        return 0;
    }

    /// <summary>
    /// A finite amount of money within ±<see cref="MaxCash"/>, or null for none or a bad value. Cash is
    /// published at double precision (whole dollars exact up to the ceiling); older clients send floats.
    /// </summary>
    public static double? cash(Runtime? runtime, object? value, string what)
    {
        double? amount = value switch
        {
            double d => d,
            float f => f,
            int i => i,
            long l => l,
            _ => null,
        };
        if (amount is { } a && double.IsFinite(a) && Math.Abs(a) <= MaxCash)
        {
            return a;
        }

        if (value is not null)
        {
            reject(runtime, what, value);
        }

        return null;
    }

    /// <summary>A chip value a player can lay (100, 200, 1000), or null.</summary>
    public static float? chipValue(Runtime? runtime, object? value, string what)
    {
        float? amount = value switch
        {
            float f => f,
            int i => i,
            _ => null,
        };
        if (amount is { } a && KTMoneyRules.ChipValues.Contains(a))
        {
            return a;
        }

        reject(runtime, what, value);
        return null;
    }

    /// <summary>A bet position a chip can lie on: lane_place or "TRIS_BET".</summary>
    public static bool isBetPosition(string? name) =>
        name == KTBetId.TRIS_BET || (name != null && KTBetId.tryParsePlaceBet(name, out _, out _) && name.Length <= 3);

    /// <summary>A chip's name at the shared table: a bet position and a seat 1 to 5 (4_1_2, TRIS_BET_3).</summary>
    public static bool isChipName(string? name)
    {
        if (name == null || name.Length > 16)
        {
            return false;
        }

        int cut = name.LastIndexOf('_');
        return cut > 0 && isBetPosition(name[..cut])
            && int.TryParse(name[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int s) && s is >= 1 and <= MaxSeat;
    }

    /// <summary>
    /// The room's chip list as <see cref="KTTableKeys.ChipListLength"/> entries, each a chip name or "0"; a list
    /// of another type or length reads as empty and an entry that is no chip name as a free slot.
    /// </summary>
    public static string[] chipList(Runtime? runtime, object? value)
    {
        if (value is null)
        {
            return KTTableKeys.emptyChipList();
        }

        if (value is not string[] { Length: KTTableKeys.ChipListLength } texts)
        {
            reject(runtime, "room property " + KTTableKeys.chipsList, value);
            return KTTableKeys.emptyChipList();
        }

        var result = new string[texts.Length];
        for (int i = 0; i < texts.Length; i++)
        {
            bool ok = texts[i] == KTTableKeys.FreeSlot || isChipName(texts[i]);
            if (!ok)
            {
                reject(runtime, "entry of " + KTTableKeys.chipsList, texts[i]);
            }

            result[i] = ok ? texts[i] : KTTableKeys.FreeSlot;
        }

        return result;
    }

    /// <summary>The stakes beside the chip list, one per slot (0 for a free slot or a bad value).</summary>
    public static float[] chipValues(Runtime? runtime, object? value)
    {
        var result = new float[KTTableKeys.ChipListLength];
        if (value is null)
        {
            return result;
        }

        if (value is not float[] { Length: KTTableKeys.ChipListLength } values)
        {
            reject(runtime, "room property " + KTTableKeys.chipsValues, value);
            return result;
        }

        for (int i = 0; i < values.Length; i++)
        {
            result[i] = KTMoneyRules.ChipValues.Contains(values[i]) ? values[i] : 0f;
        }

        return result;
    }

    /// <summary>A two-letter country code, or "XX".</summary>
    public static string country(Runtime? runtime, object? value)
    {
        if (value is string { Length: 2 } code && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]))
        {
            return code;
        }

        if (value is not null)
        {
            reject(runtime, "player property " + KTTableKeys.pcountry, value);
        }

        return "XX";
    }

    /// <summary>An avatar number 0 to 99, or the fallback.</summary>
    public static int avatar(Runtime? runtime, object? value, int fallback = 0)
    {
        if (value is int i && i is >= 0 and < 100)
        {
            return i;
        }

        if (value is not null)
        {
            reject(runtime, "player property " + KTTableKeys.avatarCode, value);
        }

        return fallback;
    }

    /// <summary>The table key of a runner family of the catalogue, or -1.</summary>
    public static int runnerSet(Runtime? runtime, object? value)
    {
        if (value is int i && KTRunnerCatalogue.byKey((RunnerToExecuteInScene)i) is not null)
        {
            return i;
        }

        reject(runtime, "room property " + KTTableKeys.runnerstype, value);
        return -1;
    }

    /// <summary>The room's race cycle phase (0 betting, 1 countdown, 2 racing); betting when absent or bad.</summary>
    public static int tablePhase(Runtime? runtime, object? value)
    {
        if (value is null)
        {
            return KTTableKeys.PhaseBetting;
        }

        if (value is int i && i is >= KTTableKeys.PhaseBetting and <= KTTableKeys.PhaseRacing)
        {
            return i;
        }

        reject(runtime, "room property " + KTTableKeys.tablePhase, value);
        return KTTableKeys.PhaseBetting;
    }

    /// <summary>The races a room has run (0 or more); 0 when absent or bad.</summary>
    public static int raceCount(Runtime? runtime, object? value)
    {
        if (value is null)
        {
            return 0;
        }

        if (value is int i && i >= 0 && i < int.MaxValue)
        {
            return i;
        }

        reject(runtime, "room property " + KTTableKeys.raceNumber, value);
        return 0;
    }

    /// <summary>
    /// The number of the race the master starts: the next after the one this table ran last (a table that
    /// has run none takes the master's, from 1 on); any other number is logged and the next one taken.
    /// </summary>
    public static int nextRaceNumber(Runtime? runtime, int shown, int number)
    {
        if (shown <= 0)
        {
            if (number is >= 1 and < int.MaxValue)
            {
                return number;
            }
        }
        else if (number == shown + 1)
        {
            return number;
        }

        reject(runtime, "race number", number);
        return Math.Max(shown, 0) + 1;
    }

    /// <summary>
    /// Whether the race cycle may go from one phase to another as the master publishes it: only forward
    /// (betting, countdown, racing) and from racing or a stopped countdown back to betting for the next race.
    /// </summary>
    public static bool isPhaseStep(int from, int to) => from == to
        || (from, to) is (KTTableKeys.PhaseBetting, KTTableKeys.PhaseCountdown) or (KTTableKeys.PhaseCountdown, KTTableKeys.PhaseRacing)
            or (KTTableKeys.PhaseRacing, KTTableKeys.PhaseBetting) or (KTTableKeys.PhaseCountdown, KTTableKeys.PhaseBetting);

    /// <summary>
    /// Checks a change of the room's table keys: each is the master's alone, and the phase only steps as the
    /// cycle does. Returns false (and logs once) when a key was written by another player or a phase jumped.
    /// </summary>
    public static bool masterWrite(Runtime? runtime, platform.NetRoom? room, IReadOnlyDictionary<string, object?> changes, int byActor, int? phaseBefore = null)
    {
        bool fine = true;
        foreach (var key in changes.Keys)
        {
            if (KTTableKeys.masterKeys.Contains(key) && byActor != 0 && room?.Master?.ActorNumber != byActor)
            {
                reject(runtime, "room property " + key + " written by a player who is not the master", changes[key]);
                fine = false;
            }
        }

        if (phaseBefore is { } from && changes.TryGetValue(KTTableKeys.tablePhase, out var phase) && phase is int to && !isPhaseStep(from, to))
        {
            reject(runtime, "step of " + KTTableKeys.tablePhase + " from " + from.ToString(CultureInfo.InvariantCulture), to);
            fine = false;
        }

        return fine;
    }

    /// <summary>A text of at most <paramref name="maxLength"/> characters, or null.</summary>
    public static string? text(Runtime? runtime, object? value, int maxLength, string what)
    {
        if (value is string s && s.Length <= maxLength)
        {
            return s;
        }

        reject(runtime, what, value);
        return null;
    }

    /// <summary>
    /// Whether the game follows the room into a scene: only into the map scene the room itself names
    /// ("mapSceneToLoad"), and only when the room's master (or the service's record of the room, actor 0) loaded it.
    /// </summary>
    public static bool roomScene(Runtime? runtime, platform.NetRoom? room, string scene, int byActor)
    {
        var named = room?.CustomProperties.GetValueOrDefault(lobby.MultiplayerRoomsController.mapSceneToLoad) as string;
        if (room == null || (byActor != 0 && room.Master?.ActorNumber != byActor))
        {
            reject(runtime, "scene load by a player who is not the master", scene);
            return false;
        }

        if (string.IsNullOrEmpty(named) || !string.Equals(scene, named, StringComparison.Ordinal))
        {
            reject(runtime, "scene load to a scene that is not the room's map", scene);
            return false;
        }

        return true;
    }

    /// <summary>A finite position or direction no farther than <paramref name="limit"/> from the origin.</summary>
    public static bool isFinite(System.Numerics.Vector3 v, float limit = 1e5f) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && v.Length() <= limit;

    /// <summary>A finite quaternion whose parts are within ±<paramref name="limit"/>.</summary>
    public static bool isFinite(System.Numerics.Quaternion q, float limit = 1e5f) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W)
        && Math.Abs(q.X) <= limit && Math.Abs(q.Y) <= limit && Math.Abs(q.Z) <= limit && Math.Abs(q.W) <= limit;

    /// <summary>Logs a value that did not fit, once per runtime and kind of value.</summary>
    public static void reject(Runtime? runtime, string what, object? value)
    {
        if (runtime == null)
        {
            return;
        }

        var logged = runtime.Resources.Load<HashSet<string>>(LogResource);
        if (logged == null)
        {
            logged = new HashSet<string>(StringComparer.Ordinal);
            runtime.Resources.Register(LogResource, logged);
        }

        if (logged.Add(what))
        {
            string shown = value switch
            {
                null => "nothing",
                string s => "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
                Array a => a.GetType().Name + " of " + a.Length.ToString(CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture) + " (" + value.GetType().Name + ")",
                _ => value.GetType().Name,
            };
            runtime.Log.Warning("Ignored a bad " + what + " from another player: " + shown + ".");
        }
    }
}
