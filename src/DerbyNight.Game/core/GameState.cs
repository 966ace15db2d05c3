namespace DerbyNight.Game.core;

/// <summary>The state of the multiplayer table.</summary>
public enum GameState
{
    waitingForBet = 0,
    raceOnGoing = 1,
    waitingForNewRace = 2,
}
