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
            var room = new Room(this, request.Name, maxPlayers, request.IsOpen, request.IsVisible, roomProperties, options.Limits)
            {
                SeatHold = TimeSpan.FromSeconds(Math.Clamp(request.SeatHoldSeconds, 0, options.Limits.MaxSeatHoldSeconds)),
                MasterKeys = new HashSet<string>(request.MasterKeys ?? [], StringComparer.Ordinal),
            };
            rooms.Add(room.Name, room);
            var result = room.Join(creator, playerProperties, created: true, out message);
            if (result != FailureCode.None)
            {
                rooms.Remove(room.Name);
            }
            return result;
        }
    }

    public void RemoveIfEmpty(Room room)
    {
        lock (gate)
        {
            if (room.TryRetire() && rooms.TryGetValue(room.Name, out var current) && current == room)
            {
                rooms.Remove(room.Name);
                directory.RoomRemoved(this, room.Name);
            }
        }
        MarkDirty();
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

    private RoomListMessage BuildList()
    {
        var entries = new List<RoomInfo>(rooms.Count + remoteRooms.Length);
        foreach (var room in rooms.Values)
        {
            var info = room.ListEntry();
            if (info is not null)
            {
                entries.Add(info);
            }
        }
        entries.AddRange(remoteRooms);
        return new RoomListMessage { Rooms = [.. entries] };
    }
}
