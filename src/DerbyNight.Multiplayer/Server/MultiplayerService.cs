using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server.Cluster;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The service's state (regions, lobbies, rooms) and the checks every request passes before it reaches a room.
/// The hub only forwards to it.
/// </summary>
internal sealed class MultiplayerService : IDisposable
{
    private readonly Dictionary<string, Region> regions = new(StringComparer.Ordinal);
    private readonly MultiplayerOptions options;
    private readonly MultiplayerLimits limits;
    private readonly TimeProvider time;
    private readonly ILogger<MultiplayerService> logger;
    private readonly IRoomDirectory directory;
    private readonly ConnectionWatchdog watchdog;
    private readonly byte[]? ticketKey;

    public MultiplayerService(IOptions<MultiplayerOptions> options, TimeProvider time, ILogger<MultiplayerService> logger, IRoomDirectory directory)
    {
        this.options = options.Value;
        limits = this.options.Limits;
        this.time = time;
        this.logger = logger;
        this.directory = directory;
        if (limits.Enabled && limits.MaxRoomBytes > limits.MaxMessageBytes - 2048)
        {
            throw new ArgumentException(
                $"A room's byte budget ({limits.MaxRoomBytes}) must leave 2048 bytes of the largest message ({limits.MaxMessageBytes}) for a joiner's snapshot.");
        }
        History = new HistoryBudget(limits.Enabled ? limits.MaxHistoryBytes : long.MaxValue);
        foreach (var name in this.options.Regions)
        {
            regions[name] = new Region(name, this.options.Latency.GetValueOrDefault(name), this.options, time, directory) { History = History };
        }
        watchdog = new ConnectionWatchdog(limits, () => regions.Values, time, logger);
        ticketKey = DerbyNight.ServiceHosting.NameTicket.ReadKey(this.options.NameTicketKey);
        if (ticketKey is null && !string.IsNullOrWhiteSpace(this.options.NameTicketKey))
        {
            throw new ArgumentException($"NameTicketKey must be base64 of at least {DerbyNight.ServiceHosting.NameTicket.MinKeyBytes} bytes.");
        }
    }

    public void Dispose() => watchdog.Dispose();

    public IEnumerable<Region> Regions => regions.Values;

    /// <summary>What the held-seat rooms' resume histories hold together, and may.</summary>
    public HistoryBudget History { get; }

    public Region? RegionAt(string path)
    {
        var trimmed = path.AsSpan().TrimEnd('/');
        foreach (var region in regions.Values)
        {
            if (trimmed.SequenceEqual(region.Path))
            {
                return region;
            }
        }
        return null;
    }

    public Peer Connect(HubCallerContext context, HubConnectionContext connection, Region region)
    {
        var peer = new Peer(context, connection, region, limits, time) { ChecksNames = ticketKey is not null };
        watchdog.Add(peer);
        return peer;
    }

    public void Disconnect(Peer peer)
    {
        watchdog.Remove(peer);

        // In a room that holds seats the member stays, away, until it resumes or the hold ends.
        if (peer.Room?.Hold(peer, time) != true)
        {
            LeaveRoom(peer, notify: false);
        }
        if (peer.Lobby is { } lobby)
        {
            lobby.Exit(peer);
            peer.Region.Detach(lobby, peer.AddressKey);
        }
        peer.Close();
    }

    /// <summary>Applies the rate limit; false when the message is not to be handled.</summary>
    public bool Admit(Peer peer, string operation)
    {
        // Noted before the limit is checked, so a message that is then refused still counts as a
        // sign of life.
        peer.Heard();
        if (!limits.Enabled || peer.IsClosed)
        {
            return !peer.IsClosed;
        }
        switch (peer.Gate.Check(time.GetTimestamp(), TimeProvider.System.TimestampFrequency))
        {
            case RateGate.Verdict.Admit:
                return true;
            // With 50 messages and 10 refusals allowed, messages 1 to 50 of a window are admitted,
            // 51 to 60 are refused with a reply, and 61 drops the connection. Bad requests counted
            // by Refuse use up the same refusals, so the drop can come sooner.
            case RateGate.Verdict.Refuse:
                peer.Fail(operation, FailureCode.RateLimited, $"More than {limits.MaxMessagesPerSecond} messages in a second.");
                return false;
            default:
                logger.LogWarning("Dropping connection {Connection} of region {Region}: kept sending above {Limit} messages a second",
                    peer.ConnectionId, peer.Region.Name, limits.MaxMessagesPerSecond);
                // Drop flushes by default, so failures already queued still reach the client
                // before the connection is aborted.
                peer.Drop();
                return false;
        }
    }

