namespace DerbyNight.Game.platform;

/// <summary>Why the multiplayer service refused a request.</summary>
public enum NetFailureCode
{
    None,
    InvalidRequest,
    NotConnected,
    AlreadyInRoom,
    NotInRoom,
    RoomNameTaken,
    RoomNotFound,
    RoomFull,
    RoomClosed,
    NotMaster,
    NotOwner,
    LimitExceeded,
    RateLimited,
    MessageTooLarge,
    InvalidVersion,
    Forbidden,
    /// <summary>A write would take a room or a player past the stored state it may keep.</summary>
    ByteBudgetExceeded,
    /// <summary>The region's shared room directory cannot be reached, so no room can be made just now.</summary>
    DirectoryUnavailable,
    /// <summary>The room was closed: after a network fault split the service, an older room took its name.</summary>
    RoomSuperseded,
    /// <summary>The game version is valid, but the region has no place for one more version just now.</summary>
    VersionsFull,
    /// <summary>A code this build does not know.</summary>
    Unknown,
}
