namespace DerbyNight.Game.platform;

/// <summary>A request to the multiplayer service that it can turn down after it was sent.</summary>
public enum NetOperation
{
    /// <summary>A request this build does not name.</summary>
    Other,
    JoinLobby,
    LeaveLobby,
    CreateRoom,
    JoinRoom,
    LeaveRoom,
    SetPlayerName,
    SetProperties,
    SetRoomFlags,
    Rpc,
    Instantiate,
    DestroyObject,
    SendStates,
    LoadScene,
    ResumeRoom,
}
