namespace DerbyNight.Multiplayer.Server;

/// <summary>
/// Guards of the service against a faulty or hostile client. A request that breaks a limit is refused
/// with an error to its sender; a connection that keeps flooding, or sends an oversized frame, is dropped.
/// </summary>
public sealed class MultiplayerLimits
{
    /// <summary>Off only for trusted benchmarks; every limit below then stops applying.</summary>
    public bool Enabled { get; set; } = true;
    public int MaxMessageBytes { get; set; } = 32 * 1024;
    public int MaxMessagesPerSecond { get; set; } = 120;
    /// <summary>Refusals within one second above which the sender is dropped.</summary>
    public int MaxRefusalsPerSecond { get; set; } = 120;
    public int MaxNameLength { get; set; } = 64;
    /// <summary>Longest game version; a version is also held to the form of <see cref="GameVersionRule"/>.</summary>
    public int MaxVersionLength { get; set; } = 32;
    /// <summary>Game versions with a live lobby of their own per region.</summary>
    public int MaxVersionsPerRegion { get; set; } = 256;
    /// <summary>Game versions the connections of one address may use at once in a region.</summary>
    public int MaxVersionsPerAddress { get; set; } = 16;
    /// <summary>How long a lobby with no players and no rooms is kept before it is removed.</summary>
    public int IdleLobbyMs { get; set; } = 30_000;
    /// <summary>A connection that has not said hello this long after connecting is closed.</summary>
    public int HelloTimeoutMs { get; set; } = 10_000;
    /// <summary>A connection that has sent nothing for this long is closed (the game pings every 2 s).</summary>
    public int KeepAliveMs { get; set; } = 30_000;
    /// <summary>
    /// Bytes a room keeps: its properties, and its players' names and properties, and its networked
    /// objects (template name, data and a fixed 100 bytes each). A joiner's snapshot is this much and a
    /// little per player, so it stays within <see cref="MaxMessageBytes"/>.
    /// </summary>
    public int MaxRoomBytes { get; set; } = 24 * 1024;
    /// <summary>Bytes one player keeps in its room: its name, its properties and its networked objects.</summary>
    public int MaxPlayerBytes { get; set; } = 8 * 1024;
    public int MaxRoomProperties { get; set; } = 64;
    public int MaxPlayerProperties { get; set; } = 32;
    public int MaxPlayersPerRoom { get; set; } = 32;
    public int MaxRoomsPerLobby { get; set; } = 20_000;
    /// <summary>Rooms of one lobby that connections from one address may have created and that still stand.</summary>
    public int MaxRoomsPerAddress { get; set; } = 1_000;
    /// <summary>Rooms one room-list push names; the push also says how many there are in all.</summary>
    public int MaxListedRooms { get; set; } = 100;
    /// <summary>The longest a seat is held in a room that nobody but its creator has joined, in seconds.</summary>
    public int MaxLoneSeatHoldSeconds { get; set; } = 10;
    public int MaxObjectsPerPlayer { get; set; } = 64;
    public int MaxStateEntriesPerBatch { get; set; } = 64;
    /// <summary>Messages waiting for a slow client above which it is dropped instead of slowing its room.</summary>
    public int MaxQueuedMessages { get; set; } = 8_192;
    /// <summary>The longest seat hold a room may ask for, in seconds.</summary>
    public int MaxSeatHoldSeconds { get; set; } = 120;
    /// <summary>Bytes one held-seat room's resume history keeps, its oldest events dropped first.</summary>
    public long MaxHistoryBytesPerRoom { get; set; } = 1024 * 1024;
    /// <summary>Bytes the resume histories of all rooms of the service keep together, the oldest events of any room dropped first.</summary>
    public long MaxHistoryBytes { get; set; } = 64L * 1024 * 1024;
}
