using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>
/// Base of components that receive the multiplayer service's callbacks. The service calls every active one,
/// on the main thread, in the service's order; components override only what they need.
/// </summary>
public abstract class MultiplayerBehaviour : Component
{
    /// <summary>The game's multiplayer service of this runtime.</summary>
    protected IMultiplayerService Multiplayer =>
        Runtime.MultiplayerService() ?? throw new InvalidOperationException("This runtime has no multiplayer service.");

    public virtual void OnConnected() { }
    public virtual void OnConnectFailed(NetDisconnectCause cause, string message) { }
    public virtual void OnDisconnected(NetDisconnectCause cause, string message) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<NetRoomEntry> rooms) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(NetFailureCode code, string message) { }
    public virtual void OnJoinRoomFailed(NetFailureCode code, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes) { }
    /// <summary>Room properties changed by the player of that actor number (the service names the writer).</summary>
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes, int byActor) => OnRoomPropertiesUpdate(changes);
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changes) { }
    public virtual void OnPropertiesRefused(int requestId, int targetActor, IReadOnlyDictionary<string, object?> current) { }
    public virtual void OnOperationFailed(NetOperation operation, NetFailureCode code, string message) { }
    /// <summary>Another player's connection dropped; the room holds their seat while they reconnect.</summary>
    public virtual void OnPlayerAway(NetPlayer player) { }
    public virtual void OnPlayerBack(NetPlayer player) { }
    /// <summary>A player of the room (this one too) has a new name, as the room shows it.</summary>
    public virtual void OnPlayerRenamed(NetPlayer player) { }
    /// <summary>This client's connection dropped; it is getting its held seat back on its own.</summary>
    public virtual void OnReconnecting() { }
    /// <summary>This client has its seat back; the room's events it missed follow.</summary>
    public virtual void OnReconnected() { }

    internal void Deliver(NetEvent e)
    {
        switch (e)
        {
            case NetEvent.Connected: OnConnected(); break;
            case NetEvent.ConnectFailed f: OnConnectFailed(f.Cause, f.Message); break;
            case NetEvent.Disconnected d: OnDisconnected(d.Cause, d.Message); break;
            case NetEvent.JoinedLobby: OnJoinedLobby(); break;
            case NetEvent.LeftLobby: OnLeftLobby(); break;
            case NetEvent.RoomListUpdated r: OnRoomListUpdate(r.Rooms); break;
            case NetEvent.JoinedRoom: OnJoinedRoom(); break;
            case NetEvent.CreateRoomFailed c: OnCreateRoomFailed(c.Code, c.Message); break;
            case NetEvent.JoinRoomFailed j: OnJoinRoomFailed(j.Code, j.Message); break;
            case NetEvent.LeftRoom: OnLeftRoom(); break;
            case NetEvent.PlayerEntered p: OnPlayerEnteredRoom(p.Player); break;
            case NetEvent.PlayerLeft p: OnPlayerLeftRoom(p.Player); break;
            case NetEvent.MasterSwitched m: OnMasterClientSwitched(m.NewMaster); break;
            case NetEvent.RoomPropertiesChanged r: OnRoomPropertiesUpdate(r.Changes, r.ByActor); break;
            case NetEvent.PlayerPropertiesChanged p: OnPlayerPropertiesUpdate(p.Player, p.Changes); break;
            case NetEvent.PropertiesRefused r: OnPropertiesRefused(r.RequestId, r.TargetActor, r.Current); break;
            case NetEvent.OperationFailed o: OnOperationFailed(o.Operation, o.Code, o.Message); break;
            case NetEvent.PlayerAway a: OnPlayerAway(a.Player); break;
            case NetEvent.PlayerBack b: OnPlayerBack(b.Player); break;
            case NetEvent.PlayerRenamed r: OnPlayerRenamed(r.Player); break;
            case NetEvent.Reconnecting: OnReconnecting(); break;
            case NetEvent.Reconnected: OnReconnected(); break;
        }
    }
}
