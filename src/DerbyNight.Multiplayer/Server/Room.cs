using DerbyNight.Multiplayer.Protocol;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// A room of a lobby. All its changes happen under one lock and are numbered in one sequence, and each is
/// queued to every member before the lock is released, so every member sees the same order.
/// </summary>
internal sealed partial class Room
{
    private readonly object gate = new();
    /// <summary>
    /// In join order, including members who are away on a held seat; those still count against
    /// MaxPlayers. NextMaster searches from the front, so the present member who joined earliest
    /// takes over.
    /// </summary>
    private readonly List<RoomMember> members = [];
    private readonly Dictionary<string, object?> properties;
    private readonly Dictionary<int, ObjectInfo> objects = [];
    /// <summary>
    /// Holds the same ids as objects, in creation order. A dictionary promises no order and the
    /// snapshot lists objects from here, so the two must change together.
    /// </summary>
    private readonly List<int> objectOrder = [];
    private readonly MultiplayerLimits limits;
    private readonly Lobby lobby;
    /// <summary>
    /// Numbers start at 1, since 0 means no master in masterActor and the room itself in
    /// SetProperties. They only go up: a player who leaves as 3 and joins again gets a new number.
    /// </summary>
    private int nextActor = 1;
    /// <summary>
    /// Number of the last event; Emit raises it before use, so a room's first event is 1.
    /// </summary>
    private long seq;
    private bool retired;
    private bool isOpen;
    private bool isVisible;
    private string? scene;
    private int masterActor;

    public Room(Lobby lobby, string name, int maxPlayers, bool isOpen, bool isVisible, Dictionary<string, object?> properties, MultiplayerLimits limits)
    {
        this.lobby = lobby;
        Name = name;
        MaxPlayers = maxPlayers;
        this.isOpen = isOpen;
        this.isVisible = isVisible;
        this.properties = properties;
        this.limits = limits;
    }

    public string Name { get; }
    public int MaxPlayers { get; }

    /// <summary>The address of the connection that created the room, as the lobby counts rooms per address.</summary>
    public string CreatorAddress { get; init; } = "";

    /// <summary>When it was created, in the lobby's order; later rooms have higher numbers.</summary>
    public long CreatedOrder { get; init; }

    /// <summary>
    /// How long a dropped member's seat is held: the room's hold, but no more than a short while in a
    /// room nobody but its creator has joined, so that one left behind does not keep its place long.
    /// </summary>
    private TimeSpan HoldFor() => nextActor <= 2 && limits.Enabled
        ? TimeSpan.FromSeconds(Math.Min(SeatHold.TotalSeconds, limits.MaxLoneSeatHoldSeconds))
        : SeatHold;

    /// <summary>Room property keys only the master writes (fixed when the room is made).</summary>
    public IReadOnlySet<string> MasterKeys { get; init; } = new HashSet<string>();

    /// <summary>
    /// Null hides a room that is gone, closed or invisible, while DirectoryState still reports
    /// closed and invisible ones with their flags. Held seats count as players in both.
    /// </summary>
    public RoomInfo? ListEntry()
    {
        lock (gate)
        {
            return retired || !isOpen || !isVisible
                ? null
                : new RoomInfo { Name = Name, PlayerCount = members.Count, MaxPlayers = MaxPlayers };
        }
    }

    /// <summary>What the shared directory lists of the room; null once it is gone.</summary>
    public (int Players, bool IsOpen, bool IsVisible)? DirectoryState()
    {
        lock (gate)
        {
            return retired ? null : (members.Count, isOpen, isVisible);
        }
    }

    /// <summary>Marks an empty room as gone so that no one can join it any more.</summary>
    public bool TryRetire()
    {
        lock (gate)
        {
            if (members.Count == 0)
            {
                retired = true;
                history?.Clear();
            }
            return retired;
        }
    }

