namespace DerbyNight.Game.table;

/// <summary>A chip on the table as the settlement sees it: the bet id it lies on and the stake.</summary>
public readonly record struct KTChipStake(string name, float betValue);
