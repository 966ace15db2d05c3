using System.Collections.Concurrent;
using System.Numerics;
using System.Threading.Channels;
using DerbyNight.Multiplayer.Client.Events;
using DerbyNight.Multiplayer.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;

namespace DerbyNight.Multiplayer.Client;

/// <summary>
/// The game's connection to one region of the multiplayer service.
/// <para>
/// Threads: the network delivers into a queue; the game's main thread calls <see cref="Pump"/> once per
/// frame, which applies the queued messages to <see cref="Room"/>, <see cref="Players"/> and the other
/// state in the service's order and hands out one <see cref="MultiplayerEvent"/> at a time. Every other
/// member is meant for the main thread only. While <see cref="IsMessageQueueRunning"/> is false (during a
/// scene load) nothing is applied or handed out; messages wait.
/// </para>
/// </summary>
public sealed partial class MultiplayerClient : IAsyncDisposable
{
    private readonly MultiplayerClientOptions options;
    private readonly TimeProvider time;
    private readonly ConcurrentQueue<Inbound> inbound = new();
    private readonly Queue<MultiplayerEvent> ready = new();
    private readonly Dictionary<int, NetworkedObject> objects = [];
    private readonly List<NetworkedObject> objectOrder = [];
    private readonly MultiplayerPlayer localPlayer;
    private Connection? connection;
    private int epoch;
    private int lastEpoch;
    private int ping = -1;
    private readonly List<int> pingSamples = [];
    private int pingSamplesEpoch;
    private int nextRequestId;
    private int nextViewIndex;
    private long nextStateSend;
    private DisconnectCause pendingFailure;
    private string pendingFailureMessage = "";
    private IReadOnlyList<RoomInfo> roomList = [];
    private long lastSeq;
    private string? resumeToken;
    private long reconnectDeadline;
    private long nextReconnectAttempt;
    private int reconnectAttempts;
    private Uri? reconnectAddress;

    public MultiplayerClient(MultiplayerClientOptions options)
    {
        this.options = options;
        time = options.Time;
        localPlayer = new MultiplayerPlayer(0, "", new Dictionary<string, object?>(StringComparer.Ordinal), isLocal: true);
        SendRate = options.SendRate;
    }

    public MultiplayerClientState State { get; private set; } = MultiplayerClientState.Disconnected;
    public bool IsConnected => State is not (MultiplayerClientState.Disconnected or MultiplayerClientState.Connecting);
    /// <summary>Connected and not between states: operations can be sent.</summary>
    public bool IsConnectedAndReady => State is MultiplayerClientState.Connected or MultiplayerClientState.InRoom;
    public bool InLobby { get; private set; }
    /// <summary>The connection dropped while in a room that holds seats: the client is getting its seat back.</summary>
    public bool IsReconnecting { get; private set; }
    public bool InRoom => State == MultiplayerClientState.InRoom && Room is not null;
    /// <summary>The region of the current or last connection.</summary>
    public string? Region { get; private set; }
    public string? GameVersion { get; private set; }
    /// <summary>Last measured round trip to the region in milliseconds; -1 before the first.</summary>
    public int Ping => Volatile.Read(ref ping);

    /// <summary>
    /// Round trips in milliseconds of the pings answered on the current connection, oldest first. The
    /// connection's opening handshake is not among them: it also pays for setting up the client.
    /// </summary>
    public IReadOnlyList<int> PingSamples
    {
        get
        {
            lock (pingSamples)
            {
                return pingSamplesEpoch == epoch ? [.. pingSamples] : [];
            }
        }
    }

    /// <summary>Sends one ping now; its answer lands in <see cref="PingSamples"/> and <see cref="Ping"/>.</summary>
    public bool SendPing() => IsConnected && Send(HubMethods.Ping, time.GetTimestamp());
    public MultiplayerLimitsInfo? Limits { get; private set; }
    public IReadOnlyList<RoomInfo> RoomList => roomList;
    public MultiplayerRoom? Room { get; private set; }
    public MultiplayerPlayer LocalPlayer => localPlayer;
    public IReadOnlyList<MultiplayerPlayer> Players => Room?.Players ?? [localPlayer];
    public MultiplayerPlayer? MasterClient => Room?.Master;
    public bool IsMasterClient => Room is not null && Room.Master == localPlayer;
    public bool AutoJoinLobby { get => options.AutoJoinLobby; set => options.AutoJoinLobby = value; }
    public bool AutomaticallySyncScene { get => options.AutomaticallySyncScene; set => options.AutomaticallySyncScene = value; }
    public IReadOnlyList<NetworkedObject> Objects => objectOrder;

    /// <summary>False while a scene loads: incoming messages wait in the queue until it is true again.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>State-stream sends per second (<see cref="IsStateSendDue"/>).</summary>
    public int SendRate { get; set; }

