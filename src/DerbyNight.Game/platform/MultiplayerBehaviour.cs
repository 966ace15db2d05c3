using DerbyNight.Engine.Scenes;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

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
    public virtual void OnConnectFailed(DisconnectCause cause, string message) { }
    public virtual void OnDisconnected(DisconnectCause cause, string message) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(FailureCode code, string message) { }
    public virtual void OnJoinRoomFailed(FailureCode code, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(MultiplayerPlayer player) { }
    public virtual void OnPlayerLeftRoom(MultiplayerPlayer player) { }
    public virtual void OnMasterClientSwitched(MultiplayerPlayer newMaster) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes) { }
    /// <summary>Room properties changed by the player of that actor number (the service names the writer).</summary>
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changes, int byActor) => OnRoomPropertiesUpdate(changes);
    public virtual void OnPlayerPropertiesUpdate(MultiplayerPlayer player, IReadOnlyDictionary<string, object?> changes) { }
    public virtual void OnPropertiesRefused(int requestId, int targetActor, IReadOnlyDictionary<string, object?> current) { }
    public virtual void OnOperationFailed(string operation, FailureCode code, string message) { }
    /// <summary>Another player's connection dropped; the room holds their seat while they reconnect.</summary>
    public virtual void OnPlayerAway(MultiplayerPlayer player) { }
    public virtual void OnPlayerBack(MultiplayerPlayer player) { }
    /// <summary>This client's connection dropped; it is getting its held seat back on its own.</summary>
    public virtual void OnReconnecting() { }
    /// <summary>This client has its seat back; the room's events it missed follow.</summary>
    public virtual void OnReconnected() { }

    internal void Deliver(MultiplayerEvent e)
    {
        switch (e)
        {
            case ConnectedEvent: OnConnected(); break;
            case ConnectFailedEvent f: OnConnectFailed(f.Cause, f.Message); break;
            case DisconnectedEvent d: OnDisconnected(d.Cause, d.Message); break;
            case JoinedLobbyEvent: OnJoinedLobby(); break;
            case LeftLobbyEvent: OnLeftLobby(); break;
            case RoomListUpdatedEvent r: OnRoomListUpdate(r.Rooms); break;
            case JoinedRoomEvent: OnJoinedRoom(); break;
            case CreateRoomFailedEvent c: OnCreateRoomFailed(c.Code, c.Message); break;
            case JoinRoomFailedEvent j: OnJoinRoomFailed(j.Code, j.Message); break;
            case LeftRoomEvent: OnLeftRoom(); break;
            case PlayerEnteredEvent p: OnPlayerEnteredRoom(p.Player); break;
            case PlayerLeftEvent p: OnPlayerLeftRoom(p.Player); break;
            case MasterSwitchedEvent m: OnMasterClientSwitched(m.NewMaster); break;
            case RoomPropertiesChangedEvent r: OnRoomPropertiesUpdate(r.Changes, r.ByActor); break;
            case PlayerPropertiesChangedEvent p: OnPlayerPropertiesUpdate(p.Player, p.Changes); break;
            case PropertiesRefusedEvent r: OnPropertiesRefused(r.RequestId, r.TargetActor, r.Current); break;
            case OperationFailedEvent o: OnOperationFailed(o.Operation, o.Code, o.Message); break;
            case PlayerAwayEvent a: OnPlayerAway(a.Player); break;
            case PlayerBackEvent b: OnPlayerBack(b.Player); break;
            case ReconnectingEvent: OnReconnecting(); break;
            case ReconnectedEvent: OnReconnected(); break;
        }
    }
}
