namespace DerbyNight.Multiplayer.Client;

public enum MultiplayerClientState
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
