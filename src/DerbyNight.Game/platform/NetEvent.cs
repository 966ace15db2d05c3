namespace DerbyNight.Game.platform;

/// <summary>
/// Something the multiplayer service told the game, delivered on the main thread in the service's order to
/// every <see cref="MultiplayerBehaviour"/> and then to <see cref="IMultiplayerService.EventReceived"/>.
/// </summary>
public abstract record NetEvent
{
    /// <summary>The connection to the region is up and ready for operations; the ping is known.</summary>
    public sealed record Connected(string Region) : NetEvent;

    /// <summary>Connecting did not succeed.</summary>
    public sealed record ConnectFailed(NetDisconnectCause Cause, string Message) : NetEvent;

    /// <summary>The connection ended; the client is in no room and no lobby.</summary>
    public sealed record Disconnected(NetDisconnectCause Cause, string Message) : NetEvent;

    /// <summary>The client is in its region's lobby; a room list follows.</summary>
    public sealed record JoinedLobby : NetEvent;

    public sealed record LeftLobby : NetEvent;

    /// <summary>The lobby's rooms that are visible and open, with their player counts.</summary>
    public sealed record RoomListUpdated(IReadOnlyList<NetRoomEntry> Rooms) : NetEvent;

    /// <summary>The client is in the room; Created tells whether it made it.</summary>
    public sealed record JoinedRoom(bool Created) : NetEvent;

    public sealed record CreateRoomFailed(NetFailureCode Code, string Message) : NetEvent;

    public sealed record JoinRoomFailed(NetFailureCode Code, string Message) : NetEvent;

    public sealed record LeftRoom : NetEvent;

    /// <summary>Another player entered the room.</summary>
    public sealed record PlayerEntered(NetPlayer Player) : NetEvent;

    /// <summary>A player left the room; their networked objects are gone.</summary>
    public sealed record PlayerLeft(NetPlayer Player) : NetEvent;

    public sealed record MasterSwitched(NetPlayer NewMaster) : NetEvent;

    /// <summary>Room properties changed by the player of actor number ByActor; a null value means the key was removed.</summary>
    public sealed record RoomPropertiesChanged(IReadOnlyDictionary<string, object?> Changes, int ByActor) : NetEvent;

    /// <summary>A player's properties changed; a null value means the key was removed.</summary>
    public sealed record PlayerPropertiesChanged(NetPlayer Player, IReadOnlyDictionary<string, object?> Changes, int ByActor) : NetEvent;

    /// <summary>A checked property write did not happen; Current holds the values found (TargetActor 0: the room).</summary>
    public sealed record PropertiesRefused(int RequestId, int TargetActor, IReadOnlyDictionary<string, object?> Current) : NetEvent;

    /// <summary>A request other than create or join was refused (Operation: the request's name).</summary>
    public sealed record OperationFailed(NetOperation Operation, NetFailureCode Code, string Message, int RequestId) : NetEvent;

    /// <summary>Another player's connection dropped; the room holds their seat while they reconnect.</summary>
    public sealed record PlayerAway(NetPlayer Player) : NetEvent;

    public sealed record PlayerBack(NetPlayer Player) : NetEvent;

    /// <summary>A player of the room has a new name, as the room shows it.</summary>
    public sealed record PlayerRenamed(NetPlayer Player) : NetEvent;

    /// <summary>This client's connection dropped while its room holds its seat; it is reconnecting on its own.</summary>
    public sealed record Reconnecting(string Message) : NetEvent;

    /// <summary>This client has its seat back; the room's events it missed follow in order.</summary>
    public sealed record Reconnected : NetEvent;
}