    public FailureCode Join(Peer peer, Dictionary<string, object?> playerProperties, bool created, out string message)
    {
        lock (gate)
        {
            message = "";
            if (retired)
            {
                message = $"The room \"{Name}\" does not exist.";
                return FailureCode.RoomNotFound;
            }
            if (!isOpen && !created)
            {
                message = $"The room \"{Name}\" is closed.";
                return FailureCode.RoomClosed;
            }
            if (members.Count >= MaxPlayers)
            {
                message = $"The room \"{Name}\" is full.";
                return FailureCode.RoomFull;
            }
            if (nextActor > ViewIds.MaxActor)
            {
                message = $"The room \"{Name}\" has seen too many players.";
                return FailureCode.LimitExceeded;
            }
            var joining = ByteBudget.Text(peer.Name) + ByteBudget.Table(playerProperties);
            if (limits.Enabled && joining > limits.MaxPlayerBytes)
            {
                message = PlayerBudgetMessage;
                return FailureCode.ByteBudgetExceeded;
            }
            if (limits.Enabled && !FitsBudget(null, joining, out message))
            {
                return FailureCode.ByteBudgetExceeded;
            }
            peer.Name = UniqueName(peer.Shown(peer.Name), null);
            var member = new RoomMember(peer, nextActor++, peer.Name, playerProperties) { Token = SeatHold > TimeSpan.Zero ? NewToken() : null };
            // An away member is master only while nobody else is in the room: a joiner takes over at once.
            if (masterActor == 0 || MasterIsAway())
            {
                masterActor = member.Actor;
            }
            Emit(new RoomEvent { Kind = RoomEventKind.PlayerJoined, Actor = member.Actor, Player = Describe(member), Target = masterActor });
            members.Add(member);
            peer.Room = this;
            peer.Actor = member.Actor;
            peer.Send(ClientMethods.RoomJoined, SnapshotFor(member, created));
        }
        lobby.MarkDirty(this);
        return FailureCode.None;
    }

    /// <summary>
    /// Ends the room at once: every member present is told why (a failure of the operation "Room" with
    /// the code) and then disconnected, as for any end the service decides, which every client already
    /// handles; held seats are dropped, so no one can resume into the room.
    /// </summary>
    public void Close(FailureCode code, string message)
    {
        lock (gate)
        {
            retired = true;
            foreach (var member in members)
            {
                member.HoldTimer?.Dispose();
                if (!member.IsAway && member.Peer.Room == this)
                {
                    member.Peer.Room = null;
                    member.Peer.Fail(ClientMethods.Room, code, message);
                    member.Peer.Drop(flush: true);
                }
            }
            members.Clear();
            objects.Clear();
            objectOrder.Clear();
        }
    }

    /// <summary>All a member learns of the room on entering it (or on resuming past what the history keeps); under the lock.</summary>
    private RoomSnapshot SnapshotFor(RoomMember member, bool created) => new()
    {
        Seq = seq,
        Name = Name,
        MaxPlayers = MaxPlayers,
        IsOpen = isOpen,
        IsVisible = isVisible,
        Properties = ValueCodec.EncodeTable(properties),
        Players = [.. members.Select(Describe)],
        LocalActor = member.Actor,
        MasterActor = masterActor,
        Scene = scene,
        Objects = [.. objectOrder.Select(id => objects[id])],
        Created = created,
        SeatHoldSeconds = (int)SeatHold.TotalSeconds,
        ResumeToken = member.Token,
    };

    /// <summary>Takes the peer out of the room; its objects go with it. True when the room is now empty.</summary>
    public bool Leave(Peer peer)
    {
        lock (gate)
        {
            var leaving = members.Find(m => m.Peer == peer);
            // A peer without a seat causes no event; the answer then only says whether the room is
            // empty.
            if (leaving is null)
            {
                return members.Count == 0;
            }
            peer.Room = null;
            return Remove(leaving);
        }
    }

