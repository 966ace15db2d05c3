namespace DerbyNight.Game.table.model;

/// <summary>The money one seat has on one bet position.</summary>
public readonly record struct KTStake(string betId, double stake);
