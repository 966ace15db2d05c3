using System.Numerics;
using DerbyNight.Engine.Scenes;

namespace DerbyNight.Game.platform;

/// <summary>
/// Everything the game asks of the realtime multiplayer service. All members are for the main thread;
/// callbacks reach <see cref="MultiplayerBehaviour"/> components and <see cref="EventReceived"/> inside
/// the frame, in the service's order.
/// </summary>
public interface IMultiplayerService
{
    MultiplayerLogLevel LogLevel { get; set; }

    /// <summary>Follow the scene the room's master loads (with dispatch paused while it loads).</summary>
    bool AutomaticallySyncScene { get; set; }

    /// <summary>Join the lobby after every connection.</summary>
    bool AutoJoinLobby { get; set; }

    /// <summary>The region <see cref="ConnectToPreferredRegion"/> uses ("asia", "au", "eu", "jp", "us").</summary>
    string PreferredRegion { get; set; }

    bool ConnectToPreferredRegion(string gameVersion);

    bool ConnectToRegion(string region, string gameVersion);

    bool IsConnected { get; }

    /// <summary>Where the connection is: disconnected, connecting, connected, in or on the way into or out of a room.</summary>
    NetConnectionState State { get; }

    /// <summary>A connection is being set up (the service has not answered yet).</summary>
    bool IsConnecting { get; }

    /// <summary>The connection dropped and the client is getting the seat back (the room keeps it for a while).</summary>
    bool IsReconnecting { get; }

    /// <summary>Connected and not between states: operations can be sent.</summary>
    bool IsConnectedAndReady { get; }

    void Disconnect();

    /// <summary>The region of the current connection.</summary>
    string? Region { get; }

    /// <summary>Round trip to the region in milliseconds; -1 before it is known.</summary>
    int GetPing();

    /// <summary>Sends one ping now; false when not connected.</summary>
    bool SendPing();

    /// <summary>Round trips (ms) of the pings answered on this connection, oldest first; the opening handshake is not one.</summary>
    IReadOnlyList<int> PingSamples { get; }

    bool InLobby { get; }

    bool JoinLobby();

    bool LeaveLobby();

    /// <summary>The lobby's rooms that are visible and open: name, player count, maximum players.</summary>
    IReadOnlyList<NetRoomEntry> RoomList { get; }

    NetPlayer LocalPlayer { get; }

    /// <summary>The local player's name on the service.</summary>
    string PlayerName { get; set; }

    /// <summary>The score server's ticket for the player's registered nickname, sent when connecting; null: none.</summary>
    string? NameTicket { get; set; }

    /// <summary>The local player's properties; set while in no room they reach the room joined next.</summary>
    bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties);

    /// <summary>A player's properties: one's own, or as master anyone's; with <paramref name="expected"/> only on a match.</summary>
    bool SetPlayerProperties(NetPlayer player, IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null);

    bool CreateRoom(string name, NetRoomOptions options, IReadOnlyDictionary<string, object?>? roomProperties = null);

    bool JoinRoom(string name);

    bool LeaveRoom();

    bool InRoom { get; }

    NetRoom? CurrentRoom { get; }

    /// <summary>
    /// Room properties; with <paramref name="expected"/> only when the room holds those values (a refusal comes back
    /// to <see cref="MultiplayerBehaviour.OnPropertiesRefused"/> with this request id). Returns the request id, 0 when not sent.
    /// </summary>
    int SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null);

    /// <summary>The room's players in the service's order (the order they joined).</summary>
    IReadOnlyList<NetPlayer> PlayerList { get; }

    NetPlayer? MasterClient { get; }

    bool IsMasterClient { get; }

    /// <summary>False pauses the dispatch of incoming messages; they wait until it is true again.</summary>
    bool IsMessageQueueRunning { get; set; }

    /// <summary>As master, loads a scene for the whole room; dispatch resumes once it has loaded.</summary>
    bool LoadLevel(string sceneName);

    /// <summary>Creates a networked object from a template, owned by the local player, with a copy on every client.</summary>
    GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, int group = 0);

    /// <summary>Destroys an owned networked object on every client.</summary>
    bool Destroy(GameObject networkedObject);

    NetworkedView? GetView(int viewId);

    /// <summary>A remote call by name through a view to every player in the room, the sender included.</summary>
    bool Rpc(NetworkedView view, string method, params object?[] args);

    /// <summary>
    /// A remote call on which the service stamps a random 64-bit seed of its own drawing as it passes: every
    /// receiver (the sender too) reads the same <see cref="RemoteCallInfo.Seed"/>, and no client chose it.
    /// </summary>
    bool RpcWithServiceSeed(NetworkedView view, string method, params object?[] args);

    /// <summary>Whether the local player owns a view: its own objects, and the scene's views when master.</summary>
    bool IsMine(int viewId);

    /// <summary>The owner's actor number, or null when the view is unknown.</summary>
    int? OwnerOf(int viewId);

    /// <summary>Makes a view known to the service so that remote calls and streams reach it.</summary>
    void RegisterView(NetworkedView view);

    void UnregisterView(NetworkedView view);

    /// <summary>The call being handled right now (its sender), or null outside remote-call handlers.</summary>
    RemoteCallInfo? CurrentRemoteCall { get; }

    /// <summary>Every event the game handles, after the behaviours had theirs.</summary>
    event Action<NetEvent>? EventReceived;
}