    /// <summary>Connects to a region; <see cref="ConnectedEvent"/> or <see cref="ConnectFailedEvent"/> follows.</summary>
    public bool ConnectToRegion(string region, string gameVersion)
    {
        if (State != MultiplayerClientState.Disconnected)
        {
            return false;
        }
        ArgumentException.ThrowIfNullOrEmpty(gameVersion);
        var myEpoch = epoch = ++lastEpoch;
        Region = region;
        GameVersion = gameVersion;
        State = MultiplayerClientState.Connecting;
        pendingFailure = DisconnectCause.None;
        Volatile.Write(ref ping, -1);
        var address = AddressOf(region);
        if (address is null)
        {
            inbound.Enqueue(new Inbound(myEpoch, new ConnectFailed(DisconnectCause.UnknownRegion, $"No address for region \"{region}\".")));
            return true;
        }
        connection = new Connection(this, myEpoch, address);
        connection.Start(Hello(gameVersion));
        return true;
    }

    public void Disconnect()
    {
        if (State is MultiplayerClientState.Disconnected or MultiplayerClientState.Disconnecting)
        {
            return;
        }
        if (IsReconnecting && connection is null)
        {
            // Between two attempts there is no connection to close.
            ResetToDisconnected();
            ready.Enqueue(new DisconnectedEvent(DisconnectCause.ClientRequest, ""));
            return;
        }
        // Leaving on purpose frees a held seat at once instead of after the hold.
        var leaveFirst = InRoom && Room!.SeatHoldSeconds > 0;
        State = MultiplayerClientState.Disconnecting;
        DropFollow();
        if (leaveFirst)
        {
            connection?.Send(HubMethods.LeaveRoom, null, false);
            connection?.StopAfterQueued();
        }
        else
        {
            connection?.Stop();
        }
    }

    /// <summary>
    /// Closes the connection the way a network failure would, without leaving the room: in a room that holds
    /// seats the client then reconnects on its own (<see cref="ReconnectingEvent"/>, <see cref="ReconnectedEvent"/>).
    /// </summary>
    public void DropConnection()
    {
        if (IsConnected && State != MultiplayerClientState.Disconnecting)
        {
            connection?.Stop();
        }
    }

    /// <summary>The endpoint of a region, or null when none is configured.</summary>
    public Uri? AddressOf(string region)
    {
        if (options.RegionAddresses.TryGetValue(region, out var address))
        {
            return address;
        }
        return options.ServiceAddress is null ? null : new Uri(options.ServiceAddress, MultiplayerRegions.PathOf(region));
    }

    private string wantedName = "";

    private HelloRequest Hello(string version) =>
        new() { Version = version, PlayerName = wantedName, ClientStamp = time.GetTimestamp(), NameTicket = NameTicket };

    public bool JoinLobby() => IsConnectedAndReady && !InRoom && Send(HubMethods.JoinLobby);

    public bool LeaveLobby() => InLobby && Send(HubMethods.LeaveLobby);

    /// <summary>
    /// A name ticket from the score server for the nickname in the player's name, sent with every hello; a
    /// service that checks names shows the name as registered only with it. Null: none.
    /// </summary>
    public string? NameTicket { get; set; }

    /// <summary>
    /// Sets the local player's name, in the room too when in one. The room may show it otherwise (a name
    /// another member holds is marked, and so is one the service cannot vouch for): <see cref="LocalPlayer"/>
    /// then has the room's form, while the name asked for goes with every later request.
    /// </summary>
    public void SetPlayerName(string name)
    {
        wantedName = name;
        localPlayer.Name = name;
        if (IsConnectedAndReady)
        {
            Send(HubMethods.SetPlayerName, name);
        }
    }

    /// <summary>Creates a room and joins it; <see cref="JoinedRoomEvent"/> or <see cref="CreateRoomFailedEvent"/> follows.</summary>
    public bool CreateRoom(string name, RoomOptions? roomOptions = null, IReadOnlyDictionary<string, object?>? properties = null)
    {
        if (State != MultiplayerClientState.Connected)
        {
            return false;
        }
        roomOptions ??= new RoomOptions();
        State = MultiplayerClientState.JoiningRoom;
        return Send(HubMethods.CreateRoom, new CreateRoomRequest
        {
            Name = name,
            MaxPlayers = roomOptions.MaxPlayers,
            IsOpen = roomOptions.IsOpen,
            IsVisible = roomOptions.IsVisible,
            RoomProperties = ValueCodec.EncodeTable(properties),
            PlayerProperties = ValueCodec.EncodeTable(localPlayer.Properties),
            PlayerName = wantedName,
            SeatHoldSeconds = roomOptions.SeatHoldSeconds,
            MasterKeys = roomOptions.MasterKeys.Count == 0 ? null : [.. roomOptions.MasterKeys],
        });
    }

    /// <summary>Joins a room by name; <see cref="JoinedRoomEvent"/> or <see cref="JoinRoomFailedEvent"/> follows.</summary>
    public bool JoinRoom(string name)
    {
        if (State != MultiplayerClientState.Connected)
        {
            return false;
        }
        State = MultiplayerClientState.JoiningRoom;
        followHops = 0;
        return Send(HubMethods.JoinRoom, JoinRequest(name));
    }

    public bool LeaveRoom()
    {
        if (!InRoom)
        {
            return false;
        }
        State = MultiplayerClientState.LeavingRoom;
        return Send(HubMethods.LeaveRoom);
    }

