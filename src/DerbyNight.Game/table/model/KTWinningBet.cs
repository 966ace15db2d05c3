namespace DerbyNight.Game.table.model;

/// <summary>One winning bet of a settled race: whose, which position and slot, its stake and its payment.</summary>
public readonly record struct KTWinningBet(int seat, string betId, int slot, double stake, double payment);
