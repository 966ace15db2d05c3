namespace DerbyNight.Game.core;

/// <summary>The which set of runner models a table spawns; none spawns nothing.</summary>
public enum RunnerToExecuteInScene
{
    robot = 0,
    dude = 1,
    horse = 2,
    teddybig = 3,
    none = 4,
}