    /// <summary>
    /// Applies the rate limit to leaving a room or the lobby: the message counts like any other, but above the
    /// allowance it is carried out all the same, since it only frees what the sender holds and refusing it would
    /// keep a seat held for a player who has gone; a sender that keeps flooding is still dropped, which leaves
    /// as well. False when the message is not to be handled.
    /// </summary>
    public bool AdmitLeaving(Peer peer)
    {
        peer.Heard();
        if (!limits.Enabled || peer.IsClosed)
        {
            return !peer.IsClosed;
        }
        if (peer.Gate.Check(time.GetTimestamp(), TimeProvider.System.TimestampFrequency) == RateGate.Verdict.Drop)
        {
            logger.LogWarning("Dropping connection {Connection} of region {Region}: kept sending above {Limit} messages a second",
                peer.ConnectionId, peer.Region.Name, limits.MaxMessagesPerSecond);
            peer.Drop();
            return false;
        }
        return true;
    }

    /// <summary>
    /// A frame that reaches no hub method (no such method, arguments that do not bind): it counts as a
    /// message and as a refused request, so a sender that keeps sending them is dropped like any flood.
    /// </summary>
    public void CountUnhandled(Peer peer)
    {
        if (!limits.Enabled || peer.IsClosed)
        {
            return;
        }
        if (peer.Gate.Check(time.GetTimestamp(), TimeProvider.System.TimestampFrequency) == RateGate.Verdict.Drop || peer.Gate.CountRefusal())
        {
            logger.LogWarning("Dropping connection {Connection} of region {Region}: kept sending calls that name no operation of the service",
                peer.ConnectionId, peer.Region.Name);
            peer.Drop();
        }
    }

    public void Hello(Peer peer, HelloRequest? request)
    {
        if (peer.Lobby is not null)
        {
            Refuse(peer, HubMethods.Hello, FailureCode.InvalidRequest, "Hello was sent twice.");
            return;
        }
        if (request is null || string.IsNullOrWhiteSpace(request.Version)
            || (limits.Enabled && !GameVersionRule.IsValid(request.Version, limits.MaxVersionLength)))
        {
            peer.Fail(HubMethods.Hello, FailureCode.InvalidVersion,
                $"A game version of 1 to {limits.MaxVersionLength} letters, digits, \".\", \"-\", \"_\" or \"+\", beginning with a letter or digit, is required.");
            peer.Drop();
            return;
        }
        var lobby = peer.Region.Attach(request.Version, peer.AddressKey, out var refusal);
        if (lobby is null)
        {
            peer.Fail(HubMethods.Hello, FailureCode.VersionsFull, refusal);
            peer.Drop();
            return;
        }
        peer.Name = ValidName(request.PlayerName) ? DisplayText.Clean(request.PlayerName) : "";
        if (ticketKey is not null && DerbyNight.ServiceHosting.NameTicket.TryVerify(ticketKey, request.NameTicket, time.GetUtcNow(), out var vouched))
        {
            peer.VouchedName = vouched;
        }
        peer.Lobby = lobby;
        peer.Greeted();
        peer.Send(ClientMethods.Welcome, new WelcomeMessage
        {
            Region = peer.Region.Name,
            ClientStamp = request.ClientStamp,
            Limits = new MultiplayerLimitsInfo
            {
                MaxMessageBytes = limits.MaxMessageBytes,
                MaxMessagesPerSecond = limits.MaxMessagesPerSecond,
                MaxNameLength = limits.MaxNameLength,
                MaxRoomProperties = limits.MaxRoomProperties,
                MaxPlayerProperties = limits.MaxPlayerProperties,
                MaxPlayersPerRoom = limits.MaxPlayersPerRoom,
            },
        });
    }

    /// <summary>
    /// Needs no Hello. The stamp comes back unchanged through the peer's ordinary queue, so any
    /// artificial latency of the region shows in the round trip.
    /// </summary>
    public void Ping(Peer peer, long stamp) => peer.Send(ClientMethods.Pong, stamp);