    /// <summary>
    /// Writes room properties (a null value removes the key). Without <paramref name="expected"/> the local copy
    /// changes at once; with it, the write happens only when the room holds those values
    /// (<see cref="PropertiesRefusedEvent"/> otherwise). Returns the request id, or 0 when not in a room.
    /// </summary>
    public int SetRoomProperties(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!InRoom)
        {
            return 0;
        }
        return SetProperties(0, Room!.Properties, changes, expected);
    }

    /// <summary>
    /// Writes a player's properties: one's own, or as master anyone's. Set while in no room, the local
    /// player's properties are kept and travel into the next room joined. Returns the request id (0: not sent).
    /// </summary>
    public int SetPlayerProperties(MultiplayerPlayer player, IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!InRoom)
        {
            if (player != localPlayer)
            {
                return 0;
            }
            Apply(localPlayer.Properties, Normalize(changes));
            return 0;
        }
        return SetProperties(player.ActorNumber, player.Properties, changes, expected);
    }

    public int SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected = null) =>
        SetPlayerProperties(localPlayer, changes, expected);

    public bool SetRoomFlags(bool? isOpen = null, bool? isVisible = null) =>
        InRoom && Send(HubMethods.SetRoomFlags, new RoomFlagsRequest { IsOpen = isOpen, IsVisible = isVisible });

    /// <summary>A remote call through a view to every player in the room, this one included.</summary>
    public bool Rpc(int viewId, string method, params object?[] args) => Rpc(viewId, method, args, stampSeed: false);

    /// <summary>
    /// A remote call through a view to every player in the room; with <paramref name="stampSeed"/> the service draws a
    /// random 64-bit seed and stamps it on the call, so every receiver gets the same <see cref="RpcReceivedEvent.Seed"/>.
    /// </summary>
    public bool Rpc(int viewId, string method, object?[] args, bool stampSeed) =>
        InRoom && Send(HubMethods.Rpc, new RpcRequest { ViewId = viewId, Method = method, Args = ValueCodec.EncodeList(args), StampSeed = stampSeed });

    /// <summary>
    /// Creates a networked object owned by the local player on every client of the room (this one too, by
    /// <see cref="ObjectInstantiatedEvent"/>). Returns its view id, or 0 when not in a room.
    /// </summary>
    public int Instantiate(string template, Vector3 position, Quaternion rotation, int group = 0, object?[]? data = null)
    {
        if (!InRoom || nextViewIndex >= ViewIds.PerActor - 1)
        {
            return 0;
        }
        var viewId = localPlayer.ActorNumber * ViewIds.PerActor + ++nextViewIndex;
        var request = new InstantiateRequest
        {
            ViewId = viewId,
            Template = template,
            Position = [position.X, position.Y, position.Z],
            Rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W],
            Group = group,
            Data = ValueCodec.EncodeList(data),
        };
        // Known here at once, so the creator's own copy can be made (and be its own) before the service answers.
        AddObject(new ObjectInfo
        {
            ViewId = viewId,
            Owner = localPlayer.ActorNumber,
            Template = template,
            Position = request.Position,
            Rotation = request.Rotation,
            Group = group,
            Data = request.Data,
        });
        Send(HubMethods.Instantiate, request);
        return viewId;
    }

    public bool DestroyObject(int viewId) => InRoom && Send(HubMethods.DestroyObject, viewId);

    /// <summary>Whether the local player owns a view: its own objects, and the scene's views when master.</summary>
    public bool IsMine(int viewId) => OwnerOf(viewId) is { } owner && owner == localPlayer.ActorNumber && InRoom;

    /// <summary>The owner's actor number; a scene view belongs to the master. Null when the view is unknown.</summary>
    public int? OwnerOf(int viewId)
    {
        if (objects.TryGetValue(viewId, out var obj))
        {
            return obj.OwnerActor;
        }
        return ViewIds.IsSceneView(viewId) ? Room?.Master?.ActorNumber : null;
    }

    /// <summary>True once per send interval (1 / <see cref="SendRate"/> s): the moment to write owned streams.</summary>
    public bool IsStateSendDue()
    {
        var now = time.GetTimestamp();
        if (now < nextStateSend)
        {
            return false;
        }
        var interval = time.TimestampFrequency / Math.Max(1, SendRate);
        // Keep the rhythm when on time; after a long frame start afresh instead of sending a burst to catch up.
        nextStateSend = now >= nextStateSend + interval ? now + interval : nextStateSend + interval;
        return true;
    }

    /// <summary>Sends one tick of state streams of owned views to the other copies.</summary>
    public bool SendStates(IEnumerable<KeyValuePair<int, StateStream>> streams)
    {
        if (!InRoom)
        {
            return false;
        }
        var entries = streams.Select(s => new StateEntry { ViewId = s.Key, Data = ValueCodec.EncodeList(s.Value.Values) }).ToArray();
        return entries.Length == 0 || Send(HubMethods.SendStates, new StateBatch { Entries = entries });
    }

    /// <summary>
    /// As master, loads a scene for the whole room: the room records it and every other player (and every
    /// later joiner) gets <see cref="LoadSceneEvent"/>. The caller loads the scene itself, then calls
    /// <see cref="NotifySceneLoaded"/>; dispatch stays paused until then.
    /// </summary>
    public bool LoadScene(string scene)
    {
        if (!IsMasterClient)
        {
            return false;
        }
        Room!.Scene = scene;
        IsMessageQueueRunning = false;
        return Send(HubMethods.LoadScene, scene);
    }

    /// <summary>The scene of a <see cref="LoadSceneEvent"/> (or of <see cref="LoadScene"/>) has loaded: dispatch resumes.</summary>
    public void NotifySceneLoaded() => IsMessageQueueRunning = true;

    /// <summary>
    /// Applies queued messages and hands their events to <paramref name="handler"/> one by one, on the
    /// calling (main) thread, until the queue is empty or dispatch is paused. Returns the number of events.
    /// </summary>
    public int Pump(Action<MultiplayerEvent> handler)
    {
        if (IsReconnecting && connection is null && time.GetTimestamp() >= nextReconnectAttempt)
        {
            StartReconnectAttempt();
        }
        var count = 0;
        while (IsMessageQueueRunning)
        {
            if (ready.TryDequeue(out var e))
            {
                if (e is LoadSceneEvent)
                {
                    IsMessageQueueRunning = false;
                }
                count++;
                handler(e);
                continue;
            }
            if (!inbound.TryDequeue(out var item))
            {
                break;
            }
            if (item.Epoch == epoch)
            {
                Handle(item.Message);
            }
            else if (item.Epoch == followEpoch && follow is not null)
            {
                HandleFollow(item.Message);
            }
        }
        return count;
    }

    /// <summary>What was received and not yet handed out (held while dispatch is paused): events of applied messages and messages not yet applied.</summary>
    internal int ReceivedNotHandedOut => ready.Count + inbound.Count;

    /// <summary><see cref="Pump"/> into a list.</summary>
    public List<MultiplayerEvent> DrainEvents()
    {
        var list = new List<MultiplayerEvent>();
        Pump(list.Add);
        return list;
    }

    public async ValueTask DisposeAsync()
    {
        var current = connection;
        connection = null;
        epoch = ++lastEpoch;
        DropFollow();
        State = MultiplayerClientState.Disconnected;
        if (current is not null)
        {
            await current.DisposeAsync();
        }
    }

    private int SetProperties(int target, Dictionary<string, object?> local, IReadOnlyDictionary<string, object?> changes, IReadOnlyDictionary<string, object?>? expected)
    {
        var normalized = Normalize(changes);
        var requestId = ++nextRequestId;
        if (expected is null)
        {
            Apply(local, normalized);
        }
        Send(HubMethods.SetProperties, new SetPropertiesRequest
        {
            RequestId = requestId,
            TargetActor = target,
            Changes = ValueCodec.EncodeTable(normalized),
            Expected = expected is null ? null : ValueCodec.EncodeTable(expected),
        });
        return requestId;
    }

    private static Dictionary<string, object?> Normalize(IReadOnlyDictionary<string, object?> changes)
    {
        var result = new Dictionary<string, object?>(changes.Count, StringComparer.Ordinal);
        foreach (var (key, value) in changes)
        {
            result[key] = ValueCodec.Normalize(value);
        }
        return result;
    }

    private static void Apply(Dictionary<string, object?> table, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                table.Remove(key);
            }
            else
            {
                table[key] = value;
            }
        }
    }

    private bool Send(string method, object? arg = null, bool hasArg = true)
    {
        var current = connection;
        if (current is null || !IsConnected)
        {
            return false;
        }
        current.Send(method, arg, hasArg && arg is not null);
        return true;
    }

    private void Handle(object message)
    {
        switch (message)
        {
            // A welcome after the game asked to disconnect is followed by the close; it connects nothing.
            case WelcomeMessage welcome when State == MultiplayerClientState.Connecting:
                State = MultiplayerClientState.Connected;
                Region = welcome.Region;
                Limits = welcome.Limits;
                ready.Enqueue(new ConnectedEvent(welcome.Region));
                if (options.AutoJoinLobby)
                {
                    Send(HubMethods.JoinLobby);
                }
                break;
            case OperationFailedMessage failed:
                HandleFailure(failed);
                break;
            case LobbyNotice notice:
                InLobby = notice.Joined;
                ready.Enqueue(notice.Joined ? new JoinedLobbyEvent() : new LeftLobbyEvent());
                break;
            // A list pushed while this client was on its way into a room is stale for it.
            case RoomListMessage list when InLobby:
                roomList = list.Rooms;
                ready.Enqueue(new RoomListUpdatedEvent(list.Rooms) { TotalCount = Math.Max(list.TotalCount, list.Rooms.Length) });
                break;
            case RoomSnapshot snapshot:
                HandleJoined(snapshot);
                break;
            case LeftRoomNotice when State == MultiplayerClientState.Disconnecting:
                LeaveRoomState();
                break;
            case LeftRoomNotice:
                LeaveRoomState();
                State = MultiplayerClientState.Connected;
                ready.Enqueue(new LeftRoomEvent());
                if (options.AutoJoinLobby)
                {
                    Send(HubMethods.JoinLobby);
                }
                break;
            case RoomEvent roomEvent when Room is not null:
                HandleRoomEvent(Room, roomEvent);
                break;
            case PropertiesRefusedMessage refused when Room is not null:
            {
                var current = ValueCodec.DecodeTable(refused.Current);
                var table = refused.TargetActor == 0 ? Room.Properties : Room.GetPlayer(refused.TargetActor)?.Properties;
                if (table is not null)
                {
                    Apply(table, current);
                }
                ready.Enqueue(new PropertiesRefusedEvent(refused.RequestId, refused.TargetActor, current));
                break;
            }
            case StateBatch batch when Room is not null:
                foreach (var entry in batch.Entries)
                {
                    ready.Enqueue(new StateReceivedEvent(entry.ViewId, batch.Sender, new StateStream(ValueCodec.DecodeList(entry.Data), isWriting: false)));
                }
                break;
            case RoomResumedMessage resumed when IsReconnecting && Room is not null:
                if (resumed.Snapshot is { } fresh)
                {
                    Resync(Room, fresh);
                }
                IsReconnecting = false;
                reconnectAttempts = 0;
                ready.Enqueue(new ReconnectedEvent());
                break;
            case ConnectFailed or Closed when IsReconnecting:
                ReconnectAttemptFailed(message is ConnectFailed f ? f.Message : ((Closed)message).Error?.Message ?? "closed");
                break;
            case ConnectFailed connectFailed:
                ResetToDisconnected();
                ready.Enqueue(new ConnectFailedEvent(connectFailed.Cause, connectFailed.Message));
                break;
            case Closed closed:
                HandleClosed(closed);
                break;
        }
    }

    private void HandleFailure(OperationFailedMessage failed)
    {
        switch (failed.Operation)
        {
            case HubMethods.Hello:
                pendingFailure = failed.Code switch
                {
                    FailureCode.InvalidVersion => DisconnectCause.InvalidVersion,
                    FailureCode.VersionsFull => DisconnectCause.VersionsFull,
                    _ => DisconnectCause.ServerClosed,
                };
                pendingFailureMessage = failed.Message;
                break;
            case HubMethods.CreateRoom when State == MultiplayerClientState.JoiningRoom:
                State = MultiplayerClientState.Connected;
                ready.Enqueue(new CreateRoomFailedEvent(failed.Code, failed.Message));
                break;
            case HubMethods.JoinRoom when State == MultiplayerClientState.JoiningRoom && failed.Code == FailureCode.RoomElsewhere:
                Follow(failed.Message);
                break;
            case HubMethods.JoinRoom when State == MultiplayerClientState.JoiningRoom:
                State = MultiplayerClientState.Connected;
                ready.Enqueue(new JoinRoomFailedEvent(failed.Code, failed.Message));
                break;
            case HubMethods.Instantiate when objects.Remove(failed.RequestId, out var refused):
                objectOrder.Remove(refused);
                ready.Enqueue(new OperationFailedEvent(failed.Operation, failed.Code, failed.Message, failed.RequestId));
                ready.Enqueue(new ObjectDestroyedEvent(failed.RequestId));
                break;
            case HubMethods.ResumeRoom when IsReconnecting:
                // The seat is gone (the hold ended, or the room moved on too far): the table is over for this client.
                IsReconnecting = false;
                pendingFailure = DisconnectCause.ConnectionLost;
                pendingFailureMessage = failed.Message;
                State = MultiplayerClientState.Disconnecting;
                connection?.Stop();
                break;
            case HubMethods.LeaveRoom when State == MultiplayerClientState.LeavingRoom:
                State = Room is null ? MultiplayerClientState.Connected : MultiplayerClientState.InRoom;
                ready.Enqueue(new OperationFailedEvent(failed.Operation, failed.Code, failed.Message, failed.RequestId));
                break;
            default:
                ready.Enqueue(new OperationFailedEvent(failed.Operation, failed.Code, failed.Message, failed.RequestId));
                break;
        }
    }

    private void HandleJoined(RoomSnapshot snapshot)
    {
        LeaveRoomState();
        var room = new MultiplayerRoom(snapshot.Name, snapshot.MaxPlayers, ValueCodec.DecodeTable(snapshot.Properties))
        {
            IsOpen = snapshot.IsOpen,
            IsVisible = snapshot.IsVisible,
            Scene = snapshot.Scene,
            SeatHoldSeconds = snapshot.SeatHoldSeconds,
            MasterActor = snapshot.MasterActor,
        };
        lastSeq = snapshot.Seq;
        resumeToken = snapshot.ResumeToken;

        // A seat is held where its room lives: a room followed to another node is resumed there.
        var regionAddress = Region is null ? null : AddressOf(Region);
        reconnectAddress = connection?.Address is { } reached && reached != regionAddress ? reached : null;
        foreach (var info in snapshot.Players)
        {
            MultiplayerPlayer player;
            if (info.Actor == snapshot.LocalActor)
            {
                player = localPlayer;
                localPlayer.ActorNumber = info.Actor;
                localPlayer.Name = info.Name;
                localPlayer.Properties = ValueCodec.DecodeTable(info.Properties);
            }
            else
            {
                player = new MultiplayerPlayer(info.Actor, info.Name, ValueCodec.DecodeTable(info.Properties), isLocal: false);
            }
            player.IsMaster = info.Actor == snapshot.MasterActor;
            player.IsAway = info.IsAway;
            room.PlayerList.Add(player);
        }
        Room = room;
        InLobby = false;
        State = MultiplayerClientState.InRoom;
        nextViewIndex = 0;
        nextStateSend = 0;
        if (snapshot.Scene is not null && options.AutomaticallySyncScene)
        {
            ready.Enqueue(new LoadSceneEvent(snapshot.Scene));
        }
        ready.Enqueue(new JoinedRoomEvent(snapshot.Created));
        foreach (var info in snapshot.Objects)
        {
            ready.Enqueue(new ObjectInstantiatedEvent(AddObject(info)));
        }
    }

    private void HandleRoomEvent(MultiplayerRoom room, RoomEvent e)
    {
        // Events sent again after a resume that this client had already applied.
        if (e.Seq != 0 && e.Seq <= lastSeq)
        {
            return;
        }
        lastSeq = e.Seq;
        switch (e.Kind)
        {
            case RoomEventKind.PlayerJoined when e.Player is not null:
            {
                var player = new MultiplayerPlayer(e.Player.Actor, e.Player.Name, ValueCodec.DecodeTable(e.Player.Properties), isLocal: false);
                var oldMaster = room.Master;
                room.PlayerList.Add(player);
                ready.Enqueue(new PlayerEnteredEvent(player));
                // A joiner takes over from a master who is away.
                SwitchMaster(room, oldMaster, e.Target);
                break;
            }
            case RoomEventKind.PlayerLeft:
            {
                var player = room.GetPlayer(e.Actor);
                if (player is null)
                {
                    break;
                }
                var oldMaster = room.Master;
                room.PlayerList.Remove(player);
                player.IsMaster = false;
                ready.Enqueue(new PlayerLeftEvent(player));
                SwitchMaster(room, oldMaster, e.Target);
                break;
            }
            case RoomEventKind.PlayerAway:
            case RoomEventKind.PlayerBack:
            {
                var player = room.GetPlayer(e.Actor);
                if (player is null)
                {
                    break;
                }
                var oldMaster = room.Master;
                player.IsAway = e.Kind == RoomEventKind.PlayerAway;
                ready.Enqueue(player.IsAway ? new PlayerAwayEvent(player) : new PlayerBackEvent(player));
                SwitchMaster(room, oldMaster, e.Target);
                break;
            }
            case RoomEventKind.PlayerRenamed:
                if (room.GetPlayer(e.Actor) is { } renamed)
                {
                    renamed.Name = e.Text ?? "";
                    ready.Enqueue(new PlayerRenamedEvent(renamed));
                }
                break;
            case RoomEventKind.PropertiesChanged:
            {
                var changes = ValueCodec.DecodeTable(e.Data);
                if (e.Target == 0)
                {
                    Apply(room.Properties, changes);
                    ready.Enqueue(new RoomPropertiesChangedEvent(changes, e.Actor));
                }
                else if (room.GetPlayer(e.Target) is { } target)
                {
                    Apply(target.Properties, changes);
                    ready.Enqueue(new PlayerPropertiesChangedEvent(target, changes, e.Actor));
                }
                break;
            }
            case RoomEventKind.RoomFlagsChanged:
                room.IsOpen = e.IsOpen ?? room.IsOpen;
                room.IsVisible = e.IsVisible ?? room.IsVisible;
                ready.Enqueue(new RoomFlagsChangedEvent(room.IsOpen, room.IsVisible));
                break;
            case RoomEventKind.Rpc:
                ready.Enqueue(new RpcReceivedEvent(e.Target, e.Text ?? "", ValueCodec.DecodeList(e.Data), e.Actor, e.Seed));
                break;
            case RoomEventKind.ObjectCreated when e.Object is not null:
                ready.Enqueue(new ObjectInstantiatedEvent(AddObject(e.Object)));
                break;
            case RoomEventKind.ObjectDestroyed:
                if (objects.Remove(e.Target, out var gone))
                {
                    objectOrder.Remove(gone);
                    ready.Enqueue(new ObjectDestroyedEvent(e.Target));
                }
                break;
            case RoomEventKind.SceneLoad when e.Text is not null:
                room.Scene = e.Text;
                if (options.AutomaticallySyncScene)
                {
                    ready.Enqueue(new LoadSceneEvent(e.Text, e.Actor));
                }
                break;
        }
    }

    /// <summary>The service names the master with every arrival and departure; a change reaches the game as <see cref="MasterSwitchedEvent"/>.</summary>
    private void SwitchMaster(MultiplayerRoom room, MultiplayerPlayer? oldMaster, int masterActor)
    {
        if (masterActor != 0)
        {
            room.MasterActor = masterActor;
        }
        var newMaster = room.Master;
        if (newMaster is not null && newMaster != oldMaster)
        {
            if (oldMaster is not null)
            {
                oldMaster.IsMaster = false;
            }
            newMaster.IsMaster = true;
            ready.Enqueue(new MasterSwitchedEvent(newMaster));
        }
    }

    private NetworkedObject AddObject(ObjectInfo info)
    {
        var p = info.Position;
        var r = info.Rotation;
        var obj = new NetworkedObject(info.ViewId, info.Owner, info.Template, new Vector3(p[0], p[1], p[2]),
            new Quaternion(r[0], r[1], r[2], r[3]), info.Group, ValueCodec.DecodeList(info.Data))
        {
            IsMine = info.Owner == localPlayer.ActorNumber,
        };
        if (objects.Remove(obj.ViewId, out var earlier))
        {
            objectOrder.Remove(earlier);
        }
        objects[obj.ViewId] = obj;
        objectOrder.Add(obj);
        return obj;
    }

    private void HandleClosed(Closed closed)
    {
        var wasConnecting = State == MultiplayerClientState.Connecting;
        var requested = State == MultiplayerClientState.Disconnecting;
        if (!requested && pendingFailure == DisconnectCause.None && InRoom && Room!.SeatHoldSeconds > 0 && resumeToken is not null)
        {
            BeginReconnect(closed.Error?.Message ?? "The connection closed.");
            return;
        }
        var cause = pendingFailure != DisconnectCause.None ? pendingFailure
            : requested ? DisconnectCause.ClientRequest
            : wasConnecting ? DisconnectCause.ServiceUnreachable
            : closed.Error is null ? DisconnectCause.ServerClosed : DisconnectCause.ConnectionLost;
        var message = pendingFailure != DisconnectCause.None ? pendingFailureMessage : closed.Error?.Message ?? "";
        ResetToDisconnected();
        ready.Enqueue(wasConnecting ? new ConnectFailedEvent(cause, message) : new DisconnectedEvent(cause, message));
    }

    private void ResetToDisconnected()
    {
        DiscardConnection();
        DropFollow();
        LeaveRoomState();
        InLobby = false;
        roomList = [];
        State = MultiplayerClientState.Disconnected;
    }

    private void BeginReconnect(string why)
    {
        DiscardConnection();
        IsReconnecting = true;
        reconnectAttempts = 0;
        reconnectDeadline = time.GetTimestamp() + (long)(Room!.SeatHoldSeconds * (double)time.TimestampFrequency);
        nextReconnectAttempt = time.GetTimestamp();
        ready.Enqueue(new ReconnectingEvent(why));
        StartReconnectAttempt();
    }

    /// <summary>A fresh connection that greets the service and asks for the held seat; the game's sends queue behind it.</summary>
    private void StartReconnectAttempt()
    {
        var address = reconnectAddress ?? (Region is null ? null : AddressOf(Region));
        if (address is null || Room is null || resumeToken is null)
        {
            GiveUpReconnecting("No address to reconnect to.");
            return;
        }
        reconnectAttempts++;
        epoch = ++lastEpoch;
        connection = new Connection(this, epoch, address);
        connection.Start(Hello(GameVersion ?? ""));
        connection.Send(HubMethods.ResumeRoom, new ResumeRoomRequest { Room = Room.Name, Actor = localPlayer.ActorNumber, Token = resumeToken, LastSeq = lastSeq }, true);
    }

    private void ReconnectAttemptFailed(string why)
    {
        DiscardConnection();
        var now = time.GetTimestamp();
        if (now >= reconnectDeadline)
        {
            GiveUpReconnecting(why);
            return;
        }
        // Back off: 0.25 s, 0.5 s, 1 s, then every 2 s until the hold ends.
        var wait = Math.Min(2.0, 0.25 * Math.Pow(2, Math.Min(reconnectAttempts - 1, 3)));
        nextReconnectAttempt = Math.Min(reconnectDeadline, now + (long)(wait * time.TimestampFrequency));
    }

    private void GiveUpReconnecting(string why)
    {
        ResetToDisconnected();
        ready.Enqueue(new DisconnectedEvent(DisconnectCause.ConnectionLost, why));
    }

    private void DiscardConnection()
    {
        var current = connection;
        connection = null;
        if (current is not null)
        {
            _ = current.DisposeAsync().AsTask();
        }
        // Anything still queued from the old connection is stale now.
        epoch = ++lastEpoch;
    }

    private void LeaveRoomState()
    {
        Room = null;
        IsReconnecting = false;
        resumeToken = null;
        lastSeq = 0;
        objects.Clear();
        objectOrder.Clear();
        localPlayer.ActorNumber = 0;
        localPlayer.IsMaster = false;
        localPlayer.Name = wantedName;
    }

    private void Post(int fromEpoch, object message) => inbound.Enqueue(new Inbound(fromEpoch, message));

    private void MeasurePing(long stamp)
    {
        var elapsed = time.GetElapsedTime(stamp);
        Volatile.Write(ref ping, (int)Math.Round(elapsed.TotalMilliseconds));
    }

    private void RecordPingSample(int fromEpoch, long stamp)
    {
        MeasurePing(stamp);
        lock (pingSamples)
        {
            if (pingSamplesEpoch != fromEpoch)
            {
                pingSamples.Clear();
                pingSamplesEpoch = fromEpoch;
            }
            pingSamples.Add(Volatile.Read(ref ping));
        }
    }

    private readonly record struct Inbound(int Epoch, object Message);

    private sealed record LobbyNotice(bool Joined);

    private sealed record LeftRoomNotice;

    private sealed record ConnectFailed(DisconnectCause Cause, string Message);

    private sealed record Closed(Exception? Error);

    /// <summary>One SignalR connection with its send queue; sends leave in the order the game made them.</summary>
    private sealed class Connection : IAsyncDisposable
    {
        private readonly MultiplayerClient owner;
        private readonly int epoch;
        private readonly HubConnection hub;
        private readonly Channel<Outgoing> sends = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
        private readonly CancellationTokenSource stop = new();

        public Connection(MultiplayerClient owner, int epoch, Uri address)
        {
            this.owner = owner;
            this.epoch = epoch;
            Address = address;
            hub = new HubConnectionBuilder()
                .WithUrl(address, o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                })
                .AddMessagePackProtocol()
                .Build();
            hub.ServerTimeout = TimeSpan.FromSeconds(30);
            hub.On<WelcomeMessage>(ClientMethods.Welcome, m =>
            {
                owner.MeasurePing(m.ClientStamp);
                owner.Post(epoch, m);
                _ = PingLoopAsync();
            });
            hub.On<long>(ClientMethods.Pong, stamp => owner.RecordPingSample(epoch, stamp));
            hub.On<OperationFailedMessage>(ClientMethods.OperationFailed, m => owner.Post(epoch, m));
            hub.On<bool>(ClientMethods.JoinedLobby, _ => owner.Post(epoch, new LobbyNotice(true)));
            hub.On<bool>(ClientMethods.LeftLobby, _ => owner.Post(epoch, new LobbyNotice(false)));
            hub.On<RoomListMessage>(ClientMethods.RoomList, m => owner.Post(epoch, m));
            hub.On<RoomSnapshot>(ClientMethods.RoomJoined, m => owner.Post(epoch, m));
            hub.On<bool>(ClientMethods.LeftRoom, _ => owner.Post(epoch, new LeftRoomNotice()));
            hub.On<RoomEvent>(ClientMethods.Room, m => owner.Post(epoch, m));
            hub.On<PropertiesRefusedMessage>(ClientMethods.PropertiesRefused, m => owner.Post(epoch, m));
            hub.On<StateBatch>(ClientMethods.States, m => owner.Post(epoch, m));
            hub.On<RoomResumedMessage>(ClientMethods.RoomResumed, m => owner.Post(epoch, m));
            hub.Closed += error =>
            {
                owner.Post(epoch, new Closed(error));
                return Task.CompletedTask;
            };
        }

        public void Start(HelloRequest hello)
        {
            Send(HubMethods.Hello, hello, true);
            _ = RunAsync(hello);
        }

        /// <summary>The endpoint this connection talks to (the room's node after a room was followed there).</summary>
        public Uri Address { get; }

        public void Send(string method, object? arg, bool hasArg) => sends.Writer.TryWrite(new Outgoing(method, arg, hasArg));

        public void Stop() => _ = hub.StopAsync();

        /// <summary>Closes the connection once everything queued before has been sent, or after a second at the latest.</summary>
        public void StopAfterQueued()
        {
            if (!sends.Writer.TryWrite(new Outgoing("", null, false, StopHere: true)))
            {
                Stop();
                return;
            }
            _ = Task.Delay(TimeSpan.FromSeconds(1), owner.time).ContinueWith(_ => Stop(), TaskScheduler.Default);
        }

        public async ValueTask DisposeAsync()
        {
            stop.Cancel();
            sends.Writer.TryComplete();
            try
            {
                await hub.DisposeAsync();
            }
            catch (Exception)
            {
                // Already broken; nothing is left to release.
            }
        }

        private async Task RunAsync(HelloRequest hello)
        {
            try
            {
                await hub.StartAsync(stop.Token);
                // The first round trip counts from here, not from the connection set-up.
                hello.ClientStamp = owner.time.GetTimestamp();
            }
            catch (Exception e)
            {
                var cause = e.Message.Contains("404", StringComparison.Ordinal) ? DisconnectCause.UnknownRegion : DisconnectCause.ServiceUnreachable;
                owner.Post(epoch, new ConnectFailed(cause, e.Message));
                return;
            }
            try
            {
                await foreach (var item in sends.Reader.ReadAllAsync(stop.Token))
                {
                    if (item.StopHere)
                    {
                        await hub.StopAsync();
                        break;
                    }
                    await hub.SendCoreAsync(item.Method, item.HasArg ? [item.Arg] : [], stop.Token);
                }
            }
            catch (Exception)
            {
                // The connection closed; its Closed notice tells the game.
            }
        }

        private async Task PingLoopAsync()
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await Task.Delay(owner.options.PingInterval, owner.time, stop.Token);
                    Send(HubMethods.Ping, owner.time.GetTimestamp(), true);
                }
            }
            catch (OperationCanceledException)
            {
            }
        }

        private readonly record struct Outgoing(string Method, object? Arg, bool HasArg, bool StopHere = false);
    }
}
