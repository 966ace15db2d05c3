namespace DerbyNight.Game.table.model;

/// <summary>One winning bet of a settled race: whose, which position and slot, its stake and its payment.</summary>
public readonly record struct KTWinningBet(int seat, string betId, int slot, double stake, double payment)
{
    /// <summary>The lane a winning place bet backed, the one that took its place (1 … 6); 0 for TRIS.</summary>
    public int lane => KTPayoutTable.tryParsePlaceBet(betId, out int backed, out _) ? backed : 0;
}
