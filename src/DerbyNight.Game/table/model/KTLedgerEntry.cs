namespace DerbyNight.Game.table.model;

/// <summary>What moved a seat's money.</summary>
public enum KTLedgerKind
{
    /// <summary>A chip laid: its value left the cash.</summary>
    stake,

    /// <summary>A chip taken back (or a stake handed back): its value came back.</summary>
    stakeBack,

    /// <summary>The race was judged: the winning stakes and their payments came in (0 when every bet lost).</summary>
    raceReturn,

    /// <summary>A free refill was given.</summary>
    refill,
}

/// <summary>
/// One change of a seat's money, booked by the race table at the moment it happens. <see cref="amount"/>
/// is what the cash moved by (negative for a stake); <see cref="cut"/> what the money ceiling kept off it.
/// </summary>
public sealed record KTLedgerEntry(KTLedgerKind kind, int seat, string betId, double amount, double cashAfter, double cut = 0);
