namespace DerbyNight.Multiplayer.Protocol;

/// <summary>Names of the messages the service sends to a client.</summary>
public static class ClientMethods
{
    public const string Welcome = "Welcome";
    public const string Pong = "Pong";
    public const string OperationFailed = "OperationFailed";
    public const string JoinedLobby = "JoinedLobby";
    public const string LeftLobby = "LeftLobby";
    public const string RoomList = "RoomList";
    public const string RoomJoined = "RoomJoined";
    public const string LeftRoom = "LeftRoom";
    public const string PropertiesRefused = "PropertiesRefused";
    /// <summary>A sequenced <see cref="RoomEvent"/>.</summary>
    public const string Room = "Room";
    public const string States = "States";
    /// <summary>A held seat was resumed; the room's events missed since follow in order.</summary>
    public const string RoomResumed = "RoomResumed";
}
