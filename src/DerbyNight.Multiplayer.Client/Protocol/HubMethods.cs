/*
 * Holds the operation names as compile-time constants, which are copied into each assembly that
 * uses them, so a changed value needs both client and service rebuilt. A refusal repeats the name
 * in OperationFailedMessage.Operation.
 */
namespace DerbyNight.Multiplayer.Protocol;

/// <summary>Names of the operations a client invokes on the service.</summary>
public static class HubMethods
{
    public const string Hello = "Hello";
    public const string Ping = "Ping";
    public const string JoinLobby = "JoinLobby";
    public const string LeaveLobby = "LeaveLobby";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string SetPlayerName = "SetPlayerName";
    public const string SetProperties = "SetProperties";
    public const string SetRoomFlags = "SetRoomFlags";
    public const string Rpc = "Rpc";
    public const string Instantiate = "Instantiate";
    public const string DestroyObject = "DestroyObject";
    public const string SendStates = "SendStates";
    public const string LoadScene = "LoadScene";
    /// <summary>
    /// Follows Hello on a new connection; ResumeRoomRequest.LastSeq sets where the replay of events
    /// starts.
    /// </summary>
    public const string ResumeRoom = "ResumeRoom";
}