    /// <summary>
    /// A peer is in the lobby or in a room, not both: this refuses while a room is set, and
    /// entering a room goes through LeaveLobbyForRoom.
    /// </summary>
    public void JoinLobby(Peer peer)
    {
        if (!Greeted(peer, HubMethods.JoinLobby))
        {
            return;
        }
        if (peer.Room is not null)
        {
            Refuse(peer, HubMethods.JoinLobby, FailureCode.AlreadyInRoom, "Leave the room before joining the lobby.");
            return;
        }
        peer.InLobby = true;
        peer.Lobby!.Enter(peer);
    }

    /// <summary>
    /// Leaving a lobby the peer is not in is ignored without a failure or a LeftLobby message.
    /// </summary>
    public void LeaveLobby(Peer peer)
    {
        if (peer.Lobby is null || !peer.InLobby)
        {
            return;
        }
        peer.InLobby = false;
        peer.Lobby.Exit(peer);
        peer.Send(ClientMethods.LeftLobby, true);
    }

    public async Task CreateRoomAsync(Peer peer, CreateRoomRequest? request)
    {
        const string op = HubMethods.CreateRoom;
        if (!Greeted(peer, op))
        {
            return;
        }
        if (request is null || !ValidName(request.Name))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"A room name of 1 to {limits.MaxNameLength} characters is required.");
            return;
        }
        if (peer.Room is not null)
        {
            Refuse(peer, op, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        var maxPlayers = request.MaxPlayers <= 0 ? limits.MaxPlayersPerRoom : request.MaxPlayers;
        if (limits.Enabled && maxPlayers > limits.MaxPlayersPerRoom)
        {
            Refuse(peer, op, FailureCode.LimitExceeded, $"Rooms hold at most {limits.MaxPlayersPerRoom} players.");
            return;
        }
        if (request.MasterKeys is { } masterKeys && (masterKeys.Length > limits.MaxRoomProperties || !masterKeys.All(k => ValidName(k))))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"At most {limits.MaxRoomProperties} master-only keys, each of 1 to {limits.MaxNameLength} characters.");
            return;
        }
        if (!TryDecodeTable(peer, op, request.RoomProperties, limits.MaxRoomProperties, 0, out var roomProperties)
            || !TryDecodeTable(peer, op, request.PlayerProperties, limits.MaxPlayerProperties, 0, out var playerProperties))
        {
            return;
        }
        ApplyName(peer, request.PlayerName);
        var lobby = peer.Lobby!;
        string? claim;
        try
        {
            // Names are unique in the whole region, whichever node holds a room.
            claim = await directory.ClaimAsync(lobby, request.Name, maxPlayers, request.IsOpen, request.IsVisible);
        }
        catch (RoomDirectoryUnavailableException)
        {
            Refuse(peer, op, FailureCode.DirectoryUnavailable, "Rooms cannot be made in this region just now.");
            return;
        }
        if (claim is null)
        {
            Refuse(peer, op, FailureCode.RoomNameTaken, $"A room named \"{request.Name}\" exists in this region.");
            return;
        }
        // The connection may have closed while the name was being claimed.
        if (peer.IsClosed)
        {
            directory.Release(lobby, request.Name, claim);
            return;
        }
        var result = lobby.Create(peer, request, roomProperties, playerProperties, maxPlayers, out var message);
        if (result != FailureCode.None)
        {
            directory.Release(lobby, request.Name, claim);
            Refuse(peer, op, result, message);
            return;
        }
        LeaveLobbyForRoom(peer);
    }

    /// <summary>
    /// Joins a room held by this node. If the room is not here, the directory is asked, and the
    /// client is sent a failure that may name another node.
    /// </summary>
    public async Task JoinRoomAsync(Peer peer, JoinRoomRequest? request)
    {
        const string op = HubMethods.JoinRoom;
        if (!Greeted(peer, op))
        {
            return;
        }
        if (request is null || !ValidName(request.Name))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"A room name of 1 to {limits.MaxNameLength} characters is required.");
            return;
        }
        if (peer.Room is not null)
        {
            Refuse(peer, op, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        if (!TryDecodeTable(peer, op, request.PlayerProperties, limits.MaxPlayerProperties, 0, out var playerProperties))
        {
            return;
        }
        // Searches only the peer's own lobby, so the game version given in Hello limits which
        // rooms can be found.
        var room = peer.Lobby!.Find(request.Name);
        if (room is null)
        {
            await RefuseMissingRoomAsync(peer, request.Name);
            return;
        }
        ApplyName(peer, request.PlayerName);
        var result = room.Join(peer, playerProperties, created: false, out var message);
        if (result != FailureCode.None)
        {
            Refuse(peer, op, result, message);
            return;
        }
        LeaveLobbyForRoom(peer);
    }

    /// <summary>
    /// Serves both the client's own request and Disconnect. With notify false it sends nothing,
    /// neither the confirmation nor the failure for not being in a room.
    /// </summary>
    public void LeaveRoom(Peer peer, bool notify = true)
    {
        var room = peer.Room;
        if (room is null)
        {
            if (notify)
            {
                peer.Fail(HubMethods.LeaveRoom, FailureCode.NotInRoom, "Not in a room.");
            }
            return;
        }
        var empty = room.Leave(peer);
        if (notify)
        {
            peer.Send(ClientMethods.LeftRoom, true);
        }
        if (empty)
        {
            // Lobby cannot be null here, because a peer gets into a room only after Greeted has
            // passed.
            peer.Lobby!.RemoveIfEmpty(room);
        }
        else
        {
            // The room goes on with fewer players, so its entry in the room list has to be sent
            // again.
            peer.Lobby!.MarkDirty(room);
        }
    }

    public void SetPlayerName(Peer peer, string? name)
    {
        if (!Greeted(peer, HubMethods.SetPlayerName))
        {
            return;
        }
        if (name is null || !ValidName(name, allowEmpty: true))
        {
            Refuse(peer, HubMethods.SetPlayerName, FailureCode.InvalidRequest, $"Player names have at most {limits.MaxNameLength} characters.");
            return;
        }
        name = DisplayText.Clean(name);
        if (peer.Room is { } room)
        {
            // The room names the member as it shows them (a name another member holds is marked).
            room.Rename(peer, name);
            return;
        }
        peer.Name = name;
    }

    /// <summary>
    /// Decodes both tables completely before the room sees the request, so a malformed one changes
    /// nothing. Failures from decoding carry the request's id, which lets the client match them to
    /// its call.
    /// </summary>
    public void SetProperties(Peer peer, SetPropertiesRequest? request)
    {
        const string op = HubMethods.SetProperties;
        if (!InRoom(peer, op, out var room))
        {
            return;
        }
        if (request is null || request.Changes is null)
        {
            Refuse(peer, op, FailureCode.InvalidRequest, "No properties given.");
            return;
        }
        // Target actor 0 means the room's own properties; another number means a player's, which
        // have their own limit.
        var max = request.TargetActor == 0 ? limits.MaxRoomProperties : limits.MaxPlayerProperties;
        if (!TryDecodeTable(peer, op, request.Changes, max, request.RequestId, out var changes))
        {
            return;
        }
        Dictionary<string, object?>? expected = null;
        // Stays null when the client sent no expected values, which differs from sending an empty
        // table.
        if (request.Expected is not null && !TryDecodeTable(peer, op, request.Expected, max, request.RequestId, out expected))
        {
            return;
        }
        room.SetProperties(peer, request, changes, expected);
    }

    public void SetRoomFlags(Peer peer, RoomFlagsRequest? request)
    {
        // Membership is checked first, so a peer outside a room gets a failure even for a null
        // request; inside a room, a null request is ignored.
        if (InRoom(peer, HubMethods.SetRoomFlags, out var room) && request is not null)
        {
            room.SetFlags(peer, request);
        }
    }

    public void Rpc(Peer peer, RpcRequest? request)
    {
        const string op = HubMethods.Rpc;
        if (!InRoom(peer, op, out var room))
        {
            return;
        }
        if (request is null || !ValidName(request.Method))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"A method name of 1 to {limits.MaxNameLength} characters is required.");
            return;
        }
        // Decoding only proves that the bytes are well formed. The result is discarded and the
        // room receives the request with its encoded arguments.
        if (!TryDecodeList(peer, op, request.Args))
        {
            return;
        }
        room.Rpc(peer, request);
    }

    public void Instantiate(Peer peer, InstantiateRequest? request)
    {
        const string op = HubMethods.Instantiate;
        if (!InRoom(peer, op, out var room))
        {
            return;
        }
        // The length patterns also reject null arrays, which is why the finite checks after them
        // can enumerate safely. NaN and infinity are refused before they can reach other clients.
        if (request is null || !ValidName(request.Template) || request.Position is not { Length: 3 } || request.Rotation is not { Length: 4 }
            || request.Position.Any(f => !float.IsFinite(f)) || request.Rotation.Any(f => !float.IsFinite(f)))
        {
            // The view id is passed as the request id, so the client can tell which object failed.
            Refuse(peer, op, FailureCode.InvalidRequest, "A template name, a position of 3 and a rotation of 4 finite numbers are required.", request?.ViewId ?? 0);
            return;
        }
        if (!TryDecodeList(peer, op, request.Data))
        {
            return;
        }
        room.Instantiate(peer, request);
    }

    public void DestroyObject(Peer peer, int viewId)
    {
        if (InRoom(peer, HubMethods.DestroyObject, out var room))
        {
            room.Destroy(peer, viewId);
        }
    }

    /// <summary>
    /// Checks the whole batch before relaying, so one malformed entry means that none of its
    /// entries is sent on.
    /// </summary>
    public void SendStates(Peer peer, StateBatch? batch)
    {
        const string op = HubMethods.SendStates;
        if (!InRoom(peer, op, out var room))
        {
            return;
        }
        if (batch?.Entries is null || (limits.Enabled && batch.Entries.Length > limits.MaxStateEntriesPerBatch))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"A batch holds 1 to {limits.MaxStateEntriesPerBatch} entries.");
            return;
        }
        foreach (var entry in batch.Entries)
        {
            if (entry is null || !TryDecodeList(peer, op, entry.Data))
            {
                return;
            }
        }
        room.RelayStates(peer, batch.Entries);
    }

    /// <summary>
    /// Checks only the form of the scene name; whether this peer may change the scene is left to
    /// the room.
    /// </summary>
    public void LoadScene(Peer peer, string? scene)
    {
        const string op = HubMethods.LoadScene;
        if (!InRoom(peer, op, out var room))
        {
            return;
        }
        if (scene is null || !ValidName(scene))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"A scene name of 1 to {limits.MaxNameLength} characters is required.");
            return;
        }
        room.LoadScene(peer, scene);
    }

    /// <summary>A new connection takes back the seat its player held when the old one dropped.</summary>
    public void ResumeRoom(Peer peer, ResumeRoomRequest? request)
    {
        const string op = HubMethods.ResumeRoom;
        if (!Greeted(peer, op))
        {
            return;
        }
        if (request is null || !ValidName(request.Room))
        {
            Refuse(peer, op, FailureCode.InvalidRequest, $"A room name of 1 to {limits.MaxNameLength} characters is required.");
            return;
        }
        if (peer.Room is not null)
        {
            Refuse(peer, op, FailureCode.AlreadyInRoom, "Already in a room.");
            return;
        }
        // Unlike JoinRoomAsync, this does not ask the directory: a seat can be resumed only on the
        // node that holds the room.
        var room = peer.Lobby!.Find(request.Room);
        var message = $"The room \"{request.Room}\" does not exist.";
        // The message prepared above is used only when no room was found; otherwise Resume
        // replaces it.
        var result = room is null ? FailureCode.RoomNotFound : room.Resume(peer, request, out message);
        if (result != FailureCode.None)
        {
            // A wrong secret counts as a refusal, so guessing drops the connection.
            Refuse(peer, op, result == FailureCode.RoomNotFound ? FailureCode.InvalidRequest : result, message);
            return;
        }
        LeaveLobbyForRoom(peer);
    }

    /// <summary>A room this node does not hold may live on another one: the client is then sent there.</summary>
    private async Task RefuseMissingRoomAsync(Peer peer, string name)
    {
        const string op = HubMethods.JoinRoom;
        Uri? node;
        try
        {
            // Null means that no other node is known to hold the room. A directory that cannot be
            // reached is reported with the same code but a different text.
            node = await directory.FindElsewhereAsync(peer.Lobby!, name);
        }
        catch (RoomDirectoryUnavailableException)
        {
            Refuse(peer, op, FailureCode.RoomNotFound, $"The room \"{name}\" cannot be looked up just now.");
            return;
        }
        if (node is null)
        {
            Refuse(peer, op, FailureCode.RoomNotFound, $"The room \"{name}\" does not exist.");
            return;
        }
        // The message of this failure is the other node's address rather than text for the player,
        // so its format is part of the protocol.
        peer.Fail(op, FailureCode.RoomElsewhere, node.AbsoluteUri);
    }

    /// <summary>
    /// Clears the lobby state without a LeftLobby message, unlike LeaveLobby, because the client
    /// did not ask to leave.
    /// </summary>
    private void LeaveLobbyForRoom(Peer peer)
    {
        if (peer.InLobby)
        {
            peer.InLobby = false;
            peer.Lobby!.Exit(peer);
        }
    }

    private void ApplyName(Peer peer, string? name)
    {
        if (name is not null && ValidName(name, allowEmpty: true))
        {
            peer.Name = DisplayText.Clean(name);
        }
    }

    /// <summary>
    /// The first gate of the operations that need a lobby; after it returns true, callers may use
    /// peer.Lobby without a null check.
    /// </summary>
    private bool Greeted(Peer peer, string operation)
    {
        if (peer.Lobby is not null)
        {
            return true;
        }
        Refuse(peer, operation, FailureCode.NotConnected, "Hello with a game version comes first.");
        return false;
    }

    /// <summary>
    /// The room is null when this returns false, in spite of its type, so callers must return
    /// without touching it.
    /// </summary>
    private bool InRoom(Peer peer, string operation, out Room room)
    {
        room = peer.Room!;
        if (!Greeted(peer, operation))
        {
            return false;
        }
        if (room is null)
        {
            Refuse(peer, operation, FailureCode.NotInRoom, "Not in a room.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// With a limit of 32, 32 characters pass and 33 fail; with limits disabled, any length passes.
    /// Null always fails, and an empty name passes only with allowEmpty.
    /// </summary>
    private bool ValidName(string? name, bool allowEmpty = false) =>
        name is not null && (allowEmpty || name.Length > 0) && (!limits.Enabled || name.Length <= limits.MaxNameLength);

    /// <summary>
    /// Sends the refusal itself, so a caller only has to return on false. Both malformed bytes and
    /// broken limits end up here.
    /// </summary>
    private bool TryDecodeTable(Peer peer, string operation, byte[]? bytes, int maxCount, int requestId, out Dictionary<string, object?> table)
    {
        try
        {
            table = ValueCodec.DecodeTable(bytes);
        }
        catch (InvalidDataException e)
        {
            table = [];
            Refuse(peer, operation, FailureCode.InvalidRequest, e.Message, requestId);
            return false;
        }
        // Count and key lengths can be checked only after decoding; neither applies when limits
        // are disabled.
        if (limits.Enabled && (table.Count > maxCount || table.Keys.Any(k => !ValidName(k))))
        {
            Refuse(peer, operation, FailureCode.LimitExceeded,
                $"At most {maxCount} properties with keys of 1 to {limits.MaxNameLength} characters.", requestId);
            return false;
        }
        return true;
    }

    /// <summary>Checks a list the rooms relay as it came; its values are not made, only checked.</summary>
    private bool TryDecodeList(Peer peer, string operation, byte[]? bytes)
    {
        try
        {
            ValueCodec.CheckList(bytes);
            return true;
        }
        catch (InvalidDataException e)
        {
            Refuse(peer, operation, FailureCode.InvalidRequest, e.Message);
            return false;
        }
    }

    /// <summary>Tells the sender why; a sender that keeps sending refused requests is dropped.</summary>
    private void Refuse(Peer peer, string operation, FailureCode code, string message, int requestId = 0)
    {
        // Queued before a possible drop, because a dropped peer's queue takes no more messages.
        peer.Fail(operation, code, message, requestId);
        // Only malformed or oversized requests count; a wrong state, such as NotInRoom or
        // AlreadyInRoom, does not. With 10 refusals allowed, the 11th in a window drops the
        // sender.
        if (limits.Enabled && code is FailureCode.InvalidRequest or FailureCode.LimitExceeded && peer.Gate.CountRefusal())
        {
            logger.LogWarning("Dropping connection {Connection} of region {Region}: too many refused requests", peer.ConnectionId, peer.Region.Name);
            peer.Drop();
        }
    }
}
