namespace DerbyNight.Multiplayer.Client;

public enum DisconnectCause
{
    None,
    /// <summary>The game asked to disconnect.</summary>
    ClientRequest,
    /// <summary>No service answers at the region's address.</summary>
    ServiceUnreachable,
    /// <summary>The region is not known to the client or not served at its address.</summary>
    UnknownRegion,
    /// <summary>The service refused the game version.</summary>
    InvalidVersion,
    /// <summary>The service closed the connection, e.g. for breaking its limits.</summary>
    ServerClosed,
    /// <summary>The connection broke.</summary>
    ConnectionLost,
    /// <summary>The game version is valid but the region has no place for one more version just now.</summary>
    VersionsFull,
}