    /// <summary>Takes a member out with its objects and names the next master; under the lock. True when the room is now empty.</summary>
    private bool Remove(RoomMember leaving)
    {
        // The member goes first, so that NextMaster cannot choose it and the events below are not
        // sent to it.
        members.Remove(leaving);
        leaving.HoldTimer?.Dispose();
        if (leaving.Actor == masterActor)
        {
            masterActor = NextMaster();
        }
        // Runs backwards because RemoveAt shifts only later entries, which have been visited
        // already. With three objects of which the leaver owns the first and last, index 2 goes,
        // then index 0, and the middle one remains.
        for (var i = objectOrder.Count - 1; i >= 0; i--)
        {
            var viewId = objectOrder[i];
            if (objects[viewId].Owner == leaving.Actor)
            {
                objects.Remove(viewId);
                objectOrder.RemoveAt(i);
                Emit(new RoomEvent { Kind = RoomEventKind.ObjectDestroyed, Actor = leaving.Actor, Target = viewId });
            }
        }
        // Comes after the object events, so members hear that the objects are gone before they
        // hear that their owner left. Target is the master after the departure, or 0 when nobody
        // is left.
        Emit(new RoomEvent
        {
            Kind = RoomEventKind.PlayerLeft,
            Actor = leaving.Actor,
            Target = masterActor,
        });
        return members.Count == 0;
    }

    /// <summary>Renames the peer's player; false (refused to the peer) when the name does not fit the budgets.</summary>
    public bool Rename(Peer peer, string name)
    {
        lock (gate)
        {
            var member = MemberOf(peer);
            if (member is null)
            {
                return true;
            }
            if (limits.Enabled && !FitsBudget(member, ByteBudget.Text(name) - ByteBudget.Text(member.Name), out var budget))
            {
                peer.Fail(HubMethods.SetPlayerName, FailureCode.ByteBudgetExceeded, budget);
                return false;
            }
            member.Name = UniqueName(peer.Shown(name), member);
            peer.Name = member.Name;
            Emit(new RoomEvent { Kind = RoomEventKind.PlayerRenamed, Actor = member.Actor, Text = member.Name });
            return true;
        }
    }

    public void SetProperties(Peer peer, SetPropertiesRequest request, Dictionary<string, object?> changes, Dictionary<string, object?>? expected)
    {
        lock (gate)
        {
            var sender = MemberOf(peer);
            if (sender is null)
            {
                peer.Fail(HubMethods.SetProperties, FailureCode.NotInRoom, "Not in a room.", request.RequestId);
                return;
            }
            Dictionary<string, object?> table;
            int maxCount;
            if (request.TargetActor == 0)
            {
                table = properties;
                maxCount = limits.MaxRoomProperties;
                if (sender.Actor != masterActor && changes.Keys.FirstOrDefault(MasterKeys.Contains) is { } kept)
                {
                    SendCurrent(peer, request, table, changes, expected);
                    peer.Fail(HubMethods.SetProperties, FailureCode.NotMaster, $"Only the master client may write the room property \"{kept}\".", request.RequestId);
                    return;
                }
            }
            else
            {
                var target = members.Find(m => m.Actor == request.TargetActor);
                if (target is null)
                {
                    peer.Fail(HubMethods.SetProperties, FailureCode.InvalidRequest, $"No player {request.TargetActor} in the room.", request.RequestId);
                    return;
                }
                // Players write their own properties; only the master writes someone else's.
                if (target != sender && sender.Actor != masterActor)
                {
                    SendCurrent(peer, request, target.Properties, changes, expected);
                    peer.Fail(HubMethods.SetProperties, FailureCode.Forbidden, "Only the master client may set another player's properties.", request.RequestId);
                    return;
                }
                table = target.Properties;
                maxCount = limits.MaxPlayerProperties;
            }

            if (expected is not null)
            {
                foreach (var (key, value) in expected)
                {
                    if (!ValueCodec.ValuesEqual(table.GetValueOrDefault(key), value))
                    {
                        SendCurrent(peer, request, table, changes, expected);
                        return;
                    }
                }
            }

            if (limits.Enabled)
            {
                var added = changes.Count(c => c.Value is not null && !table.ContainsKey(c.Key));
                if (table.Count + added > maxCount)
                {
                    SendCurrent(peer, request, table, changes, expected);
                    peer.Fail(HubMethods.SetProperties, FailureCode.LimitExceeded, $"At most {maxCount} properties are kept.", request.RequestId);
                    return;
                }
                var owner = request.TargetActor == 0 ? null : members.Find(m => m.Actor == request.TargetActor);
                if (!FitsBudget(owner, ByteBudget.Change(table, changes), out var budget))
                {
                    SendCurrent(peer, request, table, changes, expected);
                    peer.Fail(HubMethods.SetProperties, FailureCode.ByteBudgetExceeded, budget, request.RequestId);
                    return;
                }
            }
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
            Emit(new RoomEvent
            {
                Kind = RoomEventKind.PropertiesChanged,
                Actor = sender.Actor,
                Target = request.TargetActor,
                RequestId = request.RequestId,
                Data = request.Changes,
            });
        }
    }

