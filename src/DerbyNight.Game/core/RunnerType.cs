namespace DerbyNight.Game.core;

/// <summary>The naming family of the runners.</summary>
public enum RunnerType
{
    horse = 0,
    bot = 1,
    human = 2,
}
