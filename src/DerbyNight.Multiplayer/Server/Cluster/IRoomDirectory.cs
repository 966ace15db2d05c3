namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>
/// Where a region's rooms are known across nodes: names unique in the whole region, which node holds a
/// room, and the list entries of the other nodes' rooms (handed to each lobby with <see cref="Lobby.SetRemoteRooms"/>).
/// A room itself always lives on one node only.
/// </summary>
internal interface IRoomDirectory
{
    /// <summary>Called once for every lobby this node makes.</summary>
    void Attach(Lobby lobby);

    /// <summary>Called when the region drops a lobby that has no rooms left.</summary>
    void Detach(Lobby lobby);

    /// <summary>
    /// Claims a room name in the region before the room is made here. Returns the claim's token, or null
    /// when a room of that name already lives on some node. Throws <see cref="RoomDirectoryUnavailableException"/>.
    /// </summary>
    ValueTask<string?> ClaimAsync(Lobby lobby, string name, int maxPlayers, bool isOpen, bool isVisible);

    /// <summary>Gives up a claim: its room was not made after all, or is gone.</summary>
    void Release(Lobby lobby, string name, string token);

    /// <summary>Gives up the claim of a room that is gone.</summary>
    void RoomRemoved(Lobby lobby, string name);

    /// <summary>A local room's player count or flags changed.</summary>
    void RoomChanged(Lobby lobby, Room room);

    /// <summary>
    /// The base address of another node that holds the room, or null when no node does.
    /// Throws <see cref="RoomDirectoryUnavailableException"/>.
    /// </summary>
    ValueTask<Uri?> FindElsewhereAsync(Lobby lobby, string name);
}