    public void SetFlags(Peer peer, RoomFlagsRequest request)
    {
        lock (gate)
        {
            if (!IsMaster(peer, HubMethods.SetRoomFlags))
            {
                return;
            }
            // A flag left null keeps its value. The event carries both resulting flags, so
            // receivers have nothing to merge.
            isOpen = request.IsOpen ?? isOpen;
            isVisible = request.IsVisible ?? isVisible;
            Emit(new RoomEvent { Kind = RoomEventKind.RoomFlagsChanged, Actor = peer.Actor, IsOpen = isOpen, IsVisible = isVisible });
        }
        lobby.MarkDirty(this);
    }

    public void Rpc(Peer peer, RpcRequest request)
    {
        lock (gate)
        {
            if (MemberOf(peer) is null)
            {
                peer.Fail(HubMethods.Rpc, FailureCode.NotInRoom, "Not in a room.");
                return;
            }
            var seed = RpcSeeds.For(request);
            Emit(new RoomEvent
            {
                Kind = RoomEventKind.Rpc, Actor = peer.Actor, Target = request.ViewId, Text = request.Method, Data = request.Args,
                Seed = seed, SeedText = seed is { } s ? RoomEvent.SeedTextOf(s) : null,
            });
        }
    }

    public void Instantiate(Peer peer, InstantiateRequest request)
    {
        lock (gate)
        {
            var member = MemberOf(peer);
            if (member is null)
            {
                peer.Fail(HubMethods.Instantiate, FailureCode.NotInRoom, "Not in a room.");
                return;
            }
            // An id must lie in the creator's own range, which keeps two players from claiming the
            // same one; the second test refuses an id that is already in use.
            if (ViewIds.OwnerRange(request.ViewId) != member.Actor || objects.ContainsKey(request.ViewId))
            {
                peer.Fail(HubMethods.Instantiate, FailureCode.InvalidRequest, $"View id {request.ViewId} is not free in this player's range.", request.ViewId);
                return;
            }
            if (limits.Enabled && member.ObjectCount >= limits.MaxObjectsPerPlayer)
            {
                peer.Fail(HubMethods.Instantiate, FailureCode.LimitExceeded, $"At most {limits.MaxObjectsPerPlayer} networked objects per player.", request.ViewId);
                return;
            }
            // Built before the budget check because the size is measured on the finished record;
            // it is stored only if it fits.
            var info = new ObjectInfo
            {
                ViewId = request.ViewId,
                Owner = member.Actor,
                Template = request.Template,
                Position = request.Position,
                Rotation = request.Rotation,
                Group = request.Group,
                Data = request.Data,
            };
            if (limits.Enabled && !FitsBudget(member, ByteBudget.Object(info), out var budget))
            {
                peer.Fail(HubMethods.Instantiate, FailureCode.ByteBudgetExceeded, budget, request.ViewId);
                return;
            }
            // The two collections and ObjectCount move together, here and in Destroy; the
            // per-player limit reads the count.
            objects.Add(info.ViewId, info);
            objectOrder.Add(info.ViewId);
            member.ObjectCount++;
            Emit(new RoomEvent { Kind = RoomEventKind.ObjectCreated, Actor = member.Actor, Target = info.ViewId, Object = info });
        }
    }

