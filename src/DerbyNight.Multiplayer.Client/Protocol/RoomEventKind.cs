namespace DerbyNight.Multiplayer.Protocol;

public enum RoomEventKind
{
    PlayerJoined = 1,
    PlayerLeft = 2,
    PlayerRenamed = 3,
    PropertiesChanged = 4,
    RoomFlagsChanged = 5,
    Rpc = 6,
    ObjectCreated = 7,
    ObjectDestroyed = 8,
    SceneLoad = 9,
    /// <summary>A member's connection dropped and its seat is held; Target is the master.</summary>
    PlayerAway = 10,
    /// <summary>A held member resumed its seat.</summary>
    PlayerBack = 11,
}
