namespace DerbyNight.Game.core;

/// <summary>The game type: a normal game plays with the stored bankroll, a match game starts from a fixed stake per difficulty.</summary>
public enum LevelType
{
    normal = 0,
    match = 1,
}
