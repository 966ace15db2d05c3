namespace DerbyNight.Game.art;

/// <summary>The runner model families, in the order of the game's runner-set enumeration.</summary>
public enum RunnerFamily
{
    robot = 0,
    dude = 1,
    horse = 2,
    teddybig = 3,
}
