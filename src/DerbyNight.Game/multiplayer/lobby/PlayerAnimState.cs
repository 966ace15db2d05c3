namespace DerbyNight.Game.multiplayer.lobby;

/// <summary>What the third-person character's current animation clip shows.</summary>
public enum PlayerAnimState
{
    idle = 0,
    stand = 1,
    walk = 2,
    run = 3,
}
