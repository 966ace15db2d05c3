using System.Runtime.CompilerServices;
using DerbyNight.Multiplayer.Client;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Game.platform;

/// <summary>
/// Turns the multiplayer client's types into the game's. Players and rooms are live views over the client's
/// objects, one view per object, so the game sees changes as the client makes them and can compare players.
/// </summary>
internal sealed class MultiplayerServiceMapping
{
    /// <summary>
    /// Keyed by object identity and without keeping the client's objects alive: a wrapper lasts as
    /// long as its player is in use. NetPlayer defines no equality of its own, so comparing two
    /// players works only because one client object yields one wrapper.
    /// </summary>
    private readonly ConditionalWeakTable<MultiplayerPlayer, ClientPlayer> players = [];
    private readonly ConditionalWeakTable<MultiplayerRoom, ClientRoom> rooms = [];
    /// <summary>
    /// The list that lastRoomEntries was built from; null until the first call of RoomList.
    /// </summary>
    private IReadOnlyList<RoomInfo>? lastRoomList;
    private IReadOnlyList<NetRoomEntry> lastRoomEntries = [];

    public NetPlayer Player(MultiplayerPlayer player) => players.GetValue(player, p => new ClientPlayer(p));

    /// <summary>The client's player behind one of this mapping's players; null for any other.</summary>
    public static MultiplayerPlayer? ClientPlayerOf(NetPlayer player) => (player as ClientPlayer)?.Client;

    public NetPlayer? PlayerOrNull(MultiplayerPlayer? player) => player is null ? null : Player(player);

    /// <summary>
    /// Passes the mapping along, so that a player reached through the room is the same object as
    /// one from Player.
    /// </summary>
    public NetRoom? Room(MultiplayerRoom? room) => room is null ? null : rooms.GetValue(room, r => new ClientRoom(r, this));

    /// <summary>
    /// The list is new on each call and does not follow later joins, but the players in it are the
    /// shared wrappers.
    /// </summary>
    public IReadOnlyList<NetPlayer> Players(IReadOnlyList<MultiplayerPlayer> list) => [.. list.Select(Player)];

    public IReadOnlyList<NetRoomEntry> RoomList(IReadOnlyList<RoomInfo> list)
    {
        // Compares the list object, not its contents, so repeated reads of an unchanged list cost
        // no conversion. A list altered in place would still give the old entries; the client has
        // to supply a new list for a change to show.
        if (!ReferenceEquals(list, lastRoomList))
        {
            // Converted before the list is remembered: if the conversion throws, the next call
            // tries again instead of returning outdated entries.
            lastRoomEntries = Entries(list);
            lastRoomList = list;
        }
        return lastRoomEntries;
    }

    public static IReadOnlyList<NetRoomEntry> Entries(IReadOnlyList<RoomInfo> list) =>
        [.. list.Select(r => new NetRoomEntry(r.Name, r.PlayerCount, r.MaxPlayers))];

    public static RoomOptions Options(NetRoomOptions options) => new()
    {
        MaxPlayers = options.MaxPlayers,
        IsVisible = options.IsVisible,
        IsOpen = options.IsOpen,
        SeatHoldSeconds = options.SeatHoldSeconds,
        MasterKeys = options.MasterKeys,
    };

    /// <summary>
    /// Matching is by name, so the numeric order of the two enums does not matter, but renaming a
    /// member on one side turns that state into Disconnected.
    /// </summary>
    public static NetConnectionState State(MultiplayerClientState state) => ByName(state.ToString(), NetConnectionState.Disconnected);

    public static NetDisconnectCause Cause(DisconnectCause cause) => ByName(cause.ToString(), NetDisconnectCause.None);

    public static NetFailureCode Code(FailureCode code) => ByName(code.ToString(), NetFailureCode.Unknown);

    /// <summary>
    /// Takes text rather than an enum, so a numeric string can reach ByName. "3" parses as
    /// CreateRoom, whose name is not "3", and the result is Other; "Rpc" parses and matches, and
    /// stays Rpc.
    /// </summary>
    public static NetOperation Operation(string name) => ByName(name, NetOperation.Other);

