namespace DerbyNight.Game.core;

/// <summary>The difficulty of a match game.</summary>
public enum LevelDifficulty
{
    easy = 0,
    medium = 1,
    hard = 2,
    insane = 3,
}
