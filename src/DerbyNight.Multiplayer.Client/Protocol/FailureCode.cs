namespace DerbyNight.Multiplayer.Protocol;

/// <summary>Why the service refused a request or a connection.</summary>
public enum FailureCode
{
    None = 0,
    InvalidRequest = 1,
    NotConnected = 2,
    AlreadyInRoom = 3,
    NotInRoom = 4,
    RoomNameTaken = 5,
    RoomNotFound = 6,
    RoomFull = 7,
    RoomClosed = 8,
    NotMaster = 9,
    NotOwner = 10,
    LimitExceeded = 11,
    RateLimited = 12,
    MessageTooLarge = 13,
    InvalidVersion = 14,
    Forbidden = 15,
    /// <summary>A write would take a room or a player past the bytes of stored state it may keep.</summary>
    ByteBudgetExceeded = 16,
    /// <summary>
    /// The room lives on another node of the region; the message is that node's base address. The client
    /// follows it on its own: the game never sees this code.
    /// </summary>
    RoomElsewhere = 20,
    /// <summary>The region's shared room directory cannot be reached, so no room can be made just now.</summary>
    DirectoryUnavailable = 21,
    /// <summary>
    /// The room was closed because, after a network fault split the region's nodes, an older room on
    /// another node holds its name; sent with the operation "Room", and the connection closes after it.
    /// </summary>
    RoomSuperseded = 22,
    /// <summary>
    /// The game version is valid, but the region serves as many versions as it may just now, or this
    /// client's address uses as many as one address may.
    /// </summary>
    VersionsFull = 23,
}
