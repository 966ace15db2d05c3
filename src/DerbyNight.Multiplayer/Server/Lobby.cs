using DerbyNight.Multiplayer.Protocol;
using DerbyNight.Multiplayer.Server.Cluster;

namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// The rooms of one region for one game version, and the connections that watch their list.
/// Lock order: a lobby's lock is taken before a room's, never the other way round.
/// </summary>
internal sealed class Lobby
{
    private readonly object gate = new();
    private readonly Dictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly HashSet<Peer> members = [];
    private readonly Dictionary<string, int> roomsByAddress = new(StringComparer.Ordinal);
    private long createdRooms;
    private readonly MultiplayerOptions options;
    private readonly IRoomDirectory directory;
    private readonly Timer pushTimer;
    private bool pushPending;
    private RoomInfo[] remoteRooms = [];
    private bool retired;

    public Lobby(Region region, string version, MultiplayerOptions options, IRoomDirectory directory)
    {
        Region = region;
        Version = version;
        this.options = options;
        this.directory = directory;
        pushTimer = new Timer(_ => PushRoomList());
    }

    public Region Region { get; }
    public string Version { get; }

    /// <summary>Connections that said hello with this version and are still open; kept by the region under its lock.</summary>
    public int Connections { get; set; }

    /// <summary>When the last of those connections closed.</summary>
    public long IdleSince { get; set; }

    /// <summary>Marks a lobby without rooms as gone and stops its timer; false while a room stands.</summary>
    public bool TryRetire()
    {
        lock (gate)
        {
            if (rooms.Count > 0)
            {
                return false;
            }
            retired = true;
            pushTimer.Dispose();
            return true;
        }
    }

    public int RoomCount
    {
        get
        {
            lock (gate)
            {
                return rooms.Count;
            }
        }
    }

    /// <summary>This node's rooms in the lobby, their players (held seats included) and the bytes they keep for members that resume.</summary>
    public (int Rooms, int Players, long HistoryBytes) Census()
    {
        Room[] local;
        lock (gate)
        {
            local = [.. rooms.Values];
        }

        // Each room is asked outside the lobby's lock, so that a room never waits for its lobby here.
        int count = 0, players = 0;
        long bytes = 0;
        foreach (var room in local)
        {
            if (room.DirectoryState() is { } state)
            {
                count++;
                players += state.Players;
                bytes += room.HistoryBytes;
            }
        }
        return (count, players, bytes);
    }

    public Room? Find(string name)
    {
        lock (gate)
        {
            return rooms.GetValueOrDefault(name);
        }
    }

    /// <summary>Creates the room and puts its creator in it, in one step so nobody sees it empty.</summary>
    public FailureCode Create(Peer creator, CreateRoomRequest request, Dictionary<string, object?> roomProperties,
        Dictionary<string, object?> playerProperties, int maxPlayers, out string message)
    {
        lock (gate)
        {
            if (retired)
            {
                message = "This game version's lobby has closed; connect again.";
                return FailureCode.NotConnected;
            }
            if (rooms.ContainsKey(request.Name))
            {
                message = $"A room named \"{request.Name}\" exists in this region.";
                return FailureCode.RoomNameTaken;
            }
            if (options.Limits.Enabled && rooms.Count >= options.Limits.MaxRoomsPerLobby)
            {
                message = "This region holds as many rooms as it can.";
                return FailureCode.LimitExceeded;
            }
            var fromAddress = roomsByAddress.GetValueOrDefault(creator.AddressKey);
            if (options.Limits.Enabled && fromAddress >= options.Limits.MaxRoomsPerAddress)
            {
                message = $"Connections from one address have at most {options.Limits.MaxRoomsPerAddress} rooms standing in a lobby.";
                return FailureCode.LimitExceeded;
            }
            var room = new Room(this, request.Name, maxPlayers, request.IsOpen, request.IsVisible, roomProperties, options.Limits)
            {
                SeatHold = TimeSpan.FromSeconds(Math.Clamp(request.SeatHoldSeconds, 0, options.Limits.MaxSeatHoldSeconds)),
                CreatorAddress = creator.AddressKey,
                CreatedOrder = ++createdRooms,
                MasterKeys = new HashSet<string>(request.MasterKeys ?? [], StringComparer.Ordinal),
            };
            rooms.Add(room.Name, room);
            roomsByAddress[room.CreatorAddress] = fromAddress + 1;
            var result = room.Join(creator, playerProperties, created: true, out message);
            if (result != FailureCode.None)
            {
                rooms.Remove(room.Name);
                Uncount(room);
            }
            return result;
        }
    }

