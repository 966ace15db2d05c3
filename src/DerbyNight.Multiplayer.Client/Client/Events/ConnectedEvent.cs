namespace DerbyNight.Multiplayer.Client.Events;

/// <summary>The connection to the region is up and the client is ready for operations; the ping is known.</summary>
public sealed record ConnectedEvent(string Region) : MultiplayerEvent;
