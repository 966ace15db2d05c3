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
    public int MaxVersionLength { get; set; } = 64;
    /// <summary>Game versions with a lobby of their own per region.</summary>
    public int MaxVersionsPerRegion { get; set; } = 256;
    public int MaxRoomProperties { get; set; } = 64;
    public int MaxPlayerProperties { get; set; } = 32;
    public int MaxPlayersPerRoom { get; set; } = 32;
    public int MaxRoomsPerLobby { get; set; } = 20_000;
    public int MaxObjectsPerPlayer { get; set; } = 64;
    public int MaxStateEntriesPerBatch { get; set; } = 64;
    /// <summary>Messages waiting for a slow client above which it is dropped instead of slowing its room.</summary>
    public int MaxQueuedMessages { get; set; } = 8_192;
    /// <summary>The longest seat hold a room may ask for, in seconds.</summary>
    public int MaxSeatHoldSeconds { get; set; } = 120;
}