    /// <summary>
    /// Closes the room of that name because an older room on another node holds the name: its members
    /// are told why and disconnected. The shared directory keeps the other room.
    /// </summary>
    public void Supersede(string name, string message)
    {
        Room? room;
        lock (gate)
        {
            if (!rooms.Remove(name, out room))
            {
                return;
            }
        }
        room.Close(FailureCode.RoomSuperseded, message);
        MarkDirty();
    }

    public void RemoveIfEmpty(Room room)
    {
        lock (gate)
        {
            if (room.TryRetire() && rooms.TryGetValue(room.Name, out var current) && current == room)
            {
                rooms.Remove(room.Name);
                Uncount(room);
                directory.RoomRemoved(this, room.Name);
            }
        }
        MarkDirty();
    }

    private void Uncount(Room room)
    {
        if (roomsByAddress.TryGetValue(room.CreatorAddress, out var count))
        {
            if (count > 1)
            {
                roomsByAddress[room.CreatorAddress] = count - 1;
            }
            else
            {
                roomsByAddress.Remove(room.CreatorAddress);
            }
        }
    }

    public void Enter(Peer peer)
    {
        RoomListMessage list;
        lock (gate)
        {
            members.Add(peer);
            list = BuildList();
            // Sent under the lock so that a concurrent push cannot reach this peer before its first list.
            peer.Send(ClientMethods.JoinedLobby, true);
            peer.Send(ClientMethods.RoomList, list);
        }
    }

    public void Exit(Peer peer)
    {
        lock (gate)
        {
            members.Remove(peer);
        }
    }

    /// <summary>A room's count or flags changed: the list here and the shared directory follow.</summary>
    public void MarkDirty(Room room)
    {
        directory.RoomChanged(this, room);
        MarkDirty();
    }

    /// <summary>The list entries of the rooms other nodes hold in this region and version.</summary>
    public void SetRemoteRooms(RoomInfo[] entries)
    {
        lock (gate)
        {
            if (entries.Length == remoteRooms.Length && entries.Zip(remoteRooms).All(p =>
                p.First.Name == p.Second.Name && p.First.PlayerCount == p.Second.PlayerCount && p.First.MaxPlayers == p.Second.MaxPlayers))
            {
                return;
            }
            remoteRooms = entries;
        }
        MarkDirty();
    }

    /// <summary>Asks for one push of the room list soon; changes in the meantime share that push.</summary>
    public void MarkDirty()
    {
        lock (gate)
        {
            if (pushPending || members.Count == 0 || retired)
            {
                return;
            }
            pushPending = true;
            pushTimer.Change(options.RoomListInterval, Timeout.InfiniteTimeSpan);
        }
    }

    private void PushRoomList()
    {
        lock (gate)
        {
            pushPending = false;
            if (members.Count == 0)
            {
                return;
            }
            var list = Peer.Serialized(ClientMethods.RoomList, BuildList());
            foreach (var member in members)
            {
                member.Send(list);
            }
        }
    }

    /// <summary>
    /// The list a lobby member sees: at most <see cref="MultiplayerLimits.MaxListedRooms"/> rooms, taken
    /// in turn from each creating address (newest first within one), so that one address's many rooms
    /// cannot push everyone else's out of it; then the other nodes' rooms. The count is of all.
    /// </summary>
    private RoomListMessage BuildList()
    {
        var listed = new List<(Room Room, RoomInfo Info)>(rooms.Count);
        foreach (var room in rooms.Values)
        {
            if (room.ListEntry() is { } info)
            {
                listed.Add((room, info));
            }
        }
        // While two nodes hold rooms of one name (just after a network fault) the list shows this node's.
        var remote = remoteRooms.Where(r => !rooms.ContainsKey(r.Name)).ToArray();
        var total = listed.Count + remote.Length;
        var max = options.Limits.Enabled ? options.Limits.MaxListedRooms : int.MaxValue;
        if (total <= max)
        {
            return new RoomListMessage { Rooms = [.. listed.Select(l => l.Info), .. remote], TotalCount = total };
        }
        var byAddress = listed
            .GroupBy(l => l.Room.CreatorAddress, StringComparer.Ordinal)
            .Select(g => new Queue<RoomInfo>(g.OrderByDescending(l => l.Room.CreatedOrder).Select(l => l.Info)))
            .ToList();
        var entries = new List<RoomInfo>(max);
        while (entries.Count < max && byAddress.Count > 0)
        {
            for (var i = 0; i < byAddress.Count && entries.Count < max; i++)
            {
                entries.Add(byAddress[i].Dequeue());
            }
            byAddress.RemoveAll(q => q.Count == 0);
        }
        entries.AddRange(remote.Take(max - entries.Count));
        return new RoomListMessage { Rooms = [.. entries], TotalCount = total };
    }
}