    /// <summary>The game's value of the same name; the fallback for any other name, a number among them.</summary>
    private static T ByName<T>(string name, T fallback) where T : struct, Enum =>
        Enum.TryParse<T>(name, out var known) && known.ToString() == name ? known : fallback;

    /// <summary>The game's event for one of the client's, or null for those the service handles itself (objects, calls, streams, scene loads, room flags).</summary>
    public NetEvent? Event(MultiplayerEvent e) => e switch
    {
        ConnectedEvent c => new NetEvent.Connected(c.Region),
        ConnectFailedEvent f => new NetEvent.ConnectFailed(Cause(f.Cause), f.Message),
        DisconnectedEvent d => new NetEvent.Disconnected(Cause(d.Cause), d.Message),
        JoinedLobbyEvent => new NetEvent.JoinedLobby(),
        LeftLobbyEvent => new NetEvent.LeftLobby(),
        RoomListUpdatedEvent r => new NetEvent.RoomListUpdated(Entries(r.Rooms)),
        JoinedRoomEvent j => new NetEvent.JoinedRoom(j.Created),
        CreateRoomFailedEvent c => new NetEvent.CreateRoomFailed(Code(c.Code), c.Message),
        JoinRoomFailedEvent j => new NetEvent.JoinRoomFailed(Code(j.Code), j.Message),
        LeftRoomEvent => new NetEvent.LeftRoom(),
        PlayerEnteredEvent p => new NetEvent.PlayerEntered(Player(p.Player)),
        PlayerLeftEvent p => new NetEvent.PlayerLeft(Player(p.Player)),
        MasterSwitchedEvent m => new NetEvent.MasterSwitched(Player(m.NewMaster)),
        RoomPropertiesChangedEvent r => new NetEvent.RoomPropertiesChanged(r.Changes, r.ByActor),
        PlayerPropertiesChangedEvent p => new NetEvent.PlayerPropertiesChanged(Player(p.Player), p.Changes, p.ByActor),
        PropertiesRefusedEvent r => new NetEvent.PropertiesRefused(r.RequestId, r.TargetActor, r.Current),
        OperationFailedEvent o => new NetEvent.OperationFailed(Operation(o.Operation), Code(o.Code), o.Message, o.RequestId),
        PlayerAwayEvent a => new NetEvent.PlayerAway(Player(a.Player)),
        PlayerBackEvent b => new NetEvent.PlayerBack(Player(b.Player)),
        PlayerRenamedEvent r => new NetEvent.PlayerRenamed(Player(r.Player)),
        ReconnectingEvent r => new NetEvent.Reconnecting(r.Message),
        ReconnectedEvent => new NetEvent.Reconnected(),
        _ => null,
    };

    /// <summary>
    /// Copies nothing: each property reads the client's player at the moment of the call, so a
    /// NetPlayer kept by the game shows later changes of name, master or away state.
    /// </summary>
    private sealed class ClientPlayer(MultiplayerPlayer player) : NetPlayer
    {
        /// <summary>
        /// The way back for ClientPlayerOf, which hands the client its own object when the game
        /// writes a player's properties.
        /// </summary>
        public MultiplayerPlayer Client => player;
        public override int ActorNumber => player.ActorNumber;
        public override string Name => player.Name;
        public override bool IsLocal => player.IsLocal;
        public override bool IsMaster => player.IsMaster;
        public override bool IsAway => player.IsAway;
        public override IReadOnlyDictionary<string, object?> CustomProperties => player.CustomProperties;
    }

    private sealed class ClientRoom(MultiplayerRoom room, MultiplayerServiceMapping map) : NetRoom
    {
        public override string Name => room.Name;
        public override int MaxPlayers => room.MaxPlayers;
        public override IReadOnlyDictionary<string, object?> CustomProperties => room.CustomProperties;
        /// <summary>
        /// Builds a fresh list on each read, and PlayerCount and GetPlayer of NetRoom go through it
        /// too, so loops should read it once and keep the result.
        /// </summary>
        public override IReadOnlyList<NetPlayer> Players => map.Players(room.Players);
        public override NetPlayer? Master => map.PlayerOrNull(room.Master);
    }
}
