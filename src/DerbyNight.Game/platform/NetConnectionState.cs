namespace DerbyNight.Game.platform;

/// <summary>Where the connection to the multiplayer service is.</summary>
public enum NetConnectionState
{
    Disconnected,
    Connecting,
    /// <summary>Connected and ready for operations, in no room.</summary>
    Connected,
    JoiningRoom,
    InRoom,
    LeavingRoom,
    Disconnecting,
}
