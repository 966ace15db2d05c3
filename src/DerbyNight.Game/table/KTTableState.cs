using DerbyNight.Game.table.model;

namespace DerbyNight.Game.table;

/// <summary>
/// What the race-night effects (history, lights, celebrations, fast-forward) read of a race table:
/// its model, as the table's scene hands it over, and whether the table may run a race faster.
/// Reading only, never changing the table.
/// </summary>
public sealed class KTTableState
{
    public Func<KTRaceTable?> table = () => null;

    /// <summary>The profile key the table's last results are kept under between visits; null keeps none.</summary>
    public string? historyKey;

    /// <summary>Which table the kept results belong to ("" for the single-player table, a room's name for a shared one).</summary>
    public Func<string> historyTable = () => "";

    /// <summary>Whether the race may be fast-forwarded (a table of one player only).</summary>
    public bool canFastForward;

    public KTRacePhase phase => table()?.phase ?? KTRacePhase.betting;

    /// <summary>True from the start to the last arrival.</summary>
    public bool racing => phase == KTRacePhase.racing;

    /// <summary>The player's own result of the judged race, or null before it is judged.</summary>
    public KTSeatResult? localResult => table() is { settlement: { } s } t ? s.of(t.localSeat) : null;
}