    public void Destroy(Peer peer, int viewId)
    {
        lock (gate)
        {
            var member = MemberOf(peer);
            // One answer covers a missing seat, an unknown id and another player's object. Being
            // master gives no right to destroy here.
            if (member is null || !objects.TryGetValue(viewId, out var info) || info.Owner != member.Actor)
            {
                peer.Fail(HubMethods.DestroyObject, FailureCode.NotOwner, $"View {viewId} is not an object of this player.");
                return;
            }
            objects.Remove(viewId);
            objectOrder.Remove(viewId);
            member.ObjectCount--;
            Emit(new RoomEvent { Kind = RoomEventKind.ObjectDestroyed, Actor = member.Actor, Target = viewId });
        }
    }

    public void LoadScene(Peer peer, string sceneName)
    {
        lock (gate)
        {
            if (!IsMaster(peer, HubMethods.LoadScene))
            {
                return;
            }
            // Stored so that later joiners learn the scene from their snapshot. The event below
            // uses up a number although the master does not receive it, so the master's own stream
            // skips one.
            scene = sceneName;
            // The master has loaded it already; everyone else follows in the room's order.
            Emit(new RoomEvent { Kind = RoomEventKind.SceneLoad, Actor = peer.Actor, Text = sceneName }, except: peer);
        }
    }

    public void RelayStates(Peer peer, StateEntry[] entries)
    {
        lock (gate)
        {
            var member = MemberOf(peer);
            if (member is null)
            {
                peer.Fail(HubMethods.SendStates, FailureCode.NotInRoom, "Not in a room.");
                return;
            }
            var isMaster = member.Actor == masterActor;
            // All entries are checked before anything is sent: if the third of three is not owned,
            // the first two are not relayed either.
            foreach (var entry in entries)
            {
                // A registered object belongs to its owner. An unregistered id passes only as a
                // scene view, and only for the current master.
                var owned = objects.TryGetValue(entry.ViewId, out var info)
                    ? info.Owner == member.Actor
                    : ViewIds.IsSceneView(entry.ViewId) && isMaster;
                if (!owned)
                {
                    peer.Fail(HubMethods.SendStates, FailureCode.NotOwner, $"View {entry.ViewId} is not owned by this player.");
                    return;
                }
            }
            // Serialized once for all receivers. States bypass Emit, so they take no number and
            // are not in the history; a member that resumes does not get those it missed.
            var batch = Peer.Serialized(ClientMethods.States, new StateBatch { Sender = member.Actor, Entries = entries });
            foreach (var other in members)
            {
                if (other != member && !other.IsAway)
                {
                    other.Peer.Send(batch);
                }
            }
        }
    }

    /// <summary>
    /// Whether <paramref name="added"/> more bytes fit the room's budget and, for a player's state
    /// (<paramref name="player"/> not null), that player's. Called under the room's lock.
    /// </summary>
    private bool FitsBudget(RoomMember? player, int added, out string message)
    {
        message = "";
        // A change that adds no bytes passes even at the cap, so a full room can still be trimmed.
        if (added <= 0)
        {
            return true;
        }
        // The total covers what is stored now, so added must be the difference. With a cap of 1000
        // and 980 in use, 20 more fit and 21 do not.
        if (player is not null && PlayerBytes(player) + added > limits.MaxPlayerBytes)
        {
            message = PlayerBudgetMessage;
            return false;
        }
        if (RoomBytes() + added > limits.MaxRoomBytes)
        {
            message = $"A room keeps at most {limits.MaxRoomBytes} bytes of properties, player names and properties and objects.";
            return false;
        }
        return true;
    }

    private string PlayerBudgetMessage => $"A player keeps at most {limits.MaxPlayerBytes} bytes of name, properties and objects in a room.";

