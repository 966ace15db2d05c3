namespace DerbyNight.Game.core;

/// <summary>The ranking kind of a normal game: best bankroll ever, or best single race.</summary>
public enum LevelTypeNormal
{
    maxEver = 0,
    maxMatch = 1,
}
