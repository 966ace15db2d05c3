namespace DerbyNight.Multiplayer.Server.Cluster;

/// <summary>The shared room directory could not be reached.</summary>
internal sealed class RoomDirectoryUnavailableException(string message, Exception inner) : Exception(message, inner);