    private int PlayerBytes(RoomMember member)
    {
        // Counted afresh from the stored state on each call, so there is no running total to keep
        // in step.
        var total = ByteBudget.Text(member.Name) + ByteBudget.Table(member.Properties);
        foreach (var info in objects.Values)
        {
            if (info.Owner == member.Actor)
            {
                total += ByteBudget.Object(info);
            }
        }
        return total;
    }

    /// <summary>The room's stored state as a joiner's snapshot carries it.</summary>
    internal int RoomBytes()
    {
        // FitsBudget calls this with the gate already held, which works because the lock is
        // re-entrant.
        lock (gate)
        {
            var total = ByteBudget.Table(properties);
            foreach (var member in members)
            {
                total += ByteBudget.Text(member.Name) + ByteBudget.Table(member.Properties);
            }
            foreach (var info in objects.Values)
            {
                total += ByteBudget.Object(info);
            }
            return total;
        }
    }

    /// <summary>Tells the writer of a refused write the values it did not change, so its own copy is set right.</summary>
    private static void SendCurrent(Peer peer, SetPropertiesRequest request, Dictionary<string, object?> table,
        Dictionary<string, object?> changes, Dictionary<string, object?>? expected)
    {
        var current = new Dictionary<string, object?>(StringComparer.Ordinal);
        // A key named in both tables simply gets the same value twice. A key the table lacks goes
        // out as null, the marker that removes a key in a write.
        foreach (var name in (expected?.Keys ?? Enumerable.Empty<string>()).Concat(changes.Keys))
        {
            current[name] = table.GetValueOrDefault(name);
        }
        peer.Send(ClientMethods.PropertiesRefused, new PropertiesRefusedMessage
        {
            RequestId = request.RequestId,
            TargetActor = request.TargetActor,
            Current = ValueCodec.EncodeTable(current),
        });
    }

    /// <summary>
    /// Sends the refusal itself, so callers just return on false.
    /// </summary>
    private bool IsMaster(Peer peer, string operation)
    {
        var member = MemberOf(peer);
        if (member is null)
        {
            peer.Fail(operation, FailureCode.NotInRoom, "Not in a room.");
            return false;
        }
        if (member.Actor != masterActor)
        {
            peer.Fail(operation, FailureCode.NotMaster, "Only the master client may do this.");
            return false;
        }
        return true;
    }

    private RoomMember? MemberOf(Peer peer)
    {
        foreach (var member in members)
        {
            // Away members are skipped, so a dropped connection cannot act for the seat that is
            // being held.
            if (member.Peer == peer && !member.IsAway)
            {
                return member;
            }
        }
        return null;
    }

    private void Emit(RoomEvent e, Peer? except = null)
    {
        e.Seq = ++seq;
        var message = Peer.Serialized(ClientMethods.Room, e);
        foreach (var member in members)
        {
            // A held member gets what it missed from the history when it resumes.
            if (member.Peer != except && !member.IsAway)
            {
                member.Peer.Send(message);
            }
        }
        Remember(e, message, except);
    }

    /// <summary>
    /// A member's name as the room shows it: a name another member already holds (letter case aside) gets the
    /// first free " (2)", " (3)"... after it, so two seats never read alike. Called under the room's lock.
    /// </summary>
    private string UniqueName(string wanted, RoomMember? self)
    {
        if (wanted.Trim().Length == 0 || !members.Any(m => m != self && DisplayText.SameName(m.Name, wanted)))
        {
            return wanted;
        }
        for (var n = 2; ; n++)
        {
            var mark = " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
            var stem = limits.Enabled && wanted.Length + mark.Length > limits.MaxNameLength ? wanted[..Math.Max(0, limits.MaxNameLength - mark.Length)] : wanted;
            var candidate = stem + mark;
            if (!members.Any(m => m != self && DisplayText.SameName(m.Name, candidate)))
            {
                return candidate;
            }
        }
    }

    private static PlayerInfo Describe(RoomMember member) => new()
    {
        Actor = member.Actor,
        Name = member.Name,
        Properties = ValueCodec.EncodeTable(member.Properties),
        IsAway = member.IsAway,
    };
}
